using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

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
