/*
 * Builds the tower game's whole canvas in code and hands its parts to the objects that drive them.
 * Build creates the panels under one root and returns an instance whose fields hold what has to
 * change later. Wire then gives GameManager the animators, score text and progress bar, and
 * WireShop gives PlayerShop its buttons, labels and one dot per colour. Both read fields that
 * Build fills, so Build comes first, and WireShop also needs the shop's colours to be set. Small
 * private components handle the finger's swing, the centring of the win's gold and the hiding of
 * the warm-up labels.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Tower;

/// <summary>The interface over the tower: progress, score, power meter, start, win and shop panels, and the fade.</summary>
public sealed class TowerUi
{
    public SceneObject Canvas;
    public Text LastLevel, NextLevel, Score, WinGold, DiamondsLabel, PriceLabel;
    public Image Progress, PowerFill;
    public Animator GamePanel, StartPanel, WinAnim, WinGoldAnim, ScoreAnim, FadeAnim, ShopLabel;
    public SceneObject Swatches;
    public SceneObject ShopPanel, TutorialPanel, ShopButton, LeftButton, RightButton, UnlockButton, SelectButton;
    /// <summary>
    /// The same buttons as the public SceneObject fields, kept as Button because Wire and WireShop
    /// need their OnClick; the public fields give other code the object to show or hide.
    /// </summary>
    Button m_shop, m_left, m_right, m_unlock, m_select;

    static FontAsset Bold => Fonts.Load("font/font_bold");
    static readonly Color Ink = TowerArt.Ink;

    /// <summary>
    /// Player is not read here. Offsets grow downward: parts hung from the top use positive y, and
    /// parts raised from the bottom edge use negative y.
    /// </summary>
    public static TowerUi Build(Player player)
    {
        var ui = new TowerUi();
        var canvas = Kalvora.Platform.UI.Canvas.Create("TowerCanvas", TowerScreen.Reference);
        ui.Canvas = canvas.SceneObject;
        var root = canvas.Transform;

        // Game panel: level progress, score and the power meter.
        var game = Ui.Node("GamePanel", root).Fill();
        var bar = Ui.Node("ProgressBar", game.Transform).At(Ui.Top, new Vector2(400, 56), new Vector2(0, 54));
        Deco(Ui.Image("Track", bar.Transform, Art.ProgressTrack(36), new Color(1, 1, 1, 0.55f), ImageType.Sliced)).At(Ui.Center, new Vector2(300, 24));
        // The fill is 294 by 18 inside a 300 by 24 track, which leaves a rim of 3 on each side.
        // Its FillAmount is the level's progress as a fraction, starting at 0, and Wire passes
        // this image to GameManager.
        ui.Progress = Deco(Ui.Image("Fill", bar.Transform, Art.ProgressFill(Kalvora.Hub.GamePalette.Tower, 28), Color.White, ImageType.Filled)).At(Ui.Center, new Vector2(294, 18));
        ui.Progress.FillMethod = FillMethod.Horizontal;
        ui.Progress.FillAmount = 0;
        ui.LastLevel = Badge(bar.Transform, "LastLevel", Ui.Left, Kalvora.Hub.GamePalette.Tower);
        ui.NextLevel = Badge(bar.Transform, "NextLevel", Ui.Right, Palette.Violet);

        var power = Ui.Node("PowerMeter", game.Transform).At(Ui.Top, new Vector2(240, 30), new Vector2(0, 104));
        Deco(Ui.Image("Icon", power.Transform, Art.Icon(IconKind.Lightning), Palette.Gold)).At(Ui.Left, new Vector2(26, 26), new Vector2(0, 0), new Vector2(0, 0.5f));
        Deco(Ui.Image("Track", power.Transform, Art.ProgressTrack(36), new Color(0, 0, 0, 0.25f), ImageType.Sliced)).At(Ui.Right, new Vector2(200, 16), Vector2.Zero, new Vector2(1, 0.5f));
        // Right-aligned like its track: with the offset of -2 and a width of 196 in 200, it leaves
        // 2 units free at both ends. Changing one width means changing the other and the offset.
        ui.PowerFill = Deco(Ui.Image("PowerFill", power.Transform, Art.ProgressFill(Palette.Amber, 28), Color.White, ImageType.Filled)).At(Ui.Right, new Vector2(196, 12), new Vector2(-2, 0), new Vector2(1, 0.5f));
        ui.PowerFill.FillAmount = 0;

        ui.Score = Ui.Label("Score", game.Transform, "", 92, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Top, new Vector2(300, 110), new Vector2(0, 190));
        ui.Score.Wrap = false;
        ui.Score.ShadowColor = Ink.WithAlpha(0.35f);
        ui.Score.ShadowOffset = new Vector2(0, 5);
        ui.ScoreAnim = TowerAnim.Punch(ui.Score.SceneObject);
        ui.GamePanel = TowerAnim.ShowBool(game, false);

        // Start panel.
        var start = Ui.Node("StartPanel", root).Fill();
        // What the shop hides: the title, the hints and the call to play.
        ui.TutorialPanel = Ui.Node("Tutorial", start.Transform).Fill();
        var intro = ui.TutorialPanel.Transform;
        var title = Ui.Label("Title", intro, TowerText.Get("tower_title"), 60, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Top, new Vector2(480, 90), new Vector2(0, 120));
        title.Wrap = false; title.BestFitMinSize = 28;
        title.ShadowColor = Ink.WithAlpha(0.45f); title.ShadowOffset = new Vector2(0, 6);
        var hint = Ui.Label("Hint", intro, TowerText.Get("tower_tap"), 24, Color.White.WithAlpha(0.92f), TextAlign.MiddleCenter, Bold).At(Ui.Top, new Vector2(460, 40), new Vector2(0, 214));
        hint.Wrap = false; hint.BestFitMinSize = 14;
        // No field keeps this label, so its text holds the best score stored at the moment Build
        // ran.
        var best = Ui.Label("Best", intro, TowerText.Get("tower_best") + "  " + GameData.Game1Score, 22, Ink.WithAlpha(0.8f), TextAlign.MiddleCenter, Bold).At(Ui.Top, new Vector2(300, 34), new Vector2(0, 256));
        best.Wrap = false;
        // The call to play stays inside its pill in every language: the label is the pill less its rounded ends.
        Deco(Ui.Image("TapPill", intro, Art.RoundRect(32), Ink.WithAlpha(0.45f), ImageType.Sliced)).At(Ui.Bottom, new Vector2(440, 72), new Vector2(0, -185));
        var play = Ui.Label("TapToPlay", intro, TowerText.Get("tower_start"), 34, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Bottom, new Vector2(384, 60), new Vector2(0, -191));
        play.Wrap = false; play.BestFitMinSize = 16;
        play.OutlineColor = Ink.WithAlpha(0.35f);
        // Grows to 1.08 in 0.7 s and shrinks back, so one pulse takes 1.4 s; -1 loops means it has
        // no end of its own.
        play.Transform.ScaleTo(new Vector3(1.08f, 1.08f, 1), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Hung from the start panel and not from the tutorial node, so switching off TutorialPanel
        // does not take this button with it.
        var shopButton = Ui.Button("ShopButton", start.Transform, Art.CircleButton(Palette.Violet, 112), Color.White).At(Ui.BottomLeft, new Vector2(92, 92), new Vector2(28, -40), new Vector2(0, 1));
        Deco(Ui.Image("Icon", shopButton.Transform, Art.Icon(IconKind.Gem))).At(Ui.Center, new Vector2(48, 48), new Vector2(0, -4));
        var shopText = Ui.Label("Label", shopButton.Transform, TowerText.Get("tower_shop"), 18, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Bottom, new Vector2(120, 28), new Vector2(0, 24));
        shopText.Wrap = false; shopText.OutlineColor = Ink.WithAlpha(0.5f);
        ui.m_shop = shopButton;
        ui.ShopButton = shopButton.SceneObject;
        ui.StartPanel = TowerAnim.FadeOut(start);
        // A drag hint: a track with arrows at both ends and a finger dot swinging along it.
        var hintBar = Ui.Node("DragHint", intro).At(Ui.Bottom, new Vector2(260, 44), new Vector2(0, -280));
        Deco(Ui.Image("Track", hintBar.Transform, Art.RoundRect(32), Color.White.WithAlpha(0.28f), ImageType.Sliced)).At(Ui.Center, new Vector2(200, 14));
        Deco(Ui.Image("Left", hintBar.Transform, Art.Icon(IconKind.Back), Color.White.WithAlpha(0.9f))).At(Ui.Left, new Vector2(34, 34), Vector2.Zero, new Vector2(0, 0.5f));
        Deco(Ui.Image("Right", hintBar.Transform, Art.Icon(IconKind.Play), Color.White.WithAlpha(0.9f))).At(Ui.Right, new Vector2(34, 34), Vector2.Zero, new Vector2(1, 0.5f));
        // The start at x = -70 is tied to SwingX, which adds 70 to find the middle of its swing.
        // The dot's centre then travels from -70 to 70, and with its width of 30 it reaches 85,
        // inside the track's half width of 100.
        var finger = Deco(Ui.Image("Finger", hintBar.Transform, Art.RoundRect(64), Color.White)).At(Ui.Center, new Vector2(30, 30), new Vector2(-70, 0));
        finger.AddComponent<SwingX>();

        // Win panel.
        var win = Ui.Node("WinPanel", root).At(Ui.Center, new Vector2(440, 280), new Vector2(0, 150));
        Deco(Ui.Image("Card", win.Transform, Art.Panel(), Color.White, ImageType.Sliced)).Fill();
        var done = Ui.Label("Title", win.Transform, TowerText.Get("tower_complete"), 40, Kalvora.Hub.GamePalette.Tower.Main, TextAlign.MiddleCenter, Bold).At(Ui.Top, new Vector2(360, 70), new Vector2(0, 36));
        done.Wrap = false; done.BestFitMinSize = 18;
        var goldLine = Ui.Node("GoldLine", win.Transform).At(Ui.Center, new Vector2(260, 70), new Vector2(0, 10));
        // Coin and amount both get a pivot on their left edge, because CentredPair sets each one's
        // x as the place where it begins. Another pivot would shift the pair off centre.
        var winCoin = Deco(Ui.Image("Coin", goldLine.Transform, Art.Icon(IconKind.Coin))).At(Ui.Center, new Vector2(58, 58), Vector2.Zero, new Vector2(0, 0.5f));
        ui.WinGold = Ui.Label("Gold", goldLine.Transform, "+0", 50, Palette.GoldDark, TextAlign.MiddleLeft, Bold).At(Ui.Center, new Vector2(190, 64), Vector2.Zero, new Vector2(0, 0.5f));
        ui.WinGold.Wrap = false;
        var pair = goldLine.AddComponent<CentredPair>();
        pair.icon = winCoin.RectTransform;
        pair.text = ui.WinGold;
        // The gold line gets an animator separate from the win panel's, so the two can be
        // triggered at different moments.
        ui.WinGoldAnim = TowerAnim.ShowTrigger(goldLine, 0.25f);
        var next = Ui.Label("Next", win.Transform, TowerText.Get("tower_next"), 24, Palette.InkSoft, TextAlign.MiddleCenter, Bold).At(Ui.Bottom, new Vector2(400, 40), new Vector2(0, -40));
        next.Wrap = false; next.BestFitMinSize = 14;
        ui.WinAnim = TowerAnim.ShowTrigger(win);

        // Shop panel.
        var shop = Ui.Node("ShopPanel", root).At(Ui.Bottom, new Vector2(540, 330), Vector2.Zero, new Vector2(0.5f, 1));
        Deco(Ui.Image("Sheet", shop.Transform, Art.Panel(), Color.White, ImageType.Sliced)).Fill(-10, 0, -10, -40);
        // Left empty here, since the number of colours is known only from the PlayerShop; WireShop
        // fills it.
        ui.Swatches = Ui.Node("Swatches", shop.Transform).At(Ui.Center, new Vector2(320, 30), new Vector2(0, -10));
        var wallet = Ui.Node("Wallet", shop.Transform).At(Ui.TopRight, new Vector2(140, 44), new Vector2(-24, 28), new Vector2(1, 0));
        Deco(Ui.Image("Pill", wallet.Transform, Art.CounterPill(), Color.White, ImageType.Sliced)).Fill();
        Deco(Ui.Image("Coin", wallet.Transform, Art.Icon(IconKind.Coin))).At(Ui.Left, new Vector2(36, 36), new Vector2(6, 0), new Vector2(0, 0.5f));
        ui.DiamondsLabel = Ui.Label("Gold", wallet.Transform, "0", 24, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Right, new Vector2(92, 40), new Vector2(-8, 0), new Vector2(1, 0.5f));
        ui.m_left = Arrow(shop.Transform, "LeftButton", Ui.Left, new Vector2(30, -10), true);
        ui.m_right = Arrow(shop.Transform, "RightButton", Ui.Right, new Vector2(-30, -10), false);
        ui.m_unlock = Ui.Button("UnlockButton", shop.Transform, Art.PillButton(Palette.Amber), Color.White).At(Ui.Bottom, new Vector2(250, 84), new Vector2(0, -44), new Vector2(0.5f, 1));
        Deco(Ui.Image("Coin", ui.m_unlock.Transform, Art.Icon(IconKind.Coin))).At(Ui.Left, new Vector2(46, 46), new Vector2(30, -4), new Vector2(0, 0.5f));
        ui.PriceLabel = Ui.Label("Price", ui.m_unlock.Transform, "150", 34, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Center, new Vector2(140, 60), new Vector2(24, -4));
        ui.PriceLabel.Wrap = false; ui.PriceLabel.OutlineColor = Palette.GoldDeep.WithAlpha(0.6f);
        // Shares its size and place with UnlockButton, so the two would cover each other if both
        // were active.
        ui.m_select = Ui.Button("SelectButton", shop.Transform, Art.PillButton(Palette.Green), Color.White).At(Ui.Bottom, new Vector2(250, 84), new Vector2(0, -44), new Vector2(0.5f, 1));
        var selectText = Ui.Label("Label", ui.m_select.Transform, TowerText.Get("tower_select"), 32, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Center, new Vector2(220, 60), new Vector2(0, -4));
        selectText.Wrap = false; selectText.BestFitMinSize = 14; selectText.OutlineColor = Palette.Green.Dark.WithAlpha(0.6f);
        ui.ShopPanel = shop;
        // Switched off once its children are built, so the shop starts hidden; the references
        // taken from it stay valid while it is inactive.
        shop.SetActive(false);
        ui.LeftButton = ui.m_left.SceneObject; ui.RightButton = ui.m_right.SceneObject;
        ui.UnlockButton = ui.m_unlock.SceneObject; ui.SelectButton = ui.m_select.SceneObject;
        // A child of the root, not of the shop panel, so its animator does not depend on that
        // panel being active.
        var label = Ui.Node("ShopLabel", root).At(Ui.Top, new Vector2(300, 60), new Vector2(0, 70));
        var labelText = Ui.Label("Text", label.Transform, TowerText.Get("tower_shop"), 44, Color.White, TextAlign.MiddleCenter, Bold).Fill();
        labelText.ShadowColor = Ink.WithAlpha(0.4f); labelText.ShadowOffset = new Vector2(0, 4);
        ui.ShopLabel = TowerAnim.ShowBool(label, false);

        // Back to the hub.
        var back = Ui.Button("BackButton", root, Art.CircleButton(Palette.Violet, 112), Color.White).At(Ui.TopLeft, new Vector2(64, 64), new Vector2(20, 26), Vector2.Zero);
        Deco(Ui.Image("Arrow", back.Transform, Art.Icon(IconKind.Back))).At(Ui.Center, new Vector2(30, 30), new Vector2(-2, -3));
        back.AddComponent<BreakButton>();

        // The score's digits at its own size and at the top of its punch, drawn once where nobody sees
        // them: their glyphs are made now rather than at the first smashes.
        var warm = Ui.Node("GlyphWarmup", root).At(Ui.TopLeft, new Vector2(10, 10), new Vector2(-400, -400), Vector2.Zero);
        // The sizes here repeat those used above: 92 for Score, 92 * 1.35 = 124.2 for its punch
        // and 50 for WinGold. Change them together, or the glyphs prepared here will not be the
        // ones shown in play.
        Ui.Label("Score", warm.Transform, "+0123456789", 92, Color.White.WithAlpha(0.01f), TextAlign.MiddleLeft, Bold).At(Ui.TopLeft, new Vector2(700, 120)).Wrap = false;
        Ui.Label("Punch", warm.Transform, "+0123456789", 92 * 1.35f, Color.White.WithAlpha(0.01f), TextAlign.MiddleLeft, Bold).At(Ui.TopLeft, new Vector2(900, 160)).Wrap = false;
        Ui.Label("Gold", warm.Transform, "+0123456789", 50, Color.White.WithAlpha(0.01f), TextAlign.MiddleLeft, Bold).At(Ui.TopLeft, new Vector2(400, 70)).Wrap = false;
        warm.AddComponent<HideAfterFrames>();

        // Covers the whole canvas, so it must not be a raycast target: Deco turns that off, and
        // taps still reach the buttons while the fade is present.
        var fade = Deco(Ui.Image("Fade", root, null, Color.White)).Fill();
        ui.FadeAnim = TowerAnim.Fade(fade.SceneObject);
        return ui;
    }

    /// <summary>
    /// Call once for each manager, since the listener is added and not replaced; a second call
    /// would make one tap run Shop twice. The level badges, power fill and win parts are not passed
    /// on here and are reached through the public fields.
    /// </summary>
    public void Wire(GameManager manager)
    {
        manager.scoreTexts = new[] { Score };
        manager.scoreAnim = ScoreAnim;
        manager.fade = FadeAnim;
        manager.startPanel = StartPanel;
        manager.gamePanel = GamePanel;
        manager.shopLabel = ShopLabel;
        manager.shopPanel = ShopPanel;
        manager.tutorialPanel = TutorialPanel;
        manager.progressBar = Progress;
        m_shop.OnClick.AddListener(manager.Shop);
    }

    /// <summary>
    /// Needs shop.colors to be non-null. Each call creates new dots and adds listeners, so a second
    /// call would leave two rows and make every tap act twice. An empty colour array gives an empty
    /// swatch array and no dots.
    /// </summary>
    public void WireShop(PlayerShop shop)
    {
        var dots = new Image[shop.colors.Length];
        float step = 38;
        for (int i = 0; i < dots.Length; i++)
        {
            // Centres the row on 0: four colours land at -57, -19, 19 and 57, five at -76 to 76.
            // Dividing by 2f matters, as whole-number division would push an even row half a step
            // to the right. Eight dots span 7 * 38 + 30 = 296 of the 320 units in Swatches; nine
            // would need 334.
            var at = new Vector2((i - (dots.Length - 1) / 2f) * step, 0);
            Deco(Ui.Image("Ring" + i, Swatches.Transform, Art.RoundRect(64), Palette.PanelBorder)).At(Ui.Center, new Vector2(30, 30), at);
            // Placed at the same point as its ring but 4 units smaller, which leaves a border of
            // 2. The index matches shop.colors, so swatches[i] shows colour i.
            dots[i] = Deco(Ui.Image("Swatch" + i, Swatches.Transform, Art.RoundRect(64), shop.colors[i])).At(Ui.Center, new Vector2(26, 26), at);
        }
        shop.swatches = dots;
        shop.leftButton = LeftButton; shop.rightButton = RightButton;
        shop.unlockButton = UnlockButton; shop.selectButton = SelectButton;
        shop.diamondsLabel = DiamondsLabel; shop.priceLabel = PriceLabel;
        // Receives the shop title's animator, the same one that Wire gives to GameManager as
        // shopLabel, so both objects act on one animator.
        shop.cameraAnim = ShopLabel;
        m_left.OnClick.AddListener(() => shop.Navigate(-1));
        m_right.OnClick.AddListener(() => shop.Navigate(1));
        m_unlock.OnClick.AddListener(shop.Purchase);
        m_select.OnClick.AddListener(shop.Select);
    }

    /// <summary>Swings its object from side to side (the drag hint's finger).</summary>
    sealed class SwingX : Component
    {
        Vector3 m_rest;
        /// <summary>
        /// Holds the middle of the swing, not the starting place: the object has to be laid out 70
        /// units to the left of that middle before this runs.
        /// </summary>
        protected internal override void OnStart() => m_rest = Transform.LocalPosition + new Vector3(70, 0, 0);
        protected internal override void OnUpdate()
        {
            float t = (float)GameTime.Time;
            // Worked out afresh from the clock and not added up frame by frame, so uneven frames
            // cause no drift. A full swing takes 2π / 2.6, about 2.4 s.
            Transform.LocalPosition = m_rest + new Vector3(MathF.Sin(t * 2.6f) * 70f, 0, 0);
        }
    }

    /// <summary>Keeps an icon and the text after it centred together on their line as the text changes (the win's gold).</summary>
    sealed class CentredPair : Component
    {
        public RectTransform icon;
        public Text text;
        const float Gap = 12;

        /// <summary>
        /// Runs in the late update so that a text changed during the same frame's update is
        /// measured with its new width.
        /// </summary>
        protected internal override void OnLateUpdate()
        {
            if (icon == null || text == null) return;
            float iconWidth = icon.SizeDelta.X;
            // With an icon of 58, the gap of 12 and a text 100 wide, the total is 170: the icon
            // begins at -85, the text at -15, and the text ends at 85. Only x is written, so both
            // keep their own height on the line.
            float total = iconWidth + Gap + text.PreferredWidth;
            icon.AnchoredPosition = new Vector2(-total / 2, icon.AnchoredPosition.Y);
            text.RectTransform.AnchoredPosition = new Vector2(-total / 2 + iconWidth + Gap, text.RectTransform.AnchoredPosition.Y);
        }
    }

    /// <summary>Hides its object after it has been drawn a couple of times.</summary>
    sealed class HideAfterFrames : Component
    {
        int m_frames;
        /// <summary>
        /// Stays active through three updates and switches itself off in the fourth.
        /// </summary>
        protected internal override void OnUpdate() { if (++m_frames > 3) SceneObject.SetActive(false); }
    }

    /// <summary>
    /// Stops a decorative graphic from catching taps meant for the button beneath it. It returns
    /// the graphic with its own type, so calls such as At can be chained and the result stored.
    /// </summary>
    static T Deco<T>(T graphic) where T : Graphic { graphic.RaycastTarget = false; return graphic; }

    /// <summary>
    /// Uses the anchor's x as the pivot too, so the badge lies inside the end of the bar it hangs
    /// from. In the 400 wide bar, a badge of 56 covers 6 units of the centred 300 wide track.
    /// Returns the number's text, not the circle, because the number is what changes.
    /// </summary>
    static Text Badge(Transform parent, string name, Vector2 anchor, Swatch swatch)
    {
        var circle = Deco(Ui.Image(name + "Badge", parent, Art.CircleButton(swatch, 112), Color.White)).At(anchor, new Vector2(56, 56), Vector2.Zero, new Vector2(anchor.X, 0.5f));
        var text = Ui.Label(name, circle.Transform, "1", 26, Color.White, TextAlign.MiddleCenter, Bold).At(Ui.Center, new Vector2(56, 40), new Vector2(0, -3));
        text.Wrap = false; text.BestFitMinSize = 12;
        return text;
    }

    /// <summary>
    /// The left flag chooses just the icon, while the side comes from anchor and offset, so callers
    /// must keep them in agreement. The button has no action until WireShop adds its listener.
    /// </summary>
    static Button Arrow(Transform parent, string name, Vector2 anchor, Vector2 offset, bool left)
    {
        var b = Ui.Button(name, parent, Art.CircleButton(Palette.Violet, 112), Color.White).At(anchor, new Vector2(80, 80), offset, new Vector2(anchor.X, 0.5f));
        var icon = Deco(Ui.Image("Icon", b.Transform, Art.Icon(left ? IconKind.Back : IconKind.Play))).At(Ui.Center, new Vector2(36, 36), new Vector2(0, -3));
        return b;
    }
}
