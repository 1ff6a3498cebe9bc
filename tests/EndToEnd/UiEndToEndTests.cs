/*
 * Drives the UI through a real Raylib window and judges it by the pixels that reach the screen.
 * Each test opens a 1280x720 window, initialises its desktop layers, builds a small scene in a
 * Runtime, and then runs a fixed number of frames in the order poll, scripted input or text
 * changes, rt.Frame, draw. Screenshots are then sampled at coordinates worked out from the layout,
 * so moving an element means moving its sample points too. The window is global Raylib state:
 * layers are initialised after it opens and shut down before it closes.
 */
using System.Numerics;
using Raylib_cs;
using Rotorhawk.Desktop;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;
using EColor = Rotorhawk.Engine.Rendering.Color;

namespace EndToEnd;

/// <summary>A window test: skipped where there is no display (test.sh runs this project under xvfb-run).</summary>
public sealed class UiDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is not null, so setting it here, while the
    /// attribute is built, keeps the test body from trying to open a window. An unset and an empty
    /// DISPLAY count alike.
    /// </summary>
    public UiDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display: run under xvfb-run";
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// Raylib holds one window per process. UiTextPictureTests joins the same collection for that
/// reason.
/// </summary>
[Collection(Measured.Alone)]
public class UiEndToEndTests
{
    /// <summary>
    /// Walks up from the test binaries' directory and returns the nearest "content" folder that
    /// holds the UI font, so the result does not depend on the working directory. Testing for the
    /// font rather than just the folder passes over an unrelated "content" directory on the way up.
    /// </summary>
    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", UiDrawLayer.FontFile))) return Path.Combine(d.FullName, "content");
        // Reached once the file system root has been tried, since its Parent is null and ends the
        // loop.
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    /// <summary>
    /// Adds and fills in the object's layout rectangle. With anchor and pivot both zero, the offset
    /// is the top left corner in pixels; with both at 0.5 and no offset, the element is centred. A
    /// 240x80 button in the 1280x720 window then starts at 1280/2 - 240/2 = 520 across and 720/2 -
    /// 80/2 = 320 down.
    /// </summary>
    private static RectTransform Place(SceneObject o, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var r = o.AddComponent<RectTransform>();
        r.Anchor = anchor; r.Pivot = pivot; r.Offset = offset; r.Size = size;
        return r;
    }

    [UiDisplayFact]
    public void A_pointer_press_on_a_button_runs_its_event_list_and_text_is_drawn_at_its_anchor()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rotorhawk UI");
        Assert.True(Raylib.IsWindowReady(), "the window did not open on this display");
        var ui = new UiDrawLayer(ContentRoot());
        var layers = new IDesktopLayer[] { new InputDeviceLayer(), ui, new AudioDeviceLayer() };
        // Init runs inside the try so that a layer failing to start still leads to the shutdown
        // and window close below. Shutdown may therefore be called on a layer whose Init was not
        // reached.
        try
        {
            foreach (var l in layers) l.Init();
            Assert.True(ui.UsesBundledFont);

            var rt = new Runtime { HasWindow = true };
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var title = rt.CreateObject("Title", canvas.Transform);
            // Covers x 40 to 540 and y 40 to 120, the same box that is searched for yellow pixels
            // further down.
            Place(title, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(500, 80));
            var text = title.AddComponent<Text>();
            text.Value = "ROTORHAWK"; text.FontSize = 56; text.Color = new EColor(1, 1, 0); text.Alignment = TextAlign.Left; text.Outline = false;

            var play = rt.CreateObject("Play", canvas.Transform);
            Place(play, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 80));
            play.AddComponent<Rotorhawk.Engine.UI.Image>().Color = new EColor(0.2f, 0.4f, 0.8f);
            var button = play.AddComponent<Button>();
            var door = rt.CreateObject("Door");
            // One click has two effects to check: this entry calls a method by name with a stored
            // argument, and the listener below is a plain delegate. Both must run from the same
            // press.
            button.OnClick.calls.Add(new EventCall { target = door, method = "SetActive", arg = false });
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var caption = rt.CreateObject("Caption", play.Transform);
            caption.AddComponent<RectTransform>().Stretch = true;
            caption.AddComponent<Text>().Value = "PLAY";

