/*
 * Holds stateless helpers for clamping, interpolation, angles, stepping and damping. The clamped
 * blends and LerpAngle pass their factor through Clamp01, and angle work goes through Repeat and
 * then DeltaAngle. SmoothDamp keeps its only memory in the caller's velocity, so each smoothed
 * value needs a variable of its own. InputState steps its key axes with the scalar MoveTowards.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rotorhawk.Engine;

/// <summary>The game's shared scalar and vector helpers, with the exact formulas the behaviours are tuned against.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 10 with t 1.5 gives 15, where Lerp stops at 10.
    /// </summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Shortest signed difference from a to b in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat(b - a, 360f);
        // From 350 to 10, Repeat turns -340 into 20, which stays; from 10 to 350 it gives 340,
        // which becomes -20.
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The sum is not wrapped: halfway from 350 to 10 is 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Returning the target itself once it is within reach prevents overshoot and jitter around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // The zero-length test keeps the division below from producing NaN when maxDistance is
        // negative.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares avoids a root for short vectors, and a zero vector returns here before
        // the division.
        if (sq <= max * max) return v;
        return v / MathF.Sqrt(sq) * max;
    }

    /// <summary>
    /// The tolerance scales with the larger magnitude: about 0.001 at 1000. The tiny floor lets two
    /// zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Critically damped smoothing; <paramref name="velocity"/> persists between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates exp(-x), the decay over this step; dt 0 gives 1 and leaves the value in
        // place.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float output = target + (change + temp) * e;
        // Passed the target: the two differences have the same sign (zero has none).
        float before = target - current, after = output - target;
        if ((before > 0f && after > 0f) || (before < 0f && after < 0f))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        Vector3 output = target + (change + temp) * e;
        // A positive dot product means the step went beyond the target along the approach
        // direction.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>
    /// Midpoints go to the even digit (2.5 becomes 2 at 0 digits); MathF.Round throws for digits
    /// outside 0 to 6.
    /// </summary>
    public static Vector3 Round(Vector3 v, int digits)
        => new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
