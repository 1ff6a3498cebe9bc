using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Launches its rigid body forward once at the start.</summary>
public class Mover : Behaviour
{
    public float speed;

    protected override void OnStart() => SceneRef.Need(this, GetComponent<RigidBody>(), "RigidBody").Velocity = Transform.Forward * speed;
}
