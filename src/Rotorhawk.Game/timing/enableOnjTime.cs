using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Shows a turret (or any object) lifeTime seconds after each time it is shown.</summary>
public class enableOnjTime : Behaviour
{
    public float lifeTime = 3f;
    public SceneObject? turretT;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, turretT, nameof(turretT)).SetActive(true);
    }
}
