/*
 * Paints the game's pictures in code and keeps them for as long as the program runs. Public
 * methods lead to painters whose results go through Cached under a string key; blocks and boosters
 * also have arrays by index, so repeated lookups build no key. A cell painter takes a pixmap and
 * painter from Canvas, lays shapes from shadow up to highlights, and wraps the pixels as a named
 * sprite. The short methods near the end pass on to the shared Art pictures instead. All hands out
 * the painters as delegates, and running them fills the string cache, so a later first call to
 * Block or Booster finds its picture ready.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Blast;

/// <summary>
/// The block-blast pictures, all painted in code once and kept: six glossy block colours, ice, stone, ball,
/// collectable, the four boosters, the board's backdrop and the game's buttons. Cell pictures are drawn on a
/// 128-unit grid at 128 pixels.
/// </summary>
public static class BlastArt
{
    /// <summary>
    /// Side of a cell picture in pixels. The shape coordinates below are design units on a fixed
    /// 128 grid, so they do not depend on this number.
    /// </summary>
    const int Size = 128;
    /// <summary>
    /// Read and written under s_lock. Nothing is ever removed, so a sprite handed out once stays
    /// the one for its key.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();
    static readonly object s_lock = new();

    /// <summary>
    /// The position is the colour number: ColourBlock and Rainbow index this array, and Glyph picks
    /// the emblem for the same number. Reordering it changes which block type gets which colour,
    /// and Rainbow needs at least six entries.
    /// </summary>
    public static readonly Swatch[] Colours =
    {
        new(Color.Hex("#FF4D5E"), Color.Hex("#B8182E"), Color.Hex("#FFB3BB")),   // red
        new(Color.Hex("#3FA9FF"), Color.Hex("#155FC2"), Color.Hex("#B2DEFF")),   // blue
        new(Color.Hex("#5ED655"), Color.Hex("#23902F"), Color.Hex("#C1F5AE")),   // green
        new(Color.Hex("#FFC933"), Color.Hex("#D47F08"), Color.Hex("#FFF0A6")),   // yellow
        new(Color.Hex("#B46CFF"), Color.Hex("#6A2DC4"), Color.Hex("#E3C9FF")),   // purple
        new(Color.Hex("#FF8A3D"), Color.Hex("#C24C0E"), Color.Hex("#FFD0AA")),   // orange
    };

    public static readonly Swatch Theme = Kalvora.Hub.GamePalette.Blast;
    public static readonly Color BoardBack = Color.Hex("#1B1150").WithAlpha(0.78f);
    public static readonly Color Ink = Color.Hex("#3A2475");

    /// <summary>
    /// Painting happens outside the lock, so a slow picture does not hold up lookups of others. Two
    /// threads may then paint the same key at once; TryAdd keeps the first result and both callers
    /// get that one. If painting throws, nothing is stored and the next call tries again.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_lock) if (s_cache.TryGetValue(key, out var s)) return s;
        var made = make();
        lock (s_lock) { s_cache.TryAdd(key, made); return s_cache[key]; }
    }

    /// <summary>
    /// Gives a fresh pixmap and a painter already set to the 128-unit grid, so callers can use the
    /// same coordinates at another pixel size.
    /// </summary>
    static (Pixmap, Painter) Canvas(int size = Size)
    {
        var pm = new Pixmap(size, size);
        return (pm, new Painter(pm).UseDesignGrid(128));
    }

    // Looked up per tile on every refill: kept by index so the lookup makes no key or closure.
    static readonly Sprite[] s_blocks = new Sprite[11], s_boosters = new Sprite[4];

    /// <summary>The picture of a block type (colour, hole, ball, stone or collectable).</summary>
    public static Sprite Block(BlockType type)
    {
        int i = (int)type;
        // The cast to uint covers both ends with one test: -1 becomes 4294967295, which is past
        // the length. A value outside the array gets the empty picture instead of an exception.
        if ((uint)i >= (uint)s_blocks.Length) return Hole();
        // Filled on first use and without a lock. That is harmless, because MakeBlock goes through
        // Cached and gives racing threads the same sprite.
        return s_blocks[i] ??= MakeBlock(type);
    }

    /// <summary>
    /// The enum value of a colour block doubles as its index into Colours, so the six colours have
    /// to stay at 0 to 5. Values not named here, the hole among them, get the empty picture.
    /// </summary>
    static Sprite MakeBlock(BlockType type) => type switch
    {
        <= BlockType.Block6 => ColourBlock((int)type),
        BlockType.Ball => Ball(),
        BlockType.Stone => Stone(),
        BlockType.Collectable => Collectable(),
        _ => Hole(),
    };

    /// <summary>
    /// Takes 0 to 5; another number fails on the Colours lookup. The number is part of the key, so
    /// each colour is kept on its own.
    /// </summary>
    public static Sprite ColourBlock(int colour) => Cached("block" + colour, () =>
    {
        var sw = Colours[colour];
        var (pm, p) = Canvas();
        var body = Shapes.RoundRect(6, 6, 116, 116, 26);
        p.DropShadow(body, Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 4f);
        p.Fill(body, sw.Dark);
        // The body reaches down to 122 and the face to 114, so 8 units of the dark colour stay
        // visible below as the block's thick edge.
        var face = Shapes.RoundRect(6, 6, 116, 108, 26);
        p.Fill(face, Paint.Vertical(6, 114, sw.Light, sw.Main, Color.Lerp(sw.Main, sw.Dark, 0.35f)));
        // The pale inner shadow is shifted down and the dark one up, which lights the top edge and
        // shades the bottom one.
        p.InnerShadow(face, Color.White.WithAlpha(0.55f), new Vector2(0, 4), 4f);
        p.InnerShadow(face, sw.Dark.WithAlpha(0.45f), new Vector2(0, -5), 6f);
        p.GlossBand(face, 0.32f, 0.45f, 8f);
        // A soft emblem per colour, so colours also differ by shape.
        var glyph = Glyph(colour);
        // A dark copy 2 units lower goes in first, so the pale emblem painted over it looks
        // raised.
        p.Fill(glyph.Translate(0, 2), sw.Dark.WithAlpha(0.35f));
        p.Fill(glyph, Color.White.WithAlpha(0.28f));
        p.Fill(Shapes.Capsule(26, 30, 40, 22, 10), Color.White.WithAlpha(0.8f));
        return Sprite.FromPixmap("blast/block" + colour, pm);
    });

    /// <summary>
    /// Diamond, circle, triangle, star and square for 0 to 4; the hexagon is the fallback and so
    /// serves colour 5. A colour added without a case here would share the hexagon.
    /// </summary>
    static Shape Glyph(int colour) => colour switch
    {
        0 => Shapes.RoundPolygon(6, new Vector2(64, 38), new Vector2(90, 64), new Vector2(64, 90), new Vector2(38, 64)),
        1 => Shapes.Circle(64, 64, 22),
        2 => Shapes.RoundPolygon(6, new Vector2(64, 38), new Vector2(90, 84), new Vector2(38, 84)),
        3 => Shapes.RoundStar(new Vector2(64, 66), 5, 28, 13, 3),
        4 => Shapes.RoundRect(42, 42, 44, 44, 10),
        _ => Shapes.RegularPolygon(new Vector2(64, 64), 6, 26, 30),
    };

    /// <summary>
    /// Nothing is painted on this canvas. Having a blank sprite rather than null lets Block always
    /// return a picture.
    /// </summary>
    public static Sprite Hole() => Cached("hole", () =>
    {
        var (pm, _) = Canvas();
        return Sprite.FromPixmap("blast/hole", pm);
    });

    public static Sprite Stone() => Cached("stone", () =>
    {
        var (pm, p) = Canvas();
        // The highlights and cracks further down are placed by hand inside this outline, so moving
        // its corners means checking them too.
        var rock = Shapes.RoundPolygon(18, new Vector2(14, 30), new Vector2(50, 8), new Vector2(104, 16), new Vector2(120, 62),
            new Vector2(108, 112), new Vector2(56, 122), new Vector2(12, 100));
        p.DropShadow(rock, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 5), 5f);
        p.Fill(rock, Paint.Vertical(8, 122, Color.Hex("#C9C4D6"), Color.Hex("#8E879F"), Color.Hex("#5C566B")));
        p.InnerShadow(rock, Color.White.WithAlpha(0.5f), new Vector2(0, 4), 4f);
        p.InnerShadow(rock, Color.Hex("#2F2A3B").WithAlpha(0.5f), new Vector2(0, -6), 8f);
        var crack = Color.Hex("#4A4458").WithAlpha(0.8f);
        p.Fill(Shapes.Polyline(4, new Vector2(40, 30), new Vector2(56, 52), new Vector2(48, 70), new Vector2(64, 92)), crack);
        // Starts at (56, 52), a corner of the longer crack, so the two read as one crack that
        // forks.
        p.Fill(Shapes.Polyline(3, new Vector2(56, 52), new Vector2(82, 58), new Vector2(94, 78)), crack);
        p.Fill(Shapes.Circle(88, 34, 7), Color.White.WithAlpha(0.25f));
        p.Fill(Shapes.Circle(30, 84, 5), Color.Hex("#4A4458").WithAlpha(0.35f));
        return Sprite.FromPixmap("blast/stone", pm);
    });

    public static Sprite Ball() => Cached("ball", () =>
    {
        var (pm, p) = Canvas();
        var ball = Shapes.Circle(64, 64, 52);
        p.DropShadow(ball, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 5), 5f);
        p.Fill(ball, Color.White);
        // Three coloured panels of a beach ball.
        p.Fill(Shapes.Ellipse(64, 64, 20, 52).Intersect(ball), Color.Hex("#FF4D5E"));
        // The side panels reach past the ball, this one from x 4 while the ball begins at 12;
        // Intersect trims them to its edge.
        p.Fill(Shapes.Ellipse(22, 64, 18, 52).Intersect(ball), Color.Hex("#3FA9FF"));
        p.Fill(Shapes.Ellipse(106, 64, 18, 52).Intersect(ball), Color.Hex("#FFC933"));
        // Painted after the panels so that it shades white and colours alike. It stays clear
        // around the upper left and darkens towards the far rim, which makes the flat disc look
        // round.
        p.Fill(ball, Paint.Radial(new Vector2(46, 40), 90, Color.White.WithAlpha(0.0f), Color.Black.WithAlpha(0.0f), Color.Black.WithAlpha(0.35f)));
        p.Fill(Shapes.Circle(64, 64, 10), Color.White);
        p.Fill(Shapes.Ellipse(42, 36, 16, 9).Rotate(-30, new Vector2(42, 36)), Color.White.WithAlpha(0.75f));
        return Sprite.FromPixmap("blast/ball", pm);
    });

    public static Sprite Collectable() => Cached("collectable", () =>
    {
        var (pm, p) = Canvas();
        var gem = Shapes.RoundPolygon(6, new Vector2(34, 26), new Vector2(94, 26), new Vector2(118, 52), new Vector2(64, 118), new Vector2(10, 52));
        p.DropShadow(gem, Palette.Shadow.WithAlpha(0.45f), new Vector2(0, 5), 5f);
        p.Fill(gem, Paint.Vertical(26, 118, Color.Hex("#9CF2FF"), Color.Hex("#26B7E8"), Color.Hex("#1562B8")));
        // The facets reuse corner points of the gem's outline, such as (34, 26) and (64, 118). A
        // change to the outline has to be made here as well.
        p.Fill(Shapes.Polygon(new Vector2(34, 26), new Vector2(94, 26), new Vector2(80, 52), new Vector2(48, 52)), Color.White.WithAlpha(0.45f));
        p.Fill(Shapes.Polygon(new Vector2(48, 52), new Vector2(80, 52), new Vector2(64, 118)), Color.White.WithAlpha(0.18f));
        p.Fill(Shapes.Polygon(new Vector2(10, 52), new Vector2(48, 52), new Vector2(64, 118)), Color.Hex("#0D3F8A").WithAlpha(0.25f));
        // An inside stroke keeps the outline within the gem's shape, so the picture does not grow
        // by the line's width.
        p.Stroke(gem, 4, Color.Hex("#0D3F8A").WithAlpha(0.6f), StrokeAlign.Inside);
        p.Glint(new Vector2(40, 38), 16, Color.White);
        return Sprite.FromPixmap("blast/collectable", pm);
    });

    public static Sprite Ice() => Cached("ice", () =>
    {
        var (pm, p) = Canvas();
        // Spans 2 to 126 where a colour block spans 6 to 122, so ice laid over a block covers it
        // with 4 units to spare on each side. The fills are partly transparent to let the block
        // show through.
        var body = Shapes.RoundRect(2, 2, 124, 124, 28);
        p.Fill(body, Paint.Vertical(2, 126, Color.Hex("#E8FBFF").WithAlpha(0.72f), Color.Hex("#9FDFFF").WithAlpha(0.55f), Color.Hex("#6CC2F2").WithAlpha(0.65f)));
        p.Stroke(body, 6, Color.White.WithAlpha(0.9f), StrokeAlign.Inside);
        p.Fill(Shapes.Capsule(22, 52, 52, 22, 10), Color.White.WithAlpha(0.75f));
        p.Fill(Shapes.Capsule(30, 74, 74, 30, 6), Color.White.WithAlpha(0.5f));
        p.Fill(Shapes.Capsule(82, 106, 106, 82, 7), Color.White.WithAlpha(0.55f));
        return Sprite.FromPixmap("blast/ice", pm);
    });

    public static Sprite Booster(BoosterType type)
    {
        int i = (int)type;
        // Unlike Block, a value out of range falls back to the booster numbered 0, not to an empty
        // picture.
        if ((uint)i >= (uint)s_boosters.Length) i = 0;
        return s_boosters[i] ??= MakeBooster((BoosterType)i);
    }

    /// <summary>
    /// The first three types are named and whatever is left gets the colour bomb, so a new booster
    /// type would look like one until it has its own case.
    /// </summary>
    static Sprite MakeBooster(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => Rocket(false),
        BoosterType.VerticalBomb => Rocket(true),
        BoosterType.Dynamite => DynamiteStick(),
        _ => Rainbow(),
    };

    static Sprite Rocket(bool vertical) => Cached(vertical ? "rocketv" : "rocketh", () =>
    {
        var (pm, p) = Canvas();
        var plate = Shapes.RoundRect(6, 6, 116, 116, 28);
        p.DropShadow(plate, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 4), 4f);
        p.Fill(plate, Paint.Vertical(6, 122, Color.Hex("#5A3BC9"), Color.Hex("#2C1A78")));
        p.InnerShadow(plate, Color.White.WithAlpha(0.35f), new Vector2(0, 3), 3f);
        // The rocket is drawn lying down; the upright one is the same shapes turned a quarter
        // about the centre (64, 64). Only shapes passed through T turn, so the plate and its light
        // from above stay as they are.
        var m = vertical ? Matrix3x2.CreateRotation(MathF.PI / 2, new Vector2(64, 64)) : Matrix3x2.Identity;
        Shape T(Shape s) => s.Transform(m);
        var body = T(Shapes.Capsule(30, 64, 98, 64, 34));
        // The gradient's 47 to 81 is the height of the lying body: 17 units either side of the
        // centre line at 64.
        p.Fill(body, Paint.Vertical(47, 81, Color.Hex("#FFF3C4"), Color.Hex("#FFB52E"), Color.Hex("#E06A12")));
        p.Fill(T(Shapes.Polygon(new Vector2(12, 64), new Vector2(34, 44), new Vector2(34, 84))), Color.Hex("#FF4D5E"));
        p.Fill(T(Shapes.Polygon(new Vector2(116, 64), new Vector2(94, 44), new Vector2(94, 84))), Color.Hex("#FF4D5E"));
        p.Fill(T(Shapes.Circle(64, 64, 9)), Color.Hex("#3FA9FF"));
        p.Fill(T(Shapes.Capsule(44, 54, 80, 54, 6)), Color.White.WithAlpha(0.7f));
        return Sprite.FromPixmap(vertical ? "blast/rocket-v" : "blast/rocket-h", pm);
    });

    static Sprite DynamiteStick() => Cached("dynamite", () =>
    {
        var (pm, p) = Canvas();
        var plate = Shapes.RoundRect(6, 6, 116, 116, 28);
        p.DropShadow(plate, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 4), 4f);
        p.Fill(plate, Paint.Vertical(6, 122, Color.Hex("#5A3BC9"), Color.Hex("#2C1A78")));
        p.InnerShadow(plate, Color.White.WithAlpha(0.35f), new Vector2(0, 3), 3f);
        for (int i = 0; i < 3; i++)
        {
            // Sticks start at 34, 56 and 78 and are 20 wide, which leaves gaps of 2 and ends the
            // bundle at 98, where the band painted below ends too.
            float x = 34 + i * 22;
            var stick = Shapes.RoundRect(x, 46, 20, 64, 6);
            // The gradient is laid across each stick's own width, so every stick looks round by
            // itself rather than the bundle as a whole.
            p.Fill(stick, Paint.Linear(new Vector2(x, 0), new Vector2(x + 20, 0), Color.Hex("#FF8A8A"), Color.Hex("#E02A3A"), Color.Hex("#9E1022")));
        }
        p.Fill(Shapes.Rect(30, 66, 68, 10), Color.Hex("#3A2475"));
        p.Fill(Shapes.Polyline(4, new Vector2(64, 46), new Vector2(70, 32), new Vector2(82, 24)), Color.Hex("#6B4A2A"));
        // Sits just off the end of the fuse at (82, 24); move the two together.
        p.Fill(Shapes.RoundStar(new Vector2(86, 20), 6, 12, 5, 2), Color.Hex("#FFE066"));
        p.Fill(Shapes.Circle(86, 20, 4), Color.White);
        return Sprite.FromPixmap("blast/dynamite", pm);
    });

    static Sprite Rainbow() => Cached("colorbomb", () =>
    {
        var (pm, p) = Canvas();
        var ball = Shapes.Circle(64, 66, 54);
        p.DropShadow(ball, Palette.Shadow.WithAlpha(0.45f), new Vector2(0, 5), 5f);
        p.Fill(ball, Paint.Radial(new Vector2(50, 46), 80, Color.Hex("#5B4A86"), Color.Hex("#241A3F"), Color.Hex("#0E0A1C")));
        for (int i = 0; i < 6; i++)
        {
            // Places six dots 60 degrees apart on a ring of radius 30 around the ball's centre at
            // (64, 66), one for each entry of Colours.
            var c = Shapes.Polar(30, i * 60 - 90) + new Vector2(64, 66);
            p.Fill(Shapes.Circle(c, 10), Colours[i].Main);
            p.Fill(Shapes.Circle(c.X - 3, c.Y - 3, 3.5f), Color.White.WithAlpha(0.7f));
        }
        p.Fill(Shapes.Circle(64, 66, 9), Color.White.WithAlpha(0.9f));
        p.Fill(Shapes.Ellipse(44, 34, 16, 8).Rotate(-30, new Vector2(44, 34)), Color.White.WithAlpha(0.45f));
        return Sprite.FromPixmap("blast/colorbomb", pm);
    });

    /// <summary>A cell of the board's backing grid: a soft, dark rounded square.</summary>
    public static Sprite Cell() => Cached("cell", () =>
    {
        var (pm, p) = Canvas();
        var r = Shapes.RoundRect(2, 2, 124, 124, 22);
        // Mostly transparent, so the cell takes its tone from whatever lies behind it.
        p.Fill(r, Color.White.WithAlpha(0.10f));
        p.InnerShadow(r, Color.Black.WithAlpha(0.35f), new Vector2(0, 4), 6f);
        return Sprite.FromPixmap("blast/cell", pm);
    });

    /// <summary>The board screen's sky: warm sunset to deep violet, with soft bokeh.</summary>
    public static Sprite Backdrop() => Cached("backdrop", () =>
    {
        // This painter is not set to the 128 grid, so the numbers here are pixels of a 270 by 480
        // picture.
        var pm = new Pixmap(270, 480);
        var p = new Painter(pm);
        p.Fill(Shapes.Rect(0, 0, 270, 480), Paint.Vertical(0, 480, Color.Hex("#FF9A5A"), Color.Hex("#C1447E"), Color.Hex("#5B2A9E"), Color.Hex("#23135E")));
        // The fixed seed gives the same spots on each run. The draws are taken in the order x, y,
        // radius, so adding or swapping a call to Next moves the spots that follow.
        var rnd = new Random(4);
        for (int i = 0; i < 22; i++)
        {
            float x = rnd.Next(270), y = rnd.Next(480), r = 6 + rnd.Next(22);
            p.Fill(Shapes.Circle(x, y, r), Paint.Radial(new Vector2(x, y), r, Color.White.WithAlpha(0.16f), Color.White.WithAlpha(0f)));
        }
        return Sprite.FromPixmap("blast/backdrop", pm);
    });

    /// <summary>
    /// From here to Fill the pictures come from the shared Art class and do not pass through this
    /// class's cache.
    /// </summary>
    public static Sprite Panel() => Art.Panel();
    public static Sprite DarkPanel() => Art.Panel(new PanelStyle(28, Color.Hex("#3B2A8C").WithAlpha(0.92f), Color.Hex("#24166A").WithAlpha(0.92f), Color.Hex("#8F7BFF").WithAlpha(0.8f), 3f, Palette.Shadow, 10f, 5f));
    public static Sprite Button(Swatch sw) => Art.PillButton(sw);
    public static Sprite RoundButton(Swatch sw) => Art.CircleButton(sw);
    public static Sprite Icon(IconKind kind) => Art.Icon(kind);
    public static Sprite Glow() => Art.Glow();
    public static Sprite Dim() => Art.ModalDim();
    public static Sprite Track() => Art.ProgressTrack();
    public static Sprite Fill(Swatch sw) => Art.ProgressFill(sw);

    /// <summary>Every picture the game shows, to make ahead of its first screen.</summary>
    public static Func<Sprite>[] All() => new Func<Sprite>[]
    {
        () => ColourBlock(0), () => ColourBlock(1), () => ColourBlock(2), () => ColourBlock(3), () => ColourBlock(4), () => ColourBlock(5),
        Stone, Ball, Collectable, Ice, Cell, Backdrop, () => Rocket(false), () => Rocket(true), DynamiteStick, Rainbow, Hole,
    };
}
