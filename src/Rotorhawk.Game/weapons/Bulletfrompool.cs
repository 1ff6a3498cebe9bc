using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// The pooled bullet. Each physics tick it ray casts exactly one step ahead before moving (<see cref="PooledProjectile"/>);
/// on a hit it damages, shows an effect and goes back to the pool.
/// </summary>
public class Bulletfrompool : PooledProjectile
{
    public string damageMethodName = "Damage";
    public float damage = 16f;
    /// <summary>Push meant for a hit body; the bullet is back in the pool before it could land, so none is applied.</summary>
    public float bulletForce = 100f;
    public SceneObject? hitEffect;
    public string hitEffectTag = "HitBox";
    public SceneObject? missEffect;
    public float homingTrackingSpeed = 3f;
    public float minDistToDetonate = 0.5f;
    public string? friendlyTag;

    private Quaternion targetRotation;
    private Transform? target;
    private float minDistToDetonateSqr;

    public void SetAsHoming(Transform t)
    {
        target = t;
        minDistToDetonateSqr = minDistToDetonate * minDistToDetonate;
    }

    public void SetDistToDetonate(float x) => minDistToDetonateSqr = x * x;

    protected override void OnStart()
    {
        myTransform = Transform;
        Step(Time.FixedStep);
        // A point-blank hit has already sent the bullet back: no life to wait for, as a routine would not start there.
        if (!SceneObject.ActiveInHierarchy) return;
        // Two starts in a row (the pool's and the engine's first) keep the earlier end.
        BeginLife();
    }

    protected override void OnPhysicsTick() => Step(Time.Delta);

    protected override void OnTick() => TickLife();

    private protected override void LifeEnded()
    {
        if (HasTarget && hitEffect != null) Clone(hitEffect, myTransform!.Position, myTransform.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }

    private bool HasTarget => target != null && !target.IsDestroyed;

    private new void Step(float dt)
    {
        base.Step(dt);
        Home(dt);
    }

    private protected override void OnRayHit()
    {
        var hitTransform = hit.Transform;
        string tag = hitTransform.SceneObject.Tag;
        if (tag != friendlyTag)
        {
            HitFeedback.Report(hit.Collider.SceneObject);
            hit.Collider.SceneObject.SendMessage(damageMethodName, damage);
        }
        SceneObject? effect = null;
        if (tag == hitEffectTag && hitEffect != null) effect = hitEffect;
        else if (missEffect != null) effect = missEffect;
        // A scene without the simple pool shows no effect, as a template without a pool would; the bullet still goes back.
        if (effect != null) PoolManager.instance?.ReuseObject(effect, myTransform!.Position, myTransform.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }

    private void Home(float dt)
    {
        if (!HasTarget) return;
        var t = myTransform!;
        var toTarget = target!.Position - t.Position;
        targetRotation = Rotations.LookRotation(toTarget);
        t.Rotation = Rotations.Slerp(t.Rotation, targetRotation, homingTrackingSpeed * dt);
        if (toTarget.LengthSquared() < minDistToDetonateSqr)
        {
            if (hitEffect != null) Clone(hitEffect, t.Position, t.Rotation);
            ObjectPoolManager.Instance.Release(SceneObject);
        }
    }
}
