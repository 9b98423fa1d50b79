using System.Numerics;

namespace Kalvora.Platform.Tween;

/// <summary>
/// Shakes a vector around its start value and settles back on it: the offset swings towards the punch first,
/// shrinks steadily to nothing, and the tween ends exactly on the start value.
/// </summary>
public sealed class PunchTween : Tween
{
    internal static readonly TweenPool<PunchTween> Pool = new(static () => new PunchTween());

    object m_host = null!;
    Func<object, Vector3> m_get = null!;
    Action<object, Vector3> m_set = null!;
    Vector3 m_punch;
    float m_vibrato;
    float m_elasticity;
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
    internal static PunchTween Make(object host, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch, float duration,
        float vibrato, float elasticity)
    {
        var tween = Pool.Take();
        tween.Reuse(duration, Ease.Linear);
        tween.m_host = host;
        tween.m_get = get;
        tween.m_set = set;
        tween.m_punch = punch;
        tween.m_vibrato = MathF.Max(0f, vibrato);
        tween.m_elasticity = Math.Clamp(elasticity, 0f, 1f);
        tween.m_start = Vector3.Zero;
        tween.m_getExact = null;
        tween.m_setExact = null;
        tween.m_exactStart = Quaternion.Identity;
        return tween;
    }

    PunchTween() : base(0f, Ease.Linear) { }

    private protected override void OnRecycle()
    {
        m_host = null!;
        m_get = null!;
        m_set = null!;
        m_getExact = null;
        m_setExact = null;
        Pool.Return(this);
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
    internal static readonly TweenPool<JumpTween> Pool = new(static () => new JumpTween());

    object m_host = null!;
    Func<object, Vector3> m_get = null!;
    Action<object, Vector3> m_set = null!;
    Vector3 m_end;
    Vector3 m_up;
    float m_height;
    int m_jumps;
    Vector3 m_start;

    JumpTween() : base(0f, Ease.Linear) { }

    internal static JumpTween Make(object host, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 end, float height,
        int jumps, Vector3 up, float duration)
    {
        var tween = Pool.Take();
        tween.Reuse(duration, Tweens.DefaultEase);
        tween.m_host = host;
        tween.m_get = get;
        tween.m_set = set;
        tween.m_end = end;
        tween.m_height = height;
        tween.m_jumps = Math.Max(1, jumps);
        tween.m_up = up;
        tween.m_start = Vector3.Zero;
        return tween;
    }

    private protected override void OnRecycle()
    {
        m_host = null!;
        m_get = null!;
        m_set = null!;
        Pool.Return(this);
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
