/*
 * Builds in code the object trees that Templates.Instantiate hands out for the mask, the toast and
 * the dialogs registered here. Register ties each template key to a builder and has to run before
 * one of those keys is instantiated. A dialog builder opens a root with PuzzleUi.DialogRoot, adds
 * the component that drives the dialog, stores the widgets it creates in that component's fields,
 * connects the clicks and returns the root through PuzzleUi.Finish. The mask and the toast are
 * single images and skip the dialog root. Positions count downwards from their anchor, so a larger
 * y sits lower.
 */
using System.Numerics;
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>Layouts of the modal layer's templates: the mask, the toast and the small dialogs.</summary>
public static class DialogTemplates
{
    /// <summary>
    /// Only builders are handed over here, each taking the parent that is supplied when its
    /// template is instantiated. The two confirm keys share BuildConfirm through lambdas that fix
    /// the root's name and the video flag, so a change to that builder reaches both dialogs.
    /// </summary>
    public static void Register()
    {
        Templates.Register(DialogManager.MASK_TEMPLATE, BuildMask);
        Templates.Register(ToastManager.TOAST_TEMPLATE, BuildToast);
        Templates.Register(Utils.CONFIRM, parent => BuildConfirm(parent, "confirm", false));
        Templates.Register(Utils.CONFIRM_VIDEO, parent => BuildConfirm(parent, "confirm02", true));
        Templates.Register(Utils.PAUSE, BuildPause);
        Templates.Register(LevelUp.TEMPLATE, BuildLevelUp);
        Templates.Register(Setting.TEMPLATE, BuildSetting);
        Templates.Register(SettingLanguage.TEMPLATE, BuildLanguage);
        Templates.Register(ADSimulator.TEMPLATE, ADSimulator.Build);
    }

    /// <summary>A full-screen dim that catches every tap behind the dialog; it fades in.</summary>
    static SceneObject BuildMask(Transform parent)
    {
        // The negative insets push the dim 40 units past its parent on all four sides, so its
        // edges stay out of view. The colour starts at alpha 0 because the fade below supplies the
        // visible darkness.
        var dim = Ui.Image("Mask", parent, PuzzleArt.Dim(), new Color(0.04f, 0.02f, 0.16f, 0f)).Fill(-40, -40, -40, -40);
        // Naming the scene object as the tween's target lets a kill aimed at that object stop the
        // fade.
        dim.FadeTo(0.66f, 0.2f).SetEase(Ease.OutQuad).SetTarget(dim.SceneObject);
        return dim.SceneObject;
    }

    /// <summary>
    /// The label starts empty; the Toast component receives the pill and the label so that it can
    /// write the message and change the look of both. The insets leave the text 420 by 56 units
    /// inside the 460 by 64 pill.
    /// </summary>
    static SceneObject BuildToast(Transform parent)
    {
        var pill = Ui.Image("Toast", parent, PuzzleArt.RoundRect(30), new Color(0.08f, 0.05f, 0.22f, 0.88f))
            .At(Ui.Center, new Vector2(460, 64), Vector2.Zero);
        var text = Ui.Label("Text", pill.Transform, "", 24, Color.White);
        text.Fill(20, 4, 20, 4);
        // A long message may shrink from size 24, but not below 12.
        text.BestFitMinSize = 12;
        var toast = pill.AddComponent<Toast>();
        toast.image = pill;
        toast.text = text;
        return pill.SceneObject;
    }

