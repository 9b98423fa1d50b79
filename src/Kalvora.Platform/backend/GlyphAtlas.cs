using Kalvora.Platform.Core;
using Raylib_cs;

namespace Kalvora.Platform.Backend;

/// <summary>Where a glyph sits in an atlas and how it is placed against the pen and the baseline, in atlas pixels.</summary>
internal struct GlyphSlot
{
    public const byte Unknown = 0, Pending = 1, Ready = 2;
    public short X, Y, W, H, OffsetX, OffsetY;
    public byte State;
}

/// <summary>
/// The glyphs of one font at one pixel size, from all of its faces, in one texture. Glyphs are added
/// on demand: missing ones are collected and rasterized together, at most once per frame, into free
/// shelf space; the texture only changes the rows that were written unless it had to grow.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    const int Padding = 2;
    const int MaxHeight = 8192;

    readonly FontState m_font;
    readonly ShelfPacker m_packer;
    byte[] m_pixels; // gray-alpha pairs: white, coverage
    int m_height;
    GlyphSlot[] m_slots = new GlyphSlot[256];
    readonly List<int> m_pending = new();
    int[] m_codepoints = new int[64];
    int[] m_batch = new int[64];
    long m_flushedFrame = -1;
    Texture2D m_texture;
    bool m_uploaded, m_full;
    int m_dirtyTop = int.MaxValue, m_dirtyBottom = -1;

    public int EmPixels { get; }
    public int Width => m_packer.Width;
    public int Height => m_height;
    public uint TextureId => m_texture.Id;

    public GlyphAtlas(FontState font, int emPixels)
    {
        m_font = font;
        EmPixels = emPixels;
        int width = 256;
        while (width < emPixels * 24 && width < 4096) width *= 2;
        m_packer = new ShelfPacker(width, Padding);
        m_height = 64;
        m_pixels = new byte[width * m_height * 2];
    }

    public ref GlyphSlot Slot(int glyph)
    {
        if (glyph >= m_slots.Length) Array.Resize(ref m_slots, Math.Max(glyph + 1, m_slots.Length * 2));
        return ref m_slots[glyph];
    }

    /// <summary>Queues a glyph for the next flush.</summary>
    public void Request(int glyph)
    {
        ref var slot = ref Slot(glyph);
        if (slot.State != GlyphSlot.Unknown) return;
        slot.State = GlyphSlot.Pending;
        m_pending.Add(glyph);
    }

    public bool HasPending => m_pending.Count > 0;
    public bool CanFlush(long frame) => m_flushedFrame != frame;

    /// <summary>Rasterizes every queued glyph and brings the texture up to date.</summary>
    public void Flush(long frame)
    {
        m_flushedFrame = frame;
        if (m_pending.Count == 0 && m_uploaded) return;
        for (int face = 0; face < m_font.FaceCount; face++) RasterizeFace(face);
        m_pending.Clear();
        Upload();
    }

    void RasterizeFace(int faceIndex)
    {
        int count = 0;
        foreach (int glyph in m_pending)
        {
            if (m_font.Glyphs[glyph].Face != faceIndex) continue;
            if (count == m_codepoints.Length)
            {
                Array.Resize(ref m_codepoints, count * 2);
                Array.Resize(ref m_batch, count * 2);
            }
            m_codepoints[count] = m_font.Glyphs[glyph].Codepoint;
            m_batch[count++] = glyph;
        }
        if (count == 0) return;
        var face = m_font.FaceAt(faceIndex);
        int rasterHeight = face.RasterHeightFor(EmPixels);
        int ascent = face.RasterAscent(rasterHeight);
        var data = face.File.Data;
        fixed (byte* file = data)
        fixed (int* codepoints = m_codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, rasterHeight, codepoints, count, FontType.Default);
            if (glyphs == null)
            {
                for (int i = 0; i < count; i++) m_slots[m_batch[i]].State = GlyphSlot.Ready;
                return;
            }
            for (int i = 0; i < count; i++) Place(m_batch[i], glyphs[i], ascent);
            Raylib.UnloadFontData(glyphs, count);
        }
    }

    void Place(int glyph, in GlyphInfo info, int ascent)
    {
        ref var slot = ref m_slots[glyph];
        slot.State = GlyphSlot.Ready;
        slot.W = slot.H = 0;
        var image = info.Image;
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || IsBlank(image)) return;
        if (!m_packer.TryPack(image.Width, image.Height, out int x, out int y) || !EnsureHeight(y + image.Height + Padding))
        {
            if (!m_full) Log.Line($"Glyph atlas of font {m_font.Asset.Name} at {EmPixels} px is full");
            m_full = true;
            return;
        }
        var source = (byte*)image.Data;
        int stride = Width * 2;
        for (int row = 0; row < image.Height; row++)
        {
            int at = (y + row) * stride + x * 2;
            for (int col = 0; col < image.Width; col++)
            {
                m_pixels[at++] = 255;
                m_pixels[at++] = source[row * image.Width + col];
            }
        }
        slot.X = (short)x; slot.Y = (short)y;
        slot.W = (short)image.Width; slot.H = (short)image.Height;
        slot.OffsetX = (short)info.OffsetX;
        slot.OffsetY = (short)(info.OffsetY - ascent);
        m_dirtyTop = Math.Min(m_dirtyTop, y);
        m_dirtyBottom = Math.Max(m_dirtyBottom, y + image.Height);
    }

    static bool IsBlank(in Image image)
    {
        var p = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++) if (p[i] != 0) return false;
        return true;
    }

    bool EnsureHeight(int needed)
    {
        if (needed <= m_height) return true;
        if (needed > MaxHeight) return false;
        int height = m_height;
        while (height < needed) height *= 2;
        // Rows are stored top to bottom at a fixed width, so growing keeps every placed glyph where it was.
        Array.Resize(ref m_pixels, Width * height * 2);
        m_height = height;
        return true;
    }

    void Upload()
    {
        bool grown = m_uploaded && m_texture.Height != m_height;
        if (!m_uploaded || grown)
        {
            // Quads already batched refer to the old texture; draw them before it goes.
            if (m_uploaded) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(m_texture); }
            fixed (byte* pixels = m_pixels)
            {
                var image = new Image { Data = pixels, Width = Width, Height = m_height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                m_texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(m_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(m_texture, TextureWrap.Clamp);
            m_uploaded = true;
        }
        else if (m_dirtyBottom > m_dirtyTop)
        {
            int stride = Width * 2;
            fixed (byte* pixels = m_pixels)
            {
                var rows = new Rectangle(0, m_dirtyTop, Width, m_dirtyBottom - m_dirtyTop);
                Raylib.UpdateTextureRec(m_texture, rows, pixels + m_dirtyTop * stride);
            }
        }
        m_dirtyTop = int.MaxValue;
        m_dirtyBottom = -1;
    }

    public void Dispose()
    {
        if (m_uploaded) Raylib.UnloadTexture(m_texture);
        m_uploaded = false;
    }
}
