/*
 * Runs the steering, aiming and moving scripts one at a time on bare objects and compares the
 * resulting pose, log lines or shots with values worked out by hand. Most tests follow one path:
 * create objects in the shared runtime, set input by hand, advance frames, then check transforms.
 * The two ship tests build their own runtime through PoolWorld because they involve a shot
 * template, and use a step of 0.1 s. The last test runs several of the scripts together and
 * measures allocation instead of pose.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes in it cannot write to the
/// static log or disturb a measurement at the same time.
/// </summary>
[Collection(Measured.Alone)]
public class DroneSteeringTests
{
    private const float Dt = 0.02f;
    private readonly Runtime _rt;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the runtime is never carried over. The
    /// log is static and would be, hence the clearing.
    /// </summary>
    public DroneSteeringTests()
    {
        Log.Clear();
        _rt = new Runtime();
        _rt.Clock.FixedStep = Dt;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{actual}, expected {expected}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between them, so for unit quaternions the
    /// limit allows about 0.5 degrees.
    /// </summary>
    private static void NearRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"{actual}, expected {expected}");

    /// <summary>
    /// Marks the camera as main so that scripts can reach it without a reference; the mouse look
    /// test hands none over and still expects this camera to turn.
    /// </summary>
    private Camera MainCamera(Vector3 position)
    {
        var cam = _rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.Transform.Position = position;
        return cam;
    }

    [Fact]
    public void Gyro_aim_turns_twice_per_step_and_at_gain_80_matches_the_fixed_one()
    {
        var e4 = _rt.CreateObject("e4");
        // The gain is set to 80 so that this component can be compared with Gyr_E3, which is left
        // as it comes.
        e4.AddComponent<Gyr_E4>().gSpeed = 80f;
        var e3 = _rt.CreateObject("e3");
        e3.AddComponent<Gyr_E3>();
        Assert.True(_rt.Input.GyroEnabled);
        var rate = new Vector3(0.3f, -0.7f, 0.2f);
        _rt.Input.GyroRotationRateUnbiased = rate;

        _rt.Frame(Dt);
        // The probe repeats the expected two turns by hand: first pitch at gain 80 with yaw at 1,
        // then the reverse. With these rates the large parts are -0.48 degrees of pitch and 1.12
        // of yaw. Rotations do not commute, so the order of the two calls matters.
        var probe = _rt.CreateObject("probe").Transform;
        probe.Rotate(new Vector3(-80f * rate.X * Dt, -rate.Y * Dt, 0f));
        probe.Rotate(new Vector3(-rate.X * Dt, -80f * rate.Y * Dt, 0f));
        NearRotation(probe.Rotation, e4.Transform.Rotation);
        // Fifty more frames let a small difference per step build up until it shows.
        _rt.Run(50, Dt);
        NearRotation(e3.Transform.Rotation, e4.Transform.Rotation);
        Assert.False(e4.Transform.Rotation == Quaternion.Identity);
    }

    [Fact]
    public void View_turn_never_keeps_roll_and_turns_gently_while_button_1_is_held()
    {
        var o = _rt.CreateObject("view");
        var a = o.AddComponent<Accelerometer2>();
        _rt.Frame(Dt);
        Assert.True(_rt.Input.GyroEnabled);
        _rt.Input.GyroRotationRate = new Vector3(0.5f, 0.8f, 0f);
        // Pitch and yaw turned together build up roll when the rotations are simply chained, so
        // roll is checked after each of the 40 frames.
        for (int i = 0; i < 40; i++)
        {
            _rt.Frame(Dt);
            Assert.Equal(0f, o.Transform.LocalEulerAngles.Z, 3);
        }
        // Gain × rate × dt², on yaw: 1400 × 0.8 × 0.0004 per frame at full gain, 400 × … with button 1.
        _rt.Input.GyroRotationRate = new Vector3(0f, 0.8f, 0f);
        o.Transform.LocalRotation = Quaternion.Identity;
        float yaw = o.Transform.LocalEulerAngles.Y;
        _rt.Frame(Dt);
        // DeltaAngle handles the wrap at 360: a turn from 0 to -0.448 may be read back as 359.552.
        float full = Mathx.DeltaAngle(yaw, o.Transform.LocalEulerAngles.Y);
        _rt.Input.SetMouseButton(1, true);
        // The start yaw is read again because the full-gain frame has already moved it.
        yaw = o.Transform.LocalEulerAngles.Y;
        _rt.Frame(Dt);
        float gentle = Mathx.DeltaAngle(yaw, o.Transform.LocalEulerAngles.Y);
        Assert.Equal(-1400f * 0.8f * Dt * Dt, full, 1);
        // With the full turn at -0.448 degrees and a gain of 1400, the gentle one comes to -0.448
        // × 400 / 1400 = -0.128.
        Assert.Equal(full * 400f / a.gSpeed, gentle, 2);
    }

    /// <summary>
    /// The expected pitch is the arcsine of the sideways acceleration in degrees: 0.5 gives 30 and
    /// -1 gives -90. Above 1 there is no arcsine, so 1.2 has to be limited to 1 or the pitch would
    /// be NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30f)]
    [InlineData(-1f, -90f)]
    [InlineData(1.2f, 90f)] // past 1 g counts as fully tilted
    public void Tilt_pitch_follows_the_sideways_acceleration(float ax, float pitch)
    {
        _rt.Input.GyroEnabled = true;
        _rt.Input.Acceleration = new Vector3(ax, 0f, -1f);
        var o = _rt.CreateObject("gun");
        o.AddComponent<Accelerometer_R>();
        _rt.Frame(Dt);
        DroneFlightTests.AssertEuler(new Vector3(pitch, 0f, 0f), o.Transform.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Mouse_look_pitch_stops_at_50_and_any_key_flies_forward()
    {
        var cam = MainCamera(Vector3.Zero);
        var o = _rt.CreateObject("rig");
        var look = o.AddComponent<MouseLookSimple>();
        _rt.Input.SetAxis("Mouse X", 1f);
        _rt.Input.SetAxis("Mouse Y", 1f);
        _rt.Frame(Dt);
        Assert.Equal((2f, 2f), look.Rotation);
        // At 2 degrees a frame, 30 frames bring both angles to 60; yaw keeps that, while pitch is
        // held at 50. The camera gets the pitch with its sign turned round.
        _rt.Run(29, Dt);
        Assert.Equal(50f, look.Rotation.y);
        Assert.Equal(60f, look.Rotation.x, 3); // the yaw builds up in the camera
        DroneFlightTests.AssertEuler(new Vector3(-50f, 60f, 0f), cam.Transform.LocalEulerAngles);
        Near(Vector3.Zero, o.Transform.Position);

        _rt.Input.SetKey(KeyCode.K, true);
        // One frame of 0.1 s moves the rig 10 units, a speed of 100 per second. It goes along the
        // rig's own Z, as the yaw was given to the camera and not to the rig.
        _rt.Frame(0.1f);
        Near(new Vector3(0f, 0f, 10f), o.Transform.Position);
    }

    [Fact]
    public void Pointer_follower_faces_the_point_under_the_pointer()
    {
        MainCamera(new Vector3(0f, 0f, -10f));
        var o = _rt.CreateObject("turret");
        o.Transform.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent<FollowMouse_360>();
        // Mid-screen lies on the camera's axis, and the turret stands further along it, so facing
        // that point means looking back towards the camera.
        _rt.Input.SetPointer(new Vector2(640f, 360f));
        _rt.Frame(Dt);
        Near(new Vector3(0f, 0f, -1f), o.Transform.Forward);
        _rt.Input.SetPointer(new Vector2(1280f, 360f));
        _rt.Frame(Dt);
        // Just the signs are checked: to the right, and still towards the camera.
        Assert.True(o.Transform.Forward.X > 0f && o.Transform.Forward.Z < 0f, $"{o.Transform.Forward}");
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Tap_test_logs_only_for_a_world_hit_outside_the_UI(bool box, bool button, bool logs)
    {
        MainCamera(new Vector3(0f, 0f, -10f));
        if (box) _rt.CreateObject("cube").AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        if (button)
        {
            var canvas = _rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = _rt.CreateObject("Button", canvas.Transform);
            // Stretched over the whole canvas, the button lies under the pointer wherever the tap
            // lands, in front of the cube.
            b.AddComponent<RectTransform>().Stretch = true;
            b.AddComponent<Button>();
        }
        _rt.CreateObject("tap").AddComponent<TapScript>();
        // The pointer is in place one frame before the press, so the press is the one thing that
        // changes in the next frame.
        _rt.Input.SetPointer(new Vector2(641f, 361f));
        _rt.Frame(Dt);
        _rt.Input.SetMouseButton(0, true);
        _rt.Frame(Dt);
        _rt.Frame(Dt); // held, not pressed: no second line
        Assert.Equal(logs ? 1 : 0, Log.Entries.Count(e => e.Text == "CUBE CUBE CUBE"));
    }

    [Fact]
    public void Ship_fires_no_faster_than_its_rate_and_stays_flat_inside_its_boundary()
    {
        var (rt, _) = PoolWorld.Create(("Shot", 10, Shot()));
        rt.Clock.FixedStep = 0.1f;
        var ship = rt.CreateObject("ship");
        // Starts at height 3 with gravity off, so ending at 0 shows that the controller itself
        // flattens the position.
        ship.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = ship.AddComponent<RigidBody>();
        body.UseGravity = false;
        ship.AddComponent<Rotorhawk.Engine.Audio.AudioSource>();
        var muzzle = rt.CreateObject("muzzle", ship.Transform);
        var pc = ship.AddComponent<PlayerController>();
        (pc.speed, pc.tilt, pc.fireRate, pc.shotSpawn) = (10f, 2f, 0.25f, muzzle.Transform);
        pc.boundary = new Boundary { xMin = -5f, xMax = 5f, zMin = -2f, zMax = 8f };
        pc.shot = rt.Templates.TryGetValue("Shot", out var t) ? t : Shot();

        // Components already live before firing are counted here and subtracted later, so they are
        // not taken for shots.
        int before = rt.FindComponents<StartCounter>().Count(c => c.IsLive);
        rt.Input.SetButton("Fire1", true);
        // Ten frames of 0.1 s at speed 10 would carry the ship about 10 units each way, well past
        // the limits of 5 and -2.
        rt.Input.SetAxis("Horizontal", 1f);
        rt.Input.SetAxis("Vertical", -1f);
        // Frames of 0.1 s from t = 1/60: shots at 0.117, 0.417 (0.367 is not > 0.367), 0.717, 1.017.
        for (int i = 0; i < 10; i++) rt.Frame(0.1f);
        int fired = rt.FindComponents<StartCounter>().Count(c => c.IsLive) - before; // none is released
        Assert.Equal(4, fired);

        var p = body.Position;
        Assert.Equal(0f, p.Y);
        // Clamped in the physics tick, then moved on by one step of the physics world.
        Assert.Equal(5f + 10f * 0.1f, p.X, 3);
        Assert.Equal(-2f - 10f * 0.1f, p.Z, 3);
        // The bank is the sideways velocity times the negative tilt: 10 × -2 = -20 degrees of
        // roll.
        DroneFlightTests.AssertEuler(new Vector3(0f, 0f, -20f), ship.Transform.EulerAngles);
    }

    // Limits the wrong way round: one error at start naming them, and the ship held in the range they span.
    [Theory]
    [InlineData(5f, -5f, -2f, 8f, "xMin 5 is above xMax -5")]
    [InlineData(-5f, 5f, 8f, -2f, "zMin 8 is above zMax -2")]
    public void Ship_with_a_boundary_the_wrong_way_round_says_so_once_and_is_held_inside_it(float xMin, float xMax, float zMin, float zMax, string words)
    {
        // Each case swaps the limits of one axis and leaves the other in order. The span stays -5
        // to 5 and -2 to 8 in both, which is why one pair of end positions serves the two cases.
        Log.Clear();
        var (rt, _) = PoolWorld.Create(("Shot", 2, Shot()));
        rt.Clock.FixedStep = 0.1f;
        var ship = rt.CreateObject("ship");
        var body = ship.AddComponent<RigidBody>();
        body.UseGravity = false;
        var pc = ship.AddComponent<PlayerController>();
        pc.speed = 10f;
        pc.boundary = new Boundary { xMin = xMin, xMax = xMax, zMin = zMin, zMax = zMax };
        rt.Input.SetAxis("Horizontal", 1f);
        rt.Input.SetAxis("Vertical", -1f);
        for (int i = 0; i < 20; i++) rt.Frame(0.1f);

        // Single fails on none as well as on two, so after 20 frames it proves the error was
        // logged and not repeated.
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(words, error.Text);
        Assert.Contains("'ship'", error.Text);
        Assert.Equal(5f + 10f * 0.1f, body.Position.X, 3);
        Assert.Equal(-2f - 10f * 0.1f, body.Position.Z, 3);
    }

    /// <summary>
    /// Builds the shot template outside a runtime. The StartCounter on it is what lets the firing
    /// test find and count live shots.
    /// </summary>
    private static SceneObject Shot()
    {
        var t = new SceneObject("Shot");
        t.AddComponent<StartCounter>();
        return t;
    }

    [Fact]
    public void Scroller_is_back_at_its_start_every_tile_and_stays_put_with_no_tile()
    {
        var o = _rt.CreateObject("bg");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var s = o.AddComponent<BGScroller>();
        (s.scrollSpeed, s.tileSizeZ) = (2f, 10f);
        // This one gets a speed but no tile length. A NaN position from a remainder by zero would
        // fail the check too, because NaN is never below the tolerance.
        var flat = _rt.CreateObject("flat");
        flat.AddComponent<BGScroller>().scrollSpeed = 2f;

        // The shift is time × speed, wrapped at the tile: 2.5 × 2 = 5 gives z = 3 + 5 = 8, and 5 ×
        // 2 = 10 wraps to 0, back at z = 3.
        _rt.Run(100, 0.025f); // t = 2.5
        Near(new Vector3(1f, 2f, 8f), o.Transform.Position, 1e-3f);
        _rt.Run(100, 0.025f); // t = 5
        Near(new Vector3(1f, 2f, 3f), o.Transform.Position, 1e-3f);
        Near(Vector3.Zero, flat.Transform.Position);
    }

    [Fact]
    public void Follower_copies_only_the_chosen_parts_of_the_pose()
    {
        var leader = _rt.CreateObject("leader");
        leader.Transform.Position = new Vector3(1f, 2f, 3f);
        leader.Transform.EulerAngles = new Vector3(10f, 20f, 30f);
        var copy = _rt.CreateObject("copy");
        var none = _rt.CreateObject("none");
        var s = leader.AddComponent<StickWithIt>();
        (s.anyobject, s.offset, s.followYRot) = (copy, new Vector3(0f, 1f, 0f), false);
        var s2 = leader.AddComponent<StickWithIt>();
        (s2.anyobject, s2.followPosition, s2.followXRot, s2.followYRot, s2.followZRot) = (none, false, false, false, false);
        // Given a rotation beforehand to show that an axis which is not followed is written as 0,
        // not left as it was. Position differs: when it is not followed it stays put.
        none.Transform.EulerAngles = new Vector3(5f, 5f, 5f);

        _rt.Frame(Dt);
        Near(new Vector3(1f, 3f, 3f), copy.Transform.Position);
        DroneFlightTests.AssertEuler(new Vector3(10f, 0f, 30f), copy.Transform.EulerAngles);
        Near(Vector3.Zero, none.Transform.Position);
        DroneFlightTests.AssertEuler(Vector3.Zero, none.Transform.EulerAngles);
    }

    [Fact]
    public void Movers_and_posers_do_their_one_thing()
    {
        var move = _rt.CreateObject("move");
        move.AddComponent<Move>();
        var turn = _rt.CreateObject("turn");
        turn.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var tm = turn.AddComponent<Turn_Move>();
        (tm.MoveZ, tm.TurnY) = (2f, 0f);
        // Same yaw of 90 and same speed as the object before, but moved in world space. In 0.25 s
        // both cover 0.5 units, the first along world X, where its own Z points, and this one
        // along world Z.
        var world = _rt.CreateObject("world");
        world.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var wm = world.AddComponent<Turn_Move>();
        (wm.MoveZ, wm.World) = (2f, true);
        var pose = _rt.CreateObject("pose");
        // Switched off while the component is added, so that it first becomes active through
        // SetActive(true).
        pose.SetActive(false);
        pose.AddComponent<resetrotation>();
        pose.SetActive(true);
        var sound = _rt.CreateObject("sound").AddComponent<Rotorhawk.Engine.Audio.AudioSource>();
        _rt.CreateObject("pitch").AddComponent<audio_pitch>().audioSource = sound;

        _rt.Frame(0.25f);
        Near(new Vector3(0f, 0f, 0.02f), move.Transform.Position); // a fixed step, whatever the frame
        Near(new Vector3(0.5f, 0f, 0f), turn.Transform.Position);
        Near(new Vector3(0f, 0f, 0.5f), world.Transform.Position);
        DroneFlightTests.AssertEuler(new Vector3(20f, 0f, 0f), pose.Transform.LocalEulerAngles);
        Assert.InRange(sound.Pitch, 1f, 1.9f);
    }

    [Fact]
    public void Steady_steering_frames_allocate_nothing()
    {
        MainCamera(new Vector3(0f, 0f, -10f));
        _rt.CreateObject("cube").AddComponent<BoxCollider>();
        var o = _rt.CreateObject("rig");
        // Several scripts turn the same rig here and may overwrite each other; the pose is never
        // checked, just the memory.
        o.AddComponent<Gyr_E4>();
        o.AddComponent<Accelerometer2>();
        o.AddComponent<MouseLookSimple>();
        o.AddComponent<TapScript>();
        o.AddComponent<StickWithIt>().anyobject = _rt.CreateObject("copy");
        var spin = _rt.CreateObject("spin");
        spin.AddComponent<FollowMouse_360>();
        var tm = spin.AddComponent<Turn_Move>();
        (tm.TurnY, tm.MoveZ) = (30f, 1f);
        var bg = _rt.CreateObject("bg").AddComponent<BGScroller>();
        (bg.scrollSpeed, bg.tileSizeZ) = (2f, 10f);
        // Both rates are set because the scripts differ in what they read: the Gyr_E4 test feeds
        // the unbiased one, the Accelerometer2 test the plain one.
        _rt.Input.GyroRotationRate = _rt.Input.GyroRotationRateUnbiased = new Vector3(0.1f, 0.2f, 0f);
        _rt.Input.SetAxis("Mouse X", 0.5f);
        _rt.Run(30, Dt);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(120, Dt);
        // The counter is read while the arguments are evaluated, before Equal runs, so the
        // assertion's own allocations are not counted. No mouse button is pressed, so the tap
        // script is measured while idle.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
