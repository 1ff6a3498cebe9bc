/*
 * Pins down the order of phases within a frame, the limits on frame time and time scale, and the
 * slowing of a spin by angular drag. For the order test, a world system and three behaviours
 * append a phase name to a per-thread list through Seen, and the list is compared with the
 * expected sequence. Recording is off during a first frame that gets starts and routines out of
 * the way, then on for one frame of two physics steps. The clock and drag tests use plain numbers
 * and need none of this.
 */
using System.Collections;
using System.Numerics;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine.Tests;

/// <summary>The order of one frame, the clock's caps and the drag on spin: what every behaviour relies on.</summary>
public class FrameContractTests
{
    // Per thread: tests run in parallel, each on its own thread.
    [ThreadStatic] private static List<string>? t_seen;
    /// <summary>
    /// Also switches the side effects in Phases: until it is set, nothing is spawned, delayed or
    /// destroyed.
    /// </summary>
    [ThreadStatic] private static bool s_recording;
    private static List<string> s_seen => t_seen ??= new();
    private static void Seen(string phase) { if (s_recording) s_seen.Add(phase); }

    private sealed class PhaseSystem : IWorldSystem
    {
        public void BeginFrame() => Seen("begin frame");
        public void PhysicsStep(float dt) => Seen("system step");
        public void EndFrame() => Seen("end of frame");
    }

    public sealed class Phases : Behaviour
    {
        public SceneObject? victim;
        private bool _spawned;

        protected internal override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryStep());
        }

        /// <summary>
        /// Marks first and yields afterwards, so it leaves one mark at each resumption, after the
        /// frame tick.
        /// </summary>
        private static IEnumerator EveryFrame()
        {
            while (true)
            {
                Seen("routine");
                yield return null;
            }
        }

        /// <summary>
        /// Yields before marking, so a mark always stands for a physics step that has been waited
        /// for.
        /// </summary>
        private static IEnumerator EveryStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Seen("routine after physics tick");
            }
        }

        protected internal override void OnPhysicsTick()
        {
            Seen("physics tick");
            // The recorded frame has two physics steps; the second guard keeps the second one from
            // spawning another newcomer.
            if (!s_recording || _spawned) return;
            _spawned = true;
            World.CreateObject("newcomer").AddComponent<Newcomer>();
        }

        protected internal override void OnTick()
        {
            Seen("frame tick");
            if (!s_recording) return;
            // A delay of zero still does not call at once: the call comes later in the same frame,
            // after the routines.
            CallLater(nameof(Called), 0f);
            // Destruction is put off to the end of the frame, so OnDestroyed is marked after the
            // late tick and the systems' EndFrame.
            Destroy(victim);
            World.AtEndOfFrame(() => Seen("end-of-frame action"));
        }

        public void Called() => Seen("delayed call");
        protected internal override void OnLateTick() => Seen("late tick");
    }

    /// <summary>
    /// Made during step 1, it must start before step 2 and take part in it, instead of waiting for
    /// the next frame.
    /// </summary>
    public sealed class Newcomer : Behaviour
    {
        protected internal override void OnStart() => Seen("start after a step");
        protected internal override void OnPhysicsTick() => Seen("newcomer's physics tick");
    }

    public sealed class Victim : Behaviour
    {
        protected internal override void OnDestroyed() => Seen("destruction");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_this_order()
    {
        s_seen.Clear();
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        rt.AddSystem(new PhaseSystem());
        var phases = rt.CreateObject("phases").AddComponent<Phases>();
        phases.victim = rt.CreateObject("victim");
        phases.victim.AddComponent<Victim>();
        // Runs OnStart and brings both routines to a yield, so the recorded frame shows the steady
        // order without first-time starts.
        rt.Frame(0.02f);

        s_recording = true;
        // The finally block clears the flag even if the frame throws, because the thread may go on
        // to run another test.
        try { rt.Frame(0.04f); }   // two physics steps
        finally { s_recording = false; }

        string[] expected =
        {
            "begin frame",
            "physics tick",                 // step 1: makes the newcomer
            "routine after physics tick",
            "system step",
            "start after a step",
            "physics tick",                 // step 2: the newcomer already ticks
            "newcomer's physics tick",
            "routine after physics tick",
            "system step",
            "frame tick",
            "routine",
            "delayed call",
            "late tick",
            "end of frame",
            "destruction",
            "end-of-frame action",
        };
        Assert.Equal(expected, s_seen);
    }

    // A long frame is cut to 1/3 s; the time scale (at most 100) scales game time and the physics steps it holds.
    [Theory]
    [InlineData(1.0f, 1f, 16, 1f / 3f)]
    [InlineData(0.1f, 1f, 5, 0.1f)]
    [InlineData(0.1f, 100f, 500, 10f)]
    [InlineData(0.1f, 0f, 0, 0f)]
    public void The_clock_caps_a_frame_at_a_third_of_a_second_and_scales_it(float dt, float scale, int steps, float gameTime)
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        rt.Clock.Scale = scale;
        rt.Clock.MaxStepsPerFrame = 1000; // the per-frame step limit has its own test; here every step is run
        rt.Frame(dt);
        // Whole steps are counted: 1 s is cut to 0.333 s, which holds 16 steps of 0.02 s with a
        // remainder, while 0.1 s at scale 100 becomes 10 s and 500 steps.
        Assert.Equal(steps, rt.Clock.PhysicsStepCount);
        Assert.Equal(gameTime, rt.Clock.Time, 4);
        // The unscaled delta gets the cap but not the scale, so it still advances when the scale
        // is 0.
        Assert.Equal(Math.Min(dt, 1f / 3f), rt.Clock.UnscaledDelta, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Clock.Scale = Clock.MaxScale + 0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Clock.Scale = -0.01f);
    }

    // Angular drag slows a spin by 1 / (1 + drag × dt) each step, and none is added for a drag of 0.
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(10f)]
    public void Angular_drag_slows_a_spin_each_step(float drag)
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var o = rt.CreateObject("spinner");
        o.AddComponent<SphereCollider>();
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.AngularDrag = drag;
        // One frame passes before the spin is set, so the five frames that follow start from
        // exactly 10.
        rt.Frame(0.02f);
        body.AngularVelocity = new Vector3(0f, 10f, 0f);
        rt.Run(5, 0.02f);
        // Five steps at drag 10 multiply the spin by 1 / 1.2 each time, taking 10 to about 4.02;
        // drag 2 leaves about 8.22, and drag 0 leaves 10.
        Assert.Equal(10f * MathF.Pow(1f / (1f + drag * 0.02f), 5), body.AngularVelocity.Y, 3);
    }
}
