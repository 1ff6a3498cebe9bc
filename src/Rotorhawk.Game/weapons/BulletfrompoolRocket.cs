using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>
/// The pooled rocket: steps one ray cast ahead each frame, and where it hits (or where its life ends) it places its
/// pooled explosion, which does the damage.
/// </summary>
public class BulletfrompoolRocket : Behaviour
{
    public float speed = 1000f;
    public int layerMask;
    public float maxLifeTime = 3f;
    public SceneObject? missEffect;

    private RaycastHit hit;
    private Transform? myTransform;
    private bool lifePending;
    private float lifeEnds;

    protected override void OnEnable()
    {
        myTransform = Transform;
        lifePending = true;
        lifeEnds = Time.Time + maxLifeTime;
        Step(Time.Delta);
    }

    protected override void OnDisable() => lifePending = false;

    protected override void OnTick()
    {
        Step(Time.Delta);
        if (!lifePending || Time.Time < lifeEnds) return;
        lifePending = false;
        if (missEffect != null) ObjectPoolManager.Instance.Acquire(missEffect.Name, myTransform!.Position, myTransform.Rotation);
        ObjectPoolManager.Instance.Release(SceneObject);
    }

    private void Step(float dt)
    {
        var t = myTransform!;
        float step = speed * dt;
        if (Physics.Raycast(t.Position, t.Forward, out hit, step, layerMask))
        {
            t.Position = hit.Point;
            HitFeedback.Report(hit.Collider.SceneObject);
            if (missEffect != null) ObjectPoolManager.Instance.Acquire(missEffect.Name, hit.Point, t.Rotation);
            ObjectPoolManager.Instance.Release(SceneObject);
        }
        else t.Translate(new Vector3(0f, 0f, step), Space.Self);
    }
}
