namespace Rotorhawk.Engine;

/// <summary>Active scene objects by tag, each list in creation order so look-ups are stable.</summary>
public sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private static readonly Comparer<SceneObject> s_byId = Comparer<SceneObject>.Create(static (a, b) => a.Id.CompareTo(b.Id));

    // Room for a crowd of one tag, so soldiers and shells spawned in play do not grow their list.
    private const int Room = 256;

    internal void Add(SceneObject o)
    {
        if (!_byTag.TryGetValue(o.Tag, out var list)) _byTag[o.Tag] = list = new List<SceneObject>(Room);
        int i = list.BinarySearch(o, s_byId);
        if (i < 0) list.Insert(~i, o);
    }

    /// <summary>
    /// Makes the list of a tag a scene's objects or templates carry while it loads, before any is active, with room
    /// for <paramref name="count"/> of them at once.
    /// </summary>
    internal void Reserve(string tag, int count)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = new List<SceneObject>(Math.Max(Room, count));
        else list.EnsureCapacity(count);
    }

    internal void Remove(SceneObject o)
    {
        if (!_byTag.TryGetValue(o.Tag, out var list)) return;
        int i = list.BinarySearch(o, s_byId);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>The earliest-created active object with this tag.</summary>
    public SceneObject? First(string tag) => _byTag.TryGetValue(tag, out var l) && l.Count > 0 ? l[0] : null;

    /// <summary>Active objects with this tag, in creation order. The list is live: copy it before changing the scene.</summary>
    public IReadOnlyList<SceneObject> All(string tag) => _byTag.TryGetValue(tag, out var l) ? l : Array.Empty<SceneObject>();

    public int Count(string tag) => _byTag.TryGetValue(tag, out var l) ? l.Count : 0;
}
