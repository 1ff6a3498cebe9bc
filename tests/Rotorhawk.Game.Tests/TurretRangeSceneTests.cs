using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Tests;

/// <summary>The TurretRange scene as shipped: every kind of turret engages, and a modular turret falls apart.</summary>
public class TurretRangeSceneTests
{
    private static (Runtime rt, SceneObject drone) Range()
    {
        var rt = PoolDemoSceneTests.Load("TurretRange");
        var drone = rt.FindByPath("PlayerDrone")!;
        // Hold the drone still in front of the turrets; the flight itself is not under test here.
        drone.GetComponent<RigidBody>()!.IsKinematic = true;
        drone.Transform.Position = new Vector3(0, 6, 2);
        return (rt, drone);
    }

    [Fact]
    public void EveryTurretEngages()
    {
        var (rt, drone) = Range();
        rt.Run(4 * 60, 1f / 60f);

        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(drone.Transform, rt.FindByPath("TowerTurret1")!.GetComponent<Turret>()!.Target);
        Assert.Contains(rt.Roots, o => o.Name is "TurretShell(Clone)" or "ShellImpact(Clone)");

        var beam = rt.FindByPath("BeamTower")!.GetComponent<Turret>()!;
        Assert.True(beam.lineRenderer!.Enabled);
        Assert.Contains(new[] { "Dummy1", "Dummy2" }, n => rt.FindByPath(n)!.GetComponent<Enemy>()!.speed == 5f);

        foreach (var name in new[] { "ModularTurret1", "ModularTurret2", "ModularTurret3" })
        {
            var gun = rt.FindByPath(name)!.GetComponent<ShootingSystem>()!;
            Assert.Same(drone.Transform, gun.target);
            // The sight met the drone: the empty start magazine was reloaded and rounds went.
            Assert.True(gun.totalAmmo < 500, name);
        }
    }

    [Fact]
    public void DestroyedModularTurretDropsItsPiecesAndGoes()
    {
        var (rt, _) = Range();
        rt.Run(30, 1f / 60f);
        var turret = rt.FindByPath("ModularTurret1")!;
        var pieces = turret.GetComponent<TurretController>()!._Rigidbodies;
        Assert.All(pieces, p => Assert.True(p.IsKinematic));
        turret.SendMessage("ApplyDamage", 150f);
        rt.Run(60, 1f / 60f);

        Assert.All(pieces, p => Assert.False(p.IsKinematic));
        Assert.All(pieces, p => Assert.Null(p.Transform.Parent));
        var cannon = pieces.Single(p => p.Name == "Cannon");
        Assert.InRange(cannon.Transform.Position.Y, 0f, 0.5f); // off the gun and down on the ground
        rt.Run(2 * 60 + 5, 1f / 60f);
        Assert.True(turret.IsDestroyed);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
