using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

/// <summary>Drifts a fixed step each frame, whatever the frame's length.</summary>
public class Move : Behaviour
{
    private Vector3 motion = new(0f, 0f, 1f);

    protected override void OnTick() => Transform.Position += motion * 0.02f;
}

/// <summary>Drifts at a constant velocity.</summary>
public class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void OnTick() => Transform.Position += movementVector * Time.Delta;
}

/// <summary>Launches its rigid body forward once at the start.</summary>
public class Mover : Behaviour
{
    public float speed;

    protected override void OnStart() => SceneRef.Need(this, GetComponent<RigidBody>(), "RigidBody").Velocity = Transform.Forward * speed;
}

/// <summary>Spins and drifts at constant rates, in its own axes or the world's.</summary>
public class Turn_Move : Behaviour
{
    public float TurnX, TurnY, TurnZ;
    public float MoveX, MoveY, MoveZ;
    // The scene field keeps its name; the runtime stays reachable as Runtime.Current.
    public new bool World;

    protected override void OnTick()
    {
        float dt = Time.Delta;
        var space = World ? Space.World : Space.Self;
        Transform.Rotate(new Vector3(TurnX, TurnY, TurnZ) * dt, space);
        Transform.Translate(new Vector3(MoveX, MoveY, MoveZ) * dt, space);
    }
}

/// <summary>Sets its rigid body tumbling at random once at the start.</summary>
public class RandomRotator : Behaviour
{
    public float tumble;

    protected override void OnStart() => SceneRef.Need(this, GetComponent<RigidBody>(), "RigidBody").AngularVelocity = Random.InsideUnitSphere() * tumble;
}

/// <summary>Scrolls along world z from its start and wraps every tile length.</summary>
public class BGScroller : Behaviour
{
    public float scrollSpeed;
    public float tileSizeZ;
    private Vector3 startPosition;

    protected override void OnStart() => startPosition = Transform.Position;

    protected override void OnTick()
    {
        // A tile of no length wraps at once: the scroller stays where it started instead of going to NaN.
        float along = tileSizeZ > 0f ? Mathx.Repeat(Time.Time * scrollSpeed, tileSizeZ) : 0f;
        Transform.Position = startPosition + Vector3.UnitZ * along;
    }
}

/// <summary>Makes another object copy this one's position (with an offset) and the chosen rotation angles.</summary>
public class StickWithIt : Behaviour
{
    public SceneObject? anyobject;
    public Vector3 offset;
    public bool followPosition = true;
    public bool followXRot = true;
    public bool followYRot = true;
    public bool followZRot = true;

    protected override void OnTick()
    {
        var other = SceneRef.Need(this, anyobject, nameof(anyobject)).Transform;
        if (followPosition) other.Position = Transform.Position + offset;
        var e = Transform.EulerAngles;
        other.EulerAngles = new Vector3(followXRot ? e.X : 0f, followYRot ? e.Y : 0f, followZRot ? e.Z : 0f);
    }
}

/// <summary>Levels its object to a 20° pitch each time it is shown.</summary>
public class resetrotation : Behaviour
{
    protected override void OnEnable() => Transform.LocalRotation = Rotations.Euler(20f, 0f, 0f);
}

/// <summary>Levels its object to a 3° pitch each time it is shown.</summary>
public class resetrotation2 : Behaviour
{
    protected override void OnEnable() => Transform.LocalRotation = Rotations.Euler(3f, 0f, 0f);
}

/// <summary>Gives its sound a random pitch at the start, so repeated sounds do not all match.</summary>
public class audio_pitch : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnStart() => SceneRef.Need(this, audioSource, nameof(audioSource)).Pitch = Random.Range(1f, 1.9f);
}
