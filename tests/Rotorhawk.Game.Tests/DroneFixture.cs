using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

/// <summary>Runs a test's action inside a physics tick, so operations see the step's dt as in play.</summary>
public sealed class PhysicsProbe : Behaviour
{
    public Action? step;
    protected override void OnPhysicsTick() => step?.Invoke();
}

/// <summary>A world with one drone whose flight behaviour is switched off, so each operation can be driven alone.</summary>
public sealed class DroneFixture
{
    public readonly Runtime Rt;
    public readonly SceneObject Drone;
    public readonly RigidBody Body;
    public readonly PhysicsProbe Probe;

    public DroneFixture()
    {
        Log.Clear();
        Rt = new Runtime(seed: 7);
        Rt.Clock.FixedStep = 0.02f;
        Drone = Rt.CreateObject("drone");
        Body = Drone.AddComponent<RigidBody>();
        Body.UseGravity = false;
        Rt.CreateObject("drone_sound", Drone.Transform).AddComponent<Rotorhawk.Engine.Audio.AudioSource>();
        Probe = Rt.CreateObject("probe").AddComponent<PhysicsProbe>();
    }

    public T Add<T>() where T : Behaviour, new()
    {
        var b = Drone.AddComponent<T>();
        b.Enabled = false;
        return b;
    }

    public void Axes(float v, float h)
    {
        Rt.Input.SetAxis("Vertical", v);
        Rt.Input.SetAxis("Horizontal", h);
    }

    public void Keys(string held)
    {
        foreach (var k in new[] { KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L })
            Rt.Input.SetKey(k, held.Contains(k.ToString()));
    }

    /// <summary>Runs one 0.02 s frame with exactly one physics tick doing <paramref name="action"/>.</summary>
    public void Tick(Action action)
    {
        Probe.step = action;
        Rt.Frame(0.02f);
        Probe.step = null;
    }
}
