using System.Numerics;

namespace Rotorhawk.Engine.Rendering;

/// <summary>Emits and simulates particles (play, stop, rate and bursts); drawn by the window host.</summary>
public sealed class ParticleSystem : Component
{
    [SceneField] private bool playOnEnable = true;
    [SceneField] private bool loop = true;
    [SceneField] private float duration = 5f;
    [SceneField] private float rate = 10f;
    [SceneField] private int burst;
    [SceneField] private float lifetime = 1f;
    [SceneField] private float speed = 5f;
    [SceneField] private float size = 0.2f;
    [SceneField] private Color startColor = Color.White;
    [SceneField] private Color endColor = Color.White.WithAlpha(0f);
    [SceneField] private float gravity;
    [SceneField] private bool worldSpace = true;
    [SceneField] private bool collision;
    [SceneField] private int collisionMask = Rotorhawk.Engine.Physics.Layers.DefaultRaycastLayers;
    [SceneField] private int maxParticles = 1000;

    public bool IsPlaying { get; private set; }
    public bool Loop { get => loop; set => loop = value; }
    public float Rate { get => rate; set => rate = value; }
    public int Burst { get => burst; set => burst = value; }
    public float Lifetime { get => lifetime; set => lifetime = value; }
    public float Speed { get => speed; set => speed = value; }
    public float Size { get => size; set => size = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public bool Collision { get => collision; set => collision = value; }
    public int CollisionMask { get => collisionMask; set => collisionMask = value; }
    public int ParticleCount { get; private set; }

    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void Clear() => ParticleCount = 0;
    public void Emit(int count) => ParticleCount = Math.Min(maxParticles, ParticleCount + Math.Max(0, count));
}
