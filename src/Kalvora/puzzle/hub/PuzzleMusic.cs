using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The puzzle hub's background music: a calm loop of plucked pentatonic phrases over soft bass notes,
/// synthesized once on a worker (it takes longer than start-up) and handed to the hub when it is ready.
/// </summary>
public static class PuzzleMusic
{
    public const string PATH = "Sound/puzzle_bg";
    const int Rate = 44100;
    const double Beat = 0.5;   // 120 beats a minute, eight bars of four

    static volatile bool s_ready;
    static int s_started;

    public static bool IsReady => s_ready;

    public static void Register() => AudioClips.Register(PATH, () => new AudioClip(PATH, Compose(), Rate));

    /// <summary>Starts the synthesis on a worker, once.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref s_started, 1) == 1) return;
        Task.Run(() =>
        {
            AudioClips.Load(PATH);
            s_ready = true;
        });
    }

    /// <summary>
    /// Makes the music on this thread, now, unless it is made already: for callers that must not depend on
    /// when a worker finishes (a test that counts what a frame allocates would see the music start mid-count).
    /// </summary>
    public static void PrepareNow()
    {
        Interlocked.Exchange(ref s_started, 1);
        if (s_ready) return;
        AudioClips.Load(PATH);
        s_ready = true;
    }

    // Scale degrees of C major pentatonic, two octaves from C4.
    static readonly int[] Scale = { 60, 62, 64, 67, 69, 72, 74, 76, 79, 81 };
    // One melody note per half beat, -1 a rest; four two-bar phrases.
    static readonly int[] Melody =
    {
        4, -1, 5, 6, 7, -1, 6, 5,   4, -1, 2, 3, 4, -1, -1, -1,
        3, -1, 4, 5, 6, -1, 5, 4,   3, -1, 1, 2, 3, -1, -1, -1,
        4, -1, 5, 6, 8, -1, 7, 6,   5, -1, 6, 7, 8, -1, 7, -1,
        6, -1, 5, 4, 3, -1, 2, 1,   2, -1, 3, 1, 0, -1, -1, -1,
    };
    static readonly int[] Bass = { 48, 45, 41, 43, 48, 45, 41, 43 };

    static float[] Compose()
    {
        double bars = 8, seconds = bars * 4 * Beat;
        var mix = new double[(int)(seconds * Rate)];
        for (int i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] < 0) continue;
            Pluck(mix, i * Beat / 2, 1.1, Hz(Scale[Melody[i]]), 0.32);
        }
        for (int bar = 0; bar < bars; bar++)
        {
            Pluck(mix, bar * 4 * Beat, 1.9, Hz(Bass[bar]), 0.38);
            Pluck(mix, bar * 4 * Beat + 2 * Beat, 1.2, Hz(Bass[bar] + 7), 0.18);
            for (int beat = 1; beat < 4; beat += 2) Pluck(mix, (bar * 4 + beat) * Beat, 0.35, Hz(Bass[bar] + 24), 0.07);
        }
        // A little room: a quiet echo that wraps round, so the loop's seam carries the tail.
        int lag = (int)(Beat * 0.75 * Rate);
        var wet = new double[mix.Length];
        for (int i = 0; i < mix.Length; i++) wet[i] = mix[i] + 0.28 * wet[(i - lag + mix.Length) % mix.Length];
        double peak = 0;
        foreach (double s in wet) peak = Math.Max(peak, Math.Abs(s));
        var clip = new float[wet.Length];
        double scale = peak > 0 ? 0.55 / peak : 0;
        for (int i = 0; i < clip.Length; i++) clip[i] = (float)(wet[i] * scale);
        return clip;
    }

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A soft plucked tone that wraps round the end of the loop.</summary>
    static void Pluck(double[] mix, double at, double length, double hz, double gain)
    {
        int start = (int)(at * Rate), count = (int)(length * Rate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double envelope = Math.Min(1, t / 0.008) * Math.Exp(-t / (length * 0.35)) * Math.Min(1, (length - t) / 0.02);
            double phase = 2 * Math.PI * hz * t;
            double wave = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.12 * Math.Sin(3 * phase) * Math.Exp(-t * 9);
            mix[(start + i) % mix.Length] += gain * envelope * wave;
        }
    }

    /// <summary>Gives the hub's music source its clip once it is made, then lets the sound player start it.</summary>
    public sealed class Starter : Component
    {
        public AudioSource m_source;

        protected internal override void OnUpdate()
        {
            if (!s_ready || m_source == null) return;
            m_source.Clip = AudioClips.Load(PATH);
            AudioManager.GetInstance()?.PlayBgMusic();
            Enabled = false;
        }
    }
}
