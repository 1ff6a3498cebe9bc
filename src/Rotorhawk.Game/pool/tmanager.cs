/*
 * Makes a three-clone pool at start, unless cug already has one.
 */
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

public class tmanager : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, cug, nameof(cug)), 3);
}
