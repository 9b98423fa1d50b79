using System.Numerics;
using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

/// <summary>
/// Paints anti-aliased shapes onto a pixmap, source-over. Shapes, widths, offsets and gradient positions
/// are given in drawing units, which <see cref="Transform"/> maps to pixels (icons are designed on a
/// 128-unit grid and drawn at any size this way).
/// </summary>
public sealed class Painter
{
    Matrix3x2 m_transform = Matrix3x2.Identity;
    Matrix3x2 m_inverse = Matrix3x2.Identity;
    float m_scale = 1f;

    public Pixmap Target { get; }

    public Painter(Pixmap target) { Target = target ?? throw new ArgumentNullException(nameof(target)); }

    /// <summary>Drawing units to pixels: rotation, translation and uniform scale only.</summary>
    public Matrix3x2 Transform
    {
        get => m_transform;
        set
        {
            if (!Matrix3x2.Invert(value, out var inv)) throw new ArgumentException("The transform must be invertible.", nameof(value));
            m_transform = value;
            m_inverse = inv;
            m_scale = Shape.ScaleOf(value);
        }
    }

    /// <summary>Pixels per drawing unit.</summary>
    public float UnitScale => m_scale;

    /// <summary>Sets the transform so a square design grid of <paramref name="designSize"/> units fills the target's width.</summary>
    public Painter UseDesignGrid(float designSize)
    {
        Transform = Matrix3x2.CreateScale(Target.Width / designSize);
        return this;
    }

