using System.Text.Json;

namespace Rotorhawk.Engine.Scenes;

/// <summary>One scene or template file read and parsed; safe to make on any thread.</summary>
internal sealed class ParsedFile : IDisposable
{
    private readonly JsonDocument _doc;

    public ParsedFile(string fullPath, string shownName, JsonDocument doc)
    {
        FullPath = fullPath;
        ShownName = shownName;
        _doc = doc;
    }

    public string FullPath { get; }
    /// <summary>The file as errors name it.</summary>
    public string ShownName { get; }
    public JsonElement Root => _doc.RootElement;

    public SceneLoadException Fail(string objectPath, string key, string problem, Exception? inner = null)
        => new(ShownName, objectPath, key, problem, inner);

    public void Dispose() => _doc.Dispose();
}

/// <summary>
/// The file side of loading: a scene file with every template file it includes, read and parsed, with the
/// amount of building work counted so progress can be honest. Touches no scene object, so a worker thread may make it.
/// </summary>
internal sealed class SceneSource : IDisposable
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private static readonly HashSet<string> s_sceneKeys = new() { "scene", "settings", "include", "templates", "objects" };
    private static readonly HashSet<string> s_templateKeys = new() { "include", "templates" };

    public string ContentRoot { get; }
    /// <summary>The scene (or template) file first, then the files it includes in the order met.</summary>
    public List<ParsedFile> Files { get; } = new();
    public string SceneName { get; private set; } = "";
    /// <summary>Scene objects, template objects and components to make: the building work.</summary>
    public int WorkItems { get; private set; }

    private SceneSource(string contentRoot) => ContentRoot = contentRoot;

    /// <summary>Reads a scene file (or, with <paramref name="templatesOnly"/>, a template file) and its includes.</summary>
    public static SceneSource Read(string path, string contentRoot, bool? templatesOnly = null)
    {
        var src = new SceneSource(contentRoot);
        try
        {
            var full = Path.GetFullPath(path);
            var first = src.ReadFile(full, Shown(full));
            bool isTemplateFile = templatesOnly ?? (first.Root.ValueKind == JsonValueKind.Object && !first.Root.TryGetProperty("objects", out _)
                                                    && !first.Root.TryGetProperty("scene", out _) && first.Root.TryGetProperty("templates", out _));
            src.SceneName = Path.GetFileNameWithoutExtension(full);
            var seen = new HashSet<string>(StringComparer.Ordinal) { full };
            src.Walk(first, isTemplateFile ? s_templateKeys : s_sceneKeys, seen);
            if (!isTemplateFile && first.Root.TryGetProperty("scene", out var sn))
            {
                if (sn.ValueKind != JsonValueKind.String || !SceneNames.IsValid(sn.GetString()))
                    throw first.Fail("", "scene", "the scene name must be 1 to 64 letters, digits, spaces, '_' or '-'");
            }
            return src;
        }
        catch
        {
            src.Dispose();
            throw;
        }
    }

    private ParsedFile ReadFile(string full, string shown)
    {
        var doc = ParseJson(full, shown);
        var pf = new ParsedFile(full, shown, doc);
        Files.Add(pf);
        if (pf.Root.ValueKind != JsonValueKind.Object) throw pf.Fail("", "", "the file must hold one JSON object");
        return pf;
    }

    /// <summary>Reads a scene, template or data-asset file (a regular file of at most <see cref="SafeFile.SceneLimit"/>) and parses it.</summary>
    internal static JsonDocument ParseJson(string full, string shown)
    {
        string text;
        try
        {
            text = SafeFile.ReadText(full, SafeFile.SceneLimit);
            SafeFile.CheckJsonEscapes(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(shown, "", "", $"cannot read the file: {e.Message}", e);
        }
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e)
        {
            throw new SceneLoadException(shown, "", "", $"not valid JSON (line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}): {FirstLine(e.Message)}", e);
        }
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s;
    }

    private void Walk(ParsedFile file, HashSet<string> allowed, HashSet<string> seen)
    {
        foreach (var p in file.Root.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw file.Fail("", p.Name, $"unknown key; a {(allowed == s_sceneKeys ? "scene" : "template")} file has {string.Join(", ", allowed)}");

        if (file.Root.TryGetProperty("objects", out var objs)) WorkItems += Count(file, objs, "objects");
        if (file.Root.TryGetProperty("templates", out var tpls)) WorkItems += Count(file, tpls, "templates");

        if (!file.Root.TryGetProperty("include", out var inc)) return;
        if (inc.ValueKind != JsonValueKind.Array) throw file.Fail("", "include", "expected an array of template file paths");
        var found = new List<string>();
        foreach (var e in inc.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw file.Fail("", "include", "each include is a template file path");
            // A control character cannot name a file; the path functions would throw instead of reporting it.
            if (e.GetString()!.Any(char.IsControl))
                throw file.Fail("", "include", "a template file path holds a control character");
            var rel = e.GetString()!;
            if (Path.IsPathRooted(rel) || rel.StartsWith('~'))
                throw file.Fail("", "include", $"'{rel}': an include is a path relative to this file's folder or the content folder");
            var resolved = ResolveInclude(file, rel) ?? throw file.Fail("", "include",
                $"template file '{rel}' is found neither beside {Path.GetFileName(file.FullPath)} nor under the content folder");
            if (seen.Add(resolved)) found.Add(resolved);
        }
        foreach (var f in found)
        {
            // A file that cannot be read or is not a template file is named, and so is the file that includes it.
            try { Walk(ReadFile(f, Shown(f)), s_templateKeys, seen); }
            catch (SceneLoadException e) when (e.ObjectPath.Length == 0)
            {
                throw new SceneLoadException(e.File, "", e.Key, $"{e.Problem} (included by {file.ShownName})", e.InnerException);
            }
        }
    }

    /// <summary>
    /// The include's file: beside the including file, then under content/, then under content/templates/. A path that
    /// leads out of the folder it is looked up in is not looked at, so an include can never name a file elsewhere on
    /// the machine. A path that names something other than a regular file is found, and refused when it is read.
    /// </summary>
    private string? ResolveInclude(ParsedFile from, string rel)
    {
        foreach (var folder in new[] { Path.GetDirectoryName(from.FullPath)!, ContentRoot, Path.Combine(ContentRoot, "templates") })
        {
            var root = Path.GetFullPath(folder);
            var candidate = Path.GetFullPath(Path.Combine(root, rel));
            if (!IsInside(candidate, root) && !IsInside(candidate, Path.GetFullPath(ContentRoot))) continue;
            if (File.Exists(candidate) || Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsInside(string path, string folder)
    {
        var withSlash = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, StringComparison.Ordinal);
    }

    private static int Count(ParsedFile file, JsonElement list, string key)
    {
        if (list.ValueKind != JsonValueKind.Array) throw file.Fail("", key, "expected an array of objects");
        int n = 0;
        foreach (var o in list.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) throw file.Fail("", key, "each entry must be an object");
            n++;
            if (o.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array) n += cs.GetArrayLength();
            if (o.TryGetProperty("children", out var ch)) n += Count(file, ch, "children");
        }
        return n;
    }

    /// <summary>How a file is named in errors: relative to the working folder when it lies below it.</summary>
    internal static string Shown(string full)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel;
    }

    public void Dispose()
    {
        foreach (var f in Files) f.Dispose();
        Files.Clear();
    }
}
