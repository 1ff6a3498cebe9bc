using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>Fires pooled shots while Space is held on the input facade; silent.</summary>
public class gun1Cf2 : PooledGun
{
    protected override bool Triggered() => InputFacade.GetKey(KeyCode.Space);

    protected override void Fire()
        => ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
}
