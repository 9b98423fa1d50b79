/*
 * Checks that a screen change uncovers the new screen from under a veil, while the first screen
 * after a reset shows with no fade. Frame plays one game frame: it ticks the engine, then draws
 * the UI. The engine is process-wide state, so it is reset before and after the test.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tests.UI;

[Collection("Engine")]
public class ScreenFadeTests : IDisposable
{
    public ScreenFadeTests()
    {
        Engine.Reset();
        Screens.Register("fade-a", () => Canvas.Create("A", new System.Numerics.Vector2(540, 960)));
        Screens.Register("fade-b", () => Canvas.Create("B", new System.Numerics.Vector2(540, 960)));
    }

    public void Dispose() => Engine.Reset();

    static void Frame(NullRenderer renderer, float dt = 1f / 60f)
    {
        Engine.Tick(dt);
        UiSystem.Draw(renderer);
    }

    [Fact]
    public void The_first_screen_appears_at_once_and_later_ones_clear_from_a_veil()
    {
        var renderer = new NullRenderer();
        Screens.LoadNow("fade-a");
        Frame(renderer);
        Assert.Equal(0f, ScreenFade.Alpha);

        Screens.Load("fade-b");
        Frame(renderer);                           // loads at the end of this frame
        Assert.Equal("fade-b", Screens.ActiveName);
        float first = ScreenFade.Alpha;
        Assert.InRange(first, 0.85f, 1f);
        int quads = renderer.QuadCount;
        Frame(renderer);
        Assert.True(renderer.QuadCount > quads);   // the veil is drawn
        Assert.True(ScreenFade.Alpha < first);
        // Thirty more frames of 1/60 s make half a second, by which time the veil must be fully
        // gone.
        for (int i = 0; i < 30; i++) Frame(renderer);
        Assert.Equal(0f, ScreenFade.Alpha);
    }
}
