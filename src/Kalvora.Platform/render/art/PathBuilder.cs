using System.Numerics;
using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

/// <summary>
/// Builds outlines from lines, arcs and quadratic/cubic curves (flattened to short lines), then turns them
/// into a filled shape (non-zero winding) or a stroked one (round caps and joins).
/// </summary>
public sealed class PathBuilder
{
    readonly List<Vector2[]> m_done = new();
    readonly List<bool> m_closed = new();
    readonly List<Vector2> m_current = new();

    public PathBuilder MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public PathBuilder MoveTo(Vector2 p)
    {
        Flush(false);
        m_current.Add(p);
        return this;
    }

    public PathBuilder LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public PathBuilder LineTo(Vector2 p)
    {
        if (m_current.Count == 0 || m_current[^1] != p) m_current.Add(p);
        return this;
    }

    public PathBuilder QuadTo(float cx, float cy, float x, float y) => QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    public PathBuilder QuadTo(Vector2 c, Vector2 p)
    {
        var a = Last;
        int n = Steps(0.25f * (a - 2 * c + p).Length());
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            LineTo(a * (u * u) + c * (2 * u * t) + p * (t * t));
        }
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    public PathBuilder CubicTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        var a = Last;
        int n = Steps(0.75f * MathF.Max((a - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p).Length()));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            LineTo(a * (u * u * u) + c1 * (3 * u * u * t) + c2 * (3 * u * t * t) + p * (t * t * t));
        }
        return this;
    }

    /// <summary>Follows a circle around <paramref name="c"/> from one angle to another (degrees, clockwise on screen).</summary>
    public PathBuilder ArcTo(Vector2 c, float r, float fromDegrees, float toDegrees)
    {
        float sweep = toDegrees - fromDegrees;
        // Chords whose sagitta stays within the flattening tolerance.
        float step = 2f * MathF.Acos(Math.Clamp(1f - Tolerance / MathF.Max(r, Tolerance), -1f, 1f));
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) * MathF.PI / 180f / MathF.Max(step, 1e-3f)), 2, 128);
        if (m_current.Count == 0) m_current.Add(c + Shapes.Polar(r, fromDegrees));
        for (int i = 0; i <= n; i++) LineTo(c + Shapes.Polar(r, fromDegrees + sweep * i / n));
        return this;
    }

    public PathBuilder Close()
    {
        Flush(true);
        return this;
    }

    /// <summary>Every contour, closed or not, filled by the non-zero winding rule.</summary>
    public Shape Fill()
    {
        Flush(false);
        return new PolygonShape(m_done.ToArray());
    }

    /// <summary>Every contour drawn as a line of the given width with round caps and joins.</summary>
    public Shape Stroke(float width)
    {
        Flush(false);
        return new StrokeShape(m_done.ToArray(), m_closed.ToArray(), width);
    }

    Vector2 Last => m_current.Count > 0 ? m_current[^1] : Vector2.Zero;

    /// <summary>How far (in drawing units) a flattened curve may stray from the true one.</summary>
    const float Tolerance = 0.08f;

    // Segment count from the curve's second differences (Wang's bound): the chord error stays within the
    // tolerance, so gentle curves get few edges and tight ones many.
    static int Steps(float bound) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bound / Tolerance)), 2, 64);

    void Flush(bool closed)
    {
        if (m_current.Count > 1)
        {
            if (closed && m_current[0] == m_current[^1]) m_current.RemoveAt(m_current.Count - 1);
            m_done.Add(m_current.ToArray());
            m_closed.Add(closed);
        }
        m_current.Clear();
    }
}

/// <summary>
/// Flattened edges kept as plain arrays (start, direction, reciprocal squared length, bounding box) and
/// sorted into horizontal bands, so a distance or inside query looks only at edges near its point.
/// </summary>
sealed class EdgeSet
{
    public int Count { get; private set; }
    readonly float[] Ax, Ay, Dx, Dy, InvLen2, MinX, MaxX, MinY, MaxY;
    readonly float m_y0, m_bandH;
    readonly int m_bands;
    readonly int[] m_bandStart, m_bandEdges;

