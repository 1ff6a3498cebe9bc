using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>As <see cref="ExplosiveTank3"/>, but the wreck keeps its rigid body and can still be pushed about.</summary>
public class ExplosiveTank4 : WreckSwapTank { }
