using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// The lingering rocket: stops where it hits, nudges the body it hit a frame later, and goes back to the pool
/// lifetime seconds after the hit (or when its life ends, whichever comes first).
/// </summary>
public class BulletfrompoolRocket2 : PooledProjectile
{
    public SceneObject? missEffect;
    public float lifetime;

    protected override void OnEnable()
    {
        myTransform = Transform;
        Step(Time.Delta);
        BeginLife();
    }

    protected override void OnTick()
    {
        Step(Time.Delta);
        TickLife();
    }

    private protected override void OnRayHit() => StartRoutine(OnHit(hit));

    private IEnumerator OnHit(RaycastHit at)
    {
        if (missEffect != null) ObjectPoolManager.Instance.Acquire(missEffect.Name, at.Point, myTransform!.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject, lifetime);
        // Stops the stepping; the rest of the life goes on in a routine while the behaviour is disabled.
        float ends = LifeEnds;
        Enabled = false;
        StartRoutine(RestOfLife(ends));
        yield return null;
        at.RigidBody?.AddForceAtPosition(myTransform!.Forward, at.Point, ForceMode.Impulse);
    }

    private IEnumerator RestOfLife(float ends)
    {
        yield return Wait.Seconds(MathF.Max(0f, ends - Time.Time));
        LifeEnded();
    }

    private protected override void LifeEnded()
    {
        if (missEffect != null) Clone(missEffect, myTransform!.Position, myTransform.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }
}
