/*
 * Physics behaviour is checked against worked numbers: how bodies gain and lose velocity, rest,
 * collide, teleport and sleep, and what ray and sphere queries find. PhysicsBodyTests steps small
 * worlds and compares positions and velocities; PhysicsQueryTests places colliders and compares
 * hits, distances and layers. The log is static, so both classes clear it first and sit in the
 * same collection. Some tests measure allocation: they run the work beforehand to warm it up, read
 * the thread's byte counter, repeat the work and demand zero.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Tests;

/// <summary>Counts the physics events an object receives.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Entries are a short prefix, a colon and the other side's name, so a test can compare the
    /// whole history, order included.
    /// </summary>
    public readonly List<string> Events = new();
    public Vector3 LastPoint, LastNormal;
    /// <summary>
    /// Stays are counted, not listed, because a string per step would grow the list and break the
    /// tests that demand zero allocation.
    /// </summary>
    public int Stays;
    /// <summary>
    /// When set, OnTriggerEnter throws after it has added its entry, to show what the engine does
    /// with a failing handler.
    /// </summary>
    public bool throwOnEnter;
    protected internal override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.Name); if (throwOnEnter) throw new InvalidOperationException("boom"); }
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    protected internal override void OnCollision(Collision c) { Events.Add("hit:" + c.Collider.Name); LastPoint = c.ContactPoint; LastNormal = c.Normal; }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("unhit:" + c.Collider.Name);
    protected internal override void OnParticleCollision(SceneObject other) => Events.Add("particle:" + other.Name);
}

/// <summary>
/// Shares its collection with the query tests, so xunit does not run the two classes in parallel;
/// the static log would otherwise mix their entries.
/// </summary>
[Collection(Measured.Alone)]
public class PhysicsBodyTests
{
    public PhysicsBodyTests() => Log.Clear();

    /// <summary>
    /// A world with one box body and nothing for it to touch. Angular drag is zero so that spin is
    /// not slowed; the runtime is returned too because the caller has to step it.
    /// </summary>
    private static (Runtime rt, RigidBody rb) Body(Vector3 pos, float mass = 1f, bool gravity = true)
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var o = rt.CreateObject("body");
        o.Transform.Position = pos;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        rb.UseGravity = gravity;
        o.AddComponent<BoxCollider>();
        return (rt, rb);
    }

    [Fact]
    public void ConstantLocalForceWithGravityFollowsTheEulerStep()
    {
        var (rt, rb) = Body(new Vector3(0, 100, 0), mass: 2f);
        rb.Rotation = Rotations.Euler(0, 90, 0);
        // The force is local, so any turn would change its world direction and spoil the
        // straight-line sum.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var f = new Vector3(0, 0, 10);           // local forward, world +x after the yaw
        var expected = Vector3.Zero;
        var g = rt.Physics.Gravity;
        for (int i = 0; i < 50; i++)
        {
            // Added anew before each step, since a step uses up the force given to it.
            rb.AddRelativeForce(f);
            rt.Physics.Step(0.02f);
            // Velocity gains (F / m + g) × dt: along x that is 10 / 2 × 0.02 = 0.1 m/s a step, or
            // 5 m/s after 50 steps.
            expected += (new Vector3(10, 0, 0) / 2f + g) * 0.02f;
            Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"step {i}: {rb.Velocity} vs {expected}");
        }
        // The transform follows the body.
        Assert.True(rb.Transform.Position.X > 0.5f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.02f)]        // F / m × dt
    [InlineData(ForceMode.Impulse, 2f, 1f)]         // F / m
    [InlineData(ForceMode.Acceleration, 1f, 0.02f)] // F × dt
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]  // F
    public void ForceModesScaleAsDocumented(ForceMode mode, float massDivisor, float dtFactor)
    {
        var (rt, rb) = Body(new Vector3(0, 100, 0), mass: 2f, gravity: false);
        rb.AddForce(new Vector3(4, 0, 0), mode);
        Assert.Equal(Vector3.Zero, rb.Velocity); // applied at the step, not before
        rt.Physics.Step(0.02f);
        // With F = 4 and m = 2 the four modes give 0.04, 2, 0.08 and 4 m/s.
        Assert.Equal(4f / massDivisor * dtFactor, rb.Velocity.X, 4);
    }

    [Fact]
    public void DragScalesVelocityEachStep()
    {
        var (rt, rb) = Body(new Vector3(0, 100, 0), gravity: false);
        rb.Drag = 2f;
        rb.Velocity = new Vector3(5, 0, 0);
        float v = 5f;
        for (int i = 0; i < 100; i++)
        {
            rt.Physics.Step(0.02f);
            // Drag divides by 1 + drag × dt, here 1.04, rather than subtracting, so velocity
            // shrinks towards zero and cannot change sign. After 100 steps 5 m/s has become about
            // 0.1.
            v *= 1f / (1f + 2f * 0.02f);
        }
        Assert.Equal(v, rb.Velocity.X, 3);
        // Without drag nothing is lost: Jitter's own damping is off.
        var (rt2, rb2) = Body(new Vector3(0, 100, 0), gravity: false);
        rb2.Velocity = new Vector3(5, 0, 0);
        for (int i = 0; i < 200; i++) rt2.Physics.Step(0.02f);
        Assert.Equal(5f, rb2.Velocity.X, 4);
    }

    [Fact]
    public void ForceAtAPointSpinsTheBody()
    {
        var (rt, rb) = Body(new Vector3(0, 100, 0), gravity: false);
        // The point lies 1 m along +x from the body's centre. With mass 1 the impulse still gives
        // the centre its full 10 m/s, and the offset adds spin on top.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 100, 0), ForceMode.Impulse);
        rt.Physics.Step(0.02f);
        Assert.Equal(10f, rb.Velocity.Z, 3);
        // r × F = (1,0,0) × (0,0,10) = (0,-10,0): a turn about -y.
        Assert.True(rb.AngularVelocity.Y < -1f, rb.AngularVelocity.ToString());
        Assert.True(MathF.Abs(rb.AngularVelocity.X) < 1e-3f && MathF.Abs(rb.AngularVelocity.Z) < 1e-3f);
    }

    [Fact]
    public void TheSameSceneSimulatesTheSameTwice()
    {
        // Builds a whole new world on each call, so the second run shares no bodies with the
        // first.
        Vector3[] Run()
        {
            var rt = new Runtime();
            rt.CreateObject("ground").AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
            var bodies = new List<Transform>();
            for (int i = 0; i < 30; i++)
            {
                var o = rt.CreateObject("b" + i);
                // The remainders shift neighbours sideways, by up to 1.4 m on x and 1.2 m on z, so
                // the boxes tumble over each other instead of standing as one column.
                o.Transform.Position = new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 5 * 0.3f);
                o.Transform.Rotation = Rotations.Euler(i * 7, i * 13, 0);
                o.AddComponent<RigidBody>();
                o.AddComponent<BoxCollider>();
                bodies.Add(o.Transform);
            }
            rt.Run(200, 0.02f);
            return bodies.Select(t => t.Position).ToArray();
        }
        var first = Run();
        // Positions are compared element by element with no tolerance, so the smallest drift
        // between the two runs fails.
        Assert.Equal(first, Run());
        // The top box starts at 1 + 29 × 1.1 = 32.9, so a highest point under 30 proves that the
        // pile moved.
        Assert.True(first.Max(p => p.Y) < 30f, "the pile did not fall");
    }

    [Fact]
    public void AMassOfZeroFromTheSceneIsReportedAndTheBodyStillFalls()
    {
        var rt = new Runtime();
        var template = new SceneObject("crate");
        var rb = template.AddComponent<RigidBody>();
        // Writes the field the way scene data does, past the Mass property, which rejects -1 as
        // the last line shows.
        ComponentTypeInfo.Get(typeof(RigidBody)).FindSceneField("mass")!.SetValue(rb, 0f);
        template.AddComponent<BoxCollider>();
        rt.Adopt(template);
        Assert.Contains(Log.Entries, e => e.Text.Contains("rigid body on 'crate' has mass 0"));
        rb.AddForce(new Vector3(1, 0, 0));
        rt.Physics.Step(0.02f);
        // Dividing a force by a mass of 0 would give an infinite velocity, so a finite x shows
        // that the zero was not used as it stood.
        Assert.True(rb.Velocity.Y < 0f && float.IsFinite(rb.Velocity.X));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = -1f);
    }

    [Fact]
    public void KinematicBodiesAreNotPushed()
    {
        var rt = new Runtime();
        var wall = rt.CreateObject("wall");
        var wrb = wall.AddComponent<RigidBody>();
        wrb.IsKinematic = true;
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 0, -3);
        var brb = ball.AddComponent<RigidBody>();
        brb.UseGravity = false;
        brb.Mass = 50f;
        ball.AddComponent<SphereCollider>();
        brb.Velocity = new Vector3(0, 0, 10);
        // An impulse on a kinematic body must have no effect: the wall's position is compared with
        // zero exactly.
        wrb.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse);
        for (int i = 0; i < 50; i++) rt.Physics.Step(0.02f);
        Assert.Equal(Vector3.Zero, wall.Transform.Position);
        // The wall's near face is at z -0.5 and the ball comes from -3 at 10 m/s, which would
        // carry it 10 m in 50 steps if nothing stopped it.
        Assert.True(ball.Transform.Position.Z < -0.4f, "the ball went through the wall");
    }

    [Fact]
    public void FrozenRotationKeepsCodeSetRotationThroughContacts()
    {
        var rt = new Runtime();
        var ground = rt.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var o = rt.CreateObject("drone");
        o.Transform.Position = new Vector3(0.4f, 1.2f, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        o.AddComponent<BoxCollider>();
        var log = o.AddComponent<ContactLog>();
        for (int i = 0; i < 100; i++)
        {
            rb.Rotation = Rotations.Euler(0, i, 0);
            rt.Physics.Step(0.02f);
        }
        Assert.Equal(new[] { "hit:ground" }, log.Events); // turning it by code keeps the contact
        Assert.True(Quaternion.Dot(o.Transform.Rotation, Rotations.Euler(0, 99, 0)) > 0.9999f);
        // The ground's top is at 0.5 and half the box is 0.5, so it rests at a height of 1.
        Assert.InRange(o.Transform.Position.Y, 0.95f, 1.05f); // resting on the ground, not through it
    }

    /// <summary>
    /// A square of hills from x -220 to 220 and z -165 to 275 in cells of 440 / 44 = 10 m. Grid
    /// lines thus fall on multiples of 10 along x and on multiples of 10 plus 5 along z, which the
    /// ray test relies on.
    /// </summary>
    private static TerrainCollider Hills(Runtime rt, float amplitude = 6f)
    {
        var t = rt.CreateObject("terrain");
        t.Transform.Position = new Vector3(-220, 0, -165);
        var terrain = t.AddComponent<TerrainCollider>();
        terrain.Size = new Vector3(440, 0, 440);
        terrain.Resolution = 44;
        terrain.Amplitude = amplitude;
        return terrain;
    }

    [Theory]
    [InlineData(0f)]    // pressed down by a descent force on flat ground, and on a slope
    [InlineData(6f)]
    public void ABodyWhoseRotationCodeSetsEveryStepRestsOnTheTerrainUnderAHeavyPush(float amplitude)
    {
        // Each step's setting threw away the spin a lopsided contact gave, so the ground could not hold the body.
        var rt = new Runtime();
        var terrain = Hills(rt, amplitude);
        var o = rt.CreateObject("drone");
        o.Transform.Position = new Vector3(0.13f, terrain.HeightAt(0.13f, 0.07f) + 2f, 0.07f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 10f;
        rb.Drag = 1f;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.5f, 1.4f);
        for (int i = 0; i < 300; i++)
        {
            rb.AddForce(new Vector3(0, -200, 0));
            // Set before each step of this loop, so contacts get no chance to tip the body,
            // although no constraint freezes its rotation.
            rb.Rotation = Rotations.Euler(0, i * 0.5f, 0);
            rt.Physics.Step(0.02f);
        }
        float ground = terrain.HeightAt(o.Transform.Position.X, o.Transform.Position.Z);
        // 0.25 is half the box's height, so this is the gap under its middle. The upper limit is
        // wider because on a slope a level box rests on an edge or corner.
        Assert.InRange(o.Transform.Position.Y - 0.25f - ground, -0.05f, 0.3f);
        Assert.True(Quaternion.Dot(o.Transform.Rotation, Rotations.Euler(0, 149.5f, 0)) > 0.9999f);
        // Left alone again, the body turns with its contacts as before.
        for (int i = 0; i < 5; i++) rt.Physics.Step(0.02f);
        // Five steps without a rotation set by code must be enough for the engine's body to have
        // the motion of an unconstrained one.
        Assert.Equal(PhysicsWorld.AllowedMotion(RigidbodyConstraints.None), rb._link!.J.AllowedMotion);
    }

    [Theory]
    [InlineData(10f, 0f)]     // straight down, as fast as the drone falls and faster
    [InlineData(25f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(25f, 0.9f)]   // at a slant into a hillside
    public void AFastBodyStopsOnTheTerrainAndABoxInsteadOfSinkingIn(float speed, float slant)
    {
        var rt = new Runtime();
        var terrain = Hills(rt);
        var roof = rt.CreateObject("roof");
        roof.Transform.Position = new Vector3(60f, 20f, 40f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.4f, 10f);
        var dir = Vector3.Normalize(new Vector3(slant, -1f, 0.3f * slant));
        // NaN as top means the terrain, whose height is looked up at the body's own place; 20.2 is
        // the roof's upper face, 20 + 0.4 / 2.
        foreach (var (x, z, top) in new[] { (3.3f, 7.9f, float.NaN), (60.4f, 40.6f, 20.2f) })
        {
            if (slant > 0f && !float.IsNaN(top)) continue; // a slanting body slides off a roof
            var o = rt.CreateObject("falling");
            float surface = float.IsNaN(top) ? terrain.HeightAt(x, z) : top;
            // Starts 0.73 s of travel before a point 0.6 m over the surface. At 0.02 s a step that
            // is 36.5 steps, so the body would reach that point between two steps; the run of 80
            // leaves time to press on.
            o.Transform.Position = new Vector3(x, surface + 0.6f, z) - dir * speed * 0.73f;
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.8f);
            float lowest = float.MaxValue;
            for (int i = 0; i < 80; i++)
            {
                // Set again each step, so the body keeps driving at full speed into the surface
                // after it has touched.
                rb.Velocity = dir * speed;
                rt.Physics.Step(0.02f);
                var p = o.Transform.Position;
                float under = float.IsNaN(top) ? terrain.HeightAt(p.X, p.Z) : top;
                // The lowest height of the box's underside over the surface below it, across the
                // whole fall: a brief dip counts even if the body comes back up.
                lowest = MathF.Min(lowest, p.Y - 0.25f - under);
            }
            Assert.True(lowest > -0.05f, $"sank {-lowest:0.000} m at {speed} m/s into the {(float.IsNaN(top) ? "terrain" : "roof")}");
        }
    }

    [Fact]
    public void RaysMeetTheTerrainOnGridLinesCornersAndAtGrazingAngles()
    {
        // Jitter's own triangle test let about a third of the rays along grid lines through.
        var rt = new Runtime();
        var terrain = Hills(rt);
        var rnd = new Random(5);
        int misses = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Picks a grid crossing: z gets 5 added because the terrain starts at -165. The chosen
            // cells span x -150 to 150 and z -145 to 155, so the targets lie on the terrain.
            float gx = rnd.Next(-15, 15) * 10f, gz = rnd.Next(-15, 15) * 10f + 5f;
            int kind = i % 4;   // on a line along z, a line along x, a cell's diagonal, anywhere
            float x = kind == 0 ? gx : gx + (float)rnd.NextDouble() * 10f;
            // On the diagonal x - gx and z - gz add up to 10, so x 3 m into the cell gives z 7 m
            // into it.
            float z = kind == 1 ? gz : kind == 2 ? gz + 10f - (x - gx) : gz + (float)rnd.NextDouble() * 10f;
            // i % 4 picks the kind and i / 4 the direction, so each kind gets both the vertical
            // and the slanting ray.
            var dir = (i / 4) % 2 == 1 ? Vector3.Normalize(new Vector3(1f, -0.05f, 0.3f)) : -Vector3.UnitY;
            var target = new Vector3(x, terrain.HeightAt(x, z), z);
            // Starting 20 m back makes 20 the largest distance allowed; a slanting ray may meet a
            // nearer hill first, so a shorter one passes too.
            var origin = target - dir * 20f;
            if (origin.Y < terrain.HeightAt(origin.X, origin.Z) + 0.3f) continue; // a grazing ray from inside a hill
            if (!rt.Physics.Raycast(origin, dir, out var hit, 40f)) misses++;
            else Assert.True(hit.Distance <= 20.001f && hit.Normal.Y > 0f && hit.Collider == terrain, $"ray {i}: {hit.Distance} {hit.Normal}");
        }
        Assert.Equal(0, misses);
        // Beside and above the terrain, and along a ray that never comes down, nothing is hit.
        Assert.False(rt.Physics.Raycast(new Vector3(300, 50, 0), -Vector3.UnitY, out _));
        Assert.False(rt.Physics.Raycast(new Vector3(0, 50, 0), Vector3.Normalize(new Vector3(1, 0.01f, 0)), out _));
        Assert.True(rt.Physics.Raycast(new Vector3(0.5f, 50, 0.5f), -Vector3.UnitY, out var down));
        Assert.Equal(terrain.HeightAt(0.5f, 0.5f), down.Point.Y, 3);
        Assert.False(rt.Physics.Raycast(new Vector3(0.5f, 50, 0.5f), -Vector3.UnitY, out _, 10f, 1 << 3));
    }

    [Fact]
    public void ExplosionReachesOnlyBodiesInsideItsRadius()
    {
        var rt = new Runtime();
        var near = MakeBall(rt, "near", new Vector3(3, 0, 0));
        var edge = MakeBall(rt, "edge", new Vector3(0, 0, 9.9f));
        var far = MakeBall(rt, "far", new Vector3(0, 0, 10.5f));
        // Strength falls off with the distance d from the blast to the body's centre as 1 - d /
        // radius: 0.7 of 100 at 3 m, 0.01 at 9.9 m, and nothing at 10.5 m, outside the radius.
        // With mass 1 those are speeds in m/s.
        foreach (var b in new[] { near, edge, far }) b.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        rt.Physics.Step(0.02f);
        Assert.Equal(100f * (1f - 0.3f), near.Velocity.X, 2);
        Assert.True(edge.Velocity.Z > 0f && edge.Velocity.Z < 1.1f);
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The upward modifier lifts what it throws.
        var lifted = MakeBall(rt, "lifted", new Vector3(3, 0, 0));
        // The blast is level with the ball, so without the modifier of 2 it would get no upward
        // push.
        lifted.AddExplosionForce(100f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        rt.Physics.Step(0.02f);
        Assert.True(lifted.Velocity.Y > 10f);

        // Gravity is off, so the velocity comes from the blast. With a radius of 0.1 m, edge and
        // far, 0.6 m apart, do not touch.
        static RigidBody MakeBall(Runtime rt, string name, Vector3 p)
        {
            var o = rt.CreateObject(name);
            o.Transform.Position = p;
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.1f;
            return rb;
        }
    }

    [Fact]
    public void DeactivatedObjectLeavesTheSimulationAndReturnsWhereItWasPlaced()
    {
        var (rt, rb) = Body(new Vector3(0, 10, 0));
        var o = rb.SceneObject;
        rt.Physics.Step(0.02f);
        // Taken as a baseline, since the test relies on the difference and not on how many bodies
        // the world holds of its own.
        int bodies = rt.Physics.BodyCount;
        o.SetActive(false);
        Assert.Equal(bodies - 1, rt.Physics.BodyCount);
        Assert.False(rt.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
        for (int i = 0; i < 20; i++) rt.Physics.Step(0.02f);
        // Moved while it is out of the simulation: switching it on again must take this pose, with
        // no step in between, and drop the speed it had gained by falling.
        o.Transform.Position = new Vector3(5, 3, 0);
        o.SetActive(true);
        Assert.Equal(bodies, rt.Physics.BodyCount);
        Assert.True(rt.Physics.Raycast(new Vector3(5, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3.5f, hit.Point.Y, 3);
        Assert.Equal(Vector3.Zero, rb.Velocity); // back at rest, where it was put
        rt.Physics.Step(0.02f);
        // A step afterwards must keep it at x 5, not send it back to the old place.
        Assert.Equal(5f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void SwitchingPooledObjectsOffAndOnAllocatesNothing()
    {
        var rt = new Runtime();
        var ground = rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var pooled = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = rt.CreateObject("p" + i);
            o.Transform.Position = new Vector3(i * 2, 0.5f, 0);
            // Half get a rigid body and half stay static, so the cycles cover both ways of leaving
            // and joining the world.
            if (i % 2 == 0) o.AddComponent<RigidBody>();
            o.AddComponent<BoxCollider>();
            var child = rt.CreateObject("c", o.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            child.AddComponent<SphereCollider>().IsTrigger = true;
            pooled.Add(o);
        }
        // One round of pooling. The step after switching off runs the world without the objects
        // before they return; the height is reset because the bodies may have moved under gravity.
        void Cycle()
        {
            foreach (var o in pooled) o.SetActive(false);
            rt.Physics.Step(0.02f);
            foreach (var o in pooled) { o.Transform.Position = new Vector3(o.Transform.Position.X, 0.5f, 0); o.SetActive(true); }
            rt.Physics.Step(0.02f);
        }
        for (int i = 0; i < 5; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(rt.Physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("p2", hit.Collider.Name); // the child's trigger is passed through
        Assert.Equal(1f, hit.Point.Y, 2);
    }

    [Fact]
    public void ShotsPooledWhileInFlightLeaveNothingThatGrowsAsMoreAreFired()
    {
        // Each wave is fast enough to be swept and is switched off in flight, as a pooled shot that hits is: over
        // the waves more shots than Jitter keeps room to sweep at once have been parked.
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var shots = new List<SceneObject>();
        // Five waves of 32 shots: the first warms up, and the later four use shots that have not
        // flown before.
        for (int i = 0; i < 160; i++)
        {
            var o = rt.CreateObject("shot" + i);
            o.Transform.Position = new Vector3(i * 3, 5, 0);
            o.AddComponent<RigidBody>().UseGravity = false;
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            shots.Add(o);
        }
        rt.Frame(0.02f);
        foreach (var o in shots) o.SetActive(false);
        rt.Frame(0.02f);
        void Wave(int w)
        {
            for (int i = w * 32; i < w * 32 + 32; i++)
            {
                shots[i].Transform.Position = new Vector3(i * 3, 5, 0);
                shots[i].SetActive(true);
                // Set after switching on, as a body comes back at rest. At 80 m/s a step covers
                // 1.6 m, several times the 0.2 m radius, and two frames carry it 3.2 m, past the 2
                // m checked below.
                shots[i].GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 80);
            }
            rt.Frame(0.02f);
            rt.Frame(0.02f);
            Assert.True(shots[w * 32].Transform.Position.Z > 2f, "the shot did not fly");
            for (int i = w * 32; i < w * 32 + 32; i++) shots[i].SetActive(false);
            rt.Frame(0.02f);
        }
        Wave(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int w = 1; w < 5; w++) Wave(w);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AKinematicBodyMadeDynamicOnTheGroundStandsOnItAtOnce()
    {
        var rt = new Runtime();
        var ground = rt.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = rt.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        var rb = crate.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        crate.AddComponent<BoxCollider>();
        // Carried over the ground first, so the broad phase has placed it anew while kinematic.
        for (int i = 1; i <= 30; i++)
        {
            // The crate slides 1.5 m in steps of 0.05 m with its underside level with the ground's
            // top at 0.
            crate.Transform.Position = new Vector3(i * 0.05f, 0.5f, 0);
            rt.Physics.Step(0.02f);
        }
        rb.IsKinematic = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++)
        {
            rt.Physics.Step(0.02f);
            // The lowest height seen, not the last: resting height is 0.5, so a sink that is
            // corrected later still fails.
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }
        Assert.True(lowest > 0.48f, $"the crate sank to {lowest} before the ground held it");
    }

    [Fact]
    public void TransformsMovedByCodeTeleportBodiesAndStaticColliders()
    {
        var rt = new Runtime();
        var wall = rt.CreateObject("wall");
        wall.AddComponent<BoxCollider>();
        Assert.True(rt.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.Transform.LocalScale = new Vector3(4, 1, 1);
        // Brings moved and rescaled transforms into the physics world without a step, so the rays
        // below query the new pose.
        rt.Physics.SyncTransforms();
        Assert.False(rt.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        // At width 4 the wall spans x 8 to 12; unscaled it would begin at 9.5 and this ray at 8.2
        // would miss.
        Assert.True(rt.Physics.Raycast(new Vector3(8.2f, 0, -5), Vector3.UnitZ, out var hit)); // scaled to 4 m wide
        Assert.Equal(-0.5f, hit.Point.Z, 3);
    }
}

[Collection(Measured.Alone)]
public class PhysicsQueryTests
{
    public PhysicsQueryTests() => Log.Clear();

    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, 100f, "target")]
    [InlineData(1 << 9, 100f, "target")]
    [InlineData(1 << 8, 100f, null)]      // wrong layer
    [InlineData(0, 100f, null)]           // an empty mask hits nothing
    [InlineData(Layers.AllLayers, 4.4f, null)]  // too short: the face is at 4.5
    [InlineData(Layers.AllLayers, 4.6f, "target")]
    [InlineData(Layers.AllLayers, float.PositiveInfinity, "target")]
    public void RaycastHonoursMaskAndLength(int mask, float length, string? expected)
    {
        var rt = new Runtime();
        var target = rt.CreateObject("target");
        // Layer n is bit n of a mask, so 1 << 9 asks for this object and 1 << 8 does not. The box
        // face nearest the origin is at 5 - 0.5 = 4.5, which the lengths 4.4 and 4.6 straddle.
        target.Layer = 9;
        target.Transform.Position = new Vector3(0, 0, 5);
        target.AddComponent<BoxCollider>();
        bool hit = rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, length, mask);
        Assert.Equal(expected != null, hit);
        if (hit)
        {
            Assert.Equal(4.5f, h.Distance, 3);
            Assert.Equal(new Vector3(0, 0, 4.5f), h.Point);
            Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 1e-3f);
        }
    }

    [Fact]
    public void IgnoreRaycastLayerAndTriggersAreSkippedByDefault()
    {
        var rt = new Runtime();
        var hidden = rt.CreateObject("hidden");
        // Hidden, zone and wall stand at 2, 4 and 6 m along one ray, so the name of the nearest
        // hit tells which of them the query let through.
        hidden.Layer = Layers.IgnoreRaycast;
        hidden.Transform.Position = new Vector3(0, 0, 2);
        hidden.AddComponent<BoxCollider>();
        var zone = rt.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0, 4);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var wall = rt.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 6);
        wall.AddComponent<BoxCollider>();
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("wall", h.Collider.Name);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, Layers.DefaultRaycastLayers, hitTriggers: true));
        Assert.Equal("zone", h.Collider.Name);
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, Layers.AllLayers));
        Assert.Equal("hidden", h.Collider.Name);
    }

    [Fact]
    public void ADisabledColliderIsOutOfTheWorldUntilEnabledAgain()
    {
        var rt = new Runtime();
        var near = rt.CreateObject("near");
        near.Transform.Position = new Vector3(0, 0, 2);
        var box = near.AddComponent<BoxCollider>();
        var far = rt.CreateObject("far");
        far.Transform.Position = new Vector3(0, 0, 6);
        far.AddComponent<BoxCollider>();
        // Disabling the component alone takes the shape out of ray and sphere queries, while its
        // object stays active.
        box.Enabled = false;
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("far", h.Collider.Name);
        Assert.False(rt.Physics.CheckSphere(new Vector3(0, 0, 2), 0.2f));
        box.Enabled = true;
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("near", h.Collider.Name);
    }

    [Fact]
    public void HitTransformIsTheRigidBodysWhereTheColliderHasOne()
    {
        var rt = new Runtime();
        var tank = rt.CreateObject("tank");
        tank.Transform.Position = new Vector3(0, 0, 10);
        var rb = tank.AddComponent<RigidBody>();
        rb.UseGravity = false;
        var turret = rt.CreateObject("turret", tank.Transform);
        // The turret's sphere is 2 m above the body's own origin, where the ray at y 2 meets it.
        // The hit must name the child's collider but give the body's transform.
        turret.Transform.LocalPosition = new Vector3(0, 2, 0);
        turret.AddComponent<SphereCollider>();
        var post = rt.CreateObject("post");
        post.Transform.Position = new Vector3(3, 0, 10);
        post.AddComponent<BoxCollider>();

        Assert.True(rt.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitZ, out var h));
        Assert.Equal("turret", h.Collider.Name);   // the child's collider, compounded into the tank's body
        Assert.Same(rb, h.RigidBody);
        Assert.Same(tank.Transform, h.Transform);
        Assert.Equal(9.5f, h.Distance, 3);

        Assert.True(rt.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out h));
        // With no body on the collider, RigidBody is null and Transform falls back to the
        // collider's own object.
        Assert.Null(h.RigidBody);
        Assert.Same(post.Transform, h.Transform);
    }

    [Theory]
    [InlineData(1, -5f, 0f, 0f, 1f, 0f, 0f, 4.5f)]   // upright: the side at radius
    [InlineData(1, 0f, 5f, 0f, 0f, -1f, 0f, 4f)]     // upright: the top cap at half the height
    [InlineData(0, 5f, 0f, 0f, -1f, 0f, 0f, 4f)]     // along x: the end cap
    [InlineData(2, 0f, 0f, -5f, 0f, 0f, 1f, 4f)]     // along z: the end cap
    [InlineData(0, 0f, 5f, 0f, 0f, -1f, 0f, 4.5f)]   // along x, from above: the side
    public void CapsuleLiesAlongItsDirection(int direction, float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        var rt = new Runtime();
        var cap = rt.CreateObject("capsule").AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        // Height is the whole length, caps included: the ends lie 1 m from the centre and the
        // sides 0.5 m, so rays from 5 m away travel 4 m or 4.5 m. Direction 0, 1 and 2 mean x, y
        // and z.
        cap.Height = 2f;
        cap.Direction = direction;
        Assert.True(rt.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h));
        Assert.Equal(distance, h.Distance, 2);
    }

    [Fact]
    public void OverlapAndCheckSphereFindCollidersOnTheirLayers()
    {
        var rt = new Runtime();
        for (int i = 0; i < 5; i++)
        {
            var o = rt.CreateObject("c" + i);
            o.Layer = i % 2 == 0 ? 0 : 9;
            o.Transform.Position = new Vector3(i * 2, 0, 0);
            o.AddComponent<SphereCollider>();
        }
        // Starts with a leftover null entry, so the query must empty the list before filling it;
        // otherwise reading the names would fail.
        var results = new List<Collider> { null! };
        // Reach is 1.6 + 0.5 = 2.1 m between centres: the neighbours 2 m away count, the one 4 m
        // away does not.
        Assert.Equal(3, rt.Physics.OverlapSphere(new Vector3(2, 0, 0), 1.6f, results));
        Assert.Equal(new[] { "c0", "c1", "c2" }, results.Select(c => c.Name).OrderBy(n => n));
        Assert.Equal(1, rt.Physics.OverlapSphere(new Vector3(2, 0, 0), 1.6f, results, 1 << 9));
        // Here the limit is 0.8 + 0.5 = 1.3 m, so 1.2 touches and 1.4 does not.
        Assert.True(rt.Physics.CheckSphere(new Vector3(8, 1.2f, 0), 0.8f));
        Assert.False(rt.Physics.CheckSphere(new Vector3(8, 1.4f, 0), 0.8f));
        Assert.False(rt.Physics.CheckSphere(new Vector3(8, 0, 0), 5f, 0));
    }

    [Fact]
    public void SphereQueriesAgreeWithDistancesOnFewAndManyLayersAndSeeLayerChanges()
    {
        // Layer 9 holds more colliders than the few answered one by one (a tree walk), layer 8 only a few, and a
        // terrain under them all is on layer 10: each query must give what the distances say.
        var rt = new Runtime();
        var terrain = rt.CreateObject("ground");
        terrain.Layer = 10;
        terrain.Transform.Position = new Vector3(-40, -1, -40);
        var tc = terrain.AddComponent<TerrainCollider>();
        tc.Size = new Vector3(80, 0, 80);
        tc.Resolution = 33;
        var random = new System.Random(3);
        var spheres = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var o = rt.CreateObject("s" + i);
            o.Layer = i < 4 ? 8 : 9;
            o.Transform.Position = new Vector3(random.Next(-30, 30), 0.5f, random.Next(-30, 30));
            o.AddComponent<SphereCollider>().Radius = 0.5f;
            spheres.Add(o);
        }
        var results = new List<Collider>();
        void Check()
        {
            for (int q = 0; q < 40; q++)
            {
                var at = new Vector3(random.Next(-30, 30), 0.5f, random.Next(-30, 30));
                float r = random.Next(1, 15);
                foreach (int mask in new[] { 1 << 8, 1 << 9, (1 << 8) | (1 << 9) })
                {
                    // The expected answer by plain distance. Centres have whole-number x and z at
                    // one height, so a squared distance is whole while (r + 0.5)² ends in .25: no
                    // sphere just touches, and the margin of 0.001 never decides a case.
                    var expected = spheres.Where(o => ((1 << o.Layer) & mask) != 0 && Vector3.Distance(o.Transform.Position, at) < r + 0.5f - 1e-3f)
                        .Select(o => o.Name).OrderBy(n => n).ToList();
                    rt.Physics.OverlapSphere(at, r, results, mask);
                    Assert.Equal(expected, results.Select(c => c.Name).OrderBy(n => n).ToList());
                    Assert.Equal(expected.Count > 0, rt.Physics.CheckSphere(at, r, mask));
                }
            }
        }
        Check();
        // Moves one sphere each way between the layers after queries have run, so the second Check
        // fails if the world still groups them by their former layer.
        spheres[10].Layer = 8;
        spheres[0].Layer = 9;
        Check();
        Assert.True(rt.Physics.Raycast(new Vector3(0.3f, 50, 0.3f), -Vector3.UnitY, out var ground, 100f, 1 << 10));
        Assert.True(rt.Physics.CheckSphere(ground.Point, 0.5f, 1 << 10), "the ground answers a query that asks for its layer");
    }

    // A static collider that code moves every step (no rigid body) is driven the same way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AKinematicBodyMovedByItsTransformPushesWhatItMeetsAndEndsEachStepWhereCodePutIt(bool withBody)
    {
        var rt = new Runtime();
        var pusher = rt.CreateObject("pusher");
        RigidBody? prb = null;
        if (withBody)
        {
            prb = pusher.AddComponent<RigidBody>();
            prb.IsKinematic = true;
        }
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 2);
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(3, 0, 0);
        var brb = ball.AddComponent<RigidBody>();
        brb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var yaw = Rotations.Euler(0, 0, 0);
        for (int i = 1; i <= 60; i++)
        {
            // 0.08 m a step is 4 m/s. The ball's near side starts at 2.5 and the pusher's front at
            // 0.5, so they meet after about 25 steps; the pusher ends at 4.8.
            var target = new Vector3(i * 0.08f, 0, 0);
            var turn = Rotations.Euler(0, i * 0.5f, 0);
            pusher.Transform.Position = target;
            pusher.Transform.Rotation = turn;
            rt.Physics.Step(0.02f);
            Assert.Equal(target, pusher.Transform.Position);
            Assert.True(Quaternion.Dot(turn, pusher.Transform.Rotation) > 0.99999f);
        }
        Assert.True(brb.Velocity.X > 1f, $"the ball was not pushed: {brb.Velocity}");
        Assert.True(ball.Transform.Position.X > 4.5f);
        // The body must report zero velocity although code carried it along at 4 m/s; the static
        // case has no body and counts as zero.
        Assert.Equal(Vector3.Zero, prb?.Velocity ?? Vector3.Zero);
        Assert.True(rt.Physics.Raycast(new Vector3(60 * 0.08f, 0, -5), Vector3.UnitZ, out var hit) && hit.Collider.SceneObject == pusher,
            "queries do not find the pusher where it ended");
        // A jump far beyond a step's walk is a teleport: the ball near where it lands is not flung by it.
        var rest = rt.CreateObject("rest");
        rest.Transform.Position = new Vector3(100, 0, 1.6f);
        var rrb = rest.AddComponent<RigidBody>();
        rrb.UseGravity = false;
        rest.AddComponent<SphereCollider>().Radius = 0.5f;
        pusher.Transform.Position = new Vector3(100, 0, 0);
        rt.Physics.Step(0.02f);
        Assert.Equal(new Vector3(100, 0, 0), pusher.Transform.Position);
        Assert.True(rrb.Velocity.Length() < 1f, $"the teleport flung a body: {rrb.Velocity}");
    }

    // A walker that stood long enough to be put to sleep walks on as an awake one does; the shape of one that
    // walks every step still follows its scale.
    [Fact]
    public void AKinematicWalkerWokenFromSleepAndOneRescaledWhileWalkingStayWhereCodePutsThem()
    {
        var rt = new Runtime();
        var walker = rt.CreateObject("walker");
        var wrb = walker.AddComponent<RigidBody>();
        wrb.IsKinematic = true;
        walker.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 2);
        // Standing still for 300 steps gets the body put to sleep, which the check on the engine's
        // own body confirms before the walk begins.
        for (int i = 0; i < 300; i++) rt.Physics.Step(0.02f);
        Assert.False(wrb._link!.J.IsActive, "the walker standing still was never put to sleep");
        var ball = rt.CreateObject("ball");
        ball.Transform.Position = new Vector3(1.5f, 0, 0);
        var brb = ball.AddComponent<RigidBody>();
        brb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        for (int i = 1; i <= 30; i++)
        {
            var target = new Vector3(i * 0.08f, 0, 0);
            walker.Transform.Position = target;
            rt.Physics.Step(0.02f);
            Assert.Equal(target, walker.Transform.Position);
            Assert.Equal(target, Jx.V(wrb._link.J.Position));
        }
        Assert.True(brb.Velocity.X > 1f, $"the woken walker did not push the ball: {brb.Velocity}");
        Assert.True(rt.Physics.Raycast(new Vector3(30 * 0.08f, 0, -5), Vector3.UnitZ, out var hit) && hit.Collider.SceneObject == walker);

        // Grown to four times its depth while it walks on: a ray 3 m off its side now meets it.
        walker.Transform.LocalScale = new Vector3(1, 1, 4);
        walker.Transform.Position = new Vector3(2.5f, 0, 0);
        rt.Physics.Step(0.02f);
        // The box is 2 m deep, so its side moves from z 1 to 4 at scale 4. The ray covers z 3.5 to
        // 2.5: clear of the normal shape, within the grown one.
        var from = new Vector3(2.5f, 0, 3.5f);
        Assert.True(rt.Physics.Raycast(from, -Vector3.UnitZ, out hit, 1f) && hit.Collider.SceneObject == walker, "the walker's shape kept its old scale");
        walker.Transform.LocalScale = Vector3.One;
        walker.Transform.Position = new Vector3(2.6f, 0, 0);
        rt.Physics.Step(0.02f);
        Assert.False(rt.Physics.Raycast(new Vector3(2.6f, 0, 3.5f), -Vector3.UnitZ, out _, 1f), "the walker's shape kept its grown scale");
    }

    [Fact]
    public void TerrainHeightByRaycastMatchesHeightAt()
    {
        var rt = new Runtime();
        var t = rt.CreateObject("terrain");
        t.Transform.Position = new Vector3(-50, 2, -50);
        var terrain = t.AddComponent<TerrainCollider>();
        terrain.Size = new Vector3(100, 0, 100);
        terrain.Resolution = 32;
        terrain.Amplitude = 8f;
        terrain.NoiseScale = 0.05f;
        terrain.Seed = 3;
        Assert.Same(terrain, rt.Physics.Terrain);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var (x, z) in new[] { (0.3f, 0.7f), (-21.1f, 13.4f), (40.2f, -33.3f), (7.77f, 7.13f) })
        {
            Assert.True(rt.Physics.Raycast(new Vector3(x, 200, z), -Vector3.UnitY, out var h));
            Assert.Same(terrain, h.Collider);
            // HeightAt takes and returns world coordinates, so the object's own height of 2 is
            // part of the result; with an amplitude of 8 the heights are expected between 2 and
            // 10.
            Assert.Equal(terrain.HeightAt(x, z), h.Point.Y, 3);
            Assert.True(h.Normal.Y > 0.5f);
            lo = MathF.Min(lo, h.Point.Y);
            hi = MathF.Max(hi, h.Point.Y);
        }
        Assert.True(hi - lo > 0.5f, "the noise made no hills");
        Assert.InRange(lo, 2f, 10f);
    }

    [Fact]
    public void TerrainTakesGivenHeights()
    {
        var rt = new Runtime();
        var terrain = rt.CreateObject("terrain").AddComponent<TerrainCollider>();
        terrain.Size = new Vector3(10, 0, 10);
        // One cell needs 2 × 2 corner heights, with x running fastest in the list.
        terrain.Resolution = 1;
        terrain.Heights = new List<float> { 0, 2, 4, 6 }; // (0,0) (10,0) (0,10) (10,10)
        // Halfway between 0 and 2 along the edge gives 1; in the middle either diagonal, 0 and 6
        // or 2 and 4, averages to 3.
        Assert.Equal(1f, terrain.HeightAt(5f, 0f), 4);
        Assert.Equal(3f, terrain.HeightAt(5f, 5f), 4);
        Assert.Equal(new Vector3(10, 6, 10), terrain.GridPoint(1, 1));
        Assert.True(rt.Physics.Raycast(new Vector3(2.6f, 50, 7.1f), -Vector3.UnitY, out var h));
        Assert.Equal(terrain.HeightAt(2.6f, 7.1f), h.Point.Y, 3);
    }

    [Fact]
    public void ConvexMeshColliderHitsItsHull()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("rock");
        o.Transform.Position = new Vector3(0, 0, 10);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Convex = true;
        // Corners of a 2 m cube, so the hull's near face is at 10 - 1 = 9.
        mesh.Points = new List<Vector3> { new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1) };
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(9f, h.Distance, 2);
        // The same points as triangles make a static mesh.
        var flat = rt.CreateObject("floor").AddComponent<MeshCollider>();
        flat.Points = new List<Vector3> { new(-5, -3, -5), new(5, -3, -5), new(-5, -3, 5), new(5, -3, 5) };
        flat.Triangles = new List<int> { 0, 2, 1, 1, 2, 3 };
        Assert.True(rt.Physics.Raycast(new Vector3(0.3f, 0, 0.2f), -Vector3.UnitY, out h));
        Assert.Equal(-3f, h.Point.Y, 3);
    }

    [Fact]
    public void CameraRayThroughTheScreenCentreAndCornerHitsWhatIsShown()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var box = rt.CreateObject("box");
        box.Transform.Position = new Vector3(0, 0, 20);
        box.AddComponent<BoxCollider>();
        var screen = rt.Input.ScreenSize;
        var ray = cam.ScreenPointToRay(screen / 2f);
        Assert.True(rt.Physics.Raycast(ray, out var h));
        Assert.Equal("box", h.Collider.Name);
        // A point seen at the top right of the screen is where the ray through that pixel goes.
        var p = new Vector3(4, 3, 20);
        // Projects and then unprojects: the ray through the projected pixel must point at the
        // world point again. The camera stands at the origin, so the expected direction is the
        // normalized point.
        var px = cam.WorldToScreenPoint(p);
        Assert.True(px.X > screen.X / 2 && px.Y < screen.Y / 2); // right and up (pixels from the top left)
        var r2 = cam.ScreenPointToRay(new Vector2(px.X, px.Y));
        Assert.True(Vector3.Distance(Vector3.Normalize(p), r2.Direction) < 1e-4f);
    }

    [Fact]
    public void LayerNamesLoadFromContentAndBadFilesAreRefused()
    {
        // Walks up from the test binaries until a folder holds content/layers.json, so the test
        // does not depend on the build's folder depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "layers.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        Layers.LoadFile(Path.Combine(dir!.FullName, "content", "layers.json"));
        Assert.Equal(8, Layers.NameToLayer("Player"));
        Assert.Equal(Layers.IgnoreRaycast, Layers.NameToLayer("Ignore Raycast"));
        Assert.Equal((1 << 9) | (1 << 10), Layers.Mask("Enemy", "Ground"));
        // Masks are 32-bit integers, so layers run from 0 to 31 and 40 is refused; the message
        // must name the source given.
        var e = Assert.Throws<FormatException>(() => Layers.Load("{ \"40\": \"Far\" }", "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Throws<FormatException>(() => Layers.Load("{ \"12\": \"Player\" }"));
        Assert.Throws<FormatException>(() => Layers.Load("{ \"12\": "));
        Assert.Equal(8, Layers.NameToLayer("Player")); // a refused file changes nothing
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        var rt = new Runtime();
        for (int i = 0; i < 50; i++)
        {
            var o = rt.CreateObject("b" + i);
            o.Transform.Position = new Vector3(i % 10 * 3, 0, i / 10 * 3);
            o.AddComponent<BoxCollider>();
        }
        var pw = rt.Physics;
        // Room for 64 is more than the 50 colliders, so filling the list cannot make it grow.
        var found = new List<Collider>(64);
        int hits = 0, overlaps = 0;
        void Queries()
        {
            for (int i = 0; i < 1000; i++)
            {
                if (pw.Raycast(new Vector3(i % 30, 0, -5), Vector3.UnitZ, out _, 20f, Layers.DefaultRaycastLayers)) hits++;
                overlaps += pw.OverlapSphere(new Vector3(i % 30, 0, 5), 4f, found);
                if (pw.CheckSphere(new Vector3(i % 30, 0, 5), 1f)) overlaps++;
            }
        }
        // The whole measured loop once first: every query, place and buffer size it meets is warmed up.
        Queries();
        hits = overlaps = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The counters were set back to 0, so these totals prove that the measured round found
        // things and did not pass by returning early.
        Assert.True(hits > 100 && overlaps > 1000);
    }

    [Fact]
    public void TheFirstRayCastAndStepOnTheThreadThatLoadedAWorldAllocateNothing()
    {
        // Jitter keeps per-thread records that its first queries make: each world is loaded and played on a new
        // thread, the first to warm up the code, the second measured.
        long Play()
        {
            // Written on the new thread and read after Join; -1 would show that the measurement
            // was never reached.
            long bytes = -1;
            var thread = new Thread(() =>
            {
                var rt = new Runtime();
                for (int i = 0; i < 20; i++)
                {
                    var o = rt.CreateObject("b" + i);
                    o.Transform.Position = new Vector3(i % 5 * 3, 0, i / 5 * 3);
                    o.AddComponent<BoxCollider>();
                }
                var zone = rt.CreateObject("zone");
                zone.Transform.Position = new Vector3(0, 5, 0);
                zone.AddComponent<BoxCollider>().IsTrigger = true;
                var body = rt.CreateObject("body");
                body.Transform.Position = new Vector3(0, 5, 0);
                body.AddComponent<RigidBody>().UseGravity = false;
                body.AddComponent<SphereCollider>().Radius = 0.3f;
                var pw = rt.Physics;
                // Has to run on this thread and before the counter is read, so that what it
                // prepares is not counted against the first ray and step.
                pw.ReserveForPlay();
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool hit = pw.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _, 20f, Layers.DefaultRaycastLayers);
                pw.Step(0.02f);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(hit);
            });
            thread.Start();
            thread.Join();
            return bytes;
        }
        Play();
        // A second new thread has none of the first one's per-thread records, but the code has
        // already run once, so warm-up of the code does not enter the count.
        Assert.Equal(0, Play());
    }
}
