namespace Rotorhawk.Engine.Scenes;

/// <summary>A scene or template file that cannot be loaded: which file, which object in it and which key.</summary>
public sealed class SceneLoadException : Exception
{
    public string File { get; }
    /// <summary>Names (or ids) from the file's top-level object down to the faulty one; empty for file-level faults.</summary>
    public string ObjectPath { get; }
    public string Key { get; }
    public string Problem { get; }

    public SceneLoadException(string file, string objectPath, string key, string problem, Exception? inner = null)
        : base(Format(file, objectPath, key, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Key = key;
        Problem = problem;
    }

    private static string Format(string file, string objectPath, string key, string problem)
    {
        var where = file;
        if (objectPath.Length > 0) where += $": object '{objectPath}'";
        if (key.Length > 0) where += $": key '{key}'";
        return $"{where}: {problem}";
    }
}
