/*
 * Paints icons from vector shapes on a 128-unit grid and hands them out as sprites. Icon and Gem
 * pack their parameters into a SpriteKey and give Cached a static factory, which reads them back
 * from the key, paints a square Pixmap through a Painter and names the Sprite. Draw picks the
 * artwork for an IconKind: a glyph is one combined shape filled white, while a full-colour item is
 * built from many fills. Those fills go back to front (shadow, dark rim, faces, highlights), and
 * later ones hide the joins and overlaps of earlier ones, so their order is part of the picture.
 */
using System.Numerics;

namespace Kalvora.Platform.Render.Art;

/// <summary>The generated icons. Glyphs are white (tint them); items are full colour.</summary>
public enum IconKind
{
    // white glyphs
    Star, Heart, MusicNote, SpeakerOn, SpeakerOff, Play, Back, Close, Plus, Check, Gear, VideoAd, Lightning,
    // full-colour items
    Coin, Gem, Padlock, LockOpen, Gift, Trophy, Hammer, Bomb, StarGold, HeartRed,
}

public static partial class Art
{
    /// <summary>Whether the icon is a white glyph meant to be tinted (otherwise it is full colour).</summary>
    public static bool IsTintable(IconKind kind) => kind <= IconKind.Lightning;

    /// <summary>A square icon of <paramref name="size"/> pixels, designed on a 128-unit grid.</summary>
    public static Sprite Icon(IconKind kind, int size = 128) => Cached(new SpriteKey(Gen.Icon, (int)kind, size), static k =>
    {
        // The factory is a static lambda and cannot capture the arguments, so whatever affects the
        // picture has to travel in the key. Here A holds the kind and B the size.
        var kind = (IconKind)k.A;
        int size = k.B;
        var pm = new Pixmap(size, size);
        // The drawing code uses grid coordinates whatever the sprite size: at size 64, one design
        // unit covers half a pixel.
        var p = new Painter(pm).UseDesignGrid(128);
        Draw(p, kind);
        // The name combines the lower-cased kind and the size, so MusicNote at 64 becomes
        // "art/icon/musicnote@64".
        return Sprite.FromPixmap($"art/icon/{kind.ToString().ToLowerInvariant()}@{size}", pm);
    });

    /// <summary>A faceted gem in any colour (the collection's diamonds use the default blue).</summary>
    public static Sprite Gem(Color color, int size = 128) =>
        Cached(new SpriteKey(Gen.Gem, size, 0, 0, color, default, default, default, 0, 0, 0), static k =>
    {
        // The key layout differs from Icon: A is the size here and C0 the gem's main colour.
        var pm = new Pixmap(k.A, k.A);
        // Icon(IconKind.Gem) runs the same painting code with GemBlue, but under a different key
        // and sprite name.
        DrawGem(new Painter(pm).UseDesignGrid(128), k.C0);
        return Sprite.FromPixmap($"art/gem/{Hex(k.C0)}@{k.A}", pm);
    });

    public static readonly Color GemBlue = Color.Hex("#3FC7FF");

