/*
 * Builds the hub screen in code and wires its parts together. Register ties Build to the screen's
 * name; Build makes the canvas, hides its root, adds MainMenuControl and then lets one helper per
 * section create nodes and components. References that cross sections, such as the shared hint
 * window and the free game's button, are assigned once both ends exist, and only then is the root
 * activated. Two small components at the end support the layout: ShownWhileHidden ties the play
 * badge to the lock, and PopIn animates a dialog's entrance.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Ads;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>The hub screen's layout: which game is free, prices, rewarded gold amounts, and every element's place.</summary>
public static class HubScreen
{
    public const string Name = "MainMenuControl";

    /// <summary>Screen of each game, by game number - 1.</summary>
    public static readonly string[] GameScreens = Array.ConvertAll(GameRecords.All, r => r.ScreenName);
    /// <summary>Unlock price of each game, by game number - 1 (0: the button's default).</summary>
    public static readonly int[] Prices = Array.ConvertAll(GameRecords.All, r => r.Price);
    /// <summary>
    /// A game number, counted from 1; Build subtracts 1 to index the button list, which works as
    /// long as GameRecords.All is in number order.
    /// </summary>
    public const int FreeGame = 1;
    /// <summary>
    /// Used for both the amount printed on the free gold button and the amount its click requests,
    /// so the two cannot drift apart.
    /// </summary>
    public const int VideoGold = 100;
    public const int OfferGold = 200;

    /// <summary>
    /// Canvas units that the sizes and offsets here are written in, with y growing downward.
    /// HubArt.ConfettiLayer also derives its tile count from it: 256-unit tiles need 3 columns for
    /// 540 and 4 rows for 960.
    /// </summary>
    public static readonly Vector2 Reference = new(540, 960);

    /// <summary>The strip at the bottom the banner covers once it has loaded: no control lies there.</summary>
    public const float BannerReserve = 56f + 14f;

    public static void Register() => Screens.Register(Name, Build);

    static FontAsset Bold => Fonts.Load("font/font_bold");

    public static void Build()
    {
        BuildAdFacade();
        var canvas = Canvas.Create("HubCanvas", Reference);
        var root = canvas.Transform;
        // Built while hidden, so every component's creation call sees its layout values set.
        root.SceneObject.SetActive(false);

        var control = root.SceneObject.AddComponent<MainMenuControl>();

        // Siblings created later draw on top, so the backdrop, glow and confetti come before the
        // controls.
        Ui.Image("Background", root, HubArt.Backdrop()).Fill();
        Ui.Image("Glow", root, HubArt.Glow(), new Color(1f, 0.45f, 0.85f, 0.55f)).At(Ui.Top, new Vector2(760, 560), new Vector2(0, -120), new Vector2(0.5f, 0));
        HubArt.ConfettiLayer(root, new Color(1, 1, 1, 0.5f));

        BuildTopBar(root, control);
        BuildTitle(root);
        var buttons = BuildGames(root);
        BuildFreeGold(root, control);
        // Created after the other sections so that the dialog and its dim area lie over them.
        var hint = BuildHintWindow(root);

        control.sceneName = GameScreens;
        control.hintWin = hint;
        control.UnlockName = buttons[FreeGame - 1].SceneObject;
        // The buttons share one window; its content changes through HintWindow.ShowGame rather
        // than there being a window per game.
        foreach (var b in buttons) b.hintWin = hint;
        // Must stay last: activation lets the components start, and by now control and the buttons
        // have their references.
        root.SceneObject.SetActive(true);
    }

    /// <summary>The advertising facade lives on one object that survives screen changes; later copies remove themselves.</summary>
    static void BuildAdFacade() => AdServices.CreateFacade();

    static void BuildTopBar(Transform root, MainMenuControl control)
    {
        var bar = Ui.Node("TopBar", root).At(Ui.Top, new Vector2(540, 110), Vector2.Zero, new Vector2(0.5f, 0));

        // Across the 232-unit pill the coin covers -24..46, the gold text 54..174 and the offer
        // button 178..226; widening one means moving its neighbour.
        var pill = Ui.Image("GoldPill", bar.Transform, HubArt.Pill(), new Color(0.07f, 0.03f, 0.18f, 0.55f))
            .At(Ui.Left, new Vector2(232, 58), new Vector2(40, 8), new Vector2(0, 0.5f));
        var coinIcon = Ui.Image("CoinIcon", pill.Transform, HubArt.Coin()).At(Ui.Left, new Vector2(70, 70), new Vector2(-24, 0), new Vector2(0, 0.5f));
        // Sits on the root rather than the pill because CoinFlight creates its coins under its own
        // transform and works out their path in that transform's space, which here spans the
        // screen.
        var flight = root.SceneObject.AddComponent<CoinFlight>();
        flight.target = coinIcon.RectTransform;
        flight.pill = pill.Transform;
        var gold = Ui.Label("GoldText", pill.Transform, "0", 32, Color.White, TextAlign.MiddleLeft, Bold)
            .At(Ui.Left, new Vector2(120, 50), new Vector2(54, 0), new Vector2(0, 0.5f));
        // A growing amount stays on one line and shrinks, down to 18, instead of wrapping out of
        // the pill.
        gold.Wrap = false;
        gold.BestFitMinSize = 18;
        gold.ShadowColor = new Color(0, 0, 0, 0.35f);
        gold.AddComponent<CoinsEvent>();

        var offer = Ui.Button("GetGoldButton", pill.Transform, HubArt.RoundButton(Palette.Green), Color.White)
            .At(Ui.Right, new Vector2(48, 48), new Vector2(-6, 0), new Vector2(1, 0.5f));
        Ui.Image("Plus", offer.Transform, HubArt.Plus()).At(Ui.Center, new Vector2(28, 28));
        var pulse = offer.AddComponent<GetGoldButton>();
        pulse.animationCurve = HubArt.AttentionCurve;
        var ad = offer.AddComponent<AdButton>();
        offer.OnClick.AddListener(() => ad.RewardedButton(OfferGold));
        offer.AddComponent<VideoReadiness>();
        // An empty marker: when the button is clicked, CoinFlight looks for a GoldSpawn among its
        // children and starts the coins at its centre.
        Ui.Node("GoldSpawn", offer.Transform).At(Ui.Center, new Vector2(10, 10)).AddComponent<GoldSpawn>();

        var toggleBg = Ui.Image("MusicToggle", bar.Transform, HubArt.Circle(), new Color(0.07f, 0.03f, 0.18f, 0.55f))
            .At(Ui.Right, new Vector2(64, 64), new Vector2(-24, 8), new Vector2(1, 0.5f));
        NoHit(Ui.Image("SoundOff", toggleBg.Transform, HubArt.SpeakerOff(), new Color(1, 1, 1, 0.6f)).At(Ui.Center, new Vector2(34, 34)));
        // While on, a lit disc with the speaker covers the muted one.
        var on = NoHit(Ui.Image("SoundOn", toggleBg.Transform, HubArt.Circle(), Palette.Violet.Main).At(Ui.Center, new Vector2(64, 64)));
        NoHit(Ui.Image("Speaker", on.Transform, HubArt.SpeakerOn()).At(Ui.Center, new Vector2(34, 34)));
        var toggle = toggleBg.AddComponent<Toggle>();
        toggle.Graphic = on;
        // Shows the current music state without raising OnValueChanged, since building the screen
        // is not a change made by the player.
        toggle.SetIsOnWithoutNotify(HubSound.MusicOn);
        toggle.OnValueChanged.AddListener(isOn =>
        {
            HubSound.SetMusic(isOn);
            control.SetToggle();
        });
        control.toggle = toggle;
    }

    static void BuildTitle(Transform root)
    {
        // The title's box spans 100..180 from the top and the subtitle's 170..206, while the game
        // grid starts at 204, so a change to one offset affects the next.
        var title = Ui.Label("Title", root, HubText.Get("hub_title"), 64, Color.White, TextAlign.MiddleCenter, Bold)
            .At(Ui.Top, new Vector2(500, 80), new Vector2(0, 100), new Vector2(0.5f, 0));
        title.CharacterSpacing = 6;
        title.ShadowColor = new Color(0.35f, 0.05f, 0.45f, 0.8f);
        title.ShadowOffset = new Vector2(0, 4);
        var sub = Ui.Label("Subtitle", root, HubText.Get("hub_subtitle"), 24, new Color(0.86f, 0.8f, 1f), TextAlign.MiddleCenter)
            .At(Ui.Top, new Vector2(500, 36), new Vector2(0, 170), new Vector2(0.5f, 0));
        sub.CharacterSpacing = 2;
    }

    // A card sprite carries its soft shadow around the face: these are the face's insets inside the card.
    const float FaceLeft = 22, FaceTop = 16, FaceRight = 22, FaceBottom = 28;
    /// <summary>
    /// The outer size including the shadow. Taking off the insets leaves a face of 272 - 44 = 228
    /// by 318 - 44 = 274, the space the card's contents are laid out in.
    /// </summary>
    static readonly Vector2 CardSize = new(272, 318);

    /// <summary>
    /// Returns the buttons in the order of GameRecords.All, which Build relies on when it picks the
    /// free game by index.
    /// </summary>
    static List<GameButton> BuildGames(Transform root)
    {
        var grid = Ui.Node("Games", root).At(Ui.Top, new Vector2(540, 620), new Vector2(0, 204), new Vector2(0.5f, 0));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // With the spacing below, the gaps are negative: 20 - 22 - 22 = -24 across and 18 - 16 -
        // 28 = -26 down. Two columns then take 2 * 272 - 24 = 520 of the 540 units, and two rows 2
        // * 318 - 26 = 610 of the 620.
        layout.CellSize = CardSize;
        // Faces sit 20 apart; the shadows may overlap.
        layout.Spacing = new Vector2(20 - FaceLeft - FaceRight, 18 - FaceTop - FaceBottom);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        var list = new List<GameButton>();
        foreach (var record in GameRecords.All) list.Add(BuildGameButton(grid.Transform, record));
        // Runs after the loop so that the cards just added are there to be placed.
        layout.Arrange();
        return list;
    }

    static GameButton BuildGameButton(Transform parent, GameRecord record)
    {
        int n = record.Number;
        var swatch = record.Palette;
        // The object name is also stored data: UnlockMoment builds its key from it, for example
        // _newGameButton1. Renaming the button would lose the stored "new" mark.
        var button = Ui.Button("GameButton" + n, parent, HubArt.Card(n));
        button.RectTransform.SizeDelta = CardSize;
        // The card picture includes the shadow, and neighbouring cards overlap there, so it must
        // not take taps; the Face below does that over the visible area only.
        button.GetComponent<Image>().RaycastTarget = false;
        // Invisible but still hit by taps. Keep it the button's first child, because UnlockMoment
        // takes child 0 as the face for its badge and effects.
        var face = Ui.Image("Face", button.Transform, null, Color.Clear).Fill(FaceLeft, FaceTop, FaceRight, FaceBottom).Transform;

        NoHit(Ui.Image("Emblem", face, record.Emblem()).At(Ui.Top, new Vector2(150, 150), new Vector2(0, 8), new Vector2(0.5f, 0)));

        var play = NoHit(Ui.Image("PlayBadge", face, HubArt.RoundButton(Palette.Green)).At(Ui.TopRight, new Vector2(58, 58), new Vector2(6, -6), new Vector2(1, 0)));
        NoHit(Ui.Image("Play", play.Transform, HubArt.Play()).At(Ui.Center, new Vector2(26, 26), new Vector2(2, -2)));
        play.Transform.ScaleTo(new Vector3(1.08f, 1.08f, 1f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Its place in the order matters: it covers the emblem and play badge created before it,
        // while the title and best score created after it stay readable on a locked card.
        var lockObj = Ui.Image("Lock", face, HubArt.Pill(), new Color(0.09f, 0.03f, 0.2f, 0.6f)).Fill();
        NoHit(lockObj);
        NoHit(Ui.Image("Padlock", lockObj.Transform, HubArt.Padlock()).At(Ui.Top, new Vector2(86, 86), new Vector2(0, 22), new Vector2(0.5f, 0)));
        var pricePill = NoHit(Ui.Image("PricePill", lockObj.Transform, HubArt.Pill(), Palette.Gold)
            .At(Ui.Top, new Vector2(150, 48), new Vector2(0, 114), new Vector2(0.5f, 0)));
        NoHit(Ui.Image("Coin", pricePill.Transform, HubArt.Coin()).At(Ui.Left, new Vector2(42, 42), new Vector2(5, 0), new Vector2(0, 0.5f)));
        var price = Ui.Label("Price", pricePill.Transform, "", 26, Palette.GoldDeep, TextAlign.MiddleCenter, Bold)
            .At(Ui.Right, new Vector2(98, 44), new Vector2(-6, 0), new Vector2(1, 0.5f));
        price.Wrap = false;

        // On the 274-unit face the title occupies 168..206, below the price pill that ends at 162
        // and above the best-score pill at 218..260.
        var title = Ui.Label("Title", face, HubText.Get(record.TitleTextId), 26, Color.White, TextAlign.MiddleCenter, Bold)
            .At(Ui.Top, new Vector2(216, 38), new Vector2(0, 168), new Vector2(0.5f, 0));
        Fit(title, 16);
        title.ShadowColor = swatch.Dark.WithAlpha(0.9f);

        var best = NoHit(Ui.Image("BestPill", face, HubArt.Pill(), new Color(0, 0, 0, 0.24f))
            .At(Ui.Bottom, new Vector2(196, 42), new Vector2(0, -14), new Vector2(0.5f, 1)));
        NoHit(Ui.Image("Trophy", best.Transform, HubArt.Trophy()).At(Ui.Left, new Vector2(32, 32), new Vector2(10, 0), new Vector2(0, 0.5f)));
        var bestLabel = Ui.Label("BestLabel", best.Transform, HubText.Get("best"), 15, new Color(1, 1, 1, 0.85f), TextAlign.MiddleLeft, Bold)
            .At(Ui.Left, new Vector2(80, 30), new Vector2(46, 0), new Vector2(0, 0.5f));
        Fit(bestLabel, 10);
        var score = Ui.Label("MaxScore", best.Transform, "0", 22, Color.White, TextAlign.MiddleRight, Bold)
            .At(Ui.Right, new Vector2(70, 34), new Vector2(-14, 0), new Vector2(1, 0.5f));
        score.Wrap = false;
        score.BestFitMinSize = 12;

        var game = button.AddComponent<GameButton>();
        // The badge watches the lock object itself, so whatever shows or hides the lock also
        // switches the badge the other way.
        play.AddComponent<ShownWhileHidden>().other = lockObj.SceneObject;
        game.lockImage = lockObj.SceneObject;
        game.goldText = price;
        game.maxScore = score;
        // A price of 0 leaves goldSelf at the value GameButton starts with. AffordGlow compares
        // the player's gold with this same field.
        if (record.Price > 0) game.goldSelf = record.Price;
        // This and AffordGlow look up the GameButton on the same object when they start, and
        // AffordGlow reads its lockImage then, so both must be in place by that time.
        button.AddComponent<UnlockMoment>();
        button.AddComponent<AffordGlow>();
        return game;
    }

    /// <summary>One line that shrinks down to <paramref name="floor"/> and then breaks into lines, so no translation spills.</summary>
    internal static Text Fit(Text label, float floor)
    {
        // Alters the label in place and returns it, so it can wrap a creation call or be used as a
        // statement. With a floor of 14, a 26-size label first shrinks on one line and wraps only
        // once 14 is still too wide.
        label.Wrap = false;
        label.BestFitMinSize = floor;
        label.WrapWhenShrunk = true;
        return label;
    }

    static Image NoHit(Image image)
    {
        image.RaycastTarget = false;
        return image;
    }

    static void BuildFreeGold(Transform root, MainMenuControl control)
    {
        // Pivot y of 1 anchors the bottom edge, so the button ends 70 units above the screen's
        // bottom. On a 960-unit height it spans 812..890.
        var button = Ui.Button("FreeGoldButton", root, HubArt.GlossyPill(Palette.Green), Color.White)
            .At(Ui.Bottom, new Vector2(360, 78), new Vector2(0, -BannerReserve), new Vector2(0.5f, 1));
        Ui.Image("VideoIcon", button.Transform, HubArt.Video()).At(Ui.Left, new Vector2(52, 52), new Vector2(22, -2), new Vector2(0, 0.5f)).RaycastTarget = false;
        // Icon 22..74, label 84..238, reward chip 244..344: nothing overlaps whatever the language.
        var label = Fit(Ui.Label("Label", button.Transform, HubText.Get("free_gold"), 26, Color.White, TextAlign.MiddleLeft, Bold)
            .At(Ui.Left, new Vector2(154, 48), new Vector2(84, -2), new Vector2(0, 0.5f)), 14);
        label.ShadowColor = Palette.Green.Dark;
        var reward = Ui.Image("Reward", button.Transform, HubArt.Pill(), new Color(0, 0, 0, 0.2f))
            .At(Ui.Right, new Vector2(100, 46), new Vector2(-16, -2), new Vector2(1, 0.5f));
        reward.RaycastTarget = false;
        Ui.Image("Coin", reward.Transform, HubArt.Coin()).At(Ui.Left, new Vector2(34, 34), new Vector2(6, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var amount = Ui.Label("Amount", reward.Transform, "+" + VideoGold, 20, Color.White, TextAlign.MiddleRight, Bold)
            .At(Ui.Right, new Vector2(54, 40), new Vector2(-8, 0), new Vector2(1, 0.5f));
        amount.Wrap = false;
        amount.BestFitMinSize = 14;
        var ad = button.AddComponent<AdButton>();
        button.OnClick.AddListener(() => ad.RewardedButton(VideoGold));
        button.AddComponent<VideoReadiness>();
        // Placed 60 units in from the right edge, at 300 of 360, so the coins burst out of the
        // reward chip instead of the button's middle.
        Ui.Node("GoldSpawn", button.Transform).At(Ui.Right, new Vector2(10, 10), new Vector2(-60, -2), new Vector2(0.5f, 0.5f)).AddComponent<GoldSpawn>();
    }

    static SceneObject BuildHintWindow(Transform root) => HintWindow.Build(root);
}

/// <summary>Keeps its object shown exactly while another object is hidden (the play badge of an unlocked game).</summary>
public sealed class ShownWhileHidden : Component
{
    /// <summary>
    /// Only this object's own active flag is read; hiding one of its parents does not count as
    /// hidden. While it is null the component does nothing.
    /// </summary>
    public SceneObject other;
    Image m_image;

    protected internal override void OnCreate() => m_image = GetComponent<Image>();

    protected internal override void OnLateUpdate()
    {
        if (other == null || m_image == null) return;
        // The graphic is switched rather than the object, so this component keeps running while it is off.
        bool show = !other.ActiveSelf;
        // Checked in every late update, so work is done only on a change. For a locked game the
        // image starts enabled while show is false, so the first pass turns it off and later
        // passes stop here.
        if (m_image.Enabled == show) return;
        m_image.Enabled = show;
        // Disabling the image hides only its own graphic, so the children, here the play arrow,
        // are switched as objects.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(show);
    }
}

/// <summary>Pops a dialog in with a small overshoot each time it is shown.</summary>
public sealed class PopIn : Component
{
    protected internal override void OnEnabled()
    {
        // Stops a scale tween still running on this transform, such as the shrink from
        // HintWindow.Close, before the new one starts.
        Tweens.Kill(Transform);
        // Reset on each showing, since a closed dialog is left at the smaller scale it shrank to.
        // OutBack then carries the scale slightly past 1 before it settles there.
        Transform.LocalScale = new Vector3(0.82f, 0.82f, 1f);
        Transform.ScaleTo(Vector3.One, 0.28f).SetEase(Ease.OutBack).SetUpdate(true);
    }
}
