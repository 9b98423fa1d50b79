using System.Numerics;
using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

/// <summary>What a shape is filled with: a colour or a gradient, positioned in the painter's drawing units.</summary>
public abstract class Paint
{
    internal virtual bool IsSolid => false;

    /// <summary>Straight-alpha colour at a point (drawing units), channels 0..1.</summary>
    internal abstract Vector4 At(Vector2 p);

    /// <summary>Colours of <paramref name="n"/> points from <paramref name="p"/> in steps of <paramref name="step"/>.</summary>
    internal virtual void ShadeRow(Vector2 p, Vector2 step, int n, Vector4[] into)
    {
        for (int i = 0; i < n; i++, p += step) into[i] = At(p);
    }

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    public static Paint Solid(Color c) => new SolidPaint(c);

    /// <summary>A gradient from one point to another, the colours spread evenly along it.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params Color[] colors) => new LinearPaint(from, to, Stops(colors));

    /// <summary>A gradient with colours at chosen positions (0 at <paramref name="from"/>, 1 at <paramref name="to"/>).</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) => new LinearPaint(from, to, stops);

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static Paint Vertical(float top, float bottom, params Color[] colors) => Linear(new Vector2(0, top), new Vector2(0, bottom), colors);

    /// <summary>
    /// A gradient across a box at an angle (degrees clockwise from left-to-right; 90 runs top to bottom),
    /// reaching from the box's first corner to its last along that direction.
    /// </summary>
    public static Paint Angled(RectF box, float degrees, params Color[] colors)
    {
        var dir = Shapes.Polar(1f, degrees);
        var half = box.Size / 2f;
        float reach = MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y;
        return Linear(box.Center - dir * reach, box.Center + dir * reach, colors);
    }

    /// <summary>A gradient from a centre outwards; the last colour holds beyond the radius.</summary>
    public static Paint Radial(Vector2 center, float radius, params Color[] colors) => new RadialPaint(center, radius, Stops(colors));

    public static Paint Radial(Vector2 center, float radius, params GradientStop[] stops) => new RadialPaint(center, radius, stops);

    static GradientStop[] Stops(Color[] colors)
    {
        if (colors.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(colors));
        var s = new GradientStop[colors.Length];
        for (int i = 0; i < colors.Length; i++) s[i] = new GradientStop(colors.Length == 1 ? 0 : i / (float)(colors.Length - 1), colors[i]);
        return s;
    }
}

/// <summary>A gradient colour at a position 0..1.</summary>
public readonly record struct GradientStop(float Position, Color Color);

sealed class SolidPaint(Color c) : Paint
{
    internal readonly Vector4 Value = new(c.R, c.G, c.B, c.A);
    internal override bool IsSolid => true;
    internal override Vector4 At(Vector2 p) => Value;
}

/// <summary>Gradients look up a 256-entry table; colours are mixed premultiplied so fades to clear stay clean.</summary>
abstract class GradientPaint : Paint
{
    const int Size = 256;
    readonly Vector4[] m_table = new Vector4[Size];

    protected GradientPaint(GradientStop[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        var sorted = (GradientStop[])stops.Clone();
        Array.Sort(sorted, (a, b) => a.Position.CompareTo(b.Position));
        for (int i = 0; i < Size; i++)
        {
            float t = i / (float)(Size - 1);
            int k = 0;
            while (k < sorted.Length - 1 && sorted[k + 1].Position < t) k++;
            Vector4 v;
            if (t <= sorted[0].Position) v = Pre(sorted[0].Color);
            else if (k == sorted.Length - 1) v = Pre(sorted[^1].Color);
            else
            {
                var a = sorted[k];
                var b = sorted[k + 1];
                float span = b.Position - a.Position;
                float u = span > 1e-6f ? (t - a.Position) / span : 1f;
                v = Vector4.Lerp(Pre(a.Color), Pre(b.Color), u);
            }
            m_table[i] = v.W > 1e-6f ? new Vector4(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Vector4.Zero;
        }
    }

    static Vector4 Pre(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    protected Vector4 Lookup(float t)
    {
        int i = (int)(Math.Clamp(t, 0f, 1f) * (Size - 1) + 0.5f);
        return m_table[i];
    }
}

sealed class LinearPaint : GradientPaint
{
    readonly Vector2 m_from, m_axis;

    public LinearPaint(Vector2 from, Vector2 to, GradientStop[] stops) : base(stops)
    {
        m_from = from;
        var d = to - from;
        float len2 = Vector2.Dot(d, d);
        m_axis = len2 > 1e-9f ? d / len2 : Vector2.Zero;
    }

    internal override Vector4 At(Vector2 p) => Lookup(Vector2.Dot(p - m_from, m_axis));

    internal override void ShadeRow(Vector2 p, Vector2 step, int n, Vector4[] into)
    {
        // Along a row the gradient position changes by a constant amount.
        float t = Vector2.Dot(p - m_from, m_axis), dt = Vector2.Dot(step, m_axis);
        for (int i = 0; i < n; i++, t += dt) into[i] = Lookup(t);
    }
}

sealed class RadialPaint(Vector2 center, float radius, GradientStop[] stops) : GradientPaint(stops)
{
    readonly float m_inv = radius > 1e-6f ? 1f / radius : 0f;
    internal override Vector4 At(Vector2 p) => Lookup(Vector2.Distance(p, center) * m_inv);
}
