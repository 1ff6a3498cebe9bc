using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Tests;

public class ArcadePilotTests
{
    private const float Dt = 1f / 60f;

    public ArcadePilotTests() => Log.Clear();

    /// <summary>
    /// Builds the ship at the origin with one boulder for each position given; no positions means
    /// open space.
    /// </summary>
    private static (Runtime rt, SceneObject ship) World(params Vector3[] boulders)
    {
        var rt = new Runtime(5);
        // The bolt is a bare object with no collider or script, so the ship's shots cannot clear
        // the boulders away and only steering can.
        var bolt = new SceneObject("Bolt");
        var pool = rt.CreateObject("pool").AddComponent<ObjectPoolManager>();
        pool.PoolLibrary!.Nodes.Add(new Cobalt.PoolLibraryNode(20, "Bolt", bolt));

        var ship = rt.CreateObject("Ship");
        ship.Tag = "Player";
        ship.AddComponent<RigidBody>().UseGravity = false;
        ship.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.2f, 2.4f);
        ship.AddComponent<Rotorhawk.Engine.Audio.AudioSource>();
        var pc = ship.AddComponent<PlayerController>();
        pc.speed = 10f;
        // The ship may slide 10 m to either side, while zMax lies far beyond what it can fly in
        // these tests.
        pc.boundary = new Boundary { xMin = -10, xMax = 10, zMin = -5, zMax = 500 };
        pc.shot = bolt;
        pc.shotSpawn = ship.Transform;
        pc.fireRate = 0.14f;

        foreach (var at in boulders)
        {
            var rock = rt.CreateObject("Boulder");
            rock.Tag = "Enemy";
            rock.Transform.Position = at;
            var body = rock.AddComponent<RigidBody>();
            body.UseGravity = false;
            // With the ship at 10 m/s the gap closes at up to 17 m/s, so a boulder 24 m ahead
            // arrives in about 1.4 s.
            body.Velocity = new Vector3(0, 0, -7);
            var c = rock.AddComponent<SphereCollider>();
            c.Radius = 1.2f;
            // As triggers the boulders do not shove the ship aside, so a collision shows up as a
            // short distance.
            c.IsTrigger = true;
        }

        var pilot = rt.CreateObject("Hud").AddComponent<ArcadePilot>();
        pilot.ship = pc;
        pilot.Enabled = true;
        return (rt, ship);
    }

    // Boulders coming at the ship: dead ahead, a little off the nose, and a row with a gap on one side only.
    [Theory]
    [InlineData(new[] { 0f }, 30f)]
    [InlineData(new[] { 1f }, 24f)]
    [InlineData(new[] { -9f, -6f, -3f, 0f, 3f }, 28f)]
    public void It_slides_clear_of_the_boulders_and_keeps_going_and_firing(float[] xs, float ahead)
    {
        var (rt, ship) = World(xs.Select(x => new Vector3(x, 0, ahead)).ToArray());
        var rocks = rt.FindAllWithTag("Enemy").ToList();
        float closest = float.MaxValue;
        // Four seconds, enough for the boulders to come past.
        for (int i = 0; i < 240; i++)
        {
            rt.Frame(Dt);
            foreach (var r in rocks)
            {
                var d = r.Transform.Position - ship.Transform.Position;
                // Only the ground plane counts. A corner at 1.7 m plus a boulder's 1.2 m make 2.9
                // m, so a closest approach above 3 m is clear from every side.
                closest = MathF.Min(closest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
        }
        // The ship's box reaches 1.2 m to a side (1.7 m to a corner), the boulder 1.2 m.
        Assert.True(closest > 3f, $"closest approach {closest:F2} m");
        // Full speed would give 40 m, so this leaves room for dodging but not for stopping.
        Assert.True(ship.Transform.Position.Z > 15f, $"only {ship.Transform.Position.Z:F1} m of headway");
        Assert.True(rt.Input.GetButton("Fire1"));
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    // A boulder dead ahead with one of the ship's shots on its way: lined up, the shot takes it and the ship holds its
    // line; a shot passing beside it changes nothing, so the ship slides aside.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(3f, true)]
    public void A_boulder_that_a_shot_in_flight_will_meet_is_not_dodged(float shotX, bool slides)
    {
        var (rt, _) = World(new Vector3(0, 0, 14));
        var shot = rt.CreateObject("Shot");
        shot.Tag = "Bullet";
        shot.Transform.Position = new Vector3(shotX, 0, 4);
        var body = shot.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 34);
        var box = shot.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.6f, 1.6f);
        box.IsTrigger = true;

        // The shot meets the boulder about 0.24 s on; the fixture's boulder does not break, so look before that.
        bool slid = false;
        for (int i = 0; i < 10; i++)
        {
            rt.Frame(Dt);
            slid |= rt.Input.GetAxisRaw("Horizontal") != 0f;
        }
        Assert.Equal(slides, slid);
    }

    [Fact]
    public void With_nothing_ahead_it_flies_straight_at_full_speed_and_lets_go_when_switched_off()
    {
        var (rt, ship) = World();
        rt.Run(120, Dt);
        Assert.Equal(0f, ship.Transform.Position.X, 2);
        // Two seconds at 10 m/s is 20 m, with a metre of slack either way.
        Assert.InRange(ship.Transform.Position.Z, 19f, 21f);

        // Switching the pilot off has to release the axis and button it was holding, or the ship
        // would fly and fire on by itself.
        rt.Find("Hud")!.GetComponent<ArcadePilot>()!.Enabled = false;
        rt.Frame(Dt);
        Assert.Equal(0f, rt.Input.GetAxisRaw("Vertical"));
        Assert.False(rt.Input.GetButton("Fire1"));
    }
}
