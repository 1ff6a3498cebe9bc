/*
 * Checks the behaviours that release pooled objects on contact, on leaving a boundary or after a
 * time, along with the explosions they place and the score they report. The constructor builds a
 * runtime and a pool manager with small pools, and xUnit makes a new instance of the class for
 * each test case, so the pools start fresh. A typical test acquires a hazard through Destroyer and
 * a tagged body through Intruder, sends a trigger event, then reads ActiveSelf to see what went
 * back to its pool. Where a GameController matters, it has to be created before the destroyer,
 * whose start logic looks for it.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using static DamageTestKit;

public class DestroyContactTests
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt;
    private readonly ObjectPoolManager _mgr;

    public DestroyContactTests()
    {
        var hazard = new SceneObject("Hazard");
        hazard.AddComponent<BoxCollider>().IsTrigger = true;
        var intruder = new SceneObject("Intruder");
        intruder.AddComponent<BoxCollider>();
        (_rt, _mgr) = PoolWorld.Create(("Boom", 2, new SceneObject("Boom")), ("PlayerBoom", 2, new SceneObject("PlayerBoom")),
            ("Hazard", 1, hazard), ("Intruder", 2, intruder));
    }

    /// <summary>
    /// Gives the first active instance of a pool, or null when none is out, so a null result means
    /// that the explosion was not placed.
    /// </summary>
    private SceneObject? Placed(string pool) => _mgr.PoolLibrary!.Find(pool)!.Instances!.Select(i => i.GameObject).FirstOrDefault(o => o.ActiveSelf);

    /// <summary>
    /// Acquires the hazard at (1, 2, 3), adds the destroyer under test and runs one frame so that
    /// its start logic is done before any contact. The Hazard pool holds one object, so call this
    /// once per test.
    /// </summary>
    private T Destroyer<T>(out SceneObject obj) where T : Behaviour, new()
    {
        obj = _mgr.Acquire("Hazard", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var d = obj.AddComponent<T>();
        // The fields are looked up by name because T is open. GetField without flags finds public
        // fields, and the null-conditional call skips a destroyer that has no such field.
        typeof(T).GetField("explosion")?.SetValue(d, _mgr.PoolLibrary!.Find("Boom")!.Prefab);
        typeof(T).GetField("playerExplosion")?.SetValue(d, _mgr.PoolLibrary!.Find("PlayerBoom")!.Prefab);
        _rt.Frame(Dt);
        return d;
    }

    /// <summary>
    /// Acquires a body at (7, 0, 0), away from the hazard, so that an explosion's position tells
    /// which of the two objects it was placed on. The tag is set at each acquisition because the
    /// pooled objects are reused under different tags.
    /// </summary>
    private Collider Intruder(string tag)
    {
        var o = _mgr.Acquire("Intruder", new Vector3(7, 0, 0), Quaternion.Identity)!;
        o.Tag = tag;
        return o.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Creates the tagged controller and runs a frame so that it has started before a hazard looks
    /// for it.
    /// </summary>
    private GameController Controller()
    {
        var o = _rt.CreateObject("GameController");
        o.Tag = "GameController";
        var c = o.AddComponent<GameController>();
        _rt.Frame(Dt);
        return c;
    }

    /// <summary>
    /// Reads a non-public instance field by its name. Renaming gameOver or score in GameController
    /// still compiles, but GetField then returns null and the tests throw here.
    /// </summary>
    private static T Private<T>(GameController c, string field) => (T)typeof(GameController).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(c)!;

    // kind, intruder tag, intruder released, destroyer released, explosion at destroyer, player explosion at intruder
    [Theory]
    [InlineData(nameof(DestroyBulletByContact), "Enemy", false, true, true, false)]
    [InlineData(nameof(DestroyByBullet), "Bullet", true, true, false, true)]
    [InlineData(nameof(DestroyByBullet), "Untagged", true, true, false, false)]
    [InlineData(nameof(DestroyByContact_r), "Enemy", false, false, false, false)]
    [InlineData(nameof(DestroyByContact_r), "Boundary", false, false, false, false)]
    [InlineData(nameof(DestroyByContact_r), "Player", true, true, true, false)]
    [InlineData(nameof(Destroyother), "Boundary", false, false, false, false)]
    [InlineData(nameof(Destroyother), "Enemy", false, true, true, false)]
    public void Contact_destroyers_follow_their_row(string kind, string tag, bool otherReleased, bool selfReleased, bool boom, bool playerBoom)
    {
        SceneObject self;
        switch (kind)
        {
            case nameof(DestroyBulletByContact): Destroyer<DestroyBulletByContact>(out self); break;
            case nameof(DestroyByBullet): Destroyer<DestroyByBullet>(out self); break;
            case nameof(DestroyByContact_r): Destroyer<DestroyByContact_r>(out self); break;
            // The default arm serves Destroyother, so rows for a further destroyer need a case of
            // their own.
            default: Destroyer<Destroyother>(out self); break;
        }
        var other = Intruder(tag);
        Enter(self, other);

        Assert.Equal(!otherReleased, other.SceneObject.ActiveSelf);
        Assert.Equal(!selfReleased, self.ActiveSelf);
        // One comparison covers both presence and place: a missing explosion gives null on both
        // sides. For DestroyByBullet hit by "Bullet", Boom must be null and PlayerBoom must be at
        // (7, 0, 0).
        Assert.Equal(boom ? new Vector3(1, 2, 3) : (Vector3?)null, Placed("Boom")?.Transform.Position);
        Assert.Equal(playerBoom ? new Vector3(7, 0, 0) : (Vector3?)null, Placed("PlayerBoom")?.Transform.Position);
    }

    [Fact]
    public void The_boundary_sends_back_whatever_leaves_it()
    {
        var boundary = _rt.CreateObject("Boundary");
        boundary.AddComponent<DestroyByBoundary>();
        var rock = Intruder("Enemy");
        // Entering must leave the rock active, which shows that the release below comes from the
        // exit.
        Enter(boundary, rock);
        Assert.True(rock.SceneObject.ActiveSelf);
        Exit(boundary, rock);
        Assert.False(rock.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_player_reaching_a_hazard_ends_the_game_scores_and_places_both_explosions()
    {
        // Created ahead of the hazard, because the hazard's start logic logs an error text when it
        // finds no controller.
        var controller = Controller();
        var d = Destroyer<DestroyByContact>(out var self);
        d.scoreValue = 10;

        foreach (var passing in new[] { "Enemy", "Boundary" })
        {
            var o = Intruder(passing);
            Enter(self, o);
            Assert.True(o.SceneObject.ActiveSelf);
            // Handing the passer back keeps the two-object Intruder pool from running out before
            // the player's turn.
            _mgr.Release(o.SceneObject);
        }
        Assert.True(self.ActiveSelf);
        Assert.Null(Placed("Boom"));

        var player = Intruder("Player");
        Enter(self, player);
        Assert.True(Private<bool>(controller, "gameOver"));
        Assert.Equal(10, Private<int>(controller, "score"));
        Assert.Equal(new Vector3(1, 2, 3), Placed("Boom")!.Transform.Position);
        Assert.Equal(new Vector3(7, 0, 0), Placed("PlayerBoom")!.Transform.Position);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.False(self.ActiveSelf);
    }

    [Fact]
    public void A_shot_hazard_scores_without_ending_the_game()
    {
        var controller = Controller();
        var d = Destroyer<DestroyByContact>(out var self);
        d.scoreValue = 10;
        // A tag other than the player's still earns the 10 points, but must neither end the game
        // nor place the player explosion.
        Enter(self, Intruder("Bullet"));
        Assert.False(Private<bool>(controller, "gameOver"));
        Assert.Equal(10, Private<int>(controller, "score"));
        Assert.Null(Placed("PlayerBoom"));
    }

    [Fact]
    public void Without_a_controller_the_hazard_says_so_at_each_start_and_still_clears_both()
    {
        // The behaviour sits on the template here, not on an acquired object as in Destroyer, so
        // the pool knows it from the start and runs its start logic on acquisition. Its explosion
        // field stays unset, and the contact must still release both objects.
        var raider = new SceneObject("Raider");
        raider.AddComponent<BoxCollider>().IsTrigger = true;
        raider.AddComponent<DestroyByContact>().playerExplosion = _mgr.PoolLibrary!.Find("PlayerBoom")!.Prefab;
        _mgr.Add(raider, "Raider", 1);
        Log.Clear();
        var self = _mgr.Acquire("Raider", Vector3.Zero, Quaternion.Identity)!;
        _rt.Frame(Dt);
        // Its first acquisition runs start logic twice: from the pool and from the engine.
        Assert.Equal(2, Log.Count("Cannot find 'GameController' script"));
        var player = Intruder("Player");
        Enter(self, player);
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.False(self.ActiveSelf);
        Assert.NotNull(Placed("PlayerBoom"));

        // The Raider pool has one object, so this takes the released instance again. A reuse adds
        // a single start, which brings the count from 2 to 3.
        _mgr.Acquire("Raider", Vector3.Zero, Quaternion.Identity);
        _rt.Frame(Dt);
        Assert.Equal(3, Log.Count("Cannot find 'GameController' script"));
    }

    [Fact]
    public void A_timed_remover_rearms_at_every_acquisition()
    {
        var shell = new SceneObject("Shell");
        shell.AddComponent<DestroyByTime>().lifetime = 0.5f;
        _mgr.Add(shell, "Shell", 1);
        var o = _mgr.Acquire("Shell", Vector3.Zero, Quaternion.Identity)!;
        // Twenty frames are 0.4 s, short of the 0.5 s lifetime, and ten more make 0.6 s, just past
        // it.
        _rt.Run(20, 0.02f);
        Assert.True(o.ActiveSelf);
        _rt.Run(10, 0.02f);
        Assert.False(o.ActiveSelf);

        // With one object in the pool the same instance must come back, so the second round proves
        // that its timer starts over.
        Assert.Same(o, _mgr.Acquire("Shell", Vector3.Zero, Quaternion.Identity));
        _rt.Run(20, 0.02f);
        Assert.True(o.ActiveSelf);
        _rt.Run(10, 0.02f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Destroyit_runs_its_behaviour_for_a_while_after_each_appearance()
    {
        var o = _rt.CreateObject("Intro");
        // Kept inactive while it is set up, so that its first appearance happens with cam and
        // lifeTime already assigned.
        o.SetActive(false);
        var cam = o.AddComponent<Listed>();
        cam.Enabled = false;
        var d = o.AddComponent<Destroyit>();
        d.cam = cam;
        d.lifeTime = 1f;
        o.SetActive(true);
        Assert.True(cam.Enabled);
        // 45 frames are 0.9 s of the 1 s lifetime, and the next ten reach 1.1 s. Then the listed
        // behaviour is switched off while the object itself lives on.
        _rt.Run(45, 0.02f);
        Assert.True(cam.Enabled);
        _rt.Run(10, 0.02f);
        Assert.False(cam.Enabled);
        Assert.False(o.IsDestroyed);
        // Hiding and showing the object counts as a new appearance and must switch the behaviour
        // on again at once, without a frame in between.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(cam.Enabled);
    }
}
