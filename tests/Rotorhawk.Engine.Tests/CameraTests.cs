/*
 * Checks how a camera maps between screen pixels and world rays, which camera counts as the main
 * one, and which mesh renderers the render world lists. The tests build a fresh Runtime and drive
 * real components through it, with no mocks. MakeCamera poses the cameras for the projection and
 * main-camera tests, and the pixel tests first set the input's screen size, since the pixel
 * coordinates they use are meant for a 1280 by 720 screen.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Tests;

public class CameraTests
{
    private static Camera MakeCamera(Runtime rt, string name, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        // The main flag is left as AddComponent gives it, so a test that wants an unflagged camera
        // has to clear IsMain itself.
        var c = rt.CreateObject(name).AddComponent<Camera>();
        c.Transform.Position = pos;
        c.Transform.EulerAngles = euler;
        c.FieldOfView = fov;
        return c;
    }

    public static TheoryData<Vector3, Vector3, float, float, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, 640f, 360f },
        { new Vector3(3f, 10f, -4f), new Vector3(25f, 140f, 0f), 45f, 100f, 650f },
        { new Vector3(-7f, 2f, 9f), new Vector3(-10f, 300f, 15f), 90f, 1250f, 20f },
    };

    /// <summary>A point on the ray through a pixel projects back onto that pixel, at its distance along the view.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointToRayAndWorldToScreenPointRoundTrip(Vector3 pos, Vector3 euler, float fov, float px, float py)
    {
        var rt = new Runtime();
        rt.Input.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera(rt, "Camera", pos, euler, fov);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        Assert.Equal(pos, ray.Origin);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var point = ray.GetPoint(25f);
        var screen = cam.WorldToScreenPoint(point);
        Assert.Equal(px, screen.X, 2);
        Assert.Equal(py, screen.Y, 2);
        // Screen Z is depth along the view axis, not distance from the camera: away from the
        // centre pixel it comes out below the 25 units travelled along the ray.
        Assert.Equal(Vector3.Dot(point - pos, cam.Transform.Forward), screen.Z, 3);
    }

    [Fact]
    public void TheScreenCentreLooksForwardAndTheRightEdgeLooksRight()
    {
        var rt = new Runtime();
        rt.Input.ScreenSize = new Vector2(1280, 720);
        var cam = MakeCamera(rt, "Camera", Vector3.Zero, Vector3.Zero, 90f);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360)).Direction;
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre) < 1e-5f);
        // at 90° vertical view the top edge is 45° up; pixels grow downward
        var top = cam.ScreenPointToRay(new Vector2(640, 0)).Direction;
        // Yaw and roll are zero here, so the angle in the YZ plane is the elevation: half of the
        // 90° view, 45°.
        Assert.Equal(45f, MathF.Atan2(top.Y, top.Z) * 180f / MathF.PI, 3);
        var right = cam.ScreenPointToRay(new Vector2(1280, 360)).Direction;
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-5f);
    }

    [Fact]
    public void MainIsTheLiveCameraFlaggedMainElseAnyLiveOne()
    {
        var rt = new Runtime();
        // Main is static and takes no runtime, so a camera left by an earlier test must not show
        // through once a new Runtime exists.
        Assert.Null(Camera.Main);
        var gun = MakeCamera(rt, "GunCamera", Vector3.Zero, Vector3.Zero);
        gun.IsMain = false;
        Assert.Same(gun, Camera.Main);
        var main = MakeCamera(rt, "MainCamera", Vector3.Zero, Vector3.Zero);
        // No flag is set on this camera, yet it must win over the older one whose flag was
        // cleared.
        Assert.Same(main, Camera.Main);
        main.SceneObject.SetActive(false);
        Assert.Same(gun, Camera.Main);
        gun.Enabled = false;
        Assert.Null(Camera.Main);
        main.SceneObject.SetActive(true);
        Assert.Same(main, Camera.Main);
    }

    [Fact]
    public void RenderWorldListsOnlyLiveComponentsAndForgetsDestroyedOnes()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("A").AddComponent<MeshRenderer>();
        var b = rt.CreateObject("B").AddComponent<MeshRenderer>();
        var c = rt.CreateObject("C").AddComponent<MeshRenderer>();
        var world = RenderWorld.Of(rt);
        Assert.Equal(3, world.Meshes.Count);
        a.Enabled = false;
        rt.Destroy(b.SceneObject);
        // Destroy takes effect at the end of a frame, so one must run before the list is read.
        rt.Frame(0.01f);
        Assert.Equal(new[] { c }, world.Meshes);
        a.Enabled = true;
        // No frame runs after re-enabling: the list has to be right at the next read.
        Assert.Equal(2, world.Meshes.Count);
        Assert.Contains(a, world.Meshes);
    }
}
