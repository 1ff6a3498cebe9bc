/*
 * Checks how held axis values, keyboard, gamepad, on-screen sticks and on-screen buttons come
 * together in InputFacade. The constructor sets up a runtime with a canvas and a PhysicsProbe, and
 * LeftStick and Button place controls on that canvas. Most tests set raw input on the runtime, run
 * one frame and read the facade from the probe's physics tick, which is where flight code would
 * see it. Presses and releases are changes between frames, so the order of input calls and frames
 * matters throughout.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

public class DroneControlsTests
{
    private readonly Runtime _rt;
    private readonly SceneObject _canvas;
    private readonly PhysicsProbe _probe;

    public DroneControlsTests()
    {
        Log.Clear();
        _rt = new Runtime();
        // The fixed step equals the frame length used below, so that each frame brings one physics
        // tick and the probe reads once per frame.
        _rt.Clock.FixedStep = 0.02f;
        _canvas = _rt.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _probe = _rt.CreateObject("probe").AddComponent<PhysicsProbe>();
    }

    /// <summary>A 200×200 stick 40 px in from the bottom left of the reference screen: centre (140, 580), radius 100.</summary>
    private TouchStick LeftStick()
    {
        var o = _rt.CreateObject("LeftStick", _canvas.Transform);
        var r = o.AddComponent<RectTransform>();
        r.Anchor = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 1f);
        r.Offset = new Vector2(40f, -40f);
        r.Size = new Vector2(200f, 200f);
        var knob = _rt.CreateObject("Knob", o.Transform).AddComponent<RectTransform>();
        var s = o.AddComponent<TouchStick>();
        s.knob = knob;
        return s;
    }

    /// <summary>
    /// Builds an 80 px button anchored to the bottom right corner, so offsets are negative. On the
    /// 1280×720 reference screen an offset of (-100, -100) puts the centre at (1180, 620).
    /// </summary>
    private TouchButton Button(string name, KeyCode key, Vector2 offset, string virtualButton = "")
    {
        var o = _rt.CreateObject(name, _canvas.Transform);
        var r = o.AddComponent<RectTransform>();
        r.Anchor = new Vector2(1f, 1f);
        r.Offset = offset;
        r.Size = new Vector2(80f, 80f);
        o.AddComponent<Image>();
        var b = o.AddComponent<TouchButton>();
        b.key = key;
        b.virtualButton = virtualButton;
        return b;
    }

    /// <summary>
    /// Installs a probe that copies both axes during the tick, then runs one frame. If no tick ran,
    /// the result would be (0, 0), the same as an idle stick.
    /// </summary>
    private (float h, float v) AxesInFrame()
    {
        float h = 0f, v = 0f;
        _probe.step = () => { h = InputFacade.GetAxis("Horizontal"); v = InputFacade.GetAxis("Vertical"); };
        _rt.Frame(0.02f);
        return (h, v);
    }

    /// <summary>
    /// Reads the three key states in one tick. Down and up last a single frame, so each call uses
    /// up one step of a test's sequence.
    /// </summary>
    private (bool held, bool down, bool up) KeyInFrame(KeyCode key)
    {
        bool held = false, down = false, up = false;
        _probe.step = () => { held = InputFacade.GetKey(key); down = InputFacade.GetKeyDown(key); up = InputFacade.GetKeyUp(key); };
        _rt.Frame(0.02f);
        return (held, down, up);
    }

    [Fact]
    public void AxesComeFromHeldValuesTheKeyboardAndTheSticks()
    {
        _rt.Input.SetAxis("Trigger", 0.75f);
        _rt.Input.SetAxis("Vertical", -0.4f);
        Assert.Equal(0.75f, InputFacade.GetAxis("Trigger"));
        Assert.Equal(-0.4f, InputFacade.GetAxis("Vertical"));
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal2"));

        _rt.Input.SetKey(KeyCode.W, true);
        _rt.Input.SetKey(KeyCode.LeftArrow, true);
        // The key overrides the held value of -0.4 and does not add to it.
        Assert.Equal(1f, InputFacade.GetAxis("Vertical"));
        Assert.Equal(-1f, InputFacade.GetAxis("Horizontal"));
        _rt.Input.SetKey(KeyCode.A, true);
        _rt.Input.SetKey(KeyCode.D, true);
        // LeftArrow is still down, so two left keys stand against one right key. The result is 0
        // and not -1, because a side counts once however many of its keys are held.
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void GamepadSticksReachTheFacadeThroughTheLegacyAxes()
    {
        var pad = _rt.Input.Gamepad;
        pad.Connected = true;
        pad.SetAxis(GamepadAxis.LeftY, 0.8f);
        pad.SetAxis(GamepadAxis.RightX, -0.9f);
        pad.SetAxis(GamepadAxis.RightY, 0.1f);           // inside the dead zone
        float v = 0f, h2 = 0f, t = 1f;
        _probe.step = () => { v = InputFacade.GetAxis("Vertical"); h2 = InputFacade.GetAxis("Horizontal2"); t = InputFacade.GetAxis("Trigger"); };
        _rt.Frame(0.02f);
        // A range is used because the dead zone may take a little off the raw 0.8, while the sign
        // and rough size must survive.
        Assert.InRange(v, 0.7f, 0.8f);
        Assert.InRange(h2, -0.9f, -0.8f);
        Assert.Equal(0f, t);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void StickTakesHoldOfAPressAndFollowsTheDragInsideItsRadius()
    {
        var stick = LeftStick();
        _rt.Input.SetPointer(new Vector2(600f, 300f));
        _rt.Input.SetMouseButton(0, true);
        Assert.Equal((0f, 0f), AxesInFrame());          // a press elsewhere is not the stick's

        _rt.Input.SetMouseButton(0, false);
        // A frame with the button up ends the stray press, so the next one starts afresh on the
        // stick.
        _rt.Frame(0.02f);
        _rt.Input.SetPointer(new Vector2(190f, 530f));
        _rt.Input.SetMouseButton(0, true);
        var (h, v) = AxesInFrame();
        // The pointer is (50, -50) from the centre (140, 580). Divided by the radius of 100 this
        // gives 0.5 across, and -0.5 down the screen becomes +0.5 up.
        Assert.Equal(0.5f, h, 5);
        Assert.Equal(0.5f, v, 5);                        // screen up is positive
        Assert.Equal(new Vector2(50f, -50f), stick.knob!.Offset);

        _rt.Input.SetPointer(new Vector2(900f, 580f));   // dragged far right, off the stick: still held, at full tilt
        (h, v) = AxesInFrame();
        // The pointer is 760 px right of the centre, which is cut to the radius and so reads 1.
        Assert.Equal(1f, h, 5);
        Assert.Equal(0f, v, 5);

        _rt.Input.SetMouseButton(0, false);
        Assert.Equal((0f, 0f), AxesInFrame());
        Assert.Equal(Vector2.Zero, stick.knob.Offset);
    }

    [Fact]
    public void StickWorksByTouchOnAnyScreenSize()
    {
        var stick = LeftStick();
        // The axis names are changed before the first frame, so the stick feeds this pair and the
        // check at the end finds "Horizontal" untouched.
        stick.horizontalAxis = "Horizontal2";
        stick.verticalAxis = "Trigger";
        // Twice the reference size in both directions, so touch positions are halved before they
        // meet the layout. The touch lies 50 reference pixels above the centre, hence 0 and 0.5.
        _rt.Input.ScreenSize = new Vector2(2560f, 1440f);
        _rt.Input.Touches.Add(new Vector2(280f, 1060f));  // (140, 530) in reference pixels
        float h2 = 0f, t = 0f;
        _probe.step = () => { h2 = InputFacade.GetAxis("Horizontal2"); t = InputFacade.GetAxis("Trigger"); };
        _rt.Frame(0.02f);
        Assert.Equal(0f, h2, 5);
        Assert.Equal(0.5f, t, 5);
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
    }

    [Fact]
    public void ButtonsHoldTheirKeyWithPressAndReleaseInTheFrameOfTheChange()
    {
        // Anchored bottom right, 80 px square: Climb centred at (1180, 620), Fire at (1080, 620).
        Button("Climb", KeyCode.I, new Vector2(-100f, -100f));
        var fire = Button("Fire", KeyCode.None, new Vector2(-200f, -100f), "Fire1");

        Assert.Equal((false, false, false), KeyInFrame(KeyCode.I));
        // 20 px right of Climb's centre, inside its 80 px square. The four checks that follow are
        // the frames of the press, the hold, the release and the idle state.
        _rt.Input.Touches.Add(new Vector2(1200f, 620f));
        Assert.Equal((true, true, false), KeyInFrame(KeyCode.I));
        Assert.Equal((true, false, false), KeyInFrame(KeyCode.I));
        _rt.Input.Touches.Clear();
        Assert.Equal((false, false, true), KeyInFrame(KeyCode.I));
        Assert.Equal((false, false, false), KeyInFrame(KeyCode.I));

        // The keyboard holds the same key, and a button held while the key is down makes no second press.
        _rt.Input.SetKey(KeyCode.I, true);
        Assert.Equal((true, true, false), KeyInFrame(KeyCode.I));
        _rt.Input.Touches.Add(new Vector2(1200f, 620f));
        Assert.Equal((true, false, false), KeyInFrame(KeyCode.I));
        _rt.Input.SetKey(KeyCode.I, false);
        // Letting go of the keyboard is no release while the touch still holds the button.
        Assert.Equal((true, false, false), KeyInFrame(KeyCode.I));
        _rt.Input.Touches.Clear();

        // The fire button holds the engine's "Fire1" for the guns that read it.
        _rt.Input.SetPointer(new Vector2(1100f, 620f));
        _rt.Input.SetMouseButton(0, true);
        _rt.Frame(0.02f);
        Assert.True(fire.Held);
        Assert.True(_rt.Input.GetButton("Fire1"));
        // The mouse button stays down while the pointer slides away. A button lets go at that
        // point, unlike the stick, which keeps its hold until release.
        _rt.Input.SetPointer(new Vector2(10f, 10f));
        _rt.Frame(0.02f);
        Assert.False(fire.Held);
        _rt.Input.SetMouseButton(0, false);
        Assert.False(_rt.Input.GetButton("Fire1"));
    }

    [Fact]
    public void ControlsLeaveTheFacadeWhenSwitchedOff()
    {
        var stick = LeftStick();
        _rt.Input.SetPointer(new Vector2(190f, 530f));
        _rt.Input.SetMouseButton(0, true);
        Assert.Equal(0.5f, AxesInFrame().v, 5);
        // The pointer is still pressed on the stick, so the axis can drop to 0 only because the
        // control was switched off.
        stick.SceneObject.SetActive(false);
        Assert.Equal(0f, AxesInFrame().v);
    }
}
