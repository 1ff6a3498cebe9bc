/*
 * Drives the UI system through a real Runtime: objects are built, pointer state is set, a frame
 * runs, and then rectangles, hits, looks and events are read. Layout and pointer handling happen
 * during the frame, so a change shows only after the next Frame or PointerAt. Expected positions
 * come from a 1280 by 720 reference canvas scaled to the screen. At the default screen size the
 * scale is 1 and canvas units equal pixels, which is why most tests use plain numbers.
 */
using System.Numerics;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Engine.Tests;

[Collection(Measured.Alone)]
public class UiTests
{
    private readonly Runtime _rt = new();
    private UiSystem Ui => _rt.GetSystem<UiSystem>()!;

    /// <summary>
    /// The log is static and would otherwise carry over entries from earlier tests.
    /// </summary>
    public UiTests() => Log.Clear();

    private SceneObject MakeCanvas(int sortOrder = 0)
    {
        var o = _rt.CreateObject("Canvas");
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Anchor is a fraction of the parent's size and Pivot a fraction of the element's own. The
    /// left edge is the parent's left plus anchor times parent width plus offset minus pivot times
    /// own width: 1280 - 10 - 100 = 1170 for the badge below at scale 1.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var o = _rt.CreateObject(name, parent.Transform);
        var r = o.AddComponent<RectTransform>();
        r.Anchor = anchor; r.Pivot = pivot; r.Offset = offset; r.Size = size;
        return o;
    }

