using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

/// <summary>A flat 200 × 200 m floor (layer 10, "Ground") centred on the origin under a navigation surface, and unit builders.</summary>
internal sealed class GroundWorld
{
    public const int GroundLayer = 10, PlayerLayer = 8;
    public const float Dt = 1f / 60f;
    public readonly Runtime Rt;

    public GroundWorld(Runtime? rt = null)
    {
        Log.Clear();
        Rt = rt ?? new Runtime(seed: 7);
        var floor = Rt.CreateObject("Floor");
        floor.Layer = GroundLayer;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var nav = Rt.CreateObject("Nav").AddComponent<NavSurface>();
        nav.Size = new Vector3(200f, 20f, 200f);
        nav.CellSize = 1f;
    }

    /// <summary>A unit with a navigation agent and an animator at a point on the floor.</summary>
    public SceneObject Unit(string name, Vector3 at, string tag = "Untagged")
    {
        var o = Rt.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<NavAgent>().Acceleration = 50f;
        o.AddComponent<Animator>();
        return o;
    }

    /// <summary>A target the sphere checks see: a small sphere on a kinematic body on the player layer (a body, so no obstacle on the surface).</summary>
    public SceneObject Target(string name, Vector3 at, string tag)
    {
        var o = Rt.CreateObject(name);
        o.Tag = tag;
        o.Layer = PlayerLayer;
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return o;
    }

    public SceneObject Goal(Vector3 at)
    {
        var g = Rt.CreateObject("Goal");
        g.Tag = "goal";
        g.Transform.Position = at;
        return g;
    }

    public void Seconds(float s) => Rt.Run((int)MathF.Round(s / Dt), Dt);

    /// <summary>Runs frames until the condition holds; the game time it took, or NaN when it never did.</summary>
    public float TimeUntil(Func<bool> condition, float limit)
    {
        float start = Rt.Clock.Time;
        for (int i = 0; i < (int)(limit / Dt); i++)
        {
            Rt.Frame(Dt);
            if (condition()) return Rt.Clock.Time - start;
        }
        return float.NaN;
    }
}

internal sealed class Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
