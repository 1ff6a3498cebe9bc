/*
 * Records a run's raw input in memory, saves it as an input timeline and reads back that
 * timeline's header. Capture must be called once for every frame, in order from 0; it stores the
 * time step and compares the input with a copy of what the previous frame saw, passing the
 * differences to Add. Save has Write merge steps and changes into one list of events in frame
 * order. ReplayHeader.Parse checks the "replay" object that Write produces, so a key added to one
 * must be added to the other, and the event keys must be ones InputTimeline accepts.
 */
using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Engine.Hosting;

/// <summary>
/// Writes down everything a player did, frame by frame: each frame's time step and every change of the raw input
/// the frame saw (keys and gamepad buttons, mouse buttons, pointer, wheel, touches, gamepad axes, screen size), plus
/// how the run began (scene, seed, autopilot, preferences). Its file is an input timeline that replays the run
/// exactly. Storage grows in fixed chunks that are kept, so a frame of play makes no garbage.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>
    /// Write stores this number and ReplayHeader.Parse refuses any other, so changing it shuts out
    /// replays saved before.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Entries per storage block. Item n lies in block n / Chunk at slot n % Chunk: frame 5000 is
    /// block 1, slot 904.
    /// </summary>
    private const int Chunk = 4096;

    /// <summary>
    /// Used in memory only. The file holds key names instead, so the members can be reordered
    /// without harm to saved replays.
    /// </summary>
    private enum Kind : byte { Key, Mouse, Pointer, Wheel, Touches, PadAxis, PadConnected, Screen, Sensors }

    /// <summary>
    /// One difference from the frame before. It is a struct, so the blocks hold the changes
    /// themselves and not a separate object for each.
    /// </summary>
    private struct Change
    {
        public int Frame;
        public Kind Kind;
        /// <summary>
        /// A key code, mouse button or gamepad axis, depending on Kind.
        /// </summary>
        public int Code;
        public bool Down;
        /// <summary>
        /// A position or size; the wheel and the gamepad axes use X alone.
        /// </summary>
        public Vector2 Value;
        public Vector2[]? Touches;
    }

    /// <summary>
    /// Changes are appended as frames are captured, so they lie in frame order, and Write depends
    /// on that.
    /// </summary>
    private readonly List<Change[]> _changes = new();
    private int _changeCount;
    private readonly List<float[]> _dts = new();

    // What the previous frame saw, to write only changes.
    private readonly bool[] _keys = new bool[InputState.KeySlots];
    /// <summary>
    /// Like the keys and gamepad axes, buttons start as released, so one already held at frame 0 is
    /// recorded as a press there.
    /// </summary>
    private readonly bool[] _mouse = new bool[5];
    private readonly float[] _pad = new float[GamepadState.AxisCount];
    private bool _padConnected, _sensors, _pointerSeen;
    private Vector2 _pointer, _screen;
    private readonly List<Vector2> _touches = new(10);

    public ReplayRecorder(string scene, int seed, bool autopilot, IReadOnlyDictionary<string, object> prefs)
    {
        Scene = scene;
        Seed = seed;
        Autopilot = autopilot;
        // Copied, so preferences the game changes during the run do not alter what the replay
        // starts from.
        Prefs = new Dictionary<string, object>(prefs);
    }

    public string Scene { get; }
    public int Seed { get; }
    public bool Autopilot { get; }
    /// <summary>The preference store as the run found it.</summary>
    public IReadOnlyDictionary<string, object> Prefs { get; }
    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Notes the raw input <paramref name="input"/> holds for frame <paramref name="frame"/> and its time step.</summary>
    public void Capture(InputState input, int frame, float dt)
    {
        // Time steps are stored by position with no frame number beside them, so a skipped or
        // repeated frame would shift all that follow.
        if (frame != Frames) throw new InvalidOperationException($"frame {frame} recorded out of turn (expected {Frames})");
        // A new block is added at frames 0, 4096, 8192 and so on. As frames come in turn, the last
        // block is the right one for this frame.
        if (frame % Chunk == 0) _dts.Add(new float[Chunk]);
        _dts[^1][frame % Chunk] = dt;
        Frames++;

        var screen = input.ScreenSize;
        // Written at frame 0 whatever the size, so the replay states its own screen size and
        // InputTimeline.ScreenAtStart finds it.
        if (frame == 0 || screen != _screen) { _screen = screen; Add(new Change { Frame = frame, Kind = Kind.Screen, Value = screen }); }
        // Also written at frame 0 when false, so playback does not depend on the setting it
        // happens to start with.
        if (frame == 0 || input.SensorsFromDevices != _sensors)
        {
            _sensors = input.SensorsFromDevices;
            Add(new Change { Frame = frame, Kind = Kind.Sensors, Down = _sensors });
        }
        // Slot 0 is passed over; the timeline's key parser refuses code 0 as well.
        for (int k = 1; k < InputState.KeySlots; k++)
        {
            bool down = input.KeyHeld(k);
            if (down == _keys[k]) continue;
            _keys[k] = down;
            Add(new Change { Frame = frame, Kind = Kind.Key, Code = k, Down = down });
        }
        // The pointer before the buttons, so a press lands where the pointer is.
        if (input.PointerSeen && (!_pointerSeen || input.RawPointer != _pointer))
        {
            _pointerSeen = true;
            _pointer = input.RawPointer;
            Add(new Change { Frame = frame, Kind = Kind.Pointer, Value = _pointer });
        }
        for (int b = 0; b < 5; b++)
        {
            bool down = input.MouseHeld(b);
            if (down == _mouse[b]) continue;
            _mouse[b] = down;
            Add(new Change { Frame = frame, Kind = Kind.Mouse, Code = b, Down = down });
        }
        // Written for each frame with a nonzero delta and not on change: two frames that both
        // scroll by 1 give two events.
        if (input.ScrollDelta != 0f) Add(new Change { Frame = frame, Kind = Kind.Wheel, Value = new Vector2(input.ScrollDelta, 0f) });
        if (!SameTouches(input.Touches))
        {
            _touches.Clear();
            _touches.AddRange(input.Touches);
            // The change needs an array of its own, because the input's list goes on changing, and
            // _touches is overwritten at the next difference.
            Add(new Change { Frame = frame, Kind = Kind.Touches, Touches = input.Touches.ToArray() });
        }
        var pad = input.Gamepad;
        if (pad.Connected != _padConnected)
        {
            _padConnected = pad.Connected;
            Add(new Change { Frame = frame, Kind = Kind.PadConnected, Down = _padConnected });
        }
        for (int a = 0; a < GamepadState.AxisCount; a++)
        {
            float v = pad.GetAxis(a);
            if (v == _pad[a]) continue;
            _pad[a] = v;
            Add(new Change { Frame = frame, Kind = Kind.PadAxis, Code = a, Value = new Vector2(v, 0f) });
        }
    }

    /// <summary>
    /// Compares positions exactly and in order, so the same fingers listed in another order count
    /// as a change.
    /// </summary>
    private bool SameTouches(List<Vector2> now)
    {
        if (now.Count != _touches.Count) return false;
        for (int i = 0; i < now.Count; i++) if (now[i] != _touches[i]) return false;
        return true;
    }

    private void Add(in Change c)
    {
        // True for the first change and whenever the last block is full, so the block at the end
        // has a free slot.
        if (_changeCount % Chunk == 0) _changes.Add(new Change[Chunk]);
        _changes[^1][_changeCount % Chunk] = c;
        _changeCount++;
    }

    /// <summary>The first frame of the last <paramref name="seconds"/> of the recording (0 when it is shorter).</summary>
    public int FrameSecondsBeforeEnd(float seconds)
    {
        // Adds up steps from the last frame backwards until they cover the time asked for. With 10
        // frames of 0.5 s and 1.2 s asked, the sum goes 0.5, 1.0, 1.5 and the result is frame 7.
        // Zero seconds gives Frames, one past the last frame.
        double sum = 0;
        int frame = Frames;
        while (frame > 0 && sum < seconds)
        {
            frame--;
            sum += _dts[frame / Chunk][frame % Chunk];
        }
        return frame;
    }

    /// <summary>
    /// Writes the recording as an input timeline, safely (a temporary file and one rename). With
    /// <paramref name="watchFrom"/> a window watching it skips ahead to that frame before it shows anything.
    /// </summary>
    public void Save(string path, int? watchFrom = null)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the stream is read, which flushes what it still buffers;
        // without that the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
            Write(w, watchFrom);
        // GetBuffer returns the whole backing array, which can be longer than the content, so it
        // is cut to Length.
        OwnFile.Write(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    private void Write(Utf8JsonWriter w, int? watchFrom)
    {
        w.WriteStartObject();
        w.WriteStartObject("replay");
        w.WriteNumber("version", Version);
        w.WriteString("scene", Scene);
        w.WriteNumber("seed", Seed);
        w.WriteBoolean("autopilot", Autopilot);
        w.WriteNumber("frames", Frames);
        // Kept within 0 to Frames because ReplayHeader.Parse refuses a value outside that range.
        if (watchFrom is int from) w.WriteNumber("watchFrom", Math.Clamp(from, 0, Frames));
        w.WriteStartObject("prefs");
        foreach (var kv in Prefs)
        {
            // The three types written are those that ReplayHeader.Parse can give back; a value of
            // another type gets no entry.
            switch (kv.Value)
            {
                case int i: w.WriteNumber(kv.Key, i); break;
                case float f: w.WriteNumber(kv.Key, f); break;
                case string s: w.WriteString(kv.Key, s); break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();

        w.WriteStartArray("events");
        int next = 0;
        // NaN is unequal to every number, so frame 0 writes its step even when that is 0.
        float lastDt = float.NaN;
        for (int frame = 0; frame < Frames; frame++)
        {
            float dt = _dts[frame / Chunk][frame % Chunk];
            // A time step holds until changed, like every timeline value.
            if (dt != lastDt)
            {
                lastDt = dt;
                w.WriteStartObject();
                w.WriteNumber("frame", frame);
                w.WriteNumber("dt", dt);
                w.WriteEndObject();
            }
            // The index carries on from frame to frame, so the changes are gone through once in
            // all. The loop stops at the first change that belongs to a later frame.
            for (; next < _changeCount; next++)
            {
                var c = _changes[next / Chunk][next % Chunk];
                if (c.Frame != frame) break;
                WriteChange(w, c);
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one change as an event object, with the keys and value forms that
    /// InputTimeline.ParseEvent reads.
    /// </summary>
    private static void WriteChange(Utf8JsonWriter w, in Change c)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", c.Frame);
        switch (c.Kind)
        {
            case Kind.Key:
                var key = (KeyCode)c.Code;
                // A code without a name in KeyCode is written as a number; the timeline reader
                // takes both forms.
                if (Enum.IsDefined(key)) w.WriteString("key", key.ToString());
                else w.WriteNumber("key", c.Code);
                w.WriteBoolean("down", c.Down);
                break;
            case Kind.Mouse:
                w.WriteNumber("mouse", c.Code);
                w.WriteBoolean("down", c.Down);
                break;
            case Kind.Pointer:
                WritePair(w, "pointer", c.Value);
                break;
            case Kind.Wheel:
                w.WriteNumber("wheel", c.Value.X);
                break;
            case Kind.Touches:
                w.WriteStartArray("touches");
                // Capture fills Touches for this kind, so it is not null. When the last finger
                // lifts the array is empty, and the empty list clears the touches on playback.
                foreach (var t in c.Touches!)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(t.X);
                    w.WriteNumberValue(t.Y);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                break;
            case Kind.PadAxis:
                // Written by name, since the timeline reader does not take an axis by number.
                w.WriteString("gamepad", ((GamepadAxis)c.Code).ToString());
                w.WriteNumber("value", c.Value.X);
                break;
            case Kind.PadConnected:
                w.WriteBoolean("gamepadConnected", c.Down);
                break;
            case Kind.Screen:
                WritePair(w, "screen", c.Value);
                break;
            case Kind.Sensors:
                w.WriteBoolean("sensorsFromDevices", c.Down);
                break;
        }
        w.WriteEndObject();
    }

    private static void WritePair(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }
}

/// <summary>How a recorded run began: read from a replay's <c>"replay"</c> object.</summary>
public sealed record ReplayHeader(string Scene, int Seed, bool Autopilot, int Frames, int? WatchFrom, IReadOnlyDictionary<string, object> Prefs)
{
    /// <summary>
    /// Throws FormatException for a bad value. TryGetInt32 throws InvalidOperationException when
    /// the value is not a number; InputTimeline.Parse catches both and adds the file's name.
    /// </summary>
    internal static ReplayHeader Parse(JsonElement h)
    {
        if (h.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object with version, scene, seed, autopilot, frames and prefs");
        // Checked first, so a misspelt optional key such as "watchFrom" is reported instead of
        // being taken as absent.
        foreach (var p in h.EnumerateObject())
            if (p.Name is not ("version" or "scene" or "seed" or "autopilot" or "frames" or "watchFrom" or "prefs"))
                throw new FormatException($"unknown key \"{p.Name}\"");
        if (!h.TryGetProperty("version", out var v) || !v.TryGetInt32(out int version) || version != ReplayRecorder.Version)
            throw new FormatException($"this game reads replays of version {ReplayRecorder.Version}");
        // Only a scene name, never a path: a replay is shared between players and must not reach other files.
        var scene = h.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        if (!Scenes.SceneNames.IsValid(scene)) throw new FormatException("\"scene\" is a scene name of 1 to 64 letters, digits, spaces, '_' or '-'");
        if (!h.TryGetProperty("seed", out var sd) || !sd.TryGetInt32(out int seed)) throw new FormatException("\"seed\" is a whole number");
        // Optional: a missing key, or a value other than true, counts as false.
        bool autopilot = h.TryGetProperty("autopilot", out var ap) && ap.ValueKind == JsonValueKind.True;
        if (!h.TryGetProperty("frames", out var fr) || !fr.TryGetInt32(out int frames) || frames < 0) throw new FormatException("\"frames\" is a whole number from 0");
        int? watchFrom = null;
        if (h.TryGetProperty("watchFrom", out var wf))
        {
            // The value of "frames" itself is allowed, one past the last frame, matching the clamp
            // in Write.
            if (!wf.TryGetInt32(out int w) || w < 0 || w > frames) throw new FormatException("\"watchFrom\" is a frame from 0 to \"frames\"");
            watchFrom = w;
        }
        // Stays empty when "prefs" is missing. Keys that differ in case are separate, and a
        // repeated key keeps its last value.
        var prefs = new Dictionary<string, object>(StringComparer.Ordinal);
        if (h.TryGetProperty("prefs", out var pr))
        {
            if (pr.ValueKind != JsonValueKind.Object) throw new FormatException("\"prefs\" is an object of key to value");
            foreach (var p in pr.EnumerateObject())
            {
                // The spelling of a number decides its type: 3 is an int, while 3.5 and 1e2 are
                // floats, as is a whole number too large for an int. A number too large for a
                // float, a boolean, null, a list or an object is refused.
                prefs[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.GetRawText().IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && p.Value.TryGetInt32(out int i) => i,
                    JsonValueKind.Number when float.IsFinite(p.Value.GetSingle()) => p.Value.GetSingle(),
                    _ => throw new FormatException($"preference \"{p.Name}\" is a number or a string"),
                };
            }
        }
        return new ReplayHeader(scene!, seed, autopilot, frames, watchFrom, prefs);
    }
}
