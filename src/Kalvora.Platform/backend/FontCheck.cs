#nullable enable
using System.Buffers.Binary;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Fonts are start-up resources: a face that is missing or is no font would leave every label blank. This
/// reads only each file's table directory, so the check costs next to nothing.
/// </summary>
public static class FontCheck
{
    static readonly uint[] s_required = { 0x68656164, 0x68686561, 0x686D7478, 0x636D6170 }; // head hhea hmtx cmap

    /// <summary>Throws a <see cref="ResourceException"/> naming the first file of these fonts that cannot be used.</summary>
    public static void Verify(string? assetsRoot, params FontAsset[] fonts)
    {
        var root = assetsRoot ?? ResourceLoader.Root;
        foreach (var font in fonts)
            foreach (var file in font.Files)
                if (Problem(Path.Combine(root, file)) is string problem)
                    throw new ResourceException(file, $"Font \"{file}\" of {font.Name} {problem}.");
    }

    static string? Problem(string path)
    {
        try
        {
            if (!File.Exists(path)) return "is missing";
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            long length = f.Length;
            Span<byte> header = stackalloc byte[12];
            if (f.Read(header) < 12) return "is too short to be a font";
            uint version = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F) return "is not a TrueType or OpenType font"; // 1.0, 'true', 'OTTO'
            int tables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
            if (tables == 0 || tables > 256) return "is not a TrueType or OpenType font";
            var directory = new byte[tables * 16];
            if (f.Read(directory) < directory.Length) return "is cut short";
            int found = 0;
            for (int i = 0; i < tables; i++)
            {
                var record = directory.AsSpan(i * 16, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
                long end = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]) + BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                if (end > length) return "is cut short";
                int k = Array.IndexOf(s_required, tag);
                if (k >= 0) found |= 1 << k;
            }
            return found == (1 << s_required.Length) - 1 ? null : "lacks the tables a font needs";
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
    }
}
