/*
 * Paints the pictures of the meta pages in code and keeps them in memory, so that a later request
 * returns the stored sprite. The public picture methods go through Cached, which looks a text key
 * up in a shared dictionary under a lock and runs the painting code only on a miss.
 * PrepareInBackground starts Prepare on a worker thread, and Prepare calls the same methods the
 * page layouts call, which fills the cache ahead of them. A page may open before that work is
 * done: it then paints what is still absent itself, and both threads end up with one shared sprite
 * per key.
 */
using System.Numerics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// Pictures of the meta pages, painted once and kept: achievement medals per stage, the "taken" stamp,
/// status badges of the skin list, the skins' previews and the shop's diamond piles.
/// </summary>
public static class PageArt
{
    /// <summary>
    /// Maps a key such as "medal3" or "pile6" to its finished sprite. Reads and writes happen under
    /// s_lock because the worker and the page builders can arrive together, and entries are not
    /// removed.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();
    static readonly object s_lock = new();

    /// <summary>
    /// Returns the sprite stored under the key, or runs make and stores its result. The key has to
    /// name everything the picture depends on, otherwise two different pictures would share one
    /// entry. If make throws, nothing is stored and the next call tries again.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var found)) return found;
        // Painting runs outside the lock, so a slow picture does not hold up lookups of others.
        // The price is that two threads may paint the same key at once.
        var made = make();
        lock (s_lock)
        {
            // Another thread may have stored this key during the painting. Its sprite wins and the
            // one just made is dropped, so callers share a single instance.
            if (s_cache.TryGetValue(key, out var found)) return found;
            return s_cache[key] = made;
        }
    }

    /// <summary>Ribbon-and-rim colours of the medal of each stage tier: bronze, silver, gold, ruby, sapphire, diamond.</summary>
    static readonly (string Rim, string Face, string Ribbon)[] Tiers =
    {
        ("#B5652B", "#F0A868", "#4FA8FF"),
        ("#8C93A8", "#E3E8F2", "#5A3FD6"),
        ("#D98A0C", "#FFD84A", "#FF5470"),
        ("#B3123F", "#FF6F8E", "#2ECBA5"),
        ("#1F4FC9", "#6FB4FF", "#FFC533"),
        ("#4A2FB0", "#B7F0FF", "#FF6FA8"),
    };

    /// <summary>
    /// Has to match the number of rows in Tiers. Medal clamps its index, so a larger value here
    /// would repeat the last medal instead of failing.
    /// </summary>
    public const int MEDALS = 6;

    /// <summary>The medal of stage tier <paramref name="tier"/> (0-based): a ribbon, a rimmed disc and a star.</summary>
    public static Sprite Medal(int tier) => Cached("medal" + tier, () =>
    {
        // Out-of-range tiers take the nearest colours: -1 uses bronze and 9 uses diamond. The
        // cache key keeps the unclamped number, so "medal9" is painted and stored apart from
        // "medal5".
        var (rimHex, faceHex, ribbonHex) = Tiers[Math.Clamp(tier, 0, Tiers.Length - 1)];
        Color rim = Color.Hex(rimHex), face = Color.Hex(faceHex), ribbon = Color.Hex(ribbonHex);
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        // The two ribbon tails slant towards each other and cross near y 60. They are filled
        // before the disc, whose top edge is at 76 - 44 = 32, so the disc hides the crossing.
        var left = Shapes.Polygon(new Vector2(34, 6), new Vector2(60, 6), new Vector2(70, 60), new Vector2(44, 60));
        var right = Shapes.Polygon(new Vector2(68, 6), new Vector2(94, 6), new Vector2(84, 60), new Vector2(58, 60));
        p.Fill(left, ribbon);
        p.Fill(right, Palette.Shade(ribbon, 0.8f));
        var disc = Shapes.Circle(64, 76, 44);
        p.DropShadow(disc, Color.Black.WithAlpha(0.3f), new Vector2(0, 4), 5);
        // The gradient runs from 32 to 120, the disc's own top and bottom (76 ± 44). The inner
        // face does the same with 76 ± 34, so a changed radius needs its gradient changed too.
        p.Fill(disc, Paint.Vertical(32, 120, Palette.Tint(rim, 0.2f), rim));
        var inner = Shapes.Circle(64, 76, 34);
        p.Fill(inner, Paint.Vertical(42, 110, Palette.Tint(face, 0.4f), face));
        p.InnerShadow(inner, Palette.Shade(rim, 0.6f).WithAlpha(0.6f), new Vector2(0, 3), 4);
        var star = Shapes.RoundStar(new Vector2(64, 77), 5, 24, 11, 2);
        p.Fill(star, Color.White.WithAlpha(0.95f));
        p.Gloss(disc, 0.3f, 0.45f, 4f);
        return Sprite.FromPixmap("pages/medal" + tier, pm);
    });

    public static Sprite[] Medals()
    {
        var all = new Sprite[MEDALS];
        for (int i = 0; i < MEDALS; i++) all[i] = Medal(i);
        return all;
    }

    /// <summary>A round green stamp with a tick, laid over what was taken.</summary>
    public static Sprite Taken() => Cached("taken", static () =>
    {
        const int size = 96;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var disc = Shapes.Circle(48, 48, 40);
        p.DropShadow(disc, Color.Black.WithAlpha(0.35f), new Vector2(0, 3), 4);
        p.Fill(disc, Color.White);
        // The green disc of radius 34 on the white one of radius 40 leaves a white rim 6 pixels
        // wide, which sets the stamp off from whatever lies under it.
        p.Fill(Shapes.Circle(48, 48, 34), Paint.Vertical(14, 82, Color.Hex("#7BE06A"), Color.Hex("#2C9E3B")));
        p.Fill(Shapes.Polyline(11, new Vector2(30, 50), new Vector2(43, 62), new Vector2(67, 36)), Color.White);
        return Sprite.FromPixmap("pages/taken", pm);
    });

    /// <summary>The skin list's status badges: 0 owned, 1 in use, 2 locked (a pill with its glyph at the left).</summary>
    public static Sprite Status(int kind) => Cached("status" + kind, () =>
    {
        const int w = 176, h = 56;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        // Only 1 and 2 are tested, so any other kind gets the green look and, further down, the
        // tick. The bottom colour is used again for the glyph.
        var (top, bottom) = kind switch
        {
            1 => (Color.Hex("#FFD84A"), Color.Hex("#F08C0C")),
            2 => (Color.Hex("#B9B6D3"), Color.Hex("#7F7BA3")),
            _ => (Color.Hex("#7BE06A"), Color.Hex("#2C9E3B")),
        };
        var pill = Shapes.Pill(2, 2, w - 4, h - 6);
        p.DropShadow(pill, Color.Black.WithAlpha(0.25f), new Vector2(0, 2), 3);
        p.Fill(pill, Paint.Vertical(2, h - 4, top, bottom));
        p.GlossBand(pill, 0.3f, 0.45f, 3f);
        // The pill covers y 2 to 52, so its middle is 27, which is h / 2 - 1. The glyphs are
        // placed relative to this point and move with it.
        var c = new Vector2(28, h / 2f - 1);
        p.Fill(Shapes.Circle(c, 19), Color.White.WithAlpha(0.95f));
        switch (kind)
        {
            case 1:
                p.Fill(Shapes.RoundStar(c, 5, 14, 6.5f, 1.5f), bottom);
                break;
            case 2:
                p.Fill(Shapes.RoundRect(c.X - 9, c.Y - 2, 18, 14, 3), bottom);
                p.Fill(Shapes.Ring(c.X, c.Y - 4, 7, 4), bottom);
                break;
            default:
                p.Fill(Shapes.Polyline(5, c + new Vector2(-9, 0), c + new Vector2(-3, 7), c + new Vector2(10, -7)), bottom);
                break;
        }
        return Sprite.FromPixmap("pages/status" + kind, pm);
    });

    /// <summary>
    /// The position in the array is the kind number. BuildSkin in PageTemplates sets its caption
    /// list in the same order, owned, in use, locked, so the two must change together.
    /// </summary>
    public static Sprite[] StatusBadges() => new[] { Status(0), Status(1), Status(2) };

    /// <summary>A small picture of the hub in skin <paramref name="skin"/>: its sky, three cards and a gem.</summary>
    public static Sprite Preview(int skin) => Cached("preview" + skin, () =>
    {
        const int w = 200, h = 240;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        var frame = Shapes.RoundRect(4, 4, w - 8, h - 10, 22);
        p.DropShadow(frame, Color.Black.WithAlpha(0.3f), new Vector2(0, 4), 5);
        // Skin 2 gets the sunset sky; any other number falls back to the standard one.
        bool sunset = skin == 2;
        p.Fill(frame, Paint.Vertical(4, h - 6, sunset ? PuzzleTheme.SunsetTop : PuzzleArt.SkyTop, sunset ? PuzzleTheme.SunsetBottom : PuzzleArt.SkyBottom));
        p.Fill(Shapes.Circle(w / 2f, 60, 70), Paint.Radial(new Vector2(w / 2f, 60), 70, Color.White.WithAlpha(0.35f), Color.White.WithAlpha(0f)));
        // Top bar and page buttons.
        p.Fill(Shapes.Pill(128, 18, 56, 18), Color.Black.WithAlpha(0.25f));
        p.Fill(Shapes.Circle(134, 27, 9), Color.Hex("#7FE3FF"));
        Swatch[] buttons = { Palette.Green, Palette.Amber, PuzzleArt.Pink };
        for (int i = 0; i < 3; i++)
        {
            // The base swatch is passed through ForSkin, so the preview takes its colours from the
            // theme and follows a change made there.
            var s = PuzzleTheme.ForSkin(buttons[i], skin);
            p.Fill(Shapes.Circle(26 + i * 30, 58, 11), Paint.Vertical(47, 69, s.Light, s.Main));
        }
        // Three cards, the middle one in front.
        Swatch[] cards = { Palette.Blue, Palette.Green, PuzzleArt.Pink };
        float[] xs = { 18, 66, 130 };
        for (int i = 0; i < 3; i++)
        {
            var s = PuzzleTheme.ForSkin(cards[i], skin);
            bool middle = i == 1;
            var card = middle ? Shapes.RoundRect(56, 86, 88, 116, 14) : Shapes.RoundRect(xs[i], 100, 52, 88, 10);
            p.DropShadow(card, Color.Black.WithAlpha(0.25f), new Vector2(0, 3), 3);
            // All three cards share the gradient range 86 to 202, the middle card's height. The
            // side cards, at 100 to 188, therefore show only the inner part of the blend.
            p.Fill(card, Paint.Vertical(86, 202, s.Light, s.Main));
        }
        p.Fill(Shapes.RoundRect(74, 112, 52, 52, 10), Color.White.WithAlpha(0.9f));
        p.Fill(Shapes.RoundRect(80, 118, 18, 18, 4), PuzzleTheme.ForSkin(Palette.Blue, skin).Main);
        p.Fill(Shapes.RoundRect(102, 140, 18, 18, 4), PuzzleTheme.ForSkin(Palette.Green, skin).Main);
        var start = PuzzleTheme.ForSkin(Palette.Green, skin);
        p.Fill(Shapes.Pill(70, 210, 60, 16), Paint.Vertical(210, 226, start.Light, start.Main));
        p.Gloss(frame, 0.18f, 0.3f, 4f);
        return Sprite.FromPixmap("pages/preview" + skin, pm);
    });

    /// <summary>
    /// The array counts from 0 while skins count from 1, so skin n is found at index n - 1.
    /// </summary>
    public static Sprite[] Previews() => new[] { Preview(1), Preview(2) };

    /// <summary>A pile of <paramref name="gems"/> gems (1 to 6) for the shop's offers.</summary>
    public static Sprite GemPile(int gems) => Cached("pile" + gems, () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        p.Fill(Shapes.Ellipse(64, 112, 54, 12), Color.Black.WithAlpha(0.18f));
        // Counts outside 1 to 6 are drawn as the nearest pile, so 0 gives one gem and 9 gives six.
        // Adding a larger pile needs a new layout below and a new upper limit here.
        int n = Math.Clamp(gems, 1, 6);
        // Back row first, so the front gems overlap it.
        (float X, float Y, float R)[] spots = n switch
        {
            1 => new[] { (64f, 64f, 40f) },
            2 => new[] { (44f, 66f, 30f), (84f, 72f, 32f) },
            3 => new[] { (64f, 48f, 28f), (40f, 78f, 30f), (88f, 78f, 30f) },
            4 => new[] { (46f, 46f, 26f), (84f, 46f, 26f), (36f, 82f, 28f), (92f, 82f, 28f) },
            5 => new[] { (46f, 42f, 24f), (84f, 42f, 24f), (30f, 84f, 26f), (98f, 84f, 26f), (64f, 78f, 30f) },
            _ => new[] { (64f, 30f, 22f), (42f, 52f, 24f), (86f, 52f, 24f), (28f, 86f, 26f), (100f, 86f, 26f), (64f, 82f, 30f) },
        };
        foreach (var (x, y, r) in spots) DrawGem(p, x, y, r);
        return Sprite.FromPixmap("pages/pile" + gems, pm);
    });

    /// <summary>
    /// Draws one gem whose shape scales with r: it reaches r to both sides, 0.85 r up and r down.
    /// With centre (64, 64) and r = 40 it covers x 24 to 104 and y 30 to 104. The white overlays
    /// come after the body because they only lighten it.
    /// </summary>
    static void DrawGem(Painter p, float cx, float cy, float r)
    {
        var outline = Shapes.Polygon(new Vector2(cx - r, cy - r * 0.35f), new Vector2(cx - r * 0.5f, cy - r * 0.85f),
            new Vector2(cx + r * 0.5f, cy - r * 0.85f), new Vector2(cx + r, cy - r * 0.35f), new Vector2(cx, cy + r));
        p.DropShadow(outline, Color.Black.WithAlpha(0.3f), new Vector2(0, 2), 3);
        p.Fill(outline, Paint.Vertical(cy - r, cy + r, Color.Hex("#9CF2FF"), Color.Hex("#2E8BFF")));
        var table = Shapes.Polygon(new Vector2(cx - r * 0.5f, cy - r * 0.85f), new Vector2(cx + r * 0.5f, cy - r * 0.85f),
            new Vector2(cx + r * 0.3f, cy - r * 0.35f), new Vector2(cx - r * 0.3f, cy - r * 0.35f));
        p.Fill(table, Color.White.WithAlpha(0.55f));
        var facet = Shapes.Polygon(new Vector2(cx - r * 0.3f, cy - r * 0.35f), new Vector2(cx + r * 0.3f, cy - r * 0.35f), new Vector2(cx, cy + r));
        p.Fill(facet, Color.White.WithAlpha(0.2f));
    }

    /// <summary>
    /// 0 until the first call of PrepareInBackground, then 1 for the rest of the run, as nothing
    /// sets it back.
    /// </summary>
    static int s_preparing;

    /// <summary>Makes the pages' pictures on a worker while the hub opens, once per run.</summary>
    public static void PrepareInBackground()
    {
        // Exchange writes 1 and returns the previous value in one atomic step, so of several
        // simultaneous callers only one reads 0 and goes on.
        if (Interlocked.Exchange(ref s_preparing, 1) != 0) return;
        // The full name keeps the library's Task apart from the page component Task that
        // PageTemplates adds. The result is not awaited, so the caller carries on at once and is
        // not told of a failure in Prepare.
        System.Threading.Tasks.Task.Run(Prepare);
    }

    /// <summary>Everything the pages show, made ahead so that the first visit of a page does not stall.</summary>
    public static void Prepare()
    {
        // The returned arrays are dropped on purpose: the calls matter for the sprites they leave
        // in the cache.
        Medals();
        Taken();
        StatusBadges();
        Previews();
        // Covers the whole range GemPile can draw, including the sizes used by the day tiles, the
        // award dialog and the shop.
        for (int i = 1; i <= 6; i++) GemPile(i);
        // These pictures come from PuzzleArt and Art, not from this class's cache, so they are
        // handed over as delegates. A new button, round or card colour on a page belongs in this
        // list as well.
        Art.Prepare(new Func<Sprite>[]
        {
            () => PuzzleArt.Button(PuzzleTheme.Neutral), () => PuzzleArt.Round(PuzzleTheme.Coral), () => PuzzleArt.Round(PuzzleTheme.Plum),
            () => PuzzleArt.Round(PuzzleTheme.Teal), () => PuzzleArt.Round(PuzzleTheme.Rose), () => PuzzleArt.Button(PuzzleTheme.Coral),
            () => PuzzleArt.Card(PuzzleTheme.Coral), () => PuzzleArt.Card(PuzzleTheme.Teal), () => PuzzleArt.Card(PuzzleTheme.Rose),
            () => Art.VerticalGradient(PuzzleTheme.SunsetTop, PuzzleTheme.SunsetBottom),
        });
    }
}
