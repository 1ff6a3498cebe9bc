using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>A turret gun whose sighted shots also hurt what they hit and leave a hit effect there.</summary>
public class ShootingSystem_Find_Player : TurretGun
{
    /// <summary>Effect cloned where a shot lands.</summary>
    public SceneObject? bulletHitEffect;

    protected override void OnHit(Vector3 hitPoint, SceneObject hitObject)
    {
        hitObject.SendMessage("ApplyDamage", ammoDamage);
        if (bulletHitEffect != null) Clone(bulletHitEffect, hitPoint, Quaternion.Identity);
    }
}
