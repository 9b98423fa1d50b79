using System.Buffers.Binary;

namespace Kalvora.Platform.Backend;

/// <summary>
/// The few tables of a TrueType file that text layout needs before anything is rasterized: which
/// characters a face has (cmap), how far each advances (hmtx) and the vertical metrics (hhea, head).
/// Reading them ourselves lets us measure and pick a face per character without touching the GPU,
/// and gives exact fractional advances that do not depend on the atlas size.
/// </summary>
internal sealed class TrueTypeFile
{
    readonly byte[] m_data;
    readonly int m_hmtx;
    readonly int m_hMetricCount;
    readonly int m_cmap;
    readonly int m_cmapFormat;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public byte[] Data => m_data;

    TrueTypeFile(byte[] data, int head, int hhea, int hmtx, int cmap, int cmapFormat)
    {
        m_data = data;
        UnitsPerEm = U16(head + 18);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        m_hMetricCount = U16(hhea + 34);
        m_hmtx = hmtx;
        m_cmap = cmap;
        m_cmapFormat = cmapFormat;
        if (UnitsPerEm <= 0 || m_hMetricCount <= 0) throw new InvalidDataException("The font has no usable metrics.");
    }

    /// <summary>Reads the tables; throws InvalidDataException when the bytes are not a usable TrueType face.</summary>
    /// <param name="preferBmpMap">Reads the BMP-only map even when a full one exists (to check one against the other).</param>
    public static TrueTypeFile Parse(byte[] data, bool preferBmpMap = false)
    {
        try { return ParseTables(data, preferBmpMap); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("The font file is truncated."); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("The font file is truncated."); }
    }

    static TrueTypeFile ParseTables(byte[] data, bool preferBmpMap)
    {
        if (data == null || data.Length < 12) throw new InvalidDataException("The font file is too short.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("The font lacks a head, hhea, hmtx or cmap table.");
        var (subtable, format) = PickCharacterMap(data, cmap, preferBmpMap);
        return new TrueTypeFile(data, head, hhea, hmtx, subtable, format);
    }

    /// <summary>Prefers the full Unicode map (format 12) and falls back to the BMP map (format 4).</summary>
    static (int Offset, int Format) PickCharacterMap(byte[] data, int cmap, bool preferBmpMap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        int bmp = -1, full = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
            if (format == 12 && full < 0) full = offset;
            else if (format == 4 && bmp < 0) bmp = offset;
        }
        if (full >= 0 && !(preferBmpMap && bmp >= 0)) return (full, 12);
        if (bmp >= 0) return (bmp, 4);
        throw new InvalidDataException("The font has no Unicode character map.");
    }

    /// <summary>The glyph index of a character, 0 when the face does not have it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        return m_cmapFormat == 12 ? GlyphIndex12(codepoint) : GlyphIndex4(codepoint);
    }

    int GlyphIndex12(int codepoint)
    {
        uint groups = U32(m_cmap + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int group = m_cmap + 16 + mid * 12;
            uint start = U32(group), end = U32(group + 4);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > end) lo = mid + 1;
            else return (int)(U32(group + 8) + ((uint)codepoint - start));
        }
        return 0;
    }

    int GlyphIndex4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = U16(m_cmap + 6) / 2;
        int ends = m_cmap + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(ends + mid * 2) < codepoint) lo = mid + 1; else hi = mid;
        }
        int start = U16(starts + lo * 2);
        if (codepoint < start || codepoint > U16(ends + lo * 2)) return 0;
        int delta = S16(deltas + lo * 2);
        int rangeOffset = U16(rangeOffsets + lo * 2);
        if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
        int address = rangeOffsets + lo * 2 + rangeOffset + (codepoint - start) * 2;
        if (address + 1 >= m_data.Length) return 0;
        int glyph = U16(address);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// <summary>Advance of a glyph in font units; glyphs past the metric list share the last advance.</summary>
    public int AdvanceWidth(int glyph)
    {
        int index = Math.Min(glyph, m_hMetricCount - 1);
        return U16(m_hmtx + index * 4);
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(m_data.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(m_data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(m_data.AsSpan(at));
}
