/*
 * Checks how FontLibrary chooses a face for a character, measures text and reports what it cannot
 * draw, and how TrueTypeFile reads a font's character map. The library tests share a font whose
 * face 0 is the primary and face 1 the fallback; they look into the per-font state to see which
 * faces were read and capture the log to see what was reported. xUnit makes a new instance for
 * each case, so each starts with its own FontLibrary. The TrueTypeFile tests bypass the library
 * and parse font bytes directly.
 */
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tests.Backend;

// Both classes draw the same missing glyphs and read the process-wide log: they take turns.
[Collection("Fonts")]
public class FontLibraryTests
{
    readonly FontLibrary m_library = new(TestFonts.AssetsRoot);
    readonly FontAsset m_font = TestFonts.Common();

    /// <summary>
    /// Latin and Cyrillic come from face 0, Chinese and Japanese from face 1. U+E123 is a
    /// private-use code point that neither face has, which gives -1.
    /// </summary>
    [Theory]
    [InlineData('A', true, 0)]
    [InlineData('é', true, 0)]
    [InlineData('Я', true, 0)]
    [InlineData('中', true, 1)]
    [InlineData('の', true, 1)]
    [InlineData(0xE123, false, -1)]
    public void EachCharacterComesFromTheFirstFaceThatHasIt(int codepoint, bool drawable, int face)
    {
        Assert.Equal(drawable, m_library.HasGlyph(m_font, codepoint));
        Assert.Equal(face, m_library.StateOf(m_font).FaceFor(codepoint));
    }

    [Fact]
    public void LatinAndCyrillicTextDoesNotReadTheFallbackFace()
    {
        // The order matters: this text must leave face 1 unread before the Chinese text below
        // makes the library load it.
        m_library.MeasureText(m_font, "Hello, Привет!", 32, 0);
        var state = m_library.StateOf(m_font);
        Assert.True(state.FaceLoaded(0));
        Assert.False(state.FaceLoaded(1));
        m_library.MeasureText(m_font, "中文", 32, 0);
        Assert.True(state.FaceLoaded(1));
    }

    [Fact]
    public void WidthAddsAdvancesAndSpacingBetweenCharactersAndScalesWithSize()
    {
        float a = m_library.MeasureText(m_font, "A", 32, 0).X;
        Assert.True(a > 10 && a < 32, $"width of A at 32 was {a}");
        Assert.Equal(2 * a, m_library.MeasureText(m_font, "AA", 32, 0).X, 3);
        // Two characters have one gap, so the spacing of 5 is added once and not after the last
        // character.
        Assert.Equal(2 * a + 5, m_library.MeasureText(m_font, "AA", 32, 5).X, 3);
        Assert.Equal(a / 2, m_library.MeasureText(m_font, "A", 16, 0).X, 3);
        // A CJK ideograph is one em wide.
        Assert.Equal(32, m_library.MeasureText(m_font, "中", 32, 0).X, 0);
        // An empty text has no width but still the height of a line.
        var line = m_library.MeasureText(m_font, "", 32, 0);
        Assert.Equal(0, line.X);
        Assert.True(line.Y > 32, "a line is taller than its em");
    }

    [Fact]
    public void MissingGlyphIsLoggedOncePerCodepointAndTakesNoRoom()
    {
        using var log = Log.Capture();
        float a = m_library.MeasureText(m_font, "A", 32, 0).X;
        Assert.Equal(a, m_library.MeasureText(m_font, "A\uE123", 32, 0).X, 3);
        m_library.MeasureText(m_font, "\uE123\uE123 B", 32, 0);
        // Line breaks, tabs and the zero-width space must not be reported as missing, so the total
        // below stays at one.
        m_library.MeasureText(m_font, "line\nbreak\t\u200B", 32, 0);
        // The log is shared with tests running alongside, so only this font's lines count.
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("Missing glyph") && l.EndsWith("in font font_common")));
        Assert.Equal(1, log.Count("Missing glyph U+E123 in font font_common"));
    }

    [Fact]
    public void CharactersOutsideTheBasicPlaneAreDecodedAsOne()
    {
        using var log = Log.Capture();
        // This character is a surrogate pair in UTF-16. Read as two separate units, it would not
        // be reported under its real code point.
        m_library.MeasureText(m_font, "\U0001F600", 32, 0);
        Assert.Equal(1, log.Count("Missing glyph U+1F600"));
    }

    [Fact]
    public void MeasuringAnUnchangedTextAllocatesNothing()
    {
        var text = "Score: 1234 Очки 分数".ToCharArray();
        // Enough warm-up calls for the runtime to finish compiling the path being measured.
        for (int i = 0; i < 500; i++) m_library.MeasureText(m_font, text, 24, 1);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) m_library.MeasureText(m_font, text, 24, 1);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void AnUnreadableFontFileIsReportedAndDrawsNothing()
    {
        using var log = Log.Capture();
        // The file does not exist. The library must log that and treat the font as having no
        // glyphs instead of throwing.
        var broken = new FontAsset("broken", "fonts/NoSuchFace.ttf");
        Assert.False(m_library.HasGlyph(broken, 'A'));
        Assert.Equal(0, m_library.MeasureText(broken, "A", 32, 0).X);
        Assert.True(log.Contains("Font file fonts/NoSuchFace.ttf cannot be used"));
    }

    /// <summary>
    /// Sizes go up to the next bucket, but a slight excess is tolerated: 16.3 stays at 16 while 17
    /// moves to 20. A size beyond the largest bucket, such as 500, gets 192.
    /// </summary>
    [Theory]
    [InlineData(8f, 12)]
    [InlineData(16f, 16)]
    [InlineData(16.3f, 16)]
    [InlineData(17f, 20)]
    [InlineData(33f, 40)]
    [InlineData(500f, 192)]
    public void AtlasSizeIsTheFirstBucketAtOrAboveTheScreenSize(float screenEm, int bucket) =>
        Assert.Equal(bucket, FontLibrary.Buckets[FontLibrary.BucketFor(screenEm)]);
}

public class TrueTypeFileTests
{
    [Fact]
    public void FullAndBasicCharacterMapsAgree()
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestFonts.AssetsRoot, "fonts", "DroidSansFallbackFull.ttf"));
        var full = TrueTypeFile.Parse(bytes);
        var basic = TrueTypeFile.Parse(bytes, preferBmpMap: true);
        int found = 0;
        // A step of 7 samples about 9,400 code points. The count of found glyphs guards against
        // both maps agreeing only because they return 0 everywhere.
        for (int c = 0x20; c <= 0xFFFF; c += 7)
        {
            Assert.Equal(full.GlyphIndex(c), basic.GlyphIndex(c));
            if (full.GlyphIndex(c) != 0) found++;
        }
        Assert.True(found > 2000, $"only {found} characters found");
        // Index 0 means no glyph: this face lacks Latin letters, so they have to come from another
        // one.
        Assert.Equal(0, full.GlyphIndex('A'));
        Assert.NotEqual(0, full.GlyphIndex('中'));
    }

    /// <summary>
    /// The cuts leave nothing, one byte less than the 12-byte header, and a full header without the
    /// tables it refers to.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void TruncatedFileIsRejectedAsInvalidData(int length)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestFonts.AssetsRoot, "fonts", "NotoSans-Regular.ttf"));
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(bytes[..length]));
    }
}
