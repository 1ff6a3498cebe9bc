using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Counts one player loss lifeTime seconds after each time it is shown.</summary>
public class eventTime2 : Behaviour
{
    public float lifeTime = 3f;

    private readonly LaterActions _later;

    public eventTime2() => _later = new LaterActions(this, () => lifeTime, CountLoss);

    protected override void OnEnable() => _later.Start();

    private static void CountLoss()
    {
        if (DeadPlayerUi.instance == null) throw new InvalidOperationException("eventTime2: there is no DeadPlayerUi in the scene");
        DeadPlayerUi.instance.findPayer();
    }
}
