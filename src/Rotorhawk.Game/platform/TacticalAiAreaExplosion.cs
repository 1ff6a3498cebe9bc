using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// A tactical-AI area explosion: when it goes off (placed, or taken from a pool) everything inside its radius is
/// sent the damage message, once per scene object, falling off linearly from full at the centre. It goes off
/// once per activation, although the pool re-runs start logic on top of the engine's first start.
/// </summary>
public class TacticalAiAreaExplosion : Behaviour
{
    public float damage = 100f;
    public float radius = 5f;
    public string damageMethodName = "Damage";
    public int layerMask = Layers.AllLayers;

    // Room for a crowded blast from the start: a list first growing at a blast in play would be garbage.
    private readonly List<Collider> _found = new(32);
    private readonly List<SceneObject> _hit = new(32);
    private bool _armed;

    protected override void OnEnable() => _armed = true;

    protected override void OnStart()
    {
        if (!_armed) return;
        _armed = false;
        Explode();
    }

    public void Explode()
    {
        Vector3 centre = Transform.Position;
        _found.Clear();
        _hit.Clear();
        Physics.OverlapSphere(centre, radius, _found, layerMask);
        for (int i = 0; i < _found.Count; i++)
        {
            var obj = _found[i].SceneObject;
            if (_hit.Contains(obj)) continue;
            _hit.Add(obj);
            obj.SendMessage(damageMethodName, AmountAt(Vector3.Distance(centre, _found[i].Transform.Position)));
        }
        _found.Clear();
        _hit.Clear();
    }

    /// <summary>Damage at a distance from the centre: full there, none at the edge.</summary>
    public float AmountAt(float distance)
        => radius <= 0f ? 0f : damage * Mathx.Clamp01(1f - distance / radius);
}
