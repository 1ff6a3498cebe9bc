using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rotorhawk.Engine;

/// <summary>
/// The per-player key-value store: ints, floats and strings in one JSON object on disk. Changes are written soon
/// after they are made (at the end of the frame) and at quit, always through a temp file and a rename, so a crash
/// mid-write leaves the previous file whole.
/// </summary>
public sealed class PreferenceStore : IWorldSystem
{
    /// <summary>The player's settings' change stamp for this store (<see cref="PlayerSettings.Version"/>).</summary>
    internal int SettingsStamp;

    // Room for a game's keys, so a level unlocked or a first record in play adds its key without growing the table.
    private readonly Dictionary<string, object> _values = new(32, StringComparer.Ordinal);

    // Stored ints are kept boxed; the small ones (levels, scores, counts) share boxes made once, so storing one in
    // play makes no garbage.
    private static readonly object[] s_smallInts;

    // Made when the first store is made (at start-up), not at the first value stored in play.
    static PreferenceStore()
    {
        s_smallInts = new object[2048];
        for (int i = 0; i < s_smallInts.Length; i++) s_smallInts[i] = i;
    }
    private bool _dirty;
    // Set by a change, cleared by a save attempt: a failed save is retried at the next change or at quit, not every frame.
    private bool _changedSinceAttempt;

    /// <summary>A store kept only in memory (tests, and the game before a session opens the player's file).</summary>
    public PreferenceStore() { }

    /// <summary>Opens the store file at <paramref name="path"/>; a missing file is an empty store, a corrupt one is set aside.</summary>
    public PreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
        // The writer and the text encoder behind it are made now: the first save in play (a level unlocked, a new
        // record) makes no garbage setting them up.
        _writer = new OwnFileWriter(Path);
        WarmWriter();
    }

    /// <summary>Writes a throwaway object with each kind of value into the buffer, so every path of the writer has run.</summary>
    private void WarmWriter()
    {
        _json.ResetWrittenCount();
        var w = _jsonWriter ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        w.Reset(_json);
        w.WriteStartObject();
        w.WriteNumber("levelReached", 1);
        w.WritePropertyName("volume");
        w.WriteRawValue("0.5");
        w.WriteString("name", "Rotorhawk");
        w.WriteEndObject();
        w.Flush();
        _json.ResetWrittenCount();
    }

    /// <summary>The file behind the store; null for a store in memory.</summary>
    public string? Path { get; }
    public bool HasUnsavedChanges => _dirty;
    public IReadOnlyDictionary<string, object> Values => _values;

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Path, "prefs.json");

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) ? v switch
    {
        float f => f,
        int i => i,
        _ => defaultValue,
    } : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int was && was == value) return;
        Set(key, (uint)value < (uint)s_smallInts.Length ? s_smallInts[value] : value);
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"preference '{key}' not stored: {value} is not a finite number");
            return;
        }
        Set(key, value);
    }

    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        MarkChanged();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkChanged();
    }

    private void MarkChanged() { _dirty = true; _changedSinceAttempt = true; }

    void IWorldSystem.EndFrame()
    {
        if (_changedSinceAttempt) Save();
    }

    /// <summary>
    /// Why the file must not be written, when it could not be read for a reason other than its content (a folder, a
    /// device, no permission): writing would replace what the player may still have there. Null when writing is fine.
    /// </summary>
    public string? WriteRefused { get; private set; }

    /// <summary>Writes the store if it changed. Temp file, flush to disk, then one rename over the old file.</summary>
    public void Save()
    {
        _changedSinceAttempt = false;
        if (!_dirty) return;
        if (Path == null) { _dirty = false; return; }
        if (WriteRefused != null)
        {
            if (!_refusalLogged) Log.Error($"preferences are kept in memory only and not saved to {Path}: {WriteRefused}");
            _refusalLogged = true;
            return;
        }
        try
        {
            _writer!.Write(Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and still unsaved: the next change or the quit tries again.
            Log.Error($"could not save preferences to {Path}", e);
        }
    }

    private bool _refusalLogged;
    private OwnFileWriter? _writer;
    // The text of the store is written into the same buffer each time: a save makes no garbage of its own.
    private readonly System.Buffers.ArrayBufferWriter<byte> _json = new(1024);
    private Utf8JsonWriter? _jsonWriter;

    private ReadOnlySpan<byte> Serialize()
    {
        _json.ResetWrittenCount();
        var w = _jsonWriter ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        w.Reset(_json);
        Span<char> number = stackalloc char[40];
        w.WriteStartObject();
        foreach (var kv in _values)
        {
            switch (kv.Value)
            {
                case int i: w.WriteNumber(kv.Key, i); break;
                case float f:
                    // A float is always written with a fraction or exponent so it reads back as a float.
                    f.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture);
                    if (number[..n].IndexOfAny('.', 'E', 'e') < 0) { number[n++] = '.'; number[n++] = '0'; }
                    w.WritePropertyName(kv.Key);
                    w.WriteRawValue(number[..n]);
                    break;
                case string str: w.WriteString(kv.Key, str); break;
            }
        }
        w.WriteEndObject();
        w.Flush();
        return _json.WrittenSpan;
    }

    private void Load()
    {
        var path = Path!;
        OwnFile.RemoveStaleTemp(path);
        var read = OwnFile.Read(path, SafeFile.PrefsLimit);
        if (read.Missing) return;
        if (read.Refused != null)
        {
            WriteRefused = read.Refused;
            Log.Error($"preferences file {path} cannot be read ({read.Refused}); it is left as it is and defaults are used");
            return;
        }
        string? problem = read.Unreadable;
        if (problem == null)
        {
            try
            {
                SafeFile.CheckJsonEscapes(read.Text!);
                problem = Parse(read.Text!);
            }
            catch (FileRefusedException e) { problem = e.Message; }
        }
        if (problem == null) return;
        _values.Clear();
        OwnFile.SetAside(path, problem, "preferences file");
    }

    /// <summary>Null when the text is a valid store, else what is wrong with it.</summary>
    private string? Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return e.Message; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0 && p.Value.TryGetInt32(out int i)) _values[p.Name] = i;
                        else if (p.Value.TryGetSingle(out float f) && float.IsFinite(f)) _values[p.Name] = f;
                        else return $"'{p.Name}' is out of range";
                        break;
                    default: return $"'{p.Name}' holds {p.Value.ValueKind}, not a number or string";
                }
            }
        }
        return null;
    }
}

/// <summary>
/// The progress store behaviours use: the current world's (<see cref="Runtime.Prefs"/>, which a session points at the
/// player's file), else this thread's. Setting it sets both, so a world made afterwards on this thread starts with it.
/// </summary>
public static class Prefs
{
    [ThreadStatic] private static PreferenceStore? t_store;

    /// <summary>This thread's store, which a new world on this thread starts with.</summary>
    internal static PreferenceStore Ambient => t_store ??= new PreferenceStore();

    public static PreferenceStore Store
    {
        get => Runtime.CurrentOrNull?.Prefs ?? Ambient;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            t_store = value;
            if (Runtime.CurrentOrNull is { } rt) rt.Prefs = value;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
