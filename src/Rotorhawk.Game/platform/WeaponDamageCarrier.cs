using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// Base of everything that carries damage for the weapon package: how much, and which tags count as targets.
/// Launchers hand their target tags to the projectiles they fire.
/// </summary>
public class WeaponDamageCarrier : Behaviour
{
    public int Damage = 20;
    public List<string> TargetTag = new() { "Enemy" };

    /// <summary>True when <paramref name="tag"/> is one of the target tags.</summary>
    public bool IsTarget(string tag)
    {
        var tags = TargetTag;
        if (tags == null) return false;
        for (int i = 0; i < tags.Count; i++)
            if (tags[i] == tag) return true;
        return false;
    }
}
