#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;

namespace Kalvora.Platform.Animation;

/// <summary>What a curve of a clip drives on the object at its path. Each value is one float channel.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local Euler angles in degrees (a canvas element turns about Z).</summary>
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The colour of the first <see cref="IColorTarget"/> on the object (an image, a text, a mesh's material).</summary>
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The fill amount of the first <see cref="UI.Image"/> on the object.</summary>
    FillAmount,
    /// <summary>The object's active flag: shown while the value is 0.5 or more.</summary>
    Active,
    /// <summary>A value handed to a setter of the clip's own (see <see cref="AnimationClip.Float{T}"/>).</summary>
    Custom,
    /// <summary>The alpha of the <see cref="UI.CanvasGroup"/> on the object: fades a whole panel.</summary>
    GroupAlpha,
}

/// <summary>A key of a typed track: the value reached at a time, arriving from the previous key with an ease.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear) where T : struct;

/// <summary>Keys with their type inferred: <c>clip.Scale("", Keys.At(0f, 1f), Keys.At(0.2f, 1.3f, Ease.OutBack))</c> (named apart from the keyboard's Key).</summary>
public static class Keys
{
    public static Key<T> At<T>(float time, T value, Ease ease = Ease.Linear) where T : struct => new(time, value, ease);
}

/// <summary>
/// One float channel of a clip: the object path relative to the animator ("" for the animator's own object,
/// "Panel/Icon" below it), the property, and either keys with eases or a curve.
/// </summary>
public sealed class ClipCurve
{
    internal readonly float[] m_times;
    internal readonly float[] m_values;
    internal readonly Ease[] m_eases;
    internal readonly AnimationCurve? m_curve;
    /// <summary>For <see cref="AnimatedProperty.Custom"/>: the component type and its setter.</summary>
    internal readonly Type? m_componentType;
    internal readonly Action<object, float>? m_setter;
    internal readonly Func<object, float>? m_getter;
    internal readonly string m_customName;
    /// <summary>Holds each key's value until the next key (flags) instead of easing between them.</summary>
    internal bool m_step;

    public string Path { get; }
    public AnimatedProperty Property { get; }

    internal ClipCurve(string path, AnimatedProperty property, float[] times, float[] values, Ease[] eases)
    {
        Path = path;
        Property = property;
        m_times = times;
        m_values = values;
        m_eases = eases;
        m_customName = "";
    }

    internal ClipCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        m_curve = curve;
        m_times = Array.Empty<float>();
        m_values = Array.Empty<float>();
        m_eases = Array.Empty<Ease>();
        m_customName = "";
    }

    internal ClipCurve(string path, string name, Type componentType, Func<object, float> getter, Action<object, float> setter,
        float[] times, float[] values, Ease[] eases, AnimationCurve? curve)
        : this(path, AnimatedProperty.Custom, times, values, eases)
    {
        m_customName = name;
        m_componentType = componentType;
        m_getter = getter;
        m_setter = setter;
        m_curve = curve;
    }

    /// <summary>The time of the last key (0 for a curve without keys).</summary>
    public float EndTime => m_curve != null
        ? (m_curve.Length == 0 ? 0f : m_curve[m_curve.Length - 1].Time)
        : m_times.Length == 0 ? 0f : m_times[^1];

    /// <summary>The value at a clip time; held at the first and last key beyond them.</summary>
    public float Evaluate(float time)
    {
        if (m_curve != null) return m_curve.Evaluate(time);
        var times = m_times;
        int n = times.Length;
        if (n == 0) return 0f;
        if (time <= times[0]) return m_values[0];
        if (time >= times[n - 1]) return m_values[n - 1];
        int i = 1;
        while (times[i] < time) i++;
        if (m_step) return times[i] <= time ? m_values[i] : m_values[i - 1];
        float span = times[i] - times[i - 1];
        float s = span <= 0f ? 1f : (time - times[i - 1]) / span;
        float e = Easing.Evaluate(m_eases[i], s);
        return m_values[i - 1] + (m_values[i] - m_values[i - 1]) * e;
    }

    /// <summary>Whether two curves drive the same channel of the same object.</summary>
    internal bool SameChannel(ClipCurve other) =>
        Property == other.Property && Path == other.Path &&
        (Property != AnimatedProperty.Custom || (m_customName == other.m_customName && m_componentType == other.m_componentType));
}

