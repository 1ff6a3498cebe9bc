using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Weapons;

/// <summary>The turret shell: flies straight at its target and bursts on arrival; gone at once if the target is.</summary>
public class Bullet : Behaviour
{
    public float speed = 70f;
    public SceneObject? impactEffect;

    private Transform? target;

    public void Seek(Transform target) => this.target = target;

    protected override void OnTick()
    {
        if (target == null || target.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        var d = target.Position - Transform.Position;
        float step = speed * Time.Delta;
        if (d.Length() <= step)
        {
            if (impactEffect != null) Clone(impactEffect, Transform.Position, Transform.Rotation);
            Destroy(SceneObject);
            return;
        }
        Transform.Translate(Vector3.Normalize(d) * step, Space.World);
        Transform.LookAt(target);
    }
}