    /// <summary>
    /// Lays out both confirm dialogs. The video form is 60 units taller and moves the text up to
    /// make room for a reward pill: its text box spans 105 to 215 from the top, the pill 218 to
    /// 278, and the buttons begin at 302.
    /// </summary>
    static SceneObject BuildConfirm(Transform parent, string name, bool video)
    {
        var root = PuzzleUi.DialogRoot(name, parent, new Vector2(460, video ? 420 : 360), video ? "TXT_NO_10061" : "TXT_NO_10102");
        var confirm = root.AddComponent<Confirm>();
        var content = PuzzleUi.Local("Content", root.Transform, "TXT_NO_10001", 28, PuzzleArt.Ink);
        content.At(Ui.Center, new Vector2(380, video ? 110 : 150), new Vector2(0, video ? -50 : -10));
        content.BestFitMinSize = 16;
        confirm.m_txt_content = content;
        // Only the video form assigns m_txt_value here; in the plain form this builder leaves it
        // untouched, so code in Confirm that uses it has to allow for that.
        if (video)
        {
            var reward = Ui.Image("Reward", root.Transform, PuzzleArt.Counter()).At(Ui.Center, new Vector2(170, 60), new Vector2(0, 38));
            Ui.Image("Gem", reward.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(56, 56), new Vector2(8, 0), new Vector2(0, 0.5f));
            confirm.m_txt_value = PuzzleUi.Label("Value", reward.Transform, "0", 30, Color.White, TextAlign.MiddleLeft)
                .At(Ui.Left, new Vector2(90, 50), new Vector2(68, 0), new Vector2(0, 0.5f));
        }
        var bottom = new Vector2(0, -34);
        // All four buttons are created in both forms, and their places overlap: this one covers x
        // -110 to 110, across OK (10 to 190) and Cancel (-190 to -10), while the video button
        // covers 0 to 200, on top of OK. Which of them show has to be chosen after the build.
        confirm.m_btn_confirm = PuzzleUi.Button("ConfirmButton", root.Transform, Palette.Green, "TXT_NO_10008", Ui.Bottom, new Vector2(220, 84), bottom);
        confirm.m_btn_ok = PuzzleUi.Button("OkButton", root.Transform, Palette.Green, "TXT_NO_10008", Ui.Bottom, new Vector2(180, 84), new Vector2(100, -34));
        confirm.m_btn_cancel = PuzzleUi.Button("CancelButton", root.Transform, PuzzleArt.Grey, "TXT_NO_10009", Ui.Bottom, new Vector2(180, 84), new Vector2(-100, -34));
        confirm.m_btn_vedio = PuzzleUi.Button("VideoButton", root.Transform, Palette.Amber, "TXT_NO_10020", Ui.Bottom, new Vector2(200, 84), new Vector2(100, -34));
        // With the pivot on the lower edge, the offset of -34 keeps the bottom of each button 34
        // units above the dialog's bottom, whatever the button's height.
        foreach (var b in new[] { confirm.m_btn_confirm, confirm.m_btn_ok, confirm.m_btn_cancel, confirm.m_btn_vedio })
            b.RectTransform.Pivot = new Vector2(0.5f, 1);
        var icon = Ui.Image("VideoIcon", confirm.m_btn_vedio.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(40, 40), new Vector2(14, -4), new Vector2(0, 0.5f));
        // Taps on the icon pass through to the button beneath it.
        icon.RaycastTarget = false;
        // The icon covers x 14 to 54, so the caption's left inset of 56 keeps the two apart. The
        // lookup relies on PuzzleUi.Button naming its caption child "Label".
        confirm.m_btn_vedio.Transform.Find("Label").SceneObject.RectTransform.Stretch(56, 6, 14, 14);
        // The three accepting buttons share one handler, which therefore gets no hint of which one
        // was pressed.
        confirm.m_btn_confirm.OnClick.AddListener(confirm.OnClickOk);
        confirm.m_btn_ok.OnClick.AddListener(confirm.OnClickOk);
        confirm.m_btn_vedio.OnClick.AddListener(confirm.OnClickOk);
        confirm.m_btn_cancel.OnClick.AddListener(confirm.OnClickCancel);
        return PuzzleUi.Finish(root);
    }

    static SceneObject BuildPause(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("pause", parent, new Vector2(440, 560), "TXT_NO_10003");
        var pause = root.AddComponent<Pause>();
        // The title is made by DialogRoot, so it is fetched by path; renaming "TitleRibbon" or
        // "Title" there breaks this line.
        pause.m_lb_title = root.Transform.Find("TitleRibbon/Title").SceneObject.GetComponent<Text>();
        pause.m_lb_score = PuzzleUi.Local("ScoreLabel", root.Transform, "TXT_NO_10001", 26, PuzzleArt.InkSoft)
            .At(Ui.Top, new Vector2(360, 40), new Vector2(0, 86), new Vector2(0.5f, 0));
        var pill = Ui.Image("ScorePill", root.Transform, PuzzleArt.RoundRect(28), Color.Hex("#EEEAFF")).At(Ui.Top, new Vector2(300, 76), new Vector2(0, 130), new Vector2(0.5f, 0));
        pause.m_lb_score_value = PuzzleUi.Label("ScoreValue", pill.Transform, "0", 44, PuzzleArt.Ink).Fill(10, 4, 10, 4);
        pause.m_btn_continue = PuzzleUi.Button("ContinueButton", root.Transform, Palette.Green, "TXT_NO_10006", Ui.Top, new Vector2(300, 84), new Vector2(0, 234));
        pause.m_btn_refresh = PuzzleUi.Button("RefreshButton", root.Transform, Palette.Blue, "TXT_NO_10005", Ui.Top, new Vector2(300, 84), new Vector2(0, 330));
        pause.m_btn_home = PuzzleUi.Button("HomeButton", root.Transform, Palette.Amber, "TXT_NO_10004", Ui.Top, new Vector2(300, 84), new Vector2(0, 426));
        // A pivot on the upper edge makes the y offsets top edges: the buttons span 234 to 318,
        // 330 to 414 and 426 to 510, with gaps of 12, and end 50 above the bottom of the 560-unit
        // dialog. A taller button needs the ones below it moved.
        foreach (var b in new[] { pause.m_btn_continue, pause.m_btn_refresh, pause.m_btn_home }) b.RectTransform.Pivot = new Vector2(0.5f, 0);
        pause.m_btn_home.OnClick.AddListener(pause.OnClickHome);
        pause.m_btn_refresh.OnClick.AddListener(pause.OnClickRefresh);
        pause.m_btn_continue.OnClick.AddListener(pause.OnClickContinue);
        return PuzzleUi.Finish(root);
    }

