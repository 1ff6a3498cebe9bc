using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Counts one player loss lifeTime seconds after each time it is shown.</summary>
public class eventTime2 : Behaviour
{
    public float lifeTime = 3f;

    private readonly LaterSteps _act;

    public eventTime2() => _act = new LaterSteps(this, CountLoss, 3f);

    protected override void OnEnable() => _act.Start(lifeTime);

    private void CountLoss()
    {
        if (DeadPlayerUi.instance == null) throw new InvalidOperationException("eventTime2: there is no DeadPlayerUi in the scene");
        DeadPlayerUi.instance.findPayer();
    }
}
