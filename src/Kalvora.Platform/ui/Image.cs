/*
 * Draws a sprite, or a plain white texture when there is none, tinted by the graphic's colour,
 * state and group alpha. Draw works out the tint, the source region in texture pixels and the
 * target rect, then hands them to one path: a single quad, nine slices or a partial fill. The fill
 * paths cut source and target in the same proportion, so a partial image is revealed rather than
 * squashed. Target y grows downwards throughout, which decides which side counts as top.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite drawn into the rect: stretched, nine-sliced, or partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Kept in 0..1 by the setter; the fixed-size point buffers of the radial fill depend on that
    /// upper limit.
    /// </summary>
    float m_fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 = from the left, 1 = from the right. Vertical: 0 = from the bottom, 1 = from the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Scales nine-slice borders (texture pixels per canvas unit).</summary>
    public float BorderScale { get; set; } = 1f;

    public float FillAmount
    {
        get => m_fill;
        set => m_fill = Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 matrix, float groupAlpha)
    {
        var tint = Tinted(groupAlpha);
        if (tint.A <= 0.001f) return;
        var rect = RequiredRect.Rect;
        var texture = Sprite?.Texture ?? UiTextures.White;
        var region = Sprite?.Region ?? new RectF(0, 0, texture.Width, texture.Height);
        if (PreserveAspect && Sprite != null) rect = FitAspect(rect, region.Width / region.Height);

        // A sliced image without a sprite or border falls through to the single stretched quad at
        // the end.
        if (Type == ImageType.Sliced && Sprite != null && Sprite.HasBorder)
        {
            DrawSliced(renderer, matrix, texture, region, rect, tint);
            return;
        }
        if (Type == ImageType.Filled)
        {
            DrawFilled(renderer, matrix, texture, region, rect, tint);
            return;
        }
        renderer.DrawQuad(texture, region, matrix, rect, tint);
    }

    /// <summary>
    /// Finds the largest centred rect of the given width-to-height ratio. For aspect 1, a 200 by
    /// 100 rect becomes 100 by 100, moved right by 50.
    /// </summary>
    static RectF FitAspect(RectF r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    void DrawSliced(IRenderer renderer, in Matrix3x2 m, Texture tex, RectF src, RectF dst, Color tint)
    {
        var b = Sprite?.Border ?? default; // left, top, right, bottom in texture pixels
        // Scales the borders only in the target: a 10-pixel border with a scale of 2 covers 20
        // units, while the source is still cut at 10 pixels.
        float k = BorderScale;
        float l = b.X * k, t = b.Y * k, r = b.Z * k, bo = b.W * k;
        // Shrink borders evenly when the rect is smaller than them.
        float sx = l + r > dst.Width ? dst.Width / (l + r) : 1f;
        float sy = t + bo > dst.Height ? dst.Height / (t + bo) : 1f;
        // Two side borders of 30 in a width of 40 are scaled by 40/60 to 20 each. The middle
        // column is then empty, and the size test in the loop skips it.
        l *= sx; r *= sx; t *= sy; bo *= sy;

        Span<float> dx = stackalloc float[4] { dst.X, dst.X + l, dst.Right - r, dst.Right };
        Span<float> dy = stackalloc float[4] { dst.Y, dst.Y + t, dst.Bottom - bo, dst.Bottom };
        Span<float> ux = stackalloc float[4] { src.X, src.X + b.X, src.Right - b.Z, src.Right };
        Span<float> uy = stackalloc float[4] { src.Y, src.Y + b.Y, src.Bottom - b.W, src.Bottom };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            if (w <= 0.01f || h <= 0.01f) continue;
            renderer.DrawQuad(tex, new RectF(ux[i], uy[j], ux[i + 1] - ux[i], uy[j + 1] - uy[j]), m,
                new RectF(dx[i], dy[j], w, h), tint);
        }
    }

    void DrawFilled(IRenderer renderer, in Matrix3x2 m, Texture tex, RectF src, RectF dst, Color tint)
    {
        float f = m_fill;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = dst.Width * f, sw = src.Width * f;
                var d = FillOrigin == 1 ? new RectF(dst.Right - w, dst.Y, w, dst.Height) : new RectF(dst.X, dst.Y, w, dst.Height);
                var s = FillOrigin == 1 ? new RectF(src.Right - sw, src.Y, sw, src.Height) : new RectF(src.X, src.Y, sw, src.Height);
                renderer.DrawQuad(tex, s, m, d, tint);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = dst.Height * f, sh = src.Height * f;
                // Origin 0 fills from the bottom, so the cut starts at Bottom minus the height and
                // takes the matching lower part of the source.
                var d = FillOrigin == 1 ? new RectF(dst.X, dst.Y, dst.Width, h) : new RectF(dst.X, dst.Bottom - h, dst.Width, h);
                var s = FillOrigin == 1 ? new RectF(src.X, src.Y, src.Width, sh) : new RectF(src.X, src.Bottom - sh, src.Width, sh);
                renderer.DrawQuad(tex, s, m, d, tint);
                return;
            }
            default:
                DrawRadial(renderer, m, tex, src, dst, tint, f);
                return;
        }
    }

    void DrawRadial(IRenderer renderer, in Matrix3x2 m, Texture tex, RectF src, RectF dst, Color tint, float f)
    {
        if (f >= 0.999f) { renderer.DrawQuad(tex, src, m, dst, tint); return; }
        const int Steps = 48;
        // Room for the centre plus up to 49 rim points, since both ends of the 48 steps are
        // included.
        Span<Vector2> pts = stackalloc Vector2[Steps + 2];
        Span<Vector2> uvs = stackalloc Vector2[Steps + 2];
        var c = dst.Center;
        pts[0] = c;
        uvs[0] = ToUv(c, src, dst);
        // A fill of 0.3 gives 14.4, rounded up to 15 steps. The Min in the loop pulls the last
        // point back from 15/48 to 0.3, so the edge moves smoothly instead of jumping by whole
        // steps.
        int n = (int)MathF.Ceiling(Steps * f);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Min(i / (float)Steps, f) * MathF.Tau;
            // Start at twelve o'clock; y grows downwards.
            var dir = FillClockwise ? new Vector2(MathF.Sin(a), -MathF.Cos(a)) : new Vector2(-MathF.Sin(a), -MathF.Cos(a));
            var p = RayToRect(c, dir, dst);
            pts[i + 1] = p;
            uvs[i + 1] = ToUv(p, src, dst);
        }
        renderer.DrawFan(tex, pts[..(n + 2)], uvs[..(n + 2)], m, tint);
    }

    static Vector2 ToUv(Vector2 p, RectF src, RectF dst) =>
        new(src.X + (p.X - dst.X) / dst.Width * src.Width, src.Y + (p.Y - dst.Y) / dst.Height * src.Height);

    /// <summary>
    /// Finds where a ray from the centre leaves the rect by taking the nearer of the vertical and
    /// horizontal edges it heads for. An axis with almost no movement gets MaxValue, so the other
    /// one decides: straight up from (50, 50) in a 100 by 100 rect at the origin gives (50, 0).
    /// </summary>
    static Vector2 RayToRect(Vector2 c, Vector2 d, RectF r)
    {
        float tx = d.X > 1e-6f ? (r.Right - c.X) / d.X : d.X < -1e-6f ? (r.X - c.X) / d.X : float.MaxValue;
        float ty = d.Y > 1e-6f ? (r.Bottom - c.Y) / d.Y : d.Y < -1e-6f ? (r.Y - c.Y) / d.Y : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }
}
