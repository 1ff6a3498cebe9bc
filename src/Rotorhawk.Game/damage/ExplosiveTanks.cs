using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

// The exploding vehicles. They share one damage entry, TDamage: below 0 a vehicle detonates once in its life,
// placing its explosion from the pool library, and then each member leaves its own aftermath. Bullets reach
// TDamage through a TDamageReceiver on the vehicle's collider (see docs/damage.md).

/// <summary>The core every exploding vehicle shares: health, the pooled explosion and the once-only flag.</summary>
public abstract class ExplosiveTankBase : Behaviour
{
    public float health = 50f;
    public SceneObject? explosion;
    /// <summary>Never cleared: a wreck detonates once in its life.</summary>
    [NotSceneField] public bool exploded;

    public void TDamage(float damage)
    {
        health -= damage;
        if (health < 0f && !exploded)
        {
            exploded = true;
            DamageFx.PoolEffect(explosion, Transform);
            Aftermath();
        }
    }

    protected abstract void Aftermath();

    protected void CloneScore(SceneObject? score)
    {
        if (score != null) Clone(score, Transform.Position, Transform.Rotation);
    }
}

public class ExplosiveTank : ExplosiveTankBase
{
    protected override void Aftermath() => Destroy(SceneObject);
}

public class ExplosiveTank1 : ExplosiveTankBase
{
    public SceneObject? smoke;
    public SceneObject? score;

    protected override void Aftermath()
    {
        DamageFx.Switch(smoke, true);
        CloneScore(score);
        Destroy(SceneObject);
    }
}

/// <summary>Stays as a smoking wreck.</summary>
public class ExplosiveTank2 : ExplosiveTankBase
{
    public SceneObject? smoke;
    public SceneObject? smoke2;
    public SceneObject? score;

    protected override void Aftermath()
    {
        CloneScore(score);
        DamageFx.Switch(smoke, false);
        DamageFx.Switch(smoke2, true);
    }
}

/// <summary>
/// A vehicle that swaps its live model for the burnt-out one: the live model, its collider and the scripts
/// named go, and the wreck shows. Members differ in what becomes of the rigid body.
/// </summary>
public abstract class WreckSwapTank : ExplosiveTankBase
{
    public SceneObject? oldTank;
    public SceneObject? newTank;
    public Collider? colid;
    public Behaviour? destroyScript;
    public Behaviour? destroyScript2;
    public SceneObject? score;

    /// <summary>Runs after the live model is queued for removal and before its collider is.</summary>
    protected virtual void LeaveBody() { }

    protected sealed override void Aftermath()
    {
        CloneScore(score);
        Destroy(newTank);
        LeaveBody();
        Destroy(colid);
        Destroy(destroyScript);
        Destroy(destroyScript2);
        SceneRef.Need(this, oldTank, nameof(oldTank)).SetActive(true);
    }
}

/// <summary>Swaps its live model for the burnt-out one and stops being a body: it stays as scenery.</summary>
public class ExplosiveTank3 : WreckSwapTank
{
    public RigidBody? rigid;

    protected override void LeaveBody() => Destroy(rigid);
}

/// <summary>As <see cref="ExplosiveTank3"/>, but the wreck keeps its rigid body and can still be pushed about.</summary>
public class ExplosiveTank4 : WreckSwapTank { }

/// <summary>Gone, leaving a smoke column from the simple pool where it stood.</summary>
public class ExplosiveTank5 : ExplosiveTankBase
{
    public SceneObject? smokeOtherPool;

    protected override void Aftermath()
    {
        DamageFx.SimpleEffect(smokeOtherPool, Transform);
        Destroy(SceneObject);
    }
}

public class ExplosiveTanknoScore : ExplosiveTankBase
{
    public SceneObject? smoke;

    protected override void Aftermath()
    {
        DamageFx.Switch(smoke, true);
        Destroy(SceneObject);
    }
}
