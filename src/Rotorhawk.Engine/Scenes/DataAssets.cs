/*
 * Loads a data asset from its JSON file the first time its name is asked for and answers later
 * requests from a dictionary. Get checks the name, parses the file, finds the class through
 * ComponentTypes, creates an instance and lets the slots of a FieldBinder fill it. The dictionary
 * lives as long as its SceneBuild, so a new build reads the files again.
 */
using System.Text.Json;

namespace Rotorhawk.Engine.Scenes;

/// <summary>
/// Data assets of one load: content/assets/NAME.json holding { "type": "ClassName", field: value, ... }, made once
/// and shared by every field that names them with {"asset": "NAME"}.
/// </summary>
internal sealed class DataAssets
{
    private readonly Dictionary<string, DataAsset> _loaded = new(StringComparer.Ordinal);
    private readonly SceneBuild _build;
    private readonly string _folder;

    public DataAssets(SceneBuild build, string contentRoot)
    {
        _build = build;
        _folder = Path.Combine(contentRoot, "assets");
    }

    public DataAsset Get(string name, in BindContext from, string key)
    {
        if (_loaded.TryGetValue(name, out var a)) return a;
        // Runs before the name becomes part of a path. A bad name or a missing file is reported
        // against the field that asked, through from.
        if (!SceneNames.IsValid(name)) throw from.Fail(key, $"'{name}' is not an asset name: use 1 to 64 letters, digits, spaces, '_' or '-'");
        var path = Path.Combine(_folder, name + ".json");
        if (!File.Exists(path)) throw from.Fail(key, $"no data asset '{name}' (expected {SceneSource.Shown(Path.GetFullPath(path))})");
        ParsedFile file;
        var shown = SceneSource.Shown(Path.GetFullPath(path));
        file = new ParsedFile(path, shown, SceneSource.ParseJson(Path.GetFullPath(path), shown));
        using (file)
        {
            // From here errors point into the asset's own file. This scope gets no ids, so an
            // object reference resolved through it fails as an unknown id.
            var c = new BindContext(new FileScope(file, _build), "");
            var root = file.Root;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                throw c.Fail("type", "a data asset file is an object whose \"type\" names its class");
            Type? type;
            try { type = ComponentTypes.FindAsset(tn.GetString()!); }
            catch (InvalidOperationException e) { throw c.Fail("type", e.Message, e); }
            if (type == null) throw c.Fail("type", $"unknown data asset type '{tn.GetString()}'");
            if (type.GetConstructor(Type.EmptyTypes) == null) throw c.Fail("type", $"{type.Name} has no parameterless constructor");
            var asset = (DataAsset)Activator.CreateInstance(type)!;
            asset.name = name;
            var binder = FieldBinder.ForRecord(type);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var slot = binder.Find(p.Name) ?? throw c.Fail(p.Name, $"{type.Name} has no field '{p.Name}'");
                slot.Set(asset, p.Value, c, p.Name);
            }
            // Stored only after the fields are set, so a load that throws leaves no half-filled
            // asset for the next request.
            _loaded[name] = asset;
            return asset;
        }
    }
}
