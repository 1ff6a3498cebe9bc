using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// A shell that can be dodged: at its start it takes aim at where the object tagged <see cref="targetTag"/> is
/// then, and flies straight there, one ray cast a physics step ahead. It bursts (<see cref="impactEffect"/>) on
/// the first collider in its way, at the aimed point, or when its life ends. A tower turret fires it as it fires
/// its homing shell; a drone that keeps moving is missed.
/// </summary>
public class AimedShell : Behaviour
{
    public float speed = 24f;
    public SceneObject? impactEffect;
    public string targetTag = "Player";
    /// <summary>Metres above the target's origin that the shell is aimed at.</summary>
    public float aimHeight;
    public float maxLifeTime = 4f;
    /// <summary>What the shell can strike: every layer but Ignore Raycast.</summary>
    public int layerMask = -5;

    private Vector3 _direction;
    private float _left;
    private float _dies;

    protected override void OnStart()
    {
        var target = World.FindWithTag(targetTag);
        var aim = target != null ? target.Transform.Position + new Vector3(0f, aimHeight, 0f) : Transform.Position + Transform.Forward * speed;
        var d = aim - Transform.Position;
        _left = d.Length();
        _direction = _left > 1e-4f ? d / _left : Transform.Forward;
        Transform.Rotation = Rotations.LookRotation(_direction);
        _dies = Time.Time + maxLifeTime;
    }

    protected override void OnPhysicsTick()
    {
        float step = speed * Time.Delta;
        var from = Transform.Position;
        if (Physics.Raycast(from, _direction, out var hit, MathF.Min(step, _left), layerMask))
        {
            Burst(hit.Point);
            return;
        }
        if (step >= _left || Time.Time >= _dies)
        {
            Burst(from + _direction * MathF.Min(step, _left));
            return;
        }
        _left -= step;
        Transform.Position = from + _direction * step;
    }

    private void Burst(Vector3 at)
    {
        if (impactEffect != null) Clone(impactEffect, at, Transform.Rotation);
        Destroy(SceneObject);
    }
}
