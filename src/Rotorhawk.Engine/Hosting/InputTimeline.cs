/*
 * Turns JSON text into a queue of input changes and feeds them to a running game. Load reads the
 * file and hands its text to Parse, which has ParseEvent check each event and break it into
 * entries, one for each thing it sets. The constructor takes out the time steps, which DtAt looks
 * up by frame, and sorts the rest into one list by frame and one by time. Apply then moves a
 * cursor through both lists and passes what is due to Run, which changes the runtime's input or,
 * through Call, a component. The cursors only move forward, so Apply must be called with frames
 * and times that do not go back.
 */
using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Engine.Hosting;

/// <summary>
/// Scripted input for recorded runs: events at a frame number or a time, each setting an axis, key, virtual button,
/// pointer or mouse button (held until changed), or calling a method of a component as an event list would.
/// A replay (what <see cref="ReplayRecorder"/> writes) adds each frame's time step, the wheel, touches, gamepad axes
/// and the screen size, and a <c>"replay"</c> header telling how the run began.
/// </summary>
public sealed class InputTimeline
{
    /// <summary>
    /// The entries in file order, without time steps. Entries stay here after they have run, so
    /// Count and ScreenAtStart do not depend on how far Apply has got.
    /// </summary>
    private readonly List<Entry> _events = new();
    // Frame events by frame and time events by time (each in file order among equals), with a cursor into each:
    // a frame looks only at the events that are due.
    private readonly Entry[] _byFrame, _byTime;
    /// <summary>
    /// Index of the first entry in each list that has not run yet; equal to the list's length once
    /// it is used up.
    /// </summary>
    private int _nextFrame, _nextTime;
    // Time steps by frame, in frame order: each holds until the next.
    private readonly int[] _dtFrames;
    /// <summary>
    /// Runs parallel to _dtFrames: the step at index i starts at the frame at index i, so both must
    /// be built from the same sorted list.
    /// </summary>
    private readonly float[] _dtValues;

    /// <summary>
    /// What an entry sets. Dt exists only between parsing and the constructor, which removes those
    /// entries, so Run has no case for it.
    /// </summary>
    private enum Kind { Axis, Key, Button, Pointer, Mouse, Call, Dt, Wheel, Touches, PadAxis, PadConnected, Screen, Sensors }

    /// <summary>
    /// One setting from an event. The fields are shared between kinds, so what a field means
    /// depends on Kind.
    /// </summary>
    private sealed class Entry
    {
        /// <summary>
        /// Place in the file, time steps not counted. Apply uses it to choose between a frame entry
        /// and a time entry that are both due.
        /// </summary>
        public int Order;
        /// <summary>
        /// Exactly one of Frame and Time is set; ParseEvent refuses an event with both or neither.
        /// The constructor's split into two lists rests on this.
        /// </summary>
        public int? Frame;
        public double? Time;
        public Kind Kind;
        public string Name = "";
        /// <summary>
        /// The number for Axis, Dt, Wheel and PadAxis. Null has a meaning for Axis alone, where it
        /// lets the axis go; the other three are given a number by the parser, so Run and the
        /// constructor read it unchecked.
        /// </summary>
        public float? Value;
        public KeyCode Key;
        /// <summary>
        /// Pressed or released for keys and buttons; also carries the on/off value of PadConnected
        /// and Sensors.
        /// </summary>
        public bool Down;
        /// <summary>
        /// The mouse button, or for PadAxis the GamepadAxis as a number, which Run casts back.
        /// </summary>
        public int Mouse;
        /// <summary>
        /// The pointer position, or for Screen the width and height.
        /// </summary>
        public Vector2 Pointer;
        public Vector2[] Touches = Array.Empty<Vector2>();
        public string Target = "", Component = "", Method = "";
        public object? Arg;
    }