    /// <summary>
    /// A kind without a case paints nothing, so a new IconKind needs one here. Its position in the
    /// enum matters too, because IsTintable treats everything up to Lightning as a white glyph.
    /// </summary>
    static void Draw(Painter p, IconKind kind)
    {
        switch (kind)
        {
            case IconKind.Star: p.Fill(StarShape(), Color.White); break;
            case IconKind.Heart: p.Fill(HeartShape(), Color.White); break;
            case IconKind.MusicNote: p.Fill(MusicShape(), Color.White); break;
            case IconKind.SpeakerOn:
                // The shift of -6 puts the cone's right edge at x = 60 and leaves room for the two
                // sound waves. Their arcs face right around (62, 64); the outer one's radius
                // reaches x = 62 + 44 = 106.
                p.Fill(SpeakerShape(-6).Union(Shapes.Arc(new Vector2(62, 64), 22, -46, 46, DetailStroke))
                    .Union(Shapes.Arc(new Vector2(62, 64), 44, -48, 48, DetailStroke)), Color.White);
                break;
            case IconKind.SpeakerOff:
                p.Fill(SpeakerShape(-6).Union(Shapes.Capsule(82, 50, 110, 78, DetailStroke)).Union(Shapes.Capsule(110, 50, 82, 78, DetailStroke)), Color.White);
                break;
            case IconKind.Play:
                // The triangle's box (38 to 112) lies right of the middle, but its centroid is at
                // x = (38 + 112 + 38) / 3, about 62.7, so it looks centred on the 128 grid.
                p.Fill(Shapes.RoundPolygon(10, new Vector2(38, 18), new Vector2(112, 64), new Vector2(38, 110)), Color.White);
                break;
            case IconKind.Back:
                // GlyphStroke + 2 gives 18 units, the weight shared by Back, Close, Plus and
                // Check; change it in all four to keep them matching.
                p.Fill(Shapes.Polyline(GlyphStroke + 2, new Vector2(80, 28), new Vector2(44, 64), new Vector2(80, 100)), Color.White);
                break;
            case IconKind.Close:
                p.Fill(Shapes.Capsule(36, 36, 92, 92, GlyphStroke + 2).Union(Shapes.Capsule(92, 36, 36, 92, GlyphStroke + 2)), Color.White);
                break;
            case IconKind.Plus:
                p.Fill(Shapes.Capsule(64, 26, 64, 102, GlyphStroke + 2).Union(Shapes.Capsule(26, 64, 102, 64, GlyphStroke + 2)), Color.White);
                break;
            case IconKind.Check:
                p.Fill(Shapes.Polyline(GlyphStroke + 2, new Vector2(28, 66), new Vector2(54, 92), new Vector2(102, 38)), Color.White);
                break;
            case IconKind.Gear: p.Fill(GearShape(), Color.White); break;
            case IconKind.VideoAd: p.Fill(VideoShape(), Color.White); break;
            case IconKind.Lightning: p.Fill(BoltShape(), Color.White); break;
            case IconKind.Coin: DrawCoin(p); break;
            case IconKind.Gem: DrawGem(p, GemBlue); break;
            case IconKind.Padlock: DrawPadlock(p, false); break;
            case IconKind.LockOpen: DrawPadlock(p, true); break;
            case IconKind.Gift: DrawGift(p, Palette.Red); break;
            case IconKind.Trophy: DrawTrophy(p); break;
            case IconKind.Hammer: DrawHammer(p); break;
            case IconKind.Bomb: DrawBomb(p); break;
            // The gold star and red heart reuse the white glyph outlines, so editing those shapes
            // changes both versions. The star has little room to spare: its top point is near y =
            // 67 - 60 = 7, and the 5-unit rim takes it to about 2.
            case IconKind.StarGold: Item(p, StarShape(), Palette.Amber, 5f); break;
            case IconKind.HeartRed: Item(p, HeartShape(), Palette.Red, 5f); break;
        }
    }

    /// <summary>Line weights shared by the white glyphs so they read as one family: main strokes and details.</summary>
    const float GlyphStroke = 16f;
    const float DetailStroke = 13f;

    // ---- glyph shapes (128-unit grid) ----

    static Shape StarShape() => Shapes.RoundStar(new Vector2(64, 67), 5, 60, 28, 7);

    static Shape HeartShape()
    {
        // The path runs from the bottom tip up the left side and down the right. The halves mirror
        // each other around x = 64, so paired x values add up to 128 (12 and 116, 38 and 90); move
        // both points of a pair together.
        var path = new PathBuilder()
            .MoveTo(64, 110)
            .CubicTo(38, 92, 12, 72, 12, 46)
            .CubicTo(12, 28, 25, 16, 41, 16)
            .CubicTo(52, 16, 60, 22, 64, 31)
            .CubicTo(68, 22, 76, 16, 87, 16)
            .CubicTo(103, 16, 116, 28, 116, 46)
            .CubicTo(116, 72, 90, 92, 64, 110)
            .Close();
        // Shrinking first makes room for the inflation: 104 units of width become 104 × 0.94 + 2 ×
        // 3, about 103.8. In the reverse order the 3 units would be scaled down as well.
        return path.Fill().Scale(0.94f, new Vector2(64, 62)).Inflate(3f);
    }

