using Raylib_cs;

namespace Kalvora.EndToEnd.Tests;

/// <summary>
/// The screenshot checks are only as good as the PNG reader, so it reads files from the same writer the game's
/// screenshots come from (raylib's image export, no window needed) and must see the very pixels written.
/// </summary>
public class PngTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadsThePixelsRaylibWrote(bool opaque)
    {
        using var box = new Sandbox();
        var path = box.Work("picture.png");
        var image = Raylib.GenImageGradientLinear(37, 23, 45, Raylib_cs.Color.Red, new Raylib_cs.Color(20, 200, 90, opaque ? 255 : 128));
        try
        {
            // Noise between rows makes the writer pick different row filters.
            for (int y = 0; y < 23; y += 3)
                for (int x = 0; x < 37; x += 2)
                    Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)255));
            Assert.True(Raylib.ExportImage(image, path));

            var png = Png.Load(path);
            Assert.Equal((37, 23), (png.Width, png.Height));
            for (int y = 0; y < 23; y++)
                for (int x = 0; x < 37; x++)
                {
                    var expected = Raylib.GetImageColor(image, x, y);
                    Assert.Equal((expected.R, expected.G, expected.B, expected.A), png.Pixel(x, y));
                }
            Assert.True(png.DistinctColours(0, 0, 37, 23) > 50);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AOneColourPictureIsFlat()
    {
        using var box = new Sandbox();
        var path = box.Work("flat.png");
        var image = Raylib.GenImageColor(40, 30, new Raylib_cs.Color(30, 30, 40, 255));
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
            var png = Png.Load(path);
            Assert.Equal(1, png.DistinctColours(0, 0, png.Width, png.Height));
            Assert.True(png.BrightnessSpread(0, 0, png.Width, png.Height) < 0.01);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
