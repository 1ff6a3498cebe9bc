using System.Numerics;

namespace Rotorhawk.Engine.Rendering;

/// <summary>One live particle; positions are in world space, or in the emitter's frame for local simulation.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// Emits and simulates particles: a burst when played, a steady rate while playing, colour and size over life,
/// gravity, world or local simulation. The particles sit in one fixed array, so a frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    [SceneField] private bool playOnEnable = true;
    [SceneField] private bool loop = true;
    [SceneRange(0, 3600)]
    [SceneField] private float duration = 5f;
    [SceneRange(0, 100000, Why = "every particle is simulated and drawn each frame")]
    [SceneField] private float rate = 10f;
    [SceneRange(0, 100000, Why = "every particle is simulated and drawn each frame")]
    [SceneField] private int burst;
    [SceneRange(0, 3600)]
    [SceneField] private float lifetime = 1f;
    [SceneRange(-10000, 10000)]
    [SceneField] private float speed = 5f;
    [SceneRange(0, 10000)]
    [SceneField] private float size = 0.2f;
    [SceneRange(-1, 10000)]
    [SceneField] private float endSize = -1f;
    [SceneField] private float spread = 15f;
    [SceneField] private Color startColor = Color.White;
    [SceneField] private Color endColor = Color.White.WithAlpha(0f);
    [SceneRange(-1000, 1000)]
    [SceneField] private float gravity;
    [SceneField] private bool worldSpace = true;
    [SceneField] private bool collision;
    [SceneField] private int collisionMask = Rotorhawk.Engine.Physics.Layers.DefaultRaycastLayers;
    [SceneRange(0, 100000, Why = "every particle is simulated and drawn each frame")]
    [SceneField] private int maxParticles = 1000;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    // double: a second of 1/60 s frames must add up to exactly rate particles
    private double _elapsed, _emitDebt;
    private uint _rng;
    internal int _liveIndex = -1;

    public bool IsPlaying { get; private set; }
    public bool PlayOnEnable { get => playOnEnable; set => playOnEnable = value; }
    public bool Loop { get => loop; set => loop = value; }
    /// <summary>Seconds one cycle of emission lasts; a system that does not loop stops emitting after it.</summary>
    public float Duration { get => duration; set => duration = MathF.Max(0f, value); }
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get => rate; set => rate = MathF.Max(0f, value); }
    /// <summary>Particles emitted at once when the system starts playing.</summary>
    public int Burst { get => burst; set => burst = Math.Max(0, value); }
    public float Lifetime { get => lifetime; set => lifetime = value; }
    public float Speed { get => speed; set => speed = value; }
    public float Size { get => size; set => size = value; }
    /// <summary>Size at the end of life; negative keeps <see cref="Size"/> throughout.</summary>
    public float EndSize { get => endSize; set => endSize = value; }
    /// <summary>Half-angle in degrees of the cone around the emitter's forward axis that particles leave in.</summary>
    public float Spread { get => spread; set => spread = Math.Clamp(value, 0f, 180f); }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    /// <summary>Multiple of the world's gravity that pulls the particles.</summary>
    public float Gravity { get => gravity; set => gravity = value; }
    /// <summary>True: particles stay where they were emitted; false: they move with the emitter.</summary>
    public bool WorldSpace { get => worldSpace; set => worldSpace = value; }
    public bool Collision { get => collision; set => collision = value; }
    public int CollisionMask { get => collisionMask; set => collisionMask = value; }
    public int MaxParticles => maxParticles;

    /// <summary>
    /// The player's particle density thins out what looks only: a system whose particles collide (and may hurt)
    /// keeps every particle, so the setting never changes the game.
    /// </summary>
    private float Density => collision ? 1f : PlayerSettings.ParticleDensity;
    public int ParticleCount => _count;
    /// <summary>The live particles, oldest first is not guaranteed.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnCreate() => EnsureCapacity();

    // Pooled clones wait inactive until first used: size their buffer when they are made, not in play.
    protected internal override void OnCloned(Component source) => EnsureCapacity();

    // A system on an object that starts switched off (a wreck's smoke) is sized with the scene, not when it comes on.
    protected internal override void OnPrepare() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        RenderWorld.For(this)?.Add(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.For(this)?.Remove(this);
        IsPlaying = false;
        _count = 0;
    }

    /// <summary>Starts (or restarts) a cycle of emission with its burst.</summary>
    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0f;
        _emitDebt = 0f;
        if (burst > 0) Emit(Math.Max(1, (int)MathF.Round(burst * Density)));
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, as many as fit.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (count <= 0) return;
        Matrix4x4 frame = worldSpace && SceneObjectOrNull != null ? Transform.LocalToWorld : Matrix4x4.Identity;
        Quaternion rot = worldSpace && SceneObjectOrNull != null ? Transform.Rotation : Quaternion.Identity;
        int n = Math.Min(count, _particles.Length - _count);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = Vector3.Transform(Vector3.Zero, frame);
            p.Velocity = Vector3.Transform(RandomDirection(), rot) * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, lifetime);
        }
    }

    protected internal override void OnLateTick() => Simulate(Time.Delta);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || (!IsPlaying && _count == 0)) return;
        if (IsPlaying)
        {
            double emitTime = dt;
            if (!loop && _elapsed + dt > duration) emitTime = Math.Max(0.0, duration - _elapsed);
            _elapsed += dt;
            if (loop && duration > 0f && _elapsed >= duration) _elapsed -= duration;
            _emitDebt += rate * Density * emitTime;
            int whole = (int)(_emitDebt + 1e-6);
            if (whole > 0) { _emitDebt -= whole; Emit(whole); }
            if (!loop && _elapsed >= duration - 1e-6) IsPlaying = false;
        }

        var rt = SceneObjectOrNull?.Runtime;
        Vector3 g = rt != null ? rt.Physics.Gravity * gravity : Vector3.Zero;
        if (!worldSpace && rt != null && g != Vector3.Zero)
            g = Transform.InverseTransformDirection(g);
        // Colliding particles cast their move against the mask; a hit ends the particle and tells the collider.
        bool casts = collision && rt != null && _count > 0;
        Matrix4x4 toWorld = casts && !worldSpace ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            var from = p.Position;
            p.Position += p.Velocity * dt;
            if (casts)
            {
                var a = worldSpace ? from : Vector3.Transform(from, toWorld);
                var b = worldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                if (rt!.Physics.ParticleStep(a, b, collisionMask, SceneObject, out _))
                {
                    p = _particles[--_count];
                    continue;
                }
            }
            i++;
        }
    }

    /// <summary>The colour a particle shows at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Age / p.Lifetime);

    public float SizeOf(in Particle p) => endSize < 0f ? size : size + (endSize - size) * Mathx.Clamp01(p.Age / p.Lifetime);

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
        if (_rng == 0) _rng = (uint)(SceneObjectOrNull?.Id ?? 1) * 2654435761u | 1u;
    }

    private float NextFloat()
    {
        // xorshift: particles draw from their own stream so effects never shift the game's seeded draws
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomDirection()
    {
        float cosMax = MathF.Cos(spread * Mathx.Deg2Rad);
        float z = 1f - NextFloat() * (1f - cosMax);
        float phi = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
