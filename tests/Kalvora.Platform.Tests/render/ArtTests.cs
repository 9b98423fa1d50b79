/*
 * Checks the generated art: icons, stretchable sprites, backgrounds, caching, preparation of
 * several sprites at once and the exported contact sheet. The pixel tests ask Art for a sprite and
 * read the pixmap behind it through Texture.Source, four bytes a pixel with alpha last. Theory
 * data supplies the icon kinds and the sprite names, and Make turns each name into a generator
 * call. Equal requests return the same sprite object, so the tests only read the pixels and never
 * write to them.
 */
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Platform.Tests.Rendering;

public class ArtSpriteTests
{
    /// <summary>
    /// Built from the enum, so a new icon kind comes under both icon tests without a change here.
    /// </summary>
    public static TheoryData<IconKind> Kinds()
    {
        var d = new TheoryData<IconKind>();
        foreach (var k in Enum.GetValues<IconKind>()) d.Add(k);
        return d;
    }

    /// <summary>
    /// Rows are stored one after another: in a pixmap 64 wide, pixel (3, 2) has its alpha at (2 *
    /// 64 + 3) * 4 + 3 = 527.
    /// </summary>
    static int Alpha(Pixmap pm, int x, int y) => pm.Pixels[(y * pm.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_icon_draws_something_and_stays_inside_its_square(IconKind kind)
    {
        var pm = Art.Icon(kind, 64).Texture.Source;
        Assert.Equal(64, pm.Width);
        Assert.Equal(64, pm.Height);
        int covered = 0;
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) if (Alpha(pm, x, y) > 128) covered++;
        // Integer division makes the limit 409, so at least 410 of the 4096 pixels must be more
        // than half opaque.
        Assert.True(covered > 64 * 64 / 10, $"{kind} covers only {covered} pixels");
        // Anything touching the outer frame would be cut off where the icon is drawn.
        int worst = 0;
        // One pass reads all four sides: top and bottom rows, left and right columns. Alpha below
        // 100 is let through, so a faint soft edge may touch the frame.
        for (int i = 0; i < 64; i++)
            worst = Math.Max(worst, Math.Max(Math.Max(Alpha(pm, i, 0), Alpha(pm, i, 63)), Math.Max(Alpha(pm, 0, i), Alpha(pm, 63, i))));
        Assert.True(worst < 100, $"{kind} reaches its edge (alpha {worst})");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Tintable_icons_are_pure_white(IconKind kind)
    {
        // Kinds that are not tintable pass here without a check.
        if (!Art.IsTintable(kind)) return;
        var px = Art.Icon(kind, 48).Texture.Source.Pixels;
        // Wholly clear pixels are skipped, as their colour does not show.
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] > 0) Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"{kind} has a coloured pixel");
    }

    /// <summary>
    /// Each name needs an arm in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Stretchable() => new()
    {
        "panel", "panel-flat", "pill", "pill-pressed", "button", "card", "track", "fill", "roundrect", "counter", "toggle", "dim",
    };

    static Sprite Make(string name) => name switch
    {
        "panel" => Art.Panel(),
        "panel-flat" => Art.Panel(PanelStyle.Flat(Palette.Indigo, 20)),
        "pill" => Art.PillButton(Palette.Blue),
        "pill-pressed" => Art.PillButton(Palette.Blue, 80, true),
        "button" => Art.Button(Palette.Violet, 24),
        "card" => Art.Card(),
        "track" => Art.ProgressTrack(),
        "fill" => Art.ProgressFill(Palette.Green),
        "roundrect" => Art.RoundRect(12),
        "counter" => Art.CounterPill(),
        "toggle" => Art.ToggleTrack(),
        "dim" => Art.ModalDim(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Stretchable))]
    public void Stretchable_sprites_have_borders_around_a_uniform_middle(string name)
    {
        // Nine-slice stretching repeats the middle column and row; if they are not uniform, the
        // stretched sprite smears (wrong borders cut through a corner or the gloss).
        var s = Make(name);
        var pm = s.Texture.Source;
        // Border holds left, top, right and bottom in X, Y, Z and W. With 24 left and right in a
        // 64-wide sprite, the middle is columns 24 to 39.
        var b = s.Border;
        Assert.True(s.HasBorder, name);
        // A middle at least one pixel wide each way: a renderer stretching an empty middle draws a gap.
        int x0 = (int)b.X, x1 = pm.Width - (int)b.Z, y0 = (int)b.Y, y1 = pm.Height - (int)b.W;
        Assert.True(x1 > x0 && y1 > y0, $"{name}: borders {b} leave no middle in {pm.Width}x{pm.Height}");
        // The whole height is covered, not just the centre, because the top and bottom borders are
        // stretched sideways too.
        for (int y = 0; y < pm.Height; y++)
            for (int x = x0 + 1; x < x1; x++)
                AssertClose(pm, x0, y, x, y, name);
        for (int x = 0; x < pm.Width; x++)
            for (int y = y0 + 1; y < y1; y++)
                AssertClose(pm, x, y0, x, y, name);
    }

    /// <summary>
    /// Callers pass the first middle pixel as the fixed reference, so a slow drift cannot hide in
    /// small steps between neighbours. Up to 2 levels of difference in a channel pass.
    /// </summary>
    static void AssertClose(Pixmap pm, int ax, int ay, int bx, int by, string name)
    {
        int i = (ay * pm.Width + ax) * 4, j = (by * pm.Width + bx) * 4;
        for (int c = 0; c < 4; c++)
            Assert.True(Math.Abs(pm.Pixels[i + c] - pm.Pixels[j + c]) <= 2, $"{name}: ({ax},{ay}) and ({bx},{by}) differ in the stretched middle");
    }

    [Fact]
    public void Panel_corners_are_clear_and_its_border_covers_the_radius()
    {
        var style = PanelStyle.Flat(Color.White, 24);
        var s = Art.Panel(style);
        var pm = s.Texture.Source;
        Assert.True(s.Border.X >= 24 && s.Border.Y >= 24);
        Assert.Equal(0, Alpha(pm, 0, 0));
        // Even if the panel starts right at the texture's edge, this pixel's centre (3.5, 3.5) is
        // 29 away from the arc's centre (24, 24), 5 outside the radius.
        Assert.Equal(0, Alpha(pm, 3, 3));
        Assert.Equal(255, Alpha(pm, pm.Width / 2, pm.Height / 2));
    }

    [Fact]
    public void Generators_cache_per_parameter_set()
    {
        Assert.Same(Art.Icon(IconKind.Coin), Art.Icon(IconKind.Coin));
        Assert.NotSame(Art.Icon(IconKind.Coin), Art.Icon(IconKind.Coin, 64));
        Assert.Same(Art.PillButton(Palette.Red), Art.PillButton(Palette.Red));
        Assert.NotSame(Art.PillButton(Palette.Red), Art.PillButton(Palette.Green));
        Assert.NotSame(Art.Gem(Art.GemBlue), Art.Gem(Palette.Red.Main));
        int drawn = 0;
        Action<Painter> draw = p => { drawn++; p.Fill(Shapes.Circle(64, 64, 40), Color.White); };
        Assert.Same(Art.Drawn("test/disc", 32, draw), Art.Drawn("test/disc", 32, draw));
        Assert.NotSame(Art.Drawn("test/disc", 32, draw), Art.Drawn("test/disc", 64, draw));
        // The four requests above ran the delegate twice, once for each size; the rest came from
        // the cache.
        Assert.Equal(2, drawn);
        // Drawn on the 128-unit grid: the disc's centre lands in the middle at any size.
        Assert.True(Art.Drawn("test/disc", 64, draw).Texture.Source.GetPixel(32, 32).A > 0.99f);
    }

    [Fact]
    public void Backgrounds_have_their_colours_where_expected()
    {
        var g = Art.VerticalGradient(new Color(1, 0, 0), new Color(0, 0, 1)).Texture.Source;
        Assert.True(g.GetPixel(1, 0).R > 0.98f && g.GetPixel(1, g.Height - 1).B > 0.98f);
        var glow = Art.Glow().Texture.Source;
        Assert.True(glow.GetPixel(64, 64).A > 0.8f);
        Assert.Equal(0f, glow.GetPixel(1, 1).A);
        // The confetti tile repeats without seams: across the wrap, neighbouring columns (and rows) differ
        // no more than neighbouring columns inside the tile do; a piece cut off at one edge would.
        var c = Art.Confetti().Texture.Source;
        // Used as both width and height below, so the tile is taken to be square.
        int n = c.Width;
        // Adds up the alpha steps across the wrap: top row against bottom row when vertical,
        // otherwise first column against last.
        double Seam(bool vertical)
        {
            double d = 0;
            for (int i = 0; i < n; i++) d += vertical ? Math.Abs(Alpha(c, i, 0) - Alpha(c, i, n - 1)) : Math.Abs(Alpha(c, 0, i) - Alpha(c, n - 1, i));
            return d;
        }
        // The average over the n - 1 neighbouring pairs, which puts it on the same scale as the
        // single pair in Seam.
        double Inside(bool vertical)
        {
            double total = 0;
            for (int k = 1; k < n; k++)
                for (int i = 0; i < n; i++)
                    total += vertical ? Math.Abs(Alpha(c, i, k) - Alpha(c, i, k - 1)) : Math.Abs(Alpha(c, k, i) - Alpha(c, k - 1, i));
            return total / (n - 1);
        }
        double edgeInk = 0;
        for (int i = 0; i < n; i++) edgeInk += Alpha(c, 0, i) + Alpha(c, i, 0);
        Assert.True(edgeInk > 0, "no piece crosses an edge; the seam check would prove nothing");
        Assert.True(Seam(false) <= Inside(false), $"left/right seam {Seam(false)} vs inside {Inside(false)}");
        Assert.True(Seam(true) <= Inside(true), $"top/bottom seam {Seam(true)} vs inside {Inside(true)}");
    }

    [Fact]
    public void Prepare_reports_a_failing_generator_on_the_calling_thread()
    {
        // A generator failing on a helper thread must not take the process down nor pass unnoticed.
        var made = 0;
        Func<Sprite> ok = () => { Interlocked.Increment(ref made); return Art.ModalDim(); };
        // Assert.Throws wants exactly this type, so the failure has to arrive unwrapped; an
        // AggregateException around it would not pass.
        var e = Assert.Throws<InvalidOperationException>(() =>
            Art.Prepare(ok, ok, () => throw new InvalidOperationException("broken generator"), ok, ok, ok, ok, ok, ok));
        Assert.Equal("broken generator", e.Message);
    }

    [Fact]
    public void Contact_sheet_is_written_as_a_png()
    {
        // The fresh Guid keeps runs that overlap from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"kalvora-sheet-{Guid.NewGuid():N}.png");
        try
        {
            Art.ExportSheet(path);
            var bytes = File.ReadAllBytes(path);
            // The eight signature bytes that open a PNG; the size check below catches a valid
            // header with hardly any picture behind it.
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
            Assert.True(bytes.Length > 10_000);
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a failed export keeps its own
            // exception.
            File.Delete(path);
        }
    }
}