    static SceneObject BuildLevelUp(Transform parent)
    {
        // Tall enough that the reward pill sits clear above the OK button.
        var root = PuzzleUi.DialogRoot("LevelUp", parent, new Vector2(440, 540), "TXT_NO_10081");
        var levelUp = root.AddComponent<LevelUp>();
        // Created before the star so that it is drawn behind it.
        var glow = Ui.Image("Glow", root.Transform, PuzzleArt.Halo()).At(Ui.Center, new Vector2(300, 300), new Vector2(0, -50));
        glow.RaycastTarget = false;
        levelUp.m_img_cirlce = glow;
        Ui.Image("Star", root.Transform, PuzzleArt.Star()).At(Ui.Center, new Vector2(150, 150), new Vector2(0, -60));
        levelUp.m_txt_lv_value = PuzzleUi.Label("LevelValue", root.Transform, "Level 1", 40, PuzzleArt.Ink).At(Ui.Center, new Vector2(360, 56), new Vector2(0, 38));
        var reward = Ui.Image("Reward", root.Transform, PuzzleArt.Counter()).At(Ui.Center, new Vector2(170, 58), new Vector2(0, 100));
        Ui.Image("Gem", reward.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(54, 54), new Vector2(8, 0), new Vector2(0, 0.5f));
        levelUp.m_txt_awards = PuzzleUi.Label("Awards", reward.Transform, "+0", 30, Color.White, TextAlign.MiddleLeft)
            .At(Ui.Left, new Vector2(90, 50), new Vector2(66, 0), new Vector2(0, 0.5f));
        var ok = PuzzleUi.Button("OkButton", root.Transform, Palette.Green, "TXT_NO_10008", Ui.Bottom, new Vector2(240, 84), new Vector2(0, -30));
        // The button's lower edge is held 30 units above the dialog's bottom, so it spans 426 to
        // 510 of the 540 units; the reward pill ends at 399.
        ok.RectTransform.Pivot = new Vector2(0.5f, 1);
        ok.OnClick.AddListener(levelUp.OnClickOK);
        return PuzzleUi.Finish(root);
    }

    static SceneObject BuildSetting(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("setting", parent, new Vector2(460, 600), "TXT_NO_10026");
        var setting = root.AddComponent<Setting>();
        // Setting holds both switch sprites so that it can swap the image of a row when its state
        // changes.
        setting.m_asset_switch_on = PuzzleArt.SwitchOn();
        setting.m_asset_switch_off = PuzzleArt.SwitchOff();
        (setting.m_img_music_switch, setting.m_txt_music_state) = SwitchRow(root.Transform, "Music", "TXT_NO_10041", IconKind.MusicNote, 100, setting.OnClickMusicBtn);
        (setting.m_img_effect_switch, setting.m_txt_effect_state) = SwitchRow(root.Transform, "Effect", "TXT_NO_10042", IconKind.SpeakerOn, 200, setting.OnClickEffectBtn);
        var language = PuzzleUi.Button("LanguageButton", root.Transform, Palette.Blue, "TXT_NO_10043", Ui.Top, new Vector2(340, 84), new Vector2(0, 314));
        language.RectTransform.Pivot = new Vector2(0.5f, 0);
        language.OnClick.AddListener(setting.OnClickLanguage);
        var contact = PuzzleUi.Button("MailButton", root.Transform, PuzzleArt.Grey, "TXT_NO_10044", Ui.Top, new Vector2(340, 76), new Vector2(0, 404));
        contact.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Mail and store go straight to PuzzleLinks; the Setting component takes no part in these
        // two clicks.
        contact.OnClick.AddListener(PuzzleLinks.OpenMail);
        var rate = PuzzleUi.Button("RateButton", root.Transform, Palette.Amber, "TXT_NO_10016", Ui.Top, new Vector2(340, 76), new Vector2(0, 488));
        rate.RectTransform.Pivot = new Vector2(0.5f, 0);
        rate.OnClick.AddListener(PuzzleLinks.OpenStore);
        PuzzleUi.CloseButton(root.Transform).OnClick.AddListener(setting.OnClickClose);
        return PuzzleUi.Finish(root);
    }