/// <summary>
/// An animation made in code: curves over properties of the objects below an animator, a length, looping or
/// holding the last frame, and callbacks at clip times. A clip holds no state of a playing animation, so one
/// clip serves any number of animators.
/// <code>
/// var pop = new AnimationClip("Pop")
///     .Scale("", new(0f, Vector3.One), new(0.12f, new Vector3(1.25f), Ease.OutQuad), new(0.3f, Vector3.One, Ease.OutBack))
///     .Alpha("Glow", new(0f, 0f), new(0.3f, 1f))
///     .Event(0.3f, () => Log.Line("popped"));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<ClipCurve> m_curves = new();
    internal readonly List<(float Time, Action Callback)> m_events = new();
    float? m_length;
    float m_keyedLength = -1f;

    public string Name { get; }
    /// <summary>Whether the clip starts over at its end; otherwise it holds its last frame.</summary>
    public bool Loop { get; set; }
    public IReadOnlyList<ClipCurve> Curves => m_curves;

    public AnimationClip(string name, bool loop = false, float? length = null)
    {
        Name = name;
        Loop = loop;
        m_length = length;
    }

    /// <summary>Seconds of one pass: as given, or the time of the latest key or event.</summary>
    public float Length
    {
        get
        {
            if (m_length is float l) return l;
            if (m_keyedLength >= 0f) return m_keyedLength;
            float end = 0f;
            foreach (var c in m_curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in m_events) end = MathF.Max(end, e.Time);
            return m_keyedLength = end;
        }
        set => m_length = value;
    }

    // ---- typed tracks -------------------------------------------------------------------------------

    public AnimationClip Position(string path, params Key<Vector3>[] keys) => AddVector(path, AnimatedProperty.PositionX, keys);
    /// <summary>A move in the plane (X and Y only; Z is left alone), for canvas elements.</summary>
    public AnimationClip Position(string path, params Key<Vector2>[] keys) => AddVector(path, AnimatedProperty.PositionX, keys);
    /// <summary>Local Euler angles in degrees.</summary>
    public AnimationClip Rotation(string path, params Key<Vector3>[] keys) => AddVector(path, AnimatedProperty.RotationX, keys);
    /// <summary>A turn in the plane, about Z, in degrees.</summary>
    public AnimationClip Rotation(string path, params Key<float>[] keys) => AddFloat(path, AnimatedProperty.RotationZ, keys);
    public AnimationClip Scale(string path, params Key<Vector3>[] keys) => AddVector(path, AnimatedProperty.ScaleX, keys);
    /// <summary>A uniform scale (X, Y and Z together).</summary>
    public AnimationClip Scale(string path, params Key<float>[] keys)
    {
        AddFloat(path, AnimatedProperty.ScaleX, keys);
        AddFloat(path, AnimatedProperty.ScaleY, keys);
        return AddFloat(path, AnimatedProperty.ScaleZ, keys);
    }
    /// <summary>The whole colour, alpha included.</summary>
    public AnimationClip Color(string path, params Key<Color>[] keys)
    {
        AddChannel(path, AnimatedProperty.ColorR, keys, static c => c.R);
        AddChannel(path, AnimatedProperty.ColorG, keys, static c => c.G);
        AddChannel(path, AnimatedProperty.ColorB, keys, static c => c.B);
        return AddChannel(path, AnimatedProperty.ColorA, keys, static c => c.A);
    }
    /// <summary>Only the alpha of the colour.</summary>
    public AnimationClip Alpha(string path, params Key<float>[] keys) => AddFloat(path, AnimatedProperty.ColorA, keys);
    public AnimationClip Fill(string path, params Key<float>[] keys) => AddFloat(path, AnimatedProperty.FillAmount, keys);
    /// <summary>The alpha of a canvas group, fading everything below it together.</summary>
    public AnimationClip GroupAlpha(string path, params Key<float>[] keys) => AddFloat(path, AnimatedProperty.GroupAlpha, keys);
    /// <summary>Shows and hides the object: a key of true shows it from its time on, false hides it.</summary>
    public AnimationClip Active(string path, params Key<bool>[] keys)
    {
        Split(keys, static v => v ? 1f : 0f, out var times, out var values, out var eases);
        return Add(new ClipCurve(path, AnimatedProperty.Active, times, values, eases) { m_step = true });
    }

    /// <summary>One channel driven by a curve (for shapes the keys with eases do not give).</summary>
    public AnimationClip Curve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        if (property == AnimatedProperty.Custom) throw new ArgumentException("A custom value needs Float<T>, which names its setter.", nameof(property));
        return Add(new ClipCurve(path, property, curve));
    }

    public AnimationClip Channel(string path, AnimatedProperty property, params Key<float>[] keys)
    {
        if (property == AnimatedProperty.Custom) throw new ArgumentException("A custom value needs Float<T>, which names its setter.", nameof(property));
        return AddFloat(path, property, keys);
    }

    /// <summary>
    /// A value of a component of type T on the object at the path, set through the given accessors (a light's
    /// intensity, a material's glow). The name tells two custom values of one component apart.
    /// </summary>
    public AnimationClip Float<T>(string path, string name, Func<T, float> get, Action<T, float> set, params Key<float>[] keys)
        where T : class
    {
        Split(keys, static v => v, out var times, out var values, out var eases);
        return Add(new ClipCurve(path, name, typeof(T), o => get((T)o), (o, v) => set((T)o, v), times, values, eases, null));
    }

    public AnimationClip Float<T>(string path, string name, Func<T, float> get, Action<T, float> set, AnimationCurve curve)
        where T : class =>
        Add(new ClipCurve(path, name, typeof(T), o => get((T)o), (o, v) => set((T)o, v),
            Array.Empty<float>(), Array.Empty<float>(), Array.Empty<Ease>(), curve));

    /// <summary>Calls back when a playing state passes a clip time (every pass of a looping clip).</summary>
    public AnimationClip Event(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_events.Add((time, callback));
        m_keyedLength = -1f;
        m_events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    // ---- building -----------------------------------------------------------------------------------

    AnimationClip AddVector(string path, AnimatedProperty first, Key<Vector3>[] keys)
    {
        AddChannel(path, first, keys, static v => v.X);
        AddChannel(path, first + 1, keys, static v => v.Y);
        return AddChannel(path, first + 2, keys, static v => v.Z);
    }

    AnimationClip AddVector(string path, AnimatedProperty first, Key<Vector2>[] keys)
    {
        AddChannel(path, first, keys, static v => v.X);
        return AddChannel(path, first + 1, keys, static v => v.Y);
    }

    AnimationClip AddFloat(string path, AnimatedProperty property, Key<float>[] keys) =>
        AddChannel(path, property, keys, static v => v);

    AnimationClip AddChannel<T>(string path, AnimatedProperty property, Key<T>[] keys, Func<T, float> pick) where T : struct
    {
        Split(keys, pick, out var times, out var values, out var eases);
        return Add(new ClipCurve(path, property, times, values, eases));
    }

    static void Split<T>(Key<T>[] keys, Func<T, float> pick, out float[] times, out float[] values, out Ease[] eases) where T : struct
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = (Key<T>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        times = new float[sorted.Length];
        values = new float[sorted.Length];
        eases = new Ease[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            times[i] = sorted[i].Time;
            values[i] = pick(sorted[i].Value);
            eases[i] = sorted[i].Ease;
        }
    }

    AnimationClip Add(ClipCurve curve)
    {
        m_curves.RemoveAll(c => c.SameChannel(curve));
        m_curves.Add(curve);
        m_keyedLength = -1f;
        return this;
    }
}
