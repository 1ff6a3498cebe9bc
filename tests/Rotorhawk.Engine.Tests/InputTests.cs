/*
 * Checks the path from raw device writes to what game code reads: keys, mouse, gamepad, scripted
 * overrides and simulated motion sensors, through axes and buttons. A test writes to the runtime's
 * InputState, runs a frame, and reads the result. Axis values can be read after the frame, but
 * press and release edges belong to one frame, so those tests read them inside the frame tick
 * through TickProbe. The later tests cover writes that arrive between frames, writes made inside a
 * frame, and presses claimed by the user interface.
 */
using System.Numerics;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Engine.Tests;

/// <summary>Runs a check inside the frame tick, where behaviours see this frame's edges.</summary>
public sealed class TickProbe : Behaviour
{
    /// <summary>
    /// While this is null the tick does nothing.
    /// </summary>
    public Action? onTick;
    protected internal override void OnTick() => onTick?.Invoke();
}

public class InputTests
{
    /// <summary>
    /// xUnit makes a new instance per test, so held keys and eased axes do not carry over.
    /// </summary>
    private readonly Runtime _rt = new();
    private InputState In => _rt.Input;
    /// <summary>
    /// At the default axes' rate of 3 per second, a frame this long moves a key axis by 0.3, the
    /// step seen in the expected values below.
    /// </summary>
    private const float Dt = 0.1f;

    public InputTests() => Log.Clear();

    private void Frame() => _rt.Frame(Dt);