    /// <summary>
    /// Builds one sound row and returns the switch's image and state text, the two parts that
    /// change later. The y value is the row's top edge: at 100 and 200, rows 84 high leave a gap of
    /// 16. A row is always built showing "ON", so the caller's component has to apply the real
    /// state.
    /// </summary>
    static (Image, Text) SwitchRow(Transform parent, string name, string id, IconKind icon, float y, Action onClick)
    {
        var row = Ui.Image(name + "Row", parent, PuzzleArt.RoundRect(24), Color.Hex("#EEEAFF")).At(Ui.Top, new Vector2(380, 84), new Vector2(0, y), new Vector2(0.5f, 0));
        var badge = Ui.Image("Icon", row.Transform, PuzzleArt.Round(Palette.Violet)).At(Ui.Left, new Vector2(64, 64), new Vector2(12, 0), new Vector2(0, 0.5f));
        Ui.Image("Glyph", badge.Transform, PuzzleArt.Icon(icon)).At(Ui.Center, new Vector2(32, 32), new Vector2(0, -3));
        var label = PuzzleUi.Local("Label", row.Transform, id, 28, PuzzleArt.Ink, TextAlign.MiddleLeft).At(Ui.Left, new Vector2(170, 60), new Vector2(88, 0), new Vector2(0, 0.5f));
        // Keeps a long translation on one line instead of breaking it inside the row.
        label.Wrap = false;
        var button = Ui.Button(name + "Switch", row.Transform, PuzzleArt.SwitchOn(), Color.White).At(Ui.Right, new Vector2(112, 64), new Vector2(-12, 0), new Vector2(1, 0.5f));
        var state = PuzzleUi.Label("State", button.Transform, "ON", 24, Color.White).Fill(8, 4, 8, 12);
        button.OnClick.AddListener(onClick);
        return (button.GetComponent<Image>(), state);
    }

    /// <summary>
    /// The order here is the order of the rows and of the toggles in SettingLanguage, so moving an
    /// entry changes which index its language has.
    /// </summary>
    static readonly string[] LanguageNames = { "TXT_NO_10051", "TXT_NO_10052", "TXT_NO_10053", "TXT_NO_10054", "TXT_NO_10055", "TXT_NO_10056", "TXT_NO_10057" };

    /// <summary>
    /// Makes one row per entry of LanguageNames. Rows are 72 high and 84 apart, starting at 90, so
    /// the seventh (i = 6) spans 594 to 666 of the 720 units; an eighth would end at 750 and needs
    /// a taller dialog.
    /// </summary>
    static SceneObject BuildLanguage(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("setting_language", parent, new Vector2(460, 720), "TXT_NO_10043");
        var choice = root.AddComponent<SettingLanguage>();
        for (int i = 0; i < LanguageNames.Length; i++)
        {
            var row = Ui.Image("Language" + i, root.Transform, PuzzleArt.RoundRect(24), Color.Hex("#EEEAFF"))
                .At(Ui.Top, new Vector2(360, 72), new Vector2(0, 90 + i * 84), new Vector2(0.5f, 0));
            var toggle = row.AddComponent<Toggle>();
            var check = Ui.Image("Checked", row.Transform, PuzzleArt.Button(Palette.Green), Color.White).Fill(0, 0, 0, 0);
            // The check covers the whole row, so it must let taps through to the row that carries
            // the Toggle.
            check.RaycastTarget = false;
            var tick = Ui.Image("Tick", check.Transform, PuzzleArt.Icon(IconKind.Check)).At(Ui.Right, new Vector2(36, 36), new Vector2(-22, -4), new Vector2(1, 0.5f));
            tick.RaycastTarget = false;
            // The toggle shows or hides this image with its state, and the tick goes with it as
            // its child.
            toggle.Graphic = check;
            // Each language names itself, so the row reads the same in every language.
            var name = PuzzleUi.Label("Name", row.Transform, "", 28, PuzzleArt.Ink).Fill(60, 4, 60, 10);
            name.Font = Fonts.Load("font/font_common");
            // The text is looked up once, during the build, and the label gets no text id of its
            // own.
            name.Value = Kalvora.Puzzle.Core.Language.GetInstance().GetText(LanguageNames[i]);
            // The name is drawn over the green check when the row is selected and over the pale
            // row otherwise, so its colour follows the toggle: white on green, ink on pale.
            var follow = name.AddComponent<ToggleTint>();
            follow.m_toggle = toggle;
            follow.m_on = Color.White;
            follow.m_off = PuzzleArt.Ink;
            choice.m_toggles.Add(toggle);
        }
        PuzzleUi.CloseButton(root.Transform).OnClick.AddListener(choice.OnClickClose);
        return PuzzleUi.Finish(root);
    }
}
