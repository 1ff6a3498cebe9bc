using System.Reflection;

namespace Rotorhawk.Engine.Scenes;

/// <summary>A scene made and ready to enter a world: its top-level objects, its templates and its settings.</summary>
public sealed class LoadedScene
{
    internal LoadedScene(string name, List<SceneObject> roots, Dictionary<string, SceneObject> templates, SceneSettings settings)
    {
        Name = name;
        Roots = roots;
        Templates = templates;
        Settings = settings;
    }

    public string Name { get; }
    /// <summary>Top-level objects as template trees, not yet in any world.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }
    public IReadOnlyDictionary<string, SceneObject> Templates { get; }
    public SceneSettings Settings { get; }

    /// <summary>Brings the objects into the world at once (every object exists before the first creation event).</summary>
    public void EnterInto(Runtime rt)
    {
        foreach (var kv in Templates) rt.Templates[kv.Key] = kv.Value;
        Settings.ApplyTo(rt);
        rt.SceneName = Name;
        rt.AdoptAll(Roots);
    }
}

/// <summary>Reads scene and template files into objects (see docs/scene-format.md).</summary>
public static class SceneLoader
{
    /// <summary>Makes a game assembly's component and data-asset classes known to scene files.</summary>
    public static void RegisterAssembly(Assembly assembly) => ComponentTypes.RegisterAssembly(assembly);

    /// <summary>Reads and builds a scene file completely; throws <see cref="SceneLoadException"/> and builds nothing on any fault.</summary>
    public static LoadedScene LoadFile(string path, string contentRoot)
    {
        using var source = SceneSource.Read(path, contentRoot, templatesOnly: false);
        var build = new SceneBuild(source);
        build.RunToEnd();
        return new LoadedScene(build.SceneName, build.Roots, build.Templates, build.Settings);
    }

    /// <summary>Reads a template file; its templates by name. <paramref name="known"/> are templates its references may also name.</summary>
    public static IReadOnlyDictionary<string, SceneObject> LoadTemplates(string path, string contentRoot, IReadOnlyDictionary<string, SceneObject>? known = null)
    {
        using var source = SceneSource.Read(path, contentRoot, templatesOnly: true);
        var build = new SceneBuild(source, known);
        build.RunToEnd();
        return build.Templates;
    }

    /// <summary>Checks a scene or template file (told apart by its keys) as loading would; throws on the first fault.</summary>
    public static void Validate(string path, string contentRoot)
    {
        using var source = SceneSource.Read(path, contentRoot);
        new SceneBuild(source).RunToEnd();
    }

    /// <summary>Lets the world's resource store load content/resources/PATH.json template files on demand.</summary>
    public static void InstallResources(Runtime rt, string contentRoot)
    {
        var folder = Path.GetFullPath(Path.Combine(contentRoot, "resources"));
        rt.Resources.Loader = path =>
        {
            if (!IsSafeResourcePath(path))
            {
                Log.Error($"resource path '{path}' refused: use names and '/' only, inside the resources folder");
                return null;
            }
            var file = Path.Combine(folder, path + ".json");
            if (!File.Exists(file))
            {
                Log.Error($"no resource '{path}' ({SceneSource.Shown(file)})");
                return null;
            }
            try
            {
                var templates = LoadTemplates(file, contentRoot, rt.Templates);
                string last = path[(path.LastIndexOf('/') + 1)..];
                if (templates.TryGetValue(last, out var t)) return t;
                foreach (var kv in templates) return kv.Value;
                Log.Error($"resource '{path}' holds no template");
                return null;
            }
            catch (SceneLoadException e)
            {
                Log.Error(e.Message);
                return null;
            }
        };
    }

    private static bool IsSafeResourcePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256 || path[0] == '/' || path[^1] == '/') return false;
        foreach (var seg in path.Split('/'))
            if (!SceneNames.IsValid(seg) || seg.Trim('.').Length == 0) return false;
        return true;
    }
}
