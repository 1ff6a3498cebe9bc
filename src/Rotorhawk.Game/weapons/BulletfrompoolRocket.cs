using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// The pooled rocket: steps one ray cast ahead each frame (<see cref="PooledProjectile"/>), and where it hits (or where its life ends) it places its
/// pooled explosion, which does the damage.
/// </summary>
public class BulletfrompoolRocket : PooledProjectile
{
    public SceneObject? missEffect;

    protected override void OnEnable()
    {
        myTransform = Transform;
        BeginLife();
        Step(Time.Delta);
    }

    protected override void OnTick()
    {
        Step(Time.Delta);
        TickLife();
    }

    private protected override void OnRayHit()
    {
        HitFeedback.Report(hit.Collider.SceneObject);
        Burst(hit.Point);
    }

    private protected override void LifeEnded() => Burst(myTransform!.Position);

    private void Burst(Vector3 at)
    {
        if (missEffect != null) ObjectPoolManager.Instance.Acquire(missEffect.Name, at, myTransform!.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }
}
