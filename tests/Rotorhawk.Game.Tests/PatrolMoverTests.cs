/*
 * Steps small scene scripts through a Runtime in fixed frames of 1/60 s and compares positions,
 * speeds and agent targets with values worked out from distance and time. Each test builds its own
 * Runtime, or a GroundWorld that wraps one, so nothing carries over between tests; a fixed seed is
 * given where a random draw could change the result. Some events are sent to the objects as
 * messages instead of being brought about by physics. The last two classes count the bytes
 * allocated on the current thread around a stretch of play, and run in the Measured.Alone
 * collection.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

public class PatrolMoverTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_scripted_loop_returns_to_its_start_after_39_seconds_with_a_fast_last_leg()
    {
        // The corners form a square with 12 m sides. Three legs take 12 s each and the leg from D
        // back to A takes 3 s, so one round lasts 39 s.
        var rt = new Runtime();
        var o = rt.CreateObject("Mover");
        o.Transform.Position = new Vector3(1f, 0f, 0f);
        var m = o.AddComponent<MoveFromToPoint>();
        m.pointB = new Vector3(1f, 0f, 12f);
        m.pointC = new Vector3(13f, 0f, 12f);
        m.pointD = new Vector3(13f, 0f, 0f);
        // This frame and the 359 that follow make 360 frames, which is 6 s. At 1 m/s the mover is
        // then 6 m along the first leg.
        rt.Frame(Dt);
        rt.Run(6 * 60 - 1, Dt);
        Assert.Equal(6f, o.Transform.Position.Z, 0);   // half way along A-B
        // 6 s and 30 s make 36 s, the end of the third 12 s leg, so the mover should stand at D.
        rt.Run(30 * 60, Dt);
        Assert.Equal(m.pointD, o.Transform.Position, new Near(0.05f));
        rt.Run(90, Dt);                                // half of the 3 s leg: 6 m of 12
        Assert.Equal(7f, o.Transform.Position.X, 0);
        // The last leg needs 90 more frames; the other five run into the next round. They carry
        // the mover about 0.08 m along A-B, which the 0.25 m tolerance allows for.
        rt.Run(95, Dt);
        Assert.Equal(new Vector3(1f, 0f, 0f), o.Transform.Position, new Near(0.25f));
        rt.Run(6 * 60, Dt);                            // and round again
        Assert.Equal(6f, o.Transform.Position.Z, 0);
    }

    [Fact]
    public void Move_object_lands_exactly_on_its_end()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("Mover");
        var m = o.AddComponent<MoveFromToPoint>();
        m.Enabled = false; // no loop of its own: only the one leg below
        rt.Frame(Dt);
        var end = new Vector3(3f, 1f, 2f);
        var r = m.StartRoutine(m.MoveObject(o.Transform, Vector3.Zero, end, 0.5f));
        // One frame of a 0.5 s leg is 1/30 of the way, here about (0.1, 0.033, 0.067).
        Assert.Equal(end * (Dt / 0.5f), o.Transform.Position, new Near(1e-4f)); // the first step happens at once
        while (!r.IsDone) rt.Frame(Dt);
        // Compared without a tolerance, so a last step that misses the end by a rounding error
        // fails the test.
        Assert.Equal(end, o.Transform.Position);
    }

    /// <summary>
    /// Builds a flyer 3 m above the ground, moving at 4 m/s toward negative Z, with a fixed seed so
    /// that its random draws repeat. Each wait vector holds the same number twice, so the timing is
    /// the same whichever component is used.
    /// </summary>
    private static (Runtime rt, EvasiveManeuver e) Flyer(float x)
    {
        var rt = new Runtime(seed: 5);
        var o = rt.CreateObject("Flyer");
        o.Transform.Position = new Vector3(x, 3f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, -4f);
        var e = o.AddComponent<EvasiveManeuver>();
        e.boundary = new Boundary { xMin = -6f, xMax = 6f, zMin = -40f, zMax = 40f };
        e.tilt = 4f;
        e.dodge = 5f;
        e.smoothing = 7.5f;
        e.startWait = new Vector2(0.2f, 0.2f);
        e.maneuverTime = new Vector2(1f, 1f);
        e.maneuverWait = new Vector2(1f, 1f);
        return (rt, e);
    }

    /// <summary>
    /// The middle counts as the positive side: x = 0 is expected to swerve to negative X, just as x
    /// = 3 does.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(3f, -1f)]
    [InlineData(-3f, 1f)]
    public void The_flyer_swerves_toward_the_middle_held_on_the_ground_plane(float x, float toward)
    {
        var (rt, e) = Flyer(x);
        rt.Run(3, Dt);
        // It started at a height of 3, so a height of exactly 0 shows that the script puts it on
        // the plane.
        Assert.Equal(0f, e.Transform.Position.Y);
        // 33 frames are now 0.55 s, past the 0.2 s start wait and well inside the 1 s maneuver
        // that follows it. The 20 frames further down reach 0.88 s, still inside.
        rt.Run(30, Dt);
        Assert.Equal(toward, MathF.Sign(e.TargetManeuver));
        // The target is a random strength between 1 and the dodge of 5, with its sign checked
        // separately above.
        Assert.InRange(MathF.Abs(e.TargetManeuver), 1f, 5f);
        rt.Run(20, Dt);
        var body = e.GetComponent<RigidBody>()!;
        Assert.Equal(toward, MathF.Sign(body.Velocity.X));
        // Swerving must leave the forward speed as it was set.
        Assert.Equal(-4f, body.Velocity.Z, 3);
        // Rolled against its sideways speed.
        float roll = Mathx.DeltaAngle(0f, e.Transform.EulerAngles.Z);
        // DeltaAngle gives a signed angle, so a roll read as 340 degrees counts as -20 and its
        // sign tells the side.
        Assert.Equal(-toward, MathF.Sign(roll));
        Assert.Equal(0f, e.Transform.Position.Y);
    }

    [Fact]
    public void The_flyer_never_leaves_its_box()
    {
        // Starts half a metre from the edge with a strong dodge and quick smoothing, so that the
        // limits are really put to use.
        var (rt, e) = Flyer(5.5f);
        e.dodge = 30f;
        e.smoothing = 100f;
        // 600 frames are 10 s, in which 4 m/s covers the 40 m from the start to the Z limit.
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(Dt);
            var p = e.Transform.Position;
            // Put back inside each physics tick; one step of sideways speed (at most 30 m/s) may carry it out until the next.
            Assert.InRange(p.X, -6.61f, 6.61f);
            // The 0.1 m margin leaves room for 0.025 s of travel at 4 m/s, as the X margin leaves
            // room for about 0.02 s at 30 m/s.
            Assert.InRange(p.Z, -40.1f, 40.1f);
        }
    }

    [Fact]
    public void The_platform_wanders_its_waypoints_and_carries_the_player_while_inside()
    {
        var rt = new Runtime(seed: 2);
        var a = rt.CreateObject("A");
        a.Transform.Position = new Vector3(0f, 0f, 0f);
        var b = rt.CreateObject("B");
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        var platform = rt.CreateObject("Platform");
        platform.Transform.Position = new Vector3(0f, 0f, 0f);
        var w = platform.AddComponent<Waypoints>();
        w.waypoints = new[] { a, b };
        w.speed = 5f;
        var player = rt.CreateObject("Player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        w.player = player;
        var inside = player.AddComponent<BoxCollider>();

        rt.Frame(Dt);
        // The first target is drawn at random, so either index is right.
        Assert.InRange(w.Current, 0, 1);
        // The event is sent by hand, so the test needs no real overlap between the player and the
        // platform.
        platform.SendMessage("OnTriggerEnter", (Collider)inside);
        Assert.Same(platform.Transform, player.Transform.Parent);
        // Taken after the player became a child of the platform; from here on the platform's
        // movement must carry it along unchanged.
        var offset = player.Transform.Position - platform.Transform.Position;
        rt.Run(120, Dt);
        Assert.Equal(offset, player.Transform.Position - platform.Transform.Position, new Near(1e-3f));
        Assert.True(platform.Transform.Position.X <= 10f);
        platform.SendMessage("OnTriggerExit", (Collider)inside);
        Assert.Null(player.Transform.Parent);
        // Once released, the player must keep its world position exactly while the platform goes
        // on moving for another second.
        var left = player.Transform.Position;
        rt.Run(60, Dt);
        Assert.Equal(left, player.Transform.Position);
    }

    [Fact]
    public void Two_clicks_drop_two_obstacles_and_every_runner_hears_of_each() => Drop(overUi: false);

    [Fact]
    public void A_click_on_an_on_screen_control_drops_nothing() => Drop(overUi: true);

    /// <summary>
    /// Clicks twice at the middle of the screen above a ground with two runners, then checks what
    /// was dropped and how the runners reacted. With overUi set, an image covers the screen and the
    /// same clicks must have no effect in the world.
    /// </summary>
    private static void Drop(bool overUi)
    {
        var w = new GroundWorld();
        if (overUi)
        {
            var canvas = w.Rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var stick = w.Rt.CreateObject("Stick", canvas.Transform);
            // Stretched over the canvas, the image lies under the pointer wherever it is, the
            // centre included.
            stick.AddComponent<RectTransform>().Stretch = true;
            stick.AddComponent<Image>();
        }
        var cam = w.Rt.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 30f, 0f);
        // Looking straight down from above the origin, the camera sends a ray through the screen
        // centre to the point (0, 0, 0).
        cam.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        cam.AddComponent<Camera>();
        var runners = new List<Flee>();
        foreach (var x in new[] { 10f, -12f })
        {
            var o = w.Unit("Runner", new Vector3(x, 0f, 0f), tag: "agents");
            runners.Add(o.AddComponent<Flee>());
            o.AddComponent<Rotorhawk.Engine.Audio.AudioSource>().PlayOnEnable = false;
            runners[^1].scream = o.GetComponent<Rotorhawk.Engine.Audio.AudioSource>();
        }
        // The template is made outside the world, so it is not itself among the roots counted
        // later. Its 45 degree turn shows whether the clones keep the template's rotation.
        var block = new SceneObject("Block");
        block.Transform.Rotation = Rotations.Euler(0f, 45f, 0f);
        var dropper = w.Rt.CreateObject("Dropper").AddComponent<DropCylinder>();
        dropper.obsticle = block;
        w.Rt.Frame(GroundWorld.Dt);

        var centre = new Vector2(640f, 360f);
        // Press and release each get a frame of their own, so the second press is seen as a new
        // click and not as a button still held.
        foreach (var _ in new[] { 0, 1 })
        {
            w.Rt.Input.SetPointer(centre);
            w.Rt.Input.SetMouseButton(0, true);
            w.Rt.Frame(GroundWorld.Dt);
            w.Rt.Input.SetMouseButton(0, false);
            w.Rt.Frame(GroundWorld.Dt);
        }
        var drops = w.Rt.Roots.Where(r => r.Name == "Block(Clone)").ToList();
        if (overUi)
        {
            Assert.Empty(drops);
            // Twice its own multiplier is the speed of a runner that has heard of no drop.
            Assert.All(runners, r => Assert.Equal(2f * r.SpeedMult, r.GetComponent<NavAgent>()!.Speed, 3));
            return;
        }
        Assert.Equal(2, drops.Count);
        Assert.All(drops, d => Assert.Equal(Vector3.Zero, d.Transform.Position, new Near(0.01f)));
        Assert.All(drops, d => Assert.Equal(45f, d.Transform.EulerAngles.Y, 1));
        // Both runners ran away from the drop point, each to its own side.
        Assert.True(runners[0].GetComponent<NavAgent>()!.Destination.X > 35f);
        Assert.True(runners[1].GetComponent<NavAgent>()!.Destination.X < -35f);
    }

    [Fact]
    public void Random_anim_plays_one_of_its_clips_or_nothing()
    {
        var rt = new Runtime(seed: 9);
        var o = rt.CreateObject("Dancer");
        var animator = o.AddComponent<Animator>();
        foreach (var s in new[] { "Idle", "Wave", "Dance" }) animator.States.Add(new AnimatorState { name = s });
        // The object is off while the component is added, so the animator is assigned before the
        // enable logic runs.
        o.SetActive(false);
        var r = o.AddComponent<RandomAnim>();
        r.animator = animator;
        o.SetActive(true);
        // With an empty clip list the component plays nothing, and the animator stays in its first
        // state.
        Assert.Equal("Idle", animator.CurrentStateName);

        r.anim.Add(new AnimationClip { name = "Wave" });
        r.anim.Add(new AnimationClip { name = "Dance" });
        var played = new HashSet<string>();
        // Each switch-on draws anew. With two equally likely clips, 20 draws would miss one of
        // them about twice in a million runs, and the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 20; i++)
        {
            o.SetActive(false);
            o.SetActive(true);
            played.Add(animator.CurrentStateName);
        }
        Assert.Equal(new HashSet<string> { "Wave", "Dance" }, played);
    }
}

[Collection(Measured.Alone)]
public class PatrolMoverGarbageTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Going_round_the_loop_makes_no_garbage()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("Mover");
        var m = o.AddComponent<MoveFromToPoint>();
        (m.pointB, m.pointC, m.pointD) = (new Vector3(0f, 0f, 12f), new Vector3(12f, 0f, 12f), new Vector3(12f, 0f, 0f));
        // The first second runs outside the measurement, so one-time allocations at start-up do
        // not count.
        rt.Run(60, Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 40 s is longer than the 39 s round, so each change of leg falls inside the measurement,
        // including the jump back to the first.
        rt.Run(40 * 60, Dt); // every leg, and into the next round
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(Measured.Alone)]
public class EvasiveRestartTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_flyer_handed_out_again_in_the_frame_it_went_back_swerves_anew_and_makes_no_garbage()
    {
        var rt = new Runtime(seed: 5);
        var o = rt.CreateObject("Flyer");
        o.Transform.Position = new Vector3(3f, 0f, 0f);
        o.AddComponent<RigidBody>().UseGravity = false;
        var e = o.AddComponent<EvasiveManeuver>();
        e.boundary = new Boundary { xMin = -6f, xMax = 6f, zMin = -40f, zMax = 40f };
        (e.dodge, e.smoothing) = (5f, 7.5f);
        (e.startWait, e.maneuverTime, e.maneuverWait) = (new Vector2(0.2f, 0.2f), new Vector2(1f, 1f), new Vector2(1f, 1f));
        rt.Run(3, Dt);

        // What the pool does: the flyer goes back and comes out again at once, and its start is sent to it.
        long Recycle()
        {
            // The count covers the four hand-over steps below and stops before the frames are run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.SetActive(false);
            o.Transform.Position = new Vector3(3f, 0f, 0f);
            o.SetActive(true);
            o.SendMessage("OnStart");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rt.Run(30, Dt);
            Assert.Equal(-1f, MathF.Sign(e.TargetManeuver)); // it swerved toward the middle after its start wait
            // The restart is now 1.5 s old and its maneuver ended at 1.2 s, so the next recycling
            // interrupts the wait that follows.
            rt.Run(60, Dt);
            return bytes;
        }
        // The first two restarts run the engine's and the message's paths for the first time.
        Recycle();
        Recycle();
        for (int i = 0; i < 4; i++) Assert.Equal(0, Recycle());
    }
}
