/*
 * Supplies the shooting range that the pooled-bullet tests share. BulletRange builds a shot
 * template, puts it in the named pool library beside a blast, and adds the simpler PoolManager for
 * hit and miss effects. Tests put up walls, fire from the pool, step the runtime, then read the
 * damage from each wall's DamageProbe and count the effects.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>Records the damage messages an object receives, by kind.</summary>
public sealed class DamageProbe : Behaviour
{
    private readonly List<float> _damage = new();
    private readonly List<int> _applied = new();
    public List<float> Damages => _damage;
    public List<int> Applied => _applied;
    /// <summary>
    /// Found by message name, so the name and parameter type must match what the shot sends;
    /// ApplyDamage takes the whole-number kind.
    /// </summary>
    public void Damage(float amount) => _damage.Add(amount);
    public void ApplyDamage(int amount) => _applied.Add(amount);
}

/// <summary>A firing range: the pool library with the shot pools, the simple effect pool and a wall to hit.</summary>
internal sealed class BulletRange
{
    public readonly Runtime rt;
    public readonly ObjectPoolManager pool;
    public readonly PoolManager effects;
    public readonly SceneObject hitFx = new("HitFx"), missFx = new("MissFx"), blast = new("Blast");

    public BulletRange(Action<SceneObject, BulletRange>? shot = null, string name = "Shot", int count = 4)
    {
        // The callback runs before the pools exist: it may use the three effect templates, which
        // field initialisers have already made, but rt, pool and effects are still null.
        var template = new SceneObject(name);
        shot?.Invoke(template, this);
        (rt, pool) = PoolWorld.Create((name, count, template), ("Blast", 4, blast));
        // Tests step frames of 0.02 s, so each frame matches one physics tick.
        rt.Clock.FixedStep = 0.02f;
        effects = rt.CreateObject("effects").AddComponent<PoolManager>();
        effects.CreatePool(hitFx, 2);
        effects.CreatePool(missFx, 2);
    }

    /// <summary>
    /// The z given is the centre, so the near face is half the thickness closer: Wall(10f) is hit
    /// at 9.75. It spans 3 m to each side of the axis, so shots fired at x = 20 or 30 pass it by.
    /// </summary>
    public SceneObject Wall(float z, string tag = "Untagged", float thickness = 0.5f, bool trigger = false, bool body = false)
    {
        var wall = rt.CreateObject("wall");
        wall.Tag = tag;
        wall.Transform.Position = new Vector3(0, 0, z);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 6, thickness);
        box.IsTrigger = trigger;
        if (body)
        {
            var rb = wall.AddComponent<RigidBody>();
            rb.UseGravity = false;
        }
        wall.AddComponent<DamageProbe>();
        return wall;
    }

    public SceneObject Fire(string name = "Shot") => Fire(Vector3.Zero, Quaternion.Identity, name);

    public SceneObject Fire(Vector3 at, Quaternion rotation, string name = "Shot") => pool.Acquire(name, at, rotation)!;

    /// <summary>
    /// Counts the active instances kept under the PoolManager's own "&lt;name&gt; pool" parent.
    /// </summary>
    public int ActiveEffects(SceneObject template)
    {
        var all = new List<SceneObject>();
        rt.AllObjects(all);
        return all.Count(o => o.ActiveInHierarchy && (o.Name == template.Name + "(Clone)") && o.Transform.Parent?.SceneObject.Name == template.Name + " pool");
    }

    /// <summary>
    /// Counts effects instantiated as loose root objects, which ActiveEffects does not see.
    /// </summary>
    public int Clones(SceneObject template) => rt.Roots.Count(o => o.Name == template.Name + "(Clone)" && !o.IsDestroyed);

    public int BlastsOut => pool.PoolLibrary!.Find("Blast")!.Instances!.Count(r => r.Acquired);
}
