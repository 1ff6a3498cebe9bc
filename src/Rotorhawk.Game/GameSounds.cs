using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game;

/// <summary>
/// The game's built-in sounds, made from noise, sine sweeps and envelopes, so that the game has its motor, shots
/// and blasts without any sound files. <see cref="GameSetup.Register"/> hands them to the engine.
/// </summary>
public static class GameSounds
{
    private const int SampleRate = AudioSynth.SampleRate;

    /// <summary>Registers every recipe under its name ("motor" is played as "synth:motor").</summary>
    public static void Register()
    {
        AudioSynth.Register("motor", Motor);
        AudioSynth.Register("gunshot", Gunshot);
        AudioSynth.Register("rocket", Rocket);
        AudioSynth.Register("explosion", Explosion);
        AudioSynth.Register("impact", Impact);
        AudioSynth.Register("reload", Reload);
        AudioSynth.Register("empty", Empty);
        AudioSynth.Register("beep", Beep);
        AudioSynth.Register("scream", Scream);
        AudioSynth.Register("voice", Voice);
    }

    // A tiny repeatable noise source: the clips are the same on every run.
    private struct Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Rotor buzz: 110 Hz harmonics with a 30 Hz blade beat, a 0.9 s loop that repeats without a click.</summary>
    private static float[] Motor()
    {
        var s = Buffer(1f);
        var n = new Noise(7);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(TwoPi * 110 * t) * 0.5f + MathF.Sin(TwoPi * 220 * t) * 0.3f + MathF.Sin(TwoPi * 330 * t) * 0.15f + MathF.Sin(TwoPi * 440 * t) * 0.08f;
            float beat = 0.7f + 0.3f * MathF.Sin(TwoPi * 30 * t);
            lp += (n.Next() - lp) * 0.08f;
            s[i] = tone * beat + lp * 0.6f;
        }
        // Blend the ends of the noise so the loop point is silent to the ear.
        // A tenth of a second holds whole cycles of every tone above, so only the noise needs blending.
        int fade = SampleRate / 10;
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            s[i] = s[i] * w + s[s.Length - fade + i] * (1f - w);
        }
        Array.Resize(ref s, s.Length - fade);
        return s;
    }

    private static float[] Gunshot()
    {
        var s = Buffer(0.28f);
        var n = new Noise(11);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += (n.Next() - lp) * 0.5f;
            float crack = lp * MathF.Exp(-t / 0.035f);
            float f = 50f + 110f * MathF.Exp(-t / 0.03f);
            phase += TwoPi * f / SampleRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
            s[i] = crack * 0.9f + thump * 0.8f;
        }
        return s;
    }

    private static float[] Rocket()
    {
        var s = Buffer(1.2f);
        var n = new Noise(23);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Math.Min(1f, t / 0.08f) * MathF.Exp(-t / 0.6f);
            lp += (n.Next() - lp) * 0.12f;
            phase += TwoPi * (320f - 170f * t / 1.2f) / SampleRate;
            s[i] = (lp * 1.2f + MathF.Sin(phase) * 0.25f) * env;
        }
        return s;
    }

    private static float[] Explosion()
    {
        var s = Buffer(1.6f);
        var n = new Noise(31);
        float lp = 0f, lp2 = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The blast darkens as it fades: the filter closes over time.
            float cutoff = 0.02f + 0.3f * MathF.Exp(-t / 0.15f);
            lp += (n.Next() - lp) * cutoff;
            lp2 += (lp - lp2) * cutoff;
            phase += TwoPi * (30f + 40f * MathF.Exp(-t / 0.2f)) / SampleRate;
            float env = Math.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.45f);
            s[i] = (lp2 * 3f + MathF.Sin(phase) * 0.6f) * env;
        }
        return s;
    }

    private static float[] Impact()
    {
        var s = Buffer(0.16f);
        var n = new Noise(41);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = n.Next() * MathF.Exp(-t / 0.012f) * 0.7f + MathF.Sin(TwoPi * 380 * t) * MathF.Exp(-t / 0.04f);
        }
        return s;
    }

    private static void Click(float[] s, float at, float freq, float decay, float gain, uint seed)
    {
        var n = new Noise(seed);
        int start = (int)(at * SampleRate);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float e = MathF.Exp(-t / decay);
            if (e < 1e-4f) break;
            s[i] += (MathF.Sin(TwoPi * freq * t) * 0.7f + n.Next() * 0.5f) * e * gain;
        }
    }

    private static float[] Reload()
    {
        var s = Buffer(0.55f);
        Click(s, 0.0f, 2200f, 0.012f, 0.8f, 51);
        Click(s, 0.05f, 900f, 0.02f, 0.5f, 52);
        Click(s, 0.32f, 2600f, 0.015f, 1f, 53);
        return s;
    }

    private static float[] Empty()
    {
        var s = Buffer(0.12f);
        Click(s, 0f, 1800f, 0.008f, 1f, 61);
        return s;
    }

    private static float[] Beep()
    {
        var s = Buffer(0.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Math.Min(1f, Math.Min(t, 0.2f - t) / 0.01f);
            s[i] = MathF.Sin(TwoPi * 880 * t) * env;
        }
        return s;
    }

    private static float[] Scream()
    {
        var s = Buffer(0.9f);
        var n = new Noise(71);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 900f - 350f * t / 0.9f + 25f * MathF.Sin(TwoPi * 7f * t);
            phase += TwoPi * f / SampleRate;
            float tone = MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase) + 0.2f * MathF.Sin(3f * phase);
            float env = Math.Min(1f, t / 0.05f) * Math.Min(1f, (0.9f - t) / 0.25f);
            s[i] = (tone * 0.8f + n.Next() * 0.12f) * env;
        }
        return s;
    }

    /// <summary>A radio-style murmur: a buzzing glottal tone through two moving formants, in syllables.</summary>
    private static float[] Voice()
    {
        var s = Buffer(0.85f);
        Span<float> f1 = stackalloc float[] { 700f, 400f, 600f, 300f };
        Span<float> f2 = stackalloc float[] { 1200f, 2000f, 1000f, 2300f };
        float phase = 0f;
        float a1 = 0, b1 = 0, a2 = 0, b2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            int syl = Math.Min(3, (int)(t / 0.2125f));
            float pitch = 130f + 20f * MathF.Sin(TwoPi * 1.3f * t);
            phase += pitch / SampleRate;
            if (phase >= 1f) phase -= 1f;
            float glottal = phase * 2f - 1f;
            float y1 = Resonate(glottal, f1[syl], ref a1, ref b1);
            float y2 = Resonate(glottal, f2[syl], ref a2, ref b2);
            float within = (t % 0.2125f) / 0.2125f;
            float env = MathF.Sin(MathF.PI * within);
            s[i] = (y1 + 0.6f * y2) * env;
        }
        return s;
    }

    // Two-pole resonator at a centre frequency: enough to colour a buzz into a vowel.
    private static float Resonate(float x, float freq, ref float y1, ref float y2)
    {
        const float r = 0.97f;
        float c = 2f * r * MathF.Cos(TwoPi * freq / SampleRate);
        float y = x * (1f - r) + c * y1 - r * r * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}
