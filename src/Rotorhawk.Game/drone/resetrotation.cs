using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Levels its object to a 20° pitch each time it is shown.</summary>
public class resetrotation : Behaviour
{
    protected override void OnEnable() => Transform.LocalRotation = Rotations.Euler(20f, 0f, 0f);
}
