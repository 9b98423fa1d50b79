using System.Numerics;

namespace Kalvora.Platform.Tween;

/// <summary>
/// Shakes a vector around its start value and settles back on it: the offset swings towards the punch first,
/// shrinks steadily to nothing, and the tween ends exactly on the start value.
/// </summary>
public sealed class PunchTween : Tween
{
    readonly object m_host;
    readonly Func<object, Vector3> m_get;
    readonly Action<object, Vector3> m_set;
    readonly Vector3 m_punch;
    readonly float m_vibrato;
    readonly float m_elasticity;
    Vector3 m_start;
    /// <summary>
    /// For rotations: the exact start rotation is put back at the end, since Euler angles read back from a
    /// rotation would land a rounding error away from it.
    /// </summary>
    internal Func<object, Quaternion>? m_getExact;
    internal Action<object, Quaternion>? m_setExact;
    Quaternion m_exactStart;

    /// <param name="vibrato">Swings per second (at least one swing in all).</param>
    /// <param name="elasticity">0..1: how far each swing goes past the start value on the side away from the punch (0 = not at all, 1 = as far as towards it).</param>
    internal PunchTween(object host, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch, float duration,
        float vibrato, float elasticity)
        : base(duration, Ease.Linear)
    {
        m_host = host;
        m_get = get;
        m_set = set;
        m_punch = punch;
        m_vibrato = MathF.Max(0f, vibrato);
        m_elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    public Vector3 Punch => m_punch;
    public Vector3 StartValue => m_start;

    private protected override void OnBegin()
    {
        m_start = m_get(m_host);
        if (m_getExact != null) m_exactStart = m_getExact(m_host);
    }

    private protected override void RenderAt(int loop, double cycleTime, bool fire)
    {
        if (m_parent != null && IsGone(m_target)) return;
        float p = EasedProgress(loop, cycleTime);
        if (p <= 0f || p >= 1f)
        {
            if (m_setExact != null) m_setExact(m_host, m_exactStart);
            else m_set(m_host, m_start);
            return;
        }
        m_set(m_host, m_start + m_punch * Offset(p));
    }

    /// <summary>The fraction of the punch applied at progress p (0 at both ends).</summary>
    internal float Offset(float p)
    {
        float swings = MathF.Max(1f, MathF.Round(m_vibrato * m_duration));
        float wave = MathF.Sin(2f * MathF.PI * swings * p);
        if (wave < 0f) wave *= m_elasticity;
        return wave * (1f - p);
    }
}

/// <summary>Moves a position to an end point in one or more hops of a given height.</summary>
public sealed class JumpTween : Tween
{
    readonly object m_host;
    readonly Func<object, Vector3> m_get;
    readonly Action<object, Vector3> m_set;
    readonly Vector3 m_end;
    readonly Vector3 m_up;
    readonly float m_height;
    readonly int m_jumps;
    Vector3 m_start;

    internal JumpTween(object host, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float height,
        int jumps, Vector3 up, float duration)
        : base(duration, Tweens.DefaultEase)
    {
        m_host = host;
        m_get = get;
        m_set = set;
        m_end = end;
        m_height = height;
        m_jumps = Math.Max(1, jumps);
        m_up = up;
    }

    private protected override void OnBegin() => m_start = m_get(m_host);

    private protected override void RenderAt(int loop, double cycleTime, bool fire)
    {
        if (m_parent != null && IsGone(m_target)) return;
        float e = EasedProgress(loop, cycleTime);
        // The hops follow the clock, not the ease, so each one is a clean parabola.
        float p = m_duration > 0f ? (float)(cycleTime / m_duration) : 1f;
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        if (p >= 1f) { m_set(m_host, m_end); return; }
        float hop = p * m_jumps;
        hop -= MathF.Floor(hop);
        var ground = e == 1f ? m_end : e == 0f ? m_start : m_start + (m_end - m_start) * e;
        m_set(m_host, ground + m_up * (m_height * 4f * hop * (1f - hop)));
    }
}
