#nullable enable
using System.Reflection;
using System.Text;

namespace Kalvora.Platform.Resources;

/// <summary>
/// Things the game makes in code (generated pictures, synthesized sounds) kept on disk for the build that
/// made them, so every later start of the same build reads them instead of making them again. The folder
/// is keyed by the build: a new build finds no entries, makes and stores its own, and removes the folders
/// of earlier builds. Entries are written whole under a temporary name and then moved into place, so a
/// crash mid-write leaves no torn entry; an entry that does not read is made again. Any thread may call.
/// </summary>
public static class BuildCache
{
    static string? s_folder;

    /// <summary>The folder of this build's entries, or null when no cache is open (tests, read-only disks).</summary>
    public static string? Folder => s_folder;

    /// <summary>Entries read and written since the cache was opened, for the start-up trace and tests.</summary>
    public static int Hits => s_hits;
    public static int Misses => s_misses;
    static int s_hits, s_misses;

    /// <summary>An id that changes whenever any of the given assemblies is rebuilt.</summary>
    public static string BuildId(params Assembly[] assemblies)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var a in assemblies)
            foreach (var b in a.ManifestModule.ModuleVersionId.ToByteArray()) hash = (hash ^ b) * 1099511628211UL;
        return hash.ToString("x16");
    }

    /// <summary>Opens the cache of <paramref name="buildId"/> under <paramref name="root"/>; false (and no cache) when the disk refuses.</summary>
    public static bool Open(string root, string buildId)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(buildId);
        try
        {
            var folder = Path.Combine(root, buildId);
            Directory.CreateDirectory(folder);
            s_folder = folder;
            s_hits = s_misses = 0;
            // Earlier builds' entries are never read again; they go once the game is on screen.
            Kalvora.Platform.Core.AfterFirstFrame.Run("removing old caches", () => RemoveOtherBuilds(root, buildId));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_folder = null;
            return false;
        }
    }

    internal static void RemoveOtherBuilds(string root, string buildId)
    {
        try
        {
            foreach (var other in Directory.EnumerateDirectories(root))
                if (!string.Equals(Path.GetFileName(other), buildId, StringComparison.Ordinal))
                    try { Directory.Delete(other, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stops using the cache (tests).</summary>
    public static void Close() => s_folder = null;

    /// <summary>The file name of an entry: its kind and a hash of its key, so any key is a safe name.</summary>
    static string? PathOf(string kind, string key)
    {
        var folder = s_folder;
        if (folder == null) return null;
        // FNV-1a over the key's characters: stable across runs (string.GetHashCode is not), cheap at start-up.
        ulong hash = 14695981039346656037UL;
        foreach (char c in key) hash = (hash ^ c) * 1099511628211UL;
        return Path.Combine(folder, kind + "-" + hash.ToString("x16") + ".bin");
    }

    /// <summary>Reads an entry written by <see cref="Write"/>; null when there is none or it does not read.</summary>
    public static T? Read<T>(string kind, string key, Func<BinaryReader, T> read) where T : class
    {
        var path = PathOf(kind, key);
        if (path == null) return null;
        try
        {
            if (!File.Exists(path)) { Interlocked.Increment(ref s_misses); return null; }
            // Read straight from the file: large entries (glyph atlases) are not copied through a buffer first.
            using var reader = new BinaryReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), Encoding.UTF8);
            // The key is stored whole: a hash clash or a foreign file reads as no entry.
            if (reader.ReadString() != key) { Interlocked.Increment(ref s_misses); return null; }
            var value = read(reader);
            Interlocked.Increment(ref s_hits);
            return value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException or ArgumentException)
        {
            Interlocked.Increment(ref s_misses);
            return null;
        }
    }

    /// <summary>Stores an entry; a disk that refuses is not an error (the thing is simply made again next time).</summary>
    public static void Write(string kind, string key, Action<BinaryWriter> write)
    {
        var path = PathOf(kind, key);
        if (path == null) return;
        var temp = path + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            using (var stream = File.Create(temp))
            using (var writer = new BinaryWriter(stream, Encoding.UTF8))
            {
                writer.Write(key);
                write(writer);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
