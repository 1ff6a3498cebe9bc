using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

/// <summary>A flat 40 × 40 m floor from -20 to 20 on x and z with a navigation surface over it, and helpers to add walls and agents.</summary>
internal sealed class NavFixture
{
    public readonly Runtime Rt = new();
    public readonly NavSurface Surface;

    public NavFixture(float cellSize = 0.5f, bool terrainFloor = false)
    {
        if (terrainFloor)
        {
            var t = Rt.CreateObject("Terrain");
            t.Transform.Position = new Vector3(-20f, 0f, -20f);
            var tc = t.AddComponent<TerrainCollider>();
            tc.Size = new Vector3(40f, 0f, 40f);
            tc.Resolution = 20;
            tc.Amplitude = 0f;
        }
        else
        {
            var floor = Rt.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        }
        var s = Rt.CreateObject("Nav");
        Surface = s.AddComponent<NavSurface>();
        Surface.Size = new Vector3(40f, 20f, 40f);
        Surface.CellSize = cellSize;
    }

    /// <summary>A static box standing on the floor, from (x0, z0) to (x1, z1), 2 m high.</summary>
    public SceneObject Wall(float x0, float z0, float x1, float z1, float height = 2f)
    {
        var w = Rt.CreateObject("Wall");
        w.Transform.Position = new Vector3((x0 + x1) / 2f, height / 2f, (z0 + z1) / 2f);
        w.AddComponent<BoxCollider>().Size = new Vector3(x1 - x0, height, z1 - z0);
        return w;
    }

    public NavAgent Agent(Vector3 at, float speed = 4f)
    {
        var o = Rt.CreateObject("Walker");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        a.AngularSpeed = 360f;
        return a;
    }

    /// <summary>Runs frames until the agent arrives or the time runs out; true when it arrived.</summary>
    public bool WalkUntilArrived(NavAgent a, float seconds, Action? eachFrame = null)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Rt.Frame(1f / 60f);
            eachFrame?.Invoke();
            if (!a.HasPath) return true;
        }
        return false;
    }
}
