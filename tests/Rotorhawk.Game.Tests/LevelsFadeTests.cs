/*
 * Tests the panel fader and the scene fader by stepping a Runtime through known amounts of time. A
 * fade is a routine that moves a CanvasGroup's alpha with the physics step and logs "done" when it
 * ends, so the number of "done" entries tells how many fades have finished. That count makes the
 * log clearing in the constructor necessary. Activating a panel starts its fade-in, which some
 * tests stop first to watch another fade alone.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

public class LevelsFadeTests
{
    private readonly Runtime _rt;

    public LevelsFadeTests()
    {
        Log.Clear();
        GameSetup.Register();
        _rt = new Runtime();
        // The step is fixed because the frame counts below rely on it: a frame of 0.02 s holds one
        // physics step, a frame of 0.01 s half of one.
        _rt.Clock.FixedStep = 0.02f;
    }

    /// <summary>An inactive panel with a canvas group at <paramref name="alpha"/> and its fader.</summary>
    private (SceneObject panel, CanvasGroup group, UIFader fader) Panel(float alpha)
    {
        var o = _rt.CreateObject("Panel");
        // Deactivating before the fader is added keeps the fade-in from starting until the test
        // activates the panel.
        o.SetActive(false);
        var g = o.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        var f = o.AddComponent<UIFader>();
        f.uiElement = g;
        return (o, g, f);
    }

    [Fact]
    public void A_panel_becoming_active_fades_in_over_2_5_seconds_stepping_with_physics_and_logs_done_once()
    {
        var (panel, g, _) = Panel(0f);
        panel.SetActive(true);
        Assert.Equal(0f, g.Alpha);   // the first step writes the start value at once
        var seen = new List<float>();
        for (int i = 0; i < 20; i++) { _rt.Frame(0.01f); seen.Add(g.Alpha); }
        // Frames of 0.01 s, physics steps of 0.02 s: the alpha moves on every other frame only.
        for (int i = 1; i + 1 < seen.Count; i += 2) Assert.Equal(seen[i], seen[i + 1]);
        Assert.NotEqual(seen[0], seen[1]);
        Assert.True(seen[^1] > seen[1]);
        // Two steps short of 2.5 s: game time is exact now, so 2.5 s itself already ends the fade.
        _rt.Run(228, 0.01f);
        // 20 + 228 frames of 0.01 s make 2.48 s, just short of the end. The next 22 reach 2.70 s,
        // and 100 more show that "done" is not logged again.
        Assert.True(g.Alpha < 1f);
        Assert.False(Log.Contains("done"));
        _rt.Run(22, 0.01f);
        Assert.Equal(1f, g.Alpha);
        _rt.Run(100, 0.01f);
        Assert.Equal(1, Log.Count("done"));
    }

    [Fact]
    public void FadeOut_reaches_zero_after_half_a_second()
    {
        var (panel, g, f) = Panel(1f);
        panel.SetActive(true);
        f.StopAllRoutines();   // leave only the fade-out running
        f.FadeOut();
        // 24 frames are 0.48 s, just before the end; two more make 0.52 s, just past it.
        _rt.Run(24, 0.02f);
        Assert.True(g.Alpha > 0f);
        _rt.Run(2, 0.02f);
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void A_fade_out_during_the_fade_in_runs_beside_it_and_the_later_end_wins()
    {
        var (panel, g, f) = Panel(0f);
        panel.SetActive(true);
        // After 1 s of fade-in the fade-out starts, and both routines write the same alpha. 30
        // frames (0.6 s) outlast the 0.5 s fade-out, giving one "done". The fade-in ends at 2.5 s,
        // within the last 100 frames, and leaves the alpha at 1.
        _rt.Run(50, 0.02f);
        f.FadeOut();
        _rt.Run(30, 0.02f);
        Assert.Equal(1, Log.Count("done"));   // the fade-out has ended
        _rt.Run(100, 0.02f);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(2, Log.Count("done"));
    }

    [Fact]
    public void No_progress_while_time_is_stopped()
    {
        var (panel, g, _) = Panel(0f);
        panel.SetActive(true);
        _rt.Run(10, 0.02f);
        float a = g.Alpha;
        _rt.Clock.Scale = 0f;
        // 500 frames are 10 s of frame time, four times the fade's length, yet a scale of 0 adds
        // no game time. Once the scale is 1 again, the fade goes on to its end.
        _rt.Run(500, 0.02f);
        Assert.Equal(a, g.Alpha);
        Assert.False(Log.Contains("done"));
        _rt.Clock.Scale = 1f;
        _rt.Run(200, 0.02f);
        Assert.Equal(1f, g.Alpha);
    }

    [Fact]
    public void A_fade_with_equal_ends_still_takes_its_full_time()
    {
        var (panel, g, f) = Panel(1f);
        panel.SetActive(true);
        f.StopAllRoutines();
        Log.Clear();
        // Time ends the fade, not arrival at the target value: nothing is logged after 0.9 s, and
        // "done" appears by 1.1 s although the alpha has nowhere to go.
        f.StartRoutine(f.FadeCanvasGroup(g, 0.5f, 0.5f, 1f));
        _rt.Run(45, 0.02f);
        Assert.False(Log.Contains("done"));
        _rt.Run(10, 0.02f);
        Assert.Equal(1, Log.Count("done"));
        Assert.Equal(0.5f, g.Alpha);
    }

    [Fact]
    public void A_zero_length_fade_ends_at_once_at_its_end_value()
    {
        var (panel, g, f) = Panel(1f);
        panel.SetActive(true);
        f.StopAllRoutines();
        Log.Clear();
        // No frame is run before the assert, so StartRoutine must carry the routine through to its
        // end value and its log entry within the call.
        f.StartRoutine(f.FadeCanvasGroup(g, 1f, 0f, 0f));
        Assert.Equal((0f, 1), (g.Alpha, Log.Count("done")));
    }

    [Fact]
    public void FadeTo_asks_for_the_scene_within_the_call()
    {
        var fader = _rt.CreateObject("Fader").AddComponent<SceneFader>();
        _rt.Frame(0.02f);
        fader.FadeTo("Level_3");
        // The request is pending as soon as FadeTo returns, with no wait for a fade; the scene
        // itself changes in the next frame.
        Assert.Equal("Level_3", SceneManager.Current.PendingScene);
        _rt.Frame(0.02f);
        Assert.Equal("Level_3", _rt.SceneName);
    }
}
