/*
 * Works out which characters a font can draw by reading the bytes of its file. The constructor
 * finds the 'cmap' table, goes through its encoding records and hands each Unicode subtable to the
 * reader for its format. The readers add to one shared set, so the result is the union of the
 * subtables. Numbers are big-endian, and the offsets are taken as the file gives them, so a
 * truncated file ends in an exception.
 */
using System.Buffers.Binary;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// The set of Unicode code points a TrueType/OpenType font maps to a glyph, read from its 'cmap'
/// table (segment format 4 and group format 12, the two that carry Unicode in practice).
/// </summary>
public sealed class TrueTypeCmap
{
    readonly HashSet<int> m_codepoints = new();

    public int Count => m_codepoints.Count;
    public bool Contains(int codepoint) => m_codepoints.Contains(codepoint);

    public static TrueTypeCmap Read(string path) => new(File.ReadAllBytes(path));

    TrueTypeCmap(byte[] font)
    {
        int cmap = FindTable(font, "cmap");
        // The header is a 2-byte version and a 2-byte count; the 8-byte records follow from offset
        // 4.
        int count = U16(font, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Platform 0 is Unicode. Platform 3 is Windows, where encoding 1 covers the Basic
            // Multilingual Plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The record's offset counts from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(font, record + 4);
            switch (U16(font, sub))
            {
                case 4: ReadFormat4(font, sub); break;
                case 12: ReadFormat12(font, sub); break;
            }
        }
    }

    static int FindTable(byte[] font, string tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            // Directory entries of 16 bytes follow a 12-byte header, so the third one (i = 2)
            // starts at 44. The table's offset is 8 bytes into its entry.
            int entry = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, entry, 4) == tag) return (int)U32(font, entry + 8);
        }
        throw new InvalidDataException($"font has no '{tag}' table");
    }

    void ReadFormat4(byte[] f, int sub)
    {
        // The field holds twice the number of segments, hence the halving.
        int segments = U16(f, sub + 6) / 2;
        // Four parallel arrays follow each other, with 2 reserved bytes after the first. With 3
        // segments they start at sub + 14, 22, 28 and 34.
        int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            // The delta is signed and the sum wraps at 16 bits: character 65 with delta -29 gives
            // glyph 36.
            int delta = (short)U16(f, deltas + s * 2), rangeOffset = U16(f, offsets + s * 2);
            // The closing segment holds 0xFFFF as an end mark, not as a character, so it is left
            // out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the rangeOffset entry itself into the glyph id array.
                    int at = offsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(f, at);
                    // Glyph 0 means missing. Adding the delta to it would make an absent character
                    // look present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) m_codepoints.Add(c);
            }
        }
    }

    void ReadFormat12(byte[] f, int sub)
    {
        long groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            // A group is 12 bytes: first character, last character and the glyph of the first.
            // Glyphs rise along with the characters, so 65 to 67 from glyph 10 gives 10, 11 and
            // 12.
            int group = sub + 16 + (int)g * 12;
            long start = U32(f, group), end = U32(f, group + 4), glyph = U32(f, group + 8);
            for (long c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0) m_codepoints.Add((int)c);
            }
        }
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    /// <summary>
    /// Returning long keeps values above int.MaxValue positive.
    /// </summary>
    static long U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
