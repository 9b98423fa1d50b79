/*
 * Supplies the column puzzle's object trees under string keys and the small builders they share.
 * Register ties each key to a build function; Templates.Instantiate can then make a tree from its
 * key, as DressFinish does for a block. Label sets the common text rules, Localised builds on it,
 * and PillButton builds on Localised; G2GameLayout uses the first two as well. Trees whose
 * components need references are built switched off and switched on once the fields are filled.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>The column puzzle's templates: their object trees and the layout values of their components.</summary>
public static class G2Templates
{
    public const string Game = "Prefabs/G002";
    public const string Block = "Prefabs/G00201";
    public const string Result = "Prefabs/G00203";
    public const string NewNumber = "Prefabs/G00204";

    static readonly Color Ink = G2Art.Ink;

    /// <summary>
    /// Both fonts are fetched anew on each use, so a label gets the font that Language returns at
    /// the time it is built.
    /// </summary>
    static FontAsset Bold => Fonts.Load("font/font_bold");
    static FontAsset Body => Language.GetInstance().GetFont();

    /// <summary>
    /// Registers every template of the game. The revive dialog, the explosion and the floating score are
    /// the number puzzles' shared pieces and come with the drag puzzle's templates.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Block, BuildBlock);
        Templates.Register(NewNumber, BuildNewNumber);
        Templates.Register(Result, BuildResult);
        Templates.Register(Game, G2GameLayout.Build);
    }

    /// <summary>
    /// A single centred line, in the bold font unless another is given. The lower limit for
    /// shrinking is 45% of the size but at least 10: a size of 60 may go down to 27, while 18 would
    /// give 8.1 and stops at 10.
    /// </summary>
    internal static Text Label(string name, Transform parent, string text, float size, Color color, FontAsset? font = null)
    {
        var t = Ui.Label(name, parent, text, size, color, TextAlign.MiddleCenter, font ?? Bold);
        t.Wrap = false;
        t.BestFitMinSize = Math.Max(10, size * 0.45f);
        return t;
    }

    /// <summary>A localised text of a text id.</summary>
    internal static Text Localised(string name, Transform parent, string id, float size, Color color, bool wrap = false)
    {
        var t = Label(name, parent, "", size, color, Body);
        // Label has just turned wrapping off, so the caller's choice must be applied after it.
        t.Wrap = wrap;
        var lc = t.AddComponent<LanguageComponent>();
        lc.m_id = id;
        lc.m_text = t;
        // Fills in the text, which was created empty; the id and the target text have to be
        // assigned before this call.
        lc.Set();
        return t;
    }

    internal static Button PillButton(string name, Transform parent, Swatch color, string textId, Vector2 size, Vector2 offset)
    {
        var b = Ui.Button(name, parent, G2Art.Button(color), Color.White).At(Ui.Center, size, offset);
        var label = Localised("Label", b.Transform, textId, 30, Color.White);
        // The lower margin is 10 larger than the upper one, which lifts the caption 5 units above
        // the button's middle.
        label.Fill(16, 4, 16, 14);
        label.ShadowColor = color.Dark.WithAlpha(0.8f);
        return b;
    }

    /// <summary>
    /// Used both as the template of a board cell and directly by BuildNewNumber. The 106 square
    /// leaves a gap of 4 between neighbours in cells of 110.
    /// </summary>
    internal static SceneObject BuildBlock(Transform? parent)
    {
        var root = Ui.Node("G00201", parent);
        root.RequiredRect.SizeDelta = new Vector2(106, 106);
        // Off until the block has its pictures, text and colours, so that G2Block does not start
        // without them.
        root.SetActive(false);
        var block = root.AddComponent<G2Block>();
        // Made before the tile and so drawn behind it; of its 150 units a halo of 22 shows on each
        // side of the 106 tile.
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
        // The entries are added to the block's own list, so a change to that list leaves
        // G2Art.NumberColors as it is.
        block.colors.AddRange(G2Art.NumberColors);
        root.SetActive(true);
        return root;
    }

    /// <summary>The revive dialog's number holder of game 2 gets a column cell showing the highest number.</summary>
    public static void DressFinish(SceneObject holder, int number)
    {
        // A block already in the holder is reused, so a repeated call updates the number instead
        // of stacking a second cell.
        var block = holder.GetComponentInChildren<G2Block>();
        if (block == null)
        {
            var obj = Templates.Instantiate(Block, holder.Transform);
            block = obj?.GetComponent<G2Block>();
            // Without a block template the holder is left as it was.
            if (block == null) return;
        }
        block.Init(number, -1);
        block.SceneObject.Name = "prefab_max";
        // Position and scale are set for a found block too, so both ways end in the same layout.
        block.Transform.LocalPosition = Vector3.Zero;
        block.Transform.LocalScale = new Vector3(1.15f);
        block.RemoveClick();
    }

    /// <summary>
    /// Fills its parent with a dim that lets presses through, and shows an enlarged block between
    /// the title and the burst of light.
    /// </summary>
    static SceneObject BuildNewNumber(Transform? parent)
    {
        var root = Ui.Node("G00204", parent).Fill();
        var dim = Ui.Image("dim", root.Transform, null, new Color(0.01f, 0.04f, 0.12f, 0.45f)).Fill();
        dim.RaycastTarget = false;
        var burst = Ui.Image("burst", root.Transform, G2Art.Glow(), Color.Hex("#FFE27A").WithAlpha(0.8f)).At(Ui.Center, new Vector2(380, 380), new Vector2(0, -20));
        burst.RaycastTarget = false;
        // Runs once; OutBack carries the scale a little past 1.15 before it settles.
        burst.Transform.ScaleTo(1.15f, 0.3f).SetEase(Ease.OutBack);
        var title = Localised("title", root.Transform, "TXT_NO_10142", 46, Color.White);
        title.At(Ui.Center, new Vector2(440, 70), new Vector2(0, -190));
        title.ShadowColor = new Color(0.02f, 0.08f, 0.25f, 0.7f);
        title.ShadowOffset = new Vector2(0, 4);
        // The returned block is already active. At 1.7 it is about 180 across and, at the same −20
        // offset as the burst, sits in the middle of its 380; its top edge near −110 stays clear
        // of the title, which ends at −155.
        var block = BuildBlock(root.Transform);
        block.Name = "prefab_max";
        block.Transform.LocalScale = new Vector3(1.7f);
        block.RequiredRect.AnchoredPosition = new Vector2(0, -20);
        return root;
    }

    /// <summary>
    /// Creates the panel with its G2UIManager, then fills that component's fields and binds the
    /// buttons to its handlers while the panel is off.
    /// </summary>
    static SceneObject BuildResult(Transform? parent)
    {
        var panel = Ui.Image("G00203", parent, G2Art.Panel()).At(Ui.Center, new Vector2(480, 640));
        panel.SceneObject.SetActive(false);
        var result = panel.AddComponent<G2UIManager>();
        var ribbon = Ui.Image("ribbon", panel.Transform, G2Art.Button(Palette.Blue), Color.White).At(Ui.Top, new Vector2(340, 86), new Vector2(0, -34), new Vector2(0.5f, 0));
        ribbon.RaycastTarget = false;
        var title = Localised("title", ribbon.Transform, "TXT_NO_10014", 34, Color.White);
        title.Fill(20, 4, 20, 14);
        title.ShadowColor = Palette.Blue.Dark;

        var scoreCaption = Localised("scoreCaption", panel.Transform, "TXT_NO_10001", 26, Ink.WithAlpha(0.7f));
        scoreCaption.At(Ui.Top, new Vector2(300, 32), new Vector2(0, 74), new Vector2(0.5f, 0));
        var score = Label("m_txt_score_value", panel.Transform, "0", 76, Color.Hex("#1F6FD1"));
        score.At(Ui.Top, new Vector2(400, 90), new Vector2(0, 106), new Vector2(0.5f, 0));
        result.m_txt_score_value = score;

        var recordPill = Ui.Image("record", panel.Transform, G2Art.Pill(), Color.Hex("#E6F1FF")).At(Ui.Top, new Vector2(300, 54), new Vector2(0, 206), new Vector2(0.5f, 0));
        recordPill.RaycastTarget = false;
        Ui.Image("trophy", recordPill.Transform, G2Art.Icon(IconKind.Trophy)).At(Ui.Left, new Vector2(44, 44), new Vector2(12, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var recordCaption = Localised("caption", recordPill.Transform, "TXT_NO_10002", 22, Ink.WithAlpha(0.7f));
        recordCaption.At(Ui.Left, new Vector2(100, 40), new Vector2(62, 0), new Vector2(0, 0.5f));
        var record = Label("m_txt_record_value", recordPill.Transform, "0", 30, Ink);
        record.At(Ui.Right, new Vector2(120, 40), new Vector2(-18, 0), new Vector2(1, 0.5f));
        result.m_txt_record_value = record;

        var video = PillButton("AdsButton", panel.Transform, Palette.Green, "TXT_NO_10012", new Vector2(360, 96), new Vector2(0, 44));
        // Finds the caption by the name PillButton gives it. The left margin grows to 70 because
        // the icon takes the space from 22 to 66; the icon's −5 offset matches the lift of the
        // caption.
        video.Transform.Find("Label")!.SceneObject.RequiredRect.Stretch(70, 4, 16, 14);
        Ui.Image("icon", video.Transform, G2Art.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(44, 44), new Vector2(22, -5), new Vector2(0, 0.5f)).RaycastTarget = false;
        video.OnClick.AddListener(result.OnClickAds);

        // Shares a row with the home button: this one spans −60 to 176 and home −172 to −88, which
        // leaves 28 between them.
        var again = PillButton("AgainButton", panel.Transform, Palette.Blue, "TXT_NO_10011", new Vector2(236, 84), new Vector2(58, 150));
        again.OnClick.AddListener(result.OnClickAgain);
        result.m_btn_again = again;
        var home = Ui.Button("HomeButton", panel.Transform, G2Art.RoundButton(Palette.Amber), Color.White).At(Ui.Center, new Vector2(84, 84), new Vector2(-130, 146));
        Ui.Image("icon", home.Transform, G2Art.Icon(IconKind.Back)).At(Ui.Center, new Vector2(36, 36), new Vector2(0, -3)).RaycastTarget = false;
        home.OnClick.AddListener(result.OnClickHome);
        result.m_btn_main = home;
        // Anchored by its own top right corner and moved 14 out and up, so it overhangs the
        // panel's corner.
        var rate = Ui.Button("RateButton", panel.Transform, G2Art.RoundButton(Palette.Violet), Color.White).At(Ui.TopRight, new Vector2(64, 64), new Vector2(14, -14), new Vector2(1, 0));
        Ui.Image("icon", rate.Transform, G2Art.Icon(IconKind.Star)).At(Ui.Center, new Vector2(30, 30), new Vector2(0, -2)).RaycastTarget = false;
        rate.OnClick.AddListener(result.OnClickRate);

        // The tips carousel along the bottom edge.
        var tips = Ui.Node("tips", panel.Transform).At(Ui.Bottom, new Vector2(440, 70), new Vector2(0, -16), new Vector2(0.5f, 1));
        // Made before the dots, so it glows behind the one it marks.
        var circle = Ui.Image("m_img_circle", tips.Transform, G2Art.Glow(), Color.Hex("#4FA8FF")).At(Ui.Center, new Vector2(22, 22));
        circle.RaycastTarget = false;
        circle.SceneObject.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            // Dots stand at −26, 0 and 26. They share the circle's parent, which is why
            // G2UIManager can copy a dot's local position straight to the circle.
            var dot = Ui.Node("tip" + i, tips.Transform).At(Ui.Center, new Vector2(10, 10), new Vector2((i - 1) * 26, 24));
            result.m_tips_component.Add(dot.Transform);
            Ui.Image("dot", dot.Transform, G2Art.Glow(), Ink.WithAlpha(0.3f)).At(Ui.Center, new Vector2(12, 12)).RaycastTarget = false;
        }
        var tipText = Localised("m_txt_tips", tips.Transform, "TXT_NO_10151", 20, Ink.WithAlpha(0.75f), wrap: true);
        tipText.At(Ui.Center, new Vector2(430, 44), new Vector2(0, -10));
        result.m_txt_tips = tipText.GetComponent<LanguageComponent>();
        result.m_img_circle = circle;
        // One text id for each dot, in the same order; the first is also the id the tip text
        // starts with.
        result.m_tips_content.AddRange(new[] { "TXT_NO_10151", "TXT_NO_10153", "TXT_NO_50035" });

        // Must follow the carousel's setup: enabling runs OnEnabled, which starts the tips only if
        // circle, dots and text are there and does not try again on a later enable.
        panel.SceneObject.SetActive(true);
        return panel.SceneObject;
    }
}