    public EdgeSet(Vector2[][] paths, bool[] closed)
    {
        int n = 0;
        for (int k = 0; k < paths.Length; k++) n += closed[k] ? paths[k].Length : Math.Max(1, paths[k].Length - 1);
        Ax = new float[n]; Ay = new float[n]; Dx = new float[n]; Dy = new float[n]; InvLen2 = new float[n];
        MinX = new float[n]; MaxX = new float[n]; MinY = new float[n]; MaxY = new float[n];
        for (int k = 0; k < paths.Length; k++)
        {
            var c = paths[k];
            if (c.Length == 1) { Add(c[0], c[0]); continue; }
            for (int i = 1; i < c.Length; i++) Add(c[i - 1], c[i]);
            if (closed[k]) Add(c[^1], c[0]);
        }

        float y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < Count; i++) { y0 = MathF.Min(y0, MinY[i]); y1 = MathF.Max(y1, MaxY[i]); }
        if (Count == 0) { y0 = 0; y1 = 1; }
        m_bands = Math.Clamp(Count / 3, 1, 128);
        m_y0 = y0;
        m_bandH = MathF.Max(1e-3f, (y1 - y0) / m_bands);
        // Two passes: count the edges per band, then fill a flat index list.
        var counts = new int[m_bands + 1];
        for (int i = 0; i < Count; i++)
            for (int b = Band(MinY[i]); b <= Band(MaxY[i]); b++) counts[b + 1]++;
        for (int b = 0; b < m_bands; b++) counts[b + 1] += counts[b];
        m_bandStart = counts;
        m_bandEdges = new int[counts[m_bands]];
        var fill = (int[])counts.Clone();
        for (int i = 0; i < Count; i++)
            for (int b = Band(MinY[i]); b <= Band(MaxY[i]); b++) m_bandEdges[fill[b]++] = i;
    }

    int Band(float y) => Math.Clamp((int)((y - m_y0) / m_bandH), 0, m_bands - 1);

    void Add(Vector2 a, Vector2 b)
    {
        int i = Count++;
        Ax[i] = a.X; Ay[i] = a.Y; Dx[i] = b.X - a.X; Dy[i] = b.Y - a.Y;
        float l2 = Dx[i] * Dx[i] + Dy[i] * Dy[i];
        InvLen2[i] = l2 > 0 ? 1f / l2 : 0f;
        MinX[i] = MathF.Min(a.X, b.X); MaxX[i] = MathF.Max(a.X, b.X);
        MinY[i] = MathF.Min(a.Y, b.Y); MaxY[i] = MathF.Max(a.Y, b.Y);
    }

    /// <summary>Distance to the nearest edge, or at least <paramref name="cutoff"/> when none is closer.</summary>
    public float Nearest(float px, float py, float cutoff)
    {
        float reach = MathF.Min(cutoff, 1e18f);
        float best2 = reach < 1e18f ? reach * reach : float.MaxValue;
        bool bounded = reach < 1e18f;
        float lo = py - reach, hi = py + reach;
        if (bounded && (hi < m_y0 || lo > m_y0 + m_bands * m_bandH)) return reach; // every edge is farther
        int from = bounded ? m_bandStart[Band(lo)] : 0;
        int to = bounded ? m_bandStart[Band(hi) + 1] : 0;
        if (!bounded || to - from > Count)
        {
            for (int i = 0; i < Count; i++) Visit(i, px, py, ref best2, ref reach);
        }
        else
        {
            // Edges spanning several bands are met more than once; that costs time, never correctness.
            for (int k = from; k < to; k++) Visit(m_bandEdges[k], px, py, ref best2, ref reach);
        }
        return MathF.Sqrt(best2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Visit(int i, float px, float py, ref float best2, ref float reach)
    {
        if (px < MinX[i] - reach || px > MaxX[i] + reach || py < MinY[i] - reach || py > MaxY[i] + reach) return;
        float qx = px - Ax[i], qy = py - Ay[i];
        float h = (qx * Dx[i] + qy * Dy[i]) * InvLen2[i];
        h = h < 0f ? 0f : h > 1f ? 1f : h;
        float ex = qx - Dx[i] * h, ey = qy - Dy[i] * h;
        float d2 = ex * ex + ey * ey;
        if (d2 < best2)
        {
            best2 = d2;
            reach = MathF.Sqrt(d2);
        }
    }

    /// <summary>Non-zero winding test by crossings of the ray towards +x.</summary>
    public bool Inside(float px, float py)
    {
        if (py < m_y0 || py >= m_y0 + m_bands * m_bandH) return false;
        int b = Band(py);
        int winding = 0;
        for (int k = m_bandStart[b], end = m_bandStart[b + 1]; k < end; k++)
        {
            int i = m_bandEdges[k];
            if (py < MinY[i] || py >= MaxY[i] || px > MaxX[i]) continue;
            // The edge spans the ray's height; which side of it the point lies on decides the crossing.
            float cross = Dx[i] * (py - Ay[i]) - (px - Ax[i]) * Dy[i];
            if (Dy[i] > 0) { if (cross > 0) winding++; }
            else if (cross < 0) winding--;
        }
        return winding != 0;
    }
}

/// <summary>Closed contours filled by the non-zero rule; painted with exact area coverage.</summary>
sealed class PolygonShape : Shape
{
    internal readonly Vector2[][] Contours;
    readonly RectF m_bounds;
    EdgeSet? m_edges;

    public PolygonShape(Vector2[][] contours)
    {
        Contours = contours;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in contours)
            foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        m_bounds = min.X <= max.X ? new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y) : default;
    }

    public override RectF Bounds => m_bounds;

    public override Shape Transform(Matrix3x2 m)
    {
        var outp = new Vector2[Contours.Length][];
        for (int i = 0; i < Contours.Length; i++)
        {
            var c = Contours[i];
            var t = new Vector2[c.Length];
            for (int j = 0; j < c.Length; j++) t[j] = Vector2.Transform(c[j], m);
            outp[i] = t;
        }
        return new PolygonShape(outp);
    }

    internal override float Distance(Vector2 p, float cutoff)
    {
        m_edges ??= new EdgeSet(Contours, AllClosed(Contours.Length));
        float d = m_edges.Nearest(p.X, p.Y, cutoff);
        return m_edges.Inside(p.X, p.Y) ? -d : d;
    }

    static bool[] AllClosed(int n)
    {
        var a = new bool[n];
        Array.Fill(a, true);
        return a;
    }
}

