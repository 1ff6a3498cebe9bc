/*
 * Trigger, collision and particle events are followed from a body's motion to the handlers called
 * on both sides. A test builds a small world, moves or places bodies, runs frames, then compares
 * the strings its logging components gathered with the exact expected sequence, so a missing,
 * repeated or misordered event fails. Corridor supplies the shared zone-and-runner scene;
 * Recorder2 keeps the details of a collision, and ContactLog records names and counts. Events are
 * raised while a frame or physics step runs, so logs are read after one.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine.Tests;

/// <summary>
/// Keeps the details of the latest collision; a new one overwrites them, and an exit adds its name
/// without touching them, so they can still be read after the bodies part.
/// </summary>
public sealed class Recorder2 : Behaviour
{
    public readonly List<string> Events = new();
    public RigidBody? Body;
    public Transform? HitTransform;
    public Vector3 RelativeVelocity, Normal, Point;
    protected internal override void OnCollision(Collision c)
    {
        Events.Add("enter:" + c.Collider.Name);
        (Body, HitTransform, RelativeVelocity, Normal, Point) = (c.RigidBody, c.Transform, c.RelativeVelocity, c.Normal, c.ContactPoint);
    }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("exit:" + c.Collider.Name);
}

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters for the
/// shared log and the allocation counts.
/// </summary>
[Collection(Measured.Alone)]
public class PhysicsEventTests
{
    /// <summary>
    /// xunit makes a new instance for each test, so the static log starts empty for each one.
    /// </summary>
    public PhysicsEventTests() => Log.Clear();

    /// <summary>A 1 m zone round (0, 0, 10), turned by <paramref name="roll"/> degrees about the runner's path and placed by its collider's centre when <paramref name="offset"/>.</summary>
    private static (Runtime rt, ContactLog zoneLog, ContactLog bodyLog, RigidBody rb) Corridor(float roll = 0f, bool offset = false)
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var zone = rt.CreateObject("zone");
        // With offset the object stands at 9 and its box centre 1 m ahead, so the box covers z 9.5
        // to 10.5 either way.
        zone.Transform.Position = new Vector3(0, 0, offset ? 9 : 10);
        zone.Transform.Rotation = Rotations.Euler(0, 0, roll);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        if (offset) box.Center = new Vector3(0, 0, 1);
        var zoneLog = zone.AddComponent<ContactLog>();
        var body = rt.CreateObject("runner");
        body.Transform.Position = new Vector3(0, 0, 0);
        var rb = body.AddComponent<RigidBody>();
        rb.UseGravity = false;
        body.AddComponent<SphereCollider>().Radius = 0.25f;
        var bodyLog = body.AddComponent<ContactLog>();
        return (rt, zoneLog, bodyLog, rb);
    }

    // An unturned box zone takes what lies wholly inside its bounds without a narrow-phase test; turned, it takes the test.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(45f, false)]
    public void PassingThroughATriggerGivesOneEnterOneExitAndAStayPerStepInside(float roll, bool offset)
    {
        var (rt, zoneLog, bodyLog, rb) = Corridor(roll, offset);
        rb.Velocity = new Vector3(0, 0, 5); // 0.1 m per step
        int inside = 0;
        // 200 steps of 0.1 m cover 20 m, enough to pass the whole zone and leave it.
        for (int i = 0; i < 200; i++)
        {
            rt.Frame(0.02f);
            float z = rb.Transform.Position.Z;
            // The 0.25 m sphere overlaps the zone from z 9.25 to 10.75, about 15 steps, worked out
            // from the position after each step.
            if (z + 0.25f > 9.5f && z - 0.25f < 10.5f) inside++;
        }
        Assert.Equal(new[] { "enter:runner", "exit:runner" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:zone", "exit:zone" }, bodyLog.Events);
        // Enter in the first step inside, a stay in each step after it.
        Assert.InRange(zoneLog.Stays, inside - 2, inside);
        Assert.Equal(zoneLog.Stays, bodyLog.Stays);
        Assert.Equal(5f, rb.Velocity.Z, 4); // a trigger does not push
    }

    [Fact]
    public void DeactivatingOrDestroyingWhileInsideGivesExits()
    {
        var (rt, zoneLog, bodyLog, rb) = Corridor();
        // Placed straight in the zone with no velocity, so the body cannot leave by itself and the
        // exits below come from deactivation and destruction.
        rb.Position = new Vector3(0, 0, 10);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "enter:runner" }, zoneLog.Events);
        rb.SceneObject.SetActive(false);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "enter:runner", "exit:runner" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events); // nothing reaches the inactive side

        rb.SceneObject.SetActive(true);
        rt.Frame(0.02f);
        Assert.Equal("enter:runner", zoneLog.Events[^1]);
        rt.Destroy(rb.SceneObject);
        rt.Frame(0.02f);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "enter:runner", "exit:runner", "enter:runner", "exit:runner" }, zoneLog.Events);
        // The destroyed body's log is still held by the test, so it can show that no exit reached
        // it.
        Assert.Equal(new[] { "enter:zone", "enter:zone" }, bodyLog.Events);
    }

    [Fact]
    public void BodyOnAChildGetsEventsOfItsCompoundCollider()
    {
        var rt = new Runtime();
        var zone = rt.CreateObject("zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var tank = rt.CreateObject("tank");
        tank.Transform.Position = new Vector3(0, -3, 0);
        tank.AddComponent<RigidBody>().UseGravity = false;
        var tankLog = tank.AddComponent<ContactLog>();
        var hull = rt.CreateObject("hull", tank.Transform);
        // The hull sits at the origin, 3 m above its body, so the zone meets a collider of the
        // child. Both the body's object and the collider's object must hear of it.
        hull.Transform.LocalPosition = new Vector3(0, 3, 0);
        hull.AddComponent<BoxCollider>();
        var hullLog = hull.AddComponent<ContactLog>();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "enter:zone" }, tankLog.Events);
        Assert.Equal(new[] { "enter:zone" }, hullLog.Events);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (rt, zoneLog, bodyLog, rb) = Corridor();
        // ContactLog notes the event and then throws, so the engine must catch it, log the handler
        // and object by name, and go on to the runner's side.
        zoneLog.throwOnEnter = true;
        rb.Position = new Vector3(0, 0, 10);
        rt.Frame(0.02f);
        Assert.Contains(Log.Entries, e => e.Text.Contains("trigger-enter of ContactLog on 'zone' threw"));
        Assert.Equal(new[] { "enter:zone" }, bodyLog.Events);
    }

    [Fact]
    public void BoxFallingOntoTheTerrainGivesACollisionEvent()
    {
        var rt = new Runtime();
        var t = rt.CreateObject("terrain");
        t.Transform.Position = new Vector3(-20, 0, -20);
        var terrain = t.AddComponent<TerrainCollider>();
        terrain.Size = new Vector3(40, 0, 40);
        terrain.Resolution = 16;
        terrain.Amplitude = 3f;
        var groundLog = t.AddComponent<ContactLog>();
        var box = rt.CreateObject("box");
        box.Transform.Position = new Vector3(0.3f, 8, 0.6f);
        box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>();
        var boxLog = box.AddComponent<ContactLog>();
        for (int i = 0; i < 150; i++) rt.Frame(0.02f);
        // One hit although the box lies on the ground for many steps: a lasting contact is not
        // reported again.
        Assert.Equal(new[] { "hit:terrain" }, boxLog.Events);
        Assert.Equal(new[] { "hit:box" }, groundLog.Events);
        float ground = terrain.HeightAt(0.3f, 0.6f);
        Assert.InRange(boxLog.LastPoint.Y, ground - 0.6f, ground + 0.6f);
        Assert.True(boxLog.LastNormal.Y > 0.5f, $"normal {boxLog.LastNormal} should push the box up");
        // Each side gets a normal that pushes it away from the other, so the ground's points down
        // where the box's points up.
        Assert.True(groundLog.LastNormal.Y < -0.5f);
        Assert.InRange(box.Transform.Position.Y, ground - 0.5f, ground + 1.5f); // resting, not sunk
        // Taking the box away ends the contact.
        box.SetActive(false);
        rt.Frame(0.02f);
        Assert.Equal(new[] { "hit:box", "unhit:box" }, groundLog.Events);
    }

    [Fact]
    public void CollisionBetweenBodiesReportsTheOtherSideAndStaysUntilTheyPart()
    {
        var rt = new Runtime();
        SceneObject Ball(string name, float x, float vx)
        {
            var o = rt.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
            o.AddComponent<SphereCollider>();
            o.AddComponent<Recorder2>();
            rb.Velocity = new Vector3(vx, 0, 0);
            return o;
        }
        // The centres start 4 m apart and close at 8 m/s; with radii of 0.5 m they touch after
        // about 0.375 s, well inside the 1.2 s run.
        var a = Ball("a", -2f, 4f);
        var b = Ball("b", 2f, -4f);
        for (int i = 0; i < 60; i++) rt.Frame(0.02f);
        var ra = a.GetComponent<Recorder2>()!;
        var rb2 = b.GetComponent<Recorder2>()!;
        Assert.Equal(new[] { "enter:b" }, ra.Events); // without bounce they stay touching
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        for (int i = 0; i < 30; i++) rt.Frame(0.02f);
        Assert.Equal(new[] { "enter:b", "exit:b" }, ra.Events);
        Assert.Equal(new[] { "enter:a", "exit:a" }, rb2.Events);
        Assert.Same(b.GetComponent<RigidBody>(), ra.Body);
        Assert.Same(b.Transform, ra.HitTransform);
        // Seen from a, this is its own velocity minus b's: 4 - (-4) = 8.
        Assert.True(ra.RelativeVelocity.X > 6f, ra.RelativeVelocity.ToString()); // closing at 8 m/s before the bounce
        Assert.True(ra.Normal.X < -0.9f);                                          // pushes a back, away from b
        Assert.InRange(ra.Point.X, -0.3f, 0.3f);
    }

    [Fact]
    public void ParticleStepRaisesOneEventPerHitObjectAndEmitterEachStep()
    {
        var rt = new Runtime();
        var target = rt.CreateObject("target");
        target.Transform.Position = new Vector3(0, 0, 5);
        target.AddComponent<BoxCollider>();
        var log = target.AddComponent<ContactLog>();
        var emitter = rt.CreateObject("sparks");
        var pw = rt.Physics;
        // The segment from z 4 to 6 crosses the box face at 4.5. The second cast hits the same
        // object from the same emitter, and the two give a single event.
        Assert.True(pw.ParticleStep(new Vector3(0, 0, 4), new Vector3(0, 0, 6), Layers.DefaultRaycastLayers, emitter, out var hit));
        Assert.Same(target.Transform, hit.Transform);
        Assert.True(pw.ParticleStep(new Vector3(0.1f, 0, 4), new Vector3(0.1f, 0, 6), Layers.DefaultRaycastLayers, emitter, out _));
        Assert.False(pw.ParticleStep(new Vector3(0, 0, 0), new Vector3(0, 0, 1), Layers.DefaultRaycastLayers, emitter, out _)); // too short
        Assert.False(pw.ParticleStep(new Vector3(0, 0, 4), new Vector3(0, 0, 6), 1 << 9, emitter, out _));                    // other layers
        Assert.Empty(log.Events); // raised after the step, not during the cast
        rt.Frame(0.02f);
        Assert.Equal(new[] { "particle:sparks" }, log.Events);
    }

    [Fact]
    public void TwoHundredTriggersInSteadyStateAllocateNothingPerStep()
    {
        var rt = new Runtime();
        for (int i = 0; i < 200; i++)
        {
            var zone = rt.CreateObject("zone" + i);
            // Remainder and integer division lay the zones out as 20 by 10, 3 m apart, so 1 m
            // zones do not touch each other. Those with an even index hold a resting body.
            zone.Transform.Position = new Vector3(i % 20 * 3, 0, i / 20 * 3);
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.AddComponent<ContactLog>();
            if (i % 2 == 0)
            {
                var b = rt.CreateObject("b" + i);
                b.Transform.Position = zone.Transform.Position;
                b.AddComponent<RigidBody>().UseGravity = false;
                b.AddComponent<SphereCollider>().Radius = 0.3f;
            }
        }
        // Past the first second, when the resting bodies have fallen asleep.
        for (int i = 0; i < 100; i++) rt.Physics.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) rt.Physics.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var first = rt.Find("zone0")!.GetComponent<ContactLog>()!;
        Assert.Equal(new[] { "enter:b0" }, first.Events);
        // 100 + 50 steps: the first gives the enter, the other 149 a stay, also while the body
        // sleeps.
        Assert.Equal(149, first.Stays);
        Assert.Empty(rt.Find("zone1")!.GetComponent<ContactLog>()!.Events);
    }
}
