/*
 * Checks the software painter by reading back what it drew. Coverage tests fill white on an empty
 * pixmap, so that alpha alone tells how much of a pixel a shape covers; paint tests compare
 * colours for gradients, blending, shadows and blur. The last class tests shape distances, on
 * which rasterizing rests: negative inside, positive outside, measured in pixels when no transform
 * is set. It compares the fast paths with slower direct calculations, at random points or over a
 * whole pixmap.
 */
using System.Numerics;
using CsCheck;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Platform.Tests.Rendering;

public class PainterCoverageTests
{
    /// <summary>
    /// With white on an empty pixmap, alpha is the coverage times 255.
    /// </summary>
    static Pixmap Paint(int w, int h, Shape shape)
    {
        var pm = new Pixmap(w, h);
        new Painter(pm).Fill(shape, Color.White);
        return pm;
    }

    static int Alpha(Pixmap pm, int x, int y) => pm.Pixels[(y * pm.Width + x) * 4 + 3];

    [Fact]
    public void Circle_is_opaque_inside_clear_outside_and_soft_on_the_edge()
    {
        // Pixel (26, 16) has its centre 0.012 outside a radius of 10.5: about half covered.
        var pm = Paint(32, 32, Shapes.Circle(16, 16, 10.5f));
        Assert.Equal(255, Alpha(pm, 16, 16));
        Assert.Equal(0, Alpha(pm, 2, 2));
        // This pixel's centre (28.5, 16.5) is 12.5 from the circle's centre, 2 beyond the radius,
        // while (24, 16) below is 2 within it.
        Assert.Equal(0, Alpha(pm, 28, 16));
        Assert.InRange(Alpha(pm, 26, 16), 110, 145);
        Assert.Equal(255, Alpha(pm, 24, 16));
    }

    [Theory]
    [InlineData(4, 10, 128)] // left edge through the pixel's middle: half covered
    [InlineData(4, 4, 64)]   // corner: a quarter
    [InlineData(10, 4, 128)] // top edge
    [InlineData(10, 10, 255)]
    [InlineData(3, 10, 0)]
    public void Polygon_coverage_is_the_exact_covered_area(int x, int y, int expected)
    {
        // The edges lie at .5, so column 4 is covered over half its width: 0.5 * 255 is about 128,
        // and the corner pixel gets 0.5 * 0.5 * 255, about 64.
        var square = Shapes.Polygon(new(4.5f, 4.5f), new(20.5f, 4.5f), new(20.5f, 20.5f), new(4.5f, 20.5f));
        var pm = Paint(24, 24, square);
        Assert.InRange(Alpha(pm, x, y), expected - 2, expected + 2);
    }

    [Fact]
    public void Diagonal_polygon_edge_covers_half_of_each_pixel_it_crosses()
    {
        // A triangle whose hypotenuse runs corner to corner through the diagonal pixels.
        var pm = Paint(16, 16, Shapes.Polygon(new(0, 0), new(16, 16), new(0, 16)));
        // The edge cuts each of these pixels from corner to corner, so half of 255 is expected. Y
        // grows downwards, which puts (2, 12) inside the triangle and (12, 2) outside.
        for (int i = 1; i < 15; i++) Assert.InRange(Alpha(pm, i, i), 125, 131);
        Assert.Equal(255, Alpha(pm, 2, 12));
        Assert.Equal(0, Alpha(pm, 12, 2));
    }

    [Fact]
    public void Polygons_fill_by_non_zero_winding()
    {
        // Outer square clockwise; one inner square counter-clockwise (a hole), one clockwise (still filled).
        var shape = new PathBuilder()
            .MoveTo(0, 0).LineTo(40, 0).LineTo(40, 20).LineTo(0, 20).Close()
            .MoveTo(4, 4).LineTo(4, 16).LineTo(16, 16).LineTo(16, 4).Close()
            .MoveTo(24, 4).LineTo(36, 4).LineTo(36, 16).LineTo(24, 16).Close()
            .Fill();
        // The windings add up to 1 - 1 = 0 in the first inner square, which stays clear, and 1 + 1
        // = 2 in the second, which is filled. An even-odd rule would clear both.
        var pm = Paint(40, 20, shape);
        Assert.Equal(0, Alpha(pm, 10, 10));
        Assert.Equal(255, Alpha(pm, 30, 10));
        Assert.Equal(255, Alpha(pm, 2, 10));
        // The same answer from the distance sign, which strokes and combinations rely on.
        Assert.True(shape.Distance(new Vector2(10, 10)) > 0);
        Assert.True(shape.Distance(new Vector2(30, 10)) < 0);
    }

