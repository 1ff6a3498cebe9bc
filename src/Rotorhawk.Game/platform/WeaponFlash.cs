using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// A short flash where a shot leaves or lands: a light and a particle burst on FlashObject. It goes off when a
/// pooled shot is handed out (its start logic) or an effect is reused, and while lit the flash object holds the
/// world position it went off at, so a flash riding on a fast projectile stays at the muzzle.
/// </summary>
public class WeaponFlash : PoolObject
{
    public Transform? FlashObject;
    public float FlashTime = 0.06f;

    private Light? _light;
    private ParticleSystem? _particles;
    private float _darkAt;
    private Vector3 _at, _home;
    private bool _lit;

    protected override void OnCreate()
    {
        var target = (FlashObject ?? Transform).SceneObject;
        _light = target.GetComponent<Light>();
        _particles = target.GetComponent<ParticleSystem>();
        if (_light != null) _light.Enabled = false;
        if (FlashObject != null) _home = FlashObject.LocalPosition;
    }

    protected override void OnStart() => Flash();

    public override void OnObjectReuse() => Flash();

    protected override void OnDisable() => Darken();

    /// <summary>Lights up once; the second start a pooled object gets on its first use is ignored while lit.</summary>
    public void Flash()
    {
        if (_lit) return;
        _lit = true;
        _darkAt = Time.Time + FlashTime;
        var target = FlashObject ?? Transform;
        _at = target.Position;
        if (_light != null) _light.Enabled = true;
        if (_particles != null) { _particles.Stop(); _particles.Play(); }
    }

    protected override void OnLateTick()
    {
        if (!_lit) return;
        if (Time.Time >= _darkAt) Darken();
        else if (FlashObject != null) FlashObject.Position = _at;
    }

    private void Darken()
    {
        if (_lit && FlashObject != null) FlashObject.LocalPosition = _home;
        _lit = false;
        if (_light != null) _light.Enabled = false;
    }
}
