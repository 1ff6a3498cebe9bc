using System.Text.Json;
using System.Text.Json.Serialization;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The advertising settings (content/ads.json): which player the build reports, the game ids the service accepts
/// and the placements it serves. Ids live here, not in code.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>"Android" or "IPhonePlayer": the player kind the placements choose their ids by.</summary>
    public string player { get; set; } = "Android";
    public string androidGameId { get; set; } = "";
    public string iOsGameId { get; set; } = "";
    /// <summary>Unscaled game seconds a load takes before its answer.</summary>
    public float loadSeconds { get; set; } = 0.5f;
    public List<AdsPlacementSetting> placements { get; set; } = new();

    public bool IsIPhonePlayer => player == "IPhonePlayer";

    public AdsPlacementSetting? Placement(string id)
    {
        foreach (var p in placements) if (p.id == id) return p;
        return null;
    }

    private static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Reads and checks a settings file; throws with the file name and the reason when it is unusable.</summary>
    public static AdsSettings Load(string path)
    {
        AdsSettings? s;
        try { s = JsonSerializer.Deserialize<AdsSettings>(File.ReadAllText(path), s_json); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (s == null) throw new InvalidDataException($"{path}: empty settings");
        s.Check(path);
        return s;
    }

    /// <summary>The settings beside the game's content, or none (every request then fails) when the file is missing or bad.</summary>
    public static AdsSettings LoadOrEmpty(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"advertising settings not found: {path}; no ads will be served");
            return new AdsSettings();
        }
        try { return Load(path); }
        catch (InvalidDataException e)
        {
            Log.Error($"advertising settings refused: {e.Message}; no ads will be served");
            return new AdsSettings();
        }
    }

    private void Check(string path)
    {
        if (player is not ("Android" or "IPhonePlayer")) throw new InvalidDataException($"{path}: player must be \"Android\" or \"IPhonePlayer\", not \"{player}\"");
        if (!float.IsFinite(loadSeconds) || loadSeconds < 0f) throw new InvalidDataException($"{path}: loadSeconds must be 0 or more");
        placements ??= new();
        var seen = new HashSet<string>();
        for (int i = 0; i < placements.Count; i++)
        {
            var p = placements[i] ?? throw new InvalidDataException($"{path}: placements[{i}] is null");
            if (string.IsNullOrWhiteSpace(p.id)) throw new InvalidDataException($"{path}: placements[{i}] has no id");
            if (!seen.Add(p.id)) throw new InvalidDataException($"{path}: placement \"{p.id}\" is listed twice");
            if (!float.IsFinite(p.showSeconds) || p.showSeconds <= 0f) throw new InvalidDataException($"{path}: placement \"{p.id}\": showSeconds must be above 0");
        }
    }
}
