using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// A launcher of the weapon package: fires its own projectile template from the pool library, no faster than its
/// fire interval, from a magazine that reloads when empty. Selectors switch it on and off with Active.
/// </summary>
public class WeaponLauncher : Behaviour
{
    public List<string> TargetTag = new() { "Enemy" };
    public bool Active;
    public bool ShowCrosshair;
    /// <summary>Projectile template; its name is the pool key.</summary>
    public SceneObject? Missile;
    /// <summary>Muzzle; the launcher's own transform when unset.</summary>
    public Transform? MissileOuter;
    public float FireRate = 0.2f;
    public int AmmoMax = 20;
    public float ReloadTime = 2f;
    public string SoundFire = "synth:rocket";
    public string SoundReload = "synth:reload";

    private float _nextFire;
    private int _ammo = -1;
    private bool _reloading;
    private float _reloadDone;
    private AudioSource? _audio;

    public int Ammo => _ammo < 0 ? AmmoMax : _ammo;
    public bool IsReloading => _reloading;

    protected override void OnCreate()
    {
        _audio = GetComponent<AudioSource>();
        if (_ammo < 0) _ammo = AmmoMax;
    }

    protected override void OnTick()
    {
        if (_reloading && Time.Time >= _reloadDone)
        {
            _reloading = false;
            _ammo = AmmoMax;
        }
        if (Active && ShowCrosshair) DrawCrosshair();
    }

    /// <summary>A small cross at the centre of the screen, where the selected launcher points.</summary>
    private void DrawCrosshair()
    {
        var centre = Input.ScreenSize * 0.5f;
        Overlay.Label(new Rect(centre.X - 6f, centre.Y - 10f, 12f, 20f), "+");
    }

    /// <summary>One shot if the interval has passed and the magazine is not being reloaded.</summary>
    public void Shoot()
    {
        if (_ammo < 0) _ammo = AmmoMax;
        if (_reloading || !(Time.Time > _nextFire) || Missile == null) return;
        if (_ammo <= 0) { StartReload(); return; }
        _nextFire = Time.Time + FireRate;
        _ammo--;
        var muzzle = MissileOuter ?? Transform;
        var shot = ObjectPoolManager.Instance.Acquire(Missile.Name, muzzle.Position, muzzle.Rotation);
        var carrier = shot?.GetComponent<WeaponDamageCarrier>();
        if (carrier != null) carrier.TargetTag = TargetTag;
        if (_audio != null && SoundFire.Length > 0) _audio.PlayOneShot(SoundFire);
        if (_ammo == 0) StartReload();
    }

    private void StartReload()
    {
        _reloading = true;
        _reloadDone = Time.Time + ReloadTime;
        if (_audio != null && SoundReload.Length > 0) _audio.PlayOneShot(SoundReload);
    }
}
