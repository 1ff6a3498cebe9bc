using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// Integer hit points for the weapon package: "ApplyDamage" with an int lowers them; at zero the object dies once,
/// leaves an optional effect and is destroyed.
/// </summary>
public class WeaponHealth : Behaviour
{
    public int MaxHP = 100;
    public int HP = 100;
    public SceneObject? DeadEffect;
    public bool DestroyOnDead = true;

    private bool _dead;
    public bool IsDead => _dead;

    protected override void OnEnable()
    {
        // A reused (pooled) object comes back alive and whole.
        if (!_dead) return;
        _dead = false;
        HP = MaxHP;
    }

    public void ApplyDamage(int damage)
    {
        if (_dead) return;
        HP -= damage;
        if (HP > 0) return;
        HP = 0;
        _dead = true;
        if (DeadEffect != null) Clone(DeadEffect, Transform.Position, Transform.Rotation);
        if (DestroyOnDead) Destroy(SceneObject);
    }
}
