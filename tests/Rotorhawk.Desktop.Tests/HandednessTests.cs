/*
 * Checks two parts of the renderer: the conversion of an engine world matrix and colour into a
 * Raylib instance matrix, and the choice of the camera that draws on top. The matrix test takes
 * one point by two routes, engine transform then mirror, and mirror then instance matrix, and
 * compares where they end. The camera test changes one runtime step by step, so its later
 * assertions depend on the state the earlier steps left behind.
 */
using System.Numerics;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Desktop.Tests;

public class HandednessTests
{
    /// <summary>Applies an instance matrix the way the shader does: column vectors, colour row cleared.</summary>
    private static Vector3 ShaderApply(Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, new Vector3(0.5f, 0.5f, 0.5f) },
        { new Vector3(-4, 0, 9), new Vector3(0, 90, 0), new Vector3(1, 2, 3), new Vector3(0, 0, 1) },
        { new Vector3(0, 5, -2), new Vector3(30, 200, 10), new Vector3(2, 0.5f, 1), new Vector3(1, -1, 0.25f) },
    };

    /// <summary>Mirroring z on both sides of the world matrix: an engine point lands at its mirrored place in Raylib.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void InstanceMatricesMirrorZAroundTheEngineTransform(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 local)
    {
        // Numerics multiplies row vectors, so the product reads left to right: scale, rotate, then
        // move. In the first pose the local point (0.5, 0.5, 0.5) becomes (1.5, 2.5, 3.5), and its
        // mirrored place has z = -3.5.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(pos);
        var color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var m = Handedness.ToInstance(world, color);
        var expected = Handedness.ToRaylib(Vector3.Transform(local, world));
        var got = ShaderApply(m, Handedness.ToRaylib(local));
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{got} instead of {expected}");
        // The fourth row carries the colour, which is why ShaderApply reads three rows.
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    [Fact]
    public void TheTopCameraIsTheLiveOneWithTheHighestDepth()
    {
        var rt = new Runtime();
        var main = rt.CreateObject("Main").AddComponent<Camera>();
        var gun = rt.CreateObject("Gun").AddComponent<Camera>();
        gun.Depth = 1f;
        var world = RenderWorld.Of(rt);
        Assert.Same(gun, Renderer.TopCamera(world));
        gun.SceneObject.SetActive(false);
        Assert.Same(main, Renderer.TopCamera(world));
        main.Enabled = false;
        Assert.Null(Renderer.TopCamera(world));
        // equal depths: the one enabled last draws on top, whatever was switched off in between
        var third = rt.CreateObject("Third").AddComponent<Camera>();
        // The gun is still inactive, and main and third both keep the default depth, so the order
        // of enabling alone decides here.
        main.Enabled = true;
        Assert.Same(main, Renderer.TopCamera(world));
        third.Enabled = false;
        third.Enabled = true;
        Assert.Same(third, Renderer.TopCamera(world));
    }
}
