namespace Rotorhawk.Engine;

/// <summary>A stored data object that scene-set fields reference (shared, never copied into clones).</summary>
public abstract class DataAsset
{
    public string name = "";
}

/// <summary>Templates loaded by path at run time from content/resources.</summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);

    /// <summary>Loads a template by path (without extension); set by the scene loader.</summary>
    public Func<string, SceneObject?>? Loader { get; set; }

    public void Register(string path, SceneObject template) => _loaded[path] = template;

    /// <summary>The template stored under <paramref name="path"/>, or null when the store has none.</summary>
    public SceneObject? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        var loaded = Loader?.Invoke(path);
        if (loaded != null) _loaded[path] = loaded;
        return loaded;
    }
}
