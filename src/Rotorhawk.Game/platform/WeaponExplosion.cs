using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// The weapon package's blast: when it goes off (placed, or taken from a pool) every object of a target tag inside
/// Radius gets "ApplyDamage" once, and a pooled blast gives itself back after LifeTime.
/// </summary>
public class WeaponExplosion : WeaponDamageCarrier
{
    public float Radius = 6f;
    public int LayerMask = Layers.DefaultRaycastLayers;
    public float LifeTime = 2f;

    // Room for a crowded blast from the start: a list first growing at a blast in play would be garbage.
    private readonly List<Collider> _found = new(32);
    private readonly List<SceneObject> _hit = new(32);

    protected override void OnStart()
    {
        Explode();
        ObjectPoolManager.Instance.Release(SceneObject, LifeTime);
    }

    public void Explode()
    {
        _found.Clear();
        _hit.Clear();
        Physics.OverlapSphere(Transform.Position, Radius, _found, LayerMask);
        for (int i = 0; i < _found.Count; i++)
        {
            var obj = _found[i].AttachedRigidBody?.SceneObject ?? _found[i].SceneObject;
            if (_hit.Contains(obj) || !IsTarget(obj.Tag)) continue;
            _hit.Add(obj);
            obj.SendMessage(DamageMessage, (float)Damage);
        }
        _found.Clear();
        _hit.Clear();
    }
}