    [Fact]
    public void Rounded_corners_are_clear_beyond_the_radius_and_square_corners_stay_full()
    {
        var round = Paint(40, 40, Shapes.RoundRect(0, 0, 40, 40, 12));
        Assert.Equal(0, Alpha(round, 0, 0));
        // The centre (1.5, 1.5) is 14.8 from the arc's centre (12, 12), outside the radius of 12;
        // pixel (6, 6) is only 7.8 away.
        Assert.Equal(0, Alpha(round, 1, 1));
        Assert.Equal(0, Alpha(round, 38, 38));
        Assert.Equal(255, Alpha(round, 20, 0));
        Assert.Equal(255, Alpha(round, 6, 6));

        // Per corner: top-left and bottom-right square, the other two round.
        var mixed = Paint(40, 40, Shapes.RoundRect(new RectF(0, 0, 40, 40), 0, 12, 0, 12));
        Assert.Equal(255, Alpha(mixed, 0, 0));
        Assert.Equal(0, Alpha(mixed, 39, 0));
        Assert.Equal(255, Alpha(mixed, 39, 39));
        Assert.Equal(0, Alpha(mixed, 0, 39));
    }

    [Fact]
    public void Transform_scales_shapes_and_keeps_one_pixel_edges()
    {
        // A 10-unit circle drawn at 4 pixels per unit: radius 40 px, and the edge still one pixel soft.
        var pm = new Pixmap(100, 100);
        var p = new Painter(pm) { Transform = Matrix3x2.CreateScale(4f) };
        p.Fill(Shapes.Circle(12.5f, 12.5f, 10), Color.White);
        // The circle's centre lands at 12.5 * 4 = 50 and its lower edge at y 90, so the centres of
        // rows 88 and 91 lie 1.5 inside and 1.5 outside.
        Assert.Equal(255, Alpha(pm, 50, 88));
        Assert.Equal(0, Alpha(pm, 50, 91));
        int soft = 0;
        for (int y = 85; y < 95; y++)
        {
            int a = Alpha(pm, 50, y);
            if (a > 0 && a < 255) soft++;
        }
        // Had the softness been scaled with the shape, about four rows would be partly covered.
        Assert.InRange(soft, 1, 2);
    }

    [Fact]
    public void Stroke_lies_on_the_chosen_side_of_the_edge()
    {
        var rect = Shapes.Rect(10, 10, 20, 20);
        // The rectangle's left edge is at x 10 and the stroke is 4 wide: Inside covers 10 to 14,
        // Outside 6 to 10 and Center 8 to 12. Row 20 is far from the top and bottom edges, and a
        // new pixmap for each call keeps strokes from adding up.
        int At(StrokeAlign align, int x)
        {
            var pm = new Pixmap(40, 40);
            new Painter(pm).Stroke(rect, 4, Color.White, align);
            return Alpha(pm, x, 20);
        }
        Assert.Equal(255, At(StrokeAlign.Inside, 11));
        Assert.Equal(0, At(StrokeAlign.Inside, 8));
        Assert.Equal(255, At(StrokeAlign.Outside, 8));
        Assert.Equal(0, At(StrokeAlign.Outside, 11));
        Assert.Equal(255, At(StrokeAlign.Center, 9));
        Assert.Equal(255, At(StrokeAlign.Center, 10));
        Assert.Equal(0, At(StrokeAlign.Center, 15));
    }
}

public class PainterPaintTests
{
    static Color Pixel(Pixmap pm, int x, int y) => pm.GetPixel(x, y);