    /// <summary>
    /// Takes over the given list and changes it: the time steps are removed from it and the rest
    /// are numbered.
    /// </summary>
    private InputTimeline(List<Entry> events, ReplayHeader? replay)
    {
        // OrderBy is stable, so steps given twice for one frame stay in file order, and DtAt
        // relies on that to let the later one win. ToList copies them out before RemoveAll empties
        // them from the source.
        var steps = events.Where(e => e.Kind == Kind.Dt).OrderBy(e => e.Frame!.Value).ToList();
        _dtFrames = steps.Select(e => e.Frame!.Value).ToArray();
        _dtValues = steps.Select(e => e.Value!.Value).ToArray();
        events.RemoveAll(e => e.Kind == Kind.Dt);
        _events = events;
        // Numbered after the removal, so Order matches the index in _events.
        for (int i = 0; i < events.Count; i++) events[i].Order = i;
        _byFrame = events.Where(e => e.Frame.HasValue).OrderBy(e => e.Frame!.Value).ThenBy(e => e.Order).ToArray();
        _byTime = events.Where(e => !e.Frame.HasValue).OrderBy(e => e.Time!.Value).ThenBy(e => e.Order).ToArray();
        Replay = replay;
    }

    /// <summary>
    /// Counts entries rather than JSON events: an event that gives both pointer and mouse counts as
    /// two, and a "dt" counts as none.
    /// </summary>
    public int Count => _events.Count;

    /// <summary>How the recorded run began, when this timeline is a replay.</summary>
    public ReplayHeader? Replay { get; }

    /// <summary>The screen size the timeline sets before the first frame, if it sets one.</summary>
    public Vector2? ScreenAtStart
    {
        get
        {
            // The first match in file order is returned. An event at time 0 does not count,
            // because its Frame is null and null is not equal to 0.
            foreach (var e in _events) if (e.Kind == Kind.Screen && e.Frame == 0) return e.Pointer;
            return null;
        }
    }

    /// <summary>The time step the timeline gives frame <paramref name="frame"/>, or null when it gives none.</summary>
    public float? DtAt(int frame)
    {
        // A miss returns the complement of the index of the next larger frame, so ~i - 1 is the
        // last step that began earlier. With steps at frames 0 and 10, frame 7 gives ~1, hence
        // index 0. A frame before the first step gives -1, hence null.
        int i = Array.BinarySearch(_dtFrames, frame);
        if (i < 0) i = ~i - 1;
        else while (i + 1 < _dtFrames.Length && _dtFrames[i + 1] == frame) i++;
        return i >= 0 ? _dtValues[i] : null;
    }

    /// <summary>Reads a timeline file; a <see cref="FormatException"/> names the file and the faulty event.</summary>
    public static InputTimeline Load(string path)
    {
        string text;
        // Read failures become a FormatException, so a caller has one exception type to handle for
        // an unreadable file and a malformed one.
        try { text = SafeFile.ReadText(path, SafeFile.TimelineLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"cannot read the input timeline {path}: {e.Message}", e); }
        return Parse(text, path);
    }

    /// <summary>
    /// Builds a timeline from JSON text; shownName appears only in error messages. Comments and
    /// trailing commas are accepted, since these files may be written by hand.
    /// </summary>
    public static InputTimeline Parse(string json, string shownName = "timeline")
    {
        try { SafeFile.CheckJsonEscapes(json); }
        catch (FileRefusedException e) { throw new FormatException($"{shownName}: {e.Message}", e); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new FormatException($"{shownName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e); }
        // The document is disposed at the end of this block, so entries must hold plain values and
        // strings, never a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var evs) || evs.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{shownName}: expected {{ \"events\": [ ... ] }}");
            var list = new List<Entry>();
            int i = 0;
            foreach (var e in evs.EnumerateArray())
            {
                // The JsonElement getters throw InvalidOperationException when a value has the
                // wrong kind. Catching it here lets ParseEvent leave some kind checks to them and
                // still report the event's number, which counts from 0.
                try { list.AddRange(ParseEvent(e)); }
                catch (Exception x) when (x is FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    throw new FormatException($"{shownName}: event {i}: {x.Message}", x);
                }
                i++;
            }
            ReplayHeader? replay = null;
            if (root.TryGetProperty("replay", out var header))
            {
                try { replay = ReplayHeader.Parse(header); }
                catch (Exception x) when (x is FormatException or InvalidOperationException)
                {
                    throw new FormatException($"{shownName}: replay: {x.Message}", x);
                }
            }
            return new InputTimeline(list, replay);
        }
    }

    /// <summary>
    /// Checks one event and returns an entry for each thing it sets. For example, frame 3 with
    /// "pointer" and "mouse" gives two entries, both at frame 3. A fault anywhere throws, so no
    /// entry of a half-read event gets into the timeline.
    /// </summary>
    private static IEnumerable<Entry> ParseEvent(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an event is an object");
        int? frame = null;
        double? time = null;
        if (e.TryGetProperty("frame", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int fi) || fi < 0) throw new FormatException("\"frame\" is a whole number from 0");
            frame = fi;
        }
        if (e.TryGetProperty("time", out var t))
        {
            // The finite test is needed because a number too large for a double, such as 1e999,
            // can be read as infinity, which would never come due.
            if (t.ValueKind != JsonValueKind.Number || !(t.GetDouble() >= 0) || !double.IsFinite(t.GetDouble())) throw new FormatException("\"time\" is a number of seconds from 0");
            time = t.GetDouble();
        }
        // The two flags are equal when both or neither are given, and both cases are refused.
        if (frame.HasValue == time.HasValue) throw new FormatException("give exactly one of \"frame\" and \"time\"");
        // Left out, "down" means pressed, so {"frame": 3, "key": "I"} is a press and the release
        // needs an event of its own with "down": false.
        bool down = !e.TryGetProperty("down", out var d) || d.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("\"down\" is true or false"),
        };

