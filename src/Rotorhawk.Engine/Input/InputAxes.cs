namespace Rotorhawk.Engine.Input;

/// <summary>Named axes and virtual buttons: keys smoothed by sensitivity and gravity, mouse and gamepad readings scaled.</summary>
public sealed partial class InputState
{
    private sealed class Entry
    {
        public required AxisDefinition Def;
        public KeyCode Pos, Neg, AltPos, AltNeg;
        public float Value; // smoothed, keys only
    }

    private sealed class NamedAxis
    {
        public required string Name;
        public Entry[] Entries = Array.Empty<Entry>();
        public float Value, Raw;
        public bool Override, ButtonPrev;
    }

    private readonly Dictionary<string, NamedAxis> _axes = new(StringComparer.Ordinal);
    private readonly List<NamedAxis> _axisList = new();
    private readonly List<Entry> _entries = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);

    /// <summary>The player's mouse-look multiplier on every mouse movement axis (the settings panel sets it).</summary>
    public float MouseSensitivity { get; set; } = 1f;
    /// <summary>The player's choice to turn the vertical mouse axes round (pitch up when the mouse moves down).</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>Replaces the axes and virtual buttons; overrides and button states of names that stay are kept.</summary>
    public void Configure(InputSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var a in _axisList) a.Entries = Array.Empty<Entry>();
        _entries.Clear();
        var grouped = new Dictionary<string, List<Entry>>(StringComparer.Ordinal);
        foreach (var def in settings.Axes)
        {
            var e = new Entry { Def = def, Pos = Key(def.Positive), Neg = Key(def.Negative), AltPos = Key(def.AltPositive), AltNeg = Key(def.AltNegative) };
            _entries.Add(e);
            if (!grouped.TryGetValue(def.Name, out var list)) grouped[def.Name] = list = new List<Entry>();
            list.Add(e);
        }
        foreach (var (name, list) in grouped) AxisFor(name).Entries = list.ToArray();
    }

    /// <summary>Reads content/input.json (or another file); on a missing or bad file the settings in use stay and the reason is logged.</summary>
    public bool LoadSettings(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"no input settings at {path}: using the built-in axes");
            return false;
        }
        try
        {
            Configure(InputSettings.Parse(File.ReadAllText(path), path));
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"input settings not loaded, keeping the axes in use: {e.Message}");
            return false;
        }
    }

    private static KeyCode Key(string? name) => name != null && InputSettings.TryParseKey(name, out var k) ? k : KeyCode.None;

    private NamedAxis AxisFor(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        a = new NamedAxis { Name = name };
        _axes[name] = a;
        _axisList.Add(a);
        return a;
    }

    private void UpdateAxes(float dt)
    {
        var delta = PointerDelta;
        for (int i = 0; i < _axisList.Count; i++)
        {
            var axis = _axisList[i];
            float value = 0f, raw = 0f;
            foreach (var e in axis.Entries)
            {
                var d = e.Def;
                float v, r;
                switch (d.Type)
                {
                    case AxisSource.Keys:
                        r = (KeyHeld(e.Pos) || KeyHeld(e.AltPos) ? 1f : 0f) - (KeyHeld(e.Neg) || KeyHeld(e.AltNeg) ? 1f : 0f);
                        if (d.Invert) r = -r;
                        if (d.Snap && r != 0f && e.Value * r < 0f) e.Value = 0f;
                        e.Value = r != 0f ? Mathx.MoveTowards(e.Value, r, d.Sensitivity * dt) : Mathx.MoveTowards(e.Value, 0f, d.Gravity * dt);
                        v = MathF.Abs(e.Value) < d.Dead ? 0f : e.Value;
                        break;
                    case AxisSource.Mouse:
                        r = d.Axis switch { 0 => delta.X * MouseSensitivity, 1 => -delta.Y * MouseSensitivity, _ => ScrollDelta } * d.Sensitivity;
                        if (d.Invert != (InvertMouseY && d.Axis == 1)) r = -r;
                        v = r = MathF.Abs(r) < d.Dead ? 0f : r;
                        break;
                    default:
                        r = Gamepad.Connected ? Gamepad.GetAxis(d.Axis) : 0f;
                        if (d.Invert) r = -r;
                        // Outside the dead zone the stick's travel is rescaled so the value starts from zero.
                        float m = MathF.Abs(r);
                        r = m < d.Dead ? 0f : MathF.Sign(r) * Math.Min(1f, (m - d.Dead) / (1f - d.Dead) * d.Sensitivity);
                        v = r;
                        break;
                }
                if (MathF.Abs(v) > MathF.Abs(value)) value = v;
                if (MathF.Abs(r) > MathF.Abs(raw)) raw = r;
            }
            axis.Value = value;
            axis.Raw = raw;
        }
    }

    private bool KeyHeld(KeyCode k) => k != KeyCode.None && GetKey(k);

    private bool ButtonHeld(NamedAxis a)
    {
        if (a.Override) return true;
        foreach (var e in a.Entries)
        {
            if (e.Def.Type != AxisSource.Keys) continue;
            if (KeyHeld(e.Pos) || KeyHeld(e.Neg) || KeyHeld(e.AltPos) || KeyHeld(e.AltNeg)) return true;
        }
        return false;
    }

    private NamedAxis? Named(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        // The input facade asks here for any axis it has no control for, so an unknown name is worth a note, not an error.
        if (_unknownReported.Add(name)) Log.Info($"input axis or button '{name}' is not set up in the input settings: it reads zero");
        return null;
    }

    public bool GetButton(string name) => Named(name) is { } a && ButtonHeld(a);
    public bool GetButtonDown(string name) => Named(name) is { } a && ButtonHeld(a) && !a.ButtonPrev;
    public bool GetButtonUp(string name) => Named(name) is { } a && !ButtonHeld(a) && a.ButtonPrev;

    /// <summary>A named axis, smoothed: keys ease in by sensitivity and out by gravity. An override from <see cref="SetAxis"/> wins.</summary>
    public float GetAxis(string name)
    {
        if (_axisOverride.TryGetValue(name, out float v)) return v;
        return Named(name)?.Value ?? 0f;
    }

    /// <summary>A named axis without smoothing: -1, 0 or 1 for keys, the dead-zoned reading for sticks.</summary>
    public float GetAxisRaw(string name)
    {
        if (_axisOverride.TryGetValue(name, out float v)) return v;
        return Named(name)?.Raw ?? 0f;
    }
}
