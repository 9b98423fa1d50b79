#nullable enable
using System.Numerics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// The column puzzle's pictures and colours, all drawn in code. Every sprite is made once, the first
/// time it is asked for, and kept.
/// </summary>
public static class G2Art
{
    /// <summary>Number colours by exponent: entry 1 is 2, entry 2 is 4, … (see <see cref="G2Block.ColorOf"/>).</summary>
    public static readonly Color[] NumberColors =
    {
        Color.Hex("#8E8CA8"), Color.Hex("#3FB8F5"), Color.Hex("#35CF8A"), Color.Hex("#FFB628"), Color.Hex("#FF7A3D"),
        Color.Hex("#FF4D6D"), Color.Hex("#C750F0"), Color.Hex("#6A5CFF"), Color.Hex("#1FC7C7"), Color.Hex("#8ED62F"),
        Color.Hex("#F2A30F"), Color.Hex("#E83F5B"), Color.Hex("#B0309E"), Color.Hex("#4338CA"), Color.Hex("#0E9F8E"),
        Color.Hex("#D4A017"), Color.Hex("#B91C1C"), Color.Hex("#1E293B"),
    };

    public static readonly Color Ink = Color.Hex("#17325C");
    public static readonly Color LaneFill = Color.Hex("#1B3F73");
    public static readonly Color Danger = Color.Hex("#FF4D6D");

    static readonly Dictionary<string, Sprite> s_cache = new();

