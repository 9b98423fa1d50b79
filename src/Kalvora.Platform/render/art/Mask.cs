using System.Buffers;
using System.Runtime.CompilerServices;

namespace Kalvora.Platform.Render.Art;

/// <summary>
/// Coverage (0..1) over a pixel rectangle of a canvas. Masks are the painter's working layers: a shape
/// becomes a mask, masks are combined, blurred and finally composited with a paint. The storage is
/// rented, so dispose masks that are no longer needed.
/// </summary>
public sealed class Mask : IDisposable
{
    /// <summary>Left edge, in canvas pixels.</summary>
    public int X { get; internal set; }
    /// <summary>Top edge, in canvas pixels.</summary>
    public int Y { get; internal set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Coverage per pixel, row by row; empty once disposed.</summary>
    internal float[] Data { get; private set; }

    public Mask(int x, int y, int width, int height)
    {
        X = x; Y = y;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        int n = Math.Max(1, Width * Height);
        Data = ArrayPool<float>.Shared.Rent(n);
        Array.Clear(Data, 0, n);
    }

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Coverage at a canvas pixel; zero outside the mask.</summary>
    public float this[int px, int py]
    {
        get
        {
            int x = px - X, y = py - Y;
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0f;
            return Data[y * Width + x];
        }
    }

    /// <summary>Keeps coverage only where the other mask covers too (product).</summary>
    public Mask Intersect(Mask other)
    {
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++) Data[row + x] *= other[X + x, Y + y];
        }
        return this;
    }

    /// <summary>Removes the other mask's coverage from this one.</summary>
    public Mask Subtract(Mask other)
    {
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++) Data[row + x] *= 1f - other[X + x, Y + y];
        }
        return this;
    }

    /// <summary>Moves the mask by whole pixels.</summary>
    public Mask Offset(int dx, int dy)
    {
        X += dx; Y += dy;
        return this;
    }

    /// <summary>
    /// A soft copy: three box passes each way approximate a gaussian whose visual radius is
    /// <paramref name="radius"/> pixels. The copy is larger than the original by the blur's reach.
    /// Wide blurs are computed at half resolution and scaled back up: the result is smooth anyway and
    /// costs a quarter of the work.
    /// </summary>
    public Mask Blurred(float radius)
    {
        if (radius < 4f)
        {
            int r = Math.Max(1, (int)MathF.Round(radius / 2f));
            int margin = 3 * r;
            var outp = new Mask(X - margin, Y - margin, Width + 2 * margin, Height + 2 * margin);
            for (int y = 0; y < Height; y++)
                Array.Copy(Data, y * Width, outp.Data, (y + margin) * outp.Width + margin, Width);
            BoxBlur(outp.Data, outp.Width, outp.Height, r);
            return outp;
        }

        int hr = Math.Max(1, (int)MathF.Round(radius / 4f)); // box radius at half resolution
        int hm = 3 * hr;                                       // its reach, in half-resolution pixels
        int sw = (Width + 1) / 2, sh = (Height + 1) / 2;
        int hw = sw + 2 * hm, hh = sh + 2 * hm;
        var half = ArrayPool<float>.Shared.Rent(hw * hh);
        Array.Clear(half, 0, hw * hh);
        for (int y = 0; y < sh; y++)
        {
            int y0 = 2 * y, y1 = Math.Min(2 * y + 1, Height - 1);
            for (int x = 0; x < sw; x++)
            {
                int x0 = 2 * x, x1 = Math.Min(2 * x + 1, Width - 1);
                // Missing pixels past an odd edge count as empty, like everything outside the mask.
                float sum = Data[y0 * Width + x0];
                if (x1 != x0) sum += Data[y0 * Width + x1];
                if (y1 != y0) { sum += Data[y1 * Width + x0]; if (x1 != x0) sum += Data[y1 * Width + x1]; }
                half[(y + hm) * hw + x + hm] = sum * 0.25f;
            }
        }
        BoxBlur(half, hw, hh, hr);
        int fm = 2 * hm;
        var result = new Mask(X - fm, Y - fm, Width + 2 * fm, Height + 2 * fm);
        var dst = result.Data;
        int rw = result.Width;
        for (int y = 0; y < result.Height; y++)
        {
            // Full-resolution pixel centre y + 0.5 sits at half-resolution coordinate (y + 0.5) / 2 - 0.5.
            float v = (y + 0.5f) * 0.5f - 0.5f;
            int vy = (int)MathF.Floor(v);
            float fy = v - vy;
            int r0 = Math.Clamp(vy, 0, hh - 1) * hw, r1 = Math.Clamp(vy + 1, 0, hh - 1) * hw;
            float wy0 = vy < 0 ? 0f : 1f - fy, wy1 = vy + 1 >= hh ? 0f : fy;
            for (int x = 0; x < rw; x++)
            {
                float u = (x + 0.5f) * 0.5f - 0.5f;
                int ux = (int)MathF.Floor(u);
                float fx = u - ux;
                int c0 = Math.Clamp(ux, 0, hw - 1), c1 = Math.Clamp(ux + 1, 0, hw - 1);
                float wx0 = ux < 0 ? 0f : 1f - fx, wx1 = ux + 1 >= hw ? 0f : fx;
                dst[y * rw + x] = (half[r0 + c0] * wx0 + half[r0 + c1] * wx1) * wy0 + (half[r1 + c0] * wx0 + half[r1 + c1] * wx1) * wy1;
            }
        }
        ArrayPool<float>.Shared.Return(half);
        return result;
    }

    /// <summary>Three box passes of radius r along rows, then along columns; outside counts as zero.</summary>
    static void BoxBlur(float[] data, int w, int h, int r)
    {
        var tmp = ArrayPool<float>.Shared.Rent(Math.Max(w * h, 1));
        var line = ArrayPool<float>.Shared.Rent(w);
        float inv = 1f / (2 * r + 1);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int pass = 0; pass < 3; pass++)
            {
                float sum = 0;
                for (int i = 0; i < r && i < w; i++) sum += data[row + i];
                for (int i = 0; i < w; i++)
                {
                    int add = i + r, sub = i - r - 1;
                    if (add < w) sum += data[row + add];
                    if (sub >= 0) sum -= data[row + sub];
                    line[i] = sum * inv;
                }
                Array.Copy(line, 0, data, row, w);
            }
        }
        // Columns: sweep down the rows keeping one running sum per column, so memory is read in order.
        var sums = ArrayPool<float>.Shared.Rent(w);
        float[] src = data, dst = tmp;
        for (int pass = 0; pass < 3; pass++)
        {
            Array.Clear(sums, 0, w);
            for (int y = 0; y < r && y < h; y++)
                for (int x = 0, row = y * w; x < w; x++) sums[x] += src[row + x];
            for (int y = 0; y < h; y++)
            {
                int add = y + r, sub = y - r - 1;
                if (add < h) for (int x = 0, row = add * w; x < w; x++) sums[x] += src[row + x];
                if (sub >= 0) for (int x = 0, row = sub * w; x < w; x++) sums[x] -= src[row + x];
                for (int x = 0, row = y * w; x < w; x++) dst[row + x] = sums[x] * inv;
            }
            (src, dst) = (dst, src);
        }
        // Three swaps leave the result in tmp.
        Array.Copy(src, data, w * h);
        ArrayPool<float>.Shared.Return(sums);
        ArrayPool<float>.Shared.Return(line);
        ArrayPool<float>.Shared.Return(tmp);
    }

    public void Dispose()
    {
        if (Data.Length > 0) ArrayPool<float>.Shared.Return(Data);
        Data = Array.Empty<float>();
    }
}
