/*
 * Drives the enemy spawners, hazard stream, tile streamer and teleport triggers through a Runtime
 * stepped in fixed frames, then reads back where objects with a given tag stand. Tests of pooled
 * spawners take their runtime and pool manager from PoolWorld.Create, while the others build a
 * bare Runtime. A test sets a component's fields before the next frame, because the start event
 * comes with that frame. Several loops release what they find after each frame, so a small pool
 * serves a long run and each object is counted once. Random placement is checked by gathering many
 * samples and comparing the set of offsets seen.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the tests
/// share the static Log, and one of them measures allocation.
/// </summary>
[Collection(Measured.Alone)]
public class SpawnPointTests
{
    /// <summary>
    /// Seconds per frame. 0.1 has no exact float form, so summed clock times drift slightly and the
    /// time checks allow 1e-3.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// Builds a template with new instead of CreateObject, so it belongs to no runtime and does not
    /// show up in the counts by tag.
    /// </summary>
    private static SceneObject Enemy(string name = "Enemy", string tag = "Enemy")
    {
        var t = new SceneObject(name) { Tag = tag };
        t.AddComponent<StartCounter>();
        return t;
    }

    /// <summary>
    /// ToList takes a snapshot, so a count read before a frame stays comparable with one read after
    /// it. Idle pool objects are not in it: a filled pool with no spawns gives an empty list.
    /// </summary>
    private static List<Vector3> Live(Runtime rt, string tag) => rt.FindAllWithTag(tag).Select(o => o.Transform.Position).ToList();

    /// <summary>
    /// Puts the top face of a 1 m thick box at y, which is why the centre lies half a metre lower:
    /// y = 1 gives a centre at 0.5.
    /// </summary>
    private static void Ground(Runtime rt, float y)
    {
        var g = rt.CreateObject("ground");
        g.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(500f, 1f, 500f);
    }

    /// <summary>
    /// Zero amplitude makes the surface flat, so a test can expect exactly the given height at
    /// whatever point it asks about.
    /// </summary>
    private static TerrainCollider Terrain(Runtime rt, float height)
    {
        var o = rt.CreateObject("terrain");
        o.Transform.Position = new Vector3(-100f, 0f, -100f);
        var t = o.AddComponent<TerrainCollider>();
        t.Amplitude = 0f;
        t.BaseHeight = height;
        return t;
    }

    /// <summary>
    /// Makes a spawner that needs no player and has no delay between spawns. The position is
    /// fractional on X and Z so that whole-metre offsets can be told apart from it, and Y = 4 is
    /// the height expected when there is no ground below.
    /// </summary>
    private static EnemySpawner_pool Footprint(Runtime rt, Vector3 scale, SceneObject template)
    {
        var o = rt.CreateObject("spawner");
        o.Transform.Position = new Vector3(0.3f, 4f, 0.7f);
        o.Transform.LocalScale = scale;
        var s = o.AddComponent<EnemySpawner_pool>();
        s.Objectman = new SceneObject?[] { template };
        s.PlayerEnter = false;
        s.TimeSpawn = 0f;
        return s;
    }

    /// <summary>
    /// PlayerEnter keeps its default here, so the spawner waits for a player. With a scale of 5 it
    /// stays idle for 5 s while the player is 6 m away, and wakes once the player is at 4 m.
    /// </summary>
    [Fact]
    public void Footprint_spawner_waits_for_a_near_player_and_spawns_at_most_one_per_3_seconds()
    {
        var enemy = Enemy();
        var (rt, _) = PoolWorld.Create(("Enemy", 20, enemy));
        var o = rt.CreateObject("spawner");
        o.Transform.LocalScale = new Vector3(5f, 1f, 5f);
        var s = o.AddComponent<EnemySpawner_pool>();
        s.Objectman = new SceneObject?[] { enemy };
        var player = rt.CreateObject("player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(6f, 0f, 0f);

        rt.Run(50, Dt);
        Assert.False(s.OnActive);
        Assert.Empty(Live(rt, "Enemy"));

        player.Transform.Position = new Vector3(4f, 0f, 0f);
        var times = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            // Nothing is released in this test, so a count that grows across one frame means a
            // spawn in that frame.
            int before = Live(rt, "Enemy").Count;
            rt.Frame(Dt);
            if (Live(rt, "Enemy").Count > before) times.Add(rt.Clock.Time);
        }
        Assert.True(s.OnActive);
        Assert.True(times.Count >= 3);
        // The 100 frames cover 10 s, room for at least three spawns more than 3 s apart. The small
        // allowance absorbs rounding in the summed clock.
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] > 3f - 1e-3f, $"{times[i - 1]} -> {times[i]}");
    }

    /// <summary>
    /// Releasing each enemy right after its frame keeps the live count near zero, so a cap on live
    /// objects would never be reached. Stopping at 10 shows that the cap counts spawns made.
    /// </summary>
    [Fact]
    public void Released_enemies_still_count_against_the_cap()
    {
        var enemy = Enemy();
        var (rt, mgr) = PoolWorld.Create(("Enemy", 20, enemy));
        var s = Footprint(rt, Vector3.One, enemy);
        for (int i = 0; i < 40; i++)
        {
            rt.Frame(Dt);
            // ToList copies the matches first, so releasing inside the loop cannot disturb the
            // enumeration.
            foreach (var e in rt.FindAllWithTag("Enemy").ToList()) mgr.Release(e);
        }
        Assert.Equal(10, s.Spawned); // the pool of 20 had more to give
    }

    /// <summary>
    /// The expected offsets are the whole numbers from minus half the scale up to, but not
    /// including, plus half. Scale 4 gives -2 to 1, and scale 1.5 leaves only 0 between -0.75 and
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(1.5f, new[] { 0 })]
    [InlineData(4f, new[] { -2, -1, 0, 1 })]
    public void Footprint_offsets_are_whole_metres_inside_the_scale(float scale, int[] offsets)
    {
        var enemy = Enemy();
        var (rt, mgr) = PoolWorld.Create(("Enemy", 5, enemy));
        var s = Footprint(rt, new Vector3(scale, 1f, 1f), enemy);
        var seen = new HashSet<int>();
        // Offsets are random, so 200 frames are sampled to make missing one of four very unlikely.
        for (int i = 0; i < 200; i++)
        {
            rt.Frame(Dt);
            foreach (var e in rt.FindAllWithTag("Enemy").ToList())
            {
                // Taking off the spawner's X of 0.3 leaves the offset, and rounding removes float
                // noise: -1.7 becomes -2.
                seen.Add((int)MathF.Round(e.Transform.Position.X - 0.3f));
                mgr.Release(e);
            }
            // Lifts the cap, which would otherwise end the sampling after a few spawns.
            s.MaxObject = int.MaxValue;
        }
        Assert.Equal(offsets.ToHashSet(), seen);
    }

    /// <summary>
    /// With ground at 1 the spawn drops from the spawner's height to Y = 1. With nothing below, it
    /// keeps the spawner's Y of 4.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 4f)]
    public void Spawns_land_on_the_ground_below_or_stay_at_the_spawner_height(bool ground, float y)
    {
        var enemy = Enemy();
        var (rt, _) = PoolWorld.Create(("Enemy", 5, enemy));
        if (ground) Ground(rt, 1f);
        Footprint(rt, Vector3.One, enemy);
        rt.Run(3, Dt);
        // Three frames may bring more than one enemy. Take(1) followed by Single demands at least
        // one and checks the first.
        var p = Assert.Single(Live(rt, "Enemy").Take(1));
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void Point_spawners_cap_by_tag_and_wait_their_time_before_the_first_spawn()
    {
        var enemy = Enemy();
        var (rt, _) = PoolWorld.Create(("Enemy", 20, enemy));
        var point = rt.CreateObject("point").Transform;
        point.Position = new Vector3(5f, 0f, 5f);
        var stranger = rt.CreateObject("stranger");
        // This object did not come from the spawner but carries the same tag, so it uses up one of
        // the five places under the cap.
        stranger.Tag = "Enemy";
        var s = rt.CreateObject("spawner").AddComponent<Spawner2pool>();
        (s.Objectman, s.spawnPoints, s.timeSpawn, s.enemyCount) = (enemy, new Transform?[] { point }, 1f, 5);
        float started = rt.Clock.Time + Dt; // the start event comes with the next frame

        float first = -1f;
        for (int i = 0; i < 100; i++)
        {
            rt.Frame(Dt);
            // The stranger already makes the count one, so the first spawn shows as a count above
            // one.
            if (first < 0f && Live(rt, "Enemy").Count > 1) first = rt.Clock.Time;
        }
        Assert.True(first - started > 1f, $"first spawn at {first}, start at {started}");
        // Five tagged objects, one of them not from the spawner: it stops at four of its own.
        Assert.Equal(5, Live(rt, "Enemy").Count);
        // The stranger still stands at the origin and is filtered out. What remains must be
        // exactly at the spawn point.
        Assert.All(Live(rt, "Enemy").Where(p => p != Vector3.Zero), p => Assert.Equal(new Vector3(5f, 0f, 5f), p));
    }

    /// <summary>
    /// Here enemyCount serves twice: as the number of live objects to stop at, and as the index of
    /// the template whose tag is counted. A value of 1 means one live object with the tag of
    /// template 1, "j".
    /// </summary>
    [Fact]
    public void Array_spawner_counts_the_tag_of_the_template_its_cap_names()
    {
        var a = Enemy("A", "Enemy");
        var b = Enemy("B", "j");
        var (rt, _) = PoolWorld.Create(("A", 20, a), ("B", 20, b));
        var point = rt.CreateObject("point").Transform;
        var s = rt.CreateObject("spawner").AddComponent<SpawnerAray1>();
        (s.Objectman, s.spawnPoints, s.timeSpawn, s.enemyCount) = (new SceneObject?[] { a, b }, new Transform?[] { point }, 0.5f, 1);
        rt.Run(200, Dt);
        // Spawning goes on until one "j" object (template 1) is live; "Enemy" ones do not count.
        Assert.Single(Live(rt, "j"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        s.enemyCount = 2; // names no template; refused at start
        // Two templates have indices 0 and 1, so 2 is out of range. A new component is needed
        // because the check comes with the start event: the next frame switches it off and logs an
        // error with its type name.
        var bad = rt.CreateObject("bad").AddComponent<SpawnerAray1>();
        (bad.Objectman, bad.spawnPoints, bad.enemyCount) = (new SceneObject?[] { a, b }, new Transform?[] { point }, 2);
        rt.Frame(Dt);
        Assert.False(bad.Enabled);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("SpawnerAray1"));
    }

    /// <summary>
    /// Intervals are checked across passes of three hazards as well as within them, so an extra
    /// pause between passes would fail the test.
    /// </summary>
    [Fact]
    public void Hazard_stream_spawns_from_its_start_wait_on_every_spawn_wait_forever()
    {
        var rock = Enemy("Rock", "Enemy");
        var (rt, mgr) = PoolWorld.Create(("Rock", 50, rock));
        var h = rt.CreateObject("stream").AddComponent<spawn_obj>();
        (h.hazards, h.spawnValues, h.hazardCount, h.spawnWait, h.startWait) = (new SceneObject?[] { rock }, new Vector3(6f, 1f, 16f), 3, 1f, 2f);
        // The start event comes with the next frame, so the waits are measured from that frame's
        // time.
        float t0 = rt.Clock.Time + 0.05f;
        var times = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            rt.Frame(0.05f);
            foreach (var r in rt.FindAllWithTag("Enemy").ToList())
            {
                times.Add(rt.Clock.Time - t0);
                // X is random within plus or minus spawnValues.X, while Y and Z are taken
                // unchanged.
                Assert.InRange(r.Transform.Position.X, -6f, 6f);
                Assert.Equal((1f, 16f), (r.Transform.Position.Y, r.Transform.Position.Z));
                // Released in the frame it appeared, so a rock adds one time only and the pool
                // does not run dry.
                mgr.Release(r);
            }
        }
        // Each wait ends in the first frame at or after its time (frames are 0.05 s).
        Assert.InRange(times[0], 2f - 1e-3f, 2.05f + 1e-3f);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1f - 1e-3f, 1.05f + 1e-3f);
        // The run lasts 20 s. Even with the longest waits, the sixteenth rock comes at 2.05 + 15 *
        // 1.05 = 17.8 s.
        Assert.True(times.Count >= 16);
    }

    /// <summary>
    /// hazardCount is left unset, so a pass has nothing to spawn and no spawn wait to pause on. Run
    /// returning at all is half of the check, and the logged error is the other half.
    /// </summary>
    [Fact]
    public void Hazard_stream_without_hazards_per_pass_says_so_and_does_not_hang()
    {
        var (rt, _) = PoolWorld.Create(("Rock", 5, Enemy("Rock")));
        var h = rt.CreateObject("stream").AddComponent<spawn_obj>();
        h.hazards = new SceneObject?[] { Enemy("Rock") };
        rt.Run(10, Dt);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("hazardCount"));
    }

    [Fact]
    public void Terrain_floor_is_one_metre_above_the_surface_even_from_below_it()
    {
        var rt = new Runtime();
        Terrain(rt, 5f);
        var s = rt.CreateObject("spawner").AddComponent<Spawner2pool>();
        rt.Frame(Dt);
        // The query starts at Y = -5, under the surface at 5, and still gives 5 + 1 = 6 with X and
        // Z untouched. PositionOnTerrain gives the bare surface point without the extra metre.
        Assert.Equal(new Vector3(3.3f, 6f, 7.7f), s.TerrainFloor(new Vector3(3.3f, -5f, 7.7f)));
        Assert.Equal(5f, s.PositionOnTerrain(new Vector3(3.3f, 50f, 7.7f)).Point.Y, 3);
    }

    /// <summary>
    /// Offsets run from -radius up to, but not including, +radius, so 2 gives -2 to 1, and 0 keeps
    /// clones on the spawner's own X and Z.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(2, new[] { -2, -1, 0, 1 })]
    public void Clone_spawner_sets_clones_above_the_terrain_within_its_radius(int radius, int[] offsets)
    {
        Log.Clear();
        var rt = new Runtime();
        Terrain(rt, 5f);
        var o = rt.CreateObject("spawner");
        // The spawner sits at Y = 2, below the terrain at 5, so a clone height of 6 can only have
        // come from the terrain.
        o.Transform.Position = new Vector3(10.3f, 2f, 20.7f);
        var s = o.AddComponent<Spawner>();
        (s.Objectman, s.timeSpawn, s.enemyCount, s.radiun) = (Enemy(), 0f, 1000, radius);
        rt.Run(200, Dt);
        var clones = Live(rt, "Enemy");
        Assert.True(clones.Count > 100);
        Assert.All(clones, p => Assert.Equal(6f, p.Y, 3));
        // Comparing sets fails both on an offset outside the range and on one that never came up.
        Assert.Equal(offsets.ToHashSet(), clones.Select(p => (int)MathF.Round(p.X - 10.3f)).ToHashSet());
        Assert.Equal(offsets.ToHashSet(), clones.Select(p => (int)MathF.Round(p.Z - 20.7f)).ToHashSet());
    }

    [Fact]
    public void Tile_streamer_keeps_eight_tiles_and_moves_the_row_on_past_the_safe_zone()
    {
        var rt = new Runtime();
        var player = rt.CreateObject("player");
        player.Tag = "Player";
        var tiles = new SceneObject?[] { new SceneObject("T0"), new SceneObject("T1"), new SceneObject("T2") };
        var m = rt.CreateObject("tiles").AddComponent<TileManager>();
        m.tilePrefabs = tiles;
        rt.Frame(Dt);
        // Eight tiles of 10 m lie end to end from Z = 0 to 70, so the next one belongs at 80.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 10f), m.ActiveTiles.Select(t => t.Transform.Position.Z));
        var first = m.ActiveTiles[0];
        Assert.False(first.Name.StartsWith("T0")); // the last index starts at 0, so the first pick differs from it

        // At exactly 10 the row stays put, and a hair beyond it the first tile is destroyed and a
        // new one laid at 80. The limit itself is still inside the safe zone.
        player.Transform.Position = new Vector3(0f, 0f, 10f);
        rt.Frame(Dt);
        Assert.Equal(8, m.ActiveTiles.Count);
        player.Transform.Position = new Vector3(0f, 0f, 10.01f);
        rt.Frame(Dt);
        Assert.True(first.IsDestroyed);
        Assert.Equal(80f, m.ActiveTiles[^1].Transform.Position.Z);

        // Fifty moves replace the whole row several times, so the neighbours compared below were
        // picked during play.
        for (int i = 0; i < 50; i++)
        {
            player.Transform.Position += new Vector3(0f, 0f, 10f);
            rt.Frame(Dt);
        }
        var names = m.ActiveTiles.Select(t => t.Name).ToList();
        for (int i = 1; i < names.Count; i++) Assert.NotEqual(names[i - 1], names[i]);
    }

    [Theory]
    [InlineData("ABCDE")]
    [InlineData("AB")]
    [InlineData("A")]
    [InlineData("ABA")] // a template listed twice can come up twice running
    public void Tiles_made_ready_at_load_are_all_the_stream_ever_clones(string listed)
    {
        var rt = new Runtime();
        var player = rt.CreateObject("player");
        player.Tag = "Player";
        // One template per distinct letter, so "ABA" lists the same object twice instead of two
        // that look alike.
        var templates = listed.Distinct().ToDictionary(c => c, c => new SceneObject(c.ToString()));
        var m = rt.CreateObject("tiles").AddComponent<TileManager>();
        m.tilePrefabs = listed.Select(c => (SceneObject?)templates[c]).ToArray();
        // Must come before the first frame, so the row can be filled from clones made ahead.
        rt.PrepareClones();
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 400; i++)
        {
            rt.Frame(Dt);
            // Collects distinct clones over 400 moves. Reused tiles add nothing, so the set's size
            // per template can be held against ClonesHeld.
            seen.UnionWith(m.ActiveTiles);
            player.Transform.Position += new Vector3(0f, 0f, 10f);
        }
        // Every clone the row took was one made while the scene loaded: a tile cloned in play would be one more.
        foreach (var (name, template) in templates)
            Assert.InRange(seen.Count(t => t.Name.StartsWith(name.ToString())), 1, ((IHoldsClones)m).ClonesHeld(template));
    }

    /// <summary>
    /// With one template there is no different tile to pick, so the rule against repeating a
    /// neighbour has to give way.
    /// </summary>
    [Fact]
    public void A_single_tile_template_is_used_for_every_tile()
    {
        var rt = new Runtime();
        rt.CreateObject("player").Tag = "Player";
        var m = rt.CreateObject("tiles").AddComponent<TileManager>();
        m.tilePrefabs = new SceneObject?[] { new SceneObject("Only") };
        rt.Frame(Dt);
        Assert.All(m.ActiveTiles, t => Assert.StartsWith("Only", t.Name));
    }

    [Fact]
    public void Triggers_switch_on_and_teleport_only_for_j_units()
    {
        var rt = new Runtime();
        var marker = rt.CreateObject("marker").Transform;
        marker.Position = new Vector3(7f, 8f, 9f);
        var moved = rt.CreateObject("moved");
        var spawnPoint = rt.CreateObject("spawnPoint");
        spawnPoint.SetActive(false);
        var zone = rt.CreateObject("zone");
        // The names mislead: teleObj is the destination, and telepTo is the object that gets moved
        // there.
        var tp = zone.AddComponent<teleport>();
        (tp.teleObj, tp.telepTo) = (marker, moved);
        zone.AddComponent<tEnter>().apSpawn = spawnPoint;

        var other = rt.CreateObject("other").AddComponent<BoxCollider>();
        // SendMessage calls the handlers of both components on the zone directly, so no physics
        // step is needed.
        zone.SendMessage("OnTriggerEnter", other);
        Assert.Equal(Vector3.Zero, moved.Transform.Position);
        Assert.False(spawnPoint.ActiveSelf);

        var unit = rt.CreateObject("unit");
        unit.Tag = "j";
        zone.SendMessage("OnTriggerEnter", unit.AddComponent<BoxCollider>());
        Assert.Equal(marker.Position, moved.Transform.Position);
        // The unit only sets off the trigger. It is telepTo that moves, so the unit stays at the
        // origin.
        Assert.Equal(Vector3.Zero, unit.Transform.Position);
        Assert.True(spawnPoint.ActiveSelf);

        var r = rt.CreateObject("button").AddComponent<teleportRandom>();
        (r.target, r.teleportPos) = (unit, marker.SceneObject);
        r.Telep();
        Assert.Equal(marker.Position, unit.Transform.Position);
    }

    /// <summary>
    /// Each spawner gets its own tag, so the three can run side by side and be counted apart.
    /// Single after five frames shows that none of them spawned again.
    /// </summary>
    [Fact]
    public void Start_clones_appear_once_where_they_are_asked_for()
    {
        var rt = new Runtime();
        var point = rt.CreateObject("point");
        point.Transform.Position = new Vector3(10f, 0f, 0f);
        var sr = rt.CreateObject("super").AddComponent<SuperRandomSpawner>();
        (sr.spawnees, sr.spawnPoints, sr.radius) = (new SceneObject?[] { Enemy("A") }, new SceneObject?[] { point }, 2f);
        var rs = rt.CreateObject("random").AddComponent<RandomSpawner>();
        (rs.spawnees, rs.spawnPos) = (new SceneObject?[] { Enemy("B", "j") }, point.Transform);
        var ss = rt.CreateObject("start");
        ss.Transform.Position = new Vector3(0f, 3f, 0f);
        ss.AddComponent<spawnStart>().spawn = Enemy("C", "h");
        rt.Run(5, Dt);

        var a = Assert.Single(Live(rt, "Enemy"));
        Assert.True(Vector3.Distance(a, point.Transform.Position) <= 2f);
        Assert.Equal(point.Transform.Position, Assert.Single(Live(rt, "j")));
        Assert.Equal(new Vector3(0f, 3f, 0f), Assert.Single(Live(rt, "h")));
    }

    [Fact]
    public void Spawners_at_their_caps_allocate_nothing_per_frame()
    {
        var enemy = Enemy();
        var (rt, _) = PoolWorld.Create(("Enemy", 20, enemy));
        var point = rt.CreateObject("point").Transform;
        var field = Footprint(rt, new Vector3(4f, 1f, 4f), enemy);
        field.MaxObject = 3;
        var s2 = rt.CreateObject("s2").AddComponent<Spawner2pool>();
        (s2.Objectman, s2.spawnPoints, s2.timeSpawn, s2.enemyCount) = (enemy, new Transform?[] { point }, 0f, 6);
        var player = rt.CreateObject("player");
        player.Tag = "Player";
        rt.CreateObject("tiles").AddComponent<TileManager>().tilePrefabs = new SceneObject?[] { new SceneObject("T0"), new SceneObject("T1") };
        // Warm-up: the caps are reached and first-use allocations are made before the measurement
        // starts.
        rt.Run(30, Dt);
        Assert.Equal(6, Live(rt, "Enemy").Count);

        // The counter covers the current thread. Live must not be called between the two readings,
        // since its list would count as garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(120, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Demo_scene_fills_its_spawners()
    {
        var rt = PoolDemoSceneTests.Load("SpawnDemo");
        // 120 frames of 0.05 s give the scene 6 s to fill its spawners.
        rt.Run(120, 0.05f);
        Assert.Equal(5, Live(rt, "h").Count);
        Assert.NotEmpty(Live(rt, "Enemy")); // rocks; the crate field waits for the player
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