    static Sprite Cached(string name, Func<Pixmap> draw)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var sprite)) return sprite;
            sprite = Sprite.FromPixmap("g2/" + name, draw());
            s_cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>A glossy square tile in light grey, tinted by the number's colour.</summary>
    public static Sprite Tile() => Cached("tile", static () =>
    {
        var pm = new Pixmap(112, 112);
        var p = new Painter(pm);
        p.DropShadow(Shapes.RoundRect(6, 5, 100, 100, 20), new Color(0, 0, 0, 0.35f), new Vector2(0, 4), 4);
        p.Fill(Shapes.RoundRect(6, 10, 100, 96, 20), Color.Hex("#9C9C9C"));
        p.Fill(Shapes.RoundRect(6, 5, 100, 94, 20), Paint.Vertical(5, 99, Color.White, Color.Hex("#E4E4E4"), Color.Hex("#CACACA")));
        p.InnerShadow(Shapes.RoundRect(6, 5, 100, 94, 20), Color.White.WithAlpha(0.7f), new Vector2(0, 3), 3);
        p.GlossBand(Shapes.RoundRect(6, 5, 100, 94, 20), 0.35f, 0.45f, 5);
        p.Fill(Shapes.Capsule(22, 20, 38, 16, 8), Color.White.WithAlpha(0.8f));
        return pm;
    });

    /// <summary>A column lane behind the cells: a long soft groove.</summary>
    public static Sprite Lane() => Art.Panel(new PanelStyle(26, Color.Hex("#22508E"), Color.Hex("#173B6C"), Color.Hex("#3E78C2"), 2f, Palette.Shadow, 0f, 0f));

    /// <summary>The board's frame; stretches.</summary>
    public static Sprite Tray() => Art.Panel(new PanelStyle(40, Color.Hex("#1E4A86"), Color.Hex("#10294F"), Color.Hex("#4D8FE0"), 4f, Palette.Shadow, 14f, 8f));

    /// <summary>The launch box of a column: a rounded cup, open toward the board.</summary>
    public static Sprite LaunchBox() => Cached("box", static () =>
    {
        var pm = new Pixmap(112, 112);
        var p = new Painter(pm);
        var body = Shapes.RoundRect(6, 6, 100, 100, 24);
        p.Fill(body, Paint.Vertical(6, 106, Color.Hex("#2C5EA4"), Color.Hex("#173A6B")));
        p.InnerShadow(body, Color.Black.WithAlpha(0.45f), new Vector2(0, 5), 6);
        p.Stroke(body, 3, Color.Hex("#5C9BEA").WithAlpha(0.8f), StrokeAlign.Inside);
        return pm;
    });

    /// <summary>The ceiling that presses the board down: riveted steel with warning stripes along its edge.</summary>
    public static Sprite Ceiling() => Cached("ceiling", static () =>
    {
        // Drawn tall, as it is shown: a board height of steel whose lower edge carries the stripes.
        var pm = new Pixmap(256, 512);
        var p = new Painter(pm);
        p.Fill(Shapes.Rect(0, 0, 256, 512), Paint.Vertical(0, 512, Color.Hex("#2A3A58"), Color.Hex("#41557A")));
        for (int y = 60; y < 470; y += 96)
            for (int x = 24; x < 256; x += 70) p.Fill(Shapes.Circle(x, y, 5), Color.Hex("#7E93B8"));
        for (int i = -2; i < 12; i++)
            p.Fill(Shapes.Polygon(new Vector2(i * 28, 512), new Vector2(i * 28 + 14, 512), new Vector2(i * 28 + 30, 484), new Vector2(i * 28 + 16, 484)),
                Color.Hex("#FFC53D"));
        p.Fill(Shapes.Rect(0, 480, 256, 5), Color.Black.WithAlpha(0.35f));
        return pm;
    });

    /// <summary>The end line's glow: a horizontal bar bright in the middle, fading at both ends.</summary>
    public static Sprite EndLine() => Cached("endline", static () =>
    {
        var pm = new Pixmap(256, 24);
        var p = new Painter(pm);
        p.Fill(Shapes.Capsule(10, 12, 246, 12, 12), Paint.Linear(new Vector2(4, 0), new Vector2(252, 0), Danger.WithAlpha(0f), Danger, Danger, Danger.WithAlpha(0f)));
        p.Fill(Shapes.Capsule(30, 12, 226, 12, 3), Color.White.WithAlpha(0.8f));
        return pm;
    });

    /// <summary>A gold coin with a gem stamped on it.</summary>
    public static Sprite Coin() => Cached("coin", static () =>
    {
        var pm = new Pixmap(96, 96);
        var p = new Painter(pm);
        p.DropShadow(Shapes.Circle(48, 46, 38), Color.Black.WithAlpha(0.35f), new Vector2(0, 4), 4);
        p.Fill(Shapes.Circle(48, 46, 38), Paint.Vertical(8, 84, Color.Hex("#FFE780"), Color.Hex("#F5A70A")));
        p.Stroke(Shapes.Circle(48, 46, 38), 4, Color.Hex("#B86E00"), StrokeAlign.Inside);
        p.Fill(Shapes.Polygon(new Vector2(48, 24), new Vector2(66, 42), new Vector2(48, 68), new Vector2(30, 42)), Color.Hex("#4FC3F7"));
        p.Fill(Shapes.Polygon(new Vector2(48, 24), new Vector2(57, 33), new Vector2(48, 42), new Vector2(39, 33)), Color.White.WithAlpha(0.7f));
        return pm;
    });

    /// <summary>A hand pointing up with its fingertip at the top middle, for the guide.</summary>
    public static Sprite Finger() => Cached("finger", static () =>
    {
        var pm = new Pixmap(96, 128);
        var p = new Painter(pm);
        var hand = Shapes.RoundPolygon(9, new Vector2(30, 6), new Vector2(50, 6), new Vector2(52, 54), new Vector2(84, 62),
            new Vector2(88, 96), new Vector2(74, 122), new Vector2(26, 122), new Vector2(12, 84), new Vector2(28, 70));
        p.DropShadow(hand, Color.Black.WithAlpha(0.4f), new Vector2(3, 5), 5);
        p.Fill(hand, Paint.Vertical(6, 122, Color.Hex("#FFFFFF"), Color.Hex("#EFE4D8")));
        p.Stroke(hand, 4, Ink, StrokeAlign.Inside);
        p.Fill(Shapes.Polyline(3, new Vector2(52, 62), new Vector2(54, 82)), Ink);
        p.Fill(Shapes.Polyline(3, new Vector2(68, 66), new Vector2(70, 84)), Ink);
        return pm;
    });

    public static Sprite Pill() => Art.RoundRect(36);
    public static Sprite Button(Swatch color) => Art.PillButton(color);
    public static Sprite RoundButton(Swatch color) => Art.CircleButton(color);
    public static Sprite Panel() => Art.Panel();
    public static Sprite Backdrop() => Art.VerticalGradient(Color.Hex("#2B7BD8"), Color.Hex("#0B2248"));
    public static Sprite Icon(IconKind kind) => Art.Icon(kind);
    public static Sprite Glow() => Art.Glow();

    /// <summary>Everything above, so that a loading step can make them before the first frame of the game.</summary>
    public static IEnumerable<Func<Sprite>> All()
    {
        yield return Tile; yield return LaunchBox; yield return Ceiling; yield return EndLine; yield return Coin;
        yield return Lane; yield return Tray; yield return Finger;
    }
}
