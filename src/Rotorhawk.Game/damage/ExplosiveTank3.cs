using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>Swaps its live model for the burnt-out one and stops being a body: it stays as scenery.</summary>
public class ExplosiveTank3 : WreckSwapTank
{
    public RigidBody? rigid;

    protected override void LeaveBody() => Destroy(rigid);
}
