namespace Kalvora.Platform.Tween;

/// <summary>A point of a curve with the slopes arriving at it and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbours and held flat beyond the first and last key.
/// As a tween's ease it is read at the tween's progress 0..1; its value is the fraction of the way from the
/// start value to the end value, so a curve may overshoot (above 1) or come back (a pulse 0 → 1 → 0).
/// </summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] m_keys;

    /// <summary>A curve with the tangents exactly as given.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = keys == null ? Array.Empty<Keyframe>() : (Keyframe[])keys.Clone();
        Array.Sort(m_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public int Length => m_keys.Length;
    public Keyframe this[int index] => m_keys[index];

    /// <summary>
    /// A curve through the points with tangents chosen for smoothness: at an inner point the slope between its
    /// neighbours, at an end the slope towards its one neighbour.
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var sorted = ((float time, float value)[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            int a = Math.Max(0, i - 1), b = Math.Min(sorted.Length - 1, i + 1);
            float span = sorted[b].time - sorted[a].time;
            float slope = span > 0f ? (sorted[b].value - sorted[a].value) / span : 0f;
            keys[i] = new Keyframe(sorted[i].time, sorted[i].value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>A straight line between two points.</summary>
    public static AnimationCurve Linear(float time0 = 0f, float value0 = 0f, float time1 = 1f, float value1 = 1f)
    {
        float slope = time1 != time0 ? (value1 - value0) / (time1 - time0) : 0f;
        return new AnimationCurve(new Keyframe(time0, value0, slope, slope), new Keyframe(time1, value1, slope, slope));
    }

    /// <summary>Starts and ends at rest (flat tangents): the classic smooth step.</summary>
    public static AnimationCurve EaseInOut(float time0 = 0f, float value0 = 0f, float time1 = 1f, float value1 = 1f) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    public float Evaluate(float time)
    {
        var keys = m_keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int i = 0;
        while (keys[i + 1].Time < time) i++;
        var k0 = keys[i];
        var k1 = keys[i + 1];
        float dt = k1.Time - k0.Time;
        if (dt <= 0f) return k1.Value;
        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }
}
