/*
 * Finds its target by tag on each enable, then steers the agent through PendingSteps, which runs
 * turnOn a second after each physics tick. The target's position is read when a step runs, not
 * when it is scheduled.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>Walks toward the object tagged <see cref="TargetTag"/> at speed 8, one second behind each physics tick.</summary>
public class aiFollow1 : Behaviour
{
    public string TargetTag = "Enemy";
    public NavAgent? myAgent;
    private Transform? target;

    private readonly PendingSteps _steps;

    public aiFollow1() => _steps = new PendingSteps(this, turnOn);

    protected override void OnEnable()
    {
        float speed = Random.Range(8f, 8f);
        GetComponent<NavAgent>()!.Speed = speed;
        myAgent!.Speed = speed;
        // The tag is read only here, so changing it takes effect at the next enable.
        target = World.FindWithTag(TargetTag)?.Transform;
    }

    protected override void OnPhysicsTick() => _steps.Schedule(1f);

    private void turnOn()
    {
        if (Units.Exists(target)) myAgent!.SetDestination(target!.Position);
    }
}
