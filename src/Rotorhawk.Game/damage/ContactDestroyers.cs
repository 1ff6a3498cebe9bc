using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

// Trigger volumes that take what touches them out of play: effects from the pool library where things meet,
// and everything involved goes back to its pool.

/// <summary>A projectile that bursts on any contact.</summary>
public class DestroyBulletByContact : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}

/// <summary>The play-area volume: whatever leaves it goes back to its pool.</summary>
public class DestroyByBoundary : Behaviour
{
    protected override void OnTriggerExit(Collider other) => DamageFx.Release(other.SceneObject);
}

/// <summary>A hazard that bullets shoot down; it takes whatever touches it along.</summary>
public class DestroyByBullet : Behaviour
{
    public SceneObject? playerExplosion;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Bullet")) DamageFx.PoolEffect(playerExplosion, other.Transform);
        DamageFx.Release(other.SceneObject);
        DamageFx.Release(SceneObject);
    }
}

/// <summary>A hazard of the wave controller: it scores when shot and ends the game when it reaches the player.</summary>
public class DestroyByContact : Behaviour
{
    public SceneObject? explosion;
    public SceneObject? playerExplosion;
    public int scoreValue;
    private GameController? gameController;

    // Again at every acquisition: the pool re-runs start logic, so a hazard finds the controller of the current scene.
    protected override void OnStart()
    {
        gameController = World.FindWithTag("GameController")?.GetComponent<GameController>();
        if (gameController == null) Log.Info("Cannot find 'GameController' script");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (hit.CompareTag("Boundary") || hit.CompareTag("Enemy")) return;
        DamageFx.PoolEffect(explosion, Transform);
        if (hit.CompareTag("Player"))
        {
            DamageFx.PoolEffect(playerExplosion, other.Transform);
            gameController?.GameOver();
        }
        gameController?.AddScore(scoreValue);
        DamageFx.Release(hit);
        DamageFx.Release(SceneObject);
    }
}

/// <summary>As <see cref="DestroyByContact"/> without score or game over.</summary>
public class DestroyByContact_r : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (hit.CompareTag("Boundary") || hit.CompareTag("Enemy")) return;
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(hit);
        DamageFx.Release(SceneObject);
    }
}

/// <summary>Bursts on contact and leaves the other object in play.</summary>
public class Destroyother : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("Boundary")) return;
        DamageFx.PoolEffect(explosion, Transform);
        DamageFx.Release(SceneObject);
    }
}
