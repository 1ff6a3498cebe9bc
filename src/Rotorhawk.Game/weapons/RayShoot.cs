/*
 * Settles a whole shot in OnStart: a single ray fixes AimPoint, which then places both the
 * explosion and the far end of the trail.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Weapons;

/// <summary>A one-shot ray weapon: at start it casts once, damages what it hits, marks the end and removes itself.</summary>
public class RayShoot : WeaponDamageCarrier
{
    public int Range = 10000;
    public SceneObject? Explosion;
    public float LifeTime = 1f;
    public LineRenderer? Trail;

    [NotSceneField] public Vector3 AimPoint;

    protected override void OnStart()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        SceneObject? explosion = null;
        if (Physics.Raycast(origin, forward, out var hit, Range, Layers.DefaultRaycastLayers))
        {
            AimPoint = hit.Point;
            if (Explosion != null) explosion = Clone(Explosion, AimPoint, Transform.Rotation);
            // Only a hit sends damage; the cast makes the argument arrive as a float.
            hit.Collider.SceneObject.SendMessage(DamageMessage, (float)Damage);
        }
        else
        {
            // A miss ends at full range: from (0, 0, 0) along (0, 0, 1) that is (0, 0, 10000).
            AimPoint = origin + forward * Range;
            if (Explosion != null) explosion = Clone(Explosion, AimPoint, Transform.Rotation);
        }
        // Null without an explosion or without a carrier on it; the tag is then not passed on.
        var carrier = explosion?.GetComponent<WeaponDamageCarrier>();
        if (carrier != null) carrier.TargetTag = TargetTag;
        if (Trail != null)
        {
            Trail.SetPosition(0, origin);
            Trail.SetPosition(1, AimPoint);
        }
        // The delay leaves the trail in place for LifeTime seconds.
        Destroy(SceneObject, LifeTime);
    }
}
