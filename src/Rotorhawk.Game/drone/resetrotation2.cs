using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Levels its object to a 3° pitch each time it is shown.</summary>
public class resetrotation2 : Behaviour
{
    protected override void OnEnable() => Transform.LocalRotation = Rotations.Euler(3f, 0f, 0f);
}
