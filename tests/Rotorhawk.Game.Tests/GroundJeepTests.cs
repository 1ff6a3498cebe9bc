/*
 * Tests a pooled jeep through its life: taken from the pool with its driving held off, damaged by
 * particles or bullets, exploded and returned. The constructor builds the jeep template with
 * smoke, two drivers and an explosion, then registers jeep and explosion in their separate pools.
 * Spawn takes a jeep from the first pool, and Boom counts how often the second pool restarts an
 * explosion.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class GroundJeepTests
{
    /// <summary>A driving behaviour the jeep holds off.</summary>
    public sealed class Driver : Behaviour { }

    /// <summary>Counts the explosions the simple pool restarts.</summary>
    public sealed class Boom : PoolObject
    {
        /// <summary>
        /// Thread-static, so tests running in parallel on other threads do not disturb the count.
        /// The constructor must zero it, as a thread may have run an earlier test.
        /// </summary>
        [ThreadStatic] public static int Reuses;
        public override void OnObjectReuse() => Reuses++;
    }

    private readonly Runtime _rt;
    private readonly ObjectPoolManager _pool;
    private readonly SceneObject _explosion;

    public GroundJeepTests()
    {
        var jeep = new SceneObject("Jeep");
        var ai = jeep.AddComponent<jeepAi>();
        var smoke = new SceneObject("Smoke");
        smoke.Transform.SetParent(jeep.Transform, false);
        ai.smoke = smoke;
        ai.component = new Behaviour[] { jeep.AddComponent<Driver>(), jeep.AddComponent<Driver>() };
        _explosion = new SceneObject("Explosion");
        _explosion.AddComponent<Boom>();
        ai.explosion = _explosion;
        (_rt, _pool) = PoolWorld.Create(("Jeep", 2, jeep));
        var simple = _rt.CreateObject("Effects").AddComponent<PoolManager>();
        // The explosion needs a pool before any jeep blows up, since the tests recognise a blast
        // by the reuse of a pooled copy.
        simple.CreatePool(_explosion, 3);
        Boom.Reuses = 0;
    }

    private jeepAi Spawn()
    {
        var o = _pool.Acquire("Jeep", new Vector3(5f, 0f, 5f), Quaternion.Identity)!;
        return o.GetComponent<jeepAi>()!;
    }

    [Fact]
    public void A_spawned_jeep_starts_whole_without_smoke_and_its_driving_waits_half_a_second()
    {
        var j = Spawn();
        Assert.Equal(100f, j.health);
        Assert.False(j.smoke!.ActiveSelf);
        Assert.All(j.component!, c => Assert.False(c.Enabled));
        // At 60 frames a second, 25 frames are about 0.42 s and the 10 that follow bring it to
        // 0.58 s, so the two checks bracket the half second.
        _rt.Run(25);
        Assert.All(j.component!, c => Assert.False(c.Enabled));
        _rt.Run(10);
        Assert.All(j.component!, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void Particle_hits_make_it_smoke_at_the_third_and_destroy_it_at_the_seventh()
    {
        var j = Spawn();
        _rt.Frame(1f / 60f);
        // A particle hit costs 15: two leave 70 without smoke, the third leaves 55 with smoke, the
        // sixth leaves 10 and the seventh -5, which destroys the jeep.
        for (int hit = 1; hit <= 6; hit++)
        {
            j.SceneObject.SendMessage("OnParticleCollision", _explosion);
            Assert.Equal(hit >= 3, j.smoke!.ActiveSelf);
            Assert.True(j.SceneObject.ActiveSelf);
        }
        Assert.Equal(10f, j.health);
        j.SceneObject.SendMessage("OnParticleCollision", _explosion);
        Assert.Equal(-5f, j.health);
        Assert.True(j.Exploded);
        // Destroyed here means switched off and back in the pool; the object itself lives on for
        // reuse.
        Assert.False(j.SceneObject.ActiveSelf);
        Assert.Equal(1, Boom.Reuses);
        Assert.All(j.component!, c => Assert.False(c.Enabled));
    }

    [Theory]
    [InlineData(16f, 7, -12f, true)]
    [InlineData(20f, 5, 0f, false)] // exactly 0 is still alive
    public void Bullet_damage_destroys_it_only_below_zero_and_never_smokes(float damage, int hits, float left, bool destroyed)
    {
        var j = Spawn();
        _rt.Frame(1f / 60f);
        // Seven hits of 16 pass through 4 to -12, so the last one destroys it; five of 20 stop at
        // exactly 0. The smoke stays off even there, though particle hits bring it on at 55.
        for (int i = 0; i < hits; i++) j.SceneObject.SendMessage("Damage", damage);
        Assert.Equal(left, j.health);
        Assert.Equal(destroyed, !j.SceneObject.ActiveSelf);
        Assert.Equal(destroyed ? 1 : 0, Boom.Reuses);
        Assert.False(j.smoke!.ActiveSelf);
    }

    [Fact]
    public void A_jeep_taken_from_the_pool_again_is_whole_and_held_again()
    {
        var j = Spawn();
        _rt.Frame(1f / 60f);
        j.Damage(150f);
        Assert.False(j.SceneObject.ActiveSelf);
        var again = Spawn();
        // Getting the same instance back is what gives the next checks their meaning: the health
        // of -50 and the exploded flag must have been reset on reuse.
        Assert.Same(j, again);
        Assert.Equal(100f, again.health);
        Assert.False(again.Exploded);
        Assert.False(again.smoke!.ActiveSelf);
    }

    [Fact]
    public void Without_an_explosion_template_it_still_goes_back_to_the_pool()
    {
        var j = Spawn();
        // Cleared on the spawned jeep, not on the template, so the blast has nothing to show but
        // must still switch the jeep off.
        j.explosion = null;
        _rt.Frame(1f / 60f);
        j.Damage(101f);
        Assert.False(j.SceneObject.ActiveSelf);
        Assert.Equal(0, Boom.Reuses);
    }
}
