/*
 * Builds a contact sheet of the generated sprites in memory and can write it out as a PNG. The
 * sheet is laid out from fixed pixel offsets, and since each sprite is composited over what is
 * already there, the order of the calls decides what ends up on top. Every sprite goes through
 * Draw, which cuts a bordered one into nine slices, and then DrawRegion, which resamples and
 * blends one rectangle. Blit opens the same path to other code, while Copy moves pixels without
 * blending. Pixels are four bytes each, row by row, with alpha last and not multiplied into the
 * colour.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Art;

public static partial class Art
{
    /// <summary>Writes a contact sheet of every generated sprite as a PNG, for looking.</summary>
    public static void ExportSheet(string pngPath) => PngWriter.Write(BuildSheet(), pngPath);

    /// <summary>
    /// The loop over the coloured buttons counts to a literal 4, so this array must keep at least
    /// four entries.
    /// </summary>
    static readonly Swatch[] s_sheetSwatches = { Palette.Red, Palette.Blue, Palette.Violet, Palette.Amber };

    /// <summary>Composes every sprite onto one picture: icons at full and small sizes, controls stretched.</summary>
    public static Pixmap BuildSheet()
    {
        const int cell = 144, perRow = 9, margin = 24;
        var kinds = Enum.GetValues<IconKind>();
        // Rounds up, so a part-filled last row still gets its height: 10 kinds give (10 + 8) / 9 =
        // 2 rows.
        int iconRows = (kinds.Length + perRow - 1) / perRow;
        int leftW = perRow * cell;
        int width = margin + leftW + margin;
        // The 150 and 520 hold the small icons and the controls. The lowest item, the glow, ends
        // 598 pixels below the icon grid, inside these 670; anything placed lower needs a larger
        // sum.
        int height = margin + iconRows * cell + 150 + 520 + margin;
        var sheet = new Pixmap(width, height);
        new Painter(sheet).Clear(Color.Hex("#22165A"));
        var cellColor = Color.Hex("#33237A");

        // Icons at their design size on dark cells.
        for (int i = 0; i < kinds.Length; i++)
        {
            // The operators run left to right, so this is (i % perRow) * cell: icon 10 lands in
            // column 1 of row 1, at x = y = 168.
            int x = margin + i % perRow * cell, y = margin + i / perRow * cell;
            Draw(sheet, RoundRect(16), new RectF(x + 4, y + 4, cell - 8, cell - 8), cellColor);
            Draw(sheet, Icon(kinds[i]), new RectF(x + 8, y + 8, 128, 128), Color.White);
        }

        // The same icons generated small, where stroke weights and anti-aliasing show their quality.
        int smallY = margin + iconRows * cell + 8;
        for (int i = 0; i < kinds.Length; i++)
        {
            int x = margin + i * 44;
            // Only whole icons inside the grid's width are drawn. At a pitch of 44 in 1296 pixels,
            // 29 fit, and later kinds are left out of the small rows.
            if (x + 40 > margin + leftW) break;
            Draw(sheet, Icon(kinds[i], 40), new RectF(x, smallY, 40, 40), Color.White);
        }
        for (int i = 0; i < kinds.Length; i++)
        {
            int x = margin + i * 44;
            if (x + 40 > margin + leftW) break;
            Draw(sheet, Icon(kinds[i], 28), new RectF(x + 6, smallY + 52, 28, 28), IsTintable(kinds[i]) ? Palette.Gold : Color.White);
        }

        // Controls, stretched through their nine-slice borders.
        int cy = smallY + 110;
        int cx = margin;
        // The button, close mark and padlock that follow sit on this panel, so it has to be drawn
        // first.
        Draw(sheet, Panel(), new RectF(cx, cy, 320, 230), Color.White);
        Draw(sheet, Button(Palette.Red, 24), new RectF(cx + 60, cy + 140, 200, 72), Color.White);
        Draw(sheet, CircleButton(Palette.Red, 64), new RectF(cx + 276, cy - 8, 56, 56), Color.White);
        Draw(sheet, Icon(IconKind.Close, 28), new RectF(cx + 290, cy + 3, 28, 28), Color.White);
        Draw(sheet, Icon(IconKind.Padlock, 96), new RectF(cx + 112, cy + 30, 96, 96), Color.White);
        cx += 350;
        Draw(sheet, Card(), new RectF(cx, cy, 240, 150), Color.White);
        Draw(sheet, PillButton(Palette.Green), new RectF(cx, cy + 160, 240, 96), Color.White);
        Draw(sheet, Icon(IconKind.VideoAd, 48), new RectF(cx + 40, cy + 180, 48, 48), Color.White);
        Draw(sheet, Icon(IconKind.Coin, 48), new RectF(cx + 140, cy + 180, 48, 48), Color.White);
        Draw(sheet, PillButton(Palette.Green, 96, true), new RectF(cx, cy + 264, 240, 96), Color.White);
        cx += 270;
        for (int i = 0; i < 4; i++)
        {
            var r = new RectF(cx + i % 2 * 150, cy + i / 2 * 110, 140, 100);
            Draw(sheet, Button(s_sheetSwatches[i], 28, 100), r, Color.White);
        }
        Draw(sheet, PillButton(Palette.Amber), new RectF(cx, cy + 230, 290, 96), Color.White);
        cx += 310;
        var glyphs = new[] { IconKind.MusicNote, IconKind.SpeakerOn, IconKind.SpeakerOff, IconKind.Back, IconKind.Gear, IconKind.Plus };
        for (int i = 0; i < glyphs.Length; i++)
        {
            var r = new RectF(cx + i % 2 * 90, cy + i / 2 * 90, 84, 84);
            Draw(sheet, CircleButton(i % 2 == 0 ? Palette.Violet : Palette.Blue), r, Color.White);
            // The offset of 22 centres a 40-pixel icon across the 84-pixel button; 18 sets it 4
            // pixels above the middle.
            Draw(sheet, Icon(glyphs[i], 40), new RectF(r.X + 22, r.Y + 18, 40, 40), Color.White);
        }
        // The tallest column above ends at cy + 360, which is also where the glow in this row
        // begins (by - 40).
        int by = cy + 400;
        Draw(sheet, ProgressTrack(), new RectF(margin, by, 360, 36), Color.White);
        Draw(sheet, ProgressFill(), new RectF(margin + 4, by + 4, 240, 28), Color.White);
        // One track sprite shows both toggle states: the tint gives its colour, and the knob is
        // placed at the right or the left end.
        Draw(sheet, ToggleTrack(), new RectF(margin + 400, by - 10, 104, 60), Palette.Green.Main);
        Draw(sheet, ToggleKnob(), new RectF(margin + 446, by - 10, 56, 56), Color.White);
        Draw(sheet, ToggleTrack(), new RectF(margin + 520, by - 10, 104, 60), Color.Hex("#B9B2D6"));
        Draw(sheet, ToggleKnob(), new RectF(margin + 518, by - 10, 56, 56), Color.White);
        Draw(sheet, CounterPill(), new RectF(margin + 660, by - 12, 220, 64), Color.White);
        Draw(sheet, Icon(IconKind.Coin, 56), new RectF(margin + 662, by - 10, 56, 56), Color.White);
        Draw(sheet, Gem(Color.Hex("#FF5FA2"), 64), new RectF(margin + 900, by - 16, 64, 64), Color.White);
        Draw(sheet, Gem(Palette.Green.Main, 64), new RectF(margin + 970, by - 16, 64, 64), Color.White);
        Draw(sheet, Glow(), new RectF(margin + 1040, by - 40, 120, 120), Palette.Gold);

        return sheet;
    }

    // ---- a small software blitter for the sheet ----

    /// <summary>
    /// Draws a sprite into a rectangle of a picture in memory, through its nine-slice borders when it has
    /// them: for contact sheets and mock screens made without a window.
    /// </summary>
    public static void Blit(Pixmap dst, Sprite sprite, RectF rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(dst);
        ArgumentNullException.ThrowIfNull(sprite);
        Draw(dst, sprite, rect, tint);
    }

    /// <summary>Copies a picture into another at a whole-pixel offset, replacing what was there.</summary>
    public static void Copy(Pixmap dst, Pixmap src, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(dst);
        ArgumentNullException.ThrowIfNull(src);
        for (int row = 0; row < src.Height; row++)
        {
            int ty = y + row;
            // The unsigned comparison rejects negative rows and rows past the bottom in one test.
            // It skips rather than stops, because rows above the top edge may be followed by
            // visible ones.
            if ((uint)ty >= (uint)dst.Height) continue;
            // Clips the columns to both pictures: with x = -3, a source 10 wide and a target 5
            // wide, columns 3 to 7 are copied to 0 to 4.
            int from = Math.Max(0, -x), to = Math.Min(src.Width, dst.Width - x);
            // The column range is the same for each row, so if it is empty here nothing can be
            // copied at all.
            if (to <= from) return;
            Array.Copy(src.Pixels, (row * src.Width + from) * 4, dst.Pixels, (ty * dst.Width + x + from) * 4, (to - from) * 4);
        }
    }

    static void Draw(Pixmap dst, Sprite sprite, RectF rect, Color tint)
    {
        var src = sprite.Texture.Source;
        var reg = sprite.Region;
        // Without borders the whole region is stretched as one piece, and the target's fractional
        // edges are kept for DrawRegion to soften.
        if (!sprite.HasBorder) { DrawRegion(dst, src, reg, rect, tint); return; }
        var b = sprite.Border; // left, top, right, bottom
        // Borders shrink together when the target is smaller than they are.
        float kx = MathF.Min(1f, rect.Width / MathF.Max(1f, b.X + b.Z));
        // The inner Max avoids dividing by zero when both borders are 0. Borders of 20 and 20 in a
        // height of 30 give 0.75, so each takes 15 pixels and the middle slice vanishes.
        float ky = MathF.Min(1f, rect.Height / MathF.Max(1f, b.Y + b.W));
        float[] sx = { reg.X, reg.X + b.X, reg.Right - b.Z, reg.Right };
        float[] sy = { reg.Y, reg.Y + b.Y, reg.Bottom - b.W, reg.Bottom };
        // Slice edges on whole pixels, so neighbouring slices neither overlap nor leave a seam.
        float[] dx = { MathF.Round(rect.X), MathF.Round(rect.X + b.X * kx), MathF.Round(rect.Right - b.Z * kx), MathF.Round(rect.Right) };
        float[] dy = { MathF.Round(rect.Y), MathF.Round(rect.Y + b.Y * ky), MathF.Round(rect.Bottom - b.W * ky), MathF.Round(rect.Bottom) };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var s = new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var d = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                // Slices emptied by shrinking or by a zero border are skipped, which also keeps
                // DrawRegion from dividing by a zero target size.
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0) DrawRegion(dst, src, s, d, tint);
            }
    }

    /// <summary>Bilinear, premultiplied resampling of a source region into a target rectangle, source-over.</summary>
    static void DrawRegion(Pixmap dst, Pixmap src, RectF s, RectF d, Color tint)
    {
        // Rounds outwards to include partly covered pixels, then clips to the picture so the
        // writes below stay in bounds.
        int x0 = Math.Max(0, (int)MathF.Floor(d.X)), y0 = Math.Max(0, (int)MathF.Floor(d.Y));
        int x1 = Math.Min(dst.Width, (int)MathF.Ceiling(d.Right)), y1 = Math.Min(dst.Height, (int)MathF.Ceiling(d.Bottom));
        var sp = src.Pixels;
        var dp = dst.Pixels;
        // Limits sampling to this region's own pixels, so the filter does not pull in colour from
        // a neighbouring slice.
        float minU = s.X, maxU = s.Right - 1, minV = s.Y, maxV = s.Bottom - 1;
        for (int y = y0; y < y1; y++)
        {
            // Partial coverage of the target's first and last rows/columns keeps seams between slices clean.
            float covY = MathF.Min(y + 1, d.Bottom) - MathF.Max(y, d.Y);
            if (covY <= 0) continue;
            // Maps the pixel's centre into the source: shrinking 8 rows to 4, row 0 gives 0.5 / 4
            // * 8 - 0.5 = 0.5, an even mix of rows 0 and 1. The inner Max is needed because Clamp
            // throws when its upper limit is below its lower one, as in a slice under one pixel
            // tall.
            float v = Math.Clamp(s.Y + (y + 0.5f - d.Y) / d.Height * s.Height - 0.5f, minV, MathF.Max(minV, maxV));
            int vy = (int)v;
            float fy = v - vy;
            int vy1 = Math.Min(vy + 1, (int)maxV);
            for (int x = x0; x < x1; x++)
            {
                float covX = MathF.Min(x + 1, d.Right) - MathF.Max(x, d.X);
                if (covX <= 0) continue;
                float u = Math.Clamp(s.X + (x + 0.5f - d.X) / d.Width * s.Width - 0.5f, minU, MathF.Max(minU, maxU));
                int ux = (int)u;
                float fx = u - ux;
                int ux1 = Math.Min(ux + 1, (int)maxU);
                Vector4 Sample(int px, int py)
                {
                    int k = (py * src.Width + px) * 4;
                    // Colour is weighted by alpha before mixing, so the hidden colour of clear
                    // pixels cannot tint the sprite's edges.
                    float a = sp[k + 3] / 255f;
                    return new Vector4(sp[k] / 255f * a, sp[k + 1] / 255f * a, sp[k + 2] / 255f * a, a);
                }
                var c = Vector4.Lerp(Vector4.Lerp(Sample(ux, vy), Sample(ux1, vy), fx), Vector4.Lerp(Sample(ux, vy1), Sample(ux1, vy1), fx), fy);
                // The tint's colour is multiplied by its alpha to keep the sample premultiplied,
                // and edge coverage then fades all four channels alike.
                c *= new Vector4(tint.R * tint.A, tint.G * tint.A, tint.B * tint.A, tint.A) * (covX * covY);
                // Besides saving work, this keeps oa above zero for the divisions below.
                if (c.W <= 0.0005f) continue;
                int i = (y * dst.Width + x) * 4;
                float da = dp[i + 3] / 255f;
                // Source-over alpha: 0.5 over 0.5 gives 0.75.
                float oa = c.W + da * (1 - c.W);
                // The weight of the colour underneath; the division by 255 turns its bytes into
                // 0..1 in the same step.
                float keep = da * (1 - c.W) / 255f;
                // Dividing by oa returns to the straight alpha the picture stores, and adding 0.5
                // makes the cast round to nearest.
                dp[i] = (byte)Math.Clamp((c.X + dp[i] * keep) / oa * 255f + 0.5f, 0, 255);
                dp[i + 1] = (byte)Math.Clamp((c.Y + dp[i + 1] * keep) / oa * 255f + 0.5f, 0, 255);
                dp[i + 2] = (byte)Math.Clamp((c.Z + dp[i + 2] * keep) / oa * 255f + 0.5f, 0, 255);
                dp[i + 3] = (byte)Math.Clamp(oa * 255f + 0.5f, 0, 255);
            }
        }
    }
}
