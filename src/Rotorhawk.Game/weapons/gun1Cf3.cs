using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Weapons;

/// <summary>A particle gun: while Space is held it restarts its muzzle particles, which do the damage by colliding.</summary>
public class gun1Cf3 : Behaviour
{
    public AudioSource? audioSource;
    public float fireRate;
    public ParticleSystem? fireMuzzle;

    private float nextFire;

    protected override void OnTick()
    {
        if (InputFacade.GetKey(KeyCode.Space) && Time.Time > nextFire) Shoot();
    }

    public void Shoot()
    {
        nextFire = Time.Time + fireRate;
        audioSource!.Play();
        fireMuzzle!.Stop();
        fireMuzzle.Play();
    }
}
