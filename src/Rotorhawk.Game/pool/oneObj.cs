using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

// Scene pieces that fill the simple pool for one template at the start of a level.

public class oneObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 1);
}
