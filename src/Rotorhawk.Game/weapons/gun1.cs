using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>Fires pooled shots while "Fire1" is held.</summary>
public class gun1 : PooledGun
{
    protected override bool Triggered() => Input.GetButton("Fire1");
}
