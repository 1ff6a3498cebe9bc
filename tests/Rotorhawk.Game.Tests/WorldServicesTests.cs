/*
 * Checks that state reached through static members, such as singletons, pause, preferences, layers
 * and the log, follows the current Runtime. Making a Runtime makes it current on its thread, and
 * MakeCurrent switches back to an earlier one. The first test alternates two worlds on one thread,
 * the second runs two worlds side by side on two threads.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>The game's named singletons and the engine's ambient services belong to one world each.</summary>
public class WorldServicesTests
{
    [Fact]
    public void Two_worlds_on_one_thread_never_see_each_others_counters_pause_or_prefs()
    {
        var a = new Runtime();
        var counter = a.CreateObject("HUD").AddComponent<Instance_UI_Canvas>();
        Prefs.SetInt("score", 7);
        // The test object itself is the holder, so the release below must pass the same one.
        GamePause.Hold(this);
        Assert.Same(counter, Instance_UI_Canvas.instance);

        var b = new Runtime();
        Assert.Null(Instance_UI_Canvas.instance);
        Assert.False(GamePause.Paused);
        Assert.Equal(1f, b.Clock.Scale);

        a.MakeCurrent();
        Assert.Same(counter, Instance_UI_Canvas.instance);
        Assert.True(GamePause.Paused);
        Assert.Equal(7, Prefs.GetInt("score"));
        GamePause.Release(this);

        // A destroyed counter leaves its world without one, instead of a dead one to call.
        a.DestroyNow(counter.SceneObject);
        Assert.Null(Instance_UI_Canvas.instance);
    }

    [Fact]
    public void Worlds_on_two_threads_keep_their_own_log_layers_prefs_and_singletons()
    {
        var results = new string[2];
        var threads = new Thread[2];
        using var bothMade = new Barrier(2);
        for (int i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy or
            // both threads could read a later value.
            int n = i;
            threads[i] = new Thread(() =>
            {
                var rt = new Runtime();
                var counter = rt.CreateObject("HUD" + n).AddComponent<Instance_UI_Canvas_Count_Up_Down>();
                Layers.SetName(20, "Layer" + n);
                Prefs.Store = new PreferenceStore();
                Prefs.SetInt("who", n);
                Log.Info("world " + n);
                // Neither thread goes on until both have written their values. State shared by
                // mistake would by then hold the other world's data and show up in the results.
                bothMade.SignalAndWait();
                rt.Run(3);
                results[n] = string.Join(",",
                    ReferenceEquals(Instance_UI_Canvas_Count_Up_Down.instance, counter),
                    Layers.LayerToName(20), Prefs.GetInt("who"),
                    Log.Contains("world " + n), Log.Contains("world " + (1 - n)));
            });
            threads[i].Start();
        }
        // Joining first makes both slots ready to read, and it keeps the asserts on the test's own
        // thread, where xUnit can report a failure.
        foreach (var t in threads) t.Join();
        Assert.Equal("True,Layer0,0,True,False", results[0]);
        Assert.Equal("True,Layer1,1,True,False", results[1]);
    }
}
