/*
 * Gives each of the drag puzzle's templates a path and a builder, and offers the text and button
 * helpers the builders share. Register ties the paths to the builders; Templates.Instantiate then
 * creates an object by path under a given parent. The larger trees come from G1GameLayout,
 * G1DialogLayout and G1TutorialLayout, the small ones from the Build methods here. A builder
 * creates the nodes, passes them to the component that drives them and returns the root. Label and
 * Localised fix how texts shrink, wrap and get their font.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The drag puzzle's templates: their object trees and the layout values of their components.</summary>
public static class G1Templates
{
    /// <summary>
    /// These paths are the keys for both registering and instantiating, so use the constants on
    /// both sides.
    /// </summary>
    public const string Game = "Prefabs/G001";
    public const string Block = "Prefabs/G00101";
    public const string Result = "Prefabs/G00102";
    public const string Tutorial = "Prefabs/G00103";
    public const string NewNumber = "Prefabs/G00104";
    public const string Life = "Prefabs/G00105";
    public const string Tip = "Prefabs/G00106";
    public const string FloatingScore = "Prefabs/G00101/score";
    public const string Finish = "Prefabs/finish";

    static readonly Color Ink = G1Art.Ink;
    static readonly Color Shadow = new(0.1f, 0.04f, 0.3f, 0.6f);

    static FontAsset Bold => Fonts.Load("font/font_bold");
    /// <summary>
    /// Asked from the language on each use, so a text gets the font that is current when it is
    /// built.
    /// </summary>
    static FontAsset Body => Language.GetInstance().GetFont();

    /// <summary>Registers every template of the game, its tutorial and its dialogs.</summary>
    public static void Register()
    {
        // Only hands over the builder methods; nothing is built here. It has to run before any of
        // these paths is instantiated, which is why G1Screen calls it while registering its
        // screen.
        Templates.Register(Block, BuildBlock);
        Templates.Register(Life, BuildLife);
        Templates.Register(FloatingScore, BuildFloatingScore);
        Templates.Register(NewNumber, BuildNewNumber);
        Templates.Register(ParticlesControl.ExplodeTemplate, BuildExplosion);
        Templates.Register(Game, G1GameLayout.Build);
        Templates.Register(Tip, BuildTip);
        Templates.Register(Finish, G1DialogLayout.BuildFinish);
        Templates.Register(Result, G1DialogLayout.BuildResult);
        Templates.Register(Tutorial, G1TutorialLayout.Build);
    }

    internal static Text Label(string name, Transform parent, string text, float size, Color color, FontAsset? font = null)
    {
        var t = Ui.Label(name, parent, text, size, color, TextAlign.MiddleCenter, font ?? Bold);
        t.Wrap = false;
        // Lets a long text shrink to 45% of its size but not below 10: size 58 may go down to
        // 26.1, while size 20 would give 9 and stops at 10.
        t.BestFitMinSize = Math.Max(10, size * 0.45f);
        return t;
    }

    /// <summary>A localised text of a text id.</summary>
    internal static Text Localised(string name, Transform parent, string id, float size, Color color, bool wrap = false)
    {
        // Created empty, since the words come from the text id through Set below; the id and the
        // target text must be assigned before that call.
        var t = Label(name, parent, "", size, color, Body);
        t.Wrap = wrap;
        var lc = t.AddComponent<LanguageComponent>();
        lc.m_id = id;
        lc.m_text = t;
        lc.Set();
        return t;
    }

    /// <summary>A glossy pill button with a localised label.</summary>
    internal static Button PillButton(string name, Transform parent, Swatch color, string textId, Vector2 size, Vector2 offset)
    {
        var b = Ui.Button(name, parent, G1Art.Button(color), Color.White).At(Ui.Center, size, offset);
        var label = Localised("Label", b.Transform, textId, 30, Color.White);
        // The bottom inset is 10 larger than the top one, which puts the label 5 units above the
        // button's centre. The button has no click handler yet; the caller adds it.
        label.Fill(16, 4, 16, 14);
        label.ShadowColor = color.Dark.WithAlpha(0.8f);
        return b;
    }

    static SceneObject BuildBlock(Transform? parent)
    {
        var root = Ui.Node("G00101", parent);
        root.RequiredRect.SizeDelta = new Vector2(116, 116);
        // Inactive until the component has its pictures, text, colours and sprites, then switched
        // on at the end. BuildLife and BuildFloatingScore follow the same order.
        root.SetActive(false);
        var block = root.AddComponent<G1Block>();
        // Created before the tile, so it lies behind it; at 172 against 116 it shows 28 units
        // around each side.
        var mask = Ui.Image("img_mask", root.Transform, G1Art.Decoration(1)).At(Ui.Center, new Vector2(172, 172));
        mask.RaycastTarget = false;
        var tile = Ui.Image("img_block", root.Transform, G1Art.Tile()).At(Ui.Center, new Vector2(116, 116));
        var txt = Label("txt_number", root.Transform, "1", 58, Color.White);
        txt.Fill(8, 8, 8, 14);
        txt.ShadowColor = new Color(0, 0, 0, 0.35f);
        txt.ShadowOffset = new Vector2(0, 3);
        block.img_block = tile;
        block.txt_number = txt;
        block.img_mask = mask;
        block.colors.AddRange(G1Art.NumberColors);
        // Decorations are numbered from 1 but land in the list from 0: decoration k is at index k
        // - 1, provided the list starts empty.
        for (int k = 1; k <= 4; k++) block.boxSprite.Add(G1Art.Decoration(k));
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Resembles BuildBlock, with a soft glow instead of the decoration and G1BlockEvent as its
    /// component. The tile size and the number colours match the block's, so change them in both.
    /// </summary>
    static SceneObject BuildLife(Transform? parent)
    {
        var root = Ui.Node("G00105", parent);
        root.RequiredRect.SizeDelta = new Vector2(116, 116);
        root.SetActive(false);
        var view = root.AddComponent<G1BlockEvent>();
        var glow = Ui.Image("glow", root.Transform, G1Art.Glow(), new Color(1, 1, 1, 0.35f)).At(Ui.Center, new Vector2(190, 190));
        glow.RaycastTarget = false;
        var tile = Ui.Image("img_block", root.Transform, G1Art.Tile()).At(Ui.Center, new Vector2(116, 116));
        var txt = Label("txt_number", root.Transform, "+1", 50, Color.White);
        txt.Fill(6, 8, 6, 14);
        txt.ShadowColor = new Color(0, 0, 0, 0.35f);
        txt.ShadowOffset = new Vector2(0, 3);
        view.img_block = tile;
        view.txt_number = txt;
        // The same palette as the blocks, in the same order, so an index picks the same colour in
        // both.
        view.colors.AddRange(G1Art.NumberColors);
        root.SetActive(true);
        return root;
    }

    static SceneObject BuildFloatingScore(Transform? parent)
    {
        var root = Ui.Node("score", parent);
        root.RequiredRect.SizeDelta = new Vector2(160, 60);
        root.SetActive(false);
        var score = root.AddComponent<FloatingScore>();
        var txt = Label("txt", root.Transform, "+10", 40, Color.Hex("#FFF3A8"));
        txt.Fill();
        txt.OutlineColor = Color.Hex("#6A2C00").WithAlpha(0.85f);
        txt.OutlineWidth = 3;
        score.txt = txt;
        root.SetActive(true);
        return root;
    }

    static SceneObject BuildNewNumber(Transform? parent)
    {
        var root = Ui.Node("G00104", parent).Fill();
        // The board goes on moving underneath: it is dimmed well back, and the burst is solid, so that only
        // the new number and its title read while the popup shows.
        var dim = Ui.Image("dim", root.Transform, null, new Color(0.05f, 0.02f, 0.15f, 0.72f)).Fill();
        // The pictures made directly in this popup take no taps, so it does not shut off the board
        // while it shows.
        dim.RaycastTarget = false;
        var glow = Ui.Image("glow", root.Transform, G1Art.Glow(), Color.Hex("#FFD75A").WithAlpha(0.55f)).At(Ui.Center, new Vector2(520, 520), new Vector2(0, -40));
        glow.RaycastTarget = false;
        var burst = Ui.Image("burst", root.Transform, G1Art.Decoration(3), Color.Hex("#FFE27A")).At(Ui.Center, new Vector2(360, 360), new Vector2(0, -40));
        burst.RaycastTarget = false;
        // A single half turn at constant speed over 3 seconds; it is not looped, so the burst then
        // stands still.
        burst.Transform.RotateLocalTo(new Vector3(0, 0, 180), 3f).SetEase(Ease.Linear);
        var ribbon = Ui.Image("ribbon", root.Transform, G1Art.Button(Palette.Violet), Color.White).At(Ui.Center, new Vector2(380, 88), new Vector2(0, -262));
        ribbon.RaycastTarget = false;
        var title = Localised("title", ribbon.Transform, "TXT_NO_10142", 40, Color.White);
        title.Fill(20, 4, 20, 14);
        title.ShadowColor = Palette.Violet.Dark;
        title.ShadowOffset = new Vector2(0, 3);
        // Reuses the block's builder directly, so the popup shows the same tile as the board. The
        // block comes back already active, is renamed, and is enlarged to 116 × 1.6 = 185.6 units
        // at the same -40 offset as the glow and the burst.
        var block = BuildBlock(root.Transform);
        block.Name = "prefab_max";
        block.Transform.LocalScale = new Vector3(1.6f);
        block.RequiredRect.AnchoredPosition = new Vector2(0, -40);
        return root;
    }

    static SceneObject BuildExplosion(Transform? parent)
    {
        var root = Ui.Node("eff_comp", parent);
        root.RequiredRect.SizeDelta = new Vector2(10, 10);
        var control = root.AddComponent<ParticlesControl>();
        var child = Ui.Node("child", root.Transform);
        // Twelve pictures, sparks at even and twinkles at odd indexes, all stacked at the centre.
        // They have a node of their own, which is what ParticlesControl receives.
        for (int i = 0; i < 12; i++)
        {
            var spark = Ui.Image("p" + i, child.Transform, i % 2 == 0 ? G1Art.Spark() : G1Art.Twinkle()).At(Ui.Center, new Vector2(30, 30));
            spark.RaycastTarget = false;
        }
        control.child = child.Transform;
        return root;
    }

    static SceneObject BuildTip(Transform? parent)
    {
        var panel = Ui.Image("G00106", parent, G1Art.Panel()).At(Ui.Center, new Vector2(460, 420));
        // The dialog component sits on the panel itself and handles both buttons below.
        var tip = panel.AddComponent<G1Dialog>();
        var bomb = Ui.Image("bomb", panel.Transform, G1Art.Bomb()).At(Ui.Top, new Vector2(120, 120), new Vector2(0, 24), new Vector2(0.5f, 0));
        bomb.Transform.ScaleTo(1.08f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // Wrapping is switched on because Label turns it off; the sentence may then break within
        // the 400-unit width.
        var text = Localised("txt", panel.Transform, "TXT_NO_10131", 28, Ink, wrap: true);
        text.At(Ui.Center, new Vector2(400, 110), new Vector2(0, 10));
        var go = PillButton("AdsButton", panel.Transform, Palette.Green, "TXT_NO_10132", new Vector2(300, 84), new Vector2(0, 130));
        go.OnClick.AddListener(tip.OnClickADS);
        // With the pivot at the button's top right corner, the offset pushes it 12 units out past
        // the panel's corner on both axes.
        var close = Ui.Button("CloseButton", panel.Transform, G1Art.RoundButton(Palette.Red), Color.White)
            .At(Ui.TopRight, new Vector2(64, 64), new Vector2(12, -12), new Vector2(1, 0));
        Ui.Image("x", close.Transform, G1Art.Icon(IconKind.Close)).At(Ui.Center, new Vector2(28, 28), new Vector2(0, -2)).RaycastTarget = false;
        close.OnClick.AddListener(tip.OnClickClose);
        return panel.SceneObject;
    }
}
