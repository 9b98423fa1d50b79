using System.Numerics;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tween;

/// <summary>
/// Tweens one value of a host from its value at the start to an end value. The host is read and written
/// through accessors that take it as an argument, so the library's own tweens need no closures.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    static readonly ITweenMath<T> s_math = TweenMath.For<T>();
    internal static readonly TweenPool<ValueTween<T>> Pool = new(static () => new ValueTween<T>());

    object m_host = null!;
    Func<object, T> m_get = null!;
    Action<object, T> m_set = null!;
    T m_endSetting;
    T m_start, m_end, m_landing;
    T m_from;
    bool m_hasFrom;
    bool m_relative;
    /// <summary>Chooses the end actually interpolated towards, given the start and the requested end.</summary>
    internal Func<T, T, T>? m_adjustEnd;

    ValueTween() : base(0f, Ease.Linear) { }

    internal static ValueTween<T> Make(object host, Func<object, T> get, Action<object, T> set, T end, float duration)
    {
        var tween = Pool.Take();
        tween.Reuse(duration, Tweens.DefaultEase);
        tween.m_host = host;
        tween.m_get = get;
        tween.m_set = set;
        tween.m_endSetting = end;
        tween.m_start = tween.m_end = tween.m_landing = tween.m_from = default;
        tween.m_hasFrom = false;
        tween.m_relative = false;
        tween.m_adjustEnd = null;
        return tween;
    }

    private protected override void OnRecycle()
    {
        m_host = null!;
        m_get = null!;
        m_set = null!;
        m_adjustEnd = null;
        Pool.Return(this);
    }

    /// <summary>The value taken at the start (valid once started).</summary>
    public T StartValue => m_start;
    /// <summary>The value reached at the end (valid once started; for a relative tween, start plus offset).</summary>
    public T EndValue => m_landing;

    /// <summary>Starts from this value instead of the host's current one; it is applied when the tween starts.</summary>
    public ValueTween<T> From(T value)
    {
        ThrowIfStarted();
        m_from = value;
        m_hasFrom = true;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        ThrowIfStarted();
        m_relative = relative;
        return this;
    }

    private protected override void OnBegin()
    {
        m_start = m_hasFrom ? m_from : m_get(m_host);
        m_landing = m_relative ? s_math.Add(m_start, m_endSetting) : m_endSetting;
        m_end = m_adjustEnd != null ? m_adjustEnd(m_start, m_landing) : m_landing;
    }

    private protected override void RenderAt(int loop, double cycleTime, bool fire)
    {
        // A root tween of a destroyed target is killed by the system; inside a sequence it is just skipped.
        if (m_parent != null && IsGone(m_target)) return;
        float e = EasedProgress(loop, cycleTime);
        T value;
        if (m_loopType == LoopType.Incremental && loop > 0 && s_math.CanIncrement)
            value = s_math.Lerp(m_start, m_end, loop + e);
        else if (e == 1f) value = m_landing;
        else if (e == 0f) value = m_start;
        else value = s_math.Lerp(m_start, m_end, e);
        m_set(m_host, value);
    }
}

internal interface ITweenMath<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    /// <summary>Whether incremental loops make sense (a rotation as a quaternion does not extrapolate).</summary>
    bool CanIncrement { get; }
}

internal static class TweenMath
{
    public static ITweenMath<T> For<T>()
    {
        object? math = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Quaternion) ? new QuaternionMath()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : null;
        return math as ITweenMath<T> ?? throw new NotSupportedException($"No tween arithmetic for {typeof(T).Name}.");
    }

    sealed class FloatMath : ITweenMath<float>
    {
        public float Lerp(float a, float b, float t) => a + (b - a) * t;
        public float Add(float a, float b) => a + b;
        public bool CanIncrement => true;
    }

    sealed class Vector2Math : ITweenMath<Vector2>
    {
        public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public bool CanIncrement => true;
    }

    sealed class Vector3Math : ITweenMath<Vector3>
    {
        public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public bool CanIncrement => true;
    }

    sealed class QuaternionMath : ITweenMath<Quaternion>
    {
        public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
        /// <summary>The start rotation followed by the offset rotation.</summary>
        public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Concatenate(a, b));
        public bool CanIncrement => false;
    }

    sealed class ColorMath : ITweenMath<Color>
    {
        public Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
        public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        public bool CanIncrement => true;
    }
}
