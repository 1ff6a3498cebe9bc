/*
 * Checks the cameras that follow a target or move between fixed views: view switchers, an object
 * switch, chase cameras, a lagging child and a smoothed look-at. Tests build small scenes through
 * At, wire the component fields by hand and step the runtime with chosen frame times, so that a
 * blend factor such as speed × dt comes out as a round fraction. Short runs pin down the first
 * step of a glide, and long runs check where it settles. The runtime has a fixed seed because one
 * test compares its random sequence.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

public class CameraRigTests
{
    private readonly Runtime _rt;

    public CameraRigTests()
    {
        Log.Clear();
        // The look-at test builds a second source with this same seed, so the two numbers have to
        // change together.
        _rt = new Runtime(seed: 3);
        _rt.Clock.FixedStep = 0.02f;
    }

    /// <summary>
    /// The position and angles are set after the object is parented. The one parent used here sits
    /// unrotated at the origin at that time, so world and local values agree.
    /// </summary>
    private SceneObject At(string name, Vector3 position, Vector3 euler, Transform? parent = null)
    {
        var o = _rt.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{actual}, expected {expected}");

    [Fact]
    public void ViewSwitcherPicksByKeyAndGlidesTheShortWayRound()
    {
        var v0 = At("v0", new Vector3(10f, 0f, 0f), new Vector3(0f, 350f, 0f)).Transform;
        var v1 = At("v1", new Vector3(0f, 5f, 0f), new Vector3(20f, 90f, 0f)).Transform;
        var cam = At("cam", Vector3.Zero, new Vector3(0f, 10f, 0f));
        var con = cam.AddComponent<CameraCon>();
        con.views = new[] { v0, v1 };
        con.transitionSpeed = 5f;

        _rt.Frame(0.02f);
        Near(Vector3.Zero, cam.Transform.Position);      // no view yet: the camera stays

        _rt.Input.SetKey(KeyCode.Alpha1, true);
        _rt.Frame(0.02f);                                // picked in the frame tick, after this frame's glide
        Assert.Same(v0, con.currentView);
        _rt.Frame(0.02f);
        // t = 0.02 × 5: a tenth of the way; yaw 10 → 350 goes back through 0, not forward through 180.
        Near(new Vector3(1f, 0f, 0f), cam.Transform.Position);
        // The short way from 10 to 350 is -20 degrees, and a tenth of that is -2, which gives 8.
        // Going the long way would give 10 + 34 = 44.
        DroneFlightTests.AssertEuler(new Vector3(0f, 8f, 0f), cam.Transform.EulerAngles);

        // Keys beyond the views pick nothing; of two keys in a frame the later one wins.
        _rt.Input.SetKey(KeyCode.Alpha1, false);
        // There are two views, so the fifth key has no entry to pick and must leave the current
        // view alone.
        _rt.Input.SetKey(KeyCode.Alpha5, true);
        _rt.Frame(0.02f);
        Assert.Same(v0, con.currentView);
        _rt.Input.SetKey(KeyCode.Alpha5, false);
        // A frame with no number key held separates the cases, so both presses below arrive in the
        // same frame.
        _rt.Frame(0.02f);
        _rt.Input.SetKey(KeyCode.Alpha1, true);
        _rt.Input.SetKey(KeyCode.Alpha2, true);
        _rt.Frame(0.02f);
        Assert.Same(v1, con.currentView);
    }

    [Fact]
    public void ButtonSwitchersAndTheLateGlider()
    {
        var v0 = At("v0", new Vector3(0f, 0f, 10f), Vector3.Zero).Transform;
        var v2 = At("v2", new Vector3(0f, 10f, 0f), Vector3.Zero).Transform;
        var c2 = At("c2", Vector3.Zero, Vector3.Zero).AddComponent<CameraCon2>();
        // The target view appears once, in the third slot, so the result shows that cam3 picks
        // index 2.
        c2.views = new[] { v0, v0, v2 };
        c2.cam3();
        Assert.Same(v2, c2.currentView);

        var c3 = At("c3", Vector3.Zero, Vector3.Zero).AddComponent<CameraCon3>();
        c3.views = new[] { v0, v0, v2 };
        c3.cam3();
        Assert.Null(c3.currentView);                     // it only switches once the scene gave a first view
        c3.currentView = v0;
        c3.cam3();
        Assert.Same(v2, c3.currentView);
        c3.views = new[] { v0 };
        // cam2 needs a second entry and the array now has one, so the current view has to stay.
        c3.cam2();
        Assert.Same(v2, c3.currentView);

        var ctl = At("ctl", Vector3.Zero, Vector3.Zero).AddComponent<CameraController>();
        ctl.views = new[] { v0 };
        ctl.transitionSpeed = 3f;
        _rt.Input.SetKey(KeyCode.Alpha1, true);
        _rt.Frame(0.05f);                                // picked and glided in the same frame, by the frame's dt
        // The factor is 3 × 0.05 = 0.15, and 0.15 of the 10 units to v0 is 1.5. A glide that
        // waited a frame after the pick would still be at the origin.
        Near(new Vector3(0f, 0f, 1.5f), ctl.Transform.Position);
    }

    [Fact]
    public void CameraSwitchWrapsAndLeavesExactlyOneActive()
    {
        var cams = new[] { _rt.CreateObject("Front"), _rt.CreateObject("Chase"), _rt.CreateObject("Top") };
        var text = _rt.CreateObject("label").AddComponent<Text>();
        var sw = _rt.CreateObject("switch").AddComponent<CameraSwitch>();
        sw.objects = cams;
        sw.text = text;
        // The component was enabled when it was added, before objects and text were set. Switching
        // it off and on runs its enable step again with both in place, and that writes the first
        // label.
        sw.Enabled = false;
        sw.Enabled = true;
        Assert.Equal("Front", text.Value);

        var seen = new List<string>();
        // Four steps over three cameras pass the end of the array once, so the wrap from Top to
        // Front is covered.
        for (int i = 0; i < 4; i++)
        {
            sw.NextCamera();
            Assert.Single(cams, c => c.ActiveSelf);
            Assert.Equal(text.Value, cams[sw.m_CurrentActiveObject].Name);
            Assert.True(cams[sw.m_CurrentActiveObject].ActiveSelf);
            seen.Add(text.Value);
        }
        Assert.Equal(new[] { "Chase", "Top", "Front", "Chase" }, seen);
    }

    [Fact]
    public void FollowTargetCameraChasesAndFacesTheGroundHeading()
    {
        var target = At("t", new Vector3(10f, 0f, 0f), new Vector3(0f, 90f, 0f));
        var cam = At("cam", Vector3.Zero, Vector3.Zero).AddComponent<FollowTargetCamera>();
        cam.Target = target.Transform;
        _rt.Frame(0.02f);
        Near(new Vector3(1f, 0f, 0f), cam.Transform.Position);   // 5 × 0.02 of the way
        for (int i = 0; i < 300; i++) _rt.Frame(0.02f);
        // A tenth of the gap closes per frame, so after 300 frames what is left is far below the
        // tolerance.
        Near(target.Transform.Position, cam.Transform.Position, 1e-3f);
        Near(Vector3.UnitX, cam.Transform.Forward, 1e-3f);

        // Pointing straight down the target has no heading: the rig turns back to the world forward.
        target.Transform.EulerAngles = new Vector3(90f, 90f, 0f);
        // With a pitch of 90 degrees the target's forward has no ground part left, so its yaw of
        // 90 must not show in the result.
        for (int i = 0; i < 300; i++) _rt.Frame(0.02f);
        Near(Vector3.UnitZ, cam.Transform.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0f, 0f)]
    public void CameraFollowClosesAFixedFractionPerTickAndLooksAtTheTarget(float smooth, float x)
    {
        // The offset of -5 cancels the target's z of 5, so the camera heads for (10, 0, 0) and x
        // alone shows the fraction: 0.5 gives 5. Frame time plays no part in it.
        var target = At("t", new Vector3(10f, 0f, 5f), Vector3.Zero);
        var cam = At("cam", Vector3.Zero, Vector3.Zero).AddComponent<CameraFollow>();
        cam.target = target.Transform;
        cam.offset = new Vector3(0f, 0f, -5f);
        cam.smoothSpeed = smooth;
        _rt.Frame(0.02f);
        Near(new Vector3(x, 0f, 0f), cam.Transform.Position);
        // The facing is worked out from the camera's new position, so the look must come after the
        // move. With a fraction of 0 the camera stays at the origin but still turns.
        var towards = Vector3.Normalize(target.Transform.Position - cam.Transform.Position);
        Near(towards, cam.Transform.Forward);
    }

    [Fact]
    public void DroneCameraSitsBehindRisesWithThrottleAndTakesTheDroneHeading()
    {
        var drone = At("drone", new Vector3(0f, 10f, 0f), new Vector3(0f, 90f, 0f));
        drone.AddComponent<Rotorhawk.Engine.Physics.RigidBody>().IsKinematic = true;
        var flight = drone.AddComponent<dronemovementcf2>();
        // With the flight model disabled, its own tick cannot overwrite the heading set below. The
        // value 42 differs from the transform's yaw of 90, which shows that the camera reads
        // currentYRotation.
        flight.Enabled = false;
        flight.currentYRotation = 42f;
        var cam = At("cam", Vector3.Zero, Vector3.Zero).AddComponent<cameraFollow>();
        cam.ourDrone = drone.Transform;
        cam.angle = 15f;
        // This variant follows the same path but must keep its own yaw of 200.
        var cam2 = At("cam2", Vector3.Zero, new Vector3(0f, 200f, 0f)).AddComponent<cameraFollow2>();
        cam2.ourDrone = drone.Transform;

        _rt.Input.SetAxis("Vertical", 1f);
        for (int i = 0; i < 100; i++) _rt.Frame(0.02f);
        // Behind (0, 2, -4) in a drone facing +x is (-4, 12, 0); full throttle lifts it a metre.
        Near(new Vector3(-4f, 13f, 0f), cam.Transform.Position, 1e-3f);
        DroneFlightTests.AssertEuler(new Vector3(15f, 42f, 0f), cam.Transform.EulerAngles);
        Near(new Vector3(-4f, 13f, 0f), cam2.Transform.Position, 1e-3f);
        DroneFlightTests.AssertEuler(new Vector3(0f, 200f, 0f), cam2.Transform.EulerAngles);

        // Without the drone's flight model the camera still follows but keeps its rotation.
        var plain = At("plain", new Vector3(50f, 0f, 0f), Vector3.Zero);
        cam.ourDrone = plain.Transform;
        for (int i = 0; i < 100; i++) _rt.Frame(0.02f);
        // The throttle is still full, so the height is 0 + 2 + 1 = 3, and an unrotated target puts
        // "behind" at z = -4.
        Near(new Vector3(50f, 3f, -4f), cam.Transform.Position, 1e-3f);
        DroneFlightTests.AssertEuler(new Vector3(15f, 42f, 0f), cam.Transform.EulerAngles);

        Log.Clear();
        cam.ourDrone = null;
        _rt.Frame(0.02f);
        // The log was cleared just before the drone was removed, so the list holds errors from
        // that one frame. Their texts go into the failure message.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void SmoothChildCatchesUpInOneOverStepTicksThenRests()
    {
        var parent = At("parent", Vector3.Zero, Vector3.Zero);
        var child = At("child", new Vector3(0f, 1f, -3f), Vector3.Zero, parent.Transform);
        var smooth = child.AddComponent<SmoothFoolowParent>();
        smooth.step = 0.05f;
        _rt.Frame(0.02f);                                 // start: records the local pose

        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var desired = new Vector3(7f, 1f, 0f);            // (0, 1, -3) in the turned, moved parent
        // The first frame had to run before the parent moved, since the local pose recorded then
        // is what the child returns to. From here each tick adds 0.05 to the blend.
        for (int i = 0; i < 10; i++) _rt.Frame(0.02f);
        // Half way after 10 of 20 steps, from the pose it last showed (world (0, 1, -3), unrotated).
        Near(new Vector3(3.5f, 1f, -1.5f), smooth.lastFramePos);
        // The lag shows in lastFramePos, while the local z still reads the recorded -3. Read in
        // the parent's axes, the half way point would have a z of -6.5.
        Assert.Equal(-3f, child.Transform.LocalPosition.Z, 5);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, child.Transform.Rotation), 2);

        // This makes 21 ticks where 20 should do, which leaves one to spare for rounding in the
        // summed steps.
        for (int i = 0; i < 11; i++) _rt.Frame(0.02f);
        Near(new Vector3(0f, 1f, -3f), child.Transform.LocalPosition);
        Assert.True(Rotations.Angle(parent.Transform.Rotation, child.Transform.Rotation) < 0.01f);
        Near(desired, smooth.lastFramePos);

        // At rest it no longer touches the pose.
        child.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        _rt.Run(5, 0.02f);
        Near(new Vector3(5f, 5f, 5f), child.Transform.LocalPosition);
    }

    [Fact]
    public void LookAtTurnsTowardsTheTargetAndDrawsNoRandomsUnlessEagle()
    {
        var target = At("target", new Vector3(0f, 0f, 10f), Vector3.Zero);
        var look = At("eye", Vector3.Zero, new Vector3(0f, 90f, 0f)).AddComponent<SmoothLookAT>();
        look.targetObj = target;
        _rt.Run(200, 0.02f);
        Near(Vector3.UnitZ, look.Transform.Forward, 1e-3f);
        // A new source with the same seed gives its first number. The runtime's source matches it
        // only if nothing has drawn from it during the 200 frames.
        Assert.Equal(new RandomSource(3).Range(0, 1_000_000), _rt.Random.Range(0, 1_000_000));

        var eagle = At("eagle", Vector3.Zero, Vector3.Zero).AddComponent<SmoothLookAT>();
        eagle.targetObj = target;
        eagle.EagleBot = true;
        _rt.Frame(0.02f);
        Assert.InRange(eagle.RandomDirectionX, -20f, 4f);
        Assert.InRange(eagle.RandomDirectionY, -20f, 9f);
        // Equal to its own floor means the offset is a whole number.
        Assert.Equal(MathF.Floor(eagle.RandomDirectionX), eagle.RandomDirectionX);
    }
}
