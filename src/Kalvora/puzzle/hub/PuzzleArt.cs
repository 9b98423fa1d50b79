/*
 * Supplies the hub's sprites, swatches and tile colours. The one-line sprite methods forward to
 * Art with a fixed choice of size or colours, while the pictures painted here go through Cached,
 * which keeps them by key in s_cache under s_lock. Callers of a painted picture therefore share
 * one sprite per key. Prepare passes a list of factories to Art.Prepare ahead of the first frame,
 * and a painted picture asked for outside that list is made on first request.
 */
using System.Numerics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The puzzle collection's pictures: a cool blue-violet sky, white candy panels and number tiles in the
/// colours of their values. Generic shapes come from the art library; the tiles, the gem burst, the
/// finger and the red dot are painted here. Each picture is made once and kept.
/// </summary>
public static class PuzzleArt
{
    public static readonly Color SkyTop = Color.Hex("#4FA8FF");
    public static readonly Color SkyBottom = Color.Hex("#5A3FD6");
    public static readonly Color Ink = Color.Hex("#2E2A6B");
    public static readonly Color InkSoft = Color.Hex("#6E6AA8");
    /// <summary>
    /// The swatch arguments run main, dark, light, as the values show; swapping two of them would
    /// invert the shading of whatever is painted from the swatch.
    /// </summary>
    public static readonly Swatch Grey = new(Color.Hex("#B9B6D3"), Color.Hex("#8986AD"), Color.Hex("#E4E2F2"));
    public static readonly Swatch Pink = new(Color.Hex("#FF6FA8"), Color.Hex("#D23D7C"), Color.Hex("#FFC0DA"));
    public static readonly Swatch Coral = new(Color.Hex("#FF6F61"), Color.Hex("#D2413F"), Color.Hex("#FFB4A8"));
    public static readonly Swatch Teal = new(Color.Hex("#1FC9A4"), Color.Hex("#0E8F7C"), Color.Hex("#9CF2DC"));

    /// <summary>
    /// Read and written only while s_lock is held. Entries are not removed, and two pictures given
    /// the same key would both show whichever was stored first.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new();
    static readonly object s_lock = new();

