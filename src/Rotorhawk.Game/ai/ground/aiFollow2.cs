/*
 * Sends the agent to an assigned target from steps that run a second after the physics tick that
 * scheduled them; enabling sets only the speed and leaves the target as it is.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>As <see cref="aiFollow1"/>, toward a target set in scene data.</summary>
public class aiFollow2 : Behaviour
{
    public NavAgent? myAgent;
    public Transform? target;

    private readonly PendingSteps _steps;

    public aiFollow2() => _steps = new PendingSteps(this, turnOn);

    protected override void OnEnable()
    {
        float speed = Random.Range(8f, 8f);
        GetComponent<NavAgent>()!.Speed = speed;
        myAgent!.Speed = speed;
    }

    protected override void OnPhysicsTick() => _steps.Schedule(1f);

    private void turnOn()
    {
        // Checked as the step runs, because the target can be destroyed during the delay.
        if (Units.Exists(target)) myAgent!.SetDestination(target!.Position);
    }
}
