using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Drifts a fixed step each frame, whatever the frame's length.</summary>
public class Move : Behaviour
{
    private Vector3 motion = new(0f, 0f, 1f);

    protected override void OnTick() => Transform.Position += motion * 0.02f;
}
