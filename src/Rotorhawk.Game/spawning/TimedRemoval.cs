using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>
/// Removes a cloned object a fixed time after it starts: effects that have played (shell bursts, sparks) and
/// demonstration units that leave by themselves, so clones do not pile up.
/// </summary>
public class TimedRemoval : Behaviour
{
    public float seconds = 1f;

    protected override void OnStart() => Destroy(SceneObject, seconds);
}
