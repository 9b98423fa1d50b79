/*
 * Builds the puzzle hub's object tree in code and wires it to the components that run it. Build
 * creates the canvas, switches its root off, and passes the root and one MainScene through the
 * private builders, which create the nodes, attach click handlers and store references in
 * MainScene and GameList. The class keeps no state of its own: what later code needs lives in
 * those component fields. The root is switched on as the last step, so components start with their
 * references filled in. Creation order matters too, because later siblings lie over earlier ones.
 */
using System.Numerics;
using Assets.Scripts.Utils;
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The layout of the puzzle hub "MainScene": top bar (level badge and bar, diamonds, settings), the row
/// of page buttons and the video button, the pager of three game cards, the shop and skin buttons, and
/// the layers above (prop overlay, flying gems, dialogs, toasts, the opening cover).
/// </summary>
public static class MainSceneScreen
{
    /// <summary>
    /// Taken from the splash's constant, so the name the splash uses for the hub and the name
    /// declared here can't drift apart.
    /// </summary>
    public const string Name = Splash.HUB_SCENE;
    /// <summary>
    /// Sizes and offsets below are in these units, with y growing downwards. The literal 540 in the
    /// bars and the pager is this width, so changing it here means changing those too.
    /// </summary>
    public static readonly Vector2 Reference = new(540, 960);
    /// <summary>
    /// A cell is 24 wider than its card, which makes the gap between neighbours, and 540 − 356
    /// leaves 92 at either side of the centred cell where the next cards show.
    /// </summary>
    const float CellWidth = 356, CardWidth = 332, CardHeight = 500, PagerHeight = 540;