        var made = new List<Entry>();
        // Makes an entry with the event's shared timing and down state and adds it to the result
        // at once; the caller then fills in the fields its kind needs.
        Entry New(Kind k) { var en = new Entry { Frame = frame, Time = time, Kind = k, Down = down }; made.Add(en); return en; }

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // These keys set nothing by themselves. Timing and "down" were read above, and
                // "value" is read by the axis and gamepad cases, so they are passed over here
                // instead of being refused as unknown.
                case "frame" or "time" or "down" or "value" or "arg": break;
                case "dt":
                {
                    // DtAt looks steps up by frame number, so a step given at a time would have no
                    // place in its arrays.
                    if (!frame.HasValue) throw new FormatException("a \"dt\" is given at a \"frame\"");
                    // A window's first frame can take no time at all.
                    if (p.Value.ValueKind != JsonValueKind.Number || !(p.Value.GetSingle() is >= 0f and <= 1f))
                        throw new FormatException("\"dt\" is a time step from 0 to 1 second");
                    New(Kind.Dt).Value = p.Value.GetSingle();
                    break;
                }
                case "wheel":
                    New(Kind.Wheel).Value = Finite(p.Value, "wheel");
                    break;
                case "touches":
                {
                    // An empty list is valid and means that every finger is lifted.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > 10) throw new FormatException("\"touches\" is a list of up to 10 [x, y] positions");
                    var list = new List<Vector2>();
                    foreach (var touch in p.Value.EnumerateArray()) list.Add(Pair(touch, "a touch"));
                    New(Kind.Touches).Touches = list.ToArray();
                    break;
                }
                case "gamepad":
                {
                    var en = New(Kind.PadAxis);
                    var name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                    // Enum.TryParse also takes numeric text such as "1", and IsDefined would let
                    // it through when an axis has that value, hence the digit test. A value that
                    // is not a string became "" above and fails here too.
                    if (!Enum.TryParse<GamepadAxis>(name, out var axis) || !Enum.IsDefined(axis) || name.Any(char.IsDigit))
                        throw new FormatException($"\"gamepad\" names an axis: {string.Join(", ", Enum.GetNames<GamepadAxis>())}");
                    en.Mouse = (int)axis;
                    if (!e.TryGetProperty("value", out var v)) throw new FormatException("a gamepad event needs a \"value\"");
                    en.Value = Finite(v, "value");
                    break;
                }
                case "gamepadConnected":
                    // Replaces the event's shared "down", which New had already copied in, with
                    // this key's own boolean.
                    New(Kind.PadConnected).Down = Bool(p.Value, "gamepadConnected");
                    break;
                case "sensorsFromDevices":
                    New(Kind.Sensors).Down = Bool(p.Value, "sensorsFromDevices");
                    break;
                case "screen":
                {
                    var size = Pair(p.Value, "\"screen\"");
                    if (!(size.X is >= 16f and <= 16384f && size.Y is >= 16f and <= 16384f)) throw new FormatException("\"screen\" is [width, height], 16 to 16384 pixels");
                    New(Kind.Screen).Pointer = size;
                    break;
                }
                case "axis" or "legacyAxis":
                {
                    var en = New(Kind.Axis);
                    en.Name = p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" takes an axis name");
                    // A missing "value" is an error, while an explicit null is allowed and lets
                    // the axis go.
                    if (!e.TryGetProperty("value", out var v)) throw new FormatException("an axis event needs a \"value\"");
                    if (v.ValueKind == JsonValueKind.Null) en.Value = null;
                    else if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) en.Value = v.GetSingle();
                    else throw new FormatException("an axis \"value\" is a number (or null to let go)");
                    break;
                }
                case "key":
                    New(Kind.Key).Key = ParseKey(p.Value);
                    break;
                case "button":
                    New(Kind.Button).Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException("\"button\" takes a virtual button name");
                    break;
                case "pointer":
                {
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) throw new FormatException("\"pointer\" is [x, y] in pixels");
                    var en = New(Kind.Pointer);
                    en.Pointer = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
                    if (!float.IsFinite(en.Pointer.X) || !float.IsFinite(en.Pointer.Y)) throw new FormatException("\"pointer\" is [x, y] in pixels");
                    break;
                }
                case "mouse":
                {
                    // The range matches the five buttons that ReplayRecorder records.
                    if (!p.Value.TryGetInt32(out int m) || m is < 0 or > 4) throw new FormatException("\"mouse\" is a button number 0 to 4");
                    New(Kind.Mouse).Mouse = m;
                    break;
                }
                case "call":
                {
                    var c = p.Value;
                    if (c.ValueKind != JsonValueKind.Object) throw new FormatException("\"call\" is an object with target and method");
                    var en = New(Kind.Call);
                    en.Target = Str(c, "target", true);
                    en.Method = Str(c, "method", true);
                    en.Component = Str(c, "component", false);
                    if (c.TryGetProperty("arg", out var a)) en.Arg = Loose(a);
                    // Unknown keys are refused so that a misspelt "component" or "arg" fails on
                    // loading instead of running a different call.
                    foreach (var cp in c.EnumerateObject())
                        if (cp.Name is not ("target" or "method" or "component" or "arg")) throw new FormatException($"unknown key \"{cp.Name}\" in a call");
                    break;
                }
                default: throw new FormatException($"unknown key \"{p.Name}\"");
            }
        }
        // Reached by an event such as {"frame": 3, "value": 1}, which has timing and a modifier
        // but nothing to apply them to.
        if (made.Count == 0) throw new FormatException("the event sets nothing: give axis, legacyAxis, key, button, pointer, mouse, call, dt, wheel, touches, gamepad or screen");
        // A pointer move goes before a press in the same event, so the press lands where the pointer is.
        made.Sort((x, y) => (x.Kind == Kind.Pointer ? 0 : 1).CompareTo(y.Kind == Kind.Pointer ? 0 : 1));
        return made;
    }

    /// <summary>
    /// Tests for finiteness as well as kind, because a number beyond the range of a float can be
    /// read as infinity.
    /// </summary>
    private static float Finite(JsonElement v, string name)
        => v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new FormatException($"\"{name}\" is a number");

    private static bool Bool(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{name}\" is true or false"),
    };

    private static Vector2 Pair(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            throw new FormatException($"{what} is [x, y] in pixels");
        var p = new Vector2(v[0].GetSingle(), v[1].GetSingle());
        return float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : throw new FormatException($"{what} is [x, y] in pixels");
    }

    /// <summary>
    /// Gives "" for a missing optional key, which Call takes to mean that no component was named. A
    /// key that is present must hold a string, even if it is optional; null is refused.
    /// </summary>
    private static string Str(JsonElement o, string key, bool required)
    {
        if (!o.TryGetProperty(key, out var v)) return required ? throw new FormatException($"a call needs \"{key}\"") : "";
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{key}\" is a string");
    }

    /// <summary>
    /// Turns a call's "arg" into a plain value. JSON null gives the same null argument as leaving
    /// "arg" out; arrays and objects are refused.
    /// </summary>
    private static object? Loose(JsonElement a) => a.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.String => a.GetString(),
        JsonValueKind.Number => a.TryGetInt32(out int i) && !a.GetRawText().Contains('.') ? i : a.GetSingle(),
        _ => throw new FormatException("a call's \"arg\" is a boolean, number or string"),
    };

    /// <summary>
    /// A number is a key code and a string is a name, so 7 and "7" differ: the first is code 7, the
    /// second the digit key 7.
    /// </summary>
    private static KeyCode ParseKey(JsonElement v)
    {
        // Codes from 1 to 511 are taken even when KeyCode has no name for them, since
        // ReplayRecorder writes unnamed keys as numbers.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int code))
            return code is > 0 and < 512 ? (KeyCode)code : throw new FormatException($"key code {code} is out of range");
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Only a single named key: enum parsing would also take numbers and "A, B" combinations.
            bool named = s.Length > 0 && char.IsLetter(s[0]) && s.All(char.IsLetterOrDigit);
            // The exact spelling is tried first, so it wins over a name that differs only in case.
            if (named && Enum.TryParse<KeyCode>(s, ignoreCase: false, out var k) && Enum.IsDefined(k)) return k;
            if (named && Enum.TryParse(s, ignoreCase: true, out k) && Enum.IsDefined(k)) return k;
            // Names cannot start with a digit, so one digit stands for its key: "7" gives Alpha0 +
            // 7.
            if (s.Length == 1 && char.IsDigit(s[0])) return KeyCode.Alpha0 + (s[0] - '0');
        }
        throw new FormatException($"unknown key {v.GetRawText()}: use a key name such as \"I\" or \"Space\", or its code");
    }

    /// <summary>Applies every event due before frame <paramref name="frame"/> (0-based) starting at <paramref name="time"/> seconds.</summary>
    public void Apply(Runtime rt, int frame, double time)
    {
        // The due events of both lists, in file order.
        while (true)
        {
            // Due means at or before this frame, so events of frames that were skipped still run,
            // late but in order.
            var f = _nextFrame < _byFrame.Length && _byFrame[_nextFrame].Frame!.Value <= frame ? _byFrame[_nextFrame] : null;
            // The small allowance absorbs rounding in a time summed from many steps: an event at
            // 0.5 already runs at 0.499995.
            var t = _nextTime < _byTime.Length && _byTime[_nextTime].Time!.Value <= time + 1e-5 ? _byTime[_nextTime] : null;
            if (f == null && t == null) return;
            // Of the two heads, the one earlier in the file runs first. The cursor moves before
            // Run, so an event that throws is not run again by the next Apply.
            if (f != null && (t == null || f.Order < t.Order)) { _nextFrame++; Run(rt, f); }
            else { _nextTime++; Run(rt, t!); }
        }
    }

    /// <summary>
    /// Puts one entry into effect. Values are set, not added, so a key or axis stays as it is until
    /// a later entry changes it.
    /// </summary>
    private static void Run(Runtime rt, Entry e)
    {
        var input = rt.Input;
        switch (e.Kind)
        {
            case Kind.Axis: input.SetAxis(e.Name, e.Value); break;
            case Kind.Key: input.SetKey(e.Key, e.Down); break;
            case Kind.Button: input.SetButton(e.Name, e.Down); break;
            case Kind.Pointer: input.SetPointer(e.Pointer); break;
            case Kind.Mouse: input.SetMouseButton(e.Mouse, e.Down); break;
            case Kind.Call: Call(rt, e); break;
            case Kind.Wheel: input.ScrollDelta = e.Value!.Value; break;
            case Kind.Touches:
                // The list is refilled in place, so code holding a reference to input.Touches sees
                // the new positions.
                input.Touches.Clear();
                input.Touches.AddRange(e.Touches);
                break;
            case Kind.PadAxis: input.Gamepad.SetAxis((GamepadAxis)e.Mouse, e.Value!.Value); break;
            case Kind.PadConnected: input.Gamepad.Connected = e.Down; break;
            case Kind.Screen: input.ScreenSize = e.Pointer; break;
            case Kind.Sensors: input.SensorsFromDevices = e.Down; break;
        }
    }

    private static void Call(Runtime rt, Entry e)
    {
        var target = rt.FindByPath(e.Target);
        if (target == null)
        {
            // A missing object is logged and the call dropped, so the remaining events still run.
            Log.Error($"timeline call '{e.Method}': no object at '{e.Target}'");
            return;
        }
        // A click on a Button is made through Click itself. This applies when no component or
        // "Button" is named and the target has one; any other call, "onClick" included, goes
        // through EventList.
        if (e.Method == "onClick" && (e.Component.Length == 0 || e.Component == nameof(Button)) && target.GetComponent<Button>() is { } button)
        {
            button.Click();
            return;
        }
        EventList.Run(new EventCall { target = target, component = e.Component, method = e.Method, arg = e.Arg });
    }
}
