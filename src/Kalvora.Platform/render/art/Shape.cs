using System.Numerics;
using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

/// <summary>
/// A filled region described by its signed distance (negative inside, in the shape's own units).
/// Distances let one code path give every shape a one-pixel soft edge, outlines of any width and
/// boolean combinations, which is what our rounded casual look is built from. Only rigid moves and
/// uniform scaling keep distances true, so those are the only transforms offered.
/// </summary>
public abstract class Shape
{
    /// <summary>A box holding every point whose distance is at most zero.</summary>
    public abstract RectF Bounds { get; }

    /// <summary>Signed distance from the outline; negative inside.</summary>
    public float Distance(Vector2 p) => Distance(p, float.MaxValue);

    /// <summary>
    /// Signed distance, exact where it is smaller than <paramref name="cutoff"/> in magnitude; beyond
    /// that only its sign and "at least the cutoff" are promised. Painting needs exact values only within
    /// a pixel of an edge, which lets shapes with many edges skip the far ones.
    /// </summary>
    internal abstract float Distance(Vector2 p, float cutoff);

    public Shape Union(Shape other) => new UnionShape(this, other);
    public Shape Subtract(Shape other) => new SubtractShape(this, other);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);

    /// <summary>Grows the shape by an amount (shrinks when negative); grown corners come out round.</summary>
    public Shape Inflate(float amount) => new OffsetShape(this, amount);

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Shell(float width) => new ShellShape(this, width, StrokeAlign.Center);

    /// <summary>A band of the given width lying on the outline, inside, centred or outside.</summary>
    public Shape Outline(float width, StrokeAlign align) => new ShellShape(this, width, align);

    /// <summary>Moves the shape by a matrix made of rotation, translation and uniform scale.</summary>
    public virtual Shape Transform(Matrix3x2 m) => new TransformedShape(this, m);

    public Shape Translate(float dx, float dy) => Transform(Matrix3x2.CreateTranslation(dx, dy));
    public Shape Rotate(float degrees, Vector2 pivot) => Transform(Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot));
    public Shape Scale(float k, Vector2 pivot) => Transform(Matrix3x2.CreateScale(k, pivot));

    internal static RectF UnionRect(RectF a, RectF b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    internal static RectF Expand(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    internal static RectF TransformRect(RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Length scale of a rotation-plus-uniform-scale matrix.</summary>
    internal static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }
}

/// <summary>Where an outline band lies relative to the shape's edge.</summary>
public enum StrokeAlign { Inside, Center, Outside }

/// <summary>Shape constructors, all in the caller's units (y down, angles in degrees clockwise from +x).</summary>
public static class Shapes
{
    public static Shape Rect(float x, float y, float w, float h) => new RoundRectShape(new RectF(x, y, w, h), 0, 0, 0, 0);
    public static Shape RoundRect(float x, float y, float w, float h, float radius) => new RoundRectShape(new RectF(x, y, w, h), radius, radius, radius, radius);
    public static Shape RoundRect(RectF r, float radius) => new RoundRectShape(r, radius, radius, radius, radius);

    /// <summary>A rounded rectangle with its own radius per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Shape RoundRect(RectF r, float topLeft, float topRight, float bottomRight, float bottomLeft) =>
        new RoundRectShape(r, topLeft, topRight, bottomRight, bottomLeft);

    /// <summary>A rectangle whose short sides are full half-circles.</summary>
    public static Shape Pill(float x, float y, float w, float h) => RoundRect(x, y, w, h, MathF.Min(w, h) / 2f);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new Vector2(cx, cy), r);
    public static Shape Circle(Vector2 c, float r) => new CircleShape(c, r);

    /// <summary>A ring whose band of <paramref name="width"/> is centred on radius <paramref name="r"/>.</summary>
    public static Shape Ring(float cx, float cy, float r, float width) => new CircleShape(new Vector2(cx, cy), r).Shell(width);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(new Vector2(cx, cy), rx, ry);

    /// <summary>A thick line with round caps.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width / 2f);
    public static Shape Capsule(float ax, float ay, float bx, float by, float width) => new CapsuleShape(new Vector2(ax, ay), new Vector2(bx, by), width / 2f);

    /// <summary>A closed polygon, filled by the non-zero winding rule.</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(new[] { points });

    /// <summary>An open polyline drawn as a thick line with round caps and joins.</summary>
    public static Shape Polyline(float width, params Vector2[] points) => new StrokeShape(new[] { points }, new[] { false }, width);

    /// <summary>A star with its first point straight up (before <paramref name="rotation"/>).</summary>
    public static Shape Star(Vector2 c, int points, float outer, float inner, float rotation = 0)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotation - 90f + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonShape(new[] { pts });
    }

    /// <summary>A star whose tips are rounded by <paramref name="round"/> while keeping its overall size.</summary>
    public static Shape RoundStar(Vector2 c, int points, float outer, float inner, float round, float rotation = 0)
    {
        // Inflating adds a disc of the radius around every point: a tip reaches `round` further out and
        // a valley, where the two offset edges meet, round / sin(half the valley's opening) further out.
        // The core star is built that much smaller so the finished star keeps the asked size.
        float step = MathF.PI / points;
        var valley = new Vector2(0, -inner);
        var tip = new Vector2(MathF.Sin(step) * outer, -MathF.Cos(step) * outer);
        var edge = Vector2.Normalize(tip - valley);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - edge.Y * edge.Y)); // the axis is (0, -1): cos = -edge.Y
        float o = outer - round;
        float i = MathF.Max(0.1f, inner - round / MathF.Max(0.2f, sinHalf));
        return Star(c, points, o, i, rotation).Inflate(round);
    }

    /// <summary>
    /// A polygon with every corner rounded by <paramref name="round"/> at its original size: each edge is
    /// moved inwards by the radius, the moved edges are re-joined and the result is grown back.
    /// </summary>
    public static Shape RoundPolygon(float round, params Vector2[] points)
    {
        int n = points.Length;
        if (n < 3 || round <= 0) return new PolygonShape(new[] { points });
        float area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        float side = area > 0 ? 1f : -1f; // which hand the inside lies on, walking the outline
        var inset = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = points[(i + n - 1) % n];
            var b = points[i];
            var c = points[(i + 1) % n];
            var n1 = Inward(a, b, side);
            var n2 = Inward(b, c, side);
            // Intersection of the two edges moved inwards: b + (n1 + n2) * round / (1 + n1.n2).
            float k = 1f + Vector2.Dot(n1, n2);
            inset[i] = k > 1e-3f ? b + (n1 + n2) * (round / k) : b + n1 * round;
        }
        return new PolygonShape(new[] { inset }).Inflate(round);
    }

    static Vector2 Inward(Vector2 a, Vector2 b, float side)
    {
        var d = Vector2.Normalize(b - a);
        // With y down, a positive shoelace sum means clockwise on screen; the inside is then to the right.
        return new Vector2(-d.Y, d.X) * side;
    }

    public static Shape RegularPolygon(Vector2 c, int sides, float r, float rotation = 0)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotation - 90f + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonShape(new[] { pts });
    }

    /// <summary>A circular arc drawn as a thick line with round caps, from one angle to another.</summary>
    public static Shape Arc(Vector2 c, float r, float fromDegrees, float toDegrees, float width) =>
        new PathBuilder().MoveTo(c + Polar(r, fromDegrees)).ArcTo(c, r, fromDegrees, toDegrees).Stroke(width);

    /// <summary>The point at a distance and angle (degrees clockwise from +x, y down).</summary>
    public static Vector2 Polar(float r, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }
}

