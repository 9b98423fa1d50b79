/*
 * Composes one picture for judging the art by eye: the engine's own sheet on the left and a 540 by
 * 960 hub screen on the right. Export builds the pixmap and writes it as a PNG, while Build can be
 * called alone for the pixels. The mock repeats its positions as literal numbers, so a layout
 * change in the real hub does not reach it.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>The engine's contact sheet with a mock hub screen beside it, drawn without a window, for looking at the art.</summary>
public static class HubSheet
{
    const int Margin = 24;

    public static void Export(string pngPath) => PngWriter.Write(Build(), pngPath);

    public static Pixmap Build()
    {
        var engine = Art.BuildSheet();
        // Height follows the taller side: the mock needs 24 + 960 + 24 = 1008, so a shorter engine
        // sheet leaves background below it.
        var sheet = new Pixmap(engine.Width + 540 + Margin, Math.Max(engine.Height, Margin + 960 + Margin));
        new Painter(sheet).Clear(Color.Hex("#22165A"));
        Art.Copy(sheet, engine, 0, 0);
        DrawHubMock(sheet, engine.Width, Margin);
        return sheet;
    }

    static void DrawHubMock(Pixmap sheet, int ox, int oy)
    {
        RectF R(float x, float y, float w, float h) => new(ox + x, oy + y, w, h);
        // Calls paint in order onto the same pixmap, so moving a line changes what covers what.
        void Draw(Sprite s, RectF r, Color tint) => Art.Blit(sheet, s, r, tint);
        Draw(HubArt.Backdrop(), R(0, 0, 540, 960), Color.White);
        Draw(Art.Confetti(540, 960), R(0, 0, 540, 960), Color.White);
        Draw(HubArt.Glow(), R(20, -40, 500, 420), Color.Hex("#C58BFF").WithAlpha(0.55f));

        Draw(Art.CounterPill(), R(18, 26, 210, 64), Color.White);
        Draw(Art.Icon(IconKind.Coin, 60), R(16, 28, 60, 60), Color.White);
        Draw(Art.CircleButton(Palette.Green, 64), R(170, 28, 58, 58), Color.White);
        Draw(Art.Icon(IconKind.Plus, 28), R(185, 38, 28, 28), Color.White);
        Draw(Art.CircleButton(Palette.Violet, 112), R(452, 22, 70, 70), Color.White);
        Draw(Art.Icon(IconKind.MusicNote, 36), R(469, 35, 36, 36), Color.White);

        for (int i = 0; i < 4; i++)
        {
            var sw = GamePalette.Game(i + 1);
            // Integer division gives the row and the remainder the column: i = 3 lands at x = 278,
            // y = 500.
            float x = 22 + i % 2 * 256, y = 200 + i / 2 * 300;
            Draw(HubArt.Glow(), R(x - 20, y - 20, 280, 280), sw.Light.WithAlpha(0.25f));
            Draw(Art.Button(sw, 28), R(x, y, 240, 280), Color.White);
            Draw(GameEmblems.Emblem(i + 1, 150), R(x + 45, y + 22, 150, 150), Color.White);
            bool locked = i >= 2;
            Draw(Art.CounterPill(), R(x + 30, y + 186, 180, 56), Color.White);
            if (locked)
            {
                // Drawn after the card, emblem and pill to dim all three; the padlock and coin
                // follow so they stay bright.
                Draw(Art.RoundRect(28), R(x + 6, y + 3, 228, 240), Color.Black.WithAlpha(0.3f));
                Draw(Art.Icon(IconKind.Padlock, 96), R(x + 72, y + 50, 96, 96), Color.White);
                Draw(Art.Icon(IconKind.Coin, 44), R(x + 36, y + 192, 44, 44), Color.White);
            }
            else Draw(Art.Icon(IconKind.Trophy, 44), R(x + 36, y + 192, 44, 44), Color.White);
        }

        Draw(Art.PillButton(Palette.Green), R(110, 820, 320, 100), Color.White);
        Draw(Art.Icon(IconKind.VideoAd, 52), R(150, 838, 52, 52), Color.White);
        Draw(Art.Icon(IconKind.Coin, 52), R(300, 838, 52, 52), Color.White);
    }
}
