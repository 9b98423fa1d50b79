/*
 * Drives RaylibWindow and its renderer in a real window and judges them by pixels and by the view
 * they report. The first test draws DrawScene for three frames, which also fills the array of text
 * widths, and saves the third as a picture. CheckScreenshot reads that picture back and compares
 * fixed points, and the ink of each text line, with what was drawn. The coordinates in DrawScene
 * and CheckScreenshot therefore belong together and must change together. The second test draws no
 * scene and only follows the view through turns and full screen.
 */
using System.Numerics;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Raylib_cs;
using Color = Kalvora.Platform.Render.Color;
using PlatformInput = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// Draws one scene of every primitive into a real window (a 700×960 window, so the 540×960 portrait
/// view has bars at the sides), saves the view and checks its pixels.
/// </summary>
// One raylib window per process: the window tests run one at a time, apart from the engine's other tests, on a private display.
[Collection("Window")]
public class RaylibDisplayTests
{
    static readonly Color Background = Color.FromBytes(20, 24, 36);
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Yellow = new(1, 1, 0);
    static readonly Color Magenta = new(1, 0, 1), Cyan = new(0, 1, 1), Orange = new(1, 0.5f, 0), Blue = new(0, 0, 1);

    public static readonly string ScreenshotPath = Path.Combine(AppContext.BaseDirectory, "backend-display.png");

    /// <summary>
    /// The lines stand 50 apart, more than the 44 pixel rows that CheckScreenshot scans for each,
    /// so the ink of one is not counted for the next.
    /// </summary>
    static readonly (string Script, string Text, float Y)[] s_lines =
    {
        ("Latin", "Kalvora sharp text 0123", 400),
        ("Cyrillic", "Привет, мир! Ёжик", 450),
        ("Chinese", "中文字体测试", 500),
        ("Japanese", "日本語のテキスト", 550),
    };

    [DisplayFact]
    public void DrawsQuadsClipsAndTextInEveryScriptInsideTheView()
    {
        if (WindowProcess.RanElsewhere(GetType())) return;
        Display.Reset();
        var font = TestFonts.Common("font_display");
        using var log = Log.Capture();
        var fonts = new FontLibrary(TestFonts.AssetsRoot);
        // Rasterizing on a worker while the window opens is how the game starts.
        fonts.Prepare(font, 24, 32);
        using var window = new RaylibWindow(new WindowOptions { Width = 700, Height = 960 }, fonts);
        var r = window.Renderer;
        window.ClearColor = Background;
        var textWidths = new float[s_lines.Length];
        try
        {
            // The bars share what the view leaves: (700 - 540) / 2 = 80 on each side.
            Assert.Equal((80, 0, 540, 960), window.View);
            r.PreloadFont(font, 24, 32);
            var solid = SolidTexture(8, Color.White);
            // Three frames: a text whose glyphs are new waits at most one frame for its atlas.
            for (int frame = 0; frame < 3; frame++)
            {
                window.BeginFrame();
                DrawScene(r, font, solid, textWidths);
                if (frame == 2) Assert.True(window.TakeScreenshot(ScreenshotPath));
                window.EndFrame();
            }

            // The position is given in window pixels, and the next frame has to turn it into view
            // pixels by taking off the left bar of 80.
            Raylib.SetMousePosition(80 + 123, 456);
            window.BeginFrame();
            window.EndFrame();
            Assert.Equal(new Vector2(123, 456), PlatformInput.MousePosition);
        }
        finally
        {
            PlatformInput.Reset();
        }

        // The glyph is asked for in each of the three frames but may be reported only once.
        Assert.Equal(1, log.Count("Missing glyph U+E7A1 in font font_display"));
        Assert.True(r.HasGlyph(font, 'A') && r.HasGlyph(font, 'Я') && r.HasGlyph(font, '中') && r.HasGlyph(font, 'の'));
        Assert.False(r.HasGlyph(font, 0xE7A1));
        CheckScreenshot(textWidths);
    }