    /// <summary>
    /// Looks the key up, paints outside the lock on a miss, then looks again before storing. A slow
    /// painting thus does not hold up requests for other pictures. The price is that two threads
    /// may paint the same key at once.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_lock)
            if (s_cache.TryGetValue(key, out var found)) return found;
        var made = make();
        lock (s_lock)
        {
            // Another thread may have stored this key during the painting. Its sprite wins and
            // this one is dropped, so callers keep getting the same instance.
            if (s_cache.TryGetValue(key, out var found)) return found;
            return s_cache[key] = made;
        }
    }

    public static Sprite Backdrop() => Art.VerticalGradient(SkyTop, SkyBottom);
    public static Sprite Glow() => Art.Glow();
    public static Sprite Confetti() => Art.Confetti(540, 960);
    public static Sprite Dim() => Art.ModalDim();
    public static Sprite Panel() => Art.Panel();
    /// <summary>
    /// The gradient uses only the light and main colours of the swatch; the dark one plays no part
    /// here.
    /// </summary>
    public static Sprite Card(Swatch s) => Art.Card(s.Light, s.Main, 34);
    public static Sprite WhiteCard() => Art.Card(Color.White, Color.Hex("#E9E6FF"), 28);
    public static Sprite Button(Swatch s) => Art.PillButton(s);
    public static Sprite Round(Swatch s) => Art.CircleButton(s);
    public static Sprite RoundRect(int radius) => Art.RoundRect(radius);
    public static Sprite Counter() => Art.CounterPill();
    public static Sprite Track() => Art.ProgressTrack(30);
    public static Sprite Fill() => Art.ProgressFill(Palette.Amber, 24);
    public static Sprite Gem() => Art.Icon(IconKind.Gem);
    public static Sprite Star() => Art.Icon(IconKind.StarGold);
    public static Sprite Icon(IconKind kind) => Art.Icon(kind);
    /// <summary>
    /// Both switch states pass the same 72 and differ only in swatch, so change the number in both
    /// or the shape will shift on toggling.
    /// </summary>
    public static Sprite SwitchOn() => Art.PillButton(Palette.Green, 72);
    public static Sprite SwitchOff() => Art.PillButton(Grey, 72);

    /// <summary>The colour family of a number tile: doubling values walk round the wheel.</summary>
    public static Swatch TileColor(int value)
    {
        // Small numbers (the drag-merge game's) each get a colour; doubling numbers walk on by their power of two.
        int step = value;
        // Values up to 8 are their own step, so 3 gives Coral and 8 wraps to Blue.
        if (value > 8)
        {
            step = 8;
            // Counts the halvings needed to get down to 16. 16 needs none and stays at step 8
            // (Blue), 32 gives 9 (Green), 64 gives 10 (Amber), 2048 gives 15 (Red), and 4096 gives
            // 16, which is Blue again.
            for (int v = value; v > 16; v >>= 1) step++;
        }
        // Abs keeps the remainder from going negative, so -3 takes the same colour as 3 instead of
        // falling through to Red.
        return (Math.Abs(step) % 8) switch
        {
            0 => Palette.Blue,
            1 => Palette.Green,
            2 => Palette.Amber,
            3 => Coral,
            4 => Pink,
            5 => Palette.Violet,
            6 => Teal,
            _ => Palette.Red,
        };
    }

    /// <summary>A square candy tile with a lip and a gloss band, white to be tinted per value.</summary>
    public static Sprite Tile() => Cached("tile", static () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var lip = Shapes.RoundRect(8, 14, size - 16, size - 20, 26);
        // The face ends at 112 and the lip at 122, so 10 pixels of lip stay visible past it. The
        // lip must be filled first or it would cover the face.
        var face = Shapes.RoundRect(8, 6, size - 16, size - 22, 26);
        p.DropShadow(lip, Color.Black.WithAlpha(0.3f), new Vector2(0, 3), 5);
        // Only neutral greys are used, so a tint keeps its hue and the lip comes out as a darker
        // shade of it.
        p.Fill(lip, Color.Hex("#BDBDBD"));
        p.Fill(face, Paint.Vertical(6, size - 16, Color.White, Color.Hex("#EDEDED")));
        p.GlossBand(face, 0.45f, 0.42f, 5f);
        return Sprite.FromPixmap("puzzle/tile", pm);
    });

    /// <summary>A red notification dot with a white ring.</summary>
    public static Sprite RedDot() => Cached("reddot", static () =>
    {
        const int size = 48;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var ring = Shapes.Circle(24, 23, 20);
        p.DropShadow(ring, Color.Black.WithAlpha(0.3f), new Vector2(0, 2), 3);
        p.Fill(ring, Color.White);
        // A radius of 15 inside the ring's 20 leaves 5 pixels of white all round. The gradient
        // runs from 8 to 38, exactly the dot's extent (23 ± 15), and must move with it.
        var dot = Shapes.Circle(24, 23, 15);
        p.Fill(dot, Paint.Vertical(8, 38, Color.Hex("#FF7A8A"), Color.Hex("#E8263F")));
        p.Fill(Shapes.Capsule(17, 16, 22, 13, 5), Color.White.WithAlpha(0.7f));
        return Sprite.FromPixmap("puzzle/reddot", pm);
    });

    /// <summary>A pointing finger for the swipe hint: a white glove with a soft outline.</summary>
    public static Sprite Finger() => Cached("finger", static () =>
    {
        const int size = 128;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm).UseDesignGrid(128);
        var index = Shapes.Capsule(52, 22, 52, 78, 22);
        var palm = Shapes.RoundRect(36, 58, 60, 58, 22);
        var thumb = Shapes.Capsule(34, 84, 22, 66, 18);
        var outline = Color.Hex("#3B2F80");
        // Shadows, outlines and fills each take a full pass over the three shapes. Finishing one
        // shape at a time would draw a later shape's shadow and outline across an earlier fill,
        // and the joints of the hand would show.
        foreach (var s in new[] { index, palm, thumb }) p.DropShadow(s, Color.Black.WithAlpha(0.35f), new Vector2(2, 4), 6);
        foreach (var s in new[] { index, palm, thumb }) p.Stroke(s, 6f, outline, StrokeAlign.Outside);
        // The three fills share one gradient range, so the shading runs on unbroken from finger to
        // palm.
        foreach (var s in new[] { index, palm, thumb }) p.Fill(s, Paint.Vertical(10, 118, Color.White, Color.Hex("#DCD8F2")));
        p.Fill(Shapes.Capsule(47, 30, 47, 44, 6), Color.White.WithAlpha(0.9f));
        return Sprite.FromPixmap("puzzle/finger", pm);
    });

    /// <summary>A soft ring of light for the level-up glow.</summary>
    public static Sprite Halo() => Cached("halo", static () =>
    {
        const int size = 256;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        // The last colour is fully transparent at radius 124, the circle's own edge, so the light
        // fades out without a visible rim.
        p.Fill(Shapes.Circle(128, 128, 124), Paint.Radial(new Vector2(128, 128), 124,
            Color.Hex("#FFF6C0").WithAlpha(0.95f), Color.Hex("#FFD24A").WithAlpha(0.55f), Color.Hex("#FF9F1A").WithAlpha(0f)));
        // Twelve rays at 30 degree steps close the full circle. Each is a triangle with its tip at
        // radius 124 and a base 14 degrees wide at radius 40; the ray at 90 has its base corners
        // at 83 and 97.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f;
            var tip = new Vector2(128, 128) + Shapes.Polar(124, a);
            var l = new Vector2(128, 128) + Shapes.Polar(40, a - 7);
            var r = new Vector2(128, 128) + Shapes.Polar(40, a + 7);
            p.Fill(Shapes.Polygon(l, tip, r), Color.White.WithAlpha(0.35f));
        }
        return Sprite.FromPixmap("puzzle/halo", pm);
    });

    /// <summary>A curved arrow for the merge demonstration of a card.</summary>
    public static Sprite Arrow() => Cached("arrow", static () =>
    {
        const int size = 96;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var shaft = Shapes.Capsule(20, 48, 64, 48, 14);
        var head = Shapes.RoundPolygon(3, new Vector2(58, 26), new Vector2(86, 48), new Vector2(58, 70));
        // Both shadows come before both fills, otherwise the head's shadow would darken the shaft.
        // The head starts at 58, before the shaft's end point at 64, so the two white shapes join
        // without a gap.
        p.DropShadow(shaft, Color.Black.WithAlpha(0.3f), new Vector2(0, 3), 4);
        p.DropShadow(head, Color.Black.WithAlpha(0.3f), new Vector2(0, 3), 4);
        p.Fill(shaft, Color.White);
        p.Fill(head, Color.White);
        return Sprite.FromPixmap("puzzle/arrow", pm);
    });

    /// <summary>Everything the puzzle hub shows, so it can be made before the hub's first frame.</summary>
    public static void Prepare()
    {
        // Methods without parameters are listed directly, while those with a swatch or icon need a
        // lambda to fix the argument. A new colour or icon in the hub needs its own entry to be
        // made ahead of time.
        var all = new Func<Sprite>[]
        {
            Backdrop, Glow, Confetti, Dim, Panel, WhiteCard, Counter, Track, Fill, Gem, Star, SwitchOn, SwitchOff,
            Tile, RedDot, Finger, Halo, Arrow,
            () => Card(Palette.Green), () => Card(Palette.Blue), () => Card(Pink),
            () => Button(Palette.Green), () => Button(Palette.Blue), () => Button(Palette.Amber), () => Button(Grey), () => Button(Palette.Red),
            () => Round(Palette.Violet), () => Round(Palette.Blue), () => Round(Palette.Green), () => Round(Palette.Amber), () => Round(Pink), () => Round(Palette.Red),
            () => Icon(IconKind.Gear), () => Icon(IconKind.VideoAd), () => Icon(IconKind.Back), () => Icon(IconKind.Close), () => Icon(IconKind.Trophy),
            () => Icon(IconKind.Gift), () => Icon(IconKind.Check), () => Icon(IconKind.Star), () => Icon(IconKind.Heart), () => Icon(IconKind.Play),
            () => Icon(IconKind.MusicNote), () => Icon(IconKind.SpeakerOn), () => Icon(IconKind.Lightning),
        };
        Art.Prepare(all);
    }
}
