using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>Laser sight that keeps sighting and firing even after the turret was destroyed.</summary>
public class RaycastHandler : LaserSight { }
