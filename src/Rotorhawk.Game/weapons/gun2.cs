using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>One pooled shot per press of "Fire1", however long it is held.</summary>
public class gun2 : PooledGun
{
    protected override bool Triggered() => Input.GetButtonDown("Fire1");
}
