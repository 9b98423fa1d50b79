/*
 * Computes three kinds of waveform as mono sample arrays and registers them under the public keys.
 * Register passes factories, so no samples are computed at registration; each factory calls Pop,
 * Crunch or Fanfare when AudioClips runs it.
 */
using Kalvora.Platform.Audio;

namespace Kalvora.Tower;

/// <summary>The tower game's sounds, synthesized the first time they are played.</summary>
public static class TowerSound
{
    const int Rate = 44100;
    public const string Jump = "Sound/tower_jump", Smash = "Sound/tower_smash", Lose = "Sound/tower_lose", Win = "Sound/tower_win";

    public static void Register()
    {
        AudioClips.Register(Jump, () => new AudioClip("tower_jump", Pop()));
        AudioClips.Register(Smash, () => new AudioClip("tower_smash", Crunch(0.28f, 11)));
        AudioClips.Register(Lose, () => new AudioClip("tower_lose", Crunch(0.7f, 3)));
        AudioClips.Register(Win, () => new AudioClip("tower_win", Fanfare()));
    }

    /// <summary>
    /// A sine under a fast decay; the frequency factor starts at 1120 and sinks towards 220, which
    /// makes the falling blip.
    /// </summary>
    static float[] Pop()
    {
        var s = new float[(int)(Rate * 0.12f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = 0.45f * MathF.Exp(-t * 38f) * MathF.Sin(MathF.Tau * (220f + 900f * MathF.Exp(-t * 30f)) * t);
        }
        return s;
    }

    /// <summary>
    /// The fixed seed repeats the same noise on each call. A larger decay fades the noise sooner,
    /// while the thump keeps its own rate of 9.
    /// </summary>
    static float[] Crunch(float seconds, float decay)
    {
        var random = new Random(7);
        var s = new float[(int)(Rate * seconds)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += (noise - low) * 0.18f;
            float thump = MathF.Sin(MathF.Tau * (120f - 60f * t) * t) * MathF.Exp(-t * 9f);
            s[i] = 0.55f * (low * 1.6f * MathF.Exp(-t * decay) + thump * 0.8f);
        }
        return s;
    }

    /// <summary>
    /// Notes start 0.1 s apart and ring to the end, so they add up; four peaks of 0.16 * 1.3 reach
    /// at most 0.832, below 1.
    /// </summary>
    static float[] Fanfare()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var s = new float[(int)(Rate * 0.9f)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(Rate * 0.1f * n);
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)Rate;
                s[i] += 0.16f * MathF.Exp(-t * 4f) * (MathF.Sin(MathF.Tau * notes[n] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[n] * 2 * t));
            }
        }
        return s;
    }
}
