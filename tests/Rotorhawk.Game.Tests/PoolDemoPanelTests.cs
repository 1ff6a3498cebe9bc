/*
 * Checks the object pool's demo panel through simulated keys, the pointer and the overlay commands
 * it draws. Demo builds a pool for one asteroid template and attaches the panel, Press taps a key,
 * and RowCount looks for what appeared in the scene. The tests then compare the row, the manager's
 * flags or the clock with what each key should do.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

public class PoolDemoPanelTests
{
    private static (Runtime rt, ObjectPoolManager mgr, PoolExampleGUI gui) Demo(int poolSize, bool enforce)
    {
        var asteroid = new SceneObject("Asteroid 01");
        var (rt, mgr) = PoolWorld.Create(m => m.EnforcePooling = enforce, ("Asteroid 01", poolSize, asteroid));
        var gui = rt.CreateObject("demo").AddComponent<PoolExampleGUI>();
        gui.asteroid = asteroid;
        rt.Frame(1f / 60f);
        return (rt, mgr, gui);
    }

    /// <summary>
    /// One frame down and one frame up make each call a separate press, which tests that tap T or
    /// Escape twice rely on.
    /// </summary>
    private static void Press(Runtime rt, KeyCode key)
    {
        rt.Input.SetKey(key, true);
        rt.Frame(1f / 60f);
        rt.Input.SetKey(key, false);
        rt.Frame(1f / 60f);
    }

    /// <summary>
    /// The exact name tells pooled objects from clones, and the active test leaves out those still
    /// waiting in the pool. Only objects at Z = 16, where the panel lays its row, are counted.
    /// </summary>
    private static int RowCount(Runtime rt, string name)
    {
        var all = new List<SceneObject>();
        rt.AllObjects(all);
        return all.Count(o => o.Name == name && o.ActiveInHierarchy && System.MathF.Abs(o.Transform.Position.Z - 16f) < 1e-3f);
    }

    /// <summary>
    /// A row has 7 places. With pooling enforced, a pool of 4 yields 4; without it, 3 more are made
    /// to fill the row.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 4)]
    [InlineData(false, 4, 7)]
    public void QAcquiresARowOfSevenAsFarAsThePoolAllows(bool enforce, int poolSize, int expected)
    {
        var (rt, mgr, gui) = Demo(poolSize, enforce);
        Press(rt, KeyCode.Q);
        Assert.Equal(expected, RowCount(rt, "Asteroid 01"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void EClonesARowAndKeysFlipTheFlags()
    {
        var (rt, mgr, gui) = Demo(2, false);
        Press(rt, KeyCode.E);
        // E bypasses the pool: its 7 objects carry the suffix of a plain copy, although the pool
        // holds only 2.
        Assert.Equal(7, RowCount(rt, "Asteroid 01(Clone)"));

        Press(rt, KeyCode.T);
        Press(rt, KeyCode.C);
        Press(rt, KeyCode.G);
        Press(rt, KeyCode.X);
        Assert.True(mgr.EnforcePooling && mgr.UseDebug && mgr.AllowInstantiation && mgr.Detatch);
        Press(rt, KeyCode.T);
        Assert.False(mgr.EnforcePooling);
    }

    [Fact]
    public void EscapePausesAndResumes()
    {
        var (rt, mgr, gui) = Demo(1, false);
        Press(rt, KeyCode.Escape);
        Assert.Equal(0f, rt.Clock.Scale);
        // The second press must work while the clock's scale is 0, so the key handling cannot
        // depend on scaled time.
        Press(rt, KeyCode.Escape);
        Assert.Equal(1f, rt.Clock.Scale);
    }

    [Fact]
    public void PanelShowsTheFlagsAndClickingAToggleChangesNothing()
    {
        var (rt, mgr, gui) = Demo(1, true);
        // Demo has already run a frame, so the panel's commands are there to be copied; their
        // order is the order of drawing.
        var commands = rt.GetSystem<UiSystem>()!.Overlay.Commands.ToArray();
        Assert.Equal(8, commands.Length);
        Assert.Equal(new OverlayCommand(OverlayCommandKind.Box, new Rect(10, 60, 300, 170), "Object Pool Menu", false), commands[0]);
        var enforce = commands[3];
        Assert.Equal(" Enforce pooling? T toggles.", enforce.Text);
        Assert.Equal(new Rect(20, 120, 300, 90), enforce.Rect);
        Assert.True(enforce.Value);
        Assert.Equal("Press E to instantiate objects!", commands[7].Text);

        // The point (30, 125) lies inside the toggle's rectangle, which spans 20 to 320 across and
        // 120 to 210 down. The flag must still keep its value, as only the T key changes it.
        rt.Input.SetPointer(new System.Numerics.Vector2(30, 125));
        rt.Input.SetMouseButton(0, true);
        rt.Frame(1f / 60f);
        Assert.True(mgr.EnforcePooling);
    }
}
