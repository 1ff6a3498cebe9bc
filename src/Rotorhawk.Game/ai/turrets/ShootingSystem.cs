using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>The modular turret's gun as the laser sight drives it; the shot itself is the muzzle flash.</summary>
public class ShootingSystem : TurretGun { }
