/*
 * Splits the ship's work between two ticks: the frame tick fires pooled shots under a cooldown,
 * and the physics tick steers, confines and banks the body. Both use components looked up once on
 * creation. A boundary problem found at start is only logged and does not stop either tick.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>A top-down ship: moves on the legacy axes inside its boundary, banks with its sideways speed and fires pooled shots on "Fire1".</summary>
public class PlayerController : Behaviour
{
    public float speed;
    public float tilt;
    public Boundary? boundary;
    public SceneObject? shot;
    public Transform? shotSpawn;
    public float fireRate;
    private float nextFire;

    private RigidBody? _body;
    private AudioSource? _audio;

    protected override void OnCreate()
    {
        _body = GetComponent<RigidBody>();
        _audio = GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        if (boundary?.Problem() is { } problem)
            Log.Error($"{nameof(PlayerController)} on '{SceneObject.Path}': the boundary's {problem}; the ship is held between the two values");
    }

    protected override void OnTick()
    {
        if (!Input.GetButton("Fire1") || !(Time.Time > nextFire)) return;
        // With fireRate 0.25, a shot at time 10 blocks the next until the clock passes 10.25, so a
        // larger value fires more slowly.
        nextFire = Time.Time + fireRate;
        var muzzle = SceneRef.Need(this, shotSpawn, nameof(shotSpawn));
        ObjectPoolManager.Instance.Acquire(SceneRef.Need(this, shot, nameof(shot)).Name, muzzle.Position, muzzle.Rotation);
        SceneRef.Need(this, _audio, "AudioSource").Play();
    }

    protected override void OnPhysicsTick()
    {
        var body = SceneRef.Need(this, _body, "RigidBody");
        var b = SceneRef.Need(this, boundary, nameof(boundary));
        var v = new Vector3(Input.GetAxis("Horizontal") * speed, 0f, Input.GetAxis("Vertical") * speed);
        body.Velocity = v;
        var p = body.Position;
        var (x, z) = b.Hold(p.X, p.Z);
        // Height is pinned to 0 on each physics step, whatever p.Y was.
        body.Position = new Vector3(x, 0f, z);
        // Velocity X of 10 with tilt 4 gives a roll of -40 degrees.
        body.Rotation = Rotations.Euler(0f, 0f, -tilt * body.Velocity.X);
    }
}
