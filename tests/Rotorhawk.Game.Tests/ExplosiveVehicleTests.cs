/*
 * Damages explosive tanks, a barrel, a fading light and an impact sound, then checks what each
 * leaves behind. The test class holds one Runtime, and xunit builds a new instance per test case,
 * so scenes are not shared. A test sets up objects, applies damage through TDamage or the Hit and
 * Particles helpers, and steps a frame before checking destruction. Counter.Starts is static and
 * outlives a test, so it has to be zeroed before the blast that is to be counted.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using static DamageTestKit;

public class ExplosiveVehicleTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// Zeroes the static counter as a side effect, so call it before the damage whose spawns are
    /// counted. The template is built with new rather than through _rt, and the tests expect
    /// exactly one start after a blast, which leaves no room for a start from the template itself.
    /// </summary>
    private SceneObject ScoreTemplate()
    {
        Counter.Starts = 0;
        var t = new SceneObject("Score");
        t.AddComponent<Counter>();
        return t;
    }

    [Fact]
    public void A_smoking_wreck_detonates_once_in_its_life()
    {
        // Health starts at 50: the first hit brings it to exactly 0, which does not explode, and
        // the next to -1, which does.
        var o = _rt.CreateObject("Tank");
        var tank = o.AddComponent<ExplosiveTank2>();
        tank.score = ScoreTemplate();
        tank.smoke = _rt.CreateObject("Smoke");
        tank.smoke2 = _rt.CreateObject("Smoke2");
        tank.smoke2.SetActive(false);

        tank.TDamage(50f);
        Assert.False(tank.exploded);
        tank.TDamage(1f);
        _rt.Frame(1f / 60f);
        Assert.True(tank.exploded);
        Assert.Equal(1, Counter.Starts);
        Assert.False(tank.smoke.ActiveSelf);
        Assert.True(tank.smoke2.ActiveSelf);

        // Switching the smoke back on by hand is the probe: a second detonation would switch it
        // off again. Health still falls after the blast, 50 - 50 - 1 - 100 = -101, while the score
        // count stays at 1.
        tank.smoke.SetActive(true);
        tank.TDamage(100f);
        _rt.Frame(1f / 60f);
        Assert.Equal(-101f, tank.health);
        Assert.Equal(1, Counter.Starts);
        Assert.True(tank.smoke.ActiveSelf);
        Assert.False(o.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_swap_wreck_loses_its_live_parts_and_shows_the_burnt_one(bool keepsBody)
    {
        var o = _rt.CreateObject("Tank");
        var body = o.AddComponent<RigidBody>();
        var col = o.AddComponent<BoxCollider>();
        var s1 = o.AddComponent<Listed>();
        var s2 = o.AddComponent<Listed>();
        var live = _rt.CreateObject("Live", o.Transform);
        var burnt = _rt.CreateObject("Burnt", o.Transform);
        burnt.SetActive(false);
        ExplosiveTankBase tank;
        // The two kinds differ in the body: ExplosiveTank4 is handed no rigid body and must leave
        // it alone, while ExplosiveTank3 is given one and must destroy it. In both, oldTank
        // receives the burnt model that gets shown and newTank the live one that gets destroyed.
        if (keepsBody)
        {
            var t = o.AddComponent<ExplosiveTank4>();
            (t.oldTank, t.newTank, t.colid, t.destroyScript, t.destroyScript2, t.score) = (burnt, live, col, s1, s2, ScoreTemplate());
            tank = t;
        }
        else
        {
            var t = o.AddComponent<ExplosiveTank3>();
            (t.oldTank, t.newTank, t.rigid, t.colid, t.destroyScript, t.destroyScript2, t.score) = (burnt, live, body, col, s1, s2, ScoreTemplate());
            tank = t;
        }
        _rt.Frame(1f / 60f);

        tank.TDamage(51f);
        // The burnt model must show within the TDamage call itself. The destroyed parts are
        // checked only after another frame has run, because destruction takes effect by the end of
        // a frame.
        Assert.True(burnt.ActiveSelf);
        _rt.Frame(1f / 60f);
        Assert.True(live.IsDestroyed);
        Assert.True(col.IsDestroyed && s1.IsDestroyed && s2.IsDestroyed);
        // Reads as "the body survives exactly when keepsBody is true", so one line covers both
        // rows.
        Assert.Equal(keepsBody, !body.IsDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Equal(1, Counter.Starts);
    }

    [Theory]
    [InlineData(typeof(ExplosiveTank))]
    [InlineData(typeof(ExplosiveTank1))]
    [InlineData(typeof(ExplosiveTank5))]
    [InlineData(typeof(ExplosiveTanknoScore))]
    public void Destroyed_members_leave_play_at_the_end_of_the_frame(Type kind)
    {
        // Needed although ScoreTemplate also resets the counter: when GetField returns null, the
        // ?. call further down skips its arguments too, so ScoreTemplate never runs for a kind
        // without a public score field.
        Counter.Starts = 0;
        var o = _rt.CreateObject("Tank");
        var smoke = _rt.CreateObject("Smoke");
        smoke.SetActive(false);
        var tank = (ExplosiveTankBase)o.AddComponent(kind);
        // Reflection lets one test body serve kinds with different public fields; a kind that
        // lacks the field is left as it is.
        kind.GetField("smoke")?.SetValue(tank, smoke);
        kind.GetField("score")?.SetValue(tank, ScoreTemplate());
        tank.TDamage(51f);
        _rt.Frame(1f / 60f);
        Assert.True(o.IsDestroyed);
        // The smoke began switched off, so it may be active only if the kind has a smoke field to
        // receive it. Of these four kinds only ExplosiveTank1 is expected to start a score object.
        Assert.Equal(kind.GetField("smoke") != null, smoke.ActiveSelf);
        Assert.Equal(kind == typeof(ExplosiveTank1) ? 1 : 0, Counter.Starts);
    }

    [Fact]
    public void The_smoke_leaving_member_leaves_its_smoke_from_the_simple_pool_where_it_stood()
    {
        var simple = _rt.CreateObject("SimplePool").AddComponent<PoolManager>();
        var column = new SceneObject("SmokeColumn");
        _rt.Frame(1f / 60f);
        simple.CreatePool(column, 1);
        // Reaches the single pooled copy through the hierarchy: the first child of SimplePool
        // groups the copies, and its first child is the copy. A change to how PoolManager parents
        // its objects breaks this lookup.
        var smoke = _rt.FindByPath("SimplePool")!.Transform.GetChild(0).GetChild(0).SceneObject;
        // Switched off so that finding it active later proves the blast took it from the pool.
        smoke.SetActive(false);

        var o = _rt.CreateObject("FuelTank");
        o.Transform.Position = new System.Numerics.Vector3(4, 0, -7);
        var tank = o.AddComponent<ExplosiveTank5>();
        tank.smokeOtherPool = column;
        tank.TDamage(50f);   // down to 0: not yet below it
        _rt.Frame(1f / 60f);
        Assert.False(smoke.ActiveSelf);
        tank.TDamage(1f);
        _rt.Frame(1f / 60f);
        Assert.True(o.IsDestroyed);
        Assert.True(smoke.ActiveSelf);
        // The smoke belongs to the pool, so it has to outlive the vehicle that was destroyed in
        // the same frame.
        Assert.False(smoke.IsDestroyed);
        Assert.Equal(new System.Numerics.Vector3(4, 0, -7), smoke.Transform.Position);
    }

    [Fact]
    public void Bullets_reach_the_vehicle_through_its_damage_receiver()
    {
        var o = _rt.CreateObject("Tank");
        var tank = o.AddComponent<ExplosiveTanknoScore>();
        var hull = _rt.CreateObject("Hull", o.Transform);
        hull.AddComponent<TDamageReceiver>();
        _rt.Frame(1f / 60f);
        // Three hits of 16 take 50 down to 2, and the fourth takes it to -14 and sets off the
        // blast. No frame runs after that, so the vehicle is still there for the last hit, which
        // must leave the health at -14.
        for (int i = 0; i < 3; i++) Hit(hull, 16f);
        Assert.Equal(2f, tank.health);
        Hit(hull, 16f);
        Assert.True(tank.exploded);
        Hit(o, 16f); // the vehicle itself takes no "Damage"
        Assert.Equal(-14f, tank.health);
    }

    [Fact]
    public void Barrel_stops_its_behaviour_on_every_hit_below_zero()
    {
        var o = _rt.CreateObject("Barrel");
        var barrel = o.AddComponent<ExplosiveBarrelComponent>();
        var fuse = o.AddComponent<Listed>();
        barrel.myComponent = fuse;
        Hit(o, 50f);
        Assert.True(fuse.Enabled);
        Hit(o, 1f);
        Assert.False(fuse.Enabled);
        // Re-enabling the fuse shows that the barrel has no once-only guard, unlike the smoking
        // tank: another hit below zero disables it again.
        fuse.Enabled = true;
        Hit(o, 1f);
        Assert.False(fuse.Enabled);
    }

    /// <summary>
    /// The run lasts 60 × 0.02 = 1.2 s from an intensity of 3. Rate 2 leaves 3 - 2.4 = 0.6, rate 0
    /// leaves 3, and rate 10 would remove 12, so the light must stop at 0 and not go negative.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.6f)]
    [InlineData(0f, 3f)]
    [InlineData(10f, 0f)]
    public void Flash_fades_linearly_by_its_rate(float rate, float after)
    {
        var o = _rt.CreateObject("Flash");
        var light = o.AddComponent<Light>();
        light.Intensity = 3f;
        o.AddComponent<FlashLight2>().LightMult = rate;
        // A frame of zero length lets the component start up without any fading, so the whole 1.2
        // s counts.
        _rt.Frame(0f);
        _rt.Run(60, 1.2f / 60f);
        Assert.Equal(after, light.Intensity, 3);

        // Reused from a pool, it flashes again from its authored intensity.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(3f, light.Intensity);
    }

    [Fact]
    public void Impact_sound_plays_at_a_random_pitch_for_each_particle_hit()
    {
        var o = _rt.CreateObject("Rock");
        var source = o.AddComponent<Rotorhawk.Engine.Audio.AudioSource>();
        source.Clip = "synth:impact";
        // With automatic play off, IsPlaying at the end can only come from the particle hits.
        source.PlayOnEnable = false;
        o.AddComponent<playColosion>().impa = source;
        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            Particles(o, Emitter(_rt, "Untagged"));
            Assert.InRange(source.Pitch, 1f, 1.9f);
            pitches.Add(source.Pitch);
        }
        Assert.True(source.IsPlaying);
        // Asks for more than 10 distinct values out of 20, which rules out a fixed pitch yet
        // tolerates some repeats.
        Assert.True(pitches.Count > 10);
    }
}