    /// <summary>
    /// The tolerance applies to each channel by itself; 0.02 is about 5 levels of 255.
    /// </summary>
    static void Near(Color expected, Color actual, float tol = 0.02f)
    {
        Assert.InRange(actual.R, expected.R - tol, expected.R + tol);
        Assert.InRange(actual.G, expected.G - tol, expected.G + tol);
        Assert.InRange(actual.B, expected.B - tol, expected.B + tol);
        Assert.InRange(actual.A, expected.A - tol, expected.A + tol);
    }

    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);

    [Fact]
    public void Linear_gradient_hits_its_colours_at_its_end_points()
    {
        var pm = new Pixmap(64, 4);
        // The end points are the centres of the first and last pixels, so those two get the pure
        // colours. Pixel 32 lies at 32 / 63, just past the middle.
        new Painter(pm).Fill(Shapes.Rect(0, 0, 64, 4), Paint.Linear(new Vector2(0.5f, 0), new Vector2(63.5f, 0), Red, Blue));
        Near(Red, Pixel(pm, 0, 1));
        Near(Blue, Pixel(pm, 63, 1));
        Near(new Color(0.5f, 0, 0.5f), Pixel(pm, 32, 1), 0.03f);
    }

    [Theory]
    [InlineData(90f, 0, 0, 0, 63)]  // top to bottom
    [InlineData(0f, 0, 0, 63, 0)]   // left to right
    [InlineData(180f, 63, 0, 0, 0)] // right to left
    public void Angled_gradient_runs_across_its_box(float degrees, int ax, int ay, int bx, int by)
    {
        var pm = new Pixmap(64, 64);
        new Painter(pm).Fill(Shapes.Rect(0, 0, 64, 64), Paint.Angled(new RectF(0, 0, 64, 64), degrees, Red, Blue));
        // The outermost pixel centres are half a pixel inside the box, 0.5 / 64 or about 0.008
        // along the gradient, which the tolerance takes up.
        Near(Red, Pixel(pm, ax, ay), 0.04f);
        Near(Blue, Pixel(pm, bx, by), 0.04f);
    }

    [Fact]
    public void Radial_gradient_starts_at_the_centre_and_holds_its_last_colour_outside()
    {
        var pm = new Pixmap(64, 64);
        new Painter(pm).Fill(Shapes.Rect(0, 0, 64, 64), Paint.Radial(new Vector2(32, 32), 20, Red, Blue));
        // This pixel's centre is 0.71 from the gradient's centre, already 0.71 / 20 = 0.035 of the
        // way to blue, so the default tolerance would be too tight.
        Near(Red, Pixel(pm, 32, 32), 0.04f);
        Near(Blue, Pixel(pm, 2, 2));
    }

    [Fact]
    public void Fading_to_clear_keeps_the_colour_instead_of_darkening()
    {
        // Mixing straight colours would pass through dark red; mixed premultiplied it stays red.
        var pm = new Pixmap(64, 1);
        new Painter(pm).Fill(Shapes.Rect(0, 0, 64, 1), Paint.Linear(new Vector2(0.5f, 0), new Vector2(63.5f, 0), Red, Color.Clear));
        var mid = Pixel(pm, 32, 0);
        // The pixel reads back as straight colour: halfway along, alpha is near 0.5 while red
        // stays near 1.
        Assert.InRange(mid.A, 0.45f, 0.55f);
        Assert.True(mid.R > 0.97f, $"red channel {mid.R}");
    }

    [Fact]
    public void Source_over_mixes_with_what_is_below()
    {
        var pm = new Pixmap(2, 1);
        var p = new Painter(pm);
        p.Fill(Shapes.Rect(0, 0, 1, 1), Color.Black);
        p.Fill(Shapes.Rect(0, 0, 2, 1), Color.White.WithAlpha(0.5f));
        // White at half alpha over opaque black gives 0.5 * 1 + 0.5 * 0 = 0.5 in each colour, and
        // alpha 0.5 + 0.5 * 1 = 1.
        Near(new Color(0.5f, 0.5f, 0.5f, 1f), Pixel(pm, 0, 0));
        // Over nothing, the colour is kept and only the alpha is partial.
        Near(new Color(1, 1, 1, 0.5f), Pixel(pm, 1, 0));
    }

    [Fact]
    public void Drop_shadow_is_offset_soft_and_spreads_beyond_the_shape()
    {
        var pm = new Pixmap(64, 64);
        new Painter(pm).DropShadow(Shapes.Rect(20, 20, 20, 20), Color.Black, new Vector2(0, 6), 6);
        // The shape spans y 20 to 40, so its shadow, moved down by 6, spans 26 to 46 before the
        // blur. Row 44 is just inside that, 18 is well above, 50 is past the lower edge and 36 is
        // the middle.
        Assert.True(Pixel(pm, 30, 44).A > 0.3f, "shadow below the shape");
        Assert.True(Pixel(pm, 30, 18).A < Pixel(pm, 30, 44).A, "offset downwards");
        Assert.True(Pixel(pm, 30, 50).A > 0f, "blur reaches past the offset edge");
        Assert.InRange(Pixel(pm, 30, 36).A, 0.9f, 1f);
    }

    [Fact]
    public void Inner_highlight_offset_down_lights_the_top_rim_only()
    {
        var pm = new Pixmap(64, 64);
        var p = new Painter(pm);
        var box = Shapes.Rect(10, 10, 44, 44);
        p.Fill(box, Color.Black);
        p.InnerShadow(box, Color.White, new Vector2(0, 4), 2);
        // The box spans y 10 to 54; moved down by 4 it leaves the strip from 10 to 14 uncovered,
        // and that strip is lit. Row 52 is still covered by the moved box. Row 5 shows that
        // nothing is painted outside the original shape.
        Assert.True(Pixel(pm, 32, 11).R > 0.6f, "top rim lit");
        Assert.True(Pixel(pm, 32, 52).R < 0.05f, "bottom rim dark");
        Assert.True(Pixel(pm, 32, 32).R < 0.05f, "middle untouched");
        Assert.Equal(0f, Pixel(pm, 32, 5).A);
    }

    [Theory]
    [InlineData(2f)]  // full-resolution blur
    [InlineData(10f)] // half-resolution blur
    public void Blur_keeps_the_total_coverage_and_spreads_it(float radius)
    {
        var pm = new Pixmap(64, 64);
        var p = new Painter(pm);
        using var m = p.Rasterize(Shapes.Rect(24, 24, 16, 16));
        using var b = m.Blurred(radius);
        float before = 0, after = 0;
        // Each mask is summed over its own bounds, because the blurred one has to hold coverage
        // outside the square.
        for (int y = m.Y; y < m.Y + m.Height; y++) for (int x = m.X; x < m.X + m.Width; x++) before += m[x, y];
        for (int y = b.Y; y < b.Y + b.Height; y++) for (int x = b.X; x < b.X + b.Width; x++) after += b[x, y];
        Assert.InRange(after, before * 0.97f, before * 1.03f);
        Assert.True(b[22, 32] > 0.05f, "coverage moved out past the edge");
        // The slack above 1 is for float rounding in the blur.
        Assert.True(b[32, 32] > 0.6f && b[32, 32] <= 1.001f);
    }
}

