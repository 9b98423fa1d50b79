#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>The column puzzle's templates: their object trees and the layout values of their components.</summary>
public static class G2Templates
{
    public const string Game = "Prefabs/G002";
    public const string Block = "Prefabs/G00201";
    public const string Result = "Prefabs/G00203";
    public const string NewNumber = "Prefabs/G00204";

    static FontAsset Bold => Fonts.Load("font/font_bold");

    /// <summary>Registers every template of the game; the revive dialog, effects and scores come with the drag puzzle's.</summary>
    public static void Register()
    {
        Templates.Register(Block, BuildBlock);
    }

    internal static Text Label(string name, Transform parent, string text, float size, Color color)
    {
        var t = Ui.Label(name, parent, text, size, color, TextAlign.MiddleCenter, Bold);
        t.Wrap = false;
        t.BestFitMinSize = Math.Max(10, size * 0.45f);
        return t;
    }

    internal static SceneObject BuildBlock(Transform parent)
    {
        var root = Ui.Node("G00201", parent);
        root.RectTransform.SizeDelta = new Vector2(106, 106);
        root.SetActive(false);
        var block = root.AddComponent<G2Block>();
        var glow = Ui.Image("img_glow", root.Transform, G2Art.Glow(), new Color(1f, 0.95f, 0.7f, 0.55f)).At(Ui.Center, new Vector2(150, 150));
        glow.RaycastTarget = false;
        glow.SceneObject.SetActive(false);
        var tile = Ui.Image("img_block", root.Transform, G2Art.Tile()).At(Ui.Center, new Vector2(106, 106));
        tile.RaycastTarget = false;
        var txt = Label("txt_number", root.Transform, "2", 60, Color.White);
        txt.Fill(6, 6, 6, 12);
        txt.ShadowColor = new Color(0, 0, 0, 0.35f);
        txt.ShadowOffset = new Vector2(0, 3);
        block.img_block = tile;
        block.img_glow = glow;
        block.txt_number = txt;
        block.colors.AddRange(G2Art.NumberColors);
        root.SetActive(true);
        return root;
    }
}