    public void Clear(Color c)
    {
        var px = Target.Pixels;
        byte r = c.Rb, g = c.Gb, b = c.Bb, a = c.Ab;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    // ---- shapes to masks ----

    /// <summary>The shape's coverage per pixel.</summary>
    public Mask Rasterize(Shape shape) => Rasterize(shape, Vector2.Zero, 0f, 0);

    /// <summary>
    /// The shape's coverage, moved by <paramref name="pixelOffset"/> and grown by <paramref name="spreadPx"/>
    /// pixels; <paramref name="margin"/> extra pixels beyond the canvas are kept for a later blur.
    /// </summary>
    public Mask Rasterize(Shape shape, Vector2 pixelOffset, float spreadPx, int margin)
    {
        var b = Shape.TransformRect(shape.Bounds, m_transform);
        float grow = MathF.Max(0, spreadPx) + 1f;
        int x0 = Math.Max(-margin, (int)MathF.Floor(b.X + pixelOffset.X - grow));
        int y0 = Math.Max(-margin, (int)MathF.Floor(b.Y + pixelOffset.Y - grow));
        int x1 = Math.Min(Target.Width + margin, (int)MathF.Ceiling(b.Right + pixelOffset.X + grow));
        int y1 = Math.Min(Target.Height + margin, (int)MathF.Ceiling(b.Bottom + pixelOffset.Y + grow));
        var mask = new Mask(x0, y0, x1 - x0, y1 - y0);
        if (mask.IsEmpty || b.Width <= 0 && b.Height <= 0) return mask;
        if (shape is PolygonShape poly && spreadPx == 0f)
            FillPolygon(mask, poly, pixelOffset);
        else
            FillDistance(mask, shape, pixelOffset, spreadPx);
        return mask;
    }

    /// <summary>
    /// Coverage from distances, block by block: distances change at most one unit per unit of movement,
    /// so a block whose centre lies farther from the edge than its corners are from the centre is wholly
    /// inside or outside and needs no per-pixel work. Blocks of 8 pixels that straddle the edge are
    /// split once into blocks of 4 before going down to pixels.
    /// </summary>
    void FillDistance(Mask mask, Shape shape, Vector2 offset, float spread)
    {
        int w = mask.Width, h = mask.Height;
        for (int by = 0; by < h; by += 8)
            for (int bx = 0; bx < w; bx += 8)
            {
                int bw = Math.Min(8, w - bx), bh = Math.Min(8, h - by);
                int state = BlockState(mask, shape, offset, spread, bx, by, bw, bh);
                if (state < 0) continue;
                if (state > 0) { FillBlock(mask, bx, by, bw, bh); continue; }
                for (int sy = by; sy < by + bh; sy += 4)
                    for (int sx = bx; sx < bx + bw; sx += 4)
                    {
                        int sw = Math.Min(4, bx + bw - sx), sh = Math.Min(4, by + bh - sy);
                        int sub = BlockState(mask, shape, offset, spread, sx, sy, sw, sh);
                        if (sub < 0) continue;
                        if (sub > 0) FillBlock(mask, sx, sy, sw, sh);
                        else PixelBlock(mask, shape, offset, spread, sx, sy, sw, sh);
                    }
            }
    }

    /// <summary>-1 when the block is wholly outside, 1 when wholly inside, 0 when the edge may cross it.</summary>
    int BlockState(Mask mask, Shape shape, Vector2 offset, float spread, int bx, int by, int bw, int bh)
    {
        float reach = 0.5f * MathF.Sqrt((bw - 1) * (bw - 1) + (bh - 1) * (bh - 1)) + 0.75f;
        var c = Vector2.Transform(new Vector2(mask.X + bx + bw * 0.5f - offset.X, mask.Y + by + bh * 0.5f - offset.Y), m_inverse);
        float d = shape.Distance(c, (reach + 1f + MathF.Abs(spread)) / m_scale) * m_scale - spread;
        return d >= reach ? -1 : d <= -reach ? 1 : 0;
    }

    static void FillBlock(Mask mask, int bx, int by, int bw, int bh)
    {
        var data = mask.Data;
        for (int y = by; y < by + bh; y++) Array.Fill(data, 1f, y * mask.Width + bx, bw);
    }

    void PixelBlock(Mask mask, Shape shape, Vector2 offset, float spread, int bx, int by, int bw, int bh)
    {
        var data = mask.Data;
        var stepX = new Vector2(m_inverse.M11, m_inverse.M12);
        float scale = m_scale;
        // Per pixel, coverage only needs exact distances within half a pixel of the edge.
        float cutoff = (0.75f + MathF.Abs(spread)) / scale;
        for (int y = by; y < by + bh; y++)
        {
            var p = Vector2.Transform(new Vector2(mask.X + bx + 0.5f - offset.X, mask.Y + y + 0.5f - offset.Y), m_inverse);
            int row = y * mask.Width;
            for (int x = bx; x < bx + bw; x++, p += stepX)
            {
                float d = shape.Distance(p, cutoff) * scale - spread;
                data[row + x] = d <= -0.5f ? 1f : d >= 0.5f ? 0f : 0.5f - d;
            }
        }
    }

    /// <summary>
    /// Exact area coverage by signed-area accumulation: every edge adds its winding-weighted area to
    /// the cells it crosses, a running sum along each row then gives coverage; non-zero winding comes
    /// from clamping the sum's magnitude at one.
    /// </summary>
    void FillPolygon(Mask mask, PolygonShape poly, Vector2 offset)
    {
        int w = mask.Width, h = mask.Height;
        int stride = w + 2;
        var acc = System.Buffers.ArrayPool<float>.Shared.Rent(stride * h);
        Array.Clear(acc, 0, stride * h);
        var shift = new Vector2(mask.X, mask.Y) - offset;
        foreach (var c in poly.Contours)
        {
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = Vector2.Transform(c[j], m_transform) - shift;
                var b = Vector2.Transform(c[i], m_transform) - shift;
                AccumulateEdge(acc, stride, w, h, a, b);
            }
        }
        var data = mask.Data;
        for (int y = 0; y < h; y++)
        {
            float sum = 0;
            int src = y * stride, dst = y * w;
            for (int x = 0; x < w; x++)
            {
                sum += acc[src + x];
                float v = MathF.Abs(sum);
                data[dst + x] = v >= 1f ? 1f : v;
            }
        }
        System.Buffers.ArrayPool<float>.Shared.Return(acc);
    }

