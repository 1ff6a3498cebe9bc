using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// Smooth noise in about [-1, 1] that drifts along a random line through the noise field. A value kept in its
/// owner's field, so a shake that starts again makes no garbage.
/// </summary>
public struct Noise
{
    private Vector2 seed;
    private readonly float speed;

    public Noise(float speed)
    {
        var random = Runtime.Current.Random;
        float x = random.Value;
        float y = random.Value;
        seed = new Vector2(x, y);
        this.speed = speed;
    }

    public float Update()
    {
        seed += Vector2.One * (speed * Runtime.Current.Clock.Delta);
        return 2f * Perlin.Noise(seed.X, seed.Y) - 1f;
    }
}
