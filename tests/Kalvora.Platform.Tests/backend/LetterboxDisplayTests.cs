using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Raylib_cs;
using Color = Kalvora.Platform.Render.Color;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// A window whose shape is not the view's: the bars beside (or above and below) the portrait view show the
/// backdrop the hub uses, stretched over the window and dimmed, instead of a plain dark colour.
/// </summary>
[Collection("Window")] // one window at a time, on the window tests' private display
public class LetterboxDisplayTests
{
    static readonly Color ViewColor = Color.FromBytes(0, 160, 60);

    [DisplayFact]
    public void TheBarsOfLandscapeAndTallWindowsShowTheBackdropAndPlainBarsWithoutOne()
    {
        if (WindowProcess.RanElsewhere(GetType())) return;
        Display.Reset();
        var oldBackdrop = Letterbox.Backdrop;
        var oldPattern = Letterbox.Pattern;
        var backdrop = Art.BackgroundGradient();
        Letterbox.Backdrop = backdrop;
        Letterbox.Pattern = Art.Confetti();
        using var window = new RaylibWindow(new WindowOptions { Width = 1200, Height = 600, Multisample = false });
        window.ClearColor = ViewColor;
        try
        {
            // Landscape: a 338×600 view in the middle, bars of about 430 pixels at the sides.
            var frame = Frame(window);
            var view = window.View;
            Assert.Equal((431, 0, 338, 600), view);
            CheckBackdrop(frame, backdrop, new Band(20, view.X - 20, 10, 60), "left bar, top");
            CheckBackdrop(frame, backdrop, new Band(20, view.X - 20, 540, 590), "left bar, bottom");
            CheckBackdrop(frame, backdrop, new Band(view.X + view.Width + 20, 1180, 270, 330), "right bar, middle");
            CheckView(frame, view);
            Assert.True(Luma(frame.Median(new Band(20, 400, 10, 60))) > Luma(frame.Median(new Band(20, 400, 540, 590))) + 0.1f,
                "the bars should run from the backdrop's light top to its dark bottom");

            // Taller than the view: bars above and below it.
            Raylib.SetWindowSize(500, 1000);
            frame = Frame(window);
            view = window.View;
            Assert.Equal((0, 55, 500, 889), view);
            CheckBackdrop(frame, backdrop, new Band(20, 480, 8, view.Y - 8), "top bar");
            CheckBackdrop(frame, backdrop, new Band(20, 480, view.Y + view.Height + 8, 992), "bottom bar");
            CheckView(frame, view);

            // The fault this guards against: without a backdrop the bars are the plain bar colour.
            Letterbox.Backdrop = null;
            frame = Frame(window);
            var plain = frame.Median(new Band(20, 480, 8, window.View.Y - 8));
            Assert.True(Near(window.BarColor, plain, 0.03f), $"plain bars were {plain}");
        }
        finally
        {
            Letterbox.Backdrop = oldBackdrop;
            Letterbox.Pattern = oldPattern;
            Display.Reset();
        }
    }

    readonly record struct Band(int X0, int X1, int Y0, int Y1);

    /// <summary>The whole window (bars included) as drawn in one frame.</summary>
    sealed class WindowPixels(Color[] pixels, int width, int height)
    {
        public int Width => width;
        public int Height => height;
        public Color At(int x, int y) => pixels[y * width + x];

        /// <summary>The median of each channel over a band: the sparse confetti of the pattern does not move it.</summary>
        public Color Median(Band band)
        {
            var r = new List<float>(); var g = new List<float>(); var b = new List<float>();
            for (int y = band.Y0; y < band.Y1; y++)
                for (int x = band.X0; x < band.X1; x++)
                {
                    var c = At(x, y);
                    r.Add(c.R); g.Add(c.G); b.Add(c.B);
                }
            static float Mid(List<float> v) { v.Sort(); return v[v.Count / 2]; }
            return new Color(Mid(r), Mid(g), Mid(b));
        }
    }

    static WindowPixels Frame(RaylibWindow window)
    {
        // Two frames: the first one after a resize may still be drawn at the old size.
        window.BeginFrame();
        window.EndFrame();
        window.BeginFrame();
        window.Renderer.Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = Color.FromBytes(c.R, c.G, c.B);
                }
            return new WindowPixels(pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
            window.EndFrame();
        }
    }

    /// <summary>The band shows the backdrop at that height of the window, under the bars' dimming.</summary>
    static void CheckBackdrop(WindowPixels frame, Sprite backdrop, Band band, string where)
    {
        var source = backdrop.Texture.Source;
        float v = (band.Y0 + band.Y1) * 0.5f / frame.Height;
        var region = backdrop.Region;
        int sx = (int)(region.X + region.Width * 0.5f);
        int sy = Math.Clamp((int)(region.Y + region.Height * v), 0, source.Height - 1);
        var art = source.GetPixel(sx, sy);
        float keep = 1 - Letterbox.Dim.A;
        var expected = new Color(art.R * keep, art.G * keep, art.B * keep);
        var seen = frame.Median(band);
        Assert.True(Near(expected, seen, 0.07f), $"{where}: expected the dimmed backdrop {expected}, saw {seen}");
        Assert.False(Near(new Color(0.04f, 0.04f, 0.06f), seen, 0.1f), $"{where} looks like a plain bar: {seen}");
    }

    static void CheckView(WindowPixels frame, (int X, int Y, int Width, int Height) view)
    {
        foreach (var (x, y) in new[] { (view.X + 2, view.Y + 2), (view.X + view.Width - 3, view.Y + view.Height - 3), (view.X + view.Width / 2, view.Y + view.Height / 2) })
            Assert.True(Near(ViewColor, frame.At(x, y), 0.03f), $"the view at ({x},{y}) was {frame.At(x, y)}: the bars drew over it");
    }

    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
}
