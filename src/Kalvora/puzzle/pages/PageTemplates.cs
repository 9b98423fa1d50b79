/*
 * Builds the five meta pages (daily tasks, achievements, daily login, shop, skins) and two dialogs
 * entirely in code. Register files one builder per template name, and a builder runs when its
 * template is asked for. A page builder makes an inactive root, adds the page component, lays out
 * the pieces, hands the component references to the parts it has to update, and switches the root
 * on last. The dialogs begin with PuzzleUi.DialogRoot and end with PuzzleUi.Finish instead. Many
 * pieces start with the first skin's colours and are also passed to PuzzleTheme, which ties them
 * to the current skin.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// Layouts of the hub's meta pages and their dialogs. Each page sits under the top bar: a header with
/// the return button, the page's title ribbon and the video button, then its rows.
/// </summary>
public static class PageTemplates
{
    /// <summary>
    /// These strings are the keys Register files the page builders under, so whoever asks for a
    /// page must use exactly the same text, spelling included.
    /// </summary>
    public const string TASK = "Prefabs/task";
    public const string ACHIVE = "Prefabs/achive";
    public const string ACTIVITY = "Prefabs/activity";
    public const string SHOP = "Prefabs/shop";
    public const string SKIN = "Prefabs/skin";

    /// <summary>Diamond price per skin, skin 1 first.</summary>
    public static readonly int[] SkinPrices = { 0, 300 };
    /// <summary>
    /// One task row is built per id, in this order. The rows are 134 units apart, so a sixth would
    /// begin at 122 + 5 * 134 = 792.
    /// </summary>
    public static readonly int[] TaskIds = { 100101, 100102, 100103, 100104, 100105 };
    /// <summary>
    /// Text ids by day, with day 1 at index 0. DayTile reads them with day - 1 and the award dialog
    /// receives the same array, so it must keep seven entries in day order.
    /// </summary>
    public static readonly string[] DayNames = { "TXT_NO_30301", "TXT_NO_30302", "TXT_NO_30303", "TXT_NO_30304", "TXT_NO_30305", "TXT_NO_30306", "TXT_NO_30307" };

    /// <summary>Row button colours: in progress, claimable, taken; skin 1 then skin 2.</summary>
    static readonly Color[] ButtonColors = { Palette.Blue.Main, Palette.Green.Main, PuzzleArt.Grey.Main };
    /// <summary>
    /// Keeps the order of ButtonColors, because the row components receive both lists as a pair and
    /// a state has to mean the same position in each.
    /// </summary>
    static readonly Color[] ButtonColors2 = { PuzzleTheme.Coral.Main, PuzzleTheme.Teal.Main, PuzzleTheme.WarmGrey.Main };
    /// <summary>Day tile backgrounds (index 1 open, 2 taken); skin 1 then skin 2.</summary>
    static readonly Color[] DayColors = { Color.Hex("#F4F1FF"), Color.Hex("#EEF0FF"), Color.Hex("#D9D4F2") };
    /// <summary>
    /// Same positions as DayColors. New tiles start with DayColors[1] before Activity, which is
    /// given both lists, has any say.
    /// </summary>
    static readonly Color[] DayColors2 = { Color.Hex("#FFF0E6"), Color.Hex("#FFEBDD"), Color.Hex("#F0D3C8") };

    /// <summary>
    /// Width of a row in layout units. The offsets inside the rows are written for it: in a task
    /// row the text column ends at 120 + 232 = 352 and the button starts at 500 - 14 - 124 = 362.
    /// </summary>
    const float RowWidth = 500;

    /// <summary>
    /// Only stores the builder methods; nothing is built yet. It has to run before any of these
    /// templates is requested. The two dialogs use keys declared by their own components, so those
    /// have to agree with the callers there.
    /// </summary>
    public static void Register()
    {
        Templates.Register(TASK, BuildTask);
        Templates.Register(ACHIVE, BuildAchive);
        Templates.Register(ACTIVITY, BuildActivity);
        Templates.Register(SHOP, BuildShop);
        Templates.Register(SKIN, BuildSkin);
        Templates.Register(Activity.AWARD_TEMPLATE, BuildActivityAward);
        Templates.Register(SkinUnLock.TEMPLATE, BuildSkinBuy);
    }

    // ---- shared pieces ----

    static SceneObject PageRoot(string name, Transform parent)
    {
        // The top inset of 120 keeps the page clear of the top bar. Vertical offsets in the page
        // builders are therefore counted from that edge, not from the top of the screen.
        var page = Ui.Node(name, parent).Fill(0, 120, 0, 0);
        // The root stays off while its builder fills the component's fields and lists, so the
        // component does not become active half filled. The page builders switch it on as their
        // last step.
        page.SetActive(false);
        return page;
    }

    /// <summary>Return button, title ribbon, and the video button with its timer.</summary>
    static void Header(Transform page, PuzzlePage component, string titleId, Swatch ribbonColor)
    {
        var back = PuzzleUi.IconButton("ReturnButton", page, Palette.Blue, IconKind.Back, Ui.TopLeft, 76, new Vector2(16, 6));
        // With the pivot at the top left, the offset (16, 6) places the button's corner rather
        // than its centre.
        back.RectTransform.Pivot = Vector2.Zero;
        PuzzleTheme.Round(back.GetComponent<Image>(), Palette.Blue);
        back.OnClick.AddListener(() =>
        {
            // Without an AudioManager the sound is skipped and the return still happens.
            AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
            component.OnClickReturn();
        });

        var ribbon = Ui.Image("TitleRibbon", page, PuzzleArt.Button(ribbonColor), Color.White)
            .At(Ui.Top, new Vector2(290, 78), new Vector2(0, 6), new Vector2(0.5f, 0));
        // Pictures and captions that only decorate are taken out of pointer hits, so they cannot
        // catch a tap meant for a control.
        ribbon.RaycastTarget = false;
        PuzzleTheme.Button(ribbon, ribbonColor);
        var title = PuzzleUi.Local("Title", ribbon.Transform, titleId, 32, Color.White).Fill(20, 4, 20, 16);
        title.Wrap = false;
        title.ShadowOffset = new Vector2(0, 3);
        SkinComponent.Tint(title, Color.White, Color.White);
        // The shadow takes the dark tone of the ribbon's swatch, so a page that passes another
        // ribbon colour gets a matching shadow.
        title.ShadowColor = ribbonColor.Dark.WithAlpha(0.9f);

        var video = Ui.Button("VideoButton", page, PuzzleArt.Round(Palette.Amber), Color.White)
            .At(Ui.TopRight, new Vector2(76, 76), new Vector2(-22, 0), new Vector2(1, 0));
        var icon = Ui.Image("icon_ads", video.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Center, new Vector2(42, 42), new Vector2(0, -3));
        icon.RaycastTarget = false;
        Ui.Image("Gem", video.Transform, PuzzleArt.Gem()).At(Ui.BottomRight, new Vector2(32, 32), new Vector2(6, 2), new Vector2(1, 1)).RaycastTarget = false;
        // Header needs nothing from a page beyond the PuzzlePage members used here, which is why
        // one method serves the four pages that call it.
        video.OnClick.AddListener(component.OnClickAds);
        var timer = Ui.Image("VideoTimer", page, PuzzleArt.RoundRect(16), PuzzleTheme.Shade[0])
            .At(Ui.TopRight, new Vector2(100, 30), new Vector2(-10, 76), new Vector2(1, 0));
        timer.RaycastTarget = false;
        PuzzleTheme.Tint(timer, PuzzleTheme.Shade);
        var text = PuzzleUi.Label("m_videoTimer", timer.Transform, "10:00", 19, Color.White).Fill(4, 1, 4, 3);
        // The font is read from Language directly, without a null check, so Language must have its
        // instance before a page is built.
        text.Font = Language.GetInstance().GetFont();
        // The component is given the icon inside the button, not the button, so what it does to
        // m_video leaves the button itself in place. The "10:00" in the timer label is only its
        // starting text.
        component.m_video = icon.RectTransform;
        component.m_videoTimer = text;
    }

    /// <summary>
    /// A row: a clear hit area of the given size over a white card that follows the skin's panel colour
    /// (the card's picture reaches past the row by its soft shadow).
    /// </summary>
    static Image RowCard(string name, Transform parent, float height, float y)
    {
        // The row has no picture and a clear colour, and acts as the area that receives taps. Its
        // size is the layout size, which keeps the card's shadow out of the spacing between rows.
        var row = Ui.Image(name, parent, null, Color.Clear).At(Ui.Top, new Vector2(RowWidth, height), new Vector2(0, y), new Vector2(0.5f, 0));
        // Negative insets make the card larger than its row: a row of 500 by 124 gets a card of
        // 544 by 168, the larger share of the extra height at the bottom.
        var card = Ui.Image("Card", row.Transform, PuzzleArt.WhiteCard()).Fill(-22, -16, -22, -28);
        card.RaycastTarget = false;
        PuzzleTheme.Tint(card, PuzzleTheme.Panel);
        return row;
    }

    /// <summary>A progress track with its fill and a count over it.</summary>
    static (Image Fill, Text Count) ProgressBar(Transform parent, Vector2 offset, Vector2 size)
    {
        var track = Ui.Image("Track", parent, PuzzleArt.Track()).At(Ui.TopLeft, size, offset, Vector2.Zero);
        track.RaycastTarget = false;
        var fill = Ui.Image("Fill", track.Transform, PuzzleArt.Fill()).Fill(3, 3, 3, 3);
        // A filled image shows only the share given by FillAmount, from 0 for empty to 1 for full,
        // so the row components can move the bar without resizing it. It starts empty, in step
        // with the "0/0" label.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var count = PuzzleUi.Label("Count", track.Transform, "0/0", 17, Color.White).Fill(6, 0, 6, 2);
        // The dark outline keeps the white count readable both over the fill and over the bare
        // track.
        count.OutlineColor = new Color(0.18f, 0.1f, 0.35f, 0.85f);
        count.OutlineWidth = 2f;
        return (fill, count);
    }

    /// <summary>The reward badge: a gem over a counter pill.</summary>
    static Text RewardBadge(Transform parent, Vector2 offset, float size)
    {
        // The parts inside are sized from the badge. At the task row's 92 the gem is about 57
        // units wide, raised by 11 to make room for the pill, which is about 79 wide.
        var badge = Ui.Image("Reward", parent, PuzzleArt.RoundRect(20), PuzzleTheme.Row[0]).At(Ui.Left, new Vector2(size, size), offset, new Vector2(0, 0.5f));
        badge.RaycastTarget = false;
        PuzzleTheme.Tint(badge, PuzzleTheme.Row);
        var glow = Ui.Image("Glow", badge.Transform, PuzzleArt.Glow(), new Color(1f, 0.95f, 0.6f, 0.7f)).At(Ui.Center, new Vector2(size * 1.1f, size * 1.1f), new Vector2(0, -6));
        glow.RaycastTarget = false;
        Ui.Image("Gem", badge.Transform, PuzzleArt.Gem()).At(Ui.Center, new Vector2(size * 0.62f, size * 0.62f), new Vector2(0, -size * 0.12f)).RaycastTarget = false;
        var pill = Ui.Image("ValuePill", badge.Transform, PuzzleArt.Counter()).At(Ui.Bottom, new Vector2(size * 0.86f, 28), new Vector2(0, 2), new Vector2(0.5f, 1));
        pill.RaycastTarget = false;
        var value = PuzzleUi.Label("txt_awards", pill.Transform, "0", 19, Color.White).Fill(4, 0, 4, 3);
        value.ShadowColor = new Color(0, 0, 0, 0.35f);
        // Only the number's label is returned, since it is the one part a row has to change later.
        return value;
    }

    /// <summary>A white candy button tinted by its row's colour list.</summary>
    static (Button Button, Image Image, Text Label) RowButton(Transform parent, string name, string labelId, Vector2 anchor, Vector2 size, Vector2 offset, Vector2 pivot)
    {
        // The picture is neutral and the image colour tints it, so one picture serves all states
        // and both skins. Blue is just the starting tint, and the returned Image is what a row
        // recolours.
        var button = Ui.Button(name, parent, PuzzleArt.Button(PuzzleTheme.Neutral), Palette.Blue.Main).At(anchor, size, offset, pivot);
        // The bottom inset is 8 larger than the top one, which lifts the caption 4 units above the
        // button's middle.
        var label = PuzzleUi.Local("txt", button.Transform, labelId, 24, Color.White).Fill(10, 4, 10, 12);
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 0.28f);
        return (button, button.GetComponent<Image>(), label);
    }

    /// <summary>
    /// Makes a localised label in the main text colour. It starts with the first skin's ink and is
    /// then passed to InkText so that it follows the skin. The id is a text id; for literal text
    /// pair PuzzleUi.Label with InkText, as the shop does for its amounts.
    /// </summary>
    static Text InkLabel(string name, Transform parent, string id, float size, TextAlign align = TextAlign.MiddleLeft)
    {
        var text = PuzzleUi.Local(name, parent, id, size, PuzzleTheme.Ink[0], align);
        PuzzleTheme.InkText(text);
        return text;
    }

    /// <summary>
    /// The counterpart of InkLabel for secondary text such as descriptions, using the softer ink
    /// list and its own theme call.
    /// </summary>
    static Text SoftLabel(string name, Transform parent, string id, float size, TextAlign align = TextAlign.MiddleLeft)
    {
        var text = PuzzleUi.Local(name, parent, id, size, PuzzleTheme.InkSoft[0], align);
        PuzzleTheme.InkSoftText(text);
        return text;
    }

    // ---- daily tasks ----

    static SceneObject BuildTask(Transform parent)
    {
        // The component is added before the header because the header's buttons are wired to its
        // methods.
        var page = PageRoot("task", parent);
        var task = page.AddComponent<Task>();
        Header(page.Transform, task, "TXT_NO_10021", Palette.Green);
        for (int i = 0; i < TaskIds.Length; i++)
            task.items.Add(TaskRow(page.Transform, i, TaskIds[i]));
        page.SetActive(true);
        return page;
    }

    /// <summary>
    /// Builds one task row and returns its TaskItem with the parts already assigned. With index 2
    /// the row starts at 122 + 2 * 134 = 390, directly below the first two and their gaps of 10.
    /// </summary>
    static TaskItem TaskRow(Transform page, int index, int id)
    {
        const float height = 124;
        var row = RowCard("TaskItem" + index, page, height, 122 + index * (height + 10));
        var item = row.AddComponent<TaskItem>();
        item.id = id;
        var t = row.Transform;
        item.txt_awards = RewardBadge(t, new Vector2(14, 0), 92);
        var done = Ui.Image("img_done", t, PageArt.Taken()).At(Ui.TopLeft, new Vector2(44, 44), new Vector2(74, 6), Vector2.Zero);
        done.RaycastTarget = false;
        // The item receives the stamp's scene object rather than its image, so it can show or hide
        // the whole thing.
        item.img_done = done.SceneObject;
        var desc = InkLabel("txt_desc", t, "TXT_NO_30101", 22);
        desc.At(Ui.TopLeft, new Vector2(232, 56), new Vector2(120, 12), Vector2.Zero);
        // Lets a long translation shrink from 22 down to 13 to fit the 232 by 56 box.
        desc.BestFitMinSize = 13;
        item.txt_desc = desc;
        (item.img_pregress, item.txt_progress) = ProgressBar(t, new Vector2(120, 78), new Vector2(232, 28));
        (item.button, item.btn_image, item.btn_txt) = RowButton(t, "button", "TXT_NO_20002", Ui.Right, new Vector2(124, 66), new Vector2(-14, 0), new Vector2(1, 0.5f));
        // Both colour lists are the shared static arrays, so an edit to an element would show in
        // the other rows that use them.
        item.m_colors = ButtonColors;
        item.m_colors2 = ButtonColors2;
        return item;
    }

    // ---- achievements ----

    static SceneObject BuildAchive(Transform parent)
    {
        var page = PageRoot("achive", parent);
        var achive = page.AddComponent<Achive>();
        Header(page.Transform, achive, "TXT_NO_10022", Palette.Amber);
        // Achievement types count from 1, unlike the task rows, and AchiveRow subtracts 1 again
        // for the position.
        for (int type = 1; type <= 6; type++)
            achive.m_items.Add(AchiveRow(page.Transform, type));
        page.SetActive(true);
        return page;
    }

    /// <summary>
    /// Builds the row of one achievement type and returns its AchiveItem. Rows are 116 apart, so
    /// type 1 starts at 116 and type 6 at 696, ending at 806.
    /// </summary>
    static AchiveItem AchiveRow(Transform page, int type)
    {
        const float height = 110;
        var row = RowCard("AchiveItem" + type, page, height, 116 + (type - 1) * (height + 6));
        var item = row.AddComponent<AchiveItem>();
        item.type = type;
        var t = row.Transform;
        var medal = Ui.Image("img_icon", t, PageArt.Medal(0)).At(Ui.Left, new Vector2(88, 88), new Vector2(10, 0), new Vector2(0, 0.5f));
        medal.RaycastTarget = false;
        item.img_icon = medal;
        // Medals returns a new array on each call, but the sprites in it are the cached ones. The
        // row starts with the bronze medal and holds all six to switch between.
        item.sprites = PageArt.Medals();
        var stage = Ui.Image("Stage", medal.Transform, PuzzleArt.RoundRect(12), new Color(0.18f, 0.1f, 0.4f, 0.8f)).At(Ui.Bottom, new Vector2(46, 24), new Vector2(0, 2), new Vector2(0.5f, 1));
        stage.RaycastTarget = false;
        item.txt_dst = PuzzleUi.Label("txt_dst", stage.Transform, "I", 16, Color.White).Fill(2, 0, 2, 2);

        var title = InkLabel("txt_title", t, "TXT_NO_30201", 23);
        title.At(Ui.TopLeft, new Vector2(240, 30), new Vector2(108, 6), Vector2.Zero);
        title.Wrap = false;
        title.Font = PuzzleUi.Bold;
        item.txt_title = title;
        var desc = SoftLabel("txt_desc", t, "TXT_NO_30211", 17);
        desc.At(Ui.TopLeft, new Vector2(240, 32), new Vector2(108, 38), Vector2.Zero);
        desc.BestFitMinSize = 12;
        desc.LineSpacing = 0.9f;
        item.txt_desc = desc;
        (item.img_progress, item.txt_src) = ProgressBar(t, new Vector2(108, 72), new Vector2(240, 26));

        var reward = Ui.Image("RewardPill", t, PuzzleArt.Counter()).At(Ui.TopRight, new Vector2(106, 34), new Vector2(-22, 10), new Vector2(1, 0));
        reward.RaycastTarget = false;
        Ui.Image("Gem", reward.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(40, 40), new Vector2(-10, -1), new Vector2(0, 0.5f)).RaycastTarget = false;
        item.txt_awards = PuzzleUi.Label("txt_awards", reward.Transform, "0", 19, Color.White).Fill(32, 0, 8, 3);
        (item.btn_get, item.btn_image, item.m_btn_txt) = RowButton(t, "btn_get", "TXT_NO_20001", Ui.BottomRight, new Vector2(118, 52), new Vector2(-14, -10), new Vector2(1, 1));
        // Smaller than RowButton's usual 24, because this button is only 118 by 52.
        item.m_btn_txt.FontSize = 21;
        var finish = Ui.Image("img_finish", t, PageArt.Taken()).At(Ui.TopLeft, new Vector2(40, 40), new Vector2(66, 4), Vector2.Zero);
        finish.RaycastTarget = false;
        item.img_finish = finish.SceneObject;
        // This list is separate from ButtonColors though it holds the same three colours, so a
        // change there does not reach the achievements in the first skin. The second skin's list
        // is shared.
        item.m_btnColors = new[] { Palette.Blue.Main, Palette.Green.Main, PuzzleArt.Grey.Main };
        item.m_btnColors2 = ButtonColors2;
        return item;
    }

    // ---- daily login ----

    static SceneObject BuildActivity(Transform parent)
    {
        // This page does not use Header. It draws its own panel with a ribbon, a close button and
        // a video row, and so has to set m_video and m_videoTimer itself further down.
        var page = PageRoot("activity", parent);
        var activity = page.AddComponent<Activity>();
        activity.m_colors = DayColors;
        activity.m_colors2 = DayColors2;
        // Two entries, grey at 0 and green at 1, and the second skin's list must keep that order.
        activity.m_buttonColors = new[] { PuzzleArt.Grey.Main, Palette.Green.Main };
        activity.m_buttonColors2 = new[] { PuzzleTheme.WarmGrey.Main, PuzzleTheme.Teal.Main };

        var card = Ui.Image("Card", page.Transform, PuzzleArt.Panel()).At(Ui.Top, new Vector2(508, 800), new Vector2(0, 20), new Vector2(0.5f, 0));
        PuzzleTheme.Tint(card, PuzzleTheme.Panel);
        var c = card.Transform;
        // The offset of -30 lets the ribbon stand out above the card's top edge.
        var ribbon = Ui.Image("TitleRibbon", c, PuzzleArt.Button(PuzzleArt.Pink), Color.White).At(Ui.Top, new Vector2(330, 84), new Vector2(0, -30), new Vector2(0.5f, 0));
        PuzzleTheme.Button(ribbon, PuzzleArt.Pink);
        var title = PuzzleUi.Local("Title", ribbon.Transform, "TXT_NO_10023", 32, Color.White).Fill(20, 4, 20, 16);
        title.Wrap = false;
        title.ShadowColor = PuzzleArt.Pink.Dark.WithAlpha(0.9f);
        var close = PuzzleUi.CloseButton(c);
        close.OnClick.AddListener(() =>
        {
            AudioManager.GetInstance()?.PlayEffect("sound_eff_button");
            activity.OnClickReturn();
        });

        for (int day = 1; day <= 6; day++)
        {
            int col = (day - 1) % 3, line = (day - 1) / 3;
            // Whole-number division makes the piles grow slowly: days 1 to 6 show 1, 2, 2, 3, 3
            // and 4 gems. The pile is only a picture; the reward's number goes into the tile's own
            // label.
            activity.m_items.Add(DayTile(c, day, new Vector2((col - 1) * 154, 74 + line * 214), new Vector2(144, 202), 1 + day / 2));
        }
        // Day 7 spans the grid's full width, 3 * 144 + 2 * 10 = 452, and starts 14 below the
        // second line, which ends at 490. Adding it last keeps day n at index n - 1 of m_items.
        activity.m_items.Add(DayTile(c, 7, new Vector2(0, 504), new Vector2(452, 150), 6));

        // The free-diamond video at the card's foot.
        var foot = Ui.Image("VideoRow", c, PuzzleArt.RoundRect(22), PuzzleTheme.Row[0]).At(Ui.Bottom, new Vector2(452, 100), new Vector2(0, -24), new Vector2(0.5f, 1));
        PuzzleTheme.Tint(foot, PuzzleTheme.Row);
        var video = Ui.Button("VideoButton", foot.Transform, PuzzleArt.Round(Palette.Amber), Color.White).At(Ui.Left, new Vector2(76, 76), new Vector2(12, 0), new Vector2(0, 0.5f));
        var icon = Ui.Image("icon_ads", video.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Center, new Vector2(42, 42), new Vector2(0, -3));
        icon.RaycastTarget = false;
        video.OnClick.AddListener(activity.OnClickAds);
        var offer = InkLabel("Offer", foot.Transform, "TXT_NO_10184", 20);
        offer.At(Ui.Left, new Vector2(220, 70), new Vector2(100, 0), new Vector2(0, 0.5f));
        offer.BestFitMinSize = 12;
        var timer = Ui.Image("VideoTimer", foot.Transform, PuzzleArt.RoundRect(16), PuzzleTheme.Shade[0]).At(Ui.Right, new Vector2(110, 40), new Vector2(-14, 0), new Vector2(1, 0.5f));
        PuzzleTheme.Tint(timer, PuzzleTheme.Shade);
        var text = PuzzleUi.Label("m_videoTimer", timer.Transform, "10:00", 20, Color.White).Fill(4, 1, 4, 3);
        text.Font = Language.GetInstance().GetFont();
        // The same two references Header would set: the icon and the timer's label.
        activity.m_video = icon.RectTransform;
        activity.m_videoTimer = text;

        page.SetActive(true);
        return page;
    }

    /// <summary>
    /// Builds one day's tile; day must be 1 to 7, as it indexes DayNames. The tile gets no
    /// component and only its root is returned, so callers have just the children's names and
    /// nesting to find the parts by. Check Activity before renaming or moving any of them.
    /// </summary>
    static SceneObject DayTile(Transform card, int day, Vector2 offset, Vector2 size, int gems)
    {
        bool wide = day == 7;
        var tile = Ui.Node("Day" + day, card).At(Ui.Top, size, offset, new Vector2(0.5f, 0));
        var t = tile.Transform;
        var bg = Ui.Image("img_item_bg", t, PuzzleArt.RoundRect(22), DayColors[1]).Fill();
        bg.RaycastTarget = false;
        var name = PuzzleUi.Local("txt_desc01", t, DayNames[day - 1], 22, PuzzleTheme.Ink[0]);
        name.At(Ui.Top, new Vector2(size.X - 16, 32), new Vector2(0, 6), new Vector2(0.5f, 0));
        name.Font = PuzzleUi.Bold;
        name.Wrap = false;
        PuzzleTheme.InkText(name);

        // The wide tile puts the icon left of the middle, leaving the right side to the button.
        // The narrow one raises it by 24, as the button sits below. Glow, icon and stamp all start
        // from this point.
        var iconCentre = wide ? new Vector2(-120, 6) : new Vector2(0, -24);
        var glow = Ui.Image("img_glow", t, PuzzleArt.Glow(), new Color(1f, 0.85f, 0.35f, 0.85f)).At(Ui.Center, new Vector2(130, 130), iconCentre);
        glow.RaycastTarget = false;
        // A loop count of -1 with Yoyo makes the glow swell to 1.12 and shrink back without end.
        glow.Transform.ScaleTo(1.12f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        float iconSize = wide ? 104 : 84;
        var icon = Ui.Image("img_icon", t, PageArt.GemPile(gems)).At(Ui.Center, new Vector2(iconSize, iconSize), iconCentre);
        icon.RaycastTarget = false;
        var pill = Ui.Image("img_bg", icon.Transform, PuzzleArt.Counter()).At(Ui.Bottom, new Vector2(80, 28), new Vector2(0, 14), new Vector2(0.5f, 1));
        pill.RaycastTarget = false;
        var value = PuzzleUi.Label("txt_value", pill.Transform, "0", 19, Color.White).Fill(4, 0, 4, 3);
        value.ShadowColor = new Color(0, 0, 0, 0.35f);

        var buttonAnchor = wide ? Ui.Right : Ui.Bottom;
        var buttonOffset = wide ? new Vector2(-28, 12) : new Vector2(0, -10);
        var buttonPivot = wide ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1);
        var (button, image, _) = RowButton(t, "button", "TXT_NO_20001", buttonAnchor, new Vector2(wide ? 170 : 124, 50), buttonOffset, buttonPivot);
        // Replaces RowButton's blue starting tint with green.
        image.Color = Palette.Green.Main;
        // A closed day's button is grey of its own; the disabled look adds no darkening.
        button.DisabledTint = Color.White;
        // Finds the label by the name "txt" that RowButton gives it, so renaming it there breaks
        // this line. The size goes down from 24 because the button is only 50 high.
        button.Transform.Find("txt").SceneObject.GetComponent<Text>().FontSize = 22;

        // The stamp sits beside the icon's centre: (36, -30) in a narrow tile and (-76, 0) in the
        // wide one.
        var finish = Ui.Image("img_finish", t, PageArt.Taken()).At(Ui.Center, new Vector2(64, 64), iconCentre + new Vector2(wide ? 44 : 36, -6));
        finish.RaycastTarget = false;
        // Starts hidden, so a tile does not look taken before its state is known.
        finish.SceneObject.SetActive(false);
        return tile;
    }

    static SceneObject BuildActivityAward(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("activityAward", parent, new Vector2(440, 540), "TXT_NO_10185");
        // Called while the root holds only what DialogRoot built. The parts added below bring
        // their own skin handling through InkLabel and PuzzleTheme.Button.
        SkinDialog(root);
        var dialog = root.AddComponent<ActivityDialog>();
        // The same array the day tiles use, so the dialog and the tiles name a day alike.
        dialog.m_languages = DayNames;
        var halo = Ui.Image("m_img_circle", root.Transform, PuzzleArt.Halo()).At(Ui.Center, new Vector2(320, 320), new Vector2(0, -40));
        halo.RaycastTarget = false;
        dialog.m_img_circle = halo;
        Ui.Image("Gems", root.Transform, PageArt.GemPile(4)).At(Ui.Center, new Vector2(170, 170), new Vector2(0, -44)).RaycastTarget = false;
        dialog.m_txt_day = InkLabel("m_txt_day", root.Transform, "TXT_NO_30301", 30, TextAlign.MiddleCenter);
        dialog.m_txt_day.At(Ui.Center, new Vector2(360, 44), new Vector2(0, 56));
        dialog.m_txt_day.Font = PuzzleUi.Bold;
        var reward = Ui.Image("Reward", root.Transform, PuzzleArt.Counter()).At(Ui.Center, new Vector2(170, 58), new Vector2(0, 110));
        Ui.Image("Gem", reward.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(54, 54), new Vector2(8, 0), new Vector2(0, 0.5f));
        // The start scale is set at once because the tween waits 0.2 before it begins; otherwise
        // the counter would show at full size first. OutBack overshoots slightly and then settles
        // at 1.
        reward.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        reward.Transform.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetDelay(0.2f);
        dialog.m_txt_awards = PuzzleUi.Label("m_txt_awards", reward.Transform, "+0", 30, Color.White, TextAlign.MiddleLeft)
            .At(Ui.Left, new Vector2(90, 50), new Vector2(66, 0), new Vector2(0, 0.5f));
        var ok = PuzzleUi.Button("m_button", root.Transform, Palette.Green, "TXT_NO_10008", Ui.Bottom, new Vector2(240, 84), new Vector2(0, -26));
        // With the pivot on the bottom edge, the offset of -26 is the gap between the button and
        // the dialog's foot. The pivot is set afterwards because this PuzzleUi.Button call passes
        // none.
        ok.RectTransform.Pivot = new Vector2(0.5f, 1);
        PuzzleTheme.Button(ok.GetComponent<Image>(), Palette.Green);
        // No click listener is attached here; the dialog component is given the button instead.
        dialog.m_button = ok;
        return PuzzleUi.Finish(root);
    }

    /// <summary>A dialog of the frame's look that follows the skin: its panel tint and title ribbon.</summary>
    static void SkinDialog(SceneObject root) => PuzzleTheme.ApplyTree(root.Transform);

    // ---- skins ----

    static SceneObject BuildSkin(Transform parent)
    {
        var page = PageRoot("skin", parent);
        var skin = page.AddComponent<Skin>();
        Header(page.Transform, skin, "TXT_NO_10025", Palette.Violet);
        // m_sprites and m_statusTexts are read as parallel lists: 0 owned, 1 in use, 2 locked.
        skin.m_sprites = PageArt.StatusBadges();
        skin.m_statusTexts = new[] { SkinTexts.Owned, SkinTexts.InUse, SkinTexts.Locked };
        // SkinRow indexes SkinTexts.Names and SkinPrices with i, so raising SKINS means extending
        // both, or building the page throws.
        for (int i = 0; i < PuzzleTheme.SKINS; i++)
            skin.m_items.Add(SkinRow(page.Transform, i));
        page.SetActive(true);
        return page;
    }

    /// <summary>
    /// Builds one skin's card; index counts from 0 while names and pictures use index + 1. Rows are
    /// 340 apart, so the second starts at 462 and ends at 762. It returns only the root, so the
    /// parts are reachable by their names.
    /// </summary>
    static SceneObject SkinRow(Transform page, int index)
    {
        const float height = 300;
        var card = RowCard("SkinItem" + (index + 1), page, height, 122 + index * (height + 40));
        // The button is added to the row's own clear image, so a tap anywhere on the row counts.
        // No listener is attached in this method.
        var row = card.AddComponent<Button>();
        row.PressedScale = 0.97f;
        var t = row.Transform;
        var preview = Ui.Image("img_preview", t, PageArt.Preview(index + 1)).At(Ui.Left, new Vector2(200, 240), new Vector2(8, 0), new Vector2(0, 0.5f));
        preview.RaycastTarget = false;
        var selected = Ui.Image("img_selected", preview.Transform, PageArt.Taken()).At(Ui.TopRight, new Vector2(58, 58), new Vector2(14, -14), new Vector2(1, 0));
        selected.RaycastTarget = false;
        // The selected mark and the price below both start hidden, and the badge starts as owned,
        // until the skin's real state is applied.
        selected.SceneObject.SetActive(false);

        var name = InkLabel("txt_name", t, SkinTexts.Names[index], 36);
        name.At(Ui.TopLeft, new Vector2(250, 50), new Vector2(240, 36), Vector2.Zero);
        name.Font = PuzzleUi.Bold;
        name.Wrap = false;
        var desc = SoftLabel("txt_desc", t, SkinTexts.Describe, 19);
        desc.At(Ui.TopLeft, new Vector2(240, 64), new Vector2(240, 92), Vector2.Zero);
        desc.BestFitMinSize = 12;

        var status = Ui.Image("img_status", t, PageArt.Status(0)).At(Ui.TopLeft, new Vector2(176, 56), new Vector2(240, 170), Vector2.Zero);
        status.RaycastTarget = false;
        // The left inset of 52 clears the badge's glyph, whose circle ends at 28 + 19 = 47 in a
        // picture shown at its painted size.
        var caption = PuzzleUi.Local("txt", status.Transform, SkinTexts.Owned, 22, Color.White, TextAlign.MiddleCenter).Fill(52, 2, 12, 8);
        caption.Wrap = false;
        caption.ShadowColor = new Color(0, 0, 0, 0.3f);

        var price = Ui.Image("img_lock", t, PuzzleArt.Counter()).At(Ui.TopLeft, new Vector2(150, 44), new Vector2(256, 236), Vector2.Zero);
        price.RaycastTarget = false;
        Ui.Image("Gem", price.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(48, 48), new Vector2(-14, -1), new Vector2(0, 0.5f)).RaycastTarget = false;
        // The invariant culture keeps the price's format the same under every system language.
        PuzzleUi.Label("txt_price", price.Transform, SkinPrices[index].ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Color.White).Fill(36, 0, 8, 3);
        price.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    /// <summary>
    /// Builds the purchase dialog with skin 2's picture and name as starting content and "0" as the
    /// price. The component receives the fields needed to change all three.
    /// </summary>
    static SceneObject BuildSkinBuy(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("skinBuy", parent, new Vector2(460, 620), SkinTexts.Unlock);
        SkinDialog(root);
        var unlock = root.AddComponent<SkinUnLock>();
        // The same array the skin rows print from, so the price on the page and the one in the
        // dialog cannot drift apart.
        unlock.prices = SkinPrices;
        // Skin n is at index n - 1, the same numbering as in prices.
        unlock.m_skins = PageArt.Previews();
        var glow = Ui.Image("Glow", root.Transform, PuzzleArt.Glow(), new Color(1f, 0.9f, 0.6f, 0.8f)).At(Ui.Top, new Vector2(320, 320), new Vector2(0, 40), new Vector2(0.5f, 0));
        glow.RaycastTarget = false;
        unlock.m_skinIcon = Ui.Image("m_skinIcon", root.Transform, PageArt.Preview(2)).At(Ui.Top, new Vector2(180, 216), new Vector2(0, 84), new Vector2(0.5f, 0));
        unlock.m_skinIcon.RaycastTarget = false;
        unlock.m_skinName = InkLabel("m_skinName", root.Transform, SkinTexts.Names[1], 32, TextAlign.MiddleCenter);
        unlock.m_skinName.At(Ui.Top, new Vector2(380, 44), new Vector2(0, 308), new Vector2(0.5f, 0));
        unlock.m_skinName.Font = PuzzleUi.Bold;
        var desc = SoftLabel("Desc", root.Transform, SkinTexts.Describe, 20, TextAlign.MiddleCenter);
        desc.At(Ui.Top, new Vector2(380, 40), new Vector2(0, 352), new Vector2(0.5f, 0));
        var pill = Ui.Image("PricePill", root.Transform, PuzzleArt.Counter()).At(Ui.Top, new Vector2(180, 58), new Vector2(0, 404), new Vector2(0.5f, 0));
        Ui.Image("Gem", pill.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(58, 58), new Vector2(-10, -1), new Vector2(0, 0.5f));
        unlock.m_skinPrice = PuzzleUi.Label("m_skinPrice", pill.Transform, "0", 30, Color.White).Fill(44, 0, 10, 4);
        // The dialog is 620 high, so the button's top is at 620 - 30 - 88 = 502, 40 units below
        // the price pill, which ends at 462.
        var buy = PuzzleUi.Button("BuyButton", root.Transform, Palette.Green, SkinTexts.Unlock, Ui.Bottom, new Vector2(260, 88), new Vector2(0, -30));
        buy.RectTransform.Pivot = new Vector2(0.5f, 1);
        PuzzleTheme.Button(buy.GetComponent<Image>(), Palette.Green);
        buy.OnClick.AddListener(unlock.OnClickBuy);
        // An endless gentle pulse draws the eye to the button. It scales the whole button, caption
        // included.
        buy.Transform.ScaleTo(1.05f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        PuzzleUi.CloseButton(root.Transform).OnClick.AddListener(unlock.OnClickClose);
        return PuzzleUi.Finish(root);
    }

    // ---- shop ----

    static readonly (string Product, string NameId, int Amount, int Gems, string Price)[] Offers =
    {
        ("diamonds_100", "TXT_NO_10181", 100, 2, "$0.99"),
        ("diamonds_600", "TXT_NO_10182", 600, 4, "$4.99"),
        ("diamonds_1500", "TXT_NO_10183", 1500, 6, "$9.99"),
    };

    /// <summary>
    /// Builds the free-diamond video card and, below it, one row per entry of Offers. Both kinds of
    /// purchase button call OnClickPurchase with a product id, so those ids must be ones that Shop
    /// accepts.
    /// </summary>
    static SceneObject BuildShop(Transform parent)
    {
        var page = PageRoot("shop", parent);
        var shop = page.AddComponent<Shop>();
        Header(page.Transform, shop, "TXT_NO_10024", Palette.Blue);

        // The taller first card ends at 122 + 170 = 292, which is why the offers below start at
        // 306.
        var ads = RowCard("adsItem", page.Transform, 170, 122);
        var a = ads.Transform;
        var badge = Ui.Image("Badge", a, PuzzleArt.RoundRect(24), PuzzleTheme.Row[0]).At(Ui.Left, new Vector2(124, 124), new Vector2(18, 0), new Vector2(0, 0.5f));
        PuzzleTheme.Tint(badge, PuzzleTheme.Row);
        badge.RaycastTarget = false;
        Ui.Image("Pile", badge.Transform, PageArt.GemPile(3)).At(Ui.Center, new Vector2(110, 110), Vector2.Zero).RaycastTarget = false;
        var title = InkLabel("Title", a, "TXT_NO_10061", 28);
        title.At(Ui.TopLeft, new Vector2(320, 40), new Vector2(158, 18), Vector2.Zero);
        title.Font = PuzzleUi.Bold;
        title.Wrap = false;
        var desc = SoftLabel("Desc", a, "TXT_NO_10184", 19);
        desc.At(Ui.TopLeft, new Vector2(320, 34), new Vector2(158, 58), Vector2.Zero);
        desc.Wrap = false;
        var watch = PuzzleUi.Button("btn_video", a, Palette.Amber, "TXT_NO_10020", Ui.BottomLeft, new Vector2(200, 64), new Vector2(158, -14));
        watch.RectTransform.Pivot = new Vector2(0, 1);
        Ui.Image("VideoIcon", watch.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(34, 34), new Vector2(14, -4), new Vector2(0, 0.5f)).RaycastTarget = false;
        // The caption is moved right to make room for the video icon, which covers x 14 to 48. The
        // lookup depends on the child being named "Label".
        watch.Transform.Find("Label").SceneObject.RectTransform.Stretch(50, 6, 12, 14);
        watch.OnClick.AddListener(shop.OnClickAds);
        var purchase = PuzzleUi.Button("btn_purchase", a, PuzzleArt.Grey, "TXT_NO_10180", Ui.BottomRight, new Vector2(130, 64), new Vector2(-14, -14));
        purchase.RectTransform.Pivot = new Vector2(1, 1);
        purchase.OnClick.AddListener(() => shop.OnClickPurchase("remove_ads"));
        // Starts switched off with its listener already attached, so making it visible is all it
        // takes to use it.
        purchase.SceneObject.SetActive(false);
        shop.adsItem = ads.SceneObject;

        for (int i = 0; i < Offers.Length; i++)
        {
            var offer = Offers[i];
            // Rows of 124 with gaps of 10 start at 306, 440 and 574, so the third ends at 698.
            var row = RowCard("Offer" + i, page.Transform, 124, 306 + i * 134);
            var r = row.Transform;
            var pile = Ui.Image("Badge", r, PuzzleArt.RoundRect(22), PuzzleTheme.Row[0]).At(Ui.Left, new Vector2(96, 96), new Vector2(16, 0), new Vector2(0, 0.5f));
            PuzzleTheme.Tint(pile, PuzzleTheme.Row);
            pile.RaycastTarget = false;
            // Gems is only the size of the drawn pile; the 600 diamond offer shows four gems. The
            // quantity itself is printed from Amount.
            Ui.Image("Pile", pile.Transform, PageArt.GemPile(offer.Gems)).At(Ui.Center, new Vector2(90, 90), Vector2.Zero).RaycastTarget = false;
            var name = InkLabel("Name", r, offer.NameId, 22);
            name.At(Ui.TopLeft, new Vector2(220, 34), new Vector2(126, 22), Vector2.Zero);
            name.Wrap = false;
            var amount = PuzzleUi.Label("Amount", r, "×" + offer.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, PuzzleTheme.Ink[0], TextAlign.MiddleLeft)
                .At(Ui.TopLeft, new Vector2(200, 40), new Vector2(126, 60), Vector2.Zero);
            // The amount is literal text, so it cannot come from InkLabel and is tied to the
            // skin's ink here by hand.
            PuzzleTheme.InkText(amount);
            var buy = Ui.Button("btn_buy", r, PuzzleArt.Button(Palette.Green), Color.White).At(Ui.Right, new Vector2(140, 66), new Vector2(-16, 0), new Vector2(1, 0.5f));
            PuzzleTheme.Button(buy.GetComponent<Image>(), Palette.Green);
            // The price is shown exactly as written in Offers; it is a caption and plays no part
            // in the call to OnClickPurchase.
            var price = PuzzleUi.Label("Label", buy.Transform, offer.Price, 26, Color.White).Fill(14, 4, 14, 12);
            price.ShadowColor = Palette.Green.Dark.WithAlpha(0.8f);
            // The listener runs long after the loop, so it captures this row's own string.
            // Capturing i instead would give all rows its final value, 3, which is past the end of
            // Offers.
            string product = offer.Product;
            buy.OnClick.AddListener(() => shop.OnClickPurchase(product));
            // Rows are added in the order of Offers, so the two lists share their indices.
            shop.items.Add(row.SceneObject);
        }
        page.SetActive(true);
        return page;
    }
}
