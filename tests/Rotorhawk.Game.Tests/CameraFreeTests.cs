/*
 * Checks cameras steered directly by mouse, touch, keys or UI buttons, plus a help and quit
 * control, by comparing poses with hand-worked numbers. A test places an object, adds the
 * component, sets input on the runtime and steps it with Frame or Run before reading the
 * transform. Input stays as set until a test changes it, so held keys and axes carry over into
 * later frames. xUnit builds a new instance per test, which gives each its own runtime, while the
 * static log is shared and has to be cleared.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

public class CameraFreeTests
{
    private readonly Runtime _rt;

    public CameraFreeTests()
    {
        Log.Clear();
        _rt = new Runtime();
        _rt.Clock.FixedStep = 0.02f;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{actual}, expected {expected}");

    [Fact]
    public void OrbitIgnoresThePressFrameThenTurnsWithTheDragAndMovesByArrows()
    {
        // The pointer later jumps from here to (300, 200) on the press. At 120 × 0.0008 = 0.096
        // degrees per pixel that would turn the view by 19.2 and 9.6 degrees if the press frame
        // counted as a drag.
        _rt.Input.SetPointer(new Vector2(100f, 100f));
        var o = _rt.CreateObject("cam");
        o.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        var orbit = o.AddComponent<MouseOrbitImproved>();
        // No frame has run yet, so the component must set this up as it is added. The mask lets
        // the body carry other constraint flags as well.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints & RigidbodyConstraints.FreezeRotation);
        // The fields are named for the screen axis that drives them: x holds the yaw and y the
        // pitch, the reverse of the Euler order.
        Assert.Equal(30f, orbit.x, 3);
        Assert.Equal(10f, orbit.y, 3);
        _rt.Frame(0.02f);

        // The press frame only re-bases the drag, even with an arrow held.
        _rt.Input.SetPointer(new Vector2(300f, 200f));
        _rt.Input.SetMouseButton(0, true);
        _rt.Input.SetKey(KeyCode.UpArrow, true);
        _rt.Frame(0.02f);
        Near(Vector3.Zero, o.Transform.Position);
        DroneFlightTests.AssertEuler(new Vector3(10f, 30f, 0f), o.Transform.EulerAngles);
        Assert.Equal(new Vector2(300f, 200f), orbit.oldMousePosition);

        // Dragging 50 px right and 25 px down turns with the mouse: yaw += 50 × 120 × 0.0008, pitch += 25 × 120 × 0.0008.
        _rt.Input.SetPointer(new Vector2(350f, 225f));
        // The turn depends on pixels alone, the move on time: yaw 30 + 4.8 = 34.8 and pitch 10 +
        // 2.4 = 12.4, while the arrow moves one unit per second, 0.25 here. The move follows the
        // new heading, as Forward is read after the turn.
        _rt.Frame(0.25f);
        DroneFlightTests.AssertEuler(new Vector3(12.4f, 34.8f, 0f), o.Transform.EulerAngles);
        Near(o.Transform.Forward * 0.25f, o.Transform.Position);

        // Right then left arrows: the later test wins.
        _rt.Input.SetKey(KeyCode.UpArrow, false);
        _rt.Input.SetMouseButton(0, false);
        _rt.Input.SetKey(KeyCode.RightArrow, true);
        _rt.Input.SetKey(KeyCode.LeftArrow, true);
        var before = o.Transform.Position;
        _rt.Frame(0.25f);
        // Had both arrows counted, the steps would cancel and the position would stay at before.
        // The mouse button is up by now, so the arrows work without a drag.
        Near(before - o.Transform.Right * 0.25f, o.Transform.Position);
    }

    // A drag up by 60 px (screen y falls): the mouse pitches the view up, a finger pitches it down.
    [Theory]
    [InlineData(false, 354.24f)]
    [InlineData(true, 5.76f)]
    public void OrbitPitchesUpWithAMouseDraggedUpAndDownWithAFinger(bool touch, float pitch)
    {
        // Both cases move by 60 × 0.096 = 5.76 degrees. The mouse lowers the pitch to -5.76, which
        // reads as 354.24, and the finger raises it to 5.76.
        var o = _rt.CreateObject("cam");
        var orbit = o.AddComponent<MouseOrbitImproved>();
        var at = new Vector2(400f, 300f);
        if (touch) _rt.Input.Touches.Add(at);
        _rt.Input.SetPointer(at);
        _rt.Input.SetMouseButton(0, true);
        _rt.Frame(0.02f);
        _rt.Frame(0.02f);   // a finger re-bases once when the touch count changes
        at.Y -= 60f;
        if (touch) _rt.Input.Touches[0] = at;
        _rt.Input.SetPointer(at);
        _rt.Frame(0.02f);
        // The drag is purely vertical, so the yaw must not change.
        Assert.Equal(0f, orbit.x, 4);
        DroneFlightTests.AssertEuler(new Vector3(pitch, 0f, 0f), o.Transform.EulerAngles);
    }

    [Fact]
    public void OrbitOnTouchTurnsAgainstTheFingerAndRebasesWhenFingersChange()
    {
        var o = _rt.CreateObject("cam");
        var orbit = o.AddComponent<MouseOrbitImproved>();
        _rt.Input.Touches.Add(new Vector2(500f, 300f));
        _rt.Input.SetMouseButton(0, true);
        _rt.Frame(0.02f);
        // No pointer was set, so this value can only come from the finger.
        Assert.Equal(new Vector2(500f, 300f), orbit.oldMousePosition);

        _rt.Input.Touches[0] = new Vector2(550f, 300f);
        _rt.Frame(0.02f);
        // The touch count changed from 0 to 1: re-based on the finger, so no turn yet.
        Assert.Equal(0f, orbit.x, 4);
        Assert.Equal(1, orbit.lastTouchCount);
        _rt.Input.Touches[0] = new Vector2(600f, 300f);
        _rt.Frame(0.02f);
        // Moving right by 50 px gives -4.8 degrees, the opposite sign to the same drag with a
        // mouse.
        Assert.Equal(-50f * 120f * 0.0008f, orbit.x, 4);
    }

    [Fact]
    public void EditorCameraLooksPansAndZoomsWithTheWheelWhateverTheButtons()
    {
        var o = _rt.CreateObject("cam");
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var move = o.AddComponent<CameraMovement>();
        _rt.Frame(0.02f);
        Assert.Equal(90f, move.yaw, 3);

        _rt.Input.SetAxis("Mouse ScrollWheel", 0.5f);
        _rt.Frame(0.02f);
        Near(new Vector3(1f, 0f, 0f), o.Transform.Position);     // 0.5 × 2 along the camera's forward (+x)
        _rt.Input.SetMouseButton(1, true);
        _rt.Input.SetAxis("Mouse X", 1f);
        // The wheel axis still holds 0.5, so this frame both turns by 1 × 2 degrees and zooms
        // about one more unit, taking x close to 2.
        _rt.Frame(0.02f);
        Assert.Equal(92f, move.yaw, 3);
        Assert.True(o.Transform.Position.X > 1.9f, "the wheel still zooms while looking");

        // Middle button pans against the mouse by dt × 3; button 4 zooms by 2 × 0.07 per unit of raw "Mouse X".
        _rt.Input.SetMouseButton(1, false);
        // The wheel must be back at zero or its zoom would add to the pan. "Mouse X" stays at 1
        // and feeds both moves below.
        _rt.Input.SetAxis("Mouse ScrollWheel", 0f);
        _rt.Input.SetMouseButton(2, true);
        var before = o.Transform.Position;
        _rt.Frame(0.02f);
        Near(before - o.Transform.Right * 0.06f, o.Transform.Position);
        _rt.Input.SetMouseButton(2, false);
        _rt.Input.SetMouseButton(4, true);
        before = o.Transform.Position;
        _rt.Frame(0.02f);
        Near(before + o.Transform.Forward * 0.14f, o.Transform.Position);
    }

    [Fact]
    public void ButtonCameraMovesForwardWithoutTurningAndTurnsOnlyLeftOrRight()
    {
        var o = _rt.CreateObject("cam");
        o.Transform.EulerAngles = new Vector3(20f, 0f, 30f);
        var cs = o.AddComponent<CameraScript>();
        _rt.Frame(0.02f);
        DroneFlightTests.AssertEuler(new Vector3(20f, 0f, 0f), o.Transform.EulerAngles);   // start drops the roll

        cs.OnBtnForwDown();
        // 50 frames of 0.02 s make one second, so the expected 2 units give the speed. The
        // direction includes the 20 degree pitch and is not flattened to the ground.
        _rt.Run(50, 0.02f);
        var fwd = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(20f, 0f, 0f));
        Near(fwd * 2f, o.Transform.Position, 1e-3f);
        DroneFlightTests.AssertEuler(new Vector3(20f, 0f, 0f), o.Transform.EulerAngles);

        cs.OnBtnRightDown();
        _rt.Run(50, 0.02f);
        DroneFlightTests.AssertEuler(new Vector3(20f, 100f, 0f), o.Transform.EulerAngles, 1e-2f);
        cs.OnBtnLeftDown();
        // Turning runs at 100 degrees per second: one second right gave 100, and half a second
        // left takes 50 back. The wider tolerance allows for rounding summed over many frames.
        _rt.Run(25, 0.02f);
        DroneFlightTests.AssertEuler(new Vector3(20f, 50f, 0f), o.Transform.EulerAngles, 1e-2f);
        cs.BtnStop();
        // The pose is compared exactly, without a tolerance, because a stopped camera must not
        // drift at all.
        var pose = (o.Transform.Position, o.Transform.Rotation);
        _rt.Run(10, 0.02f);
        Assert.Equal(pose, (o.Transform.Position, o.Transform.Rotation));
    }

    [Fact]
    public void GameControlShowsHelpAndQuitsOnEscape()
    {
        var gc = _rt.CreateObject("gc").AddComponent<GameControl>();
        // Called before infoUI is set, to show that a missing text field does not throw.
        gc.info();
        var text = _rt.CreateObject("info").AddComponent<Text>();
        gc.infoUI = text;
        gc.info();
        Assert.Equal("Hold left mouse button to enable camera control.\nw - forward\ns - back\na - left\nd - right", text.Value);
        _rt.Frame(0.02f);
        Assert.False(_rt.QuitRequested);
        _rt.Input.SetKey(KeyCode.Escape, true);
        _rt.Frame(0.02f);
        Assert.True(_rt.QuitRequested);
    }
}