sealed class RoundRectShape : Shape
{
    readonly Vector2 m_center, m_half;
    readonly float m_tl, m_tr, m_br, m_bl;
    readonly RectF m_bounds;

    public RoundRectShape(RectF r, float tl, float tr, float br, float bl)
    {
        m_bounds = r;
        m_center = r.Center;
        m_half = r.Size / 2f;
        float max = MathF.Max(0, MathF.Min(m_half.X, m_half.Y));
        m_tl = Math.Clamp(tl, 0, max); m_tr = Math.Clamp(tr, 0, max);
        m_br = Math.Clamp(br, 0, max); m_bl = Math.Clamp(bl, 0, max);
    }

    public override RectF Bounds => m_bounds;

    internal override float Distance(Vector2 p, float cutoff)
    {
        p -= m_center;
        float rad = p.X > 0 ? (p.Y > 0 ? m_br : m_tr) : (p.Y > 0 ? m_bl : m_tl);
        float qx = MathF.Abs(p.X) - m_half.X + rad;
        float qy = MathF.Abs(p.Y) - m_half.Y + rad;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Min(MathF.Max(qx, qy), 0) + MathF.Sqrt(ox * ox + oy * oy) - rad;
    }
}

sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override RectF Bounds => new(c.X - r, c.Y - r, 2 * r, 2 * r);
    internal override float Distance(Vector2 p, float cutoff) => Vector2.Distance(p, c) - r;
}

