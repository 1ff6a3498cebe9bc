/*
 * Checks the damage receivers that live in an object pool: how much damage sends them back, what
 * an acquisition resets, and when the behaviours they hold back are switched on. Unit builds a
 * template, PoolWorld.Create pools it under its kind name, Acquire hands out an instance, and the
 * Hit and Particles helpers deal the damage. The receivers release themselves, so the tests read
 * ActiveSelf on the unit to see whether it went. Further tests follow pooled explosions, a score
 * token carried by one, and the memory cost of the whole cycle.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;
using static DamageTestKit;

/// <summary>
/// DamageReceiverTests names the same xUnit collection, so tests of the two classes do not run in
/// parallel with each other.
/// </summary>
[Collection(Measured.Alone)]
public class DamagePooledTests
{
    /// <summary>
    /// One frame at 60 per second. The frame counts below rest on it: 30 frames make the
    /// half-second grace period.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A unit template: the receiver first and a listed behaviour after it, with a smoke child.</summary>
    private static SceneObject Unit<T>(string name) where T : DamageReceiver, new()
    {
        var t = new SceneObject(name);
        var r = t.AddComponent<T>();
        var gun = t.AddComponent<Listed>();
        var smoke = new SceneObject("Smoke");
        smoke.Transform.SetParent(t.Transform, false);
        // Starts off, so a test that finds it active knows that the receiver switched it on.
        smoke.SetActive(false);
        // Matching on the runtime type reaches fields through the concrete class. Two kinds get
        // the smoke they light when damaged; the other two get the gun in the list of behaviours
        // they enable late. A new kind needs its own case, or neither is wired.
        switch (r)
        {
            case DamageEnablefrompool p: p.smoke = smoke; break;
            case DamageEnablefrompoolParticle p: p.smoke = smoke; break;
            case DamageEnablefrompool1 p: p.component.Add(gun); break;
            case DamageEnablefrompoolParticleAi p: p.component.Add(gun); break;
        }
        return t;
    }

    /// <summary>
    /// Exactly zero still holds: 16 + 16 + 16 + 12 takes 60 down to 0 and the unit stays, while
    /// four hits of 16 reach -4 and release it. DamageEnablefrompoolParticle stays even after a hit
    /// of 500, so bullets do not release it. The Ai kind starts at 10: a hit of 10 leaves 0 and
    /// holds, 16 leaves -6 and releases.
    /// </summary>
    [Theory]
    [InlineData(nameof(DamageEnablefrompool), new[] { 16f, 16f, 16f, 12f }, false)]
    [InlineData(nameof(DamageEnablefrompool), new[] { 16f, 16f, 16f, 16f }, true)]
    [InlineData(nameof(DamageEnablefrompool1), new[] { 16f, 16f, 16f }, false)]
    [InlineData(nameof(DamageEnablefrompool1), new[] { 16f, 16f, 16f, 16f }, true)]
    [InlineData(nameof(DamageEnablefrompoolParticle), new[] { 500f }, false)]
    [InlineData(nameof(DamageEnablefrompoolParticleAi), new[] { 4f }, false)]
    [InlineData(nameof(DamageEnablefrompoolParticleAi), new[] { 10f }, false)]
    [InlineData(nameof(DamageEnablefrompoolParticleAi), new[] { 16f }, true)]
    public void Pooled_receivers_go_back_to_the_pool_when_bullets_bring_them_below_zero(string kind, float[] hits, bool released)
    {
        var template = kind switch
        {
            nameof(DamageEnablefrompool) => Unit<DamageEnablefrompool>(kind),
            nameof(DamageEnablefrompool1) => Unit<DamageEnablefrompool1>(kind),
            nameof(DamageEnablefrompoolParticle) => Unit<DamageEnablefrompoolParticle>(kind),
            _ => Unit<DamageEnablefrompoolParticleAi>(kind),
        };
        // The kind is also the pool's key, so Acquire must be given the same string.
        var (rt, mgr) = PoolWorld.Create((kind, 1, template));
        var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
        rt.Frame(Dt);
        foreach (var h in hits) Hit(unit, h);
        Assert.Equal(!released, unit.ActiveSelf);
    }

    /// <summary>
    /// From 100, ten particle hits leave 0 and the unit holds; the eleventh makes -10 and releases
    /// it. The Ai kind goes at its first particle hit, although a bullet hit of 10 leaves it
    /// standing.
    /// </summary>
    [Theory]
    [InlineData(nameof(DamageEnablefrompoolParticle), 10, 11)]
    [InlineData(nameof(DamageEnablefrompoolParticleAi), 0, 1)]
    public void Particles_wear_pooled_receivers_down_by_ten(string kind, int hitsHeld, int hitsToBreak)
    {
        var template = kind == nameof(DamageEnablefrompoolParticle) ? Unit<DamageEnablefrompoolParticle>(kind) : Unit<DamageEnablefrompoolParticleAi>(kind);
        var (rt, mgr) = PoolWorld.Create((kind, 1, template));
        var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
        rt.Frame(Dt);
        var emitter = Emitter(rt, "Untagged");
        for (int i = 0; i < hitsHeld; i++) Particles(unit, emitter);
        Assert.True(unit.ActiveSelf);
        for (int i = hitsHeld; i < hitsToBreak; i++) Particles(unit, emitter);
        Assert.False(unit.ActiveSelf);
    }

    [Fact]
    public void A_particle_target_smokes_below_45_and_comes_back_from_the_pool_whole()
    {
        const string kind = nameof(DamageEnablefrompoolParticle);
        var (rt, mgr) = PoolWorld.Create((kind, 1, Unit<DamageEnablefrompoolParticle>(kind)));
        var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
        rt.Frame(Dt);
        var r = unit.GetComponent<DamageEnablefrompoolParticle>()!;
        var emitter = Emitter(rt, "Untagged");
        // Five hits leave 50, not yet below 45. The sixth leaves 40 and lights the smoke, and five
        // more end at -10 and release the unit.
        for (int i = 0; i < 5; i++) Particles(unit, emitter);
        Assert.False(r.smoke!.ActiveSelf);
        Particles(unit, emitter);
        Assert.True(r.smoke.ActiveSelf);
        for (int i = 0; i < 5; i++) Particles(unit, emitter);
        Assert.False(unit.ActiveSelf);
        // The flag outlives the release: it is still set on the inactive unit until the next
        // acquisition clears it.
        Assert.True(r.exploded);

        // A pool of one has to hand back the same object, so r still refers to the receiver in use
        // and the checks below show what acquisition reset.
        Assert.Same(unit, mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(100f, r.health);
        Assert.False(r.smoke.ActiveSelf);
        Assert.False(r.exploded);
    }

    [Theory]
    [InlineData(15f, false)]   // 45 is not below the threshold
    [InlineData(16f, true)]
    public void A_pooled_target_smokes_below_45_and_comes_back_from_the_pool_without_smoke(float hit, bool smokes)
    {
        const string kind = nameof(DamageEnablefrompool);
        var (rt, mgr) = PoolWorld.Create((kind, 1, Unit<DamageEnablefrompool>(kind)));
        var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
        rt.Frame(Dt);
        var r = unit.GetComponent<DamageEnablefrompool>()!;
        Hit(unit, hit);
        Assert.Equal(smokes, r.smoke!.ActiveSelf);
        // At most 45 is left here, so 50 more takes either case below zero.
        Hit(unit, 50f);
        Assert.False(unit.ActiveSelf);

        Assert.Same(unit, mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(60f, r.health);
        Assert.False(r.smoke.ActiveSelf);
        Assert.False(r.exploded);
    }

    [Theory]
    [InlineData(nameof(DamageEnablefrompool1), 60f)]
    [InlineData(nameof(DamageEnablefrompoolParticleAi), 10f)]
    public void Listed_behaviours_start_half_a_second_after_each_acquisition(string kind, float health)
    {
        var template = kind == nameof(DamageEnablefrompool1) ? Unit<DamageEnablefrompool1>(kind) : Unit<DamageEnablefrompoolParticleAi>(kind);
        var (rt, mgr) = PoolWorld.Create((kind, 1, template));

        // The pool holds one unit, so the second round gets the used one back and checks that it
        // is reset and waits out the delay again.
        for (int round = 0; round < 2; round++)
        {
            var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
            var gun = unit.GetComponent<Listed>()!;
            var receiver = unit.GetComponent<DamageReceiver>()!;
            // No frame has run since Acquire, so health and the flag must be reset within that
            // call.
            Assert.Equal(health, receiver.health);
            Assert.False(receiver.exploded);
            rt.Run(27, Dt); // 0.45 s
            Assert.False(gun.Enabled);
            // 31 frames in all, about 0.52 s, just past the half second.
            rt.Run(4, Dt);
            Assert.True(gun.Enabled);

            Hit(unit, 100f);
            Assert.False(unit.ActiveSelf);
            Assert.False(gun.Enabled);
            rt.Run(5, Dt);
        }
    }

    [Fact]
    public void A_grace_period_cut_short_by_release_does_not_switch_the_next_one_on_early()
    {
        const string kind = nameof(DamageEnablefrompool1);
        var (rt, mgr) = PoolWorld.Create((kind, 1, Unit<DamageEnablefrompool1>(kind)));
        var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
        var gun = unit.GetComponent<Listed>()!;
        // The first delayed call is due at frame 30. The unit is released at frame 15 and taken
        // again at 18, which makes its new call due at 48. The check at frame 33 would catch the
        // old call acting; the one at 53 expects the new call to have run.
        rt.Run(15, Dt);
        mgr.Release(unit);
        rt.Run(3, Dt);
        mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity);
        rt.Run(15, Dt); // the first call falls due here
        Assert.False(gun.Enabled);
        rt.Run(20, Dt);
        Assert.True(gun.Enabled);
    }

    [Fact]
    public void Detonations_place_their_effects_where_the_target_stood()
    {
        var boom = new SceneObject("Boom");
        var puff = new SceneObject("Puff");
        var (rt, mgr) = PoolWorld.Create(("Boom", 2, boom));
        // A second kind of pool: DamageEnable takes its explosion from the library behind mgr,
        // DamageCroud from this PoolManager, so the test sets up both.
        var simple = rt.CreateObject("SimplePool").AddComponent<PoolManager>();
        rt.Frame(Dt);
        simple.CreatePool(puff, 1);

        var tower = rt.CreateObject("Tower");
        tower.Transform.Position = new Vector3(3, 4, 5);
        tower.AddComponent<DamageEnable>().explosion = boom;
        var crowd = rt.CreateObject("Walker");
        crowd.Transform.Position = new Vector3(-3, 0, 1);
        crowd.AddComponent<DamageCroud>().explosion = puff;

        Hit(tower, 101f);
        Hit(crowd, 51f);
        // Single also fails if both pooled instances were activated, so this checks that one
        // detonation used one explosion.
        var placed = mgr.PoolLibrary!.Find("Boom")!.Instances!.Select(i => i.GameObject).Single(o => o.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 5), placed.Transform.Position);
        // The pooled instances sit two levels down: the first child groups the pool of puffs, and
        // its first child is the instance handed out.
        var puffed = rt.FindByPath("SimplePool")!.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.True(puffed.ActiveSelf);
        Assert.Equal(new Vector3(-3, 0, 1), puffed.Transform.Position);
    }

    [Fact]
    public void A_pooled_explosion_carrying_a_score_token_counts_twice_at_its_first_use_then_once()
    {
        var boom = new SceneObject("Boom");
        boom.AddComponent<Instance_UI_Score>();
        var (rt, mgr) = PoolWorld.Create(("Boom", 1, boom));
        var hud = rt.CreateObject("HUD");
        var counter = hud.AddComponent<Instance_UI_Canvas>();
        counter.txtPages = hud.AddComponent<Text>();
        counter.pagesTotal = 100;
        rt.Frame(Dt);

        // Running totals: the first use adds 2 and the second adds 1, so the counter reads 2, then
        // 3.
        int[] expected = { 2, 3 };
        for (int i = 0; i < 2; i++)
        {
            var target = rt.CreateObject("Tower" + i);
            target.AddComponent<DamageEnable>().explosion = boom;
            Hit(target, 101f);
            rt.Frame(Dt);
            Assert.Equal(expected[i], counter.pagesFound);
            // Handed back by hand, since the pool has a single instance and the next target must
            // detonate with that same, already used one.
            mgr.Release(mgr.PoolLibrary!.Find("Boom")!.Instances![0].GameObject);
        }
    }

    [Fact]
    public void Pooled_units_cycle_through_acquisition_grace_and_detonation_without_garbage()
    {
        const string kind = nameof(DamageEnablefrompoolParticleAi);
        var (rt, mgr) = PoolWorld.Create((kind, 2, Unit<DamageEnablefrompoolParticleAi>(kind)));
        Cycle(); // warms the dispatch and the call records up
        // Counts only this thread's allocations. The closing read happens before Assert.Equal
        // runs, so the assertion's own allocations stay out of the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Called directly and never turned into a delegate, so the captured variables add no
        // allocation to the measured span.
        void Cycle()
        {
            for (int i = 0; i < 20; i++)
            {
                var unit = mgr.Acquire(kind, Vector3.Zero, Quaternion.Identity)!;
                // 40 frames outlast the 30-frame grace period, so the listed behaviour has come on
                // before the hit of 16 takes the unit from 10 to -6.
                rt.Run(40, Dt);
                Hit(unit, 16f);
                rt.Frame(Dt);
            }
        }
    }
}