    [DisplayFact]
    public void TurningResizesTheWindowAndTheViewAlsoWhenTurnedWhileFullScreen()
    {
        if (WindowProcess.RanElsewhere(GetType())) return;
        Display.Reset();
        using var window = new RaylibWindow(new WindowOptions { Multisample = false });
        // A size change may take more than one frame to arrive, so several pass before the view is
        // read.
        void Frames()
        {
            for (int frame = 0; frame < 4; frame++) { window.BeginFrame(); window.EndFrame(); }
        }
        try
        {
            Frames();
            Assert.Equal((540, 960), (Display.Width, Display.Height));
            Display.SetOrientation(Orientation.Landscape);
            Frames();
            Assert.Equal((0, 0, 960, 540), window.View);
            Assert.Equal((960, 540), (Display.Width, Display.Height));

            Display.FullScreen = true;
            Frames();
            int monitor = Raylib.GetCurrentMonitor();
            // On a 1280×1024 screen a 16:9 view is limited by the width: 1280×720.
            Assert.Equal(Display.FitView(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), 16f / 9f), window.View);
            // The turn happens while the window covers the screen, so it must be remembered and
            // give 540×960 once full screen ends.
            Display.SetOrientation(Orientation.Portrait);
            Frames();
            Display.FullScreen = false;
            Frames();
            Assert.Equal((0, 0, 540, 960), window.View);
        }
        finally
        {
            Display.FullScreen = false;
            Display.Reset();
        }
    }

    static void DrawScene(RaylibRenderer r, FontAsset font, Texture solid, float[] textWidths)
    {
        var full = new RectF(0, 0, 8, 8);
        r.DrawQuad(solid, full, Matrix3x2.Identity, new RectF(40, 40, 100, 100), Red);
        // A square turned 45° about its centre becomes a diamond.
        r.DrawQuad(solid, full, Matrix3x2.CreateRotation(MathF.PI / 4, new Vector2(300, 90)), new RectF(250, 40, 100, 100), Green);
        // Mirrored quads wind the other way and must not be culled.
        r.DrawQuad(solid, full, Matrix3x2.CreateScale(-1, 2, new Vector2(460, 90)), new RectF(430, 70, 60, 40), Yellow);

        r.PushClip(new RectF(40, 200, 100, 100));
        r.DrawQuad(null, default, Matrix3x2.Identity, new RectF(0, 160, 300, 200), Magenta);
        // Nested clips intersect: 40 to 140 and 120 to 220 leave only x 120 to 140, so the cyan
        // fill of the whole view shows just there. Each push needs its pop, or later drawing would
        // stay clipped.
        r.PushClip(new RectF(120, 200, 100, 100));
        r.FillRect(new RectF(0, 0, 540, 960), Cyan);
        r.PopClip();
        r.PopClip();

        r.FillRect(new RectF(400, 200, 60, 60), Orange);
        Span<Vector2> ring = stackalloc Vector2[16];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40;
        }
        r.DrawFan(null, ring, default, Matrix3x2.CreateTranslation(300, 260), Color.White);
        // A textured fan right after quads (a radial fill after a panel) keeps its texture.
        r.FillRect(new RectF(400, 300, 20, 20), Orange);
        Span<Vector2> uvs = stackalloc Vector2[ring.Length];
        uvs.Fill(new Vector2(4, 4));
        // The first 8 of the 16 points span 0 to 157.5 degrees, roughly a half disc below the
        // centre since y grows downwards; scaled to radius 24, it covers the checked point
        // (488,338).
        r.DrawFan(SolidTexture(8, Blue), ring[..8], uvs[..8], Matrix3x2.CreateScale(0.6f) * Matrix3x2.CreateTranslation(480, 330), Color.White);

        for (int i = 0; i < s_lines.Length; i++)
        {
            r.DrawText(font, s_lines[i].Text, Matrix3x2.Identity, new Vector2(20, s_lines[i].Y), 32, 0, Color.White);
            // Measured with the size and spacing used for drawing, otherwise the scan for ink past
            // the end would start in the wrong place.
            textWidths[i] = r.MeasureText(font, s_lines[i].Text, 32, 0).X;
        }
        // U+E7A1 is a private use code point, here to bring out the missing glyph message between
        // two ordinary letters.
        r.DrawText(font, "A\uE7A1B small 14px текст 小", Matrix3x2.Identity, new Vector2(20, 610), 14, 0, Color.White);
        r.DrawText(font, "Scaled 1.5× 拡大", Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(20, 640), Vector2.Zero, 24, 1, Yellow);
        r.DrawText(font, "Rotated 回転", Matrix3x2.CreateRotation(-0.3f) * Matrix3x2.CreateTranslation(40, 800), Vector2.Zero, 28, 0, Cyan);
    }

    static Texture SolidTexture(int size, Color color)
    {
        var pixmap = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) pixmap.SetPixel(x, y, color);
        return new Texture("solid", pixmap) { Smooth = false };
    }

    static unsafe void CheckScreenshot(float[] textWidths)
    {
        var image = Raylib.LoadImage(ScreenshotPath);
        try
        {
            // The picture holds the view without the bars, so its pixels have the same coordinates
            // as the scene.
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            Color At(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return Color.FromBytes(c.R, c.G, c.B);
            }
            void Expect(Color expected, int x, int y, string what) =>
                Assert.True(Near(expected, At(x, y)), $"{what} at ({x},{y}) was {At(x, y)}");

            Expect(Background, 0, 0, "view corner (not a bar)");
            Expect(Red, 90, 90, "plain quad");
            Expect(Blue, 488, 338, "textured fan after a quad");
            Expect(Green, 300, 90, "rotated quad centre");
            Expect(Green, 300, 30, "rotated quad tip above the unturned square");
            Expect(Background, 256, 46, "corner the rotation moved away");
            Expect(Yellow, 460, 90, "mirrored quad");
            Expect(Yellow, 460, 55, "mirrored quad stretched upwards");
            Expect(Magenta, 90, 250, "inside the clip");
            Expect(Background, 90, 180, "quad above the clip");
            Expect(Background, 200, 250, "quad right of the clip");
            Expect(Cyan, 130, 250, "inside both clips");
            Expect(Background, 160, 250, "inner clip outside the outer one");
            Expect(Orange, 430, 230, "filled rectangle");
            Expect(Color.White, 300, 260, "triangle fan");
            Expect(Background, 300, 305, "outside the fan");

            for (int i = 0; i < s_lines.Length; i++)
            {
                int top = (int)s_lines[i].Y, right = 20 + (int)MathF.Ceiling(textWidths[i]);
                int inked = CountInk(At, 20, top, right, top + 44);
                Assert.True(inked > 150, $"{s_lines[i].Script} text left {inked} pixels");
                // From 3 pixels past the measured width to the view's edge nothing may be drawn,
                // so a MeasureText result that is too short fails here.
                Assert.Equal(0, CountInk(At, right + 3, top, 540, top + 44));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The right and bottom bounds are exclusive. A pixel counts as ink when at least one channel
    /// is off the background by 0.08 or more, so the faintest edge pixels are left out.
    /// </summary>
    static int CountInk(Func<int, int, Color> at, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (!Near(Background, at(x, y))) count++;
        return count;
    }

    /// <summary>
    /// 0.08 is about 20 steps of 255, and each channel must keep within it on its own.
    /// </summary>
    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;
}
