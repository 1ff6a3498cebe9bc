/*
 * Adds a velocity, scaled by elapsed time, to its object's position each tick.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Drifts at a constant velocity.</summary>
public class Movement : Behaviour
{
    /// <summary>
    /// Units per second: 5 moves 0.1 in a 0.02 s tick.
    /// </summary>
    public Vector3 movementVector;

    protected override void OnTick() => Transform.Position += movementVector * Time.Delta;
}
