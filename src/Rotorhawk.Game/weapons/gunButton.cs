using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>Fires one pooled shot per call of <see cref="shootGun1"/>, bound to a UI button.</summary>
public class gunButton : Behaviour
{
    public SceneObject? shot;
    public Transform? shotSpawn;
    /// <summary>Kept for scene data; a button press always fires.</summary>
    public float fireRate;

    private AudioSource? sound;

    protected override void OnCreate() => sound = GetComponent<AudioSource>();

    public void shootGun1()
    {
        ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}
