namespace Rotorhawk.Engine;

/// <summary>One key of a curve: a value at a time with the slopes on either side.</summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A value over time through keys, cubic Hermite between them and flat beyond the ends.</summary>
[Serializable]
public sealed class AnimationCurve
{
    /// <summary>Keys in time order.</summary>
    public List<Keyframe> keys = new();

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float s = (t - a.time) / span, s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * span * a.outTangent
             + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * span * b.inTangent;
    }
}