            // The capacity equals the frame count, so adding a look does not grow the list and
            // spoil the allocation count. Raise both together.
            var looks = new List<ButtonLook>(40);
            long allocated = 0;
            for (int frame = 0; frame < 40; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var l in layers) l.Poll(rt);
                // Set after the polls and before rt.Frame, so nothing a layer writes while polling
                // can replace the scripted pointer in this frame. The point (700, 370) lies inside
                // the button, which spans 520 to 760 by 320 to 400.
                if (frame == 10) { rt.Input.SetPointer(new Vector2(700, 370)); rt.Input.SetMouseButton(0, true); }
                if (frame == 14) rt.Input.SetMouseButton(0, false);
                rt.Frame(1f / 60f);
                // Recorded after rt.Frame, so looks[n] is the state that frame n's input led to.
                looks.Add(button.Look);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                foreach (var l in layers) l.Draw(rt);
                Raylib.EndDrawing();
                // Sums frames 25 to 39 only, leaving out start-up and the click at frames 10 to
                // 14. The counter covers this thread alone, so memory taken by other threads does
                // not show up here.
                if (frame >= 25) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(1, clicks);
            Assert.False(door.ActiveSelf);
            // Frame 12 falls between the press at 10 and the release at 14. By frame 20 the button
            // is up again but the pointer has not been moved away, hence highlighted rather than
            // normal.
            Assert.Equal(ButtonLook.Pressed, looks[12]);
            Assert.Equal(ButtonLook.Highlighted, looks[20]);
            Assert.Equal(0, allocated); // polling, the frame and drawing the UI make no garbage once running

            var shot = Raylib.LoadImageFromScreen();
            try
            {
                string file = Path.Combine(AppContext.BaseDirectory, "ui-end-to-end.png");
                // Saved before the pixel checks so that the picture named in a failure message
                // exists by then.
                Raylib.ExportImage(shot, file);
                // Counts clearly yellow pixels in a box whose right and bottom edges are excluded.
                // The title's full colour is (255, 255, 0) and passes; the button's blue, about
                // (51, 102, 204), and the black background do not, nor does a glyph edge half
                // blended into black, at about 127.
                int Yellow(int x0, int y0, int x1, int y1)
                {
                    int n = 0;
                    for (int y = y0; y < y1; y++)
                        for (int x = x0; x < x1; x++)
                        {
                            var c = Raylib.GetImageColor(shot, x, y);
                            if (c.R > 180 && c.G > 180 && c.B < 90) n++;
                        }
                    return n;
                }
                // The title sits at its anchor, the top left plus its offset, and nowhere else along the top.
                Assert.True(Yellow(40, 40, 540, 120) > 500, $"no title text at its anchor (see {file})");
                // Stops at 36, four pixels short of the title's left edge, and runs the full
                // height to catch text shifted left or down.
                Assert.Equal(0, Yellow(0, 0, 36, 720));
                Assert.Equal(0, Yellow(560, 0, 1280, 140));
                // A point 20 pixels in from the button's left edge, at mid height. The image's own
                // colour is about (51, 102, 204), so the bounds leave room for some tint.
                var blue = Raylib.GetImageColor(shot, 540, 360);
                Assert.True(blue.B > 150 && blue.R < 100, $"button body not drawn: {blue.R},{blue.G},{blue.B}");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            // Must come before CloseWindow, which destroys the graphics context that textures and
            // fonts are released through.
            foreach (var l in layers) l.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws its panel anew on each tick, so the toggle's state has to live in this component.
    /// </summary>
    private sealed class DebugPanel : Behaviour
    {
        public bool flag;
        protected override void OnTick()
        {
            Overlay.Box(new Rect(900, 480, 300, 160), "Pool");
            Overlay.Label(new Rect(910, 510, 280, 20), "free: 3");
            // Toggle takes the current value and returns the next one; without storing the result,
            // a click would be lost by the following tick.
            flag = Overlay.Toggle(new Rect(910, 560, 200, 24), flag, "Enforce");
        }
    }

    [UiDisplayFact]
    public void Overlay_panels_and_filled_shapes_are_drawn_and_a_toggle_flips_under_the_pointer()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rotorhawk overlay");
        Assert.True(Raylib.IsWindowReady(), "the window did not open on this display");
        var layers = new IDesktopLayer[] { new InputDeviceLayer(), new UiDrawLayer(ContentRoot()) };
        try
        {
            foreach (var l in layers) l.Init();
            var rt = new Runtime { HasWindow = true };
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var gauge = rt.CreateObject("Gauge", canvas.Transform);
            // A 200x200 square with its centre at (200, 500). The ring samples below sit on that
            // row, 10 pixels inside the right and left edges, at x 290 and 110.
            Place(gauge, Vector2.Zero, Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200));
            var ring = gauge.AddComponent<Rotorhawk.Engine.UI.Image>();
            ring.Shape = ImageShape.Ring; ring.FillAmount = 0.5f; ring.Color = new EColor(1, 0, 0);
            var panel = rt.CreateObject("Debug").AddComponent<DebugPanel>();

            for (int frame = 0; frame < 12; frame++)
            {
                foreach (var l in layers) l.Poll(rt);
                // The point is inside the toggle's rectangle, 910 to 1110 by 560 to 584. The
                // button stays down for frames 5 and 6, so a toggle that flipped on every held
                // frame would end up false again and fail the check after the loop.
                if (frame == 5) { rt.Input.SetPointer(new Vector2(916, 572)); rt.Input.SetMouseButton(0, true); }
                if (frame == 7) rt.Input.SetMouseButton(0, false);
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.White);
                foreach (var l in layers) l.Draw(rt);
                Raylib.EndDrawing();
            }
            Assert.True(panel.flag);