public class ShapeDistanceTests
{
    /// <summary>
    /// Mixes curves, unions, a subtraction, rotation, inflating and outlining, so that the distance
    /// tests also reach shapes built from other shapes.
    /// </summary>
    static readonly Shape[] s_shapes =
    {
        Shapes.RoundStar(new Vector2(64, 64), 5, 50, 22, 5),
        new PathBuilder().MoveTo(64, 110).CubicTo(38, 92, 12, 72, 12, 46).CubicTo(12, 28, 25, 16, 41, 16)
            .CubicTo(52, 16, 60, 22, 64, 31).CubicTo(68, 22, 76, 16, 87, 16).CubicTo(103, 16, 116, 28, 116, 46)
            .CubicTo(116, 72, 90, 92, 64, 110).Close().Fill().Inflate(3),
        Shapes.Arc(new Vector2(60, 60), 40, -60, 200, 10).Union(Shapes.Circle(60, 60, 12)),
        Shapes.RoundRect(10, 20, 100, 60, 18).Subtract(Shapes.RoundPolygon(3, new(40, 30), new(80, 50), new(40, 70))).Rotate(25, new Vector2(60, 50)),
        Shapes.Polyline(12, new(20, 20), new(60, 100), new(100, 30)).Outline(4, StrokeAlign.Outside),
        Shapes.Ellipse(64, 64, 56, 18).Rotate(30, new Vector2(64, 64)).Union(Shapes.Ellipse(30, 90, 12, 25)),
    };