    /// <summary>
    /// With anchor and pivot at zero, x and y count from the parent's top left corner. The Image
    /// gives the object something the pointer can hit.
    /// </summary>
    private SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Child(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Sets the state and runs one frame. Presses and releases arise from the difference between
    /// successive calls, so a click takes a call with down true and then one with false.
    /// </summary>
    private void PointerAt(float x, float y, bool down)
    {
        _rt.Input.SetPointer(new Vector2(x, y));
        _rt.Input.SetMouseButton(0, down);
        _rt.Frame(1f / 60f);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 2560 by 720 that is min(2, 1) = 1, which leaves 1280 px and puts the origin at x
    /// = 640. For 1000 by 1000 it is 0.78125, so the canvas is 562.5 px high and starts at y =
    /// 218.75.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Screens => new()
    {
        // screen w, h -> canvas origin x, y, scale, and the top-right badge's left edge
        { 1280, 720, 0, 0, 1, 1280 - 10 - 100 },
        { 1920, 1080, 0, 0, 1.5f, 1920 - 15 - 150 },
        { 1000, 1000, 0, (1000 - 720 * 1000f / 1280) / 2, 1000f / 1280, 1000 - (10 + 100) * 1000f / 1280 },
        { 2560, 720, 640, 0, 1, 640 + 1280 - 10 - 100 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Canvas_scales_uniformly_to_fit_and_centres_its_children(float sw, float sh, float ox, float oy, float scale, float badgeX)
    {
        _rt.Input.ScreenSize = new Vector2(sw, sh);
        var canvas = MakeCanvas();
        // Anchored at the top right, pivot on its own top right, 10 px in from both edges.
        var badge = Child(canvas, "Badge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 30));
        var full = _rt.CreateObject("Full", canvas.Transform);
        // Stretch makes the rectangle equal to the parent's, so no anchor or size is set.
        full.AddComponent<RectTransform>().Stretch = true;
        var centred = Child(full, "Centred", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        _rt.Frame(1f / 60f);

        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(scale, c.Scale, 3);
        Assert.Equal(new Rect(ox, oy, 1280 * scale, 720 * scale), c.ScreenRect);
        var b = badge.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(badgeX, b.X, 2);
        Assert.Equal(oy + 10 * scale, b.Y, 2);
        Assert.Equal(100 * scale, b.Width, 2);
        Assert.Equal(c.ScreenRect, full.GetComponent<RectTransform>()!.ScreenRect);
        var m = centred.GetComponent<RectTransform>()!.ScreenRect;
        // The canvas itself is centred, so its middle is the middle of the screen even when bars
        // are left at the sides.
        Assert.Equal(sw / 2, m.Center.X, 2);
        Assert.Equal(sh / 2, m.Center.Y, 2);
        Assert.Equal(100 * scale, m.Height, 2);
    }

    [Fact]
    public void Layout_follows_changes_made_during_the_frame_and_reparenting()
    {
        var canvas = MakeCanvas();
        var a = Panel(canvas, "A", 100, 100, 200, 200);
        var b = Panel(canvas, "B", 10, 10, 20, 20);
        _rt.Frame(1f / 60f);
        Assert.Equal(new Rect(10, 10, 20, 20), b.GetComponent<RectTransform>()!.ScreenRect);

        // The offset of (10, 10) is kept and now counts from A's corner at (100, 100), which moves
        // B to (110, 110).
        b.Transform.SetParent(a.Transform, false);
        _rt.Frame(1f / 60f);
        Assert.Equal(new Rect(110, 110, 20, 20), b.GetComponent<RectTransform>()!.ScreenRect);
        // The point lies inside both A and B; a child is above its parent.
        Assert.Same(b, Ui.Raycast(new Vector2(115, 115))!.SceneObject);
    }

    [Fact]
    public void Ray_cast_finds_the_topmost_element_and_skips_what_lets_the_pointer_through()
    {
        var back = MakeCanvas(sortOrder: 5); // made first but drawn above the other canvas
        var front = MakeCanvas(sortOrder: 0);
        var low = Panel(front, "Low", 0, 0, 400, 400);
        var lowTop = Panel(front, "LowTop", 50, 50, 100, 100); // later sibling: above Low
        // Made last and as large as Low, this would win the hits on its canvas if text caught the
        // pointer by default.
        var label = Child(front, "Label", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(400, 400));
        label.AddComponent<Text>().Value = "HUD";
        var high = Panel(back, "High", 300, 300, 100, 100);
        var ghost = Panel(back, "Ghost", 0, 0, 40, 40);
        ghost.AddComponent<CanvasGroup>().BlocksPointer = false;
        _rt.Frame(1f / 60f);

        Assert.Same(lowTop, Ui.Raycast(new Vector2(60, 60))!.SceneObject); // the HUD label lets taps through
        Assert.Same(high, Ui.Raycast(new Vector2(350, 350))!.SceneObject);
        Assert.Same(low, Ui.Raycast(new Vector2(20, 20))!.SceneObject); // the ghost panel does not block
        Assert.Null(Ui.Raycast(new Vector2(900, 600)));

        var hits = new List<UiElement>();
        // Hits come topmost first. The point (320, 320) is inside High and Low but outside LowTop,
        // which ends at 150.
        Ui.RaycastAll(new Vector2(320, 320), hits);
        Assert.Equal(new[] { "High", "Low" }, hits.Select(h => h.SceneObject.Name));

        PointerAt(60, 60, false);
        Assert.True(Ui.PointerOverUI);
        PointerAt(900, 600, false);
        Assert.False(Ui.PointerOverUI);

        // With Low gone, only the label and the ghost panel cover (20, 20), and neither takes the
        // pointer.
        low.SetActive(false);
        _rt.Frame(1f / 60f);
        Assert.Null(Ui.Raycast(new Vector2(20, 20)));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var canvas = MakeCanvas();
        var outer = Panel(canvas, "Outer", 0, 0, 500, 500);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = Panel(outer, "Inner", 0, 0, 100, 100);
        inner.AddComponent<CanvasGroup>().Alpha = 0.4f;
        // Alpha has to pass through this object although it has no rectangle or group of its own.
        var leaf = _rt.CreateObject("Plain", inner.Transform); // no UI component: its child still inherits
        var text = Child(leaf, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        text.AddComponent<Text>();
        var sibling = Panel(canvas, "Sibling", 0, 0, 10, 10);
        _rt.Frame(1f / 60f);

        // Single throws unless the object has exactly one entry in Elements, so a CanvasGroup
        // beside an Image does not count as an element.
        float Alpha(SceneObject o) => Ui.Elements.Single(e => e.SceneObject == o).Alpha;
        Assert.Equal(0.5f, Alpha(outer), 4);
        // 0.5 from the outer group times 0.4 from the inner one.
        Assert.Equal(0.2f, Alpha(inner), 4);
        Assert.Equal(0.2f, Alpha(text), 4);
        Assert.Equal(1f, Alpha(sibling), 4);

        outerGroup.Alpha = 1f; // a fade moves alpha every frame without rebuilding anything
        _rt.Frame(1f / 60f);
        Assert.Equal(0.4f, Alpha(text), 4);
    }

    private (Button button, SceneObject obj) MakeButton(SceneObject parent, string name, float x, float y)
    {
        var o = Panel(parent, name, x, y, 100, 40);
        return (o.AddComponent<Button>(), o);
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_button()
    {
        var canvas = MakeCanvas();
        var (ok, okObj) = MakeButton(canvas, "Ok", 100, 100);
        var (other, _) = MakeButton(canvas, "Other", 300, 100);
        var door = _rt.CreateObject("Door");
        // A call stored as data, by target and method name, runs on a click alongside the
        // listeners added in code.
        ok.OnClick.calls.Add(new EventCall { target = door, method = "SetActive", arg = false });
        int clicks = 0, otherClicks = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same text would not match.
        Action count = () => clicks++;
        ok.OnClick.AddListener(count);
        other.OnClick.AddListener(() => otherClicks++);
        // A caption inside the button: hits on it still reach the button.
        var caption = Child(okObj, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
        // Text lets the pointer through unless this is set. Now the caption is hit first and the
        // hit has to travel up to the button.
        caption.AddComponent<Text>().RaycastTarget = true;

        // Pointer up over the button only highlights it; the press alone does not click, the
        // release does.
        PointerAt(150, 120, false);
        Assert.Equal(ButtonLook.Highlighted, ok.Look);
        PointerAt(150, 120, true);
        Assert.Equal(ButtonLook.Pressed, ok.Look);
        Assert.Equal(0, clicks);
        PointerAt(150, 120, false);
        Assert.Equal(1, clicks);
        Assert.False(door.ActiveSelf);

        // Pressed on one button, released on another: neither clicks.
        PointerAt(150, 120, true);
        PointerAt(350, 120, false);
        Assert.Equal((1, 0), (clicks, otherClicks));

        ok.OnClick.RemoveListener(count);
        PointerAt(150, 120, true);
        PointerAt(150, 120, false);
        Assert.Equal(1, clicks);
        // The stored SetActive call is still in calls, so ListenerCount covers only listeners
        // added in code.
        Assert.Equal(0, ok.OnClick.ListenerCount);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_look_disabled_and_ignore_the_pointer()
    {
        var canvas = MakeCanvas();
        var (plain, _) = MakeButton(canvas, "Plain", 100, 100);
        var groupObj = Panel(canvas, "Locked", 300, 100, 200, 200);
        var group = groupObj.AddComponent<CanvasGroup>();
        // Turning off a group disables the buttons below it, whatever their own Interactable says.
        group.Interactable = false;
        var (locked, _) = MakeButton(groupObj, "Inner", 0, 0);
        int clicks = 0;
        plain.OnClick.AddListener(() => clicks++);
        locked.OnClick.AddListener(() => clicks++);
        plain.Interactable = false;

        // The first point lies on Plain and the second on Inner; each gets a full press and
        // release.
        foreach (var (x, y) in new[] { (150f, 120f), (350f, 120f) })
        {
            PointerAt(x, y, true);
            PointerAt(x, y, false);
        }
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonLook.Disabled, plain.Look);
        Assert.Equal(ButtonLook.Disabled, locked.Look);

        group.Interactable = true;
        PointerAt(350, 120, true);
        PointerAt(350, 120, false);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, hence Highlighted.
        Assert.Equal(ButtonLook.Highlighted, locked.Look);
    }

    [Fact]
    public void Slider_follows_the_dragging_pointer_within_its_range()
    {
        var canvas = MakeCanvas();
        var o = Panel(canvas, "Volume", 100, 100, 200, 20);
        var slider = o.AddComponent<Slider>();
        slider.MinValue = 10; slider.MaxValue = 20; slider.Value = 10;
        int changes = 0;
        // Added after the starting value is set, so that assignment is not counted.
        slider.OnValueChanged.AddListener(() => changes++);

        PointerAt(150, 110, true);
        // The track runs from x = 100 to 300, so 150 is a quarter of the way: 10 + 0.25 * 10 =
        // 12.5.
        Assert.Equal(12.5f, slider.Value, 3);
        PointerAt(250, 300, true); // dragging off the slider keeps hold of it
        Assert.Equal(17.5f, slider.Value, 3);
        // Past the right end the value stops at the maximum.
        PointerAt(900, 300, true);
        Assert.Equal(20f, slider.Value, 3);
        PointerAt(900, 300, false);
        PointerAt(150, 300, false); // released: moving no longer drags
        Assert.Equal(20f, slider.Value, 3);
        // One change for each of 12.5, 17.5 and 20; the release and the later move add none.
        Assert.Equal(3, changes);
    }

    /// <summary>
    /// Overlay controls keep no state: the panel issues them again each tick and must store what
    /// Toggle returns, or a click would be lost.
    /// </summary>
    private sealed class DebugPanel : Behaviour
    {
        public bool flag;
        protected internal override void OnTick()
        {
            Overlay.Box(new Rect(10, 10, 200, 100), "Pool");
            Overlay.Label(new Rect(20, 30, 180, 20), "free: 3");
            flag = Overlay.Toggle(new Rect(20, 60, 180, 20), flag, "Enforce");
        }
    }

    [Fact]
    public void Overlay_records_this_frames_calls_and_toggles_flip_on_a_click()
    {
        var panel = _rt.CreateObject("Panel").AddComponent<DebugPanel>();
        PointerAt(500, 500, false);
        // Copied because the commands are recorded anew each frame.
        var cmds = Ui.Overlay.Commands.ToArray();
        Assert.Equal(new[] { OverlayCommandKind.Box, OverlayCommandKind.Label, OverlayCommandKind.Toggle }, cmds.Select(c => c.Kind));
        Assert.Equal("free: 3", cmds[1].Text);
        Assert.False(cmds[2].Value);

        PointerAt(30, 70, true);
        Assert.True(panel.flag);
        // The flip happens within the frame of the press, and the recorded command already carries
        // the new value.
        Assert.True(Ui.Overlay.Commands[2].Value);
        Assert.True(Ui.PointerOverUI);
        PointerAt(30, 70, true); // held, not pressed again
        Assert.True(panel.flag);
        // A flip needs a fresh press, so the button has to come up first.
        PointerAt(30, 70, false);
        PointerAt(30, 70, true);
        Assert.False(panel.flag);

        panel.Enabled = false;
        // A disabled panel no longer ticks, so nothing is recorded.
        _rt.Frame(1f / 60f);
        Assert.Equal(0, Ui.Overlay.Count);
    }

    [Fact]
    public void A_steady_ui_frame_allocates_nothing()
    {
        var canvas = MakeCanvas();
        for (int i = 0; i < 20; i++)
        {
            var (b, o) = MakeButton(canvas, "B" + i, i * 50, 100);
            b.OnClick.AddListener(() => { });
            o.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var t = Child(o, "T", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 30));
            t.AddComponent<Text>().Value = "Go";
        }
        _rt.CreateObject("Panel").AddComponent<DebugPanel>();
        // Warm-up with presses and releases, so first-use work is done before measuring. The last
        // call, with i = 29, leaves the button up.
        for (int i = 0; i < 30; i++) PointerAt(120 + i, 110, i % 2 == 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Sweeps x from 100 to 299 across several buttons, so changes of hover are part of the
            // measured frames.
            _rt.Input.SetPointer(new Vector2(100 + i % 300, 110));
            _rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
