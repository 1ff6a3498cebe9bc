using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>The placements and switches every receiver's detonation is built from.</summary>
internal static class DamageFx
{
    /// <summary>The effect from the pool library, by its template's name; an unset effect is skipped.</summary>
    public static void PoolEffect(SceneObject? template, Transform at)
    {
        if (template != null) ObjectPoolManager.Instance.Acquire(template.Name, at.Position, at.Rotation);
    }

    /// <summary>The effect from the simple template pool; a template without a pool shows nothing.</summary>
    public static void SimpleEffect(SceneObject? template, Transform at) => SimpleEffect(template, at.Position, at.Rotation);

    public static void SimpleEffect(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template != null) PoolManager.instance?.ReuseObject(template, position, rotation);
    }

    /// <summary>Switches an optional smoke object; unset smoke is skipped.</summary>
    public static void Switch(SceneObject? obj, bool on) => obj?.SetActive(on);

    public static void Release(SceneObject obj) => ObjectPoolManager.Instance.Release(obj);

    /// <summary>Lets a child outlive its target: it becomes a top-level object where it stands.</summary>
    public static void Detach(Component owner, Transform? child, string field)
        => SceneRef.Need(owner, child, field).SetParent(null, true);

    public static void SetEnabled(List<Behaviour>? behaviours, bool enabled)
    {
        if (behaviours == null) return;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] != null) behaviours[i].Enabled = enabled;
    }
}