    [Fact]
    public void Key_axes_ease_in_by_sensitivity_and_out_by_gravity_while_raw_jumps()
    {
        In.SetKey(KeyCode.D, true);
        var seen = new List<(float value, float raw)>();
        for (int i = 0; i < 4; i++) { Frame(); seen.Add((In.GetAxis("Horizontal"), In.GetAxisRaw("Horizontal"))); }
        // The fourth step would reach 1.2 and is held at 1.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f }, seen.Select(s => MathF.Round(s.value, 3)));
        Assert.All(seen, s => Assert.Equal(1f, s.raw));

        In.SetKey(KeyCode.D, false);
        Frame();
        Assert.Equal(0.7f, In.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        // From 0.7 the value goes to 0.4, then 0.1, then stops at 0 instead of crossing to the
        // other side.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal(0f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void Reversing_a_snapping_axis_starts_from_zero()
    {
        In.SetKey(KeyCode.UpArrow, true); // the arrows are the alternates of W/S
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(1f, In.GetAxis("Vertical"));
        In.SetKey(KeyCode.UpArrow, false);
        In.SetKey(KeyCode.S, true);
        Frame();
        // Without the snap, one step down from 1 would give 0.7; starting again from zero gives
        // -0.3.
        Assert.Equal(-0.3f, In.GetAxis("Vertical"), 3);
    }

    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(0.595f, 0.5f)]  // rescaled from the dead zone's edge
    [InlineData(-1f, -1f)]
    public void Stick_readings_inside_the_dead_zone_are_zero_and_the_rest_is_rescaled(float stick, float expected)
    {
        In.Gamepad.Connected = true;
        In.Gamepad.SetAxis(GamepadAxis.LeftX, stick);
        Frame();
        // The middle case fits a dead zone of 0.19: (0.595 - 0.19) / (1 - 0.19) = 0.5. One frame
        // is enough, since a stick is not eased as keys are.
        Assert.Equal(expected, In.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, In.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void The_stronger_of_keys_and_stick_wins_and_an_override_beats_both()
    {
        In.Gamepad.Connected = true;
        In.Gamepad.SetAxis(GamepadAxis.LeftY, 0.595f);
        In.SetKey(KeyCode.S, true);
        Frame();
        Assert.Equal(0.5f, In.GetAxis("Vertical"), 3); // keys at -0.3 after one frame, the stick at 0.5
        Frame(); Frame();
        // After three frames the keys stand at -0.9 and outweigh the stick's 0.5, so strength is
        // compared by size without the sign.
        Assert.Equal(-0.9f, In.GetAxis("Vertical"), 3);

        In.SetAxis("Vertical", 0.25f);
        Frame();
        Assert.Equal(0.25f, In.GetAxis("Vertical"));
        Assert.Equal(0.25f, In.GetAxisRaw("Vertical"));
        // Null lifts the override, whereas 0 would be a value that holds the axis at rest.
        In.SetAxis("Vertical", null);
        Frame();
        // S is still held, so the key axis has eased on to its end at -1 and beats the stick
        // again.
        Assert.Equal(-1f, In.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void Mouse_axes_follow_the_pointers_movement_and_the_wheel()
    {
        In.SetPointer(new Vector2(100, 100));
        Frame();
        Assert.Equal(0f, In.GetAxis("Mouse X")); // the first position is not a jump from the corner
        In.SetPointer(new Vector2(130, 80));
        In.ScrollDelta = 2f;
        Frame();
        // The pointer moved 30 pixels to the right, and the axis reads 0.1 per pixel.
        Assert.Equal(3f, In.GetAxis("Mouse X"), 3);
        // The pointer's Y fell from 100 to 80; screen Y grows downward, so this counts as 20
        // pixels up, or +2.
        Assert.Equal(2f, In.GetAxisRaw("Mouse Y"), 3); // up is positive
        Assert.Equal(0.2f, In.GetAxis("Mouse ScrollWheel"), 3);
        // Neither the pointer nor the wheel is written again, so both must read zero: movement
        // lasts for one frame.
        Frame();
        Assert.Equal(0f, In.GetAxis("Mouse X"));
        Assert.Equal(0f, In.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Four ways to press the same button, each with a label and a setter, so one test can hold
    /// them to the same edges.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>> Fire1Sources => new()
    {
        { "left ctrl", (i, d) => i.SetKey(KeyCode.LeftControl, d) },
        { "mouse 0", (i, d) => i.SetMouseButton(0, d) },
        { "gamepad A", (i, d) => i.SetKey(KeyCode.JoystickButton0, d) },
        { "timeline", (i, d) => i.SetButton("Fire1", d) },
    };

    [Theory]
    [MemberData(nameof(Fire1Sources))]
    public void Fire1_is_pressed_and_released_in_the_frame_of_the_change_only(string source, Action<InputState, bool> set)
    {
        // The label serves to name the case in the test report; the discard marks it as used.
        _ = source;
        var states = new List<(bool held, bool down, bool up)>();
        _rt.CreateObject("Probe").AddComponent<TickProbe>().onTick =
            () => states.Add((In.GetButton("Fire1"), In.GetButtonDown("Fire1"), In.GetButtonUp("Fire1")));
        // The value is written again in each frame, so three trues in a row must give one press
        // edge, not three.
        bool[] script = { false, true, true, true, false, false };
        foreach (bool d in script)
        {
            set(In, d);
            Frame();
        }
        Assert.Equal(new[] { false, true, true, true, false, false }, states.Select(s => s.held));
        Assert.Equal(new[] { false, true, false, false, false, false }, states.Select(s => s.down));
        Assert.Equal(new[] { false, false, false, false, true, false }, states.Select(s => s.up));
    }

    [Fact]
    public void Keys_and_mouse_buttons_edge_in_one_frame_and_any_key_sees_both()
    {
        var seen = new List<string>();
        // Builds one string per frame from the states that are true; the nulls are filtered out,
        // so an idle frame gives an empty string.
        _rt.CreateObject("Probe").AddComponent<TickProbe>().onTick = () => seen.Add(string.Join(",", new[]
        {
            In.GetKeyDown(KeyCode.Z) ? "zDown" : null, In.GetKey(KeyCode.Z) ? "z" : null, In.GetKeyUp(KeyCode.Z) ? "zUp" : null,
            In.GetMouseButtonDown(1) ? "m1Down" : null, In.GetKey(KeyCode.Mouse1) ? "m1" : null, In.GetMouseButtonUp(1) ? "m1Up" : null,
            In.AnyKeyDown ? "anyDown" : null, In.AnyKey ? "any" : null,
        }.Where(x => x != null)));
        In.SetKey(KeyCode.Z, true); Frame();
        Frame();
        // One key goes up as another goes down, so both edges must appear in the same frame.
        In.SetKey(KeyCode.Z, false); In.SetMouseButton(1, true); Frame();
        Frame();
        In.SetMouseButton(1, false); Frame();
        Frame();
        // In the third frame a new press counts for "any key down" although Z was held just
        // before. In the fifth the release is seen, while "any" is already false.
        Assert.Equal(new[] { "zDown,z,anyDown,any", "z,any", "zUp,m1Down,m1,anyDown,any", "m1,any", "m1Up", "" }, seen);
    }

    [Fact]
    public void Shipped_settings_file_gives_the_games_axes_and_buttons()
    {
        string path = Path.Combine(ContentRoot(), "input.json");
        var settings = InputSettings.Parse(File.ReadAllText(path), path);
        // The file must match the built-in defaults axis by axis and in the same order, so a
        // change to one has to be made in the other.
        Assert.Equal(
            InputSettings.Default().Axes.Select(a => (a.Name, a.Type, a.Positive, a.Negative, a.AltPositive, a.AltNegative, a.Gravity, a.Sensitivity, a.Dead, a.Snap, a.Axis)),
            settings.Axes.Select(a => (a.Name, a.Type, a.Positive, a.Negative, a.AltPositive, a.AltNegative, a.Gravity, a.Sensitivity, a.Dead, a.Snap, a.Axis)));
        Assert.Equal(InputSettings.Default().Axes.Select(a => a.Invert), settings.Axes.Select(a => a.Invert));
        Assert.True(In.LoadSettings(path));
        In.SetKey(KeyCode.LeftArrow, true);
        Frame();
        Assert.Equal(-1f, In.GetAxisRaw("Horizontal"));
    }

    /// <summary>
    /// The cases are an unknown key name, a mouse axis number out of range, a missing name, and a
    /// misspelt property, which must be refused and not silently skipped.
    /// </summary>
    [Theory]
    [InlineData("{ \"axes\": [ { \"name\": \"Jump\", \"positive\": \"Spacebar\" } ] }", "unknown key 'Spacebar'")]
    [InlineData("{ \"axes\": [ { \"name\": \"X\", \"type\": \"mouse\", \"axis\": 7 } ] }", "mouse axis")]
    [InlineData("{ \"axes\": [ { \"positive\": \"A\" } ] }", "has no name")]
    [InlineData("{ \"axes\": [ { \"name\": \"X\", \"positve\": \"A\" } ] }", "positve")]
    public void A_bad_settings_file_is_refused_with_a_clear_error_and_the_axes_in_use_stay(string json, string error)
    {
        string path = Path.Combine(Path.GetTempPath(), $"input-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            Assert.False(In.LoadSettings(path));
            // The log line has to name both the fault and the file, so that whoever edits the file
            // can find it.
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(error) && e.Text.Contains(path));
            // Left Ctrl still firing shows that the refused file did not replace the axes already
            // loaded.
            In.SetKey(KeyCode.LeftControl, true);
            Frame();
            Assert.True(In.GetButton("Fire1"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        Frame();
        Assert.Equal(0f, In.GetAxis("Horizontal9"));
        Assert.False(In.GetButton("Horizontal9"));
        // Two reads through different methods share one report, so a lookup repeated in each frame
        // cannot flood the log.
        Assert.Single(Log.Entries, e => e.Text.Contains("'Horizontal9'"));
    }

    [Fact]
    public void Sensors_read_zero_until_the_gyroscope_is_on_and_then_follow_mouse_and_right_stick()
    {
        In.SensorsFromDevices = true;
        In.SetPointer(new Vector2(100, 100));
        Frame();
        // Moves the pointer with the gyroscope still off, so the zeros below do not merely come
        // from a lack of movement.
        In.SetPointer(new Vector2(110, 100));
        Frame();
        Assert.Equal(Vector3.Zero, In.GyroRotationRate);
        Assert.Equal(Vector3.Zero, In.Acceleration);

        In.GyroEnabled = true;
        In.SetPointer(new Vector2(120, 90)); // right and up
        Frame();
        var r = In.GyroRotationRate;
        // Vertical movement turns about X and horizontal movement about Y with the sign reversed.
        // Dividing by the frame time turns 10 pixels of travel into a rate.
        Assert.Equal(10 * InputState.MouseGyroGain / Dt, r.X, 4);
        Assert.Equal(-10 * InputState.MouseGyroGain / Dt, r.Y, 4);
        Assert.Equal(r, In.GyroRotationRateUnbiased);

        In.Gamepad.Connected = true;
        In.Gamepad.SetAxis(GamepadAxis.RightX, 1f);
        // The pointer rests in this frame, so the rate about Y comes from the stick alone.
        Frame();
        Assert.Equal(-InputState.StickGyroRate, In.GyroRotationRate.Y, 4);
        // Acceleration stands for gravity, with a length of about 1; the tilt from turning right
        // gives it a positive X.
        Assert.InRange(In.Acceleration.Length(), 0.99f, 1.01f);
        Assert.True(In.Acceleration.X > 0f);

        In.GyroEnabled = false;
        // No frame runs in between: switching the gyroscope off must silence the reading at once.
        Assert.Equal(Vector3.Zero, In.GyroRotationRate);
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds content/input.json, so it does not
    /// depend on the working directory or the depth of the build output. Past the drive's root the
    /// parent is null, the loop ends and it throws.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "input.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }
}

/// <summary>
/// Covers the timing of writes: those made between frames are queued so that no edge is lost, while
/// those made inside a frame take effect at once. PendingEdges shows whether anything is left
/// waiting.
/// </summary>
public class InputEdgeQueueTests
{
    // A quick click or tap whose press and release both fall between two frames was lost: the frame saw neither.
    [Fact]
    public void A_press_and_release_before_one_frame_read_as_held_for_that_frame_then_released()
    {
        var rt = new Runtime();
        var input = rt.Input;
        input.SetMouseButton(0, true);
        input.SetMouseButton(0, false);
        input.SetKey(Rotorhawk.Engine.Input.KeyCode.Space, true);
        input.SetKey(Rotorhawk.Engine.Input.KeyCode.Space, false);
        // Space now has three edges waiting: press, release, press.
        input.SetKey(Rotorhawk.Engine.Input.KeyCode.Space, true);
        var seen = new List<(bool mouseDown, bool mouseUp, bool space, bool spaceDown)>();
        rt.CreateObject("Probe").AddComponent<TickProbe>().onTick = () =>
            seen.Add((input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetKey(Rotorhawk.Engine.Input.KeyCode.Space),
                input.GetKeyDown(Rotorhawk.Engine.Input.KeyCode.Space)));
        for (int i = 0; i < 4; i++) rt.Frame(1f / 60f);
        // One edge per key is used up in each frame. The mouse reads down, then up; Space reads
        // down, released, down again, and in the fourth frame it is held with no new edge.
        Assert.Equal(new[] { (true, false, true, true), (false, true, false, false), (false, false, true, true), (false, false, true, false) }, seen);
        Assert.Equal(0, input.PendingEdges);
    }

    // A pilot that holds the gun and, later in the same frame, another that lets go of it: the gun must not fire.
    [Fact]
    public void Inside_a_frame_the_last_write_of_a_key_counts_at_once()
    {
        var rt = new Runtime();
        var input = rt.Input;
        var seen = new List<bool>();
        rt.CreateObject("Pilots").AddComponent<TickProbe>().onTick = () =>
        {
            // Written from inside the tick, so the release replaces the press instead of queueing
            // behind it for the next frame.
            input.SetKey(Rotorhawk.Engine.Input.KeyCode.Space, true);
            input.SetKey(Rotorhawk.Engine.Input.KeyCode.Space, false);
            seen.Add(input.GetKey(Rotorhawk.Engine.Input.KeyCode.Space));
        };
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
        Assert.Equal(new[] { false, false, false }, seen);
        Assert.Equal(0, input.PendingEdges);
    }

    [Fact]
    public void A_press_the_ui_took_reaches_no_game_reader_until_it_is_let_go()
    {
        var rt = new Runtime();
        var input = rt.Input;
        input.SetMouseButton(0, true);
        // Claims the press after it is written and before a game reader has seen it.
        input.ClaimMouseButton(0);
        // The three game-side reads, including the mouse button read as a key, say false, while
        // GetPointerButton still reports the real state.
        Assert.Equal((false, false, false, true), (input.GetMouseButton(0), input.GetKey(Rotorhawk.Engine.Input.KeyCode.Mouse0),
            input.GetButton("Fire1"), input.GetPointerButton(0)));
        rt.Frame(1f / 60f);
        // Letting go ends the claim, so the next press belongs to the game again.
        input.SetMouseButton(0, false);
        rt.Frame(1f / 60f);
        input.SetMouseButton(0, true);
        Assert.Equal((true, true), (input.GetMouseButton(0), input.GetButton("Fire1")));
    }
}
