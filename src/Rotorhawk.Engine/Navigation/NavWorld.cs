using System.Numerics;

namespace Rotorhawk.Engine.Navigation;

/// <summary>The navigation surfaces of one world; agents plan on the one that covers them.</summary>
public sealed class NavWorld : IWorldSystem
{
    private readonly List<NavSurface> _surfaces = new();

    /// <summary>The world's navigation system, added the first time a surface appears.</summary>
    public static NavWorld For(Runtime rt)
    {
        var w = rt.GetSystem<NavWorld>();
        if (w == null)
        {
            w = new NavWorld();
            rt.AddSystem(w);
        }
        return w;
    }

    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    internal void Add(NavSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); }
    internal void Remove(NavSurface s) => _surfaces.Remove(s);

    /// <summary>The first live surface whose box covers the point, or null.</summary>
    public NavSurface? SurfaceAt(Vector3 p)
    {
        for (int i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i].IsLive && _surfaces[i].Covers(p)) return _surfaces[i];
        return null;
    }

    void IWorldSystem.SceneUnloaded() => _surfaces.RemoveAll(static s => s.IsDestroyed);
}
