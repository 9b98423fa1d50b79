using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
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
/// Rasterizing touches no GL state, so it may run on a worker thread before the window is up; only
/// <see cref="Upload"/> needs the window's thread.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    const int Padding = 2;
    const int MaxHeight = 8192;

    readonly FontState m_font;
    ShelfPacker m_packer;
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
    /// <summary>The gray-alpha pixel buffer (two bytes a pixel).</summary>
    internal ReadOnlySpan<byte> Pixels => m_pixels.AsSpan(0, Width * m_height * 2);

    /// <summary>Every atlas starts with these (pairs of first and last codepoint) so common texts never wait.</summary>
    static readonly int[] s_baseRanges = { 0x20, 0x7E, 0xA0, 0xFF, 0x400, 0x4FF };

    /// <summary>An atlas holding (once rasterized) the primary face's ASCII, Latin-1 and Cyrillic.</summary>
    public GlyphAtlas(FontState font, int emPixels)
    {
        m_font = font;
        EmPixels = emPixels;
        // Wide enough for the base set in a roughly square texture.
        int width = 256;
        while (width < emPixels * 16 && width < 4096) width *= 2;
        m_packer = new ShelfPacker(width, Padding);
        m_height = 64;
        m_pixels = new byte[width * m_height * 2];
        var primary = font.FaceAt(0);
        if (primary?.Usable != true) return;
        for (int r = 0; r < s_baseRanges.Length; r += 2)
            for (int c = s_baseRanges[r]; c <= s_baseRanges[r + 1]; c++)
                if (primary.Has(c)) Request(font.GlyphFor(c));
    }

    public ref GlyphSlot Slot(int glyph)
    {
        if (glyph >= m_slots.Length) Array.Resize(ref m_slots, Math.Max(glyph + 1, m_slots.Length * 2));
        return ref m_slots[glyph];
    }

    /// <summary>Queues a glyph for the next flush.</summary>
    public void Request(int glyph)
    {
        if (glyph < 0) return;
        ref var slot = ref Slot(glyph);
        if (slot.State != GlyphSlot.Unknown) return;
        slot.State = GlyphSlot.Pending;
        m_pending.Add(glyph);
    }

    public bool HasPending => m_pending.Count > 0;
    public bool CanFlush(long frame) => m_flushedFrame != frame;
    /// <summary>The texture is missing or behind the pixels.</summary>
    public bool NeedsUpload => !m_uploaded || m_dirtyBottom > m_dirtyTop || m_texture.Height != m_height;

    /// <summary>Rasterizes every queued glyph and brings the texture up to date.</summary>
    public void Flush(long frame)
    {
        m_flushedFrame = frame;
        Rasterize();
        if (NeedsUpload) Upload();
    }

    /// <summary>
    /// Rasterizes the queued glyphs into the pixel buffer (no GL calls). A fresh atlas's first set (the
    /// base glyphs, at start-up) is kept in the build cache, so later starts read it instead.
    /// </summary>
    public void Rasterize()
    {
        if (m_pending.Count == 0) return;
        string? key = m_packer.UsedHeight == 0 && !m_uploaded ? CacheKey() : null;
        if (key != null && BuildCache.Read("glyphs", key, ReadCached) is { } cached)
        {
            Apply(cached);
            m_pending.Clear();
            return;
        }
        for (int face = 0; face < m_font.FaceCount; face++) RasterizeFace(face);
        if (key != null) BuildCache.Write("glyphs", key, WriteCached);
        m_pending.Clear();
    }

    // ---- build cache ---------------------------------------------------------------------------

    sealed class CachedSet
    {
        public required int Height;
        public required byte[] Pixels;
        public required GlyphSlot[] Slots;
        public required ShelfPacker Shelves;
        public bool Full;
    }

    /// <summary>
    /// What the pixels depend on: the size, the layout constants, and each face a queued glyph comes from
    /// (its file's length and contents) with the queued glyphs in order. Null without a cache.
    /// </summary>
    string? CacheKey()
    {
        if (BuildCache.Folder == null) return null;
        var key = new System.Text.StringBuilder(64 + m_pending.Count * 6);
        key.Append(m_font.Asset.Name).Append('|').Append(EmPixels).Append('|').Append(Width).Append('|').Append(Padding);
        ulong faces = 0;
        foreach (int glyph in m_pending)
        {
            int face = m_font.Glyphs[glyph].Face;
            if (face >= 64) return null;
            if ((faces & (1UL << face)) == 0)
            {
                faces |= 1UL << face;
                var f = m_font.FaceAt(face);
                if (f?.File == null) return null;
                key.Append('|').Append(face).Append(':').Append(f.Path).Append(':').Append(f.File.Data.Length).Append(':').Append(f.ContentHash.ToString("x16"));
            }
            key.Append(',').Append(face).Append('.').Append(m_font.Glyphs[glyph].Codepoint);
        }
        return key.ToString();
    }

    void WriteCached(BinaryWriter w)
    {
        w.Write(m_height);
        w.Write(m_full);
        m_packer.Write(w);
        foreach (int glyph in m_pending)
        {
            var s = m_slots[glyph];
            w.Write(s.State); w.Write(s.X); w.Write(s.Y); w.Write(s.W); w.Write(s.H); w.Write(s.OffsetX); w.Write(s.OffsetY);
        }
        w.Write(Pixels);
    }

    /// <summary>Reads a cached set whole before anything of this atlas changes; a bad record throws FormatException.</summary>
    CachedSet ReadCached(BinaryReader r)
    {
        int height = r.ReadInt32();
        bool full = r.ReadBoolean();
        if (height < 1 || height > MaxHeight) throw new FormatException("bad atlas height");
        var shelves = new ShelfPacker(Width, Padding);
        shelves.Read(r);
        if (shelves.UsedHeight > height) throw new FormatException("shelves below the atlas");
        var slots = new GlyphSlot[m_pending.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new GlyphSlot { State = r.ReadByte(), X = r.ReadInt16(), Y = r.ReadInt16(), W = r.ReadInt16(), H = r.ReadInt16(), OffsetX = r.ReadInt16(), OffsetY = r.ReadInt16() };
            ref var s = ref slots[i];
            if (s.State != GlyphSlot.Ready || s.X < 0 || s.Y < 0 || s.W < 0 || s.H < 0 || s.X + s.W > Width || s.Y + s.H > height)
                throw new FormatException("bad glyph slot");
        }
        var pixels = r.ReadBytes(Width * height * 2);
        if (pixels.Length != Width * height * 2 || r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bad atlas pixels");
        return new CachedSet { Height = height, Pixels = pixels, Slots = slots, Shelves = shelves, Full = full };
    }

    void Apply(CachedSet set)
    {
        m_packer = set.Shelves;
        m_height = set.Height;
        m_pixels = set.Pixels;
        m_full = set.Full;
        for (int i = 0; i < m_pending.Count; i++) m_slots[m_pending[i]] = set.Slots[i];
        m_dirtyTop = 0;
        m_dirtyBottom = m_height;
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
        // Glyphs come only from faces that have them, so an unreadable face has nothing to draw here.
        if (face == null || !face.Usable) return;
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
        // The rasterizer hands out a blank box for the space; it has nothing to draw.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || info.Value == ' ') return;
        if (!m_packer.TryPack(image.Width, image.Height, out int x, out int y) || !EnsureHeight(y + image.Height + Padding))
        {
            if (!m_full) Log.Line($"Glyph atlas of font {m_font.Asset.Name} at {EmPixels} px is full");
            m_full = true;
            return;
        }
        var source = (byte*)image.Data;
        fixed (byte* pixels = m_pixels)
        {
            // Little-endian pairs: white, then the coverage as alpha.
            var target = (ushort*)pixels;
            for (int row = 0; row < image.Height; row++)
            {
                var from = source + row * image.Width;
                var to = target + (y + row) * Width + x;
                for (int col = 0; col < image.Width; col++) to[col] = (ushort)(0xFF | (from[col] << 8));
            }
        }
        slot.X = (short)x; slot.Y = (short)y;
        slot.W = (short)image.Width; slot.H = (short)image.Height;
        slot.OffsetX = (short)info.OffsetX;
        slot.OffsetY = (short)(info.OffsetY - ascent);
        m_dirtyTop = Math.Min(m_dirtyTop, y);
        m_dirtyBottom = Math.Max(m_dirtyBottom, y + image.Height);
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

    /// <summary>Creates or updates the texture; needs the window's thread.</summary>
    public void Upload()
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