    /// <summary>
    /// A shape added to s_shapes is tested only once its index is listed here.
    /// </summary>
    public static TheoryData<int> ShapeIndexes() => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(ShapeIndexes))]
    public void Cut_off_distances_are_exact_near_the_edge_and_keep_their_sign_beyond(int index)
    {
        // Painting asks for distances only as far as it needs them; the shortcut must never change the
        // answer near an edge nor the side a point lies on.
        var shape = s_shapes[index];
        // Sample fails when the lambda returns false. With a cutoff of 5, an exact distance of 3
        // must come back as 3, while an exact -9 may come back as any value from about -5
        // downwards.
        Gen.Float[-20f, 150f].Select(Gen.Float[-20f, 150f], Gen.Float[0.2f, 12f]).Sample((x, y, cutoff) =>
        {
            var p = new Vector2(x, y);
            float exact = shape.Distance(p);
            float cut = shape.Distance(p, cutoff);
            if (MathF.Abs(exact) < cutoff) return MathF.Abs(exact - cut) < 1e-3f;
            return MathF.Sign(cut) == MathF.Sign(exact) && MathF.Abs(cut) >= cutoff - 1e-3f;
        }, iter: 4000);
    }

    [Theory]
    [MemberData(nameof(ShapeIndexes))]
    public void Block_rasterizing_matches_pixel_by_pixel_coverage(int index)
    {
        var shape = s_shapes[index];
        var pm = new Pixmap(128, 128);
        using var m = new Painter(pm).Rasterize(shape.Inflate(0)); // through the distance path, not the polygon filler
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Distance is taken at the pixel's centre, and coverage falls in a straight line
                // from 1 half a pixel inside to 0 half a pixel outside: a distance of 0.25 gives
                // 0.25.
                float d = shape.Distance(new Vector2(x + 0.5f, y + 0.5f));
                float expected = Math.Clamp(0.5f - d, 0f, 1f);
                Assert.True(MathF.Abs(m[x, y] - expected) < 1e-3f, $"({x},{y}) {m[x, y]} vs {expected}");
            }
    }

    [Fact]
    public void Polygon_distance_matches_a_plain_search_over_all_edges()
    {
        // The corners at (70, 60) and (40, 50) point inwards, so the outline is concave and the
        // nearest edge may lie across a notch.
        var pts = new Vector2[] { new(10, 10), new(90, 20), new(70, 60), new(100, 100), new(20, 80), new(40, 50) };
        var poly = Shapes.Polygon(pts);
        Gen.Float[-10f, 120f].Select(Gen.Float[-10f, 120f]).Sample((x, y) =>
        {
            var p = new Vector2(x, y);
            float best = float.MaxValue;
            // Starting j at the last point brings in the closing edge from the last corner back to
            // the first.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var ab = pts[i] - a;
                // The nearest point on the edge as a fraction of its length. Clamping makes a
                // point beyond either end measure to the corner instead of to the endless line. No
                // two neighbouring corners coincide, so the divisor is not zero.
                float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                best = MathF.Min(best, (p - a - ab * h).Length());
            }
            // The search yields only a length, so the sign of the polygon's distance is dropped
            // before comparing.
            return MathF.Abs(MathF.Abs(poly.Distance(p)) - best) < 1e-3f;
        }, iter: 3000);
    }
}