    static Shape MusicShape()
    {
        var head1 = Shapes.Ellipse(38, 96, 18, 13.5f).Rotate(-22, new Vector2(38, 96));
        var head2 = Shapes.Ellipse(88, 86, 18, 13.5f).Rotate(-22, new Vector2(88, 86));
        // Each stem ends at the centre height of its note head (34 + 62 = 96 and 24 + 62 = 86),
        // and its square top lies inside the slanted beam, so neither end shows. Moving a head
        // means moving its stem.
        var stem1 = Shapes.Rect(45, 34, 12, 62);
        var stem2 = Shapes.Rect(95, 24, 12, 62);
        var beam = Shapes.RoundPolygon(2.5f, new Vector2(45, 24), new Vector2(107, 11), new Vector2(107, 34), new Vector2(45, 47));
        return head1.Union(head2).Union(stem1).Union(stem2).Union(beam);
    }

    static Shape SpeakerShape(float dx) => Shapes.RoundPolygon(5,
        new Vector2(20 + dx, 46), new Vector2(40 + dx, 46), new Vector2(66 + dx, 24),
        new Vector2(66 + dx, 104), new Vector2(40 + dx, 82), new Vector2(20 + dx, 82));

    static Shape GearShape()
    {
        var c = new Vector2(64, 64);
        Shape gear = Shapes.Circle(c, 40);
        for (int i = 0; i < 8; i++)
        {
            // The tooth is modelled at twelve o'clock and turned in 45-degree steps. Its base at y
            // = 34 lies 10 units below the disc's top at y = 24, so even the wide base corners
            // sink into the disc and leave no gap.
            var tooth = Shapes.RoundPolygon(4, new Vector2(53, 8), new Vector2(75, 8), new Vector2(79, 34), new Vector2(49, 34));
            gear = gear.Union(tooth.Rotate(i * 45f, c));
        }
        return gear.Subtract(Shapes.Circle(c, 16));
    }

    static Shape VideoShape()
    {
        var body = Shapes.RoundRect(10, 34, 82, 60, 16);
        var lens = Shapes.RoundPolygon(5, new Vector2(98, 56), new Vector2(120, 40), new Vector2(120, 88), new Vector2(98, 72));
        var play = Shapes.RoundPolygon(3, new Vector2(40, 49), new Vector2(66, 64), new Vector2(40, 79));
        // The play triangle is cut out of the body, so whatever lies behind the icon shows through
        // it. The lens starts at x = 98, leaving a 6-unit gap after the body's right edge at 92.
        return body.Subtract(play).Union(lens);
    }

    static Shape BoltShape() => Shapes.RoundPolygon(5,
        new Vector2(70, 6), new Vector2(22, 72), new Vector2(56, 72), new Vector2(46, 122),
        new Vector2(106, 50), new Vector2(70, 50), new Vector2(90, 6));

    // ---- full-colour helpers ----

