/*
 * Decodes a PNG into RGBA bytes and offers simple measures for judging whether a screenshot shows
 * a real picture. Decode checks the signature, collects the chunks, inflates the joined image
 * data, undoes the row filters from top to bottom and widens each pixel to four bytes. Pixel reads
 * that buffer, and DistinctColours and BrightnessSpread are built on Pixel. An instance does not
 * change after it is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kalvora.EndToEnd.Tests;

/// <summary>
/// Just enough PNG reading to look at a screenshot: 8-bit greyscale, RGB or RGBA, not interlaced.
/// </summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] m_rgba;

    Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        m_rgba = rgba;
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each: in a picture 37 wide, (2, 1) starts at byte 156.
    /// Callers keep x below Width and y below Height, as the region methods do by clipping.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2], m_rgba[i + 3]);
    }

    public static Png Load(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (int pos = 8; pos + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, which is
            // passed over unread.
            pos += 12 + length;
        }
        // Grey, RGB, grey with alpha and RGBA have 1, 3, 2 and 4 channels. Palette images (type 3)
        // fall to 0 and are refused below.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || interlace != 0)
            throw new InvalidDataException($"Unsupported PNG: bit depth {bitDepth}, colour type {colorType}, interlace {interlace}.");

        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        // Each inflated row is one filter byte plus the stride. At 37 pixels of RGBA that is 1 +
        // 148 bytes.
        int stride = width * channels;
        var pixels = new byte[stride * height];
        // The first row has no row above it, and the format treats the missing one as zeros.
        var prior = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, above, and above left, taken from
                // bytes already restored. Left of the first pixel they count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prior[i];
                int c = i >= channels ? prior[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Bad PNG filter {filter} on row {y}."),
                };
                // The sum wraps at 256 as the format requires: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + predictor);
            }
            row.CopyTo(prior);
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            var src = pixels.AsSpan(p * channels, channels);
            byte r = src[0], g = channels >= 3 ? src[1] : src[0], bl = channels >= 3 ? src[2] : src[0];
            byte al = channels == 4 ? src[3] : channels == 2 ? src[1] : (byte)255;
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = bl; rgba[p * 4 + 3] = al;
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c. For 100, 120 and 110 the estimate is 110,
    /// so c wins. Ties go to a, then b, and that order must match the encoder's or the pixels
    /// drift.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many different colours a region holds (a blank or one-colour frame holds one or two).</summary>
    public int DistinctColours(int x, int y, int w, int h)
    {
        var seen = new HashSet<int>();
        for (int j = y; j < y + h && j < Height; j++)
            for (int i = x; i < x + w && i < Width; i++)
            {
                var (r, g, b, _) = Pixel(i, j);
                // Packs the three colours into one integer. Alpha is left out, so pixels differing
                // only in transparency count as one colour.
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    /// <summary>Spread of brightness in a region (standard deviation, 0..255).</summary>
    public double BrightnessSpread(int x, int y, int w, int h)
    {
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int j = y; j < y + h && j < Height; j++)
            for (int i = x; i < x + w && i < Width; i++)
            {
                var (r, g, b, _) = Pixel(i, j);
                double l = 0.299 * r + 0.587 * g + 0.114 * b;
                sum += l;
                sumSq += l * l;
                n++;
            }
        // A region wholly outside the picture has no pixels and counts as flat, where dividing by
        // n would give NaN.
        if (n == 0) return 0;
        double mean = sum / n;
        // Mean of the squares minus the square of the mean. One black and one white pixel give
        // 127.5. Rounding can push a flat region slightly below zero, and Max keeps the root from
        // becoming NaN.
        return Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
    }
}
