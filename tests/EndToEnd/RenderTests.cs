using System.Numerics;
using Rotorhawk.Desktop;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Color = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.EndToEnd;

/// <summary>Opens the real window on a small scene, saves the last frame and reads its pixels.</summary>
public class RenderTests
{
    private const int W = 640, H = 360;
    private static readonly Color Sky = Color.Parse("#3366CC");

    private static SceneObject Add(Runtime rt, string name, string model, Vector3 pos, Color color)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Model = model;
        r.Color = color;
        return o;
    }

    private static RlColor[,] Shoot(Action<Runtime> build)
    {
        string file = Path.Combine(Path.GetTempPath(), $"rotorhawk-e2e-{Guid.NewGuid():N}.png");
        var session = new Session(new SessionOptions { Frames = 3, ScreenshotPath = file, WindowWidth = W, WindowHeight = H });
        var rt = session.Runtime;
        var settings = RenderSettings.For(rt);
        settings.SkyColor = Sky;
        settings.HorizonColor = Sky;
        build(rt);
        Assert.Equal(0, DesktopHost.Run(session));
        Assert.True(File.Exists(file), "no screenshot was written");
        var img = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(W, img.Width);
            Assert.Equal(H, img.Height);
            var px = new RlColor[img.Width, img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally { Raylib.UnloadImage(img); File.Delete(file); }
    }

    private static bool IsRed(RlColor c) => c.R > 60 && c.R > 2.5f * c.G && c.R > 2.5f * c.B;
    private static bool IsGreen(RlColor c) => c.G > 60 && c.G > 2.5f * c.R && c.G > 2.5f * c.B;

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
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            Add(rt, "Cube", "box", new Vector3(x, y, z), Color.Red);
            // above the view axis, straight ahead
            var ahead = cam.Transform.Forward * 8f;
            Add(rt, "Ball", "sphere", ahead + new Vector3(0f, 2.5f, 0f), Color.Green);
        });

        var red = Find(px, IsRed);
        Assert.True(red.count > 200, $"the red cube is missing ({red.count} red pixels)");
        Assert.True(red.meanX > W / 2f, $"the red cube is at x = {red.meanX}, not in the right half");
        Assert.Equal(0, CountInHalf(px, IsRed, right: false));

        var green = Find(px, IsGreen);
        Assert.True(green.count > 200, $"the green sphere is missing ({green.count} green pixels)");
        Assert.True(green.meanY < H / 2f, $"the sphere is at y = {green.meanY}, not in the upper half");
        Assert.InRange(green.meanX, W * 0.4f, W * 0.6f);

        for (int xx = 0; xx < W; xx += 8)
        {
            var c = px[xx, 2];
            Assert.True(Math.Abs(c.R - 0x33) <= 3 && Math.Abs(c.G - 0x66) <= 3 && Math.Abs(c.B - 0xCC) <= 3,
                $"top row at x = {xx} is ({c.R}, {c.G}, {c.B}), not the sky colour");
        }
    }

    private static int CountInHalf(RlColor[,] px, Func<RlColor, bool> test, bool right)
    {
        int n = 0;
        for (int y = 0; y < px.GetLength(1); y++)
            for (int x = right ? W / 2 : 0; x < (right ? W : W / 2); x++)
                if (test(px[x, y])) n++;
        return n;
    }
}