    /// <summary>
    /// The item look: soft shadow, a dark rim around the shape, a gradient face, a lit top edge and a gloss.
    /// </summary>
    static void Item(Painter p, Shape shape, Swatch sw, float rim, bool gloss = true)
    {
        // The rim grows outwards, so the face keeps its full size and the icon needs that much
        // extra room on each side.
        var outer = shape.Inflate(rim);
        p.DropShadow(outer, Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        // The bounds come from the face, not the inflated outline, so the gradient's first and
        // last colours land on the visible top and bottom.
        var b = shape.Bounds;
        p.Fill(outer, Palette.Shade(sw.Dark, 0.8f));
        p.Fill(shape, Paint.Vertical(b.Y, b.Bottom, sw.Light, sw.Main, Color.Lerp(sw.Main, sw.Dark, 0.55f)));
        // Y grows downwards: the white inner shadow, offset by +3, lights the top edge, and the
        // dark one, offset by -4, shades the bottom edge.
        p.InnerShadow(shape, Color.White.WithAlpha(0.6f), new Vector2(0, 3), 3);
        p.InnerShadow(shape, sw.Dark.WithAlpha(0.45f), new Vector2(0, -4), 5);
        if (gloss) p.Gloss(shape, 0.35f, 0.45f, 3f);
    }

    static void DrawCoin(Painter p)
    {
        var c = new Vector2(64, 61);
        // The edge disc has the same radius as the face but sits 6 units lower, so a crescent
        // stays visible under the face and reads as the coin's thickness.
        var edge = Shapes.Circle(64, 67, 54);
        var face = Shapes.Circle(c, 54);
        p.DropShadow(edge, Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 3), 5);
        p.Fill(edge.Inflate(2.5f).Union(face.Inflate(2.5f)), Palette.GoldDeep);
        // The gradient starts at y = 60 because the face, painted next, covers the upper part of
        // this disc.
        p.Fill(edge, Paint.Vertical(60, 121, Palette.GoldDark, Palette.Shade(Palette.GoldDark, 0.78f)));
        p.Fill(face, Paint.Vertical(7, 115, Palette.GoldLight, Palette.Gold, Palette.GoldDark));
        var inner = Shapes.Circle(c, 42);
        // The gradient runs from dark to light, opposite to the face. Together with the dark inner
        // shadow at the top, this makes the centre look pressed in.
        p.Fill(inner, Paint.Vertical(19, 103, Color.Hex("#F6A91F"), Palette.Gold, Color.Hex("#FFDC5E")));
        p.InnerShadow(inner, Palette.GoldDeep.WithAlpha(0.55f), new Vector2(0, 3), 3);
        p.InnerShadow(inner, Color.White.WithAlpha(0.6f), new Vector2(0, -2.5f), 2);
        var star = Shapes.RoundStar(c + new Vector2(0, 1), 5, 27, 12, 3);
        p.Fill(star.Translate(0, 2.5f), Palette.Shade(Palette.GoldDark, 0.85f));
        p.Fill(star, Paint.Vertical(34, 90, Color.Hex("#FFF6C4"), Palette.GoldLight, Palette.Gold));
        p.InnerShadow(star, Palette.GoldDark.WithAlpha(0.6f), new Vector2(0, -2), 2);
        // Radius 48.5 puts the highlight on the raised ring between the inner disc (42) and the
        // face's edge (54). Angles run clockwise from the right, so 198 to 250 is the upper left.
        p.Fill(Shapes.Arc(c, 48.5f, 198, 250, 4.5f), Color.White.WithAlpha(0.75f));
        p.Glint(new Vector2(96, 30), 11, Color.White);
    }

