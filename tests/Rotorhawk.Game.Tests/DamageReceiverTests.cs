/*
 * Checks the receivers that are placed in the scene rather than pooled: when bullets and particles
 * break them, and what a detonation does to the objects they refer to. Receiver builds a kind with
 * its references wired and returns a probe that tells whether it has gone off, because kinds show
 * it differently: some are destroyed, one turns into a wreck, one is switched off. The theories
 * run one rule over many kinds through that probe, and the facts look at single classes. The last
 * test measures allocations on hits that break nothing.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;
using static DamageTestKit;

[Collection(Measured.Alone)]
public class DamageReceiverTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene objects carry over
    /// from one case to another.
    /// </summary>
    private readonly Runtime _rt = new();

    /// <summary>A receiver on its own object with the references its detonation needs; returns a probe of "has it gone off".</summary>
    private (SceneObject obj, Func<bool> detonated) Receiver(string kind)
    {
        var o = _rt.CreateObject(kind);
        var child = _rt.CreateObject("Part", o.Transform);
        // The kinds that break out of the switch share the probe at the end. Those that return
        // early bring their own probe and skip the frame below it.
        switch (kind)
        {
            case nameof(DamageCroud): o.AddComponent<DamageCroud>(); break;
            case nameof(DamageEnable): o.AddComponent<DamageEnable>(); break;
            case nameof(DamageEnable2):
            {
                var r = o.AddComponent<DamageEnable2>();
                r.smoke2 = _rt.CreateObject("Smoke2");
                r.smoke2.SetActive(false);
                // This kind stays in the scene after detonating, so IsDestroyed would never report
                // it. The smoke switched off above comes on at detonation and serves as the sign
                // instead.
                return (o, () => r.smoke2.ActiveSelf);
            }
            case nameof(DamageEnableBullet): o.AddComponent<DamageEnableBullet>().detachChildObj = child.Transform; break;
            case nameof(DamageEnablefrompoolParticle2): o.AddComponent<DamageEnablefrompoolParticle2>().detachChildObj = child.Transform; break;
            case nameof(DamageEnableTeleport):
            {
                var r = o.AddComponent<DamageEnableTeleport>();
                r.detachChildObj = child.Transform;
                // A detonation moves these objects to their spots and enables the collider, so all
                // of them must be set for it to run to its end.
                r.SpObj = _rt.CreateObject("SpObj"); r.Sp = _rt.CreateObject("Sp");
                r.SpObj2 = _rt.CreateObject("SpObj2"); r.Sp2 = _rt.CreateObject("Sp2");
                r.playerObj = _rt.CreateObject("Player"); r.telePTo = _rt.CreateObject("PlayerSpot");
                r.jeepObj = _rt.CreateObject("Jeep"); r.teleJeepSpot = _rt.CreateObject("JeepSpot");
                r.colliderr = _rt.CreateObject("Gate").AddComponent<Rotorhawk.Engine.Physics.BoxCollider>();
                break;
            }
            case nameof(OnPCol):
                o.AddComponent<OnPCol>().brokenGlass = _rt.CreateObject("Glass").AddComponent<CanvasGroup>();
                break;
            case nameof(DanageChildRocket):
            {
                var r = o.AddComponent<DanageChildRocket>();
                r.detachChildObj = child.Transform;
                r.helth = _rt.CreateObject("Base").AddComponent<DanageParent>();
                // A broken part is switched off, not destroyed, and that shows at once without
                // running a frame.
                return (o, () => !o.ActiveSelf);
            }
            default: throw new ArgumentException(kind);
        }
        _rt.Frame(1f / 60f);
        // Destruction takes effect at the end of a frame, so the probe runs one before it looks.
        // Asking therefore advances the scene, and a receiver that should hold has to survive that
        // frame too.
        return (o, () => { _rt.Frame(1f / 60f); return o.IsDestroyed; });
    }

    /// <summary>
    /// Health lives in a different field in each family, so the first component that matches
    /// decides which one is set. For OnPCol it is health2, the one bullets wear down; its health is
    /// for particles. An object with no match is left unchanged without an error.
    /// </summary>
    private static void SetHealth(SceneObject o, float h)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case DamageReceiver r: r.health = h; return;
                case DanageChildBase child: child.thisHealth = h; return;
                case OnPCol glass: glass.health2 = h; return;
            }
        }
    }

    [Theory]
    [InlineData(nameof(DamageCroud))]
    [InlineData(nameof(DamageEnable))]
    [InlineData(nameof(DamageEnable2))]
    [InlineData(nameof(DamageEnableBullet))]
    [InlineData(nameof(DamageEnableTeleport))]
    [InlineData(nameof(DamageEnablefrompoolParticle2))]
    [InlineData(nameof(DanageChildRocket))]
    [InlineData(nameof(OnPCol))]
    public void A_hit_to_exactly_zero_holds_and_the_next_breaks_it(string kind)
    {
        var (o, detonated) = Receiver(kind);
        // The same start for all kinds, whatever their defaults: 32 - 16 - 16 is exactly 0 and
        // must hold, and 0.5 more gives -0.5 and breaks it. These values are exact in a float, so
        // no rounding blurs the boundary.
        SetHealth(o, 32f);
        Hit(o, 16f);
        Hit(o, 16f);
        Assert.False(detonated());
        Hit(o, 0.5f);
        Assert.True(detonated());
    }

    /// <summary>
    /// The number is the hit that must break the receiver; -1 means it must still stand after 30.
    /// DamageEnableTeleport appears twice because the emitter's tag decides: it breaks at the 21st
    /// hit from "ai" and ignores "Untagged".
    /// </summary>
    [Theory]
    [InlineData(nameof(DamageCroud), "Untagged", 1)]
    [InlineData(nameof(DamageEnableTeleport), "ai", 21)]
    [InlineData(nameof(DamageEnableTeleport), "Untagged", -1)]
    [InlineData(nameof(DamageEnablefrompoolParticle2), "Untagged", 6)]
    [InlineData(nameof(OnPCol), "Untagged", -1)]
    [InlineData(nameof(DamageEnable), "ai", -1)]
    public void Particle_hits_wear_down_by_the_class_amount(string kind, string emitterTag, int hitsToBreak)
    {
        var (o, detonated) = Receiver(kind);
        var emitter = Emitter(_rt, emitterTag);
        int hits = hitsToBreak < 0 ? 30 : hitsToBreak;
        // Deals one hit fewer than needed, so 21 means 20 here and the last one below. With 1 the
        // loop does not run, and the check that follows looks at an untouched receiver.
        for (int i = 1; i < hits; i++) Particles(o, emitter);
        Assert.False(detonated());
        Particles(o, emitter);
        Assert.Equal(hitsToBreak > 0, detonated());
    }

    [Fact]
    public void DamageEnable_smokes_below_80_whether_or_not_it_detonates()
    {
        var o = _rt.CreateObject("Target");
        var r = o.AddComponent<DamageEnable>();
        r.smoke = _rt.CreateObject("Smoke");
        r.smoke.SetActive(false);
        // 100 - 16 = 84 keeps the smoke off, 68 is below 80 and lights it, and the hit of 100 ends
        // at -32 and detonates.
        Hit(o, 16f);
        Assert.Equal(84f, r.health);
        Assert.False(r.smoke.ActiveSelf);
        Hit(o, 16f);
        Assert.True(r.smoke.ActiveSelf);
        Assert.False(r.exploded);
        Hit(o, 100f);
        Assert.True(r.exploded);
    }

    [Fact]
    public void DamageEnable2_stays_as_a_wreck_and_detonates_once()
    {
        // The count is static and outlives a test, so it has to be zeroed before the score is
        // cloned.
        Counter.Starts = 0;
        // Created outside the runtime, as a template. The one start counted below comes from the
        // clone that the detonation places.
        var score = new SceneObject("Score");
        score.AddComponent<Counter>();
        var o = _rt.CreateObject("Jeep");
        var r = o.AddComponent<DamageEnable2>();
        r.score = score;
        r.smoke = _rt.CreateObject("Smoke");
        r.smoke2 = _rt.CreateObject("Smoke2");
        r.smoke2.SetActive(false);
        o.Transform.Position = new(4, 0, 9);

        Hit(o, 60f);
        _rt.Frame(1f / 60f);
        Assert.Equal(1, Counter.Starts);
        Assert.False(r.smoke.ActiveSelf);
        Assert.True(r.smoke2.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(4, 0, 9), _rt.Find("Score(Clone)")!.Transform.Position);

        // Switched back on by hand: a second detonation would turn it off again, so finding it on
        // below shows there was none. Health still drops, from -10 to -70.
        r.smoke.SetActive(true);
        Hit(o, 60f);
        _rt.Frame(1f / 60f);
        Assert.Equal(-70f, r.health);
        Assert.Equal(1, Counter.Starts);
        Assert.True(r.smoke.ActiveSelf);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Guarded_receivers_detonate_once_within_the_frame_unguarded_ones_each_hit()
    {
        var guarded = _rt.CreateObject("Crowd").AddComponent<DamageCroud>();
        Hit(guarded.SceneObject, 60f);
        Assert.True(guarded.exploded);

        // Without the guard a second hit in the same frame runs the detonation again: the detached child is
        // already free, the smoke comes on again, and the object still leaves at the end of the frame.
        var o = _rt.CreateObject("Tower");
        var part = _rt.CreateObject("Pilot", o.Transform);
        var r = o.AddComponent<DamageEnableBullet>();
        r.detachChildObj = part.Transform;
        r.smoke = _rt.CreateObject("Smoke", o.Transform);
        r.smoke.SetActive(false);
        Hit(o, 101f);
        // Cleared by hand so that the next hit has to light it again for the check below to pass.
        r.smoke.SetActive(false);
        Hit(o, 1f);
        Assert.True(r.smoke.ActiveSelf);
        _rt.Frame(1f / 60f);
        Assert.True(o.IsDestroyed);
        // The part was a child of the destroyed object and survives because detonation detached it
        // first.
        Assert.False(part.IsDestroyed);
        Assert.Null(part.Transform.Parent);
    }

    [Fact]
    public void Teleport_receiver_moves_the_stage_on()
    {
        var (o, detonated) = Receiver(nameof(DamageEnableTeleport));
        var r = o.GetComponent<DamageEnableTeleport>()!;
        // Disabled first, so that finding it enabled later can only come from the detonation. The
        // spots get different positions, so two mixed-up references would show.
        r.colliderr!.Enabled = false;
        r.Sp!.Transform.Position = new(1, 2, 3);
        r.Sp2!.Transform.Position = new(4, 5, 6);
        r.telePTo!.Transform.Position = new(7, 8, 9);
        r.teleJeepSpot!.Transform.Position = new(-1, -2, -3);
        Hit(o, 150f);
        // Read before any frame runs: the moves happen during the hit itself, and only the
        // destruction waits for the probe's frame.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), r.SpObj!.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), r.SpObj2!.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(7, 8, 9), r.playerObj!.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-1, -2, -3), r.jeepObj!.Transform.Position);
        Assert.True(r.colliderr.Enabled);
        Assert.True(detonated());
    }

    [Fact]
    public void An_unset_required_reference_ends_the_detonation_with_a_clear_error()
    {
        var o = _rt.CreateObject("Tower");
        // detachChildObj stays unset here. The error ends up in the log instead of escaping from
        // Hit, and the detonation stops before it lights the smoke or destroys the object.
        var r = o.AddComponent<DamageEnableBullet>();
        r.smoke = _rt.CreateObject("Smoke");
        r.smoke.SetActive(false);
        // The log is static, so entries from earlier tests could otherwise satisfy the search
        // below.
        Log.Clear();
        Hit(o, 150f);
        _rt.Frame(1f / 60f);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("detachChildObj of Tower (DamageEnableBullet) is not set"));
        Assert.False(r.smoke.ActiveSelf);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Hits_and_particles_that_do_not_detonate_make_no_garbage()
    {
        var o = _rt.CreateObject("Target");
        var r = o.AddComponent<DamageEnable>();
        // Large enough for both rounds: 2 × 500 hits of 16 take 16,000 off a million, so the
        // target neither smokes nor detonates and only the plain hit path is measured.
        r.health = 1e6f;
        r.smoke = _rt.CreateObject("Smoke");
        var crowd = _rt.CreateObject("Walker").AddComponent<DamageCroud>();
        crowd.health = 1e9f;
        var emitter = Emitter(_rt, "ai");
        _rt.Frame(1f / 60f);
        HitMany(o, crowd.SceneObject, emitter); // warms the dispatch up
        long before = GC.GetAllocatedBytesForCurrentThread();
        HitMany(o, crowd.SceneObject, emitter);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Static, so it captures nothing and the calls add no allocation of their own.
        static void HitMany(SceneObject target, SceneObject walker, SceneObject emitter)
        {
            for (int i = 0; i < 500; i++)
            {
                Hit(target, 16f);
                Particles(walker, emitter);
            }
        }
    }
}
