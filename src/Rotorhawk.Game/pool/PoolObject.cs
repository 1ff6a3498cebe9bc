using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>Base for templates of the simple pool that want to know when they are restarted.</summary>
public class PoolObject : Behaviour
{
    /// <summary>Called after the object was restarted at its new place.</summary>
    public virtual void OnObjectReuse() { }

    /// <summary>Takes the object out of play; the pool restarts it on a later reuse.</summary>
    protected void Destroy() => SceneObject.SetActive(false);
}
