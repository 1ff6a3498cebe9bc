using Rotorhawk.Engine;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// A HUD counter that tokens reach by name: one per world, <see cref="instance"/>, the latest one created there.
/// It leaves its world's slot when destroyed, so nothing calls a dead counter.
/// </summary>
public abstract class HudCounter<TSelf> : Behaviour where TSelf : HudCounter<TSelf>
{
    /// <summary>The current world's counter (one per world: a second world never sees it).</summary>
    public static TSelf? instance
    {
        get => Runtime.CurrentOrNull?.Service<TSelf>();
        set => Runtime.CurrentOrNull?.SetService(value);
    }

    protected override void OnCreate() => World.SetService((TSelf)this);

    protected override void OnDestroyed() => World.ClearService((TSelf)this);
}
