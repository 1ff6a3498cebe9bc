using Rotorhawk.Engine;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// Base of everything that carries damage for the weapon package: how much, and which tags count as targets.
/// Launchers hand their target tags to the projectiles they fire.
/// </summary>
public class WeaponDamageCarrier : Behaviour
{
    public int Damage = 20;
    /// <summary>
    /// The message a hit sends with <see cref="Damage"/>, as the float the receivers take (an int receiver gets it
    /// back whole). Kept as data, so the scene resolves it for every receiver while it loads instead of at the first
    /// hit of play.
    /// </summary>
    public string DamageMessage = "ApplyDamage";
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
