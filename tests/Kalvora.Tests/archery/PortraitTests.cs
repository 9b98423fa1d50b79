/*
 * Asks ArcheryArt for portraits, samples two pixels of each kind's picture against its own skin
 * and body colours, and checks that equal requests return the same sprite object. The wave test
 * leans on that sharing: it compares the card's images by reference with portraits requested at
 * sizes 96 and 160.
 */
using Kalvora.Archery;
using Kalvora.Platform.Render;

namespace Kalvora.Tests.Archery;

/// <summary>The new-enemy cards show the kind itself: its face in its skin, its shoulders in its body colour.</summary>
public class PortraitTests
{
    /// <summary>
    /// Sum of the three channel differences, alpha left out: (1, 0.5, 0) and (0.9, 0.5, 0.2) are
    /// 0.1 + 0 + 0.2 = 0.3 apart, inside the 0.35 limit below.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Every_kind_has_a_portrait_of_its_own_colours()
    {
        var seen = new HashSet<string>();
        foreach (var kind in ArcheryLevels.Kinds)
        {
            var sprite = ArcheryArt.Portrait(kind.Look, 112);
            var pixels = sprite.Texture.Source;
            // The design grid is 112 wide: a cheek and the chest below it.
            var face = pixels.GetPixel(38, 62);
            var chest = pixels.GetPixel(30, 88);
            Assert.True(Distance(face, kind.Look.Skin) < 0.35f, $"{kind.Stats.name}: the face is {face}, its skin {kind.Look.Skin}");
            Assert.True(Distance(chest, kind.Look.Body) < 0.35f, $"{kind.Stats.name}: the chest is {chest}, its body {kind.Look.Body}");
            // Add returns false for a name already in the set, so two kinds sharing a sprite name
            // fail here.
            Assert.True(seen.Add(sprite.Name), "each kind's look paints a picture of its own");
        }
        Assert.Same(ArcheryArt.Portrait(ArcheryLevels.Kinds[0].Look, 112), ArcheryArt.Portrait(ArcheryLevels.Kinds[0].Look, 112));
    }

    [Fact]
    public void A_wave_gives_its_new_kinds_portrait_cards()
    {
        var wave = ArcheryLevels.Wave(1);
        var goblin = ArcheryLevels.Kinds[0];
        var first = wave.First(e => e.newEnemy);
        Assert.Same(ArcheryArt.Portrait(goblin.Look, 96), first.smallImage);
        Assert.Same(ArcheryArt.Portrait(goblin.Look, 160), first.bigImage);
    }
}
