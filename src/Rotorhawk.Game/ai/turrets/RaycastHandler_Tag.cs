using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>Laser sight that goes still once the turret is destroyed.</summary>
public class RaycastHandler_Tag : LaserSight
{
    protected override bool Active => Controller?._Health is not { isDestroyed: true };
}