    static void DrawGem(Painter p, Color main)
    {
        var sw = Swatch.Of(main);
        Vector2 V(float x, float y) => new(x, y);
        // The sharp outline only clips the white edge lines; the rounded one, built from the same
        // five points, shapes the shadow, rim and facets. Change both together.
        var outline = Shapes.Polygon(V(20, 46), V(42, 20), V(86, 20), V(108, 46), V(64, 110));
        var rounded = Shapes.RoundPolygon(3, V(20, 46), V(42, 20), V(86, 20), V(108, 46), V(64, 110));
        p.DropShadow(rounded.Inflate(4), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        p.Fill(rounded.Inflate(4.5f), Palette.Shade(sw.Dark, 0.7f));
        var light = Palette.Tint(main, 0.55f);
        var mid = main;
        var dark = Palette.Shade(main, 0.78f);
        var darker = Palette.Shade(main, 0.6f);
        // Clipping to the rounded outline keeps the facets' sharp outer corners from poking into
        // the rim.
        void Facet(Paint paint, params Vector2[] pts) => p.Fill(rounded.Intersect(Shapes.Polygon(pts)), paint);
        // Six facets tile the gem: three above y = 46 and three below, meeting at (52, 46) and
        // (76, 46). Neighbours share their corner points, so moving one corner in a single facet
        // opens a gap. The right-hand facets are darkest, as if lit from the left.
        Facet(Paint.Vertical(20, 46, light, mid), V(20, 46), V(42, 20), V(52, 46));
        Facet(Paint.Vertical(20, 46, Palette.Tint(main, 0.8f), light), V(42, 20), V(86, 20), V(76, 46), V(52, 46));
        Facet(Paint.Vertical(20, 46, mid, dark), V(86, 20), V(108, 46), V(76, 46));
        Facet(Paint.Vertical(46, 110, mid, dark), V(20, 46), V(52, 46), V(64, 110));
        Facet(Paint.Vertical(46, 110, light, mid), V(52, 46), V(76, 46), V(64, 110));
        Facet(Paint.Vertical(46, 110, dark, darker), V(76, 46), V(108, 46), V(64, 110));
        // These lines retrace the edges shared by the facets and cover the seams, so they must
        // follow any change to the facet corners.
        var lines = new PathBuilder()
            .MoveTo(20, 46).LineTo(108, 46)
            .MoveTo(52, 46).LineTo(42, 20).MoveTo(76, 46).LineTo(86, 20)
            .MoveTo(52, 46).LineTo(64, 110).MoveTo(76, 46).LineTo(64, 110)
            .Stroke(2.2f);
        p.Fill(lines.Intersect(outline), Color.White.WithAlpha(0.4f));
        // This reflection straddles the edge between the left and middle upper facets. It is not
        // clipped, so its points must stay inside the gem.
        p.Fill(Shapes.Polygon(V(46, 25), V(60, 25), V(55, 40), V(44, 40)), Color.White.WithAlpha(0.5f));
        p.Glint(new Vector2(36, 32), 12, Color.White);
    }

    static Shape ShackleShape(bool open)
    {
        // Each arc begins where the left leg ends: 64 - 22 = 42 when open, 64 - 24 = 40 when
        // closed. Closed, both legs run to y = 66, below the body's top at 58. Open, the left leg
        // stops at 44, above the body's top at 64, while the right one reaches 72 and stays
        // seated.
        var path = open
            ? new PathBuilder().MoveTo(42, 44).LineTo(42, 38).ArcTo(new Vector2(64, 38), 22, 180, 360).LineTo(86, 72)
            : new PathBuilder().MoveTo(40, 66).LineTo(40, 44).ArcTo(new Vector2(64, 44), 24, 180, 360).LineTo(88, 66);
        return path.Stroke(14);
    }

    static void DrawPadlock(Painter p, bool open)
    {
        var shackle = ShackleShape(open);
        // Open, the body sits lower so the lifted shackle's free leg clearly clears it.
        float bodyTop = open ? 64 : 58;
        // Subtracting bodyTop from 118 keeps the bottom edge fixed: the body is 60 units high when
        // closed and 54 when open. It is painted after the shackle and hides the leg ends.
        var body = Shapes.RoundRect(22, bodyTop, 84, 118 - bodyTop, 16);
        var rimColor = Palette.GoldDeep;
        p.DropShadow(body.Union(shackle).Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        // Shackle: pale polished gold with a dark rim and a bright edge.
        p.Fill(shackle.Inflate(3.5f), rimColor);
        p.Fill(shackle, Paint.Linear(new Vector2(30, 0), new Vector2(98, 0), Color.Hex("#FFE98A"), Color.Hex("#FFD34D"), Color.Hex("#E3A21A")));
        // The centre and radius repeat those in ShackleShape for both states and have to change
        // with them.
        p.Fill(Shapes.Arc(new Vector2(64, open ? 38 : 44), open ? 22 : 24, 200, 260, 3.5f), Color.White.WithAlpha(0.7f));
        // Body: warm gold with a lip below.
        p.Fill(body.Inflate(3.5f), rimColor);
        p.Fill(body, Paint.Vertical(bodyTop, 118, Color.Hex("#FFD75A"), Palette.Gold, Palette.GoldDark));
        p.Fill(Shapes.RoundRect(22, 104, 84, 14, 14).Intersect(body), Palette.Shade(Palette.GoldDark, 0.9f));
        p.InnerShadow(body, Color.White.WithAlpha(0.65f), new Vector2(0, 3), 3);
        p.GlossBand(body, 0.28f, 0.42f, 4);
        // Keyhole, sunk into the body.
        float hy = (bodyTop + 118) / 2 - 6;
        // The hole reaches from hy - 9 to hy + 20, so its middle is hy + 5.5. That is why hy sits
        // 6 units above the body's centre: 88 - 6 = 82 when closed.
        var hole = Shapes.Circle(64, hy, 9).Union(Shapes.RoundPolygon(2, new Vector2(59.5f, hy + 2), new Vector2(68.5f, hy + 2), new Vector2(71, hy + 20), new Vector2(57, hy + 20)));
        // The dark hole covers all but the lower 1.5 units of this pale copy, leaving a bright lip
        // that makes the hole look sunken.
        p.Fill(hole.Translate(0, 1.5f), Color.White.WithAlpha(0.5f));
        p.Fill(hole, Color.Hex("#6E3308"));
        p.InnerShadow(hole, Color.Black.WithAlpha(0.5f), new Vector2(0, 3), 2);
    }

    static void DrawGift(Painter p, Swatch box)
    {
        var ribbon = Palette.Amber;
        var lid = Shapes.RoundRect(14, 46, 100, 24, 8);
        var body = Shapes.RoundRect(22, 66, 84, 50, 8);
        var loopL = Shapes.Ellipse(45, 34, 19, 11).Rotate(-28, new Vector2(45, 34));
        var loopR = Shapes.Ellipse(83, 34, 19, 11).Rotate(28, new Vector2(83, 34));
        var all = lid.Union(body).Union(loopL).Union(loopR);
        p.DropShadow(all.Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        // One rim around the union of all parts gives a single outline, with no dark line where
        // lid and body overlap.
        p.Fill(all.Inflate(4), Palette.Shade(box.Dark, 0.7f));
        // Bow loops with their dark inner holes.
        foreach (var (loop, cx, angle) in new[] { (loopL, 45f, -28f), (loopR, 83f, 28f) })
        {
            // The loops are not cut open; a darker ellipse on top suggests the hole. The angles in
            // the tuples must match the rotations used to build loopL and loopR.
            p.Fill(loop, Paint.Vertical(22, 46, ribbon.Light, ribbon.Main, ribbon.Dark));
            var inner = Shapes.Ellipse(cx, 35, 10, 4.5f).Rotate(angle, new Vector2(cx, 35));
            p.Fill(inner, Palette.Shade(ribbon.Dark, 0.75f));
        }
        p.Fill(body, Paint.Vertical(66, 116, box.Main, Color.Lerp(box.Main, box.Dark, 0.6f)));
        // This is the lid's shadow on the box. It covers y = 66 to 74, but the lid painted next
        // reaches down to 70, so only 4 units remain visible.
        p.Fill(Shapes.Rect(22, 66, 84, 8).Intersect(body), Color.Black.WithAlpha(0.16f));
        p.Fill(lid, Paint.Vertical(46, 70, box.Light, box.Main));
        p.InnerShadow(lid, Color.White.WithAlpha(0.6f), new Vector2(0, 3), 3);
        var strap = Shapes.Rect(55, 46, 18, 70);
        // The strap goes over both lid and body, and the clip trims it to their outline. The knot
        // and the lid's gloss come later so that they lie on top of it.
        p.Fill(strap.Intersect(lid.Union(body)), Paint.Linear(new Vector2(55, 0), new Vector2(73, 0), ribbon.Light, ribbon.Main, ribbon.Dark));
        p.Fill(Shapes.Circle(64, 44, 10).Inflate(0), Palette.Shade(box.Dark, 0.7f));
        p.Fill(Shapes.Circle(64, 44, 7.5f), Paint.Vertical(36, 52, ribbon.Light, ribbon.Main));
        p.Gloss(lid, 0.3f, 0.6f, 3);
        p.Glint(new Vector2(100, 82), 10, Color.White);
    }

    static void DrawTrophy(Painter p)
    {
        var gold = Palette.Amber;
        var cup = new PathBuilder().MoveTo(30, 16).LineTo(98, 16).LineTo(98, 40)
            .CubicTo(98, 64, 82, 80, 64, 80).CubicTo(46, 80, 30, 64, 30, 40).Close().Fill();
        var handles = Shapes.Arc(new Vector2(30, 40), 15, 95, 265, 8).Union(Shapes.Arc(new Vector2(98, 40), 15, -85, 85, 8));
        var stem = Shapes.RoundPolygon(2, new Vector2(56, 76), new Vector2(72, 76), new Vector2(76, 96), new Vector2(52, 96));
        var baseShape = Shapes.RoundRect(36, 94, 56, 22, 6);
        var all = cup.Union(handles).Union(stem).Union(baseShape);
        p.DropShadow(all.Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        p.Fill(all.Inflate(4), Palette.Shade(gold.Dark, 0.62f));
        // Handles, stem and base are painted before the cup because it hides their joins: the
        // handle arcs are centred on its sides at x = 30 and 98, and the stem starts at y = 76,
        // above the cup's bottom at 80.
        p.Fill(handles, Paint.Vertical(24, 56, gold.Main, gold.Dark));
        p.Fill(stem, Paint.Linear(new Vector2(52, 0), new Vector2(76, 0), gold.Main, gold.Light, gold.Dark));
        p.Fill(baseShape, Paint.Vertical(94, 116, Color.Hex("#8A5BE8"), Color.Hex("#5A32B5")));
        p.InnerShadow(baseShape, Color.White.WithAlpha(0.45f), new Vector2(0, 2.5f), 2);
        p.Fill(Shapes.RoundRect(50, 101, 28, 8, 3), Color.Hex("#FFE27A"));
        // Repeating gold.Main holds the colour steady across the middle, so the cup looks round
        // with light only at the left and shade at the right.
        p.Fill(cup, Paint.Linear(new Vector2(30, 0), new Vector2(98, 0), gold.Light, gold.Main, gold.Main, gold.Dark));
        p.InnerShadow(cup, Color.White.WithAlpha(0.6f), new Vector2(0, 3), 3);
        p.InnerShadow(cup, gold.Dark.WithAlpha(0.5f), new Vector2(0, -4), 5);
        var star = Shapes.RoundStar(new Vector2(64, 45), 5, 17, 7.5f, 2);
        p.Fill(star.Translate(0, 2), Palette.Shade(gold.Dark, 0.9f));
        p.Fill(star, Color.Hex("#FFF6C8"));
        p.Fill(Shapes.Capsule(40, 26, 41, 50, 5), Color.White.WithAlpha(0.55f));
        p.Glint(new Vector2(94, 18), 10, Color.White);
    }

    static void DrawHammer(Painter p)
    {
        var saved = p.Transform;
        // The hammer is modelled upright and turned 36 degrees anticlockwise. With row-vector
        // matrices the left factor applies first, so the turn happens around the grid centre
        // before the saved transform; swapping the factors would move the pivot whenever that
        // transform scales or shifts.
        p.Transform = Matrix3x2.CreateRotation(-MathF.PI / 5f, new Vector2(64, 64)) * saved;
        var handle = Shapes.RoundRect(56, 46, 16, 74, 8);
        var head = Shapes.RoundRect(22, 18, 84, 34, 9);
        var all = handle.Union(head);
        p.DropShadow(all.Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        p.Fill(all.Inflate(4), Color.Hex("#3B2A4F"));
        p.Fill(handle, Paint.Linear(new Vector2(56, 0), new Vector2(72, 0), Color.Hex("#F0A45A"), Color.Hex("#C8702F"), Color.Hex("#8E4A1C")));
        p.Fill(Shapes.Rect(56, 96, 16, 4).Intersect(handle), Color.Black.WithAlpha(0.2f));
        p.Fill(Shapes.Rect(56, 104, 16, 4).Intersect(handle), Color.Black.WithAlpha(0.2f));
        p.Fill(head, Paint.Vertical(18, 52, Color.Hex("#F4F6FB"), Color.Hex("#B9C1D6"), Color.Hex("#7D869E")));
        p.Fill(Shapes.Rect(22, 18, 14, 34).Intersect(head), Color.Black.WithAlpha(0.12f));
        p.Fill(Shapes.Rect(92, 18, 14, 34).Intersect(head), Color.Black.WithAlpha(0.12f));
        p.InnerShadow(head, Color.White.WithAlpha(0.8f), new Vector2(0, 3), 2);
        p.GlossBand(head, 0.35f, 0.45f, 3);
        // The transform is restored before the glint, whose position is therefore given on the
        // unrotated grid, near the upper edge of the tilted head.
        p.Transform = saved;
        p.Glint(new Vector2(28, 30), 10, Color.White);
    }

    static void DrawBomb(Painter p)
    {
        var body = Shapes.Circle(58, 74, 42);
        var cap = Shapes.RoundRect(74, 24, 24, 20, 4).Rotate(42, new Vector2(86, 34));
        var fuse = new PathBuilder().MoveTo(90, 28).CubicTo(96, 16, 104, 20, 108, 12).Stroke(6);
        p.DropShadow(body.Union(cap).Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 5);
        // The fuse goes down before the body and cap, whose rim and fill then cover its lower end
        // at (90, 28).
        p.Fill(fuse.Inflate(2.5f), Color.Hex("#2A1E3A"));
        p.Fill(fuse, Color.Hex("#D9A066"));
        p.Fill(body.Union(cap).Inflate(4), Color.Hex("#1A1430"));
        p.Fill(cap, Paint.Vertical(20, 48, Color.Hex("#C9CCE0"), Color.Hex("#7A7E9C")));
        // The radial centre lies 14 units left of and 18 above the body's centre, which places the
        // light at the upper left, in line with the highlight ellipse.
        p.Fill(body, Paint.Radial(new Vector2(44, 56), 62, Color.Hex("#6B6F99"), Color.Hex("#34375A"), Color.Hex("#1B1C33")));
        p.Fill(Shapes.Ellipse(40, 52, 14, 9).Rotate(-35, new Vector2(40, 52)), Color.White.WithAlpha(0.55f));
        p.Fill(Shapes.Circle(32, 70, 3.5f), Color.White.WithAlpha(0.35f));
        var spark = new Vector2(108, 14);
        // The glow fades to zero alpha at radius 14, the same as the circle's, so no hard edge
        // shows. The spark is painted last and covers the fuse's tip at (108, 12).
        p.Fill(Shapes.Circle(spark, 14), Paint.Radial(spark, 14, Color.Hex("#FFE066").WithAlpha(0.9f), Color.Hex("#FF8A00").WithAlpha(0f)));
        p.Fill(Shapes.RoundStar(spark, 8, 13, 5, 1.2f), Color.Hex("#FFB020"));
        p.Fill(Shapes.RoundStar(spark, 8, 8, 3.5f, 0.8f, 22), Color.Hex("#FFF3B0"));
    }
}
