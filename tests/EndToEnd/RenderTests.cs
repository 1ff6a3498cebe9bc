using System.Numerics;
using Rotorhawk.Desktop;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;

namespace Rotorhawk.EndToEnd;

/// <summary>Opens the real window on a small scene, saves the last frame and reads its pixels.</summary>
public class RenderTests
{
    private const int W = 640, H = 360;

    /// <summary>
    /// Climbs from the test binaries towards the root until a content folder holds the scene
    /// itself, so the depth of the build output does not matter.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(p, "scenes", "RenderTest.json"))) return p;
        }
        throw new DirectoryNotFoundException("content/scenes/RenderTest.json not found above the test folder");
    }

    /// <summary>Runs the RenderTest scene for three frames in the real window and returns the saved last frame.</summary>
    private static RlColor[,] Shoot(Action<Runtime> arrange) => Shoot((rt, _) => arrange(rt), null, out _);

    /// <summary>
    /// The arrange callback runs after Start and before Run, so the scene's objects exist but no
    /// frame of the run has been drawn. Its second argument is the full path for the extra capture,
    /// or an empty string when extraFile is null.
    /// </summary>
    private static RlColor[,] Shoot(Action<Runtime, string> arrange, string? extraFile, out RlColor[,]? extra)
    {
        const int width = W, height = H;
        extra = null;
        string dir = Path.Combine(Path.GetTempPath(), $"rotorhawk-e2e-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "frame.png");
        try
        {
            var session = new Session(new SessionOptions
            {
                Scene = "RenderTest", ContentRoot = ContentRoot(), Frames = 3, ScreenshotPath = file,
                WindowWidth = width, WindowHeight = height, PrefsPath = Path.Combine(dir, "prefs.json"),
            });
            session.Start();
            arrange(session.Runtime, extraFile == null ? "" : Path.Combine(dir, extraFile));
            Assert.Equal(0, DesktopHost.Run(session));
            // Both images are read into arrays here because the finally block deletes the folder
            // that holds them.
            if (extraFile != null) extra = Load(Path.Combine(dir, extraFile), out _, out _);
            var px = Load(file, out int w, out int h);
            Assert.Equal(width, w);
            Assert.Equal(height, h);
            return px;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static RlColor[,] Load(string file, out int width, out int height)
    {
        Assert.True(File.Exists(file), $"no screenshot was written to {file}");
        var img = Raylib.LoadImage(file);
        try
        {
            width = img.Width; height = img.Height;
            var px = new RlColor[img.Width, img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Comparing channels by ratio accepts lit and shaded faces alike: (200, 40, 40) passes since
    /// 200 &gt; 100. The sky (51, 102, 204) is neither red, as 51 is under the floor of 60, nor
    /// green, as 102 is under 2.5 * 51 = 127.5.
    /// </summary>
    private static bool IsRed(RlColor c) => c.R > 60 && c.R > 2.5f * c.G && c.R > 2.5f * c.B;
    private static bool IsGreen(RlColor c) => c.G > 60 && c.G > 2.5f * c.R && c.G > 2.5f * c.B;

    /// <summary>
    /// Returns how many pixels match and their average position. With no match the averages are
    /// NaN, which fails every &lt; or &gt; comparison, so callers check the count first to get a
    /// useful message.
    /// </summary>
    private static (int count, float meanX, float meanY) Find(RlColor[,] px, Func<RlColor, bool> test)
    {
        int n = 0; double sx = 0, sy = 0;
        for (int y = 0; y < px.GetLength(1); y++)
            for (int x = 0; x < px.GetLength(0); x++)
                if (test(px[x, y])) { n++; sx += x; sy += y; }
        return n == 0 ? (0, float.NaN, float.NaN) : (n, (float)(sx / n), (float)(sy / n));
    }

    /// <summary>The world is drawn left-handed: looking along +z, +x is on the right and +y is up; turning the camera turns the view.</summary>
    [WindowTheory]
    [InlineData(0f, 2.5f, 0f, 8f)]    // looking along +z: the cube at +x
    [InlineData(90f, 8f, 0f, -2.5f)]  // yawed to look along +x: its right is -z
    public void CubeAtTheCameraRightShowsInTheRightHalf(float yaw, float x, float y, float z)
    {
        var px = Shoot(rt =>
        {
            var cam = rt.Find("Camera")!.Transform;
            // The yaw must be set before cam.Forward is read below, or the ball would be placed
            // along the old view direction.
            cam.EulerAngles = new Vector3(0f, yaw, 0f);
            rt.Find("Cube")!.Transform.Position = new Vector3(x, y, z);
            // above the view axis, straight ahead
            rt.Find("Ball")!.Transform.Position = cam.Forward * 8f + new Vector3(0f, 2.5f, 0f);
        });

        var red = Find(px, IsRed);
        Assert.True(red.count > 200, $"the red cube is missing ({red.count} red pixels)");
        Assert.True(red.meanX > W / 2f, $"the red cube is at x = {red.meanX}, not in the right half");
        // Stricter than the average: not a single red pixel may fall left of the middle.
        Assert.Equal(0, CountInHalf(px, IsRed, right: false));

        var green = Find(px, IsGreen);
        Assert.True(green.count > 200, $"the green sphere is missing ({green.count} green pixels)");
        Assert.True(green.meanY < H / 2f, $"the sphere is at y = {green.meanY}, not in the upper half");
        Assert.InRange(green.meanX, W * 0.4f, W * 0.6f);

        AssertSkyOnTop(px);
    }

    /// <summary>
    /// Flat ground seen from above with a red point light over its left and a blue one over its right: each tints
    /// only the ground within its reach, in its own colour (the terrain draws the patches a light reaches with just
    /// the lights reaching them), the ground between them is as without lights, and no patch leaves a hole.
    /// </summary>
    [WindowFact]
    public void PointLightsTintOnlyTheGroundWithinTheirReach()
    {
        void Ground(Runtime rt, bool lights)
        {
            rt.Find("Cube")!.SetActive(false);
            rt.Find("Ball")!.SetActive(false);
            var cam = rt.Find("Camera")!.Transform;
            cam.Position = new Vector3(0f, 30f, 0f);
            cam.EulerAngles = new Vector3(90f, 0f, 0f);
            var ground = rt.CreateObject("Ground");
            ground.Transform.Position = new Vector3(-40f, 0f, -40f);
            var terrain = ground.AddComponent<Rotorhawk.Engine.Physics.TerrainCollider>();
            terrain.Size = new Vector3(80f, 0f, 80f);
            terrain.Resolution = 32;
            terrain.Amplitude = 0f;
            if (!lights) return;
            foreach (var (x, color) in new[] { (-12f, new Color(1f, 0f, 0f)), (12f, new Color(0f, 0f, 1f)) })
            {
                var l = rt.CreateObject("Flash").AddComponent<Light>();
                l.Transform.Position = new Vector3(x, 1f, 0f);
                l.Color = color;
                l.Intensity = 3f;
                l.Range = 6f;
            }
        }
        var lit = Shoot(rt => Ground(rt, true));
        var plain = Shoot(rt => Ground(rt, false));
        // 30 m up with 60° of view, 12 m to either side is 125 px from the centre
        RlColor At(RlColor[,] px, int x) => px[x, H / 2];
        var (left, right, middle) = (W / 2 - 125, W / 2 + 125, W / 2);
        Assert.True(At(lit, left).R > At(plain, left).R + 40 && At(lit, left).B <= At(plain, left).B + 2,
            $"under the red light: {At(lit, left)} against {At(plain, left)}");
        Assert.True(At(lit, right).B > At(plain, right).B + 40 && At(lit, right).R <= At(plain, right).R + 2,
            $"under the blue light: {At(lit, right)} against {At(plain, right)}");
        Assert.Equal(At(plain, middle), At(lit, middle));
        for (int y = 0; y < H; y += 6)
            for (int x = 0; x < W; x += 6)
            {
                var c = plain[x, y];
                Assert.True(c.G > c.R && c.G > c.B, $"({x}, {y}) is ({c.R}, {c.G}, {c.B}): not ground");
                if (MathF.Abs(x - left) > 90 && MathF.Abs(x - right) > 90) Assert.Equal(c, lit[x, y]);
            }
    }

    /// <summary>
    /// The left half is columns 0 to w / 2 - 1 and the right half starts at w / 2, so at width 640
    /// they are 0 to 319 and 320 to 639, with no column counted twice.
    /// </summary>
    private static int CountInHalf(RlColor[,] px, Func<RlColor, bool> test, bool right)
    {
        int n = 0, w = px.GetLength(0);
        for (int y = 0; y < px.GetLength(1); y++)
            for (int x = right ? w / 2 : 0; x < (right ? w : w / 2); x++)
                if (test(px[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Samples every eighth pixel of row 2, allowing each channel to be off by 3, so nothing else
    /// may cover the top edge at those points.
    /// </summary>
    private static void AssertSkyOnTop(RlColor[,] px)
    {
        for (int xx = 0; xx < px.GetLength(0); xx += 8)
        {
            var c = px[xx, 2];
            Assert.True(Math.Abs(c.R - 0x33) <= 3 && Math.Abs(c.G - 0x66) <= 3 && Math.Abs(c.B - 0xCC) <= 3,
                $"top row at x = {xx} is ({c.R}, {c.G}, {c.B}), not the sky colour");
        }
    }

    /// <summary>A capture the game asks for is drawn again at a multiple of the window's size, the right way up.</summary>
    [WindowFact]
    public void ScaledCaptureIsTheFrameAtTwiceTheSizeTheRightWayUp()
    {
        Shoot((rt, path) => rt.RequestScreenshot(path, 2), "double.png", out var big);
        Assert.NotNull(big);
        Assert.Equal(2 * W, big!.GetLength(0));
        Assert.Equal(2 * H, big.GetLength(1));
        AssertSkyOnTop(big);
        var red = Find(big, IsRed);
        // Twice the size means four times the area, hence 800 pixels where the window frame needs
        // 200. W is the middle of an image 2 * W wide, as H is of its height.
        Assert.True(red.count > 800 && red.meanX > W, $"the red cube is not in the right half of the capture ({red.count} px at x = {red.meanX})");
        var green = Find(big, IsGreen);
        Assert.True(green.count > 800 && green.meanY < H, $"the sphere is not in the upper half of the capture ({green.count} px at y = {green.meanY})");
    }

    private sealed class QuitAtFrame : Behaviour
    {
        public int frame;
        protected override void OnTick() { if (Time.FrameCount >= frame) World.Quit(); }
    }

    /// <summary>The game's quit call closes the window at the end of that frame, and the run counts as completed.</summary>
    [WindowFact]
    public void ASceneThatFailsToLoadIsShownAcrossTheTopWhileTheOldSceneRuns()
    {
        // Shoot also asserts an exit code of 0, so the failed load must not end the run.
        var px = Shoot(rt => Rotorhawk.Engine.Scenes.SceneManager.Current.LoadScene("NoSuchSceneHere"));
        int bannerRow = 0, skyRow = 0;
        for (int x = 0; x < W; x++)
        {
            var top = px[x, 3];
            if (top.R > 120 && top.G < 70 && top.B < 70) bannerRow++;
            // A quarter of the way down, sky is recognised by blue exceeding red. Needing more
            // than 576 of 640 columns leaves room for an object crossing the row.
            var below = px[x, H / 4];
            if (below.B > below.R) skyRow++;
        }
        Assert.True(bannerRow > W * 0.9, "the error banner runs across the top");
        Assert.True(skyRow > W * 0.9, "below it the running scene is still drawn");
        Assert.True(Find(px, IsRed).count > 0, "the running scene's red cube is still there");
    }

    [WindowFact]
    public void QuitClosesTheWindowAtTheEndOfThatFrame()
    {
        // The limit of 500 frames is only a ceiling; finishing with FramesRun at 4 shows that the
        // quit call ended the run.
        var session = new Session(new SessionOptions
        {
            Scene = "RenderTest", ContentRoot = ContentRoot(), Frames = 500, WindowWidth = W, WindowHeight = H,
            PrefsPath = Path.Combine(Path.GetTempPath(), $"rotorhawk-e2e-{Guid.NewGuid():N}.json")
        });
        session.Start();
        session.Runtime.CreateObject("Quitter").AddComponent<QuitAtFrame>().frame = 4;
        Assert.Equal(0, DesktopHost.Run(session));
        Assert.Equal(4, session.FramesRun);
        Assert.False(session.Runtime.HasWindow);
    }
}
