using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Sets its rigid body tumbling at random once at the start.</summary>
public class RandomRotator : Behaviour
{
    public float tumble;

    protected override void OnStart() => SceneRef.Need(this, GetComponent<RigidBody>(), "RigidBody").AngularVelocity = Random.InsideUnitSphere() * tumble;
}
