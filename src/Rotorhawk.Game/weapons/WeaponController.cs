using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Weapons;

/// <summary>Fires a pooled shot every fireRate seconds, at most once a frame; the overshoot is dropped.</summary>
public class WeaponController : Behaviour
{
    public SceneObject? shot;
    public Transform? shotSpawn;
    public float fireRate;

    private float m_timer;
    private AudioSource? sound;

    protected override void OnCreate() => sound = GetComponent<AudioSource>();

    protected override void OnTick()
    {
        m_timer += Time.Delta;
        if (!(fireRate <= m_timer)) return;
        m_timer = 0f;
        ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}