            var shot = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(shot, Path.Combine(AppContext.BaseDirectory, "ui-overlay.png"));
                // Inside the box, which spans 900 to 1200 by 480 to 640, but clear of the label
                // and toggle rectangles.
                var boxFill = Raylib.GetImageColor(shot, 1150, 620);
                Assert.InRange((int)boxFill.R, 60, 160); // translucent black over white
                var check = Raylib.GetImageColor(shot, 917, 572);
                Assert.True(check.R > 200 && check.G > 200, "the toggle's check is not filled");
                // Half a ring, filled clockwise from the top: its right side shows, its left does not.
                var right = Raylib.GetImageColor(shot, 100 + 190, 500);
                var left = Raylib.GetImageColor(shot, 100 + 10, 500);
                Assert.True(right.R > 200 && right.G < 60, $"ring right side: {right.R},{right.G},{right.B}");
                // The background is white and the ring is pure red, so a high green value means
                // the ring left this point uncovered.
                Assert.True(left.G > 200, $"ring left side: {left.R},{left.G},{left.B}");
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            foreach (var l in layers) l.Shutdown();
            Raylib.CloseWindow();
        }
    }
}

[Collection(Measured.Alone)]
public class UiTextPictureTests
{
    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", UiDrawLayer.FontFile))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    /// <summary>
    /// Places a left-aligned text with its box's top left corner at the given pixel. A null outline
    /// switches outlining off and leaves OutlineColor as it was.
    /// </summary>
    private static Text Label(Runtime rt, SceneObject canvas, string value, Vector2 at, int size, EColor color, EColor? outline)
    {
        var o = rt.CreateObject(value, canvas.Transform);
        var r = o.AddComponent<RectTransform>();
        r.Anchor = Vector2.Zero; r.Pivot = Vector2.Zero; r.Offset = at; r.Size = new Vector2(400, 90);
        var t = o.AddComponent<Text>();
        t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = TextAlign.Left;
        t.Outline = outline.HasValue;
        if (outline is EColor oc) t.OutlineColor = oc;
        return t;
    }

