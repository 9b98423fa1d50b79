/*
 * Turns a pixmap into a complete PNG in memory and can save it to disk. Write relies on Encode,
 * which emits the signature, then the header, pixel and end chunks in the order the format
 * demands. Pixels are filtered and compressed in full beforehand, because a chunk's length
 * precedes its data. WriteChunk frames each chunk and seals it with a CRC taken from a table built
 * once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kalvora.Platform.Render.Art;

/// <summary>Writes a pixmap as an 8-bit RGBA PNG (for contact sheets and screenshots).</summary>
public static class PngWriter
{
    static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    static readonly uint[] s_crcTable = BuildCrcTable();

    public static void Write(Pixmap pixmap, string path)
    {
        // Resolving the full path first gives a bare file name a folder too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(pixmap));
    }

    public static byte[] Encode(Pixmap pixmap)
    {
        ArgumentNullException.ThrowIfNull(pixmap);
        using var file = new MemoryStream();
        file.Write(s_signature);

        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(0), (uint)pixmap.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)pixmap.Height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        WriteChunk(file, "IHDR", ihdr);

        WriteChunk(file, "IDAT", Compress(pixmap));
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    static byte[] Compress(Pixmap pixmap)
    {
        int rowBytes = pixmap.Width * 4;
        var px = pixmap.Pixels;
        // One byte longer than the pixels: each scanline starts with its filter type.
        var row = new byte[rowBytes + 1];
        using var buffer = new MemoryStream();
        // Disposing the stream writes the last block and the zlib checksum, so this scope must end
        // before the buffer is read.
        using (var z = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            // The "Sub" filter (each byte minus the one 4 to its left) suits smooth gradients well.
            row[0] = 1;
            for (int y = 0; y < pixmap.Height; y++)
            {
                int start = y * rowBytes;
                // The first pixel has no left neighbour and subtracts 0. Differences wrap modulo
                // 256: 4 after 250 is stored as 10.
                for (int i = 0; i < rowBytes; i++)
                    row[i + 1] = (byte)(px[start + i] - (i >= 4 ? px[start + i - 4] : 0));
                z.Write(row, 0, row.Length);
            }
        }
        return buffer.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length, hence the slice from 4.
        uint crc = Crc32(head[4..]);
        crc = Crc32(data, crc);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>The CRC-32 (polynomial 0xEDB88320) that PNG chunks carry; pass a previous result to continue it.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint previous = 0)
    {
        // Inverting undoes the previous call's final inversion, so chained calls equal one pass; 0
        // starts from all ones.
        uint c = ~previous;
        foreach (var b in data) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
