using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The templates of the hub's pages, game panels and effects. A page or panel that is not built yet
/// gets a placeholder here, one line each; its own folder replaces the placeholder by registering its
/// template under the same path (a template registered before this runs is kept).
/// </summary>
public static class PuzzlePages
{
    public static void Register()
    {
        Placeholder("Prefabs/G003", "G003", "TXT_NO_10101", IconKind.Lightning, PuzzleArt.Teal);
        Placeholder("Prefabs/G00103", "G00103", "TXT_NO_10031", IconKind.Play, Palette.Green);
        Placeholder("Prefabs/G001", "G001", "TXT_NO_10031", IconKind.Play, Palette.Green, gamePanel: true);
        Placeholder("Prefabs/G002", "G002", "TXT_NO_10032", IconKind.Play, Palette.Blue, gamePanel: true);
        Placeholder("Prefabs/G00301", "G00301", "TXT_NO_10033", IconKind.Play, PuzzleArt.Pink, gamePanel: true);
        Templates.Register(MainScene.GEM_TEMPLATE, BuildGem);
        Templates.Register(MainScene.LEVELUP_EFFECT, BuildLevelUpEffect);
    }

    static void Placeholder(string path, string name, string titleId, IconKind icon, Swatch color, bool gamePanel = false)
    {
        if (Templates.Exists(path)) return;
        Templates.Register(path, parent => PlaceholderPage.Build(parent, name, titleId, icon, color, gamePanel));
    }

    static SceneObject BuildGem(Transform parent)
    {
        var gem = Ui.Image("eff_gem", parent, PuzzleArt.Gem()).At(Ui.Center, new Vector2(56, 56));
        gem.RaycastTarget = false;
        var shine = Ui.Image("Shine", gem.Transform, PuzzleArt.Glow(), new Color(1f, 1f, 1f, 0.6f)).At(Ui.Center, new Vector2(90, 90));
        shine.RaycastTarget = false;
        return gem.SceneObject;
    }

    /// <summary>A burst of light and stars over the hub that grows and fades within its five seconds.</summary>
    static SceneObject BuildLevelUpEffect(Transform parent)
    {
        var root = Ui.Node("eff_levelup", parent).At(Ui.Center, new Vector2(10, 10), new Vector2(0, -80));
        var halo = Ui.Image("Halo", root.Transform, PuzzleArt.Halo()).At(Ui.Center, new Vector2(520, 520));
        halo.RaycastTarget = false;
        halo.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        halo.Transform.ScaleTo(1.3f, 1.2f).SetEase(Ease.OutBack);
        halo.Transform.RotateBy(new Vector3(0, 0, 90), 5f).SetEase(Ease.Linear);
        halo.FadeTo(0f, 1.5f).SetDelay(1.5f);
        for (int i = 0; i < 8; i++)
        {
            var star = Ui.Image("Star" + i, root.Transform, PuzzleArt.Star()).At(Ui.Center, new Vector2(48, 48));
            star.RaycastTarget = false;
            var direction = Shapes.Polar(1f, i * 45f);
            star.Transform.MoveLocalTo(new Vector3(direction.X * 220, direction.Y * 220, 0), 1.1f).SetEase(Ease.OutCubic);
            star.Transform.RotateBy(new Vector3(0, 0, 360), 1.6f).SetEase(Ease.OutQuad);
            star.FadeTo(0f, 0.8f).SetDelay(1.2f);
        }
        return root;
    }
}
