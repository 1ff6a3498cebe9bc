/*
 * Pushes this object's pose onto anyobject each tick, so the other object is the one that moves.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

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
        // An axis switched off is written as 0, not left alone: with followYRot false, a target
        // turned to 90 is back at 0 after the next tick.
        other.EulerAngles = new Vector3(followXRot ? e.X : 0f, followYRot ? e.Y : 0f, followZRot ? e.Z : 0f);
    }
}
