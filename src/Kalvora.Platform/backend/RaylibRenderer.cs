using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Kalvora.Platform.Render.Color;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Draws through raylib's immediate-mode batcher into the letterboxed view of the window. All
/// coordinates are view pixels (origin top-left, y down); the view's offset in the window and the
/// clip rectangles are applied here, so callers never see the letterbox bars.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Uploaded textures remember their renderer, so a texture outliving a window is uploaded again by the next.</summary>
    sealed class GpuTexture
    {
        public RaylibRenderer? Owner;
        public Texture2D Value;
    }

    readonly FontLibrary m_fonts;
    readonly List<GpuTexture> m_textures = new();
    readonly List<RectF> m_clips = new();
    int m_viewX, m_viewY, m_framebufferHeight;
    long m_frame;
    bool m_disposed;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FontLibrary Fonts => m_fonts;

    /// <summary>Needs an open raylib window (a GL context).</summary>
    public RaylibRenderer(FontLibrary? fonts = null)
    {
        m_fonts = fonts ?? new FontLibrary();
        Width = Math.Max(1, Raylib.GetRenderWidth());
        Height = Math.Max(1, Raylib.GetRenderHeight());
        m_framebufferHeight = Height;
    }

    // ---- frame -----------------------------------------------------------------------------

    /// <summary>Starts a frame in a view of the framebuffer; the window calls this after it began drawing.</summary>
    public void BeginFrame(int viewX, int viewY, int viewWidth, int viewHeight, int framebufferHeight)
    {
        m_frame++;
        m_viewX = viewX;
        m_viewY = viewY;
        Width = Math.Max(1, viewWidth);
        Height = Math.Max(1, viewHeight);
        m_framebufferHeight = framebufferHeight;
        m_clips.Clear();
        Begin2D();
    }

    /// <summary>
    /// Sets up camera-less 2D drawing in view pixels: viewport and projection of the view, no depth
    /// test, no face culling (mirrored sprites have reversed winding), the current clip. Call it again
    /// after a 3D pass changed any of that.
    /// </summary>
    public void Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(m_viewX, m_framebufferHeight - m_viewY - Height, Width, Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, Width, Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        m_additive = false;
        ApplyClip();
    }

    bool m_additive;

    public void SetAdditive(bool additive)
    {
        if (additive == m_additive) return;
        m_additive = additive;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    /// <summary>Sends everything batched so far to the GPU (before reading pixels or changing GL state by hand).</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>The view's rectangle in framebuffer pixels (origin top-left), for passes that set their own viewport.</summary>
    public (int X, int Y, int Width, int Height) ViewRect => (m_viewX, m_viewY, Width, Height);

    // ---- clipping --------------------------------------------------------------------------

    public void PushClip(RectF screenRect)
    {
        var current = m_clips.Count > 0 ? m_clips[^1] : new RectF(0, 0, Width, Height);
        Rlgl.DrawRenderBatchActive();
        m_clips.Add(current.Intersect(screenRect));
        ApplyClip();
    }

    public void PopClip()
    {
        if (m_clips.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        m_clips.RemoveAt(m_clips.Count - 1);
        ApplyClip();
    }

    void ApplyClip()
    {
        var clip = m_clips.Count > 0 ? m_clips[^1] : new RectF(0, 0, Width, Height);
        int x0 = (int)MathF.Round(clip.X), y0 = (int)MathF.Round(clip.Y);
        int x1 = (int)MathF.Round(clip.Right), y1 = (int)MathF.Round(clip.Bottom);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(m_viewX + x0, m_framebufferHeight - (m_viewY + y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- shapes ----------------------------------------------------------------------------

    public void FillRect(RectF screenRect, Color color)
    {
        if (color.A <= 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.Rb, color.Gb, color.Bb, color.Ab);
        Corner(0, 0, screenRect.X, screenRect.Y);
        Corner(0, 1, screenRect.X, screenRect.Bottom);
        Corner(1, 1, screenRect.Right, screenRect.Bottom);
        Corner(1, 0, screenRect.Right, screenRect.Y);
        Rlgl.End();
    }

    public void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint)
    {
        if (tint.A <= 0) return;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        uint id;
        if (texture == null) id = Rlgl.GetTextureIdDefault();
        else
        {
            var gpu = Upload(texture);
            id = gpu.Id;
            float iw = 1f / gpu.Width, ih = 1f / gpu.Height;
            u0 = source.X * iw; u1 = source.Right * iw;
            v0 = source.Y * ih; v1 = source.Bottom * ih;
        }
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.Rb, tint.Gb, tint.Bb, tint.Ab);
        var m = transform;
        Corner(u0, v0, Vector2.Transform(new Vector2(local.X, local.Y), m));
        Corner(u0, v1, Vector2.Transform(new Vector2(local.X, local.Bottom), m));
        Corner(u1, v1, Vector2.Transform(new Vector2(local.Right, local.Bottom), m));
        Corner(u1, v0, Vector2.Transform(new Vector2(local.Right, local.Y), m));
        Rlgl.End();
    }

    public void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint)
    {
        if (points.Length < 3 || tint.A <= 0) return;
        uint id;
        float iw = 0, ih = 0;
        if (texture == null) id = Rlgl.GetTextureIdDefault();
        else
        {
            var gpu = Upload(texture);
            id = gpu.Id;
            iw = 1f / gpu.Width; ih = 1f / gpu.Height;
        }
        bool textured = texture != null && uvs.Length >= points.Length;
        // Each triangle goes as a quad with its last corner twice, in the same drawing mode as DrawQuad:
        // a change of mode starts a new draw with the default texture, which would drop this one.
        Rlgl.CheckRenderBatchLimit(4 * (points.Length - 2));
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.Rb, tint.Gb, tint.Bb, tint.Ab);
        var m = transform;
        var first = Vector2.Transform(points[0], m);
        var previous = Vector2.Transform(points[1], m);
        for (int i = 2; i < points.Length; i++)
        {
            var next = Vector2.Transform(points[i], m);
            FanVertex(textured, uvs, 0, iw, ih, first);
            FanVertex(textured, uvs, i - 1, iw, ih, previous);
            FanVertex(textured, uvs, i, iw, ih, next);
            FanVertex(textured, uvs, i, iw, ih, next);
            previous = next;
        }
        Rlgl.End();
    }

    static void FanVertex(bool textured, ReadOnlySpan<Vector2> uvs, int i, float iw, float ih, Vector2 p)
    {
        if (textured) Rlgl.TexCoord2f(uvs[i].X * iw, uvs[i].Y * ih);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void Corner(float u, float v, Vector2 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void Corner(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    // ---- textures --------------------------------------------------------------------------

    /// <summary>
    /// Makes a texture's upload bytes (colour bled into transparent pixels, mip levels) ahead of its first
    /// draw; safe on any thread, so start-up can do it while the window opens.
    /// </summary>
    public static void Prepare(Texture texture)
    {
        if (texture == null || texture.BackendHandle != null || texture.PreparedUpload != null) return;
        var (pixels, levels) = PrepareUpload(texture);
        texture.PreparedUpload = Tuple.Create(pixels, levels);
    }

    /// <summary>
    /// The upload bytes, from the build cache when an earlier start made them for the same pixels
    /// (generated art comes out alike on every start of a build), else made and stored there. Only
    /// pictures prepared ahead go through the cache: one changed while playing is made afresh at its upload.
    /// </summary>
    internal static (byte[] Pixels, int Levels) PrepareUpload(Texture texture)
    {
        var pixmap = texture.Source;
        if (BuildCache.Folder == null) return MakeUpload(texture);
        string key = $"{pixmap.Width}x{pixmap.Height}|{(texture.Smooth ? 1 : 0)}|{UploadHash(pixmap.Pixels):x16}";
        if (BuildCache.Read("upload", key, r => ReadUpload(r, pixmap.Width, pixmap.Height)) is { } cached) return (cached.Item1, cached.Item2);
        var made = MakeUpload(texture);
        BuildCache.Write("upload", key, w => { w.Write(made.Levels); w.Write(made.Pixels.Length); w.Write(made.Pixels); });
        return made;
    }

    static Tuple<byte[], int> ReadUpload(BinaryReader r, int width, int height)
    {
        int levels = r.ReadInt32(), length = r.ReadInt32();
        if (levels != 1 && levels != MipChain.Levels(width, height)) throw new FormatException("bad upload record");
        if (length != (levels == 1 ? width * height * 4 : MipChain.Length(width, height))) throw new FormatException("bad upload record");
        var pixels = r.ReadBytes(length);
        if (pixels.Length != length) throw new EndOfStreamException();
        return Tuple.Create(pixels, levels);
    }

    /// <summary>FNV-1a over the pixels eight bytes at a time: stable across runs, and cheap next to making the bytes.</summary>
    internal static ulong UploadHash(byte[] pixels)
    {
        ulong hash = 14695981039346656037UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(pixels.AsSpan());
        foreach (ulong word in words) hash = (hash ^ word) * 1099511628211UL;
        for (int i = words.Length * 8; i < pixels.Length; i++) hash = (hash ^ pixels[i]) * 1099511628211UL;
        return hash;
    }

    static (byte[] Pixels, int Levels) MakeUpload(Texture texture)
    {
        var pixmap = texture.Source;
        // Generated art leaves fully transparent pixels black; filtering would blend that black into
        // soft edges, so those pixels take their neighbours' colour first (alpha stays zero).
        bool mipmapped = texture.Smooth && Math.Max(pixmap.Width, pixmap.Height) >= 64;
        // Bilinear filtering reaches one pixel out; each mip level halves, so a second ring covers the first level.
        var pixels = texture.Smooth ? TextureBleed.Spread(pixmap.Pixels, pixmap.Width, pixmap.Height, mipmapped ? 2 : 1) : pixmap.Pixels;
        // Mip levels are built here rather than by the GL driver: software drivers take tens of
        // milliseconds per texture for that, which showed as a slow first frame.
        int levels = 1;
        if (mipmapped) pixels = MipChain.Build(pixels, pixmap.Width, pixmap.Height, out levels);
        return (pixels, levels);
    }

    Texture2D Upload(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture cached && cached.Owner == this) return cached.Value;
        var pixmap = texture.Source;
        var (pixels, levels) = texture.PreparedUpload as Tuple<byte[], int> is { } ready ? (ready.Item1, ready.Item2) : MakeUpload(texture);
        texture.PreparedUpload = null;
        bool mipmapped = levels > 1;
        Texture2D gpu;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = pixmap.Width, Height = pixmap.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (mipmapped) Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        else Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var handle = new GpuTexture { Owner = this, Value = gpu };
        texture.BackendHandle = handle;
        m_textures.Add(handle);
        return gpu;
    }

    public void Preload(Texture texture)
    {
        if (texture != null && !m_disposed) Upload(texture);
    }

    /// <summary>The GPU texture of a texture (uploaded on first use), for the 3D pass.</summary>
    internal uint TextureId(Texture texture) => Upload(texture).Id;

    /// <summary>Uploads the texture's pixmap again on its next use (after the pixmap was changed).</summary>
    public void Reload(Texture texture)
    {
        if (texture?.BackendHandle is not GpuTexture gpu || gpu.Owner != this) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(gpu.Value);
        m_textures.Remove(gpu);
        texture.BackendHandle = null;
    }

    // ---- text ------------------------------------------------------------------------------

    /// <summary>
    /// Builds and uploads the atlases of a font for the given on-screen sizes with ASCII, Latin-1 and
    /// Cyrillic, so the first frames draw without rasterizing (start it earlier, off the window's
    /// thread, with <see cref="FontLibrary.Prepare"/>). Other characters are added when a text needs them.
    /// </summary>
    public void PreloadFont(FontAsset font, params float[] screenSizes)
    {
        var state = m_fonts.StateOf(font);
        if (state == null) return;
        foreach (float size in screenSizes) state.AtlasFor(FontLibrary.BucketFor(size)).Flush(m_frame);
    }

    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing) =>
        m_fonts.MeasureText(font, text, size, spacing);

    public bool HasGlyph(FontAsset font, int codepoint) => m_fonts.HasGlyph(font, codepoint);

    public void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color)
    {
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        var state = m_fonts.StateOf(font);
        if (state == null) return;
        var layout = state.Layout(text, m_frame);
        if (layout.Count == 0) return;
        var m = transform;
        float axisScale = MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        int bucket = FontLibrary.BucketFor(size * axisScale);
        var atlas = state.AtlasFor(bucket);
        if ((layout.ReadyBuckets & (1u << bucket)) == 0) EnsureGlyphs(atlas, layout, bucket);
        if (atlas.NeedsUpload) atlas.Upload();

        int em = atlas.EmPixels;
        float k = size / em;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        // Drawn 1:1 and axis-aligned, glyphs land on whole pixels so they stay as crisp as rasterized.
        bool snap = m.M12 == 0 && m.M21 == 0 && MathF.Abs(size * m.M11 - em) < 0.01f && MathF.Abs(size * m.M22 - em) < 0.01f;
        float baseline = local.Y + state.AscentEm * size;

        Rlgl.CheckRenderBatchLimit(4 * layout.Count);
        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.Rb, color.Gb, color.Bb, color.Ab);
        for (int i = 0; i < layout.Count; i++)
        {
            ref var slot = ref atlas.Slot(layout.Glyphs[i]);
            if (slot.State != GlyphSlot.Ready || slot.W == 0) continue;
            float x = local.X + layout.PenEm[i] * size + i * spacing + slot.OffsetX * k;
            float y = baseline + slot.OffsetY * k;
            float u0 = slot.X * iw, v0 = slot.Y * ih, u1 = (slot.X + slot.W) * iw, v1 = (slot.Y + slot.H) * ih;
            if (snap)
            {
                var p = Vector2.Transform(new Vector2(x, y), m);
                float sx = MathF.Round(p.X), sy = MathF.Round(p.Y);
                Corner(u0, v0, sx, sy);
                Corner(u0, v1, sx, sy + slot.H);
                Corner(u1, v1, sx + slot.W, sy + slot.H);
                Corner(u1, v0, sx + slot.W, sy);
            }
            else
            {
                float w = slot.W * k, h = slot.H * k;
                Corner(u0, v0, Vector2.Transform(new Vector2(x, y), m));
                Corner(u0, v1, Vector2.Transform(new Vector2(x, y + h), m));
                Corner(u1, v1, Vector2.Transform(new Vector2(x + w, y + h), m));
                Corner(u1, v0, Vector2.Transform(new Vector2(x + w, y), m));
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// Queues the text's glyphs that the atlas lacks and rebuilds it if it has not been rebuilt this
    /// frame; otherwise they appear next frame. Once all are there the text skips this check.
    /// </summary>
    void EnsureGlyphs(GlyphAtlas atlas, TextLayout layout, int bucket)
    {
        for (int i = 0; i < layout.Count; i++) atlas.Request(layout.Glyphs[i]);
        if (atlas.HasPending && atlas.CanFlush(m_frame)) atlas.Flush(m_frame);
        if (atlas.HasPending) return;
        for (int i = 0; i < layout.Count; i++)
            if (atlas.Slot(layout.Glyphs[i]).State != GlyphSlot.Ready) return;
        layout.ReadyBuckets |= 1u << bucket;
    }

    // ---- teardown --------------------------------------------------------------------------

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var t in m_textures) Raylib.UnloadTexture(t.Value);
        m_textures.Clear();
        foreach (var state in m_fonts.States) state.ReleaseAtlases();
    }
}

