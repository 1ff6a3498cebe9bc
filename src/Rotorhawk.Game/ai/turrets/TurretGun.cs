using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The modular turret's gun: a least time between shots, a magazine and a reserve, and a timed reload when a
/// trigger pull finds the magazine empty. Its target is the player, found by tag at start.
/// </summary>
public abstract class TurretGun : Behaviour
{
    private TurretController? controller;
    private bool reloading;
    private double reloadDoneAt;
    private int reloadFrame;
    // Seconds since the last shot, counted up to just past the fire delay.
    private float time;

    public Transform? target;
    public ParticleSystem? fireMuzzle;
    public float fireDelay = 0.1f;
    public float range = 20f;
    public int ammo;
    public int magzineSize = 50;
    public int totalAmmo = 500;
    public float reloadTime = 2f;
    public float ammoDamage = 1f;

    internal bool Reloading => reloading;

    protected override void OnStart()
    {
        target = World.FindWithTag("Player")?.Transform;
        controller = GetComponent<TurretController>();
    }

    protected override void OnTick()
    {
        if (time <= fireDelay) time += Time.Delta;
        // A reload ends in the first frame after the one it began in that has reached its time.
        if (reloading && Time.FrameCount > reloadFrame && Time.TimeAsDouble >= reloadDoneAt) EndReload();
    }

    /// <summary>Trigger pull from the laser sight; an empty magazine starts a reload instead.</summary>
    public void Fire(Vector3 hitPoint, SceneObject hitObject)
    {
        if (reloading) return;
        if (ammo <= 0)
        {
            controller!._Audio!.Play_OutOfAmmo();
            Reload();
            return;
        }
        if (!(time > fireDelay)) return;
        Shot(hitPoint, hitObject);
    }

    /// <summary>Trigger pull from buttons and animation events: never reloads, and clicks when it cannot fire.</summary>
    public void Fire()
    {
        if (ammo > 0 && time > fireDelay) Shot(null, null);
        else controller!._Audio!.Play_OutOfAmmo();
    }

    private void Shot(Vector3? hitPoint, SceneObject? hitObject)
    {
        ammo--;
        time = 0f;
        if (fireMuzzle != null)
        {
            fireMuzzle.Stop();
            fireMuzzle.Play();
        }
        if (hitPoint.HasValue) OnHit(hitPoint.Value, hitObject!);
        controller!._Audio!.Play_Fire();
    }

    /// <summary>What a shot does to what the sight met, beyond the flash and the sound.</summary>
    protected virtual void OnHit(Vector3 hitPoint, SceneObject hitObject) { }

    private void Reload()
    {
        reloading = true;
        reloadDoneAt = Time.TimeAsDouble + reloadTime;
        reloadFrame = Time.FrameCount;
        controller!._Audio!.Play_Reload();
    }

    private void EndReload()
    {
        if (totalAmmo - magzineSize <= 0)
        {
            ammo = totalAmmo;
            totalAmmo = 0;
        }
        else
        {
            totalAmmo -= magzineSize;
            ammo = magzineSize;
        }
        reloading = false;
    }
}
