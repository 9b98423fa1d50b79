/*
 * Checks how glyphs get into a GlyphAtlas and where they sit, by reading its slots and pixels
 * back. BucketFor turns a size into the atlas to use and GlyphFor a code point into the glyph to
 * look up. Request queues a glyph and Rasterize draws the queue, so a requested slot is read only
 * after that call; Prepare does the work for the base set in one step. Vertical offsets count from
 * the baseline and grow downwards, so a negative one lies above it.
 */
using Kalvora.Platform.Backend;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>Rasterizing into atlases needs raylib's library but no window, so it runs headless.</summary>
public class GlyphAtlasTests
{
    readonly FontLibrary m_library = new(TestFonts.AssetsRoot);
    readonly Kalvora.Platform.Render.FontAsset m_font = TestFonts.Common();
    readonly FontState m_state;

    public GlyphAtlasTests() => m_state = m_library.StateOf(m_font);

    GlyphAtlas Atlas(int em) => m_state.AtlasFor(FontLibrary.BucketFor(em));
    ref GlyphSlot SlotOf(GlyphAtlas atlas, int codepoint) => ref atlas.Slot(m_state.GlyphFor(codepoint));

    [Fact]
    public async Task PreparedAtlasHoldsTheBaseSetSittingOnTheBaselineAndNothingElse()
    {
        var font = TestFonts.Common();
        await m_library.Prepare(font, 32);
        var state = m_library.StateOf(font);
        var atlas = state.Atlases[FontLibrary.BucketFor(32)];
        Assert.NotNull(atlas);
        Assert.False(atlas.HasPending);
        var a = atlas.Slot(state.GlyphFor('A'));
        var g = atlas.Slot(state.GlyphFor('g'));
        var space = atlas.Slot(state.GlyphFor(' '));
        Assert.Equal(GlyphSlot.Ready, a.State);
        Assert.Equal(GlyphSlot.Ready, atlas.Slot(state.GlyphFor('Ж')).State);
        Assert.Equal(GlyphSlot.Ready, atlas.Slot(state.GlyphFor('ÿ')).State);
        // Noto's capitals are 0.714 em tall and stand on the baseline; 'g' hangs below it.
        Assert.InRange(a.OffsetY, -25, -21);
        // Offset plus height is the bottom edge, which is near 0 for a letter standing on the
        // baseline.
        Assert.InRange(a.OffsetY + a.H, -1, 1);
        Assert.True(g.OffsetY + g.H > 4);
        Assert.Equal(0, space.W);
        // Preparing the base set must not cause the fallback face to be read.
        Assert.False(state.FaceLoaded(1));
    }

    [Fact]
    public void FallbackGlyphsShareThePrimaryBaselineAndEmSize()
    {
        var atlas = Atlas(48);
        atlas.Request(m_state.GlyphFor('中'));
        atlas.Rasterize();
        var zhong = SlotOf(atlas, '中');
        var h = SlotOf(atlas, 'H');
        Assert.Equal(GlyphSlot.Ready, zhong.State);
        // An ideograph fills most of the em, from above the capitals to just under the baseline.
        Assert.InRange(zhong.H, 36, 50);
        Assert.True(zhong.OffsetY < h.OffsetY);
        Assert.InRange(zhong.OffsetY + zhong.H, -2, 8);
    }

    [Fact]
    public void GrowingTheAtlasKeepsEveryPlacedGlyphAndItsPixels()
    {
        var atlas = Atlas(48);
        atlas.Rasterize();
        // A copy, not a reference into the atlas, so it still holds the old placement after the
        // atlas grows.
        var before = SlotOf(atlas, 'A');
        int height = atlas.Height;
        var pixels = CopyRect(atlas, before);
        for (int c = 0x4E00; c < 0x4E00 + 300; c++)
            if (m_library.HasGlyph(m_font, c)) atlas.Request(m_state.GlyphFor(c));
        atlas.Rasterize();
        Assert.True(atlas.Height > height, "300 ideographs at 48 px need more rows");
        var after = SlotOf(atlas, 'A');
        Assert.Equal((before.X, before.Y, before.W, before.H), (after.X, after.Y, after.W, after.H));
        Assert.Equal(pixels, CopyRect(atlas, after));
        // The last glyph of the range shows that the queue was worked through to its end.
        Assert.Equal(GlyphSlot.Ready, SlotOf(atlas, 0x4E00 + 299).State);
    }

    /// <summary>
    /// Copies the slot's rectangle row by row, two bytes per pixel. With an atlas 512 wide, x 10
    /// and y 3 start at byte (3 * 512 + 10) * 2 = 3092.
    /// </summary>
    static byte[] CopyRect(GlyphAtlas atlas, GlyphSlot slot)
    {
        var result = new List<byte>();
        for (int y = slot.Y; y < slot.Y + slot.H; y++)
            result.AddRange(atlas.Pixels.Slice((y * atlas.Width + slot.X) * 2, slot.W * 2).ToArray());
        return result.ToArray();
    }
}
