/*
 * Checks where the laser line ends and whether the gun fires, for both sight variants. Range
 * extends ModularRig with a solid player, a wall that can be switched off, and a line on the
 * barrel tip; the tests then run frames and read the line's second point and the gun's ammo. The
 * geometry is fixed along +Z, so expected end points can be worked out by hand.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Tests;

/// <summary>The laser sight against real ray casts: a player 10 m down the barrel, and an optional wall before it.</summary>
public class TurretLaserSightTests
{
    private static (ModularRig rig, LaserSight sight, LineRenderer line, SceneObject wall) Range(bool tagVariant, bool wall)
    {
        var rig = new ModularRig(playerAt: new Vector3(0, 1, 10));
        // Keeps the barrel pointing along +Z, so the ray's path does not depend on aiming.
        rig.Aim.autoRotate = false;
        // Destroying the turret enables this piece's collider, which could then block the ray in
        // the last test.
        rig.Piece.Transform.LocalPosition = new Vector3(3, 0, -3); // loose piece well clear of the barrel
        rig.Player.AddComponent<RigidBody>().IsKinematic = true;
        rig.Player.AddComponent<BoxCollider>();
        var blocker = rig.Rt.CreateObject("wall");
        blocker.Transform.Position = new Vector3(0, 1, 5);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        blocker.SetActive(wall);

        var tip = rig.Rt.CreateObject("tip", rig.Aim.gunAimPoint);
        var line = tip.AddComponent<LineRenderer>();
        // Points are relative to the tip, so a hit shows up as a plain distance along Z whatever
        // the barrel's height.
        line.UseWorldSpace = false;
        line.SetPosition(0, Vector3.Zero);
        // A length of 3 matches neither the player's distance nor the full range, so an untouched
        // line can be recognised.
        line.SetPosition(1, new Vector3(0, 0, 3));
        LaserSight sight = tagVariant ? rig.Turret.AddComponent<RaycastHandler_Tag>() : rig.Turret.AddComponent<RaycastHandler>();
        sight.startPoint = tip.Transform;
        // A loaded magazine lets the first pull fire instead of starting a reload.
        rig.Gun.ammo = 100;
        return (rig, sight, line, blocker);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LineEndsOnThePlayerAndTheTriggerIsPulled(bool tagVariant)
    {
        var (rig, _, line, _) = Range(tagVariant, wall: false);
        rig.Rt.Run(30, 0.02f);
        // The box's near face is half a metre before its centre.
        Assert.Equal(new Vector3(0, 0, 9.5f), line.GetPosition(1), new Vector3Comparer(1e-3f));
        Assert.True(rig.Gun.ammo < 100);
    }

    [Fact]
    public void SomethingElseInTheWayDrawsTheFullRangeAndHoldsFire()
    {
        var (rig, _, line, _) = Range(tagVariant: false, wall: true);
        rig.Rt.Run(30, 0.02f);
        // The line is drawn through the wall to the gun's range instead of stopping at the wall's
        // near face, 4.75 m away.
        Assert.Equal(new Vector3(0, 0, rig.Gun.range), line.GetPosition(1));
        Assert.Equal(100, rig.Gun.ammo);
        Assert.DoesNotContain(ModularRig.Fire, rig.Sounds.Started);
    }

    [Fact]
    public void NothingHitLeavesTheLineAsItWas()
    {
        var (rig, _, line, _) = Range(tagVariant: false, wall: false);
        rig.Player.SetActive(false);
        rig.Rt.Run(10, 0.02f);
        Assert.Equal(new Vector3(0, 0, 3), line.GetPosition(1));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyTheTagVariantGoesStillOnceTheTurretIsDestroyed(bool tagVariant, bool keepsFiring)
    {
        var (rig, _, line, wall) = Range(tagVariant, wall: true);
        rig.Rt.Run(5, 0.02f);
        rig.Health.ApplyDamage(1000f);
        wall.SetActive(false);
        int ammo = rig.Gun.ammo;
        // 0.6 s is well short of the 3 s after which a destroyed turret is removed, so both
        // variants still exist when checked.
        rig.Rt.Run(30, 0.02f);
        Assert.Equal(keepsFiring, rig.Gun.ammo < ammo);
        Assert.Equal(keepsFiring ? 9.5f : rig.Gun.range, line.GetPosition(1).Z, 3);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash code, so all
    /// get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
