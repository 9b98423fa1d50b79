/*
 * Fills sample buffers from formulas instead of loading recordings. Register pairs each public
 * name with a factory, so a buffer is computed only when AudioClips runs that factory. The
 * generators share nothing but Rate, and the noisy ones seed their own Random with a constant, so
 * a sound comes out the same on every run.
 */
using Kalvora.Platform.Audio;

namespace Kalvora.Archery;

/// <summary>The archery game's sounds, synthesized the first time they are played.</summary>
public static class ArcherySound
{
    const int Rate = 44100;
    public const string Pull = "Sound/archery_pull", Shoot = "Sound/archery_shoot", Hit = "Sound/archery_hit", IceHit = "Sound/archery_ice",
        Boom = "Sound/archery_boom", Frost = "Sound/archery_frost", Crash = "Sound/archery_crash", Target = "Sound/archery_target";

    public static void Register()
    {
        AudioClips.Register(Pull, () => new AudioClip("archery_pull", Creak()));
        AudioClips.Register(Shoot, () => new AudioClip("archery_shoot", Twang()));
        AudioClips.Register(Hit, () => new AudioClip("archery_hit", Thud(0.18f, 160f)));
        AudioClips.Register(IceHit, () => new AudioClip("archery_ice", Chime(0.35f, 1800f)));
        AudioClips.Register(Boom, () => new AudioClip("archery_boom", Noise(0.9f, 4f, 0.12f)));
        AudioClips.Register(Frost, () => new AudioClip("archery_frost", Noise(0.6f, 6f, 0.6f)));
        AudioClips.Register(Crash, () => new AudioClip("archery_crash", Noise(0.8f, 5f, 0.25f)));
        AudioClips.Register(Target, () => new AudioClip("archery_target", Chime(0.6f, 880f)));
    }

    static float[] Creak()
    {
        var s = new float[(int)(Rate * 0.35f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch glides faster than f suggests, because f is multiplied by t again: the
            // phase 90t + 60t² sounds at 90 + 120t, so 90 Hz rises to 132 Hz at 0.35 s.
            float f = 90f + 60f * t;
            // The 23 Hz factor swings the loudness between 0.2 and 1, and the ramp reaches full
            // level after 0.05 s, so the sound starts without a click.
            s[i] = 0.18f * MathF.Sin(MathF.Tau * f * t) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 23f * t)) * MathF.Min(1f, t * 20f) * MathF.Exp(-t * 3f);
        }
        return s;
    }

    static float[] Twang()
    {
        var s = new float[(int)(Rate * 0.3f)];
        var random = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float whoosh = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 14f) * 0.25f;
            // Tone and whoosh peak at 0.4 and 0.25, so their sum stays inside the -1 to 1 range.
            s[i] = 0.4f * MathF.Sin(MathF.Tau * (220f - 80f * t) * t) * MathF.Exp(-t * 16f) + whoosh;
        }
        return s;
    }

    static float[] Thud(float seconds, float freq)
    {
        var s = new float[(int)(Rate * seconds)];
        var random = new Random(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The heard pitch is freq * (1 - 2t): 160 Hz falls to about 102 Hz at 0.18 s. Past 0.5
            // s it would climb again, so keep the sound shorter.
            s[i] = 0.55f * MathF.Sin(MathF.Tau * freq * (1 - t) * t) * MathF.Exp(-t * 22f) + 0.2f * (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 60f);
        }
        return s;
    }

    static float[] Chime(float seconds, float freq)
    {
        var s = new float[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The second partial, at 2.7 times the pitch, is not a whole multiple, which gives the
            // metallic ring.
            s[i] = 0.22f * MathF.Exp(-t * 9f) * (MathF.Sin(MathF.Tau * freq * t) + 0.5f * MathF.Sin(MathF.Tau * freq * 2.7f * t));
        }
        return s;
    }

    static float[] Noise(float seconds, float decay, float smooth)
    {
        var random = new Random(9);
        var s = new float[(int)(Rate * seconds)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A one-pole low-pass: low moves by the fraction smooth towards each new random value.
            // At 1 the noise passes unchanged; 0.12 leaves a dull rumble.
            low += ((float)(random.NextDouble() * 2 - 1) - low) * smooth;
            s[i] = 0.6f * low * MathF.Exp(-t * decay) + 0.3f * MathF.Sin(MathF.Tau * (70f - 30f * t) * t) * MathF.Exp(-t * decay * 1.5f);
        }
        return s;
    }
}