sealed class EllipseShape(Vector2 c, float rx, float ry) : Shape
{
    public override RectF Bounds => new(c.X - rx, c.Y - ry, 2 * rx, 2 * ry);

    internal override float Distance(Vector2 p, float cutoff)
    {
        // A first-order estimate (value over gradient length); close to exact near the edge, where
        // anti-aliasing needs it.
        p -= c;
        float k0 = MathF.Sqrt(p.X * p.X / (rx * rx) + p.Y * p.Y / (ry * ry));
        float k1 = MathF.Sqrt(p.X * p.X / (rx * rx * rx * rx) + p.Y * p.Y / (ry * ry * ry * ry));
        return k1 > 1e-6f ? k0 * (k0 - 1f) / k1 : -MathF.Min(rx, ry);
    }
}

sealed class CapsuleShape(Vector2 a, Vector2 b, float radius) : Shape
{
    public override RectF Bounds => Expand(new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)), radius);
    internal override float Distance(Vector2 p, float cutoff) => SegmentDistance(p, a, b) - radius;
}

sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override RectF Bounds => UnionRect(a.Bounds, b.Bounds);
    internal override float Distance(Vector2 p, float cutoff) => MathF.Min(a.Distance(p, cutoff), b.Distance(p, cutoff));
}

sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override RectF Bounds => a.Bounds;
    internal override float Distance(Vector2 p, float cutoff) => MathF.Max(a.Distance(p, cutoff), -b.Distance(p, cutoff));
}

sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override RectF Bounds => a.Bounds.Intersect(b.Bounds);
    internal override float Distance(Vector2 p, float cutoff) => MathF.Max(a.Distance(p, cutoff), b.Distance(p, cutoff));
}

sealed class OffsetShape(Shape s, float amount) : Shape
{
    public override RectF Bounds => amount > 0 ? Expand(s.Bounds, amount) : s.Bounds;
    internal override float Distance(Vector2 p, float cutoff) => s.Distance(p, cutoff + MathF.Abs(amount)) - amount;
}

sealed class ShellShape(Shape s, float width, StrokeAlign align) : Shape
{
    public override RectF Bounds => align == StrokeAlign.Inside ? s.Bounds : Expand(s.Bounds, align == StrokeAlign.Center ? width / 2f : width);

    internal override float Distance(Vector2 p, float cutoff)
    {
        float d = s.Distance(p, cutoff + width);
        return align switch
        {
            StrokeAlign.Inside => MathF.Max(d, -d - width),
            StrokeAlign.Outside => MathF.Max(-d, d - width),
            _ => MathF.Abs(d) - width / 2f,
        };
    }
}

sealed class TransformedShape : Shape
{
    readonly Shape m_inner;
    readonly Matrix3x2 m_inverse;
    readonly float m_scale;
    readonly RectF m_bounds;

    public TransformedShape(Shape inner, Matrix3x2 m)
    {
        m_inner = inner;
        Matrix3x2.Invert(m, out m_inverse);
        m_scale = ScaleOf(m);
        m_bounds = TransformRect(inner.Bounds, m);
    }

    public override RectF Bounds => m_bounds;
    internal override float Distance(Vector2 p, float cutoff) => m_inner.Distance(Vector2.Transform(p, m_inverse), cutoff / m_scale) * m_scale;
}
