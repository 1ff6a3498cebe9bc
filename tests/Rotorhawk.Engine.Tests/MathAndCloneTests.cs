/*
 * Numeric conventions of the engine's math helpers are pinned down here, followed by cloning, tag
 * lookup and transform versions. The math tests call static helpers and compare them with
 * hand-worked numbers; the object tests build a Runtime of their own, so no scene objects pass
 * between them. Linker is the component the clone test copies: it holds references into and out of
 * the cloned tree beside plain, marked and unmarked values, and the test then checks where these
 * point in the copy.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Engine.Tests;

public sealed class Linker : Behaviour
{
    public SceneObject? other;
    public Transform? child;
    public Linker? peer;
    public List<SceneObject> list = new();
    public int number;
    /// <summary>
    /// Private, so it reaches a clone by way of the SceneField mark; state below has no mark and
    /// comes back as its initial 7.
    /// </summary>
    [SceneField] private float hidden = 1f;
    private float state = 7f;
    public float Hidden { get => hidden; set => hidden = value; }
    public float State { get => state; set => state = value; }
}

public class MathAndCloneTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch tips the nose down
    [InlineData(0, 0, 0, 0, 0, 1)]
    public void EulerFollowsTheGameFrame(float x, float y, float z, float fx, float fy, float fz)
    {
        // Unit z is the forward direction, so the rotated vector shows where the object faces: a
        // yaw of 90 takes (0, 0, 1) to (1, 0, 0).
        var f = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, -20, -30)]
    [InlineData(45, 350, 5)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(80, 120, 200)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 360f); Assert.True(e.X < 360f);
        Assert.InRange(e.Y, 0f, 360f); Assert.True(e.Y < 360f);
        Assert.InRange(e.Z, 0f, 360f); Assert.True(e.Z < 360f);
        var back = Rotations.Euler(e);
        // Rotations are compared here, not angles, because different triples can describe one
        // rotation. Yaw is checked on its own below: -20 must come back as 340.
        Assert.True(Rotations.Angle(back, Rotations.Euler(x, y, z)) < 0.05f);
        Assert.Equal(Rotations.Wrap360(y), e.Y, 2);
    }

    [Fact]
    public void ZThenXThenYOrder()
    {
        var q = Rotations.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so reading from the right
        // gives z, x, y; swapping factors gives a different rotation.
        var manual = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(30, Vector3.UnitX) * Rotations.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
    }

    [Fact]
    public void SmoothDampMatchesHandComputedValues()
    {
        // smoothTime 0.1, dt 0.02: omega 20, x 0.4, e = 1/(1+0.4+0.0768+0.01504)
        float v = 0f;
        float outp = Mathx.SmoothDamp(0f, 10f, ref v, 0.1f, 0.02f);
        double e = 1.0 / (1 + 0.4 + 0.48 * 0.16 + 0.235 * 0.064);
        // temp is (velocity + omega × distance) × dt = -4 and e is about 0.6703, so the position
        // becomes 10 - 14 × 0.6703 ≈ 0.616 and the velocity 80 × 0.6703 ≈ 53.6.
        double temp = (0 + 20 * -10.0) * 0.02;
        Assert.Equal(10 + (-10 + temp) * e, outp, 4);
        Assert.Equal((0 - 20 * temp) * e, v, 3);

        // Passing the target clamps to it and stops.
        float v2 = 1000f;
        // Unclamped, a velocity of 1000 would carry the value to about 13.5 in this step.
        Assert.Equal(1f, Mathx.SmoothDamp(0f, 1f, ref v2, 0.1f, 0.02f));
        Assert.Equal(0f, v2);

        // Starting on the target, nothing has been passed: a leftover velocity carries on and decays.
        float v3 = -5f;
        // The distance is 0 here, so velocity alone moves the value: -5 × 0.02 × 0.67 ≈ -0.067,
        // giving about 1.933.
        float moved = Mathx.SmoothDamp(2f, 2f, ref v3, 0.1f, 0.02f);
        Assert.True(moved < 2f);
        Assert.NotEqual(0f, v3);
    }

    /// <summary>
    /// Results are not wrapped into 0 to 360: from 350 to 10 the difference is +20, so halfway is
    /// 360, and from 0 to 270 it is -90, so the end is -90.
    /// </summary>
    [Theory]
    [InlineData(10, 350, 0.5f, 0)]      // the short way through 0
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(0, 270, 1f, -90)]
    [InlineData(0, 90, 2f, 90)]         // fraction clamped
    public void LerpAngleTakesTheShortWay(float a, float b, float t, float expected)
        => Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);

    [Fact]
    public void QuaternionLerpsClampTheirFractionAndLookRotationKeepsWorldUp()
    {
        var a = Quaternion.Identity;
        var b = Rotations.Euler(0, 90, 0);
        // Fractions of 3 and -1 must act as 1 and 0, which leaves the end and the start rotation.
        Assert.True(Rotations.Angle(b, Rotations.Slerp(a, b, 3f)) < 0.01f);
        Assert.True(Rotations.Angle(a, Rotations.Nlerp(a, b, -1f)) < 0.01f);
        Assert.Equal(45f, Rotations.Angle(a, Rotations.Slerp(a, b, 0.5f)), 2);

        var dir = Vector3.Normalize(new Vector3(1, 1, 1));
        var look = Rotations.LookRotation(dir);
        Assert.True(Vector3.Distance(dir, Vector3.Transform(Vector3.UnitZ, look)) < 1e-4f);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, look).Y, 4);   // no roll: the right axis stays level

        Assert.Equal(2f, Mathx.MoveTowards(0f, 10f, 2f));
        Assert.Equal(10f, Mathx.MoveTowards(9f, 10f, 2f));
        Assert.Equal(350f, Mathx.Repeat(-10f, 360f), 3);
    }

    [Fact]
    public void ClampMagnitudeAndRandomBounds()
    {
        Assert.Equal(new Vector3(3, 4, 0), Mathx.ClampMagnitude(new Vector3(3, 4, 0), 5f));
        Assert.Equal(2.5f, Mathx.ClampMagnitude(new Vector3(3, 4, 0), 2.5f).Length(), 4);
        var r = new RandomSource(7);
        // An empty integer range returns its bound. Below, the integer upper bound is exclusive (0
        // to 2 for Range(0, 3)) while the float check admits both ends.
        Assert.Equal(4, r.Range(4, 4));
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(r.Range(0, 3), 0, 2);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
            Assert.True(r.InsideUnitSphere().Length() <= 1f);
            Assert.InRange(Perlin.Noise(i * 0.37f, i * 0.11f), 0f, 1f);
        }
    }

    [Fact]
    public void CloneRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var rt = new Runtime();
        var outside = rt.CreateObject("outside");
        // Made with the constructor and not by the runtime, so the tree counts as a template;
        // cloning it must leave it one.
        var tpl = new SceneObject("Tank");
        var turret = new SceneObject("turret");
        turret.Transform.SetParent(tpl.Transform);
        var a = tpl.AddComponent<Linker>();
        var b = turret.AddComponent<Linker>();
        a.other = outside; a.child = turret.Transform; a.peer = b; a.list.Add(turret); a.number = 5;
        a.Hidden = 3f; a.State = 9f;

        var clone = rt.Clone(tpl, new Vector3(1, 2, 3), Quaternion.Identity);
        var ca = clone.GetComponent<Linker>()!;
        var cTurret = clone.Transform.Find("turret")!;
        Assert.Equal("Tank(Clone)", clone.Name);
        Assert.Same(outside, ca.other);
        Assert.Same(cTurret, ca.child);
        Assert.Same(cTurret.SceneObject.GetComponent<Linker>(), ca.peer);
        Assert.Same(cTurret.SceneObject, ca.list[0]);
        Assert.NotSame(a.list, ca.list);
        Assert.Equal(5, ca.number);
        Assert.Equal(3f, ca.Hidden);   // scene-set private copied
        Assert.Equal(7f, ca.State);    // run-time state starts from its default
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.True(tpl.IsTemplate);
    }

    [Fact]
    public void FindByTagIsStableAndActivationCascades()
    {
        var rt = new Runtime();
        var first = rt.CreateObject("e1"); first.Tag = "Enemy";
        var parent = rt.CreateObject("p");
        var second = rt.CreateObject("e2", parent.Transform); second.Tag = "Enemy";
        Assert.Same(first, rt.FindWithTag("Enemy"));
        parent.SetActive(false);
        Assert.False(second.ActiveInHierarchy);
        Assert.True(second.ActiveSelf);
        // second is active itself but its parent is not, so the tag count leaves it out.
        Assert.Equal(1, rt.Tags.Count("Enemy"));
        first.SetActive(false);
        parent.SetActive(true);
        Assert.Same(second, rt.FindWithTag("Enemy"));
        first.SetActive(true);
        // first was switched on last and still comes back ahead of second, so lookup order does
        // not follow activation order.
        Assert.Same(first, rt.FindWithTag("Enemy"));
    }
    // Physics and rendering skip a transform whose version stands still: a set that changes the pose must move it
    // (for the transform and its children), one that gives the pose it already has must not.
    [Theory]
    [InlineData("position", 1f, 2f, 3f, false)]
    [InlineData("position", 1f, 2f, 3.0001f, true)]
    [InlineData("position", -0f, 2f, 3f, true)]           // a sign of zero is a change of the value
    [InlineData("position", float.NaN, 2f, 3f, true)]
    [InlineData("euler", 0f, 90f, 0f, false)]
    [InlineData("euler", 0f, 90.01f, 0f, true)]
    [InlineData("world position", 1f, 2f, 3f, false)]
    [InlineData("world position", 1f, 2.5f, 3f, true)]
    public void TransformVersionMovesOnlyWhenThePoseChanges(string what, float x, float y, float z, bool changes)
    {
        var rt = new Runtime();
        var o = rt.CreateObject("o");
        var child = rt.CreateObject("c", o.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        // Read after the starting pose is set, so the comparison below sees the effect of one
        // assignment. The object has no parent, so its world position equals its local one.
        int own = o.Transform.Version, below = child.Transform.Version;
        var v = new Vector3(x, y, z);
        switch (what)
        {
            case "position": o.Transform.LocalPosition = v; break;
            case "euler": o.Transform.LocalEulerAngles = v; break;
            default: o.Transform.Position = v; break;
        }
        Assert.Equal(changes, o.Transform.Version != own);
        Assert.Equal(changes, child.Transform.Version != below);
    }
}
