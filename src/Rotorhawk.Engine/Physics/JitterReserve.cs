using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rotorhawk.Engine.Physics;

/// <summary>
/// Jitter grows some of its collections in the middle of a step of play, the first time that many things happen at
/// once: a body's set of contacts, its list of connected bodies and its island's set of bodies the first time the
/// body touches something; the records of its continuous collision when more bodies are swept than ever before; the
/// stack of islands going to sleep when many settle in one step. Sized while a scene loads, they do not grow in play.
/// Jitter keeps them internal, so they are found by reflection once per process and sized as a world or body is made;
/// a Jitter without one of them is left as it is.
/// </summary>
internal static class JitterReserve
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? s_contacts = typeof(JBody).GetField("InternalContacts", Inner);
    private static readonly FieldInfo? s_connections = typeof(JBody).GetField("InternalConnections", Inner);
    private static readonly FieldInfo? s_island = typeof(JBody).GetField("InternalIsland", Inner);
    private static readonly FieldInfo? s_islandBodies = typeof(Island).GetField("InternalBodies", Inner);
    private static readonly FieldInfo? s_ccdQueries = typeof(World).GetField("ccdQueries", Inner);
    // Swept-collision records, sized for the shapes swept in one step.
    private static readonly FieldInfo?[] s_sweptTables =
        [.. new[] { "ccdBodies", "ccdShapes", "ccdContacts", "ccdBodySet", "ccdPairs" }.Select(n => typeof(World).GetField(n, Inner))];
    // Contacts handed out or retired in one step, and islands falling asleep in one.
    private static readonly FieldInfo?[] s_settlingTables =
        [.. new[] { "dispatchArbiters", "retiredArbiters", "inactivateIslands" }.Select(n => typeof(World).GetField(n, Inner))];
    private static readonly FieldInfo? s_islandPool = typeof(World).GetField("islandPool", Inner);
    // The search lists of an island split, made per thread at the first split: the world's thread makes them here.
    private static readonly PropertyInfo?[] s_splitLists =
        [.. new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" }
            .Select(n => typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetProperty(n, BindingFlags.Static | BindingFlags.NonPublic))];

    /// <summary>
    /// Contacts a body keeps room for: a wreck on the terrain touches several of its triangles (an arbiter each),
    /// beside a wall and a few others.
    /// </summary>
    public const int Contacts = 16;

    /// <summary>Shapes swept in one step: the engine sweeps at most 32 bodies of its own, plus what they strike.</summary>
    public const int SweptShapes = 96;

    /// <summary>Islands that may fall asleep in one step, and contacts retired in one.</summary>
    public const int Settling = 4096;

    public static void World(World w)
    {
        foreach (var f in s_sweptTables) EnsureCapacity(f?.GetValue(w), SweptShapes);
        foreach (var f in s_settlingTables) EnsureCapacity(f?.GetValue(w), Settling);
        foreach (var p in s_splitLists) EnsureCapacity(p?.GetValue(null), SweptShapes);
        // Islands split off and merged in play come from this pool: each has room for a small heap of bodies.
        if (s_islandPool?.GetValue(w) is Stack<Island> pool)
            foreach (var island in pool) (s_islandBodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(Contacts);
        if (s_ccdQueries?.GetValue(w) is not IList queries) return;
        var queryType = s_ccdQueries.FieldType.GetGenericArguments()[0];
        var hits = queryType.GetField("Hits", Inner);
        while (queries.Count < SweptShapes) queries.Add(Activator.CreateInstance(queryType, w));
        foreach (var q in queries) EnsureCapacity(hits?.GetValue(q), 8);
    }

    private static readonly FieldInfo? s_treeNodes = typeof(DynamicTree).GetField("nodes", Inner);
    private static readonly FieldInfo? s_treeNodePointer = typeof(DynamicTree).GetField("nodePointer", Inner);
    private static readonly FieldInfo? s_treeFreeNodes = typeof(DynamicTree).GetField("freeNodes", Inner);

    /// <summary>
    /// The broad-phase tree doubles its array of nodes when a shape joins and no node is free: with a level's terrain
    /// in it, a doubling copies megabytes in the middle of play. After a scene loads the array gets room for
    /// <paramref name="shapes"/> more shapes (a leaf and a branch each), and the list of free nodes room for them all.
    /// </summary>
    public static void Tree(DynamicTree tree, int shapes)
    {
        if (s_treeNodes?.GetValue(tree) is not Array nodes || s_treeNodePointer?.GetValue(tree) is not int used) return;
        int need = used + 1 + 2 * shapes;
        if (nodes.Length < need)
        {
            int length = nodes.Length;
            while (length < need) length *= 2;
            var bigger = Array.CreateInstance(nodes.GetType().GetElementType()!, length);
            Array.Copy(nodes, bigger, used + 1);
            s_treeNodes.SetValue(tree, bigger);
            nodes = bigger;
        }
        (s_treeFreeNodes?.GetValue(tree) as Stack<int>)?.EnsureCapacity(nodes.Length);
    }

    /// <summary>Contacts the ground keeps room for: everything standing, driving or lying on a level's terrain.</summary>
    public const int GroundContacts = 512;

    public static void Body(JBody body, int contacts = Contacts)
    {
        (s_contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        (s_connections?.GetValue(body) as List<JBody>)?.EnsureCapacity(Contacts);
        if (s_island?.GetValue(body) is Island island) (s_islandBodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(Contacts);
    }

    /// <summary>A list, set, map, stack or queue of any item type (Jitter's own private records) made to hold <paramref name="n"/>.</summary>
    private static void EnsureCapacity(object? list, int n)
    {
        if (list == null) return;
        list.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [n]);
    }
}
