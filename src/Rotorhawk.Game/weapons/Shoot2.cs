using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>Clones its shot at the muzzle while "Fire1" is held (not pooled).</summary>
public class Shoot2 : PooledGun
{
    protected override bool Triggered() => Input.GetButton("Fire1");

    protected override void Fire()
    {
        Clone(shot!, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}