    static void AccumulateEdge(float[] acc, int stride, int w, int h, Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        if (p0.Y < 0) x -= p0.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        float maxX = w;
        for (int y = yStart; y < yEnd; y++)
        {
            int line = y * stride;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = Math.Clamp(x, 0, maxX), xb = Math.Clamp(xNext, 0, maxX);
            float lo = MathF.Min(xa, xb), hi = MathF.Max(xa, xb);
            int loI = (int)lo;
            float loF = lo - loI;
            int hiC = (int)MathF.Ceiling(hi);
            if (hiC <= loI + 1)
            {
                // Both ends in one cell: the part right of the mid-x goes to the next cell.
                float mid = 0.5f * (xa + xb) - loI;
                acc[line + loI] += d * (1 - mid);
                acc[line + loI + 1] += d * mid;
            }
            else
            {
                float s = 1f / (hi - lo);
                float a0 = 0.5f * s * (1 - loF) * (1 - loF);
                float hiF = hi - hiC + 1;
                float am = 0.5f * s * hiF * hiF;
                acc[line + loI] += d * a0;
                if (hiC == loI + 2)
                    acc[line + loI + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - loF);
                    acc[line + loI + 1] += d * (a1 - a0);
                    for (int xi = loI + 2; xi < hiC - 1; xi++) acc[line + xi] += d * s;
                    float a2 = a1 + (hiC - loI - 3) * s;
                    acc[line + hiC - 1] += d * (1 - a2 - am);
                }
                acc[line + hiC] += d * am;
            }
            x = xNext;
        }
    }

    // ---- compositing ----

    /// <summary>Source-over of a paint through a mask.</summary>
    public void Fill(Mask mask, Paint paint, float opacity = 1f) => Composite(mask, null, paint, opacity);

    /// <summary>
    /// Source-over of a paint through <paramref name="mask"/>, less whatever <paramref name="cut"/> covers
    /// (coverage a x (1 - b)), so a shared mask can be cut without being changed.
    /// </summary>
    void Composite(Mask mask, Mask? cut, Paint paint, float opacity)
    {
        if (mask.IsEmpty || opacity <= 0f) return;
        int x0 = Math.Max(0, mask.X), y0 = Math.Max(0, mask.Y);
        int x1 = Math.Min(Target.Width, mask.X + mask.Width), y1 = Math.Min(Target.Height, mask.Y + mask.Height);
        if (x0 >= x1 || y0 >= y1) return;
        var px = Target.Pixels;
        var data = mask.Data;
        int tw = Target.Width;
        bool solid = paint.IsSolid;
        var color = solid ? ((SolidPaint)paint).Value : default;
        var inv = m_inverse;
        var stepX = new Vector2(inv.M11, inv.M12);
        var shades = solid ? null : System.Buffers.ArrayPool<Vector4>.Shared.Rent(x1 - x0);
        var cutData = cut?.Data;
        for (int y = y0; y < y1; y++)
        {
            int mrow = (y - mask.Y) * mask.Width - mask.X;
            // Only the covered stretch of the row is shaded and composited.
            int a = x0, b = x1;
            while (a < b && data[mrow + a] <= 0.0005f) a++;
            while (b > a && data[mrow + b - 1] <= 0.0005f) b--;
            if (a >= b) continue;
            // The cut's row, and the columns it spans (outside them it removes nothing).
            int crow = 0, cx0 = 0, cx1 = 0;
            if (cut != null && y >= cut.Y && y < cut.Y + cut.Height)
            {
                crow = (y - cut.Y) * cut.Width - cut.X;
                cx0 = cut.X; cx1 = cut.X + cut.Width;
            }
            if (shades != null) paint.ShadeRow(Vector2.Transform(new Vector2(a + 0.5f, y + 0.5f), inv), stepX, b - a, shades);
            for (int x = a; x < b; x++)
            {
                float cov = data[mrow + x];
                if (cutData != null && x >= cx0 && x < cx1) cov *= 1f - cutData[crow + x];
                if (cov <= 0.0005f) continue;
                var c = shades == null ? color : shades[x - a];
                float sa = c.W * opacity * (cov >= 1f ? 1f : cov);
                if (sa <= 0.0005f) continue;
                int i = (y * tw + x) * 4;
                byte dab = px[i + 3];
                if (dab == 0 || sa >= 0.9995f)
                {
                    px[i] = ToByte(c.X); px[i + 1] = ToByte(c.Y); px[i + 2] = ToByte(c.Z);
                    px[i + 3] = dab == 0 ? ToByte(sa) : (byte)255;
                    continue;
                }
                if (dab == 255)
                {
                    // Opaque below: a plain mix, and the result stays opaque.
                    float k = 1f - sa;
                    px[i] = ToByte(c.X * sa + px[i] * (1f / 255f) * k);
                    px[i + 1] = ToByte(c.Y * sa + px[i + 1] * (1f / 255f) * k);
                    px[i + 2] = ToByte(c.Z * sa + px[i + 2] * (1f / 255f) * k);
                    continue;
                }
                float da = dab * (1f / 255f);
                float keep = da * (1 - sa) * (1f / 255f);
                float oa = sa + da * (1 - sa);
                float invOa = 1f / oa;
                px[i] = ToByte((c.X * sa + px[i] * keep) * invOa);
                px[i + 1] = ToByte((c.Y * sa + px[i + 1] * keep) * invOa);
                px[i + 2] = ToByte((c.Z * sa + px[i + 2] * keep) * invOa);
                px[i + 3] = ToByte(oa);
            }
        }
        if (shades != null) System.Buffers.ArrayPool<Vector4>.Shared.Return(shades);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);

    public void Fill(Shape shape, Paint paint, float opacity = 1f) => Composite(Coverage(shape), null, paint, opacity);

    // The last shape's coverage is kept: the usual sequence fills a shape and then lights or shades the
    // same shape (shadow, inner highlight, inner shade), which would otherwise rasterize it again each time.
    Shape? m_lastShape;
    Matrix3x2 m_lastTransform;
    Mask? m_lastMask;

    /// <summary>The shape's coverage at the current transform, shared: never change or dispose it.</summary>
    Mask Coverage(Shape shape)
    {
        if (m_lastMask != null && ReferenceEquals(shape, m_lastShape) && m_lastTransform == m_transform) return m_lastMask;
        m_lastMask?.Dispose();
        m_lastMask = Rasterize(shape);
        m_lastShape = shape;
        m_lastTransform = m_transform;
        return m_lastMask;
    }

    /// <summary>An outline band of <paramref name="width"/> drawing units along the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, StrokeAlign align = StrokeAlign.Center, float opacity = 1f) =>
        Fill(shape.Outline(width, align), paint, opacity);

    /// <summary>A blurred, offset copy of the shape under where it will be painted.</summary>
    public void DropShadow(Shape shape, Color color, Vector2 offset, float blur, float spread = 0f)
    {
        var off = offset * m_scale; // screen direction: light comes from above however a shape is turned
        float blurPx = blur * m_scale;
        if (blurPx < 0.5f || spread != 0f)
        {
            int margin = (int)MathF.Ceiling(blurPx * 1.5f) + 2;
            using var m = Rasterize(shape, off, spread * m_scale, margin);
            if (blurPx < 0.5f) { Composite(m, null, color, 1f); return; }
            using var bm = m.Blurred(blurPx);
            Composite(bm, null, color, 1f);
            return;
        }
        // Under a blur, moving by whole pixels is indistinguishable, and lets the coverage be reused.
        using var soft = Coverage(shape).Blurred(blurPx).Offset((int)MathF.Round(off.X), (int)MathF.Round(off.Y));
        Composite(soft, null, color, 1f);
    }

    /// <summary>
    /// Inset shadow or highlight: colour appears inside the shape along the edge facing away from
    /// <paramref name="offset"/>, fading over <paramref name="blur"/> (a white one offset downwards lights
    /// the top rim, a dark one offset upwards shades the bottom).
    /// </summary>
    public void InnerShadow(Shape shape, Color color, Vector2 offset, float blur)
    {
        var inside = Coverage(shape);
        var off = offset * m_scale; // screen direction: light comes from above however a shape is turned
        float blurPx = blur * m_scale;
        if (blurPx >= 0.5f)
        {
            using var soft = inside.Blurred(blurPx).Offset((int)MathF.Round(off.X), (int)MathF.Round(off.Y));
            Composite(inside, soft, color, 1f);
        }
        else
        {
            using var moved = Rasterize(shape, off, 0f, 2);
            Composite(inside, moved, color, 1f);
        }
    }

    /// <summary>
    /// A soft white sheen over the top of a shape: inset by <paramref name="inset"/> and fading out
    /// over <paramref name="extent"/> (a fraction of the shape's height).
    /// </summary>
    public void Gloss(Shape shape, float alpha = 0.4f, float extent = 0.5f, float inset = 0f)
    {
        var b = shape.Bounds;
        var region = inset > 0 ? shape.Inflate(-inset) : shape;
        float top = b.Y + inset;
        Fill(region, Paint.Vertical(top, top + (b.Height - 2 * inset) * extent, Color.White.WithAlpha(alpha), Color.White.WithAlpha(0f)));
    }

    /// <summary>
    /// A glossy band with a crisp lower edge: the shape inset by <paramref name="inset"/> down to
    /// <paramref name="extent"/> of its height, fading from <paramref name="alpha"/> at the top. The lower
    /// edge is straight with rounded ends, so the band stays uniform where a nine-slice sprite stretches.
    /// </summary>
    public void GlossBand(Shape shape, float alpha = 0.35f, float extent = 0.48f, float inset = 2f)
    {
        var b = shape.Bounds;
        var inner = shape.Inflate(-inset);
        float h = (b.Height - 2 * inset) * extent;
        float round = MathF.Min(h, b.Width * 0.25f);
        var cut = Shapes.RoundRect(new RectF(b.X, b.Y + inset - h, b.Width, 2 * h), 0, 0, round, round);
        Fill(inner.Intersect(cut), Paint.Vertical(b.Y + inset, b.Y + inset + h, Color.White.WithAlpha(alpha), Color.White.WithAlpha(alpha * 0.25f)));
    }

    /// <summary>A four-pointed sparkle with a soft halo, the casual look's "shine" accent.</summary>
    public void Glint(Vector2 center, float size, Color color)
    {
        Fill(Shapes.Circle(center, size * 0.55f), Paint.Radial(center, size * 0.55f, color.WithAlpha(color.A * 0.45f), color.WithAlpha(0)));
        Fill(Shapes.Star(center, 4, size, size * 0.18f), color);
    }
}
