/*
 * Builds the splash canvas in code: backdrop layers, the pulsing game emblem with its title, and
 * the studio mark. Build prepares the music, assembles everything under a root that is switched
 * off, and switches it on as the last step. The Splash component added near the end receives the
 * two logo images, which are also the parents of the labels.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>The layout of the collection's splash screen: the collection's emblem and name, and the studio mark.</summary>
public static class SplashScreen
{
    public const string Name = "PuzzleSplash";

    public static void Build()
    {
        // The hub's music is made while the logos show.
        PuzzleMusic.Prepare();
        var canvas = Canvas.Create("SplashCanvas", HubScreen.Reference);
        var root = canvas.Transform;
        // Stays inactive until m_logo and m_logo2 are assigned below, so Splash does not become
        // active without them.
        root.SceneObject.SetActive(false);
        Ui.Image("Background", root, PuzzleArt.Backdrop()).Fill();
        Ui.Image("Glow", root, PuzzleArt.Glow(), new Color(1f, 1f, 1f, 0.45f)).At(Ui.Center, new Vector2(760, 760), new Vector2(0, -100));
        Ui.Image("Confetti", root, PuzzleArt.Confetti(), new Color(1, 1, 1, 0.35f)).Fill();

        var logo = Ui.Image("Logo", root, GameEmblems.Emblem(3, 128)).At(Ui.Center, new Vector2(260, 260), new Vector2(0, -120));
        logo.PreserveAspect = true;
        var title = PuzzleUi.Label("Title", logo.Transform, HubText.Get("game3"), 56, Color.White).At(Ui.Bottom, new Vector2(500, 80), new Vector2(0, 80), new Vector2(0.5f, 0));
        // Game 3 also selects the emblem and the title text; change all three together.
        title.ShadowColor = GamePalette.Game(3).Dark.WithAlpha(0.9f);
        title.ShadowOffset = new Vector2(0, 4);
        title.AddComponent<AlphaFollower>().m_source = logo;
        // Endless pulse to 1.04 and back, 1.2 s each way; the title scales along as the logo's
        // child.
        logo.Transform.ScaleTo(1.04f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var studio = Ui.Image("Logo2", root, PuzzleArt.Counter(), Color.White).At(Ui.Bottom, new Vector2(260, 64), new Vector2(0, -90), new Vector2(0.5f, 1));
        var mark = PuzzleUi.Label("Studio", studio.Transform, "KALVORA", 30, Color.White).Fill(20, 4, 20, 8);
        mark.CharacterSpacing = 6;
        mark.AddComponent<AlphaFollower>().m_source = studio;

        var splash = root.SceneObject.AddComponent<Splash>();
        splash.m_logo = logo;
        splash.m_logo2 = studio;
        root.SceneObject.SetActive(true);
    }
}
