/*
 * Checks the drawn pictures of the hub at pixel and cache level, without launching a screen.
 * Emblems are measured through their alpha, HubArt.Prepare is judged by the shared Art cache
 * count, and the sheet is compared with the engine's own.
 */
using Kalvora.Hub;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Tests.Hub;

// The art's sprite caches are process-wide and unlocked: these run with the other tests that use them, never beside them.
[Collection("Statics")]
public class HubArtTests
{
    /// <summary>
    /// Pixels holds four bytes per pixel, row by row, with alpha last: in a 64-wide picture (2, 1)
    /// is at (64 + 2) * 4 + 3 = 267.
    /// </summary>
    static int Alpha(Pixmap pm, int x, int y) => pm.Pixels[(y * pm.Width + x) * 4 + 3];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_emblem_draws_something_and_stays_inside_its_square(int game)
    {
        var pm = GameEmblems.Emblem(game, 64).Texture.Source;
        Assert.Equal(64, pm.Width);
        int covered = 0, edge = 0;
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) if (Alpha(pm, x, y) > 128) covered++;
        // Walks the four sides together and keeps the highest alpha found, so a faint soft edge
        // below 100 still passes.
        for (int i = 0; i < 64; i++)
            edge = Math.Max(edge, Math.Max(Math.Max(Alpha(pm, i, 0), Alpha(pm, i, 63)), Math.Max(Alpha(pm, 0, i), Alpha(pm, 63, i))));
        Assert.True(covered > 64 * 64 / 10, $"emblem {game} covers only {covered} pixels");
        Assert.True(edge < 100, $"emblem {game} reaches its edge (alpha {edge})");
        // Compares with the next game, 4 wrapping round to 1.
        Assert.NotSame(GameEmblems.Emblem(game, 64), GameEmblems.Emblem(game % 4 + 1, 64));
    }

    [Fact]
    public void Prepare_makes_every_hub_picture_once()
    {
        HubArt.Prepare();
        int count = Art.CachedCount;
        HubArt.Prepare();
        Assert.Equal(count, Art.CachedCount);
        foreach (var sprite in HubArt.All()) Assert.NotNull(sprite.Texture.Source);
        for (int g = 1; g <= 4; g++) Assert.Same(GameEmblems.Emblem(g), HubArt.Emblem(g));
    }

    [Fact]
    public void The_sheet_shows_the_engine_sheet_with_the_mock_hub_beside_it()
    {
        var engine = Art.BuildSheet();
        var sheet = HubSheet.Build();
        Assert.True(sheet.Width >= engine.Width + 540 && sheet.Height >= 960);
        Assert.Equal(engine.GetPixel(engine.Width / 2, engine.Height / 3), sheet.GetPixel(engine.Width / 2, engine.Height / 3));
    }
}
