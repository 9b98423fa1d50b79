#nullable enable
namespace Kalvora.Platform.Audio;

/// <summary>
/// The game's one synthesizer: every generated sound (the hub's, the puzzle collection's, the games') is
/// mixed here from tones, bells and filtered noise; a game keeps only its recipes. Clips made from these
/// are kept per build (see AudioClips), so synthesis runs once per build, not at every start.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>A sine with no overtones.</summary>
    public static readonly double[] Pure = { 1 };

    /// <summary>Notes struck one after another, <paramref name="gap"/> seconds apart, each ringing out over <paramref name="tail"/>.</summary>
    public static float[] Chime(float[] notes, float gap, float tail, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(notes);
        int n = (int)(sampleRate * (gap * notes.Length + tail));
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(sampleRate * gap * k);
            for (int i = start; i < n; i++)
            {
                float t = (i - start) / (float)sampleRate;
                float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 6f);
                float f = notes[k];
                s[i] += 0.22f * env * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t));
            }
        }
        return Normalize(s, 0.8f);
    }

    /// <summary>Scales the samples so their loudest one reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        ArgumentNullException.ThrowIfNull(s);
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}

/// <summary>A buffer that tones, bells and noise are mixed into, then scaled and faded into a clip.</summary>
public sealed class Mix
{
    const double FadeOutSeconds = 0.006;
    const double FadeInSeconds = 0.001;
    readonly double[] m_samples;
    readonly int m_rate;

    public Mix(double seconds, int sampleRate = Synth.SampleRate)
    {
        m_rate = sampleRate;
        m_samples = new double[(int)Math.Ceiling(seconds * sampleRate)];
    }

    /// <summary>
    /// A tone gliding exponentially from one pitch to another, with a linear attack, an exponential
    /// decay and a short release at its end so that a cut-off tone does not click.
    /// </summary>
    public void Tone(double at, double length, double fromHz, double toHz, double gain,
        double attack, double decay, double[] partials)
    {
        int start = (int)(at * m_rate), count = (int)(length * m_rate);
        double phase = 0, ratio = toHz / fromHz;
        for (int i = 0; i < count && start + i < m_samples.Length; i++)
        {
            double t = i / (double)m_rate;
            phase += 2 * Math.PI * fromHz * Math.Pow(ratio, t / length) / m_rate;
            double wave = 0;
            for (int p = 0; p < partials.Length; p++)
            {
                if (partials[p] != 0) wave += partials[p] * Math.Sin((p + 1) * phase);
            }
            m_samples[start + i] += gain * Envelope(t, length, attack, decay) * wave;
        }
    }

    /// <summary>A struck bell: inharmonic partials, the higher ones dying away sooner.</summary>
    public void Bell(double at, double length, double hz, double gain, double decay)
    {
        double[] ratios = { 1, 2.0, 2.76, 4.07, 5.43 };
        double[] levels = { 1, 0.6, 0.4, 0.25, 0.15 };
        for (int p = 0; p < ratios.Length; p++)
            Tone(at, length, hz * ratios[p], hz * ratios[p], gain * levels[p], 0.001, decay / Math.Sqrt(ratios[p]), Synth.Pure);
    }

    /// <summary>Noise kept between two corner frequencies (one-pole low-pass minus one-pole low-pass).</summary>
    public void Noise(double at, double length, double gain, double attack, double decay,
        double lowHz, double highHz, uint seed)
    {
        int start = (int)(at * m_rate), count = (int)(length * m_rate);
        double high = 1 - Math.Exp(-2 * Math.PI * highHz / m_rate);
        double low = 1 - Math.Exp(-2 * Math.PI * lowHz / m_rate);
        double belowHigh = 0, belowLow = 0;
        uint state = seed * 2654435761u + 1;
        for (int i = 0; i < count && start + i < m_samples.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            belowHigh += high * (white - belowHigh);
            belowLow += low * (belowHigh - belowLow);
            double t = i / (double)m_rate;
            m_samples[start + i] += gain * Envelope(t, length, attack, decay) * (belowHigh - belowLow);
        }
    }

    /// <summary>A feedback delay for a sense of room on the longer jingles.</summary>
    public void Echo(double delay, double feedback)
    {
        int lag = (int)(delay * m_rate);
        for (int i = lag; i < m_samples.Length; i++) m_samples[i] += feedback * m_samples[i - lag];
    }

    /// <summary>Scales the mix to the given peak and fades both ends to silence.</summary>
    public float[] Finish(float level)
    {
        double peak = 0;
        foreach (double s in m_samples) peak = Math.Max(peak, Math.Abs(s));
        double scale = peak > 0 ? level / peak : 0;
        var clip = new float[m_samples.Length];
        int fadeIn = (int)(FadeInSeconds * m_rate), fadeOut = (int)(FadeOutSeconds * m_rate);
        for (int i = 0; i < clip.Length; i++)
        {
            double edge = Math.Min(1, Math.Min(i / (double)fadeIn, (clip.Length - 1 - i) / (double)fadeOut));
            clip[i] = (float)(m_samples[i] * scale * edge);
        }
        return clip;
    }

    static double Envelope(double t, double length, double attack, double decay)
    {
        double rise = attack > 0 ? Math.Min(1, t / attack) : 1;
        double release = Math.Min(1, (length - t) / FadeOutSeconds);
        return rise * Math.Exp(-Math.Max(0, t - attack) / decay) * Math.Max(0, release);
    }
}
