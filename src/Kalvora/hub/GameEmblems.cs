/*
 * Paints the emblems that the game records hold as drawing delegates; a record passes its delegate
 * to the art cache together with a name and size. Later fills cover earlier ones, so each drawing
 * goes from soft shadow to dark outline, then coloured faces, then highlights. Outlines are the
 * silhouette inflated and filled beneath the shape, not strokes, so moving an outline fill after
 * its face would hide the face. Coordinates are fixed on the 128-unit grid with y growing
 * downwards, and the painter's transform must be left as it was found.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>
/// The four games' emblems for the hub's cards and the placeholder screens, full colour, drawn on a
/// 128-unit grid through the engine's painter and kept in its cache.
/// </summary>
public static class GameEmblems
{
    /// <summary>The emblem of a game by its number (the last game's for a number without a record).</summary>
    public static Sprite Emblem(int game, int size = 160) => (GameRecords.Get(game) ?? GameRecords.All[^1]).Emblem(size);

    /// <summary>
    /// Shared by all four emblems and by the tiles, so a change here recolours every outline
    /// together.
    /// </summary>
    static readonly Color s_outline = Color.Hex("#24164F");

    /// <summary>A candy tile: dark outline, lip below, gradient face, lit top edge and a small shine.</summary>
    static void Tile(Painter p, RectF r, float radius, Swatch sw, float lip)
    {
        // The face is shorter than the whole by the lip, and the dark colour filled under it shows
        // through as the lip. A tile 54 high with a lip of 6 has a face 48 high.
        var whole = Shapes.RoundRect(r, radius);
        var face = Shapes.RoundRect(new RectF(r.X, r.Y, r.Width, r.Height - lip), radius);
        p.Fill(whole.Inflate(3), s_outline);
        p.Fill(whole, sw.Dark);
        p.Fill(face, Paint.Vertical(r.Y, r.Bottom - lip, sw.Light, sw.Main, Color.Lerp(sw.Main, sw.Dark, 0.2f)));
        // The sign of the y offset picks the edge: positive lights the top inside the face,
        // negative shades the bottom.
        p.InnerShadow(face, Color.White.WithAlpha(0.6f), new Vector2(0, 2.5f), 2.5f);
        p.InnerShadow(face, sw.Dark.WithAlpha(0.35f), new Vector2(0, -2.5f), 3f);
        // The shine is measured from the shorter side, so it keeps its proportions on tiles of any
        // size: a side of 34 starts it 6.8 units in, a side of 52 starts it 10.4 in.
        float s = MathF.Min(r.Width, r.Height);
        p.Fill(Shapes.Capsule(r.X + s * 0.2f, r.Y + s * 0.18f, r.X + s * 0.36f, r.Y + s * 0.16f, s * 0.1f), Color.White.WithAlpha(0.85f));
    }

    public static void DrawTowerEmblem(Painter p)
    {
        // Cream discs with coral sides stand out on the coral button the emblem sits on.
        var disc = new Swatch(Color.Hex("#FFE1D6"), Color.Hex("#E8705F"), Color.White);
        var danger = new Swatch(Color.Hex("#4A3A8C"), Color.Hex("#2A1F5C"), Color.Hex("#7D6CC9"));
        // The pole spans x 52 to 76, centred on 64 like the discs. It is painted before them, so
        // they cover it where they cross.
        var pole = Shapes.RoundRect(52, 6, 24, 100, 12);
        p.DropShadow(pole, Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 3), 4);
        p.Fill(pole.Inflate(3), s_outline);
        p.Fill(pole, Paint.Linear(new Vector2(52, 0), new Vector2(76, 0), Color.Hex("#FFE9DA"), Color.White, Color.Hex("#E7C2AE")));
        // Three discs around the column, seen slightly from above; the top one is broken off on the
        // left where the ball will drop through, the middle one has a dark section to avoid.
        float[] ys = { 40, 71, 102 };
        // Discs are painted from top to bottom, so each one's shadow and outline fall over the
        // pole and not over a disc below it.
        for (int i = 0; i < ys.Length; i++)
        {
            float y = ys[i];
            Shape top = Shapes.Ellipse(64, y, 52, 9);
            // The rim is the top ellipse moved down 7, joined to a rectangle that bridges the two.
            // The rectangle's 12 and 104 come from the ellipse: 64 - 52 and 2 * 52. Change the
            // radius and both must follow.
            Shape side = Shapes.Ellipse(64, y + 7, 52, 9).Union(Shapes.Rect(12, y, 104, 7));
            if (i == 0)
            {
                // Keeps only x from 50 onwards, which clears the ball's column at x 28. Top and
                // side are both cut before they are joined below, so the shadow and outline follow
                // the broken edge.
                var keep = Shapes.RoundRect(50, y - 20, 80, 50, 6);
                top = top.Intersect(keep);
                side = side.Intersect(keep);
            }
            var whole = top.Union(side);
            p.DropShadow(whole, Palette.Shadow.WithAlpha(0.4f), new Vector2(0, 4), 4);
            p.Fill(whole.Inflate(3), s_outline);
            // The gradient ends at y + 16 because the rim's ellipse sits 7 lower and reaches
            // another 9 down.
            p.Fill(side, Paint.Vertical(y, y + 16, disc.Dark, Palette.Shade(disc.Dark, 0.8f)));
            p.Fill(top, Paint.Vertical(y - 9, y + 9, disc.Light, disc.Main));
            p.InnerShadow(top, Color.White.WithAlpha(0.6f), new Vector2(0, 2), 2);
            if (i == 1)
            {
                // The cut starts at x 90 and runs past the disc's right edge at 116; intersecting
                // it with the side and top repaints just that end of the disc.
                var cut = Shapes.Rect(90, y - 20, 40, 50);
                p.Fill(side.Intersect(cut), Paint.Vertical(y, y + 16, danger.Dark, Palette.Shade(danger.Dark, 0.8f)));
                p.Fill(top.Intersect(cut), Paint.Vertical(y - 9, y + 9, danger.Light, danger.Main));
                // This divider is clipped to the whole disc, otherwise the 50-unit strip would
                // show above and below it.
                p.Fill(Shapes.Rect(89, y - 20, 2.5f, 50).Intersect(whole), s_outline);
            }
            // Where the column passes through the disc.
            p.Fill(Shapes.Ellipse(64, y - 0.5f, 13, 4f), Color.Hex("#D9A894"));
        }
        // The ball above the gap, with two speed lines.
        var ball = new Vector2(28, 26);
        var ballShape = Shapes.Circle(ball, 13);
        // Both speed lines fade in from clear at the top to white near the ball. The gradient's
        // ends lie 2 beyond the capsule's points because a width of 4 adds round caps of 2.
        p.Fill(Shapes.Capsule(ball.X - 6, ball.Y - 30, ball.X - 6, ball.Y - 19, 4), Paint.Vertical(ball.Y - 32, ball.Y - 17, Color.White.WithAlpha(0f), Color.White.WithAlpha(0.8f)));
        p.Fill(Shapes.Capsule(ball.X + 5, ball.Y - 27, ball.X + 5, ball.Y - 19, 4), Paint.Vertical(ball.Y - 29, ball.Y - 17, Color.White.WithAlpha(0f), Color.White.WithAlpha(0.6f)));
        p.Fill(ballShape.Inflate(3), s_outline);
        // The bright centre is shifted up and left by (4, 5), the same point the white shine below
        // sits on and turns about, so both suggest one light.
        p.Fill(ballShape, Paint.Radial(ball - new Vector2(4, 5), 18, Color.Hex("#FFF6A8"), Palette.Gold, Palette.GoldDark));
        p.Fill(Shapes.Ellipse(ball.X - 4, ball.Y - 5, 5, 3.5f).Rotate(-30, ball - new Vector2(4, 5)), Color.White.WithAlpha(0.85f));
    }

    public static void DrawArcheryEmblem(Painter p)
    {
        var saved = p.Transform;
        // Bow and arrow are laid out level along y 64, then turned about the grid's centre.
        // Row-vector order applies the rotation first and the painter's earlier transform after
        // it. The arrow tip at (124, 64) lands near (113, 30), so the arrow points up and right.
        p.Transform = Matrix3x2.CreateRotation(-35f * MathF.PI / 180f, new Vector2(64, 64)) * saved;
        var bowCenter = new Vector2(12, 64);
        const float bowR = 56;
        // The angles repeat the arc's own -58 and 58 so that the string meets the limb ends. The
        // tips come out near x 42, and the nock at x 26 bends the string back behind them.
        var top = bowCenter + Shapes.Polar(bowR, -58);
        var bottom = bowCenter + Shapes.Polar(bowR, 58);
        var nock = new Vector2(26, 64);
        var bow = Shapes.Arc(bowCenter, bowR, -58, 58, 10);
        var stringShape = Shapes.Polyline(2.5f, top, nock, bottom);
        var shaft = Shapes.Capsule(14, 64, 104, 64, 6);
        var head = Shapes.RoundPolygon(2, new Vector2(98, 53), new Vector2(124, 64), new Vector2(98, 75));
        var feather1 = Shapes.RoundPolygon(2, new Vector2(16, 63), new Vector2(42, 63), new Vector2(30, 52), new Vector2(10, 50));
        var feather2 = Shapes.RoundPolygon(2, new Vector2(16, 65), new Vector2(42, 65), new Vector2(30, 76), new Vector2(10, 78));
        // The string is left out of this silhouette, so it gets no dark outline. It is filled
        // after the outline and before the limbs and arrow, which then cover it where they cross.
        var all = bow.Union(shaft).Union(head).Union(feather1).Union(feather2);
        p.DropShadow(all.Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 4);
        p.Fill(all.Inflate(3), s_outline);
        p.Fill(stringShape, Color.Hex("#F4EEDC"));
        // Bow limbs: wood with a teal grip and gold tips.
        p.Fill(bow, Paint.Radial(bowCenter, bowR + 6, Color.Hex("#8E4A1C"), Color.Hex("#E0873E"), Color.Hex("#F4B06A")));
        p.Fill(Shapes.Arc(bowCenter, bowR + 1.5f, -50, 50, 2.5f), Color.White.WithAlpha(0.35f));
        var grip = Shapes.Arc(bowCenter, bowR, -11, 11, 13);
        p.Fill(grip.Inflate(1.5f), s_outline);
        p.Fill(grip, Paint.Vertical(54, 74, GamePalette.Archery.Light, GamePalette.Archery.Main, GamePalette.Archery.Dark));
        // Painted after the string and limbs, so the gold caps hide the joints where they meet.
        foreach (var tip in new[] { top, bottom })
        {
            p.Fill(Shapes.Circle(tip, 6.5f), s_outline);
            p.Fill(Shapes.Circle(tip, 4.5f), Palette.Gold);
        }
        // Arrow.
        p.Fill(feather1.Union(feather2), Paint.Vertical(50, 78, GamePalette.Tower.Light, GamePalette.Tower.Main, GamePalette.Tower.Dark));
        p.Fill(shaft, Paint.Vertical(61, 67, Color.Hex("#FFF1D6"), Color.Hex("#D9B27A")));
        p.Fill(head, Paint.Vertical(53, 75, Color.Hex("#F4F6FB"), Color.Hex("#B9C1D6"), Color.Hex("#7D869E")));
        p.Fill(Shapes.Polygon(new Vector2(100, 56), new Vector2(118, 63), new Vector2(100, 63)), Color.White.WithAlpha(0.6f));
        // The rotation has to end before the glint, whose position is given on the upright grid,
        // and before the painter goes back to its caller.
        p.Transform = saved;
        p.Glint(new Vector2(108, 18), 10, Color.White);
    }

    public static void DrawPuzzleEmblem(Painter p)
    {
        var pink = new Swatch(Color.Hex("#FF7AB8"), Color.Hex("#D13F86"), Color.Hex("#FFC2DE"));
        var purple = new Swatch(Color.Hex("#B074FF"), Color.Hex("#7440D6"), Color.Hex("#E0C7FF"));
        // Three quarters of the grid hold tiles; the fourth, from (68, 68), stays free for the
        // line puzzle drawn below.
        var tiles = new (RectF Rect, Swatch Color, char Digit)[]
        {
            (new RectF(8, 8, 52, 54), GamePalette.Puzzle, '2'),
            (new RectF(68, 8, 52, 54), purple, '4'),
            (new RectF(8, 68, 52, 54), pink, '2'),
        };
        // Shadows get a pass of their own. Drawn tile by tile, a later tile's shadow would darken
        // a neighbour already painted.
        foreach (var t in tiles) p.DropShadow(Shapes.RoundRect(t.Rect, 12).Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 4), 4);
        foreach (var t in tiles)
        {
            Tile(p, t.Rect, 12, t.Color, 6);
            // The margin of 15 centres the 22-wide digit in 52. The 11 from the top sits it about
            // the middle of the 48-high face, not of the tile with its lip.
            var digit = Digit(t.Digit, new RectF(t.Rect.X + 15, t.Rect.Y + 11, 22, 28), 7.5f);
            p.Fill(digit.Translate(0, 2), t.Color.Dark.WithAlpha(0.8f));
            p.Fill(digit, Color.White);
        }
        // The line puzzle: two dots joined by a bending line.
        var lineColor = Palette.Amber;
        var dotA = new Vector2(80, 80);
        var dotB = new Vector2(108, 80);
        // The path drops from one dot, runs along y 108 and climbs to the other, an open U that
        // passes below the gap between them.
        var line = Shapes.Polyline(11, dotA, new Vector2(80, 108), new Vector2(108, 108), dotB);
        var dots = Shapes.Circle(dotA, 10).Union(Shapes.Circle(dotB, 10));
        p.DropShadow(line.Union(dots).Inflate(3), Palette.Shadow.WithAlpha(0.35f), new Vector2(0, 3), 4);
        p.Fill(line.Union(dots).Inflate(3), s_outline);
        p.Fill(line, Paint.Vertical(72, 116, lineColor.Light, lineColor.Main, lineColor.Dark));
        // The dots follow the line so that they cover its ends.
        p.Fill(dots, Paint.Vertical(70, 90, lineColor.Light, lineColor.Main, lineColor.Dark));
        foreach (var d in new[] { dotA, dotB })
            p.Fill(Shapes.Circle(d.X - 3, d.Y - 3.5f, 3), Color.White.WithAlpha(0.85f));
    }

    /// <summary>A stroked digit (only the ones the emblems need) fitted into a box.</summary>
    static Shape Digit(char d, RectF box, float weight)
    {
        // Maps fractions of the box to grid units, so one outline fits a box of any size. In the
        // first tile's box at (23, 19), P(0.05, 0.28) gives (24.1, 26.84).
        Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);
        var b = new PathBuilder();
        switch (d)
        {
            case '2':
                // The negative y values are control points only: they pull the curve up, yet its
                // crest stays just inside the box at about 0.03 of the height.
                b.MoveTo(P(0.05f, 0.28f))
                    .CubicTo(P(0.1f, -0.04f), P(0.92f, -0.06f), P(0.95f, 0.28f))
                    .CubicTo(P(0.97f, 0.5f), P(0.6f, 0.66f), P(0.05f, 1f))
                    .LineTo(P(1f, 1f));
                break;
            case '4':
                // One unbroken stroke: up the stem, down the diagonal to the left, then right
                // across the stem.
                b.MoveTo(P(0.72f, 1f)).LineTo(P(0.72f, 0f)).LineTo(P(0.02f, 0.68f)).LineTo(P(1f, 0.68f));
                break;
            default:
                // Any other character draws a plain upright bar, so the path is never empty when
                // it is stroked.
                b.MoveTo(P(0.5f, 0f)).LineTo(P(0.5f, 1f));
                break;
        }
        // The stroke is centred on the path, so ink reaches half the weight beyond it: 3.75 units
        // for the tiles' 7.5.
        return b.Stroke(weight);
    }

    public static void DrawBlastEmblem(Painter p)
    {
        var red = new Swatch(Color.Hex("#FF5470"), Color.Hex("#C9234A"), Color.Hex("#FFB0BE"));
        var blue = Palette.Blue;
        var yellow = new Swatch(Color.Hex("#FFD23F"), Color.Hex("#E08F0C"), Color.Hex("#FFF2A8"));
        var green = Palette.Green;
        // Cells repeat every 38 units, so columns start at 9, 47 and 85 and the last ends at 119;
        // rows start at 8 and end at 118.
        const float size = 34, gap = 4, x0 = 9, y0 = 8;
        // Indexed by row, then column. The null marks the popped cell, which both passes skip; the
        // burst below is placed by the same row and column 2, so the two must move together.
        Swatch?[,] grid =
        {
            { red, red, blue },
            { yellow, red, blue },
            { yellow, green, null },
        };
        // All shadows go down before any block, so none falls on a finished neighbour.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                if (grid[row, col] != null)
                    p.DropShadow(Shapes.RoundRect(x0 + col * (size + gap), y0 + row * (size + gap), size, size, 9).Inflate(3),
                        Palette.Shadow.WithAlpha(0.3f), new Vector2(0, 3), 4);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                if (grid[row, col] is Swatch sw)
                    Tile(p, new RectF(x0 + col * (size + gap), y0 + row * (size + gap), size, size), 9, sw, 5);
        // The popped block: a burst with flying sparks where it stood.
        var c = new Vector2(x0 + 2 * (size + gap) + size / 2, y0 + 2 * (size + gap) + size / 2);
        // The centre works out at (102, 101). The glow's radius of 22 exceeds the half cell of 17,
        // so it spills over the nearby blocks, and it fades to clear exactly at the circle's rim
        // to leave no hard edge.
        p.Fill(Shapes.Circle(c, 22), Paint.Radial(c, 22, Color.Hex("#FFF3B0").WithAlpha(0.95f), Color.Hex("#FFB020").WithAlpha(0f)));
        var burst = Shapes.RoundStar(c, 8, 19, 9, 2);
        p.Fill(burst.Inflate(2.5f), s_outline);
        p.Fill(burst, Paint.Radial(c, 22, Color.White, Color.Hex("#FFE066"), Color.Hex("#FF9A1F")));
        p.Fill(Shapes.RoundStar(c, 4, 10, 3.5f, 1f, 45), Color.White);
        p.Glint(new Vector2(118, 80), 6, Color.White);
        p.Glint(new Vector2(80, 118), 5, Color.White);
    }
}
