/*
 * Checks the disk cache for things that are costly to make: synthesized sounds, drawn pictures,
 * glyph atlases and texture upload bytes. Each test opens BuildCache on a temp folder of its own,
 * where the build name picks the subfolder. It makes a thing, asks for it again, and tells a read
 * from a remake by a run counter, BuildCache.Hits or the entry file itself. Entries are also cut
 * short on purpose, and must then count as missing. BuildCache is process-wide, so Dispose closes
 * it after each test.
 */
using Kalvora.Platform.Audio;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Resources;

namespace Kalvora.Platform.Tests.Core;

[Collection("Engine")]
public class BuildCacheTests : IDisposable
{
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kalvora-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closed before its folder is deleted, so that the process-wide cache does not go on using
        // it. A folder that is missing or still held raises an IOException, which must not fail
        // the test.
        BuildCache.Close();
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_sound_is_synthesized_once_per_build_and_read_back_on_later_starts()
    {
        Assert.True(BuildCache.Open(m_root, "build-a"));
        int made = 0;
        var samples = new[] { 0f, 0.5f, -0.25f, 1f };
        // Counts its own runs in made, which is how the test tells a synthesized clip from a
        // stored one.
        Func<AudioClip> recipe = () => { made++; return new AudioClip("test_tone", samples, 22050); };
        AudioClips.Register("Sound/test_cache_tone", recipe);
        var first = AudioClips.Load("Sound/test_cache_tone");
        AudioClips.Register("Sound/test_cache_tone", recipe);    // a new start: nothing in memory
        var again = AudioClips.Load("Sound/test_cache_tone");
        Assert.Equal(1, made);
        // A different object rules out the clip held in memory; with made still at 1, the second
        // clip must have come from disk.
        Assert.NotSame(first, again);
        Assert.Equal(samples, again.Samples);
        Assert.Equal((22050, "test_tone"), (again.SampleRate, again.Name));

        BuildCache.Open(m_root, "build-b");                      // another build makes its own
        AudioClips.Register("Sound/test_cache_tone", recipe);
        AudioClips.Load("Sound/test_cache_tone");
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_drawn_picture_is_stored_and_a_torn_or_foreign_entry_is_made_again()
    {
        Assert.True(BuildCache.Open(m_root, "build-a"));
        var name = "test/cache-" + Guid.NewGuid().ToString("N");
        var sprite = Art.Drawn(name, 16, p => p.Fill(Shapes.Circle(64, 64, 50), Color.White));
        var files = Directory.GetFiles(BuildCache.Folder!, "art-*.bin");
        // The entry is found by content: its file holds the picture's name as UTF-8. The random
        // name keeps other pictures from matching, and Single fails on none or several.
        var entry = files.Single(f => File.ReadAllBytes(f).AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(name)) >= 0);
        // The reader must take the fields in the order they were written: a string, 16 bytes, then
        // width and height.
        var read = BuildCache.Read("art", $"drawn/{name}@16/128", r => { r.ReadString(); r.ReadBytes(16); return new[] { r.ReadInt32(), r.ReadInt32() }; });
        Assert.Equal(new[] { 16, 16 }, read);

        File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..20]);   // torn by a crash
        // ReadBytes returns a short array at the end of the data instead of throwing, so the
        // length is checked against 16 * 16 * 4 = 1024. A reader that runs out of data must make
        // Read return null.
        Assert.Null(BuildCache.Read("art", $"drawn/{name}@16/128", r => { r.ReadString(); r.ReadBytes(16); r.ReadInt32(); r.ReadInt32(); return r.ReadBytes(16 * 16 * 4) is { Length: 1024 } b ? b : throw new EndOfStreamException(); }));
        // Pixel (8, 8) of the 16-wide picture starts at (8 * 16 + 8) * 4 = 544; its fourth byte,
        // 547, is full inside the circle.
        Assert.Equal(255, sprite.Texture.Source.Pixels[(8 * 16 + 8) * 4 + 3]);
    }

    /// <summary>A fresh library's atlas at one size with its base set done, and one glyph added after it.</summary>
    static (GlyphAtlas Atlas, GlyphSlot Added, byte[] Pixels, GlyphSlot[] Base) StartAndAdd(char added)
    {
        // A new library has no atlas in memory, so the first Rasterize must draw the base set or
        // read it from the cache.
        var library = new FontLibrary(Kalvora.Platform.Tests.Backend.TestFonts.AssetsRoot);
        var state = library.StateOf(Kalvora.Platform.Tests.Backend.TestFonts.Common());
        var atlas = state.AtlasFor(FontLibrary.BucketFor(28));
        atlas.Rasterize();
        var baseSet = "AgЖÿ7%".Select(c => atlas.Slot(state.GlyphFor(c))).ToArray();
        // Copied now, because the second Rasterize adds another glyph to the same atlas.
        var pixels = atlas.Pixels.ToArray();
        atlas.Request(state.GlyphFor(added));
        atlas.Rasterize();
        return (atlas, atlas.Slot(state.GlyphFor(added)), pixels, baseSet);
    }

    [Fact]
    public void A_glyph_atlas_read_back_on_a_later_start_matches_the_rasterized_one_and_packs_on_alike()
    {
        Assert.True(BuildCache.Open(m_root, "build-a"));
        var made = StartAndAdd('中');
        Assert.Single(Directory.GetFiles(BuildCache.Folder!, "glyphs-*.bin"));   // only the base set is kept
        int hits = BuildCache.Hits;
        var read = StartAndAdd('中');
        // Exactly one more hit: the base set is read back, while the added glyph is drawn again.
        Assert.Equal(hits + 1, BuildCache.Hits);
        Assert.Equal(made.Pixels, read.Pixels);
        Assert.Equal(made.Base, read.Base);
        Assert.All(read.Base, s => Assert.Equal(GlyphSlot.Ready, s.State));
        // The shelves came back too: the next glyph goes where it went the first time.
        Assert.Equal(made.Added, read.Added);
        Assert.Equal(made.Atlas.Pixels.ToArray(), read.Atlas.Pixels.ToArray());
        Assert.True(read.Atlas.NeedsUpload);

        // A torn entry is no entry: the atlas is rasterized again, alike.
        var entry = Directory.GetFiles(BuildCache.Folder!, "glyphs-*.bin").Single();
        File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..(int)(new FileInfo(entry).Length / 2)]);
        hits = BuildCache.Hits;
        var again = StartAndAdd('中');
        Assert.Equal(hits, BuildCache.Hits);
        Assert.Equal(made.Pixels, again.Pixels);
        Assert.Equal(made.Added, again.Added);
    }

    [Theory]
    [InlineData(96, 96)]   // mipmapped, square
    [InlineData(4, 256)]   // a gradient strip: its chain is longer than a third more
    [InlineData(24, 24)]   // too small for mip levels
    public void A_textures_upload_bytes_are_read_back_alike_and_a_torn_entry_is_made_again(int width, int height)
    {
        Assert.True(BuildCache.Open(m_root, "build-a"));
        Texture Picture()
        {
            var pixmap = new Pixmap(width, height);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width / 2 + 1; x++) pixmap.SetPixel(x, y, new Color(x / (float)width, y / (float)height, 0.5f));
            // A new texture under the same name each time, so a hit cannot come from the object
            // itself.
            return new Texture("test/upload", pixmap);
        }
        var made = RaylibRenderer.PrepareUpload(Picture());
        int hits = BuildCache.Hits;
        var read = RaylibRenderer.PrepareUpload(Picture());
        Assert.Equal(hits + 1, BuildCache.Hits);
        Assert.Equal(made.Levels, read.Levels);
        Assert.Equal(made.Pixels, read.Pixels);
        // One side of 64 is enough for mip levels: 4 x 256 gets them by its height, 24 x 24 stays
        // at one level.
        Assert.Equal(width >= 64 || height >= 64, made.Levels > 1);

        var entry = Directory.GetFiles(BuildCache.Folder!, "upload-*.bin").Single();
        // Losing only the last seven bytes must already make the entry useless, though everything
        // before them is intact.
        File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..(int)(new FileInfo(entry).Length - 7)]);
        hits = BuildCache.Hits;
        var again = RaylibRenderer.PrepareUpload(Picture());
        Assert.Equal(hits, BuildCache.Hits);
        Assert.Equal(made.Pixels, again.Pixels);

        // Other pixels are another entry, not the stored bytes.
        var other = Picture();
        // Name and size stay the same, so only the changed pixel can lead to a different entry.
        other.Source.SetPixel(0, 0, Color.White);
        Assert.NotEqual(made.Pixels, RaylibRenderer.PrepareUpload(other).Pixels);
    }

    [Fact]
    public void Old_builds_are_removed_and_a_refusing_disk_means_no_cache()
    {
        Assert.True(BuildCache.Open(m_root, "old"));
        BuildCache.Write("x", "k", w => w.Write(1));
        Assert.True(BuildCache.Open(m_root, "new"));
        BuildCache.RemoveOtherBuilds(m_root, "new");                 // what opening queued on a worker
        Assert.False(Directory.Exists(Path.Combine(m_root, "old")));
        // Same section and key, but written under "old": a build does not see another's entries.
        // The cast to object lets null mean "no entry", which a plain int could not.
        Assert.Null(BuildCache.Read("x", "k", r => (object)r.ReadInt32()));

        File.WriteAllText(Path.Combine(m_root, "blocked"), "a file, not a folder");
        // A file stands where the cache folder would have to be created, so opening fails and
        // leaves no folder set.
        Assert.False(BuildCache.Open(Path.Combine(m_root, "blocked"), "b"));
        Assert.Null(BuildCache.Folder);
        BuildCache.Write("x", "k", w => w.Write(1));               // quietly nothing
    }
}