    /// <summary>
    /// Order matters here: services and audio first, then the layers from back to front, then the
    /// dot wiring, the theme pass and activation. Each call makes a whole new canvas.
    /// </summary>
    public static void Build()
    {
        PuzzleMusic.Prepare();
        Kalvora.Puzzle.Pages.PageArt.PrepareInBackground();
        AdServices.CreateFacade();
        var canvas = Canvas.Create("PuzzleCanvas", Reference);
        var root = canvas.Transform;
        // Inactive while it is being built. PageView.OnEnabled, for one, gives up when m_content
        // is null, so enabling it before BuildGameArea has set that field would leave the strip
        // unplaced.
        root.SceneObject.SetActive(false);
        // The bootstrap comes first: every other component finds the services up.
        root.SceneObject.AddComponent<Main>();
        var audio = BuildAudio(root);

        Ui.Image("Background", root, PuzzleArt.Backdrop()).Fill();
        Ui.Image("Glow", root, PuzzleArt.Glow(), new Color(1f, 1f, 1f, 0.35f)).At(Ui.Top, new Vector2(820, 700), new Vector2(0, -160), new Vector2(0.5f, 0));
        Ui.Image("Confetti", root, PuzzleArt.Confetti(), new Color(1, 1, 1, 0.28f)).Fill();

        // Created before the builders run because they fill its fields and bind its methods as
        // click handlers.
        var scene = root.SceneObject.AddComponent<MainScene>();
        var content = Ui.Node("panel_content", root).Fill();
        // The pivot is in the middle, so scaling this panel works around the screen's centre
        // rather than a corner.
        content.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        scene.panel_cotent = content;
        var list = BuildGameArea(content.Transform, scene);

        BuildTopBar(root, scene);
        // The array order is fixed by BuildPageButtons: 0 task, 1 achievements, 2 login. The
        // DotManager wiring further down relies on it.
        var dots = BuildPageButtons(root, scene);
        BuildBottomButtons(root, scene);
        BuildPropOverlay(root, scene);

        // From here on the layers go over everything built so far: panel_maxTop, then dialogs,
        // then toasts, and the cover over them all.
        var top = Ui.Node("panel_maxTop", root).Fill();
        scene.panel_maxTop = top;
        var dialogs = Ui.Node("Dialogs", root).Fill();
        dialogs.AddComponent<DialogManager>();
        var toasts = Ui.Node("Toasts", root).At(Ui.Center, new Vector2(540, 10), new Vector2(0, 260));
        toasts.AddComponent<ToastManager>();
        scene.m_splash = BuildCover(root);

        new SceneObject(JavaInvokeCShape.OBJECT_NAME, root).AddComponent<JavaInvokeCShape>();
        var dotManager = root.SceneObject.AddComponent<DotManager>();
        dotManager.m_taskDot = dots[0];
        dotManager.m_achievDot = dots[1];
        dotManager.m_loginDot = dots[2];
        // The login dot is shared: MainScene and DotManager hold the same object, so a change made
        // through one shows for the other.
        scene.m_loginDot = dots[2];
        _ = audio;
        _ = list;
        // Everything of the frame's look follows the skin in use.
        Kalvora.Puzzle.Pages.PuzzleTheme.ApplyTree(root);
        // Comes after the theme pass, which takes the finished tree, so the hub is first shown
        // already in the skin's look.
        root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Makes two sources, since music loops at a low volume while effects use a plain source.
    /// AudioManager gets both, and PuzzleMusic.Starter gets the music source as well, so both refer
    /// to the same bg object.
    /// </summary>
    static AudioManager BuildAudio(Transform root)
    {
        var holder = new SceneObject("Audio", root);
        var bg = new SceneObject("audio_bg", holder.Transform).AddComponent<AudioSource>();
        bg.Loop = true;
        bg.Volume = 0.35f;
        var eff = new SceneObject("audio_eff", holder.Transform).AddComponent<AudioSource>();
        var manager = root.SceneObject.AddComponent<AudioManager>();
        manager.audio_bg = bg;
        manager.audio_eff = eff;
        holder.AddComponent<PuzzleMusic.Starter>().m_source = bg;
        return manager;
    }

    // ---- top bar ----

    static void BuildTopBar(Transform root, MainScene scene)
    {
        // Hangs from the top edge and is 120 high. Other parts count on that height: the page
        // buttons start at 128, the in-game buttons at 132, and the open game's panel is inset by
        // 120.
        var bar = Ui.Node("TopBar", root).At(Ui.Top, new Vector2(540, 120), Vector2.Zero, new Vector2(0.5f, 0));
        var t = bar.Transform;

        var track = Ui.Image("ExpTrack", t, PuzzleArt.Track()).At(Ui.TopLeft, new Vector2(132, 30), new Vector2(92, 50));
        // Inset by 3 so the track shows as a rim. As a horizontally filled image, its progress is
        // set through FillAmount from 0 to 1, not by resizing it.
        var fill = Ui.Image("img_exp", track.Transform, PuzzleArt.Fill()).Fill(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        scene.img_exp = fill;
        // Created after the track so that it covers the bar's left end: the badge spans x 8 to 116
        // and the track starts at 92, an overlap of 24.
        var badge = Ui.Image("LevelBadge", t, PuzzleArt.Star()).At(Ui.TopLeft, new Vector2(108, 108), new Vector2(8, 12));
        badge.PreserveAspect = true;
        var level = PuzzleUi.Label("txt_lv", badge.Transform, "1", 34, Color.White).Fill(24, 30, 24, 24);
        level.OutlineColor = Palette.GoldDeep;
        level.OutlineWidth = 2f;
        scene.txt_lv = level;

        // The pivot is the top right corner, so the pill ends 104 from the screen's edge. The
        // settings button takes up 14 to 94, which leaves a gap of 10.
        var pill = Ui.Image("DiamondPill", t, PuzzleArt.Counter()).At(Ui.TopRight, new Vector2(196, 62), new Vector2(-104, 36), new Vector2(1, 0));
        var gem = Ui.Image("icon_gem", pill.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(66, 66), new Vector2(-22, -2), new Vector2(0, 0.5f));
        gem.RaycastTarget = false;
        scene.icon_gem = gem.SceneObject;
        var diamonds = PuzzleUi.Label("txt_diamond", pill.Transform, "0", 30, Color.White, TextAlign.MiddleLeft)
            .At(Ui.Left, new Vector2(96, 50), new Vector2(48, 0), new Vector2(0, 0.5f));
        diamonds.ShadowColor = new Color(0, 0, 0, 0.35f);
        // Must sit on the label's own object, because OverlayNumber finds its Text with
        // GetComponent. Going from 0 to 1234 it steps by 1234 / 30 = 41 a frame, reaches 1230
        // after 30 frames and is held at 1234 on the next.
        var counter = diamonds.AddComponent<OverlayNumber>();
        // Groups thousands, so 1234 shows as 1,234. OverlayNumber cuts this string down to "#,0"
        // and uses it above 999; smaller numbers are written directly.
        counter.m_formatString = "{0:#,0}";
        scene.txt_diamond = counter;
        var plus = Ui.Button("GetDiamondButton", pill.Transform, PuzzleArt.Round(Palette.Green), Color.White)
            .At(Ui.Right, new Vector2(50, 50), new Vector2(-4, 0), new Vector2(1, 0.5f));
        Ui.Image("Plus", plus.Transform, PuzzleArt.Icon(IconKind.Plus)).At(Ui.Center, new Vector2(26, 26), new Vector2(0, -2)).RaycastTarget = false;
        plus.OnClick.AddListener(scene.onClickAds);

        var setting = PuzzleUi.IconButton("SettingButton", t, Palette.Violet, IconKind.Gear, Ui.TopRight, 80, new Vector2(-14, 28));
        // Moves the pivot to the top right corner, so the offset given above measures from that
        // corner to the screen's.
        setting.RectTransform.Pivot = new Vector2(1, 0);
        setting.OnClick.AddListener(scene.OnClickSetting);
    }

    // ---- page buttons, video button ----

    /// <summary>The row of page buttons; returns their red dots (task, achievements, login).</summary>
    static SceneObject[] BuildPageButtons(Transform root, MainScene scene)
    {
        var row = Ui.Node("m_img_buttons", root).At(Ui.TopLeft, new Vector2(330, 120), new Vector2(12, 128), Vector2.Zero);
        scene.m_img_buttons = row.RectTransform;
        // Filled by the three calls below in left-to-right order. The string given to
        // onClickBottom is what tells MainScene which button was pressed, so it has to stay in
        // step with the keys handled there.
        var dots = new SceneObject[3];
        (scene.m_btn_task, dots[0]) = PageButton(row.Transform, "TaskButton", 0, Palette.Green, IconKind.Check, "TXT_NO_10021", () => scene.onClickBottom("task"));
        (scene.m_btn_achiev, dots[1]) = PageButton(row.Transform, "AchieveButton", 1, Palette.Amber, IconKind.Trophy, "TXT_NO_10022", () => scene.onClickBottom("achive"));
        (scene.m_btn_activity, dots[2]) = PageButton(row.Transform, "ActivityButton", 2, PuzzleArt.Pink, IconKind.Gift, "TXT_NO_10023", () => scene.onClickBottom("activity"));

        var video = Ui.Button("VideoButton", root, PuzzleArt.Round(Palette.Amber), Color.White).At(Ui.TopRight, new Vector2(96, 96), new Vector2(-18, 128), new Vector2(1, 0));
        var icon = Ui.Image("icon_ads", video.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Center, new Vector2(54, 54), new Vector2(0, -4));
        icon.RaycastTarget = false;
        var gem = Ui.Image("Gem", video.Transform, PuzzleArt.Gem()).At(Ui.BottomRight, new Vector2(40, 40), new Vector2(6, 2), new Vector2(1, 1));
        gem.RaycastTarget = false;
        video.OnClick.AddListener(scene.OnClickVideo);
        scene.m_btn_video = video.RectTransform;
        scene.icon_ads = icon.RectTransform;

        // A child of the root, not of the video button, so hiding or scaling the button leaves it
        // alone. Both are centred 66 from the right edge, and the timer starts 4 below the button.
        var timer = Ui.Image("VideoTimer", root, PuzzleArt.RoundRect(18), new Color(0.08f, 0.05f, 0.25f, 0.7f))
            .At(Ui.TopRight, new Vector2(116, 36), new Vector2(-8, 228), new Vector2(1, 0));
        var text = PuzzleUi.Label("txt_ads_timer", timer.Transform, "10:00", 22, Color.White).Fill(6, 2, 6, 4);
        text.Font = Language.GetInstance().GetFont();
        scene.m_txt_videoTimer = timer.RectTransform;
        scene.txt_ads_timer = text;
        return dots;
    }

    /// <summary>
    /// Makes one button of the row and returns its rectangle with its red dot. The index sets the
    /// place: 0, 1 and 2 give x = 14, 126 and 238, and the last ends at 322, inside the row's 330.
    /// A fourth would need a wider row.
    /// </summary>
    static (RectTransform, SceneObject) PageButton(Transform row, string name, int index, Swatch color, IconKind icon, string labelId, Action onClick)
    {
        var button = PuzzleUi.IconButton(name, row, color, icon, Ui.TopLeft, 84, new Vector2(14 + index * 112, 0));
        button.RectTransform.Pivot = Vector2.Zero;
        button.OnClick.AddListener(onClick);
        // Hangs from the button's lower edge. Its width of 104 against a spacing of 112 keeps
        // neighbouring labels 8 apart.
        var label = PuzzleUi.Local("Label", button.Transform, labelId, 18, Color.White).At(Ui.Bottom, new Vector2(104, 30), new Vector2(0, 28), new Vector2(0.5f, 1));
        // Translations differ in length: without wrapping, a long one stays on one line and
        // shrinks, down to size 11, instead of running into a second.
        label.Wrap = false;
        label.BestFitMinSize = 11;
        label.ShadowColor = new Color(0.1f, 0.05f, 0.3f, 0.7f);
        var dot = Ui.Image("RedDot", button.Transform, PuzzleArt.RedDot()).At(Ui.TopRight, new Vector2(30, 30), new Vector2(4, -4), new Vector2(1, 0));
        dot.RaycastTarget = false;
        // Loops without end, growing for 0.6 seconds and shrinking back for as long.
        dot.Transform.ScaleTo(1.15f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Starts hidden; the returned object is what DotManager uses to show it.
        dot.SceneObject.SetActive(false);
        return (button.RectTransform, dot.SceneObject);
    }

    static void BuildBottomButtons(Transform root, MainScene scene)
    {
        scene.m_btn_shop = BottomButton(root, "ShopButton", Ui.BottomLeft, new Vector2(18, -30), Palette.Blue, IconKind.Gem, "TXT_NO_10024", () => scene.onClickBottom("shop"));
        scene.m_btn_skin = BottomButton(root, "SkinButton", Ui.BottomRight, new Vector2(-18, -30), Palette.Violet, IconKind.Star, "TXT_NO_10025", () => scene.onClickBottom("skin"));
    }

    /// <summary>
    /// Shared by the shop and skin buttons, which pass opposite corners and mirrored x offsets. The
    /// tag straddles the button's lower edge: 28 high and pushed down by 12, it covers the lowest
    /// 16 units.
    /// </summary>
    static RectTransform BottomButton(Transform root, string name, Vector2 anchor, Vector2 offset, Swatch color, IconKind icon, string labelId, Action onClick)
    {
        var button = PuzzleUi.IconButton(name, root, color, icon, anchor, 100, offset);
        button.OnClick.AddListener(onClick);
        var tag = Ui.Image("Tag", button.Transform, PuzzleArt.RoundRect(14), new Color(0.08f, 0.05f, 0.25f, 0.75f)).At(Ui.Bottom, new Vector2(104, 28), new Vector2(0, 12), new Vector2(0.5f, 1));
        tag.RaycastTarget = false;
        var label = PuzzleUi.Local("Label", tag.Transform, labelId, 17, Color.White).Fill(4, 0, 4, 2);
        label.Wrap = false;
        label.BestFitMinSize = 10;
        return button.RectTransform;
    }

    // ---- cards ----

    static GameList BuildGameArea(Transform content, MainScene scene)
    {
        // Holds two alternatives, the card list and the panel for an open game. GameList and
        // MainScene are given the same two objects, so either can switch between them; the game
        // panel starts hidden.
        var area = Ui.Node("GameArea", content).Fill();
        var list = area.AddComponent<GameList>();
        var cards = Ui.Node("gamelist", area.Transform).Fill();
        var panels = Ui.Node("content", area.Transform).Fill(0, 120, 0, 0);
        panels.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        panels.SetActive(false);
        list.gamelist = cards;
        list.content = panels;
        scene.gamelist = cards;
        scene.content = panels;
        scene.gameContral = list;

        var viewport = Ui.Image("gameview", cards.Transform, null, Color.Clear).At(Ui.Center, new Vector2(540, PagerHeight), new Vector2(0, 30));
        var pager = viewport.AddComponent<PageView>();
        // Padding that lets the first and last card reach the centre: (540 − 356) / 2 = 92.
        // PageView works out the same 92 from the strip's width, as (1252 − 1068) / 2.
        float edge = (540 - CellWidth) / 2f;
        var strip = Ui.Node("Strip", viewport.Transform);
        // Anchored at the viewport's centre by its left edge, as PageView.TargetOf expects. With
        // these sizes pages 0, 1 and 2 rest at x = −270, −626 and −982.
        strip.RectTransform.Place(Ui.Center, new Vector2(CellWidth * 3 + 2 * edge, PagerHeight), Vector2.Zero, new Vector2(0, 0.5f));
        var grid = strip.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CellWidth, PagerHeight);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // PageView reads this as its page count and CellSize.X as its page width. Adding a card
        // means raising it, along with the 3 in the strip's width and in the page dots.
        grid.ConstraintCount = 3;
        grid.CenterRows = false;
        grid.Padding = new Vector4(edge, 0, edge, 0);
        pager.m_content = strip.RectTransform;
        pager.m_grid = grid;
        // PageView passes 0 for a tap on whichever card is in front, and the start button below
        // passes 0 too, so the argument is not a page index.
        pager.OnClickHandle = scene.OnClickStartGame;
        scene.gameview = pager;
        list.m_pageView = pager;

        // Creation order is page order, and it differs from the game numbers: game 2 is page 0,
        // game 1 is page 1 and game 3 is page 2. PageView starts on page 1, so game 1 is in the
        // middle when the hub opens.
        var drag = Card(strip.Transform, "Card2", Palette.Blue, "TXT_NO_10032", "TXT_NO_10035", out list.m_txt_maxScore02);
        BuildColumnDemo(drag, list);
        var merge = Card(strip.Transform, "Card1", Palette.Green, "TXT_NO_10031", "TXT_NO_10034", out list.m_txt_maxScore01);
        BuildMergeDemo(merge, list);
        var lines = Card(strip.Transform, "Card3", PuzzleArt.Pink, "TXT_NO_10033", "TXT_NO_10036", out list.m_txt_maxScore03);
        // Takes no GameList: its motion comes from tweens it starts itself, while the other two
        // demos hand their tiles over to GameList.
        BuildLineDemo(lines);

        // Centred 4 below the pager's lower edge, at y = 30 + 270 + 4 = 304. The card faces end at
        // 280, so the dots stay clear of them.
        var dotsRow = Ui.Node("PageDots", cards.Transform).At(Ui.Center, new Vector2(120, 14), new Vector2(0, 30 + PagerHeight / 2 + 4));
        var pageDots = dotsRow.AddComponent<PageDots>();
        pageDots.m_pageView = pager;
        pageDots.m_dots = new Image[3];
        for (int i = 0; i < 3; i++)
            pageDots.m_dots[i] = Ui.Image("Dot" + i, dotsRow.Transform, PuzzleArt.RoundRect(7), Color.White).At(Ui.Center, new Vector2(14, 14), new Vector2((i - 1) * 40, 0));

        var start = PuzzleUi.Button("StartButton", cards.Transform, Palette.Green, "TXT_NO_10027", Ui.Bottom, new Vector2(250, 92), new Vector2(0, -58));
        // Pivot at the bottom centre: the offset lifts the lower edge 58 above the screen's, and
        // the pulse below grows the button upwards from that edge.
        start.RectTransform.Pivot = new Vector2(0.5f, 1);
        start.OnClick.AddListener(() => scene.OnClickStartGame(0));
        start.Transform.ScaleTo(1.05f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        scene.m_btn_start = start.RectTransform;

        // The swipe hint crosses the card's demo board, low enough to read as a swipe and high enough that
        // the hand never covers the card's description.
        var finger = Ui.Image("m_img_finger", cards.Transform, PuzzleArt.Finger()).At(Ui.Center, new Vector2(110, 110), new Vector2(-100, 90));
        finger.RaycastTarget = false;
        list.m_img_finger = finger.RectTransform;

        // Parented to the area and not to the card list, so these buttons can stay visible when
        // the list is hidden for an open game.
        BuildTopButtons(area.Transform, list);
        return list;
    }

    /// <summary>
    /// Builds a card's frame and returns the empty "Demo" node for the caller to fill; the
    /// best-score label comes back through the out parameter. The grid sizes the outer cell and
    /// PageView scales it, while the face inside keeps its fixed size.
    /// </summary>
    static Transform Card(Transform strip, string name, Swatch color, string titleId, string descId, out Text best)
    {
        var cell = Ui.Node(name, strip);
        var card = Ui.Image("Face", cell.Transform, PuzzleArt.Card(color)).At(Ui.Center, new Vector2(CardWidth, CardHeight));
        // The face takes the pointer for the whole card, and the shine and the score pill are
        // switched off as targets so that they don't catch it first.
        card.RaycastTarget = true;
        var t = card.Transform;
        Ui.Image("Shine", t, PuzzleArt.Glow(), color.Light.WithAlpha(0.55f)).At(Ui.Top, new Vector2(340, 300), new Vector2(0, 40), new Vector2(0.5f, 0)).RaycastTarget = false;
        var title = PuzzleUi.Local("Title", t, titleId, 36, Color.White).At(Ui.Top, new Vector2(310, 54), new Vector2(0, 22), new Vector2(0.5f, 0));
        title.Wrap = false;
        title.ShadowColor = color.Dark.WithAlpha(0.9f);
        title.ShadowOffset = new Vector2(0, 3);
        var desc = PuzzleUi.Local("Desc", t, descId, 19, Color.White.WithAlpha(0.95f)).At(Ui.Bottom, new Vector2(300, 70), new Vector2(0, -92), new Vector2(0.5f, 1));
        desc.BestFitMinSize = 12;
        desc.ShadowColor = color.Dark.WithAlpha(0.6f);
        var bestPill = Ui.Image("BestPill", t, PuzzleArt.RoundRect(22), color.Dark.WithAlpha(0.55f)).At(Ui.Bottom, new Vector2(230, 48), new Vector2(0, -28), new Vector2(0.5f, 1));
        bestPill.RaycastTarget = false;
        Ui.Image("Trophy", bestPill.Transform, PuzzleArt.Icon(IconKind.Trophy)).At(Ui.Left, new Vector2(38, 38), new Vector2(10, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var label = PuzzleUi.Local("BestLabel", bestPill.Transform, "TXT_NO_10002", 20, Color.White, TextAlign.MiddleLeft).At(Ui.Left, new Vector2(80, 40), new Vector2(54, 0), new Vector2(0, 0.5f));
        label.Wrap = false;
        best = PuzzleUi.Label("BestValue", bestPill.Transform, "0", 26, Color.White, TextAlign.MiddleRight).At(Ui.Right, new Vector2(96, 40), new Vector2(-14, 0), new Vector2(1, 0.5f));
        // The parts stack without overlapping in the face's 500 units: title 22 to 76, demo 105 to
        // 335, description 338 to 408, score pill 424 to 472. Making one taller means moving the
        // others.
        return Ui.Node("Demo", t).At(Ui.Center, new Vector2(300, 230), new Vector2(0, -30)).Transform;
    }

    /// <summary>Game 2: a tile shoots up into an equal one and they merge into twice the number.</summary>
    static void BuildColumnDemo(Transform demo, GameList list)
    {
        var column = Ui.Image("Column", demo, PuzzleArt.RoundRect(24), new Color(1, 1, 1, 0.22f)).At(Ui.Center, new Vector2(120, 230));
        column.RaycastTarget = false;
        list.m_maxNumber02 = NumberTile.Build("m_maxNumber02", demo, 96, 64);
        list.m_maxNumber02.RectTransform.AnchoredPosition = new Vector2(0, -58);
        // Shares the upper tile's position and is slightly larger, 104 against 96, so it covers
        // that tile when shown. Its 128 is the two 64 tiles added together.
        list.m_mergedNumber = NumberTile.Build("m_mergedNumber", demo, 104, 128);
        list.m_mergedNumber.RectTransform.AnchoredPosition = new Vector2(0, -58);
        list.m_maxNumber03 = NumberTile.Build("m_maxNumber03", demo, 96, 64);
        list.m_maxNumber03.RectTransform.AnchoredPosition = new Vector2(0, 62);
        // The lower tile under a second field: moving m_node002 moves m_maxNumber03. From y = 62
        // it has 120 units to rise to the upper tile's place.
        list.m_node002 = list.m_maxNumber03.SceneObject;
        var arrow = Ui.Image("m_arrow", demo, PuzzleArt.Arrow()).At(Ui.Center, new Vector2(56, 56), new Vector2(96, 0));
        arrow.RaycastTarget = false;
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        list.m_arrow = arrow.SceneObject;
        list.m_img_arrow = arrow;
    }

    /// <summary>Game 1: the best tile wobbles over a small board.</summary>
    static void BuildMergeDemo(Transform demo, GameList list)
    {
        // Row by row from the top, with 0 for an empty cell: 2 0 3, then 1 2 0, then 0 3 1.
        int[] board = { 2, 0, 3, 1, 2, 0, 0, 3, 1 };
        for (int i = 0; i < board.Length; i++)
        {
            // Cells of 64 at a pitch of 72 leave gaps of 8. For i = 5 the column is 2 and the row
            // 1, which gives (72, 8).
            var cell = Ui.Image("Cell" + i, demo, PuzzleArt.RoundRect(12), new Color(1, 1, 1, 0.22f))
                .At(Ui.Center, new Vector2(64, 64), new Vector2((i % 3 - 1) * 72, (i / 3 - 1) * 72 + 8));
            cell.RaycastTarget = false;
            if (board[i] != 0) NumberTile.Build("Tile", cell.Transform, 60, board[i]);
        }
        // Lies exactly over the middle cell, i = 4, also at (0, 8). The tile sits in a node of its
        // own, so the node and the tile can be animated separately.
        var node = Ui.Node("m_node001", demo).At(Ui.Center, new Vector2(110, 110), new Vector2(0, 8));
        list.m_maxNumber01 = NumberTile.Build("m_maxNumber01", node.Transform, 110, 5);
        list.m_node001 = node;
    }

    /// <summary>Game 3: dots of a colour joined by a line across a small grid.</summary>
    static void BuildLineDemo(Transform demo)
    {
        var board = Ui.Image("Board", demo, PuzzleArt.RoundRect(20), new Color(1, 1, 1, 0.92f)).At(Ui.Center, new Vector2(220, 220));
        board.RaycastTarget = false;
        var b = board.Transform;
        // Puts the four grid positions at −75, −25, 25 and 75, evenly around the board's centre.
        const float step = 50, origin = -75;
        for (int i = 0; i < 16; i++)
            Ui.Image("Dot" + i, b, PuzzleArt.RoundRect(6), new Color(0.85f, 0.84f, 0.94f)).At(Ui.Center, new Vector2(12, 12), new Vector2(origin + i % 4 * step, origin + i / 4 * step)).RaycastTarget = false;
        // Drawn after the grid dots so that the lines cover them. The four paths together pass
        // through all 16 points once, with no crossing; keep that when changing one.
        Path(b, Palette.Blue.Main, (0, 0), (2, 0), (2, 1));
        Path(b, PuzzleArt.Pink.Main, (0, 1), (0, 3), (1, 3));
        Path(b, Palette.Green.Main, (3, 0), (3, 3));
        Path(b, Palette.Amber.Main, (1, 1), (1, 2), (2, 2), (2, 3));

        // Joins the points in turn, then marks both ends. Neighbouring points must share a row or
        // a column, since a segment is an upright rectangle: a diagonal step of one would become a
        // 68 by 68 block. An empty list fails at points[0].
        void Path(Transform parent, Color color, params (int X, int Y)[] points)
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i];
                var c = points[i + 1];
                float x0 = origin + Math.Min(a.X, c.X) * step, y0 = origin + Math.Min(a.Y, c.Y) * step;
                // The extra 18 is the line's thickness, 9 beyond each point, so segments overlap
                // at corners. From (0, 0) to (2, 0) the size is 118 by 18 and the centre (−25,
                // −75).
                float w = Math.Abs(a.X - c.X) * step + 18, h = Math.Abs(a.Y - c.Y) * step + 18;
                Ui.Image("Line", parent, PuzzleArt.RoundRect(9), color).At(Ui.Center, new Vector2(w, h), new Vector2(x0 + (w - 18) / 2, y0 + (h - 18) / 2)).RaycastTarget = false;
            }
            // Runs after the segments so that the end dots lie on top of the line.
            foreach (var end in new[] { points[0], points[^1] })
            {
                var dot = Ui.Image("End", parent, PuzzleArt.RoundRect(16), color).At(Ui.Center, new Vector2(32, 32), new Vector2(origin + end.X * step, origin + end.Y * step));
                dot.RaycastTarget = false;
                dot.Transform.ScaleTo(1.15f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    /// <summary>The return and video buttons shown over an open game.</summary>
    static void BuildTopButtons(Transform area, GameList list)
    {
        var back = PuzzleUi.IconButton("ReturnButton", area, Palette.Blue, IconKind.Back, Ui.TopLeft, 84, new Vector2(16, 132));
        back.RectTransform.Pivot = Vector2.Zero;
        back.OnClick.AddListener(list.OnClickReturn);
        list.m_btn_return = back.RectTransform;

        var video = Ui.Button("GameVideoButton", area, PuzzleArt.Round(Palette.Amber), Color.White).At(Ui.TopRight, new Vector2(84, 84), new Vector2(-16, 132), new Vector2(1, 0));
        var icon = Ui.Image("Icon", video.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Center, new Vector2(46, 46), new Vector2(0, -4));
        icon.RaycastTarget = false;
        video.OnClick.AddListener(list.OnClickAds);
        // A child of the button here, unlike the hub's timer, so it appears and disappears with
        // it.
        var timer = Ui.Image("Timer", video.Transform, PuzzleArt.RoundRect(14), new Color(0.08f, 0.05f, 0.25f, 0.75f)).At(Ui.Bottom, new Vector2(100, 30), new Vector2(0, 26), new Vector2(0.5f, 1));
        var text = PuzzleUi.Label("Text", timer.Transform, "", 18, Color.White).Fill(4, 0, 4, 2);
        text.Font = Language.GetInstance().GetFont();
        list.m_video = video.RectTransform;
        list.m_video_icon = icon.RectTransform;
        list.m_videoTimer = text;
        // Both start hidden because the hub opens on the card list; GameList holds their
        // rectangles and can show them.
        back.SceneObject.SetActive(false);
        video.SceneObject.SetActive(false);
    }

    // ---- overlays ----

    static void BuildPropOverlay(Transform root, MainScene scene)
    {
        // Created after the bars and buttons, so it dims them, but before the dialogs and toasts,
        // which stay bright above it.
        var handle = Ui.Image("panel_handle", root, PuzzleArt.Dim(), new Color(0.04f, 0.02f, 0.16f, 0.6f)).Fill();
        var tips = PuzzleUi.Local("txt_tips", handle.Transform, "TXT_NO_50039", 28, Color.White).At(Ui.Top, new Vector2(480, 80), new Vector2(0, 150), new Vector2(0.5f, 0));
        tips.ShadowColor = new Color(0, 0, 0, 0.5f);
        handle.SceneObject.SetActive(false);
        scene.panel_handle = handle.SceneObject;
    }

    /// <summary>The opening cover: the splash's picture, faded away as the hub appears.</summary>
    static Image BuildCover(Transform root)
    {
        // Uses the same backdrop picture as the hub's background, so as it fades the backdrop
        // seems to stay put while the hub's contents come through.
        var cover = Ui.Image("m_splash", root, PuzzleArt.Backdrop()).Fill();
        var logo = Ui.Image("Logo", cover.Transform, GameEmblems.Emblem(3, 128)).At(Ui.Center, new Vector2(260, 260), new Vector2(0, -120));
        logo.PreserveAspect = true;
        // The logo is a separate image, so it is given the cover as its alpha source; fading the
        // cover is then enough to fade both.
        logo.AddComponent<AlphaFollower>().m_source = cover;
        // Stays off until it is activated through MainScene's m_splash, so a hub opened without
        // the fade isn't covered.
        cover.SceneObject.SetActive(false);
        return cover;
    }
}
