using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// An explosion's flash: the light loses LightMult of intensity per second. A pooled flash gets its authored
/// intensity back whenever it is switched on again, so every reuse flashes.
/// </summary>
public class FlashLight2 : Behaviour
{
    public float LightMult = 2f;

    private Light? _light;
    private float _authoredIntensity;
    private bool _hasAuthored;

    protected override void OnEnable()
    {
        _light = GetComponent<Light>();
        if (_light == null) return;
        if (!_hasAuthored) { _authoredIntensity = _light.Intensity; _hasAuthored = true; }
        else _light.Intensity = _authoredIntensity;
    }

    protected override void OnTick()
    {
        if (_light == null || _light.IsDestroyed) return;
        _light.Intensity = MathF.Max(0f, _light.Intensity - LightMult * Time.Delta);
    }
}
