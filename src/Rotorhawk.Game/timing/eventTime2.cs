using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Counts one player loss lifeTime seconds after each time it is shown.</summary>
public class eventTime2 : Behaviour
{
    public float lifeTime = 3f;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        if (DeadPlayerUi.instance == null) throw new InvalidOperationException("eventTime2: there is no DeadPlayerUi in the scene");
        DeadPlayerUi.instance.findPayer();
    }
}
