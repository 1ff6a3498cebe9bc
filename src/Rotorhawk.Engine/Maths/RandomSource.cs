using System.Numerics;

namespace Rotorhawk.Engine;

/// <summary>The game's one seedable source of random draws, so a seeded run repeats exactly.</summary>
public sealed class RandomSource
{
    private Random _rng;

    public RandomSource(int seed) { _rng = new Random(seed); }
    public RandomSource() { _rng = new Random(); }

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>An int from min up to, not including, max; equal bounds give the bound.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return _rng.Next(min, max);
    }

    /// <summary>A float from the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        float t = (float)(_rng.NextDouble() * (1.0 + 1e-7));
        if (t > 1f) t = 1f;
        return min + (max - min) * t;
    }

    public float Value => Range(0f, 1f);

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
