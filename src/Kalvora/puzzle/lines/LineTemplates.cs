/*
 * Builds the object trees of the line puzzle and registers each builder under its prefab name, so
 * that Templates.Instantiate can make them on demand. Where components need their fields on
 * creation, the builder works on an inactive object and either activates it once it is wired or
 * leaves that to the caller. Offsets have y pointing down, so negative values move up from a
 * bottom edge. G3LevelLabel, attached to the board panel, polls the model and rewrites the header
 * when the level number changes.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The line puzzle's templates: the level-select page "Prefabs/G003" with its category and level buttons,
/// the board panel "Prefabs/G00301" with its tiles, markers and line pieces, and the win dialog.
/// </summary>
public static class LineTemplates
{
    public const string PAGE = "Prefabs/G003";
    public const string PANEL = "Prefabs/G00301";
    /// <summary>
    /// These names are taken from the classes that instantiate them, so each has one definition.
    /// </summary>
    public const string CATEGORY = Game3Manager.CATEGORY_TEMPLATE;
    public const string LEVEL = Game3Manager.LEVEL_TEMPLATE;
    public const string LINE = G3BoardManager.LINE_TEMPLATE;
    public const string TILE = G3BoardManager.TILE_TEMPLATE;
    public const string WIN = G3BoardManager.WIN_TEMPLATE;

    static readonly Color Ink = PuzzleArt.Ink;

    public static void Register()
    {
        Templates.Register(PAGE, BuildPage);
        Templates.Register(PANEL, BuildPanel);
        Templates.Register(CATEGORY, BuildCategory);
        Templates.Register(LEVEL, BuildLevel);
        Templates.Register(LINE, BuildLine);
        Templates.Register(TILE, BuildTile);
        Templates.Register(WIN, BuildWin);
    }

    // ---- level select ----

    static SceneObject BuildPage(Transform parent)
    {
        var page = Ui.Node("G003", parent).Fill(0, 130, 0, 0);
        // Held inactive so that no component runs before its fields are set; the last step
        // switches it on.
        page.SetActive(false);
        var title = PuzzleUi.Local("Title", page.Transform, "TXT_NO_10101", 40, Color.White).At(Ui.Top, new Vector2(400, 60), new Vector2(0, 6), new Vector2(0.5f, 0));
        title.Wrap = false;
        title.ShadowColor = PuzzleArt.Ink.WithAlpha(0.6f);
        title.ShadowOffset = new Vector2(0, 3);

        // Category list.
        var lvView = Ui.Node("ScrollViewLv", page.Transform).Fill(30, 80, 30, 130);
        lvView.AddComponent<RectMask>();
        // The height of 1000 is a start value; InitLv sets it from the number of categories.
        var lvContent = Ui.Node("gamebox_LV", lvView.Transform).At(Ui.TopLeft, new Vector2(480, 1000), Vector2.Zero, Vector2.Zero);
        var stack = lvContent.AddComponent<StackLayoutGroup>();
        // A 130-unit card and this gap make 150, the LV_CELL_HEIGHT by which G3MapData sizes the
        // list.
        stack.Spacing = 20;
        // 10 on either side of a 460-unit card fills the 480-unit content.
        stack.Padding = new Vector4(10, 10, 10, 10);
        var lvScroll = lvView.AddComponent<ScrollRect>();
        lvScroll.Content = lvContent.RectTransform;

        // Level grid of the chosen category.
        var grid = Ui.Node("ScrollView", page.Transform).Fill(30, 80, 30, 130);
        // Sits outside the masked viewport, so it stays put while the levels scroll.
        var gridTitle = PuzzleUi.Local("CategoryTitle", grid.Transform, "TXT_NO_30401", 30, Color.White).At(Ui.Top, new Vector2(460, 44), Vector2.Zero, new Vector2(0.5f, 0));
        gridTitle.Wrap = false;
        var gridView = Ui.Node("Viewport", grid.Transform).Fill(0, 54, 0, 0);
        gridView.AddComponent<RectMask>();
        var gridContent = Ui.Node("gamebox", gridView.Transform).At(Ui.TopLeft, new Vector2(480, 1000), Vector2.Zero, Vector2.Zero);
        var layout = gridContent.AddComponent<GridLayoutGroup>();
        // Four cells and three gaps are 4 * 110 + 3 * 10 = 470 wide, inside the 480 of the
        // content.
        layout.CellSize = new Vector2(110, 110);
        layout.Spacing = new Vector2(10, 10);
        layout.Padding = new Vector4(0, 6, 0, 6);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // The same constant drives the row count in GetGameBoxHeightEx, so the grid and its scroll
        // height change together.
        layout.ConstraintCount = G3MapData.CHECK_POINT_ROW;
        var gridScroll = gridView.AddComponent<ScrollRect>();
        gridScroll.Content = gridContent.RectTransform;

        // Back and video buttons along the bottom.
        var back = PuzzleUi.Button("ReturnButton", page.Transform, Palette.Blue, "TXT_NO_10004", Ui.BottomLeft, new Vector2(220, 88), new Vector2(40, -26));
        // The pivot moves to the bottom-left corner, so the offset is the gap to the page's edges:
        // 40 from the left, 26 from the bottom.
        back.RectTransform.Pivot = new Vector2(0, 1);
        var video = Ui.Button("VideoButton", page.Transform, PuzzleArt.Button(Palette.Green), Color.White).At(Ui.BottomRight, new Vector2(220, 88), new Vector2(-40, -26), new Vector2(1, 1));
        Ui.Image("Icon", video.Transform, PuzzleArt.Icon(IconKind.VideoAd)).At(Ui.Left, new Vector2(48, 48), new Vector2(22, -4), new Vector2(0, 0.5f)).RaycastTarget = false;
        var timer = PuzzleUi.Label("Timer", video.Transform, "", 26, Color.White).At(Ui.Right, new Vector2(130, 60), new Vector2(-16, -4), new Vector2(1, 0.5f));
        timer.ShadowColor = Palette.Green.Dark.WithAlpha(0.8f);

        // Added before Game3Manager, whose OnCreate takes the model from G3MapData.GetInstance.
        page.AddComponent<G3MapData>();
        var manager = page.AddComponent<Game3Manager>();
        manager.ScrollView = grid;
        manager.ScrollViewLv = lvView;
        manager.gamebox = gridContent.RectTransform;
        manager.gamebox_LV = lvContent.RectTransform;
        manager.m_video = video.SceneObject;
        manager.m_videoTimer = timer;
        manager.m_gridTitle = gridTitle.GetComponent<LanguageComponent>();
        back.OnClick.AddListener(manager.OnClickReturn);
        video.OnClick.AddListener(manager.OnClickAds);
        // Lets the components' OnCreate run: the model loads, then the manager makes the category
        // and level buttons, so those templates must be registered by now.
        page.SetActive(true);
        return page;
    }

    static SceneObject BuildCategory(Transform parent)
    {
        var card = Ui.Button("G00305", parent, PuzzleArt.WhiteCard(), Color.White).At(Ui.TopLeft, new Vector2(460, 130));
        // InitLv switches the card on after G3Category.Init has been called.
        card.SceneObject.SetActive(false);
        var button = card.AddComponent<G3Category>();
        button.Img_bg = card.GetComponent<Image>();

        var stars = Ui.Node("Img_Star", card.Transform).At(Ui.TopLeft, new Vector2(10, 30), new Vector2(98, 48));
        // All five are created at the centre of the holder under numbered names; this method does
        // not spread them out.
        for (int i = 1; i <= 5; i++)
            Ui.Image("img_star_" + i, stars.Transform, PuzzleArt.Star()).At(Ui.Center, new Vector2(32, 32)).RaycastTarget = false;
        button.Img_Star = stars;

        var name = PuzzleUi.Local("Desc", card.Transform, "TXT_NO_30401", 30, Ink, TextAlign.MiddleLeft).At(Ui.TopLeft, new Vector2(188, 44), new Vector2(170, 14));
        name.Wrap = false;
        button.Desc = name.GetComponent<LanguageComponent>();

        var track = Ui.Image("Track", card.Transform, PuzzleArt.Track()).At(Ui.BottomLeft, new Vector2(170, 24), new Vector2(170, -30), new Vector2(0, 1));
        track.RaycastTarget = false;
        // Inset by 3 on each side so that the track shows as a rim; a Filled image is cut to its
        // fill amount instead of being stretched.
        var fill = Ui.Image("Progress", track.Transform, PuzzleArt.Fill(), Color.White, ImageType.Filled).Fill(3, 3, 3, 3);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        button.Progress = fill;

        var label = PuzzleUi.Label("Label", card.Transform, "0/30", 24, PuzzleArt.InkSoft, TextAlign.MiddleRight).At(Ui.BottomRight, new Vector2(80, 30), new Vector2(-40, -26), new Vector2(1, 1));
        button.Label = label;

        var padlock = Ui.Image("Lock", card.Transform, PuzzleArt.Icon(IconKind.Padlock)).At(Ui.Right, new Vector2(52, 52), new Vector2(-44, -20), new Vector2(1, 0.5f));
        padlock.RaycastTarget = false;
        button.m_lock = padlock.SceneObject;
        card.OnClick.AddListener(button.OnClick);
        return card.SceneObject;
    }

    static SceneObject BuildLevel(Transform parent)
    {
        var tile = Ui.Button("G00300", parent, PuzzleArt.Card(Palette.Blue), Color.White).At(Ui.TopLeft, new Vector2(110, 110));
        // UpdateCheckPoint activates the button when it takes it into use.
        tile.SceneObject.SetActive(false);
        var item = tile.AddComponent<G3LevelItem>();
        item.m_image = tile.GetComponent<Image>();
        item.m_colors = new[] { Color.White, Color.Hex("#9C99C2") };
        // The bottom inset of 16 against 8 at the top centres the number 4 units above the middle
        // of the tile, the same height as the padlock.
        var number = PuzzleUi.Label("Number", tile.Transform, "1", 40, Color.White).Fill(8, 8, 8, 16);
        number.ShadowColor = Palette.Blue.Dark.WithAlpha(0.9f);
        number.ShadowOffset = new Vector2(0, 3);
        item.m_text = number;
        var padlock = Ui.Image("Lock", tile.Transform, PuzzleArt.Icon(IconKind.Padlock)).At(Ui.Center, new Vector2(52, 52), new Vector2(0, -4));
        padlock.RaycastTarget = false;
        item.m_lock = padlock.SceneObject;
        return tile.SceneObject;
    }

    // ---- board ----

    static SceneObject BuildPanel(Transform parent)
    {
        // LinesArt.Frame is taken below, and the panel does not rely on its host having prepared
        // the art.
        LinesArt.Prepare();
        // Inside the game list's container, below its return and video buttons.
        var panel = Ui.Node("G00301", parent).Fill(0, 100, 0, 0);
        panel.SetActive(false);

        var header = Ui.Image("LevelPill", panel.Transform, PuzzleArt.Counter()).At(Ui.Top, new Vector2(240, 64), new Vector2(0, 10), new Vector2(0.5f, 0));
        header.RaycastTarget = false;
        var levelText = PuzzleUi.Label("LevelText", header.Transform, "", 32, Color.White).Fill(12, 2, 12, 6);

        var frame = Ui.Image("Frame", panel.Transform, LinesArt.Frame()).At(Ui.Top, new Vector2(605, 605), new Vector2(0, 84), new Vector2(0.5f, 0));
        // The frame is laid out at 605 units and shown at 500. The scale reaches gameBox and its
        // children too, so the board keeps its own units: 121 of them show as 100.
        frame.RectTransform.LocalScale = new Vector3(500f / 605f, 500f / 605f, 1);
        frame.RaycastTarget = false;
        var box = Ui.Node("gameBox", frame.Transform).At(Ui.Center, new Vector2(G3BoardGenerator.MAP_WIDTH, G3BoardGenerator.MAP_HEIGHT));
        // Only gameBox is passed to the view, so these three layers have to be reached through it;
        // keep their names and order.
        Ui.Node("game_board", box.Transform).Fill();
        Ui.Node("game_line", box.Transform).Fill();
        Ui.Node("game_block", box.Transform).Fill();
        // The pivot of (0.3, 0.1) makes a point near the upper left of the picture, not its
        // middle, land on the position given.
        var finger = Ui.Image("guide_finger", box.Transform, PuzzleArt.Finger()).At(Ui.Center, new Vector2(110, 110), Vector2.Zero, new Vector2(0.3f, 0.1f));
        finger.RaycastTarget = false;
        finger.SceneObject.SetActive(false);

        var hint = Ui.Button("HintButton", panel.Transform, PuzzleArt.Button(Palette.Amber), Color.White).At(Ui.Bottom, new Vector2(250, 92), new Vector2(0, -40), new Vector2(0.5f, 1));
        var hintLabel = PuzzleUi.Local("Label", hint.Transform, "TXT_NO_10102", 28, Color.White, TextAlign.MiddleLeft).At(Ui.Left, new Vector2(110, 60), new Vector2(28, -6), new Vector2(0, 0.5f));
        hintLabel.Wrap = false;
        hintLabel.ShadowColor = Palette.Amber.Dark.WithAlpha(0.8f);
        Ui.Image("Gem", hint.Transform, PuzzleArt.Gem()).At(Ui.Right, new Vector2(40, 40), new Vector2(-78, -6), new Vector2(1, 0.5f)).RaycastTarget = false;
        // Read from the constant, so the label cannot differ from HINT_PRICE.
        var price = PuzzleUi.Label("Price", hint.Transform, G3BoardGenerator.HINT_PRICE.ToString(), 26, Color.White, TextAlign.MiddleRight).At(Ui.Right, new Vector2(60, 50), new Vector2(-20, -6), new Vector2(1, 0.5f));
        price.ShadowColor = Palette.Amber.Dark.WithAlpha(0.8f);

        // G3LevelLabel looks this component up on the same object in OnCreate, so it must be on
        // the panel before the panel is activated.
        var model = panel.AddComponent<G3BoardGenerator>();
        var view = panel.AddComponent<G3BoardManager>();
        view.gameBox = box;
        view.guide_finger = finger.SceneObject;
        var level = panel.AddComponent<G3LevelLabel>();
        level.m_text = levelText;
        hint.OnClick.AddListener(view.OnClickPrompted);
        panel.SetActive(true);
        return panel;
    }

    static SceneObject BuildTile(Transform parent)
    {
        var image = Ui.Image("G00304", parent, LinesArt.Tile(), LinesArt.EmptyTile).At(Ui.Center, new Vector2(100, 100));
        image.RaycastTarget = false;
        var tile = image.AddComponent<G3Block>();
        tile.img_block = image;
        tile.colors = LinesArt.TileColors(0.42f);
        tile.colors2 = LinesArt.TileColors(0.6f);
        return image.SceneObject;
    }

    static SceneObject BuildLine(Transform parent)
    {
        // The root carries the position and the G3Line component; the block is a child so that
        // ReloadBlock can shift and stretch the bar without moving the piece or its star.
        var root = Ui.Node("G00302", parent).At(Ui.Center, new Vector2(100, 100));
        var block = Ui.Image("img_block", root.Transform, LinesArt.Dot()).At(Ui.Center, new Vector2(100, 100));
        block.RaycastTarget = false;
        var star = Ui.Image("img_star", root.Transform, LinesArt.Star()).At(Ui.Center, new Vector2(100, 100));
        star.RaycastTarget = false;
        // ShowStar does nothing for an active star, so it has to begin hidden.
        star.SceneObject.SetActive(false);
        var line = root.AddComponent<G3Line>();
        line.img_block = block;
        line.img_star = star;
        // The order is fixed by G3Line: ReloadBlock uses 2 for LEFT and RIGHT and 3 for UP and
        // DOWN, and SetType skips the null at 0.
        line.sprites = new[] { null, LinesArt.Dot(), LinesArt.Bar(false), LinesArt.Bar(true) };
        line.colors = LinesArt.LineColors;
        // The line's width and height are still 0 here; SetContentSize has to be called before a
        // bar is drawn, or it would have no size.
        return root;
    }

    static SceneObject BuildWin(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("G00303", parent, new Vector2(460, 560), "TXT_NO_10103");
        var dialog = root.AddComponent<G3WinDialog>();

        // Turned by the dialog about its own centre, which is also the trophy's: 100 + 150 / 2 =
        // 175 from the top.
        var glow = Ui.Image("img_circle", root.Transform, PuzzleArt.Halo(), Color.White.WithAlpha(0.8f)).At(Ui.Top, new Vector2(280, 280), new Vector2(0, 175), new Vector2(0.5f, 0.5f));
        glow.RaycastTarget = false;
        dialog.m_img_circle = glow;
        Ui.Image("Trophy", root.Transform, PuzzleArt.Icon(IconKind.Trophy)).At(Ui.Top, new Vector2(150, 150), new Vector2(0, 100), new Vector2(0.5f, 0)).RaycastTarget = false;

        // IsShowAward hides this whole panel when the win pays nothing.
        var award = Ui.Node("panel_award", root.Transform).At(Ui.Top, new Vector2(220, 64), new Vector2(0, 272), new Vector2(0.5f, 0));
        Ui.Image("Pill", award.Transform, PuzzleArt.Counter()).Fill().RaycastTarget = false;
        Ui.Image("Gem", award.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(48, 48), new Vector2(20, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        dialog.m_txt_coin = PuzzleUi.Label("txt_coin", award.Transform, "+ 0", 32, Color.White).At(Ui.Right, new Vector2(130, 56), new Vector2(-20, -2), new Vector2(1, 0.5f));
        dialog.panel_award = award;

        var next = PuzzleUi.Button("NextButton", root.Transform, Palette.Green, "TXT_NO_10010", Ui.Bottom, new Vector2(300, 92), new Vector2(0, -116));
        // With the pivot at the bottom centre, the button's lower edge is 116 above the dialog's
        // bottom, clear of the two lower buttons, whose tops are at 24 + 76 = 100.
        next.RectTransform.Pivot = new Vector2(0.5f, 1);
        next.OnClick.AddListener(dialog.OnClickNext);
        var home = PuzzleUi.Button("HomeButton", root.Transform, Palette.Blue, "TXT_NO_10004", Ui.BottomLeft, new Vector2(190, 76), new Vector2(30, -24));
        home.RectTransform.Pivot = new Vector2(0, 1);
        home.OnClick.AddListener(dialog.OnClickHome);
        // Five more diamonds, then on to the next level.
        var again = Ui.Button("AgainButton", root.Transform, PuzzleArt.Button(Palette.Amber), Color.White).At(Ui.BottomRight, new Vector2(190, 76), new Vector2(-30, -24), new Vector2(1, 1));
        Ui.Image("Gem", again.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(40, 40), new Vector2(34, -5), new Vector2(0, 0.5f)).RaycastTarget = false;
        var bonus = PuzzleUi.Label("Label", again.Transform, "+5", 30, Color.White).At(Ui.Right, new Vector2(90, 50), new Vector2(-30, -6), new Vector2(1, 0.5f));
        bonus.ShadowColor = Palette.Amber.Dark.WithAlpha(0.8f);
        again.OnClick.AddListener(dialog.OnClickAgain);
        // Left inactive: the dialog layer shows it, and only then does it pay the award.
        return root;
    }
}

/// <summary>Keeps the board's header on the level's display number.</summary>
public class G3LevelLabel : Component
{
    public Text m_text;
    G3BoardGenerator m_model;
    /// <summary>
    /// No level is expected to be -1, so the first update writes the text even when the level is 0.
    /// </summary>
    int m_shown = -1;

    protected internal override void OnCreate() => m_model = GetComponent<G3BoardGenerator>();

    protected internal override void OnUpdate()
    {
        // 0 while there is no model or no loaded map.
        int level = m_model?.Map_config?.Level ?? 0;
        // Runs every frame, so the text is rebuilt only on a change. With no label set the level
        // is not recorded, and the text is written once there is one.
        if (level == m_shown || m_text == null) return;
        m_shown = level;
        var language = Language.GetInstance();
        string word = language != null ? language.GetText("TXT_NO_10007") : "Level";
        m_text.Value = word + " " + level;
    }
}
