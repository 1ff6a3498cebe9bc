using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// Walks toward the object tagged "jspot", one second behind each physics tick, and switches another behaviour of
/// the unit on within 10 m of it and off beyond 15 m; in between it leaves it as it is.
/// </summary>
public class aiFollow : Behaviour
{
    public NavAgent? myAgent;
    private Transform? target;
    public Behaviour? myScript;

    private readonly PendingSteps _steps;

    public aiFollow() => _steps = new PendingSteps(this, turnO);

    internal Transform? Target => target;

    protected override void OnEnable()
    {
        float speed = Random.Range(8f, 12f);
        GetComponent<NavAgent>()!.Speed = speed;
        myAgent!.Speed = speed;
        target = World.FindWithTag("jspot")?.Transform;
    }

    protected override void OnPhysicsTick() => _steps.Schedule(1f);

    private void turnO()
    {
        if (!Units.Exists(target)) return;
        myAgent!.SetDestination(target!.Position);
        float distance = System.Numerics.Vector3.Distance(Transform.Position, target.Position);
        if (distance > 15f) turnOff();
        else if (distance < 10f) turnOn();
    }

    private void turnOn() => myScript!.Enabled = true;
    private void turnOff() => myScript!.Enabled = false;
}
