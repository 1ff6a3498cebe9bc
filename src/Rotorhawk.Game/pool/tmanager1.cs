using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>Plays one effect from the simple pool where it stands.</summary>
public class tmanager1 : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.ReuseObject(SceneRef.Need(this, cug, nameof(cug)), Transform.Position, Transform.Rotation);
}
