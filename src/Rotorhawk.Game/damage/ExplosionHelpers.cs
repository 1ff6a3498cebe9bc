using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

/// <summary>The push of an explosion: loose bodies in its sphere are thrown, with one of its sounds.</summary>
public class Explosion3 : Behaviour
{
    public int Force;
    public int Radius;
    public List<string> Sounds = new();

    private readonly List<Collider> _found = new();

    // Again at every acquisition from the pool: each reuse is a new blast.
    protected override void OnStart()
    {
        var p = Transform.Position;
        _found.Clear();
        Physics.OverlapSphere(p, Radius, _found);
        if (Sounds.Count > 0) AudioPlayer.PlayClipAtPoint(Sounds[Random.Range(0, Sounds.Count)], p);
        // A body with several colliders in the sphere is pushed once per collider.
        for (int i = 0; i < _found.Count; i++)
        {
            var body = _found[i].SceneObject.GetComponent<RigidBody>();
            body?.AddExplosionForce(Force, p, Radius, 3f);
        }
        _found.Clear();
    }
}

/// <summary>An impact sound for particle hits, at a random pitch so a spray does not drone.</summary>
public class playColosion : Behaviour
{
    public AudioSource? impa;

    protected override void OnParticleCollision(SceneObject other)
    {
        var source = SceneRef.Need(this, impa, nameof(impa));
        source.Pitch = Random.Range(1f, 1.9f);
        source.Play();
    }
}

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
