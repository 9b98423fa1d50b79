/*
 * Checks the PNG encoder by taking its output apart again with separate code. Chunks verifies the
 * signature, walks the chunk list and compares each stored checksum with SlowCrc, so the tests
 * that use it check the container as well as their own subject. The pixel test goes on to inflate
 * the image data and undo the row filter to get back the original bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Platform.Tests.Rendering;

public class PngWriterTests
{
    /// <summary>A bit-by-bit CRC-32, independent of the writer's table.</summary>
    static uint SlowCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // Negating the low bit gives a mask of all zeros or all ones, so the polynomial is
            // XORed in only when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("IEND", 0xAE426082u)]      // the CRC every PNG ends with
    [InlineData("", 0u)]
    public void Crc32_matches_the_standard(string text, uint expected)
    {
        Assert.Equal(expected, PngWriter.Crc32(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so the next one starts
    /// 12 + len bytes on: a 13-byte IHDR at offset 8 is followed by a chunk at 33. The CRC covers
    /// type and data but not the length.
    /// </summary>
    static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var list = new List<(string, byte[])>();
        int at = 8;
        while (at < png.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            var typeAndData = png.AsSpan(at + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(SlowCrc(typeAndData), crc);
            list.Add((type, png.AsSpan(at + 8, len).ToArray()));
            at += 12 + len;
        }
        // The last chunk must end exactly at the end of the file, with no bytes left over.
        Assert.Equal(png.Length, at);
        return list;
    }

    [Fact]
    public void Header_describes_the_picture_and_every_chunk_checks_out()
    {
        // Unequal sides reveal swapped width and height, and 300 needs two bytes, so a wrong byte
        // order shows too.
        var chunks = Chunks(PngWriter.Encode(new Pixmap(300, 7)));
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        var ihdr = chunks[0].Data;
        Assert.Equal(13, ihdr.Length);
        Assert.Equal(300u, BinaryPrimitives.ReadUInt32BigEndian(ihdr));
        Assert.Equal(7u, BinaryPrimitives.ReadUInt32BigEndian(ihdr.AsSpan(4)));
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]); // 8-bit RGBA, deflate, filtered, not interlaced
        Assert.Empty(chunks[2].Data);
    }

    [Fact]
    public void Pixels_round_trip_through_the_compressed_data()
    {
        var pm = new Pixmap(5, 3);
        var rnd = new Random(7);
        rnd.NextBytes(pm.Pixels);
        var idat = Chunks(PngWriter.Encode(pm)).Single(c => c.Type == "IDAT").Data;
        using var z = new ZLibStream(new MemoryStream(idat), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte followed by 5 pixels of 4 bytes, 21 in all, so three rows
        // make 63.
        int stride = 5 * 4 + 1;
        Assert.Equal(3 * stride, rows.Length);
        for (int y = 0; y < 3; y++)
        {
            byte filter = rows[y * stride];
            var line = rows.AsSpan(y * stride + 1, stride - 1).ToArray();
            // Sub stores the difference from the same channel one pixel to the left. Going left to
            // right matters, because line[i - 4] must already be restored, and the byte addition
            // wraps modulo 256 as the filter requires.
            if (filter == 1) for (int i = 4; i < line.Length; i++) line[i] += line[i - 4]; // undo "Sub"
            else Assert.Equal(0, filter);
            Assert.Equal(pm.Pixels.AsSpan(y * 20, 20).ToArray(), line);
        }
    }
}
