using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// The half-second grace of pooled targets: the listed behaviours (guns, chasers) stay off until a fresh unit
/// has settled where the pool put it. A delayed call rather than a routine, so an acquisition makes no garbage.
/// </summary>
internal sealed class PooledGrace
{
    public const float Seconds = 0.5f;
    public const string EndMethod = "EndGrace";
    private float _due;
    private bool _waiting;

    /// <summary>Switches the behaviours off and arms the call that brings them back; the owner has an EndGrace().</summary>
    public void Begin(Component owner, List<Behaviour>? behaviours)
    {
        DamageFx.SetEnabled(behaviours, false);
        _waiting = true;
        _due = OwnWorld.Of(owner).Clock.Time + Seconds;
        owner.CallLater(EndMethod, Seconds);
    }

    /// <summary>
    /// The pool switches on every behaviour of an instance it hands out after the enable events ran, and only
    /// then re-runs start logic; switching the list off again there keeps the grace whatever the component order.
    /// </summary>
    public void Hold(List<Behaviour>? behaviours)
    {
        if (_waiting) DamageFx.SetEnabled(behaviours, false);
    }

    /// <summary>
    /// Ends the grace armed by the latest enable event. A call left over from an earlier enable, or one that
    /// comes while the unit is back in the pool, does nothing, as a routine would have ended with the object.
    /// </summary>
    public void End(Component owner, List<Behaviour>? behaviours)
    {
        if (!_waiting || !owner.SceneObject.ActiveInHierarchy || OwnWorld.Of(owner).Clock.Time < _due) return;
        _waiting = false;
        DamageFx.SetEnabled(behaviours, true);
    }
}
