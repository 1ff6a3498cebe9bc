using Rotorhawk.Engine;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// Whether a target is still in play, read from whichever receiver it carries: wrecks that stay in the scene,
/// destroyed turrets and fallen units no longer count. The HUD's markers and crosshair and the autopilot agree
/// on it through here.
/// </summary>
public static class TargetState
{
    public static bool IsLive(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var tank = o.GetComponent<ExplosiveTankBase>();
        if (tank != null && tank.exploded) return false;
        var jeep = o.GetComponent<DamageEnable2>();
        if (jeep != null && jeep.exploded) return false;
        var building = o.GetComponent<DamageEnable>();
        if (building != null && building.exploded) return false;
        var turret = o.GetComponent<TurretHealth>();
        if (turret != null && turret.isDestroyed) return false;
        var unit = o.GetComponent<TacticalAiHealth>();
        return unit == null || !unit.dead;
    }

    /// <summary>The nearest object at or above <paramref name="o"/> that carries <paramref name="tag"/>, or null.</summary>
    public static SceneObject? Tagged(SceneObject? o, string tag)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.CompareTag(tag)) return t.SceneObject;
        return null;
    }
}
