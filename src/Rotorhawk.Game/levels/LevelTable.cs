using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The level table, content/levels.json: each row of the menu ("campaign", "missions") lists its levels in order.
/// The launchers (<see cref="LoadLevel_DP1"/>, <see cref="LoadLevel_DP2"/>), the menu's <see cref="LevelSelector"/>
/// and the tests read it; a world reads it once from its content folder. A bad file is an error naming it.
/// </summary>
public sealed class LevelTable
{
    public const string FileName = "levels.json";

    private readonly Dictionary<string, LevelEntry[]> _rows;

    private LevelTable(Dictionary<string, LevelEntry[]> rows) => _rows = rows;

    /// <summary>The levels of a row, in order; empty for a row the table does not have.</summary>
    public IReadOnlyList<LevelEntry> Row(string row) => _rows.TryGetValue(row, out var r) ? r : Array.Empty<LevelEntry>();

    public IEnumerable<string> RowNames => _rows.Keys;

    /// <summary>The table of the world's content folder, read on first use.</summary>
    public static LevelTable Of(Runtime world)
        => world.Service(static rt => LoadFile(rt.GetSystem<SceneManager>()?.ContentRoot ?? ContentFolder.Find()));

    /// <summary>The level <paramref name="number"/> (from 1) of a row, or null (logged) when the table has none.</summary>
    public static LevelEntry? Level(Runtime world, string row, int number)
    {
        var levels = Of(world).Row(row);
        if (number >= 1 && number <= levels.Count) return levels[number - 1];
        Log.Error($"{FileName} has no level {number} in row '{row}'");
        return null;
    }

    /// <summary>Reads the table of a content folder; a missing file is an empty table.</summary>
    public static LevelTable LoadFile(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            Log.Error($"no level table at {path}: the menu has no levels");
            return new LevelTable(new Dictionary<string, LevelEntry[]>(StringComparer.Ordinal));
        }
        return Parse(File.ReadAllText(path), path);
    }

    public static LevelTable Parse(string json, string source)
    {
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, opts); }
        catch (JsonException e) { throw new FormatException($"{source}: {e.Message}", e); }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: expected an object of rows");
        var rows = new Dictionary<string, LevelEntry[]>(StringComparer.Ordinal);
        foreach (var row in doc.RootElement.EnumerateObject())
        {
            if (row.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: row '{row.Name}' must be a list of levels");
            var levels = new List<LevelEntry>();
            int n = 0;
            foreach (var e in row.Value.EnumerateArray())
            {
                n++;
                string where = $"{source}: level {n} of '{row.Name}'";
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
                string scene = SceneName(e, "scene", where, required: true)!;
                string loading = SceneName(e, "loading", where, required: true)!;
                string? retry = SceneName(e, "retryLoading", where, required: false);
                if (!e.TryGetProperty("unlock", out var u) || !u.TryGetInt32(out int unlock) || unlock < 1)
                    throw new FormatException($"{where}: \"unlock\" must be a whole number from 1");
                string title = e.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : scene;
                levels.Add(new LevelEntry(scene, loading, retry, unlock, title));
            }
            rows[row.Name] = levels.ToArray();
        }
        return new LevelTable(rows);
    }

    private static string? SceneName(JsonElement e, string key, string where, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) throw new FormatException($"{where}: \"{key}\" is missing");
            return null;
        }
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (!SceneNames.IsValid(s)) throw new FormatException($"{where}: \"{key}\" '{s}' is not a scene name");
        return s;
    }
}
