using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>
/// The lingering rocket: stops where it hits, nudges the body it hit a frame later, and goes back to the pool
/// lifetime seconds after the hit (or when its life ends, whichever comes first).
/// </summary>
public class BulletfrompoolRocket2 : Behaviour
{
    public float speed = 1000f;
    public int layerMask;
    public float maxLifeTime = 3f;
    public SceneObject? missEffect;
    public float lifetime;

    private RaycastHit hit;
    private Transform? myTransform;

    protected override void OnEnable()
    {
        myTransform = Transform;
        Step(Time.Delta);
        StartRoutine(LifeTime());
    }

    protected override void OnTick() => Step(Time.Delta);

    private void Step(float dt)
    {
        var t = myTransform!;
        float step = speed * dt;
        if (Physics.Raycast(t.Position, t.Forward, out hit, step, layerMask))
        {
            t.Position = hit.Point;
            StartRoutine(OnHit(hit));
        }
        else t.Translate(new Vector3(0f, 0f, step), Space.Self);
    }

    private IEnumerator OnHit(RaycastHit at)
    {
        if (missEffect != null) ObjectPoolManager.Instance.Acquire(missEffect.Name, at.Point, myTransform!.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject, lifetime);
        // Stops the stepping; the routines go on while the behaviour is disabled.
        Enabled = false;
        yield return null;
        at.RigidBody?.AddForceAtPosition(myTransform!.Forward, at.Point, ForceMode.Impulse);
    }

    private IEnumerator LifeTime()
    {
        yield return Wait.Seconds(maxLifeTime);
        if (missEffect != null) Clone(missEffect, myTransform!.Position, myTransform.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }
}