    /// <summary>
    /// Steady texts drawn from their pictures look as they did glyph by glyph (outlined or not, translucent, over
    /// a coloured shape and over the clear colour, on two lines): the picture is neither flipped, moved, cut nor
    /// darkened at its edges. A text that changes every frame keeps its glyphs.
    /// </summary>
    [UiDisplayFact]
    public void A_steady_text_drawn_from_its_picture_looks_as_its_glyphs_did()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Rotorhawk text pictures");
        Assert.True(Raylib.IsWindowReady(), "the window did not open on this display");
        var ui = new UiDrawLayer(ContentRoot());
        try
        {
            ui.Init();
            var rt = new Runtime { HasWindow = true };
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = rt.CreateObject("Panel", canvas.Transform);
            var pr = panel.AddComponent<RectTransform>();
            // The panel ends at x 300, while the plain label starts at 200 and runs past it, so
            // one text is compared over both the blue shape and the clear colour.
            pr.Anchor = Vector2.Zero; pr.Pivot = Vector2.Zero; pr.Offset = new Vector2(0, 0); pr.Size = new Vector2(300, 560);
            panel.AddComponent<Rotorhawk.Engine.UI.Image>().Color = new EColor(0.1f, 0.2f, 0.6f);
            Label(rt, canvas, "Outlined gyre", new Vector2(30, 20), 48, new EColor(1f, 0.85f, 0.2f), new EColor(0, 0, 0, 0.75f));
            Label(rt, canvas, "plain small text, over the edge", new Vector2(200, 140), 20, new EColor(0.9f, 0.95f, 1f), null);
            Label(rt, canvas, "Translucent (Qj)", new Vector2(40, 220), 36, new EColor(1f, 1f, 1f, 0.55f), new EColor(0.8f, 0f, 0f, 0.6f));
            Label(rt, canvas, "Two\nlines", new Vector2(260, 320), 30, new EColor(0.2f, 1f, 0.4f), new EColor(0, 0, 0, 1f));
            var timer = Label(rt, canvas, "0", new Vector2(40, 620), 28, new EColor(1, 1, 1), new EColor(0, 0, 0, 0.75f));

            Raylib_cs.Image glyphs = default, pictures = default;
            int picturesAtStart = -1;
            for (int frame = 0; frame < 45; frame++)
            {
                // Gives this label a different value on every frame, so it never becomes steady.
                // It sits at y 620, below the 600 rows compared later, because its content differs
                // between the two shots.
                timer.Value = frame % 2 == 0 ? "12:00" : "12:01";
                ui.Poll(rt);
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(250, 240, 230, 255));
                ui.Draw(rt);
                // Raylib batches its draw calls; this flushes them so that the screenshots taken
                // before EndDrawing contain the whole frame.
                Rlgl.DrawRenderBatchActive();
                // Early enough that no text has a picture yet, which the count stored here proves.
                // Without that, the comparison could be pictures against pictures.
                if (frame == 2) { glyphs = Raylib.LoadImageFromScreen(); picturesAtStart = ui.TextPicturesDrawn; }
                if (frame == 44) pictures = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            Assert.Equal(0, picturesAtStart);
            // The four steady labels; the changing timer must not be among them.
            Assert.Equal(4, ui.TextPicturesDrawn);
            try
            {
                int worst = 0, wx = 0, wy = 0, changed = 0;
                for (int y = 0; y < 600; y++)
                    for (int x = 0; x < 1280; x++)
                    {
                        var a = Raylib.GetImageColor(glyphs, x, y);
                        var b = Raylib.GetImageColor(pictures, x, y);
                        // The largest difference in any one channel: (250, 240, 230) against (248,
                        // 240, 231) gives 2. Bytes are widened to int before subtracting, so a
                        // negative difference does not wrap.
                        int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                        if (d > 0) changed++;
                        if (d > worst) (worst, wx, wy) = (d, x, y);
                    }
                // Up to 3 levels of 255 per channel is accepted as rounding; beyond that both
                // shots are saved for viewing before the assertion fails.
                if (worst > 3)
                {
                    Raylib.ExportImage(glyphs, Path.Combine(AppContext.BaseDirectory, "ui-text-glyphs.png"));
                    Raylib.ExportImage(pictures, Path.Combine(AppContext.BaseDirectory, "ui-text-pictures.png"));
                }
                Assert.True(worst <= 3, $"a picture differs from its glyphs by {worst} at ({wx},{wy}); {changed} pixels differ");
            }
            finally
            {
                // Screenshots live in native memory that the garbage collector does not free.
                Raylib.UnloadImage(glyphs);
                Raylib.UnloadImage(pictures);
            }
        }
        finally
        {
            ui.Shutdown();
            Raylib.CloseWindow();
        }
    }
}
