/*
 * Builds the settings UI in code on the first enable and from then on only redraws it. Each row
 * pairs a control that writes to PlayerSettings with a closure in _refresh that reads the setting
 * back; Refresh runs those closures, and OnTick calls it when PlayerSettings.Version has moved on.
 * Rebinding is a small state machine: StartCapture records the action, OnTick waits for a press in
 * a later frame, and EndCapture reports the outcome. _capture and the Capturing flag of MenuPanels
 * have to be set and cleared together, because menu navigation is off while that flag is set.
 */
using System.Globalization;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The settings panel, the same in the main menu and the pause menu: pages for sound, controls (with the adverts
/// switch), graphics and key bindings, built under its own object when it starts. Every change goes to
/// <see cref="PlayerSettings"/> at once and takes effect at once. A binding is changed by pressing its button, then the new key (or gamepad button);
/// a key another action holds is refused with the action named. Escape or Back closes it (<see cref="onClose"/>).
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>What Back does: authored per scene (back to the main buttons, back to the pause panel).</summary>
    public EventList onClose = new();

    /// <summary>
    /// The order matters: a member's number is its index in _pages and _tabs, and Build's list of
    /// names follows the same order.
    /// </summary>
    private enum Page { Sound, Controls, Graphics, Keys }

    private static readonly Color PanelColor = new(0.063f, 0.094f, 0.125f, 1f);
    private static readonly Color ButtonColor = new(0.12f, 0.23f, 0.37f, 0.95f);
    private static readonly Color TabOnColor = new(0.18f, 0.55f, 0.34f, 0.95f);

    /// <summary>
    /// One closure per displayed value, added while building. Build runs only once, so reopening
    /// the panel adds no duplicates.
    /// </summary>
    private readonly List<Action> _refresh = new();
    private readonly SceneObject?[] _pages = new SceneObject?[4];
    private readonly Image?[] _tabs = new Image?[4];
    private Text? _message;
    private Button? _back;
    private Page _page;
    /// <summary>
    /// The PlayerSettings.Version that the rows last showed; a different number makes OnTick redraw
    /// them.
    /// </summary>
    private int _builtVersion = -1;
    // The binding waiting for a key: the action, and whether a gamepad button is wanted.
    private GameAction? _capture;
    private bool _capturePad;
    /// <summary>
    /// The frame in which the wait began, whose presses are ignored.
    /// </summary>
    private int _captureFrame;

    public bool Capturing => _capture.HasValue;

    /// <summary>
    /// An empty first page slot means nothing is built yet. Build has to come before Open, which
    /// stores the Back button it is given; with null there, Escape would have nothing to press.
    /// </summary>
    protected override void OnEnable()
    {
        if (_pages[0] == null) Build();
        MenuPanels.For(World).Open(SceneObject, _back);
        _capture = null;
        Refresh();
    }

    /// <summary>
    /// Closing in the middle of a capture has to release the flag in MenuPanels as well, or
    /// keyboard and gamepad navigation would stay off in the menus behind. The flag is touched only
    /// if this panel has a capture running.
    /// </summary>
    protected override void OnDisable()
    {
        MenuPanels.For(World).Close(SceneObject);
        if (_capture != null) MenuPanels.For(World).Capturing = false;
        _capture = null;
    }

    protected override void OnTick()
    {
        if (_builtVersion != PlayerSettings.Version) Refresh();
        // The press that started the capture, such as Enter on the binding's button, still counts
        // as down in that frame and would be bound at once.
        if (_capture is not { } action || World.Clock.FrameCount == _captureFrame) return;
        var input = Input;
        // Escape ends only a wait for a key. MenuPanels marks the same press as taken while
        // Capturing is set, so the pause menu does not react to it too.
        if (input.GetKeyDownRaw(KeyCode.Escape) && !_capturePad)
        {
            EndCapture("Binding left as it was.");
            return;
        }
        var key = FirstDown(input, _capturePad);
        if (key == KeyCode.None) return;
        // A refusal leaves through one of two messages: with a conflict the other action is named,
        // without one the key itself is not allowed. Both end the capture, so another try starts
        // from the binding's button again.
        if (PlayerSettings.TryBind(action, key, out var conflict))
            EndCapture($"{ActionName(action)}: {KeyName(key)}");
        else
            EndCapture(conflict is { } other ? $"{KeyName(key)} is taken by {ActionName(other)}: choose another."
                : $"{KeyName(key)} cannot be bound.");
    }

    /// <summary>
    /// Returns None while nothing suitable is down, which keeps the capture waiting. For a gamepad
    /// the lowest-numbered button wins if two go down in one frame; for a key, a gamepad button is
    /// turned into None so it cannot land in the key column.
    /// </summary>
    private static KeyCode FirstDown(InputState input, bool pad)
    {
        if (pad)
        {
            for (var k = KeyCode.JoystickButton0; k <= KeyCode.JoystickButton19; k++) if (input.GetKeyDownRaw(k)) return k;
            return KeyCode.None;
        }
        var first = input.FirstKeyDownRaw();
        return first is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickButton19 ? KeyCode.None : first;
    }

    /// <summary>
    /// Setting Capturing stops MenuPanels from moving the focus or pressing Back with the keys
    /// meant for the binding. The closing Refresh puts the "press a key..." prompt on the button,
    /// as its closure compares _capture with its own action.
    /// </summary>
    private void StartCapture(GameAction a, bool pad)
    {
        _capture = a;
        _capturePad = pad;
        _captureFrame = World.Clock.FrameCount;
        MenuPanels.For(World).Capturing = true;
        Say(pad ? $"Press a gamepad button for {ActionName(a)}." : $"Press a key for {ActionName(a)} (Escape leaves it).");
        Refresh();
    }

    /// <summary>
    /// _capture is cleared before Refresh, so the button's closure shows the bound key again
    /// instead of the prompt.
    /// </summary>
    private void EndCapture(string message)
    {
        _capture = null;
        MenuPanels.For(World).Capturing = false;
        Say(message);
        Refresh();
    }

    private void Say(string text)
    {
        if (_message != null) _message.Value = text;
    }

    /// <summary>Back: closes the panel as the scene authored it.</summary>
    public void Close()
    {
        // During a capture, Back only ends the wait and the panel stays open; a second Back closes
        // it.
        if (_capture != null) { EndCapture(""); return; }
        onClose.Invoke();
    }

    /// <summary>
    /// Out-of-range numbers are clamped: -1 opens Sound and 7 opens Keys. The message is cleared
    /// because it belonged to the page being left.
    /// </summary>
    public void ShowPage(int page)
    {
        _page = (Page)Math.Clamp(page, 0, 3);
        for (int i = 0; i < 4; i++)
        {
            _pages[i]?.SetActive(i == (int)_page);
            if (_tabs[i] != null) _tabs[i]!.Color = i == (int)_page ? TabOnColor : ButtonColor;
        }
        Say("");
    }

    /// <summary>
    /// The version is noted before the closures run, so a change made during them still differs at
    /// the next tick and leads to another redraw.
    /// </summary>
    private void Refresh()
    {
        _builtVersion = PlayerSettings.Version;
        foreach (var r in _refresh) r();
    }

    // ---------------------------------------------------------------- building

    private void Build()
    {
        var root = SceneObject;
        // Size and background are added only where the object has none, so a scene can give the
        // panel its own.
        if (root.GetComponent<RectTransform>() == null)
        {
            var rt = root.AddComponent<RectTransform>();
            rt.Size = new Vector2(940, 660);
        }
        if (root.GetComponent<Image>() == null)
        {
            var img = root.AddComponent<Image>();
            img.Color = PanelColor;
            img.Shape = ImageShape.RoundedRectangle;
        }
        Label(root, "Heading", "Settings", new Vector2(0, 14), new Vector2(600, 50), 36, TextAlign.Center, new Color(1f, 0.88f, 0.4f), centre: true);
        string[] names = { "Sound", "Controls", "Graphics", "Keys" };
        for (int i = 0; i < 4; i++)
        {
            // Each click handler needs its own copy. A for loop has one shared variable, which is
            // 4 after the loop, so every tab would open page 4, clamped to Keys.
            int page = i;
            // Tabs start at x = 40, 258, 476 and 694; the last ends at 900, leaving the same
            // margin of 40 in the default width of 940.
            var tab = MakeButton(root, "Tab" + names[i], names[i], new Vector2(40 + i * 218, 70), new Vector2(206, 46), () => ShowPage(page));
            _tabs[i] = tab.GetComponent<Image>();
            var p = World.CreateObject(names[i] + "Page", root.Transform);
            var r = p.AddComponent<RectTransform>();
            r.Stretch = true;
            _pages[i] = p;
        }
        BuildSound(_pages[0]!);
        BuildControls(_pages[1]!);
        BuildGraphics(_pages[2]!);
        BuildKeys(_pages[3]!);
        _message = Label(root, "Message", "", new Vector2(0, -74), new Vector2(860, 28), 18, TextAlign.Center, new Color(1f, 0.88f, 0.4f), centre: true, bottom: true);
        var back = MakeButton(root, "Back", "Back", new Vector2(0, -16), new Vector2(200, 48), Close, centre: true, bottom: true);
        _back = back.GetComponent<Button>();
        // Comes last because it needs the pages, tabs and message line to exist. Row values are
        // still blank here; OnEnable fills them with Refresh.
        ShowPage(0);
    }

    /// <summary>
    /// Row n starts at 140 + 52n. Row 7, the last on the graphics page, spans 504 to 546 and ends
    /// above the message line, which starts at 558 in the default height of 660.
    /// </summary>
    private const float RowTop = 140f, RowStep = 52f;

    private void BuildSound(SceneObject page)
    {
        SliderRow(page, 0, "Master volume", 0f, 1f, () => PlayerSettings.MasterVolume, v => PlayerSettings.MasterVolume = v, Percent);
        SliderRow(page, 1, "Effects volume", 0f, 1f, () => PlayerSettings.EffectsVolume, v => PlayerSettings.EffectsVolume = v, Percent);
        SliderRow(page, 2, "Engine volume", 0f, 1f, () => PlayerSettings.EngineVolume, v => PlayerSettings.EngineVolume = v, Percent);
    }

    private void BuildControls(SceneObject page)
    {
        SliderRow(page, 0, "Mouse and stick sensitivity", PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity,
            () => PlayerSettings.MouseSensitivity, v => PlayerSettings.MouseSensitivity = v, v => v.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        ChoiceRow(page, 1, "Invert aiming pitch", () => OnOff(PlayerSettings.InvertPitch), () => PlayerSettings.InvertPitch = !PlayerSettings.InvertPitch);
        ChoiceRow(page, 2, "Show touch controls", () => OnOff(PlayerSettings.ShowTouchControls), () => PlayerSettings.ShowTouchControls = !PlayerSettings.ShowTouchControls);
        ChoiceRow(page, 3, "Show adverts", () => OnOff(PlayerSettings.ShowAdverts), () => PlayerSettings.ShowAdverts = !PlayerSettings.ShowAdverts);
        // Changes no setting: its caption is fixed and its click switches to the Keys page.
        ChoiceRow(page, 4, "Keys and gamepad buttons", () => "Change...", () => ShowPage((int)Page.Keys));
    }

    private void BuildGraphics(SceneObject page)
    {
        ChoiceRow(page, 0, "Render scale", () => Percent(PlayerSettings.RenderScale), () => PlayerSettings.RenderScale = Next(PlayerSettings.RenderScales, PlayerSettings.RenderScale));
        ChoiceRow(page, 1, "Fog", () => OnOff(PlayerSettings.Fog), () => PlayerSettings.Fog = !PlayerSettings.Fog);
        ChoiceRow(page, 2, "Particles", () => Percent(PlayerSettings.ParticleDensity), () => PlayerSettings.ParticleDensity = Next(new[] { 1f, 0.5f, 0.25f }, PlayerSettings.ParticleDensity));
        ChoiceRow(page, 3, "Sky", () => OnOff(PlayerSettings.Sky), () => PlayerSettings.Sky = !PlayerSettings.Sky);
        ChoiceRow(page, 4, "Vertical sync", () => OnOff(PlayerSettings.VSync), () => PlayerSettings.VSync = !PlayerSettings.VSync);
        ChoiceRow(page, 5, "Frame-rate cap", () => PlayerSettings.FrameRateCap == 0 ? "None" : PlayerSettings.FrameRateCap + " fps",
            () => PlayerSettings.FrameRateCap = Next(PlayerSettings.FrameRateCaps, PlayerSettings.FrameRateCap));
        // The new value is the opposite of the world's current state, not of the stored choice.
        ChoiceRow(page, 6, "Fullscreen", () => OnOff(PlayerSettings.Fullscreen), () => PlayerSettings.Fullscreen = !World.Fullscreen);
        // The setting is an index into WindowSizes; the remainder takes the last size back to the
        // first.
        ChoiceRow(page, 7, "Window size", () => { var (w, h) = PlayerSettings.WindowSizes[PlayerSettings.WindowSize]; return $"{w} x {h}"; },
            () => PlayerSettings.WindowSize = (PlayerSettings.WindowSize + 1) % PlayerSettings.WindowSizes.Length);
    }

    private void BuildKeys(SceneObject page)
    {
        var actions = PlayerSettings.Actions;
        const float top = 128f, step = 28f;
        Label(page, "KeyHeading", "Key", new Vector2(420, top - 2), new Vector2(200, 24), 16, TextAlign.Center, new Color(0.6f, 0.8f, 1f));
        Label(page, "PadHeading", "Gamepad", new Vector2(640, top - 2), new Vector2(200, 24), 16, TextAlign.Center, new Color(0.6f, 0.8f, 1f));
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            // Tighter rows than on the other pages: the 14 actions named in ActionName take y =
            // 152 to 542. A fifteenth would end at 570 and run into the message line.
            float y = top + 24 + i * step;
            Label(page, a + "Label", ActionName(a), new Vector2(60, y), new Vector2(340, 26), 18, TextAlign.Left, Color.White);
            var key = MakeButton(page, a + "Key", "", new Vector2(420, y), new Vector2(200, 26), () => StartCapture(a, pad: false), fontSize: 18);
            var keyText = key.GetComponentInChildren<Text>()!;
            _refresh.Add(() => keyText.Value = _capture == a && !_capturePad ? "press a key..." : KeyName(PlayerSettings.KeyFor(a)));
            var pad = MakeButton(page, a + "Pad", "", new Vector2(640, y), new Vector2(200, 26), () => StartCapture(a, pad: true), fontSize: 18);
            var padText = pad.GetComponentInChildren<Text>()!;
            _refresh.Add(() => padText.Value = _capture == a && _capturePad ? "press a button..." : KeyName(PlayerSettings.PadFor(a)));
        }
        // Placed on the page rather than the panel, so it hides with the page. It calls no Refresh
        // itself; the captions follow once OnTick sees a new Version.
        MakeButton(page, "ResetKeys", "Reset keys", new Vector2(720, -16), new Vector2(180, 48), () => { PlayerSettings.ResetBindings(); Say("Every action is back on its own key."); }, bottom: true);
    }

    private void SliderRow(SceneObject page, int row, string label, float min, float max, Func<float> get, Action<float> set, Func<float, string> show)
    {
        float y = RowTop + row * RowStep;
        Label(page, label + "Label", label, new Vector2(60, y), new Vector2(420, 40), 22, TextAlign.Left, Color.White);
        var o = World.CreateObject(label, page.Transform);
        // The 24-high slider is moved down by 8 to sit in the middle of the 40-high label.
        Place(o, new Vector2(500, y + 8), new Vector2(280, 24));
        var slider = o.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        var value = Label(page, label + "Value", "", new Vector2(812, y), new Vector2(100, 40), 20, TextAlign.Left, Color.White);
        bool applying = false;
        // Attached after the limits are set, so setting them cannot store a value. While applying
        // is true the slider is only being shown a setting, and writing it back could replace the
        // stored value with one the slider has limited.
        slider.OnValueChanged.AddListener(() => { if (!applying) set(slider.Value); value.Value = show(slider.Value); });
        _refresh.Add(() => { applying = true; slider.Value = get(); applying = false; value.Value = show(slider.Value); });
    }

    /// <summary>
    /// The click changes the setting and then redraws at once, without waiting for the version
    /// check in OnTick.
    /// </summary>
    private void ChoiceRow(SceneObject page, int row, string label, Func<string> show, Action next)
    {
        float y = RowTop + row * RowStep;
        Label(page, label + "Label", label, new Vector2(60, y), new Vector2(420, 40), 22, TextAlign.Left, Color.White);
        var b = MakeButton(page, label, "", new Vector2(500, y), new Vector2(300, 42), () => { next(); Refresh(); }, fontSize: 20);
        var text = b.GetComponentInChildren<Text>()!;
        _refresh.Add(() => text.Value = show());
    }

    /// <summary>
    /// The caption is a Text on a child object; callers that change it later find it with
    /// GetComponentInChildren.
    /// </summary>
    private SceneObject MakeButton(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Action click,
        bool centre = false, bool bottom = false, int fontSize = 22)
    {
        var o = World.CreateObject(name, parent.Transform);
        Place(o, at, size, centre, bottom);
        var img = o.AddComponent<Image>();
        img.Color = ButtonColor;
        img.Shape = ImageShape.RoundedRectangle;
        o.AddComponent<Button>().OnClick.AddListener(click);
        var label = World.CreateObject("Label", o.Transform);
        label.AddComponent<RectTransform>().Stretch = true;
        var t = label.AddComponent<Text>();
        t.Value = caption;
        t.FontSize = fontSize;
        return o;
    }

    private Text Label(SceneObject parent, string name, string text, Vector2 at, Vector2 size, int fontSize, TextAlign align, Color color,
        bool centre = false, bool bottom = false)
    {
        var o = World.CreateObject(name, parent.Transform);
        Place(o, at, size, centre, bottom);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        return t;
    }

    /// <summary>
    /// Adds the RectTransform itself, so it expects a newly created object. Anchor and pivot use
    /// the same point, so the offset runs between matching edges: with bottom set, y = -16 leaves
    /// 16 units below the object.
    /// </summary>
    private static void Place(SceneObject o, Vector2 at, Vector2 size, bool centre = false, bool bottom = false)
    {
        var r = o.AddComponent<RectTransform>();
        r.Anchor = new Vector2(centre ? 0.5f : 0f, bottom ? 1f : 0f);
        r.Pivot = new Vector2(centre ? 0.5f : 0f, bottom ? 1f : 0f);
        r.Offset = at;
        r.Size = size;
    }

    // ---------------------------------------------------------------- names

    private static string OnOff(bool v) => v ? "On" : "Off";
    /// <summary>
    /// Rounds to a whole percent, halves going to the even number: 0.25 gives "25 %" and 0.125
    /// gives "12 %".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Steps through the values and wraps round: 1, 0.5, 0.25, then 1 again. A current value not in
    /// the list has index -1, so the first value comes next. The array must not be empty.
    /// </summary>
    private static T Next<T>(T[] values, T current)
    {
        int i = Array.IndexOf(values, current);
        return values[(i + 1) % values.Length];
    }

    /// <summary>
    /// An action without an arm here falls back to its enum name, so a new one still gets a
    /// readable row.
    /// </summary>
    public static string ActionName(GameAction a) => a switch
    {
        GameAction.Forward => "Fly forward",
        GameAction.Back => "Fly back",
        GameAction.Left => "Fly left",
        GameAction.Right => "Fly right",
        GameAction.Climb => "Climb",
        GameAction.Descend => "Descend",
        GameAction.TurnLeft => "Turn left",
        GameAction.TurnRight => "Turn right",
        GameAction.Fire => "Machine gun",
        GameAction.Rocket => "Rockets",
        GameAction.Zoom => "Zoom",
        GameAction.Pause => "Pause",
        GameAction.Help => "Controls help",
        GameAction.Screenshot => "Screenshot",
        _ => a.ToString(),
    };

    /// <summary>
    /// Digits and letters are worked out from their distance to Alpha0 and A, so Alpha7 reads "7"
    /// rather than its enum name; this relies on those codes being consecutive. None, meaning no
    /// key, shows as a dash.
    /// </summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "-",
        KeyCode.JoystickButton0 => "A",
        KeyCode.JoystickButton1 => "B",
        KeyCode.JoystickButton2 => "X",
        KeyCode.JoystickButton3 => "Y",
        KeyCode.JoystickButton4 => "Left shoulder",
        KeyCode.JoystickButton5 => "Right shoulder",
        KeyCode.JoystickButton6 => "Back",
        KeyCode.JoystickButton7 => "Start",
        KeyCode.JoystickButton8 => "Left stick press",
        KeyCode.JoystickButton9 => "Right stick press",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.RightAlt => "Right Alt",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        _ => k.ToString(),
    };
}
