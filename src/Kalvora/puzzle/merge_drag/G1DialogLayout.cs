/*
 * Builds the two end-of-game dialogs in code and wires them to their components, Finish and
 * G1UIManager. Both builders take the same path: make a panel, switch it off, add the component,
 * create the children while filling its fields and click listeners, then switch the panel on and
 * return it. Offsets count from the anchor with y pointing down, so negative values move up. Later
 * siblings are drawn over earlier ones, which makes the order of creation matter.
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

/// <summary>Layouts of the end-of-game dialogs, the pause menu and the confirmation dialog.</summary>
public static class G1DialogLayout
{
    static readonly Color Ink = G1Art.Ink;

    static Image Panel(string name, Transform? parent, Vector2 size) => Ui.Image(name, parent, G1Art.Panel()).At(Ui.Center, size);

    static Image Ribbon(Transform panel, string textId, Swatch color)
    {
        // Starts 34 units above the panel's top edge and, being 86 high, reaches 52 units into it;
        // content below has to start lower than that, as the captions at 70 and 74 do.
        var ribbon = Ui.Image("ribbon", panel, G1Art.Button(color), Color.White).At(Ui.Top, new Vector2(340, 86), new Vector2(0, -34), new Vector2(0.5f, 0));
        // Decorations do not take pointer hits, so a click on one reaches whatever lies behind it.
        ribbon.RaycastTarget = false;
        var title = G1Templates.Localised("title", ribbon.Transform, textId, 34, Color.White);
        title.Fill(20, 4, 20, 14);
        title.ShadowColor = color.Dark;
        return ribbon;
    }

    public static SceneObject BuildFinish(Transform? parent)
    {
        var panel = Panel("finish", parent, new Vector2(470, 560));
        // Off while it is being built, so the component is not enabled before its fields are
        // filled.
        panel.SceneObject.SetActive(false);
        var finish = panel.AddComponent<Finish>();
        Ribbon(panel.Transform, "TXT_NO_10111", Palette.Violet);

        var best = G1Templates.Localised("caption", panel.Transform, "TXT_NO_10002", 24, G1Art.Ink.WithAlpha(0.7f));
        best.At(Ui.Top, new Vector2(300, 30), new Vector2(0, 70), new Vector2(0.5f, 0));
        var holder = Ui.Node("holder", panel.Transform).At(Ui.Center, new Vector2(140, 140), new Vector2(0, -70));
        var burst = Ui.Image("burst", holder.Transform, G1Art.Decoration(3), Color.Hex("#FFD65C")).At(Ui.Center, new Vector2(230, 230));
        burst.RaycastTarget = false;
        // Linear easing keeps the speed even where one 8 s turn passes into the next.
        burst.Transform.RotateLocalTo(new Vector3(0, 0, 360), 8f).SetEase(Ease.Linear).SetLoops(-1);
        var block = Templates.Instantiate(G1Templates.Block, holder.Transform)!;
        // G1Block.Init sets the scale back to 1, so code that calls it on this block loses the
        // 1.1; setNum leaves the scale alone.
        block.Transform.LocalScale = new Vector3(1.1f);
        finish.m_g00101 = block.GetComponent<G1Block>();
        var column = Ui.Node("g00201", holder.Transform).At(Ui.Center, new Vector2(120, 120));
        // Shares the holder's centre with the block and starts hidden, so the block is what shows
        // first.
        column.SetActive(false);
        finish.m_g00201 = column;

        var track = Ui.Image("track", panel.Transform, Art.ProgressTrack()).At(Ui.Center, new Vector2(360, 30), new Vector2(0, 54));
        track.RaycastTarget = false;
        var fill = Ui.Image("m_progress", track.Transform, Art.ProgressFill(Palette.Amber)).Fill(4, 3, 4, 3);
        // A filled image is cut off along its width, so progress can be shown by the fill amount
        // while the rect keeps its inset in the track.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        finish.m_progress = fill;

        var video = G1Templates.PillButton("m_btn_continue", panel.Transform, Palette.Green, "TXT_NO_10012", new Vector2(320, 96), new Vector2(0, 144));
        Ui.Image("icon", video.Transform, G1Art.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(46, 46), new Vector2(22, -5), new Vector2(0, 0.5f)).RaycastTarget = false;
        video.OnClick.AddListener(finish.OnClickAds);
        finish.m_btn_continue = video.SceneObject;

        // Has the same place and size as m_btn_continue and covers it while both are active.
        // Finish gets both objects, so it can switch between them.
        var coins = G1Templates.PillButton("m_btn_coins", panel.Transform, Palette.Green, "TXT_NO_10012", new Vector2(320, 96), new Vector2(0, 144));
        // Relies on PillButton naming its text child "Label". The text is then narrowed to make
        // room for the price pill on the right.
        var label = coins.Transform.Find("Label")!.SceneObject.RequiredRect;
        label.Stretch(16, 4, 110, 14);
        var price = Ui.Image("price", coins.Transform, G1Art.Pill(), new Color(0, 0, 0, 0.22f)).At(Ui.Right, new Vector2(104, 50), new Vector2(-16, -5), new Vector2(1, 0.5f));
        price.RaycastTarget = false;
        Ui.Image("gem", price.Transform, G1Art.Icon(IconKind.Gem)).At(Ui.Left, new Vector2(36, 36), new Vector2(4, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        // Read from the constant once, when the dialog is built; later changes need a write to
        // this label.
        G1Templates.Label("txt", price.Transform, Constant.CONSATNT_RELIFE.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, Color.White)
            .At(Ui.Right, new Vector2(60, 40), new Vector2(-8, 0), new Vector2(1, 0.5f));
        coins.OnClick.AddListener(finish.OnClickCoin);
        finish.m_btn_coins = coins.SceneObject;

        // No sprite and a clear colour: only the text is visible, yet the whole 260 by 56 area
        // takes the click.
        var no = Ui.Button("m_btn_no", panel.Transform, null, Color.Clear).At(Ui.Bottom, new Vector2(260, 56), new Vector2(0, -30), new Vector2(0.5f, 1));
        var noText = G1Templates.Localised("Label", no.Transform, "TXT_NO_10013", 26, G1Art.Ink.WithAlpha(0.65f));
        noText.Fill();
        no.OnClick.AddListener(finish.OnClickAgain);
        finish.m_btn_no = no.SceneObject;

        // Last step, once every field and listener is in place.
        panel.SceneObject.SetActive(true);
        return panel.SceneObject;
    }

    public static SceneObject BuildResult(Transform? parent)
    {
        var panel = Panel("G00102", parent, new Vector2(480, 700));
        // Off until the end, for the same reason as in BuildFinish.
        panel.SceneObject.SetActive(false);
        var result = panel.AddComponent<G1UIManager>();
        Ribbon(panel.Transform, "TXT_NO_10014", Palette.Red);

        var scoreCaption = G1Templates.Localised("scoreCaption", panel.Transform, "TXT_NO_10001", 26, Ink.WithAlpha(0.7f));
        scoreCaption.At(Ui.Top, new Vector2(300, 32), new Vector2(0, 74), new Vector2(0.5f, 0));
        var score = G1Templates.Label("m_txt_score_value", panel.Transform, "0", 76, Color.Hex("#5E35C9"));
        score.At(Ui.Top, new Vector2(400, 90), new Vector2(0, 106), new Vector2(0.5f, 0));
        result.m_txt_score_value = score;

        var recordPill = Ui.Image("record", panel.Transform, G1Art.Pill(), Color.Hex("#EFE8FF")).At(Ui.Top, new Vector2(300, 54), new Vector2(0, 206), new Vector2(0.5f, 0));
        recordPill.RaycastTarget = false;
        Ui.Image("trophy", recordPill.Transform, G1Art.Icon(IconKind.Trophy)).At(Ui.Left, new Vector2(44, 44), new Vector2(12, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var recordCaption = G1Templates.Localised("caption", recordPill.Transform, "TXT_NO_10002", 22, Ink.WithAlpha(0.7f));
        recordCaption.At(Ui.Left, new Vector2(100, 40), new Vector2(62, 0), new Vector2(0, 0.5f));
        var record = G1Templates.Label("m_txt_record_value", recordPill.Transform, "0", 30, Ink);
        record.At(Ui.Right, new Vector2(120, 40), new Vector2(-18, 0), new Vector2(1, 0.5f));
        result.m_txt_record_value = record;

        // The rows below the centre are packed tightly: this button covers y from -18 to 78, the
        // video button 85 to 175, the again button 192 to 276, and the tips strip starts at 276.
        // Making one of them taller means moving its neighbours.
        var revive = G1Templates.PillButton("DiamondButton", panel.Transform, Palette.Green, "TXT_NO_10012", new Vector2(360, 96), new Vector2(0, 30));
        revive.Transform.Find("Label")!.SceneObject.RequiredRect.Stretch(16, 4, 130, 14);
        var price = Ui.Image("price", revive.Transform, G1Art.Pill(), new Color(0, 0, 0, 0.22f)).At(Ui.Right, new Vector2(124, 50), new Vector2(-16, -5), new Vector2(1, 0.5f));
        price.RaycastTarget = false;
        Ui.Image("gem", price.Transform, G1Art.Icon(IconKind.Gem)).At(Ui.Left, new Vector2(36, 36), new Vector2(4, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var need = G1Templates.Label("m_txt_needGEM", price.Transform, "100", 26, Color.White);
        need.At(Ui.Right, new Vector2(80, 40), new Vector2(-8, 0), new Vector2(1, 0.5f));
        // Handed over as a field, so G1UIManager can write the price; in the finish dialog the
        // price label is not passed on.
        result.m_txt_needGEM = need;
        revive.OnClick.AddListener(result.OnClickDiamond);

        var video = G1Templates.PillButton("AdsButton", panel.Transform, Palette.Blue, "TXT_NO_10020", new Vector2(360, 90), new Vector2(0, 130));
        Ui.Image("icon", video.Transform, G1Art.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(44, 44), new Vector2(22, -5), new Vector2(0, 0.5f)).RaycastTarget = false;
        video.OnClick.AddListener(result.OnClickAds);

        var again = G1Templates.PillButton("AgainButton", panel.Transform, Palette.Violet, "TXT_NO_10011", new Vector2(236, 84), new Vector2(58, 234));
        again.OnClick.AddListener(result.OnClickAgain);
        var home = Ui.Button("HomeButton", panel.Transform, G1Art.RoundButton(Palette.Amber), Color.White).At(Ui.Center, new Vector2(84, 84), new Vector2(-130, 230));
        Ui.Image("icon", home.Transform, G1Art.Icon(IconKind.Back)).At(Ui.Center, new Vector2(36, 36), new Vector2(0, -3)).RaycastTarget = false;
        home.OnClick.AddListener(result.OnClickHome);
        // Hangs 14 units over the panel's top right corner on both sides.
        var share = Ui.Button("ShareButton", panel.Transform, G1Art.RoundButton(Palette.Blue), Color.White).At(Ui.TopRight, new Vector2(64, 64), new Vector2(14, -14), new Vector2(1, 0));
        Ui.Image("icon", share.Transform, G1Art.Icon(IconKind.Star)).At(Ui.Center, new Vector2(30, 30), new Vector2(0, -2)).RaycastTarget = false;
        share.OnClick.AddListener(result.OnClickShare);

        // The tips carousel along the bottom edge.
        var tips = Ui.Node("tips", panel.Transform).At(Ui.Bottom, new Vector2(440, 60), new Vector2(0, -14), new Vector2(0.5f, 1));
        // Created before the dots, so it is drawn behind them; it starts hidden.
        var circle = Ui.Image("m_img_circle", tips.Transform, G1Art.Spark(), Color.Hex("#FFD65C")).At(Ui.Center, new Vector2(18, 18));
        circle.RaycastTarget = false;
        circle.SceneObject.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            // Places the dots at x = -26, 0 and 26. The list receives the plain node, and the
            // visible dot is its child.
            var dot = Ui.Node("tip" + i, tips.Transform).At(Ui.Center, new Vector2(10, 10), new Vector2((i - 1) * 26, 22));
            result.m_tips_component.Add(dot.Transform);
            Ui.Image("dot", dot.Transform, G1Art.Spark(), Ink.WithAlpha(0.25f)).At(Ui.Center, new Vector2(10, 10)).RaycastTarget = false;
        }
        var tipText = G1Templates.Localised("m_txt_tips", tips.Transform, "TXT_NO_10151", 20, Ink.WithAlpha(0.75f));
        tipText.At(Ui.Center, new Vector2(430, 30), new Vector2(0, -8));
        // The component that sets text by id is passed on, not the label, so tips can be changed
        // by their ids.
        result.m_txt_tips = tipText.GetComponent<LanguageComponent>();
        result.m_img_circle = circle;
        // One id for each of the three dots, from left to right; the first is also the text shown
        // at the start. Change the loop count and this list together.
        result.m_tips_content.AddRange(new[] { "TXT_NO_10151", "TXT_NO_10152", "TXT_NO_10153" });

        panel.SceneObject.SetActive(true);
        return panel.SceneObject;
    }
}