/// <summary>Spreads colour into fully transparent pixels so bilinear filtering and mipmaps do not darken soft edges.</summary>
/// <summary>All mip levels of an RGBA picture, largest first, each a 2×2 box average of the one above.</summary>
internal static class MipChain
{
    /// <summary>How many levels a chain of a width×height picture has, down to 1×1.</summary>
    public static int Levels(int width, int height) => Measure(width, height).Levels;

    /// <summary>The bytes of all levels together.</summary>
    public static int Length(int width, int height) => Measure(width, height).Bytes;

    static (int Levels, int Bytes) Measure(int width, int height)
    {
        int total = 0, levels = 0;
        for (int w = Math.Max(1, width), h = Math.Max(1, height); ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        return (levels, total);
    }

    public static byte[] Build(byte[] rgba, int width, int height, out int levels)
    {
        (levels, int total) = Measure(width, height);
        var result = new byte[total];
        Buffer.BlockCopy(rgba, 0, result, 0, width * height * 4);
        int src = 0, dst = width * height * 4;
        int sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        result[o + k] = (byte)((result[a + k] + result[b + k] + result[c + k] + result[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return result;
    }
}

internal static class TextureBleed
{
    /// <summary>The RGBA pixels (a copy when anything changes) where transparent pixels next to opaque ones carry their colour.</summary>
    public static byte[] Spread(byte[] rgba, int width, int height, int rings)
    {
        bool any = false;
        for (int i = 3; i < rgba.Length && !any; i += 4) any = rgba[i] == 0;
        if (!any) return rgba;
        var result = (byte[])rgba.Clone();
        var known = new bool[width * height];
        for (int i = 0; i < known.Length; i++) known[i] = result[i * 4 + 3] != 0;
        var next = new bool[known.Length];
        for (int ring = 0; ring < rings; ring++)
        {
            Array.Copy(known, next, known.Length);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                            int j = ny * width + nx;
                            if (!known[j]) continue;
                            r += result[j * 4]; g += result[j * 4 + 1]; b += result[j * 4 + 2]; n++;
                        }
                    if (n == 0) continue;
                    result[i * 4] = (byte)(r / n); result[i * 4 + 1] = (byte)(g / n); result[i * 4 + 2] = (byte)(b / n);
                    next[i] = true;
                }
            (known, next) = (next, known);
        }
        return result;
    }
}
