/*
 * Makes a ten-clone pool at start, unless tank already has one.
 */
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

public class tenObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 10);
}
