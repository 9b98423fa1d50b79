#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render.Particles;

/// <summary>A start value: a constant, or uniform between two bounds. A plain number converts to a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float constant) => new(constant, constant);
    public static MinMax Constant(float value) => new(value, value);
    public bool IsConstant => Min == Max;

    internal float Sample(ref ParticleRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>
/// Colours along a 0..1 span (a particle's life), linear between keys and held beyond the first and last.
/// </summary>
public sealed class Gradient
{
    readonly (float Time, Color Color)[] m_keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        m_keys = ((float, Color)[])keys.Clone();
        Array.Sort(m_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From one colour to another over the span.</summary>
    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    /// <summary>White, fading from opaque to clear: the usual fade-out over a particle's life.</summary>
    public static Gradient FadeOut(float holdUntil = 0f) => new((holdUntil, Color.White), (1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        var keys = m_keys;
        if (t <= keys[0].Time) return keys[0].Color;
        int last = keys.Length - 1;
        if (t >= keys[last].Time) return keys[last].Color;
        int i = 1;
        while (keys[i].Time < t) i++;
        float span = keys[i].Time - keys[i - 1].Time;
        float s = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
        return Color.Lerp(keys[i - 1].Color, keys[i].Color, s);
    }
}

public enum ParticleColorMode { Constant, BetweenTwo, RandomFromGradient }

/// <summary>A start colour: constant, uniform between two colours, or a random point of a gradient.</summary>
public readonly struct ParticleColor
{
    public ParticleColorMode Mode { get; }
    public Color A { get; }
    public Color B { get; }
    public Gradient? Gradient { get; }

    ParticleColor(ParticleColorMode mode, Color a, Color b, Gradient? gradient)
    {
        Mode = mode;
        A = a;
        B = b;
        Gradient = gradient;
    }

    public static implicit operator ParticleColor(Color constant) => new(ParticleColorMode.Constant, constant, constant, null);
    public static ParticleColor Between(Color a, Color b) => new(ParticleColorMode.BetweenTwo, a, b, null);
    public static ParticleColor FromGradient(Gradient gradient) =>
        new(ParticleColorMode.RandomFromGradient, Color.White, Color.White, gradient ?? throw new ArgumentNullException(nameof(gradient)));

    internal Color Sample(ref ParticleRandom random) => Mode switch
    {
        ParticleColorMode.BetweenTwo => Color.Lerp(A, B, random.Value),
        ParticleColorMode.RandomFromGradient => Gradient!.Evaluate(random.Value),
        _ => A,
    };
}

/// <summary>
/// Particles emitted at once: at a time of the system's cycle, a count (uniform between the two counts),
/// repeated for some cycles an interval apart (cycles 0: until the cycle ends), each with a probability.
/// </summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.01f,
    float Probability = 1f)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}

/// <summary>A small, fast generator with a state of its own, so a seeded run replays its particles exactly.</summary>
public struct ParticleRandom
{
    uint m_state;

    public ParticleRandom(uint seed) => m_state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = m_state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return m_state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);
    public float Range(float min, float max) => min + (max - min) * Value;
    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)(NextUInt() % (uint)(maxExclusive - min));

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector3 OnUnitCircle()
    {
        float a = Value * MathF.Tau;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }
}
