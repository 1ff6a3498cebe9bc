using System.Text.Json;

namespace Rotorhawk.Engine.Scenes;

/// <summary>Where a value is read: the file with its ids, the object path for errors, and the build for templates and assets.</summary>
internal sealed class FileScope
{
    public FileScope(ParsedFile file, SceneBuild build)
    {
        File = file;
        Build = build;
    }

    public ParsedFile File { get; }
    public SceneBuild Build { get; }
    /// <summary>Objects of this file by their "id".</summary>
    public Dictionary<string, SceneObject> Ids { get; } = new(StringComparer.Ordinal);
}

internal readonly struct BindContext
{
    public BindContext(FileScope scope, string objectPath)
    {
        Scope = scope;
        ObjectPath = objectPath;
    }

    public FileScope Scope { get; }
    public string ObjectPath { get; }

    public SceneLoadException Fail(string key, string problem, Exception? inner = null)
        => Scope.File.Fail(ObjectPath, key, problem, inner);

    /// <summary>The object a reference string names: an id, then child names walked from it.</summary>
    public SceneObject ResolveRef(string reference, string key)
    {
        int slash = reference.IndexOf('/');
        string id = slash < 0 ? reference : reference[..slash];
        if (!Scope.Ids.TryGetValue(id, out var obj))
            throw Fail(key, $"reference to unknown id '{id}'");
        if (slash < 0) return obj;
        var t = obj.Transform.Find(reference[(slash + 1)..]);
        return t?.SceneObject ?? throw Fail(key, $"reference '{reference}': '{obj.Name}' has no child at '{reference[(slash + 1)..]}'");
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
