using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rotorhawk.Engine.Input;

public enum AxisSource { Keys, Mouse, Gamepad }

/// <summary>
/// One entry of the input settings (content/input.json). Several entries may share a name: the axis reads the
/// strongest of them, the virtual button is held while any of its keys is.
/// </summary>
public sealed class AxisDefinition
{
    public string Name { get; set; } = "";
    public AxisSource Type { get; set; } = AxisSource.Keys;
    /// <summary>Key names as <see cref="KeyCode"/> spells them ("LeftControl", "Mouse0", "JoystickButton0") or their numbers.</summary>
    public string? Positive { get; set; }
    public string? Negative { get; set; }
    public string? AltPositive { get; set; }
    public string? AltNegative { get; set; }
    /// <summary>Units per second the value falls back to zero when no key is held.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Units per second the value moves towards a held key (keys), or the factor on the raw reading (mouse, gamepad).</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Readings smaller than this count as zero.</summary>
    public float Dead { get; set; } = 0.001f;
    /// <summary>Pressing the opposite key jumps to zero before moving on.</summary>
    public bool Snap { get; set; }
    public bool Invert { get; set; }
    /// <summary>Mouse: 0 = x, 1 = y (up is positive), 2 = wheel. Gamepad: a <see cref="GamepadAxis"/> number.</summary>
    public int Axis { get; set; }
}

/// <summary>The legacy input's axes and virtual buttons.</summary>
public sealed class InputSettings
{
    public List<AxisDefinition> Axes { get; set; } = new();

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads settings from JSON; throws <see cref="FormatException"/> naming the source and the bad entry.</summary>
    public static InputSettings Parse(string json, string source)
    {
        InputSettings? s;
        try { s = JsonSerializer.Deserialize<InputSettings>(json, s_json); }
        catch (JsonException e) { throw new FormatException($"{source}: {e.Message}", e); }
        if (s == null) throw new FormatException($"{source}: empty input settings");
        for (int i = 0; i < s.Axes.Count; i++)
        {
            var a = s.Axes[i];
            if (string.IsNullOrWhiteSpace(a.Name)) throw new FormatException($"{source}: axes[{i}] has no name");
            foreach (var key in new[] { a.Positive, a.Negative, a.AltPositive, a.AltNegative })
                if (key != null && !TryParseKey(key, out _))
                    throw new FormatException($"{source}: axes[{i}] ('{a.Name}'): unknown key '{key}'");
            if (a.Type == AxisSource.Mouse && a.Axis is < 0 or > 2)
                throw new FormatException($"{source}: axes[{i}] ('{a.Name}'): mouse axis must be 0, 1 or 2");
            if (a.Type == AxisSource.Gamepad && (a.Axis < 0 || a.Axis >= GamepadState.AxisCount))
                throw new FormatException($"{source}: axes[{i}] ('{a.Name}'): gamepad axis must be 0 to {GamepadState.AxisCount - 1}");
            if (a.Dead is < 0f or >= 1f) throw new FormatException($"{source}: axes[{i}] ('{a.Name}'): dead must lie in [0, 1)");
        }
        return s;
    }

    /// <summary>A key by its name ("A", "LeftArrow", "Mouse0") or its code ("97").</summary>
    public static bool TryParseKey(string text, out KeyCode key)
    {
        if (int.TryParse(text, out int code))
        {
            key = (KeyCode)code;
            return code is > 0 and < InputState.KeySlots;
        }
        return Enum.TryParse(text, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None;
    }

    /// <summary>The settings the game ships with (the same as content/input.json), used when no file is read.</summary>
    public static InputSettings Default()
    {
        AxisDefinition Keys(string name, string pos, string? neg, string? altPos, string? altNeg, float gravity, float sens, bool snap) =>
            new() { Name = name, Positive = pos, Negative = neg, AltPositive = altPos, AltNegative = altNeg, Gravity = gravity, Sensitivity = sens, Snap = snap };
        AxisDefinition Pad(string name, int axis) => new() { Name = name, Type = AxisSource.Gamepad, Axis = axis, Gravity = 0f, Sensitivity = 1f, Dead = 0.19f };
        AxisDefinition Mouse(string name, int axis) => new() { Name = name, Type = AxisSource.Mouse, Axis = axis, Gravity = 0f, Sensitivity = 0.1f, Dead = 0f };
        return new InputSettings
        {
            Axes =
            {
                Keys("Horizontal", "D", "A", "RightArrow", "LeftArrow", 3f, 3f, true),
                Pad("Horizontal", (int)GamepadAxis.LeftX),
                Keys("Vertical", "W", "S", "UpArrow", "DownArrow", 3f, 3f, true),
                Pad("Vertical", (int)GamepadAxis.LeftY),
                // The quad-rotor's right stick: yaw and throttle.
                Pad("Horizontal2", (int)GamepadAxis.RightX),
                Pad("Trigger", (int)GamepadAxis.RightY),
                // The right stick up and down tilts the guns, too.
                Pad("Aim Y", (int)GamepadAxis.RightY),
                Keys("Fire1", "LeftControl", null, "Mouse0", null, 1000f, 1000f, false),
                Keys("Fire1", "JoystickButton0", null, null, null, 1000f, 1000f, false),
                Keys("Fire2", "LeftAlt", null, "Mouse1", null, 1000f, 1000f, false),
                Keys("Fire2", "JoystickButton1", null, null, null, 1000f, 1000f, false),
                Keys("Fire3", "LeftShift", null, "Mouse2", null, 1000f, 1000f, false),
                Keys("Fire3", "JoystickButton2", null, null, null, 1000f, 1000f, false),
                Keys("Jump", "Space", null, null, null, 1000f, 1000f, false),
                Keys("Jump", "JoystickButton3", null, null, null, 1000f, 1000f, false),
                Keys("Submit", "Return", null, "KeypadEnter", null, 1000f, 1000f, false),
                Keys("Submit", "JoystickButton0", null, null, null, 1000f, 1000f, false),
                Keys("Cancel", "Escape", null, null, null, 1000f, 1000f, false),
                Keys("Cancel", "JoystickButton1", null, null, null, 1000f, 1000f, false),
                Mouse("Mouse X", 0),
                Mouse("Mouse Y", 1),
                Mouse("Mouse ScrollWheel", 2),
            },
        };
    }
}
