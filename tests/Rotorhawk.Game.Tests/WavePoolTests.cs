/*
 * Checks the wave spawners that take their enemies from an ObjectPoolManager. World makes a
 * runtime with one pool, Spawner adds a spawner of the chosen type with a single wave, and the
 * tests step time and read the log, the state and the live tagged objects. The pool is registered
 * under the template's name, and that same template is the wave's enemy, so the two helpers must
 * be given the same object.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Tests;

/// <summary>The pooled wave spawners: enemies by pool name, and the tag each one waits on.</summary>
public class WavePoolTests
{
    private const float Dt = 0.25f;

    public WavePoolTests() => Log.Clear();

    private static (Runtime rt, ObjectPoolManager pool) World(SceneObject template, int poolSize, bool enforce)
    {
        var rt = new Runtime(11);
        var host = rt.CreateObject("pool");
        var pool = host.AddComponent<ObjectPoolManager>();
        pool.EnforcePooling = enforce;
        pool.PoolLibrary!.Nodes.Add(new Cobalt.PoolLibraryNode(poolSize, template.Name, template));
        return (rt, pool);
    }

    /// <summary>
    /// T and TWave must belong together, as a spawner with its own nested Wave type. The point (3,
    /// 0, 7) is what the position assert compares with.
    /// </summary>
    private static T Spawner<T, TWave>(Runtime rt, SceneObject template, int count, float rate)
        where T : WaveSpawnerBase<TWave>, new() where TWave : WaveDefinition, new()
    {
        var point = rt.CreateObject("sp").Transform;
        point.Position = new Vector3(3, 0, 7);
        var sp = rt.CreateObject("waves").AddComponent<T>();
        sp.spawnPoints = new[] { point };
        sp.waves = new[] { new TWave { name = "Pooled", enemy = template.Transform, count = count, rate = rate } };
        return sp;
    }

    /// <summary>
    /// Four enemies are asked for from a pool of two. The spawner logs four spawns while two
    /// objects are live, and the wave still moves on to waiting.
    /// </summary>
    [Fact]
    public void ExhaustedPoolUnderEnforcedPoolingStillFinishesTheCount()
    {
        var template = new SceneObject("Grunt") { Tag = "Enemy" };
        var (rt, pool) = World(template, poolSize: 2, enforce: true);
        var sp = Spawner<WaveSpawnerpool_Enemy, WaveSpawnerpool_Enemy.Wave>(rt, template, count: 4, rate: 4f);

        rt.Run(20, Dt);
        rt.Run(4, Dt); // enemies at 5.25, 5.5, 5.75 and 6.0 s
        Assert.Equal(4, Log.Count("Spawning Enemy: Grunt"));
        // ToArray takes a snapshot, so the same two objects can be released later.
        var live = rt.FindAllWithTag("Enemy").ToArray();
        Assert.Equal(2, live.Length);
        Assert.All(live, e => Assert.Equal(new Vector3(3, 0, 7), e.Transform.Position));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        rt.Frame(Dt); // the wait after the fourth enemy
        Assert.Equal(WaveSpawnerpool_Enemy.SpawnState.WAITING, sp.State);
        rt.Run(8, Dt);
        Assert.False(Log.Contains("Wave Completed!"));

        // Released objects no longer count as live tagged enemies. Four frames span one second,
        // enough to reach the next search whatever its phase.
        foreach (var e in live) pool.Release(e);
        rt.Run(4, Dt);
        Assert.True(Log.Contains("Wave Completed!"));
        Assert.Equal(WaveSpawnerpool_Enemy.SpawnState.COUNTING, sp.State);
    }

    /// <summary>
    /// Pairs each spawner with its own tag, which must hold the wave open, and with another
    /// spawner's tag, which must not.
    /// </summary>
    public static TheoryData<string, string, bool> TagCases => new()
    {
        { nameof(WaveSpawnerpool), "h", true },
        { nameof(WaveSpawnerpool), "Enemy", false },
        { nameof(WaveSpawnerpool_Enemy), "Enemy", true },
        { nameof(WaveSpawnerpool_Enemy), "j", false },
        { nameof(WaveSpawnerpool_j), "j", true },
        { nameof(WaveSpawnerpool_j), "h", false },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void EachSpawnerWaitsOnlyOnItsOwnTag(string spawner, string enemyTag, bool waits)
    {
        var template = new SceneObject("Unit") { Tag = enemyTag };
        var (rt, _) = World(template, poolSize: 3, enforce: false);
        // The last arm takes any other name, so a spawner added to TagCases needs an arm of its
        // own here.
        IWaveSpawner sp = spawner switch
        {
            nameof(WaveSpawnerpool) => Spawner<WaveSpawnerpool, WaveSpawnerpool.Wave>(rt, template, 1, 4f),
            nameof(WaveSpawnerpool_Enemy) => Spawner<WaveSpawnerpool_Enemy, WaveSpawnerpool_Enemy.Wave>(rt, template, 1, 4f),
            _ => Spawner<WaveSpawnerpool_j, WaveSpawnerpool_j.Wave>(rt, template, 1, 4f),
        };
        // Countdown, one enemy, its wait, then the first search at 6.5 s.
        rt.Run(26, Dt);
        // The enemy is still live in both outcomes, so a completed wave means that its tag was
        // ignored, not that it had gone.
        Assert.Single(rt.FindAllWithTag(enemyTag));
        Assert.Equal(!waits, Log.Contains("Wave Completed!"));
        Assert.Equal(!waits, sp.IsCounting);
    }
}
