/*
 * Draws the merge puzzle's pictures in code and holds its fixed colours. A picture drawn here goes
 * through Cached, which looks its name up in one shared dictionary and, on a miss, runs a delegate
 * that paints a Pixmap and wraps it as a Sprite. The other picture methods hand their request to
 * the Art library and do not touch that dictionary. Decoration and Prop choose a picture from a
 * number. No call has to come first, since each method draws on demand; All only lets a loader do
 * that work early.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The drag puzzle's pictures and colours, all drawn in code. Every sprite is made once, the first
/// time it is asked for, and kept.
/// </summary>
public static class G1Art
{
    /// <summary>Number colours: entry |n mod 20| colours a cell holding n (see <see cref="G1Block"/>).</summary>
    public static readonly Color[] NumberColors =
    {
        Color.Hex("#8E8CA8"), Color.Hex("#49B6FF"), Color.Hex("#3FD37B"), Color.Hex("#FFC23A"), Color.Hex("#FF7A45"),
        Color.Hex("#FF4F7B"), Color.Hex("#B65CFF"), Color.Hex("#5468FF"), Color.Hex("#19C7C1"), Color.Hex("#9BD53A"),
        Color.Hex("#FF9F1C"), Color.Hex("#E8425A"), Color.Hex("#D64FD0"), Color.Hex("#7A5CFF"), Color.Hex("#2F9BFF"),
        Color.Hex("#21B07A"), Color.Hex("#F2B705"), Color.Hex("#F26430"), Color.Hex("#C2185B"), Color.Hex("#6A1B9A"),
    };

    public static readonly Color BoardFill = Color.Hex("#2A1D6E");
    public static readonly Color SlotFill = Color.Hex("#3B2C8C");
    /// <summary>
    /// The pointing hand's outline and fold use this same value but spell it out, so changing Ink
    /// alone leaves the hand as it is.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#2E1F66");
    public static readonly Color Cream = Color.Hex("#FFF6E0");

    /// <summary>
    /// Keyed by the bare name, without the "g1/" prefix the sprite itself gets. Entries are not
    /// removed, and access goes through Cached, under its lock.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();

    /// <summary>
    /// Names must be unique per picture: a second drawing under a name already in use is not run,
    /// and the first sprite comes back instead. If draw throws, nothing is stored and the next
    /// request tries again.
    /// </summary>
    static Sprite Cached(string name, Func<Pixmap> draw)
    {
        // Held while drawing too, so two threads asking for one missing picture cannot both draw
        // it. The cost is that a request for any other cached picture waits as well. A draw
        // delegate may itself ask for a cached picture, because the lock can be taken again by the
        // thread that holds it.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var sprite)) return sprite;
            sprite = Sprite.FromPixmap("g1/" + name, draw());
            s_cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>A glossy rounded tile in light grey: tinted by the number's colour, its top catches the light.</summary>
    public static Sprite Tile() => Cached("tile", static () =>
    {
        var pm = new Pixmap(128, 128);
        var p = new Painter(pm);
        var body = Shapes.RoundRect(8, 6, 112, 112, 26);
        p.DropShadow(body, new Color(0, 0, 0, 0.35f), new Vector2(0, 5), 5);
        // The darker base runs from y 12 to 118 and the face painted over it stops at 110, which
        // leaves an 8-pixel lip at the bottom as the tile's thickness. The face's gradient also
        // runs from 6 to 110, so its height and the gradient have to change together.
        p.Fill(Shapes.RoundRect(8, 12, 112, 106, 26), Color.Hex("#9A9A9A"));
        p.Fill(Shapes.RoundRect(8, 6, 112, 104, 26), Paint.Vertical(6, 110, Color.White, Color.Hex("#E2E2E2"), Color.Hex("#C8C8C8")));
        p.InnerShadow(Shapes.RoundRect(8, 6, 112, 104, 26), Color.White.WithAlpha(0.7f), new Vector2(0, 3), 3);
        p.GlossBand(Shapes.RoundRect(8, 6, 112, 104, 26), 0.35f, 0.45f, 5);
        p.Fill(Shapes.Capsule(26, 24, 44, 20, 9), Color.White.WithAlpha(0.8f));
        return pm;
    });

    /// <summary>An empty board cell.</summary>
    public static Sprite Slot() => Cached("slot", static () =>
    {
        var pm = new Pixmap(128, 128);
        var p = new Painter(pm);
        var body = Shapes.RoundRect(8, 8, 112, 112, 24);
        p.Fill(body, Color.White.WithAlpha(0.9f));
        p.InnerShadow(body, Color.Black.WithAlpha(0.35f), new Vector2(0, 4), 5);
        return pm;
    });

    /// <summary>The board's tray behind the cells; stretches.</summary>
    public static Sprite Tray() => Art.Panel(new PanelStyle(44, Color.Hex("#3A2A92"), Color.Hex("#24186A"), Color.Hex("#6C58D8"), 4f, Palette.Shadow, 14f, 8f));

    /// <summary>
    /// The decorations of round numbers, drawn in light grey to take the number's colour: 1 a ring of
    /// studs (10), 2 a spiked frame (15), 3 a starburst (20), 4 a crown over a starburst (25 and beyond).
    /// They are larger than the tile and sit behind it.
    /// </summary>
    public static Sprite Decoration(int kind) => Cached("deco" + kind, () =>
    {
        // A stray kind does not fail: it falls to the crown and is cached under its own name, so
        // kinds 4 and 7 would hold two equal pictures.
        var pm = new Pixmap(176, 176);
        var p = new Painter(pm);
        var c = new Vector2(88, 88);
        var light = Color.Hex("#F4F4F4");
        var mid = Color.Hex("#B8B8B8");
        switch (kind)
        {
            case 1:
                // Twelve studs 30 degrees apart close the circle, at 15, 45 and so on up to 345. A
                // stud reaches 74 + 9 = 83 from the centre, inside the 88 available.
                for (int i = 0; i < 12; i++)
                {
                    var at = c + Shapes.Polar(74, i * 30 + 15);
                    p.Fill(Shapes.Circle(at, 9), mid);
                    p.Fill(Shapes.Circle(at - new Vector2(2, 2), 6), light);
                }
                break;
            case 2:
                // The darker star goes first and the smaller light one covers it, so only a rim
                // stays visible: 86 - 80 = 6 pixels at the points.
                p.Fill(Shapes.RoundStar(c, 16, 86, 66, 3), mid);
                p.Fill(Shapes.RoundStar(c, 16, 80, 64, 3), light);
                break;
            case 3:
                // Radius 88 around the centre 88 touches the picture's edge, so a larger star
                // would be cut off.
                p.Fill(Shapes.RoundStar(c, 12, 88, 58, 4), mid);
                p.Fill(Shapes.RoundStar(c, 12, 82, 58, 4), light);
                p.Fill(Shapes.RoundStar(c, 12, 76, 60, 3, 15), Color.Hex("#D8D8D8"));
                break;
            default:
                p.Fill(Shapes.RoundStar(c, 12, 86, 60, 4), mid);
                p.Fill(Shapes.RoundStar(c, 12, 80, 60, 4), light);
                // Symmetric about x = 88, the centre of the stars. It is painted after them
                // because it must lie on top, and its gradient covers the crown's own height, 2 to
                // 30.
                var crown = Shapes.RoundPolygon(4, new Vector2(52, 30), new Vector2(66, 8), new Vector2(78, 24), new Vector2(88, 2),
                    new Vector2(98, 24), new Vector2(110, 8), new Vector2(124, 30));
                p.DropShadow(crown, Color.Black.WithAlpha(0.3f), new Vector2(0, 2), 2);
                p.Fill(crown, Paint.Vertical(2, 30, Color.Hex("#FFF3A8"), Color.Hex("#FFC533")));
                p.Fill(Shapes.Circle(88, 20, 4), Color.Hex("#FF4F7B"));
                break;
        }
        return pm;
    });

    public static Sprite Pill() => Art.RoundRect(36);
    public static Sprite Button(Swatch color) => Art.PillButton(color);
    public static Sprite RoundButton(Swatch color) => Art.CircleButton(color);
    public static Sprite Panel() => Art.Panel();
    public static Sprite Backdrop() => Art.VerticalGradient(Color.Hex("#4B2FB8"), Color.Hex("#170C4A"));
    public static Sprite Icon(IconKind kind) => Art.Icon(kind);

    /// <summary>A soft round glow, for the merge flash and the dragged number's halo.</summary>
    public static Sprite Glow() => Art.Glow();

    public static Sprite Heart() => Cached("heart", static () =>
    {
        var pm = new Pixmap(96, 96);
        var p = new Painter(pm).UseDesignGrid(96);
        // Four curves that start and end at the bottom tip. The halves mirror about x = 48:
        // matching x values add up to 96, such as 10 and 86 or 14 and 82, so move both of a pair.
        var heart = new PathBuilder().MoveTo(48, 84).CubicTo(10, 58, 4, 36, 14, 22).CubicTo(24, 8, 42, 10, 48, 26)
            .CubicTo(54, 10, 72, 8, 82, 22).CubicTo(92, 36, 86, 58, 48, 84).Close().Fill();
        p.DropShadow(heart, Color.Black.WithAlpha(0.35f), new Vector2(0, 3), 4);
        p.Fill(heart, Paint.Vertical(10, 84, Color.Hex("#FF8FA8"), Color.Hex("#FF3D6A"), Color.Hex("#C9134A")));
        p.GlossBand(heart, 0.35f, 0.45f, 4);
        p.Fill(Shapes.Capsule(26, 28, 32, 22, 8), Color.White.WithAlpha(0.85f));
        return pm;
    });

    public static Sprite Bomb() => Cached("bomb", static () =>
    {
        var pm = new Pixmap(128, 128);
        var p = new Painter(pm).UseDesignGrid(128);
        var ball = Shapes.Circle(60, 72, 42);
        p.DropShadow(ball, Color.Black.WithAlpha(0.35f), new Vector2(0, 4), 5);
        p.Fill(ball, Paint.Radial(new Vector2(46, 56), 60, Color.Hex("#6B6B8A"), Color.Hex("#2A2A40"), Color.Hex("#14141F")));
        // The neck is painted over the ball, and the fuse starts inside the neck at y 26. The
        // spark's stars come later and cover the fuse's far end.
        p.Fill(Shapes.RoundRect(72, 24, 24, 20, 5), Color.Hex("#8A8AA8"));
        p.Fill(new PathBuilder().MoveTo(86, 26).CubicTo(92, 10, 104, 12, 108, 18).Stroke(5), Color.Hex("#C8A060"));
        p.Fill(Shapes.RoundStar(new Vector2(110, 16), 8, 14, 6, 1), Color.Hex("#FFD23A"));
        p.Fill(Shapes.RoundStar(new Vector2(110, 16), 8, 8, 4, 1), Color.White);
        p.Fill(Shapes.Capsule(38, 54, 46, 46, 10), Color.White.WithAlpha(0.55f));
        return pm;
    });

    public static Sprite Hammer() => Cached("hammer", static () =>
    {
        var pm = new Pixmap(128, 128);
        var p = new Painter(pm).UseDesignGrid(128);
        var handle = Shapes.RoundRect(56, 40, 16, 80, 7);
        p.DropShadow(handle, Color.Black.WithAlpha(0.3f), new Vector2(0, 3), 4);
        p.Fill(handle, Paint.Vertical(40, 120, Color.Hex("#E2A46A"), Color.Hex("#A8642E")));
        // The handle starts at y 40 and the head reaches down to 52, so painting the head second
        // hides the 12-pixel overlap and lets its shadow fall on the handle.
        var head = Shapes.RoundRect(20, 14, 88, 38, 10);
        p.DropShadow(head, Color.Black.WithAlpha(0.35f), new Vector2(0, 3), 4);
        p.Fill(head, Paint.Vertical(14, 52, Color.Hex("#D8DCEC"), Color.Hex("#8A90A8"), Color.Hex("#5C6078")));
        p.GlossBand(head, 0.4f, 0.45f, 3);
        p.Fill(Shapes.RoundRect(20, 14, 14, 38, 6), Color.Hex("#5C6078"));
        return pm;
    });

    public static Sprite Star() => Cached("star", static () =>
    {
        var pm = new Pixmap(128, 128);
        var p = new Painter(pm).UseDesignGrid(128);
        // The -90 turns one point straight up, as y grows downwards. The gradient below spans the
        // centre plus and minus the radius: 68 - 56 = 12 to 68 + 56 = 124.
        var star = Shapes.RoundStar(new Vector2(64, 68), 5, 56, 26, 5, -90);
        p.DropShadow(star, Color.Black.WithAlpha(0.3f), new Vector2(0, 4), 5);
        p.Fill(star, Paint.Vertical(12, 124, Color.Hex("#FFF3A8"), Color.Hex("#FFC533"), Color.Hex("#F08A0C")));
        p.GlossBand(star, 0.4f, 0.45f, 4);
        return pm;
    });

    /// <summary>
    /// Any id other than 1 or 2, including zero and negatives, gives the star.
    /// </summary>
    public static Sprite Prop(int id) => id switch { 1 => Bomb(), 2 => Hammer(), _ => Star() };

    /// <summary>A pointing hand for the guides, fingertip at the top left.</summary>
    public static Sprite Finger() => Cached("finger", static () =>
    {
        var pm = new Pixmap(112, 128);
        var p = new Painter(pm);
        // The first two corners form the fingertip, whose middle is near (30, 8): 26 left of and
        // 56 above the picture's centre. Moving them shifts the spot the hand points at.
        var hand = Shapes.RoundPolygon(10, new Vector2(20, 8), new Vector2(40, 8), new Vector2(44, 56), new Vector2(88, 60),
            new Vector2(100, 80), new Vector2(92, 118), new Vector2(40, 122), new Vector2(18, 84));
        p.DropShadow(hand, Color.Black.WithAlpha(0.4f), new Vector2(3, 5), 5);
        p.Fill(hand, Paint.Vertical(8, 122, Color.Hex("#FFFFFF"), Color.Hex("#F1E6DA")));
        // Stroked inside the shape, so the outline does not widen the hand.
        p.Stroke(hand, 4, Color.Hex("#2E1F66"), StrokeAlign.Inside);
        p.Fill(Shapes.Polyline(3, new Vector2(60, 62), new Vector2(62, 84)), Color.Hex("#2E1F66"));
        return pm;
    });

    /// <summary>A round particle for explosions and sparkles.</summary>
    public static Sprite Spark() => Cached("spark", static () =>
    {
        var pm = new Pixmap(32, 32);
        var p = new Painter(pm);
        // The gradient's radius equals the circle's, so the alpha reaches zero at the rim and no
        // hard edge shows.
        p.Fill(Shapes.Circle(16, 16, 14), Paint.Radial(new Vector2(16, 16), 14, Color.White, Color.White.WithAlpha(0.9f), Color.White.WithAlpha(0f)));
        return pm;
    });

    /// <summary>A four-point twinkle for the new-number popup and the star prop.</summary>
    public static Sprite Twinkle() => Cached("twinkle", static () =>
    {
        var pm = new Pixmap(64, 64);
        var p = new Painter(pm);
        p.Fill(Shapes.RoundStar(new Vector2(32, 32), 4, 30, 7, 2), Color.White);
        return pm;
    });

    /// <summary>Everything above, so that a loading step can make them before the first frame of the game.</summary>
    public static IEnumerable<Func<Sprite>> All()
    {
        // Yields the methods, not sprites: nothing is drawn until the caller invokes each one. A
        // new drawing has to be added here by hand, or it is made at its first use.
        yield return Tile; yield return Slot; yield return Tray; yield return Heart; yield return Bomb; yield return Hammer;
        yield return Star; yield return Finger; yield return Spark; yield return Twinkle;
        // The copy matters because a for loop has a single k for all its lambdas. Had they
        // captured k, a caller that collected the list first would ask for Decoration(5) four
        // times.
        for (int k = 1; k <= 4; k++) { int kind = k; yield return () => Decoration(kind); }
    }
}
