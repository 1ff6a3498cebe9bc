/*
 * Runs soldiers driven by EnemyAiTutorial, and one chaser driven by EnemyAiTutorial1, on a
 * GroundWorld and checks what they decide from the distance to their target. Tests place the
 * target first, build the soldier, then advance the world past the one-second delay before its
 * first decision. Patrol shows in the walk point and the agent's path, chase in the "run" flag,
 * and attack in the muzzle's particle count, which serves as a shot counter. Two tests also
 * measure that steady frames allocate no memory.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Rendering;

/// <summary>
/// Both classes here name the same collection, and xUnit does not run classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(Measured.Alone)]
public class GroundSoldierTests
{
    private readonly GroundWorld _w = new();

    /// <summary>
    /// Place the "e" target before calling this: the soldier looks for it when it is switched on at
    /// the end, and without one it stays idle.
    /// </summary>
    private EnemyAiTutorial Soldier(float sight, float attack, float cooldown = 1f, float range = 8f)
    {
        var o = _w.Unit("Soldier", Vector3.Zero);
        // Wired up while switched off, as a scene file would be, so the enable event sees its fields.
        o.SetActive(false);
        var muzzle = _w.Rt.CreateObject("Muzzle", o.Transform).AddComponent<ParticleSystem>();
        muzzle.PlayOnEnable = false;
        // One particle per shot, no steady emission and a lifetime longer than any test here make
        // ParticleCount the number of shots fired.
        muzzle.Burst = 1;
        muzzle.Rate = 0f;
        muzzle.Lifetime = 1000f;
        var s = o.AddComponent<EnemyAiTutorial>();
        s.myan = o.GetComponent<Animator>();
        s.agent = o.GetComponent<NavAgent>();
        // The layer constants are indexes, while these fields take bit masks.
        s.whatIsGround = 1 << GroundWorld.GroundLayer;
        s.whatIsPlayer = 1 << GroundWorld.PlayerLayer;
        s.walkPointRange = range;
        s.timeBetweenAttacks = cooldown;
        s.fireMuzzle = muzzle;
        s.shootAudio = _w.Rt.CreateObject("Gun", o.Transform).AddComponent<AudioSource>();
        s.sightRange = sight;
        s.attackRange = attack;
        o.SetActive(true);
        return s;
    }

    [Fact]
    public void The_soldier_takes_the_e_target_and_a_speed_from_5_to_7_at_every_enable()
    {
        var e = _w.Target("Drone", new Vector3(50f, 1f, 0f), "e");
        var s = Soldier(10f, 3f);
        Assert.Same(e.Transform, s.player);
        float speed = s.agent!.Speed;
        Assert.InRange(speed, 5f, 7f);
        // No frame runs between off and on, so the new speed must come from the enable event
        // itself.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.InRange(s.agent.Speed, 5f, 7f);
        Assert.NotEqual(speed, s.agent.Speed);
    }

    [Fact]
    public void The_first_decision_comes_a_second_after_the_soldier_starts_and_later_ones_follow_every_physics_step()
    {
        // At 7 m the target is inside the 10 m sight sphere and outside the 2 m attack sphere, so
        // the first decision is a chase.
        var e = _w.Target("Drone", new Vector3(7f, 1f, 0f), "e");
        var s = Soldier(10f, 2f);
        float seen = _w.TimeUntil(() => s.playerInSightRange, 3f);
        Assert.InRange(seen, 0.98f, 1.05f);
        Assert.True(s.myan!.GetBool("run"));
        Assert.Equal(7f, s.agent!.Destination.X, 1);

        // Each step looks again when it runs, so leaving and coming back show within a step or two.
        e.Transform.Position = new Vector3(60f, 1f, 0f);
        Assert.InRange(_w.TimeUntil(() => !s.playerInSightRange, 3f), 0f, 0.05f);
        // Measured from where the soldier is now, as it has walked since the start.
        e.Transform.Position = new Vector3(s.Transform.Position.X + 5f, 1f, 0f);
        Assert.InRange(_w.TimeUntil(() => s.playerInSightRange, 3f), 0f, 0.05f);
    }

    /// <summary>
    /// Columns are sight, attack, target distance and expected action: 20 m is outside both
    /// spheres, 7 m inside sight only, 2 m inside both, and in the last row 7 m is inside attack
    /// only.
    /// </summary>
    public static TheoryData<float, float, float, string> Spheres => new()
    {
        { 10f, 3f, 20f, "patrol" },
        { 10f, 3f, 7f, "chase" },
        { 10f, 3f, 2f, "attack" },
        // The attack sphere is the larger one and the target is between the two: nothing at all.
        { 3f, 10f, 7f, "none" },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void The_two_sphere_checks_pick_the_action(float sight, float attack, float distance, string action)
    {
        var e = _w.Target("Drone", new Vector3(distance, 0.5f, 0f), "e");
        var s = Soldier(sight, attack);
        // Leaves about 0.2 s of decisions. A chaser covers at most 7 × 0.2 = 1.4 m, so from 7 m it
        // is still outside the 3 m attack sphere, and with the 1 s cooldown an attacker has fired
        // just once.
        _w.Seconds(1.2f);
        var muzzle = s.fireMuzzle!;
        switch (action)
        {
            case "patrol":
                Assert.True(s.WalkPointSet);
                Assert.True(s.agent!.HasPath);
                Assert.False(s.myan!.GetBool("run"));
                break;
            case "chase":
                Assert.True(s.myan!.GetBool("run"));
                Assert.True(s.agent!.HasPath);
                Assert.Equal(0, muzzle.ParticleCount);
                break;
            case "attack":
                Assert.Equal(1, muzzle.ParticleCount);
                Assert.True(s.AlreadyAttacked);
                Assert.False(s.myan!.GetBool("run"));
                // Facing the target, pitched down toward its lower centre.
                Assert.True(Vector3.Dot(s.Transform.Forward, Vector3.Normalize(e.Transform.Position - s.Transform.Position)) > 0.999f);
                break;
            case "none":
                Assert.False(s.WalkPointSet);
                Assert.False(s.agent!.HasPath);
                Assert.Equal(0, muzzle.ParticleCount);
                // Exact equality is intended: a soldier that takes no action must not move at all.
                Assert.Equal(Vector3.Zero, s.Transform.Position);
                break;
        }
    }

    [Fact]
    public void A_patrol_point_over_no_ground_is_never_walked_to()
    {
        _w.Target("Drone", new Vector3(90f, 1f, 0f), "e");
        var s = Soldier(5f, 2f);
        // Changed after the enable but before the first decision, so no point is tested against
        // the real ground layer.
        s.whatIsGround = 1 << 20; // nothing is on this layer
        _w.Seconds(3f);
        Assert.False(s.WalkPointSet);
        Assert.False(s.agent!.HasPath);
        Assert.Equal(Vector3.Zero, s.Transform.Position);
    }

    [Fact]
    public void With_no_patrol_range_the_soldier_stands_on_its_own_spot()
    {
        _w.Target("Drone", new Vector3(90f, 1f, 0f), "e");
        var s = Soldier(5f, 2f, range: 0f);
        _w.Seconds(3f);
        Assert.True(Vector3.Distance(Vector3.Zero, s.Transform.Position) < 0.01f);
        // A range of zero leaves no offset to draw, so the point chosen is the soldier's own
        // position.
        Assert.Equal(Vector3.Zero, s.walkPoint);
    }

    [Fact]
    public void A_patrolling_soldier_walks_to_its_point_and_then_picks_another()
    {
        _w.Target("Drone", new Vector3(90f, 1f, 0f), "e");
        var s = Soldier(5f, 2f, range: 6f);
        _w.Seconds(1.1f);
        var first = s.walkPoint;
        Assert.True(s.WalkPointSet);
        // The result needs no check of its own: after a timeout the walk point is unchanged and
        // the next assertion fails.
        _w.TimeUntil(() => s.walkPoint != first, 10f);
        Assert.NotEqual(first, s.walkPoint);
        Assert.True(Vector3.Distance(s.Transform.Position, first) < 1.5f, $"left at {s.Transform.Position}, point {first}");
    }

    /// <summary>
    /// With 0.5 s, three seconds hold 3 / 0.5 = 6 shots, or 7 when one falls on the edge. With no
    /// cooldown, 145 to 151 shots correspond to about 50 physics steps a second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6, 7)]
    // Without a cooldown every decision step fires: about one per physics step.
    [InlineData(0f, 145, 151)]
    public void Attacks_come_at_most_once_per_cooldown(float cooldown, int min, int max)
    {
        _w.Target("Drone", new Vector3(1.5f, 0.5f, 0f), "e");
        var s = Soldier(10f, 3f, cooldown);
        _w.Seconds(1.0f);
        // The first decision falls close to this moment, so one shot may already be out; only the
        // difference is judged.
        int before = s.fireMuzzle!.ParticleCount;
        _w.Seconds(3f);
        Assert.InRange(s.fireMuzzle.ParticleCount - before, min, max);
    }

    [Fact]
    public void A_soldier_switched_off_in_its_cooldown_fires_again_once_it_is_back()
    {
        _w.Target("Drone", new Vector3(1.5f, 0.5f, 0f), "e");
        var s = Soldier(10f, 3f, cooldown: 1f);
        _w.Seconds(1.1f);
        Assert.True(s.AlreadyAttacked);
        // The shot came at about 1 s, so some 0.9 s of the cooldown is left here and the two
        // seconds away outlast it.
        s.SceneObject.SetActive(false);
        _w.Seconds(2f);
        s.SceneObject.SetActive(true);
        int shots = s.fireMuzzle!.ParticleCount;
        // Its decisions come a second after it is back, and the cooldown ran out while it was away.
        _w.Seconds(1.1f);
        Assert.True(s.fireMuzzle.ParticleCount > shots);
    }

    /// <summary>
    /// The wait goes past the first decision, so a soldier that patrolled without a target would
    /// have set a walk point by then.
    /// </summary>
    [Fact]
    public void Without_an_e_target_the_soldier_still_draws_its_speed_and_does_nothing_else()
    {
        var s = Soldier(10f, 3f);
        Assert.Null(s.player);
        Assert.InRange(s.agent!.Speed, 5f, 7f);
        _w.Seconds(2f);
        Assert.False(s.WalkPointSet);
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(2f)]   // attacking
    [InlineData(60f)]  // patrolling
    public void Steady_soldier_frames_allocate_nothing(float distance)
    {
        _w.Target("Drone", new Vector3(distance, 0.5f, 0f), "e");
        // The short cooldown puts about three shots inside the measured second, so firing is
        // measured as well as waiting.
        Soldier(10f, 3f, cooldown: 0.3f);
        // Warm-up: allocations made on first use happen before the count is taken.
        _w.Seconds(3f);
        // Counts only what the calling thread allocates, so work on other threads would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Seconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_pure_chaser_walks_toward_the_player_drone_every_frame()
    {
        var drone = _w.Rt.CreateObject("PlayerDrone");
        drone.Transform.Position = new Vector3(10f, 3f, 10f);
        var o = _w.Unit("Chaser", Vector3.Zero);
        var c = o.AddComponent<EnemyAiTutorial1>();
        c.agent = o.GetComponent<NavAgent>();
        Assert.Same(drone.Transform, c.player);
        _w.Rt.Frame(GroundWorld.Dt);
        // The drone hovers at 3 m, but the destination lies on the ground beneath it.
        Assert.Equal(new Vector3(10f, 0f, 10f), c.agent!.Destination);
        drone.Transform.Position = new Vector3(-10f, 3f, 10f);
        _w.Rt.Frame(GroundWorld.Dt);
        Assert.Equal(new Vector3(-10f, 0f, 10f), c.agent.Destination);
    }
}

[Collection(Measured.Alone)]
public class GroundSoldierPatrolTests
{
    [Fact]
    public void A_patrol_point_inside_an_obstacle_is_given_up_once_the_soldier_is_as_close_as_it_gets()
    {
        var w = new GroundWorld();
        w.Target("Drone", new Vector3(90f, 1f, 0f), "e");
        // A pillar right where the first patrol point falls.
        var pillar = w.Rt.CreateObject("Pillar");
        pillar.AddComponent<Rotorhawk.Engine.Physics.BoxCollider>().Size = new Vector3(3f, 4f, 3f);
        var o = w.Unit("Soldier", Vector3.Zero);
        o.SetActive(false);
        var s = o.AddComponent<EnemyAiTutorial>();
        s.myan = o.GetComponent<Rotorhawk.Engine.Animation.Animator>();
        s.agent = o.GetComponent<Rotorhawk.Engine.Navigation.NavAgent>();
        s.whatIsGround = 1 << GroundWorld.GroundLayer;
        s.walkPointRange = 6f;
        // Small spheres and a drone 90 m away keep the soldier patrolling, so it needs no muzzle
        // or gun sound here.
        s.sightRange = 1f;
        s.attackRange = 0.5f;
        o.SetActive(true);
        w.Seconds(1.1f);
        // Replaces the point the soldier drew. The private flag is set by reflection below so that
        // it walks to this one instead of drawing another; the field name there is a string, so
        // renaming the field breaks this test only at run time.
        s.walkPoint = new Vector3(8f, 0f, 0f);
        pillar.Transform.Position = new Vector3(8f, 2f, 0f);
        // The surface knows the pillar's new place only after a new bake.
        w.Rt.FindByPath("Nav")!.GetComponent<Rotorhawk.Engine.Navigation.NavSurface>()!.Bake();
        // Aim the soldier at the pillar's centre: the path ends at its side, 2 m short.
        typeof(EnemyAiTutorial).GetField("walkPointSet", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, true);
        // A changed walk point is the sign of giving up; NaN means it never happened within ten
        // seconds.
        float gaveUp = w.TimeUntil(() => s.walkPoint != new Vector3(8f, 0f, 0f), 10f);
        Assert.False(float.IsNaN(gaveUp));
        // The pillar is 3 m wide, so its near face is at 8 - 1.5 = 6.5; the soldier must stop
        // between there and 1.2 m before it.
        Assert.InRange(s.Transform.Position.X, 5.3f, 6.5f);
    }
}
