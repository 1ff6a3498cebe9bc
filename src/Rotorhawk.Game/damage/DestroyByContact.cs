using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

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