/// <summary>Polylines drawn with a width, round caps and round joins.</summary>
sealed class StrokeShape : Shape
{
    readonly Vector2[][] m_paths;
    readonly bool[] m_closed;
    readonly float m_half;
    readonly RectF m_bounds;
    readonly EdgeSet m_edges;

    public StrokeShape(Vector2[][] paths, bool[] closed, float width)
    {
        m_paths = paths;
        m_closed = closed;
        m_half = width / 2f;
        m_edges = new EdgeSet(paths, closed);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in paths)
            foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        m_bounds = min.X <= max.X ? Expand(new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y), m_half) : default;
    }

    public override RectF Bounds => m_bounds;

    public override Shape Transform(Matrix3x2 m)
    {
        var outp = new Vector2[m_paths.Length][];
        for (int i = 0; i < m_paths.Length; i++)
        {
            var c = m_paths[i];
            var t = new Vector2[c.Length];
            for (int j = 0; j < c.Length; j++) t[j] = Vector2.Transform(c[j], m);
            outp[i] = t;
        }
        return new StrokeShape(outp, m_closed, m_half * 2f * ScaleOf(m));
    }

    internal override float Distance(Vector2 p, float cutoff) => m_edges.Nearest(p.X, p.Y, cutoff + m_half) - m_half;
}
