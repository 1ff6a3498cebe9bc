using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// What the player's guns share: the shot template (its name is the pool key), the muzzle and the least time
/// between two shots.
/// </summary>
public abstract class PooledGun : Behaviour
{
    public SceneObject? shot;
    public Transform? shotSpawn;
    public float fireRate;

    /// <summary>Earliest game time of the next shot; zero, so the first shot is never held back.</summary>
    protected float nextFire;
    protected AudioSource? sound;

    protected override void OnCreate() => sound = GetComponent<AudioSource>();

    /// <summary>Whether this frame's input asks for a shot.</summary>
    protected abstract bool Triggered();

    protected override void OnTick()
    {
        if (!Triggered()) return;
        if (!(Time.Time > nextFire)) return;
        nextFire = Time.Time + fireRate;
        Fire();
    }

    protected virtual void Fire()
    {
        ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}
