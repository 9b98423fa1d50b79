using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Ads;

/// <summary>
/// Draws the desktop network's advertisements with the interface layer: full-screen advertisements on a
/// top-most canvas ("AdOverlay": a dimmed backdrop, the "Advertisement" chip, the card of a sample game, a
/// progress pill with its countdown and a close button), and the banner ("AdBanner") and medium rectangle
/// ("AdMRec"). Everything is kept across screens, so a screen change under an advertisement does not lose
/// its close.
/// </summary>
public sealed class AdOverlay : IAdPresenter
{
    public const int OverlaySortOrder = 30000;
    public const int BannerSortOrder = 29000;
    public const float BannerHeight = 56f;
    static readonly Vector2 s_reference = new(540, 960);
    static readonly Vector2 s_mrecSize = new(300, 250);
    const int MRecHeroWidth = 284, MRecHeroHeight = 118, MRecHeroRadius = 16;

    AdOverlayView m_view;
    Canvas m_banner;
    Image m_bannerBar;
    Image m_bannerShadow;
    Canvas m_mrec;

    /// <summary>
    /// Makes every picture the advertisements use (any thread), so the first one shown does not stall a frame
    /// generating them; pictures are cached, so whatever is not ready yet is simply made on first use.
    /// </summary>
    public static void PreparePictures()
    {
        AdArt.Backdrop(); AdArt.Card(); AdArt.IconTile();
        AdArt.Hero(AdOverlayView.HeroWidth, AdOverlayView.HeroHeight, AdOverlayView.HeroRadius);
        AdArt.Hero(MRecHeroWidth, MRecHeroHeight, MRecHeroRadius);
        AdArt.Strip(true); AdArt.StripShadow(true);
        Art.Gem(AdArt.GemPink, 160); Art.Gem(Palette.Gold, 160); Art.Gem(AdArt.GemGreen, 160); Art.Gem(AdArt.GemPink);
        Art.Icon(IconKind.StarGold); Art.Icon(IconKind.Star); Art.Icon(IconKind.Coin); Art.Icon(IconKind.Gift);
        Art.Icon(IconKind.Close); Art.Icon(IconKind.VideoAd);
        Art.CircleButton(Palette.Violet); Art.PillButton(Palette.Green);
        Art.ProgressTrack(36); Art.ProgressFill(Palette.Amber, 28);
        Art.RoundRect(8); Art.CounterPill(); Art.Glow(); Art.Confetti();
    }

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public AdOverlayView Current => m_view != null && !m_view.IsDestroyed ? m_view : null;

    public void Show(AdKind kind, float seconds, Action<bool> onClosed, Action onClicked = null)
    {
        Current?.Close();
        var canvas = Canvas.Create("AdOverlay", s_reference, OverlaySortOrder);
        canvas.SceneObject.KeepAcrossScreens();
        m_view = canvas.AddComponent<AdOverlayView>();
        m_view.Build(kind, seconds, onClosed, onClicked);
    }

    public void ShowBanner(BannerPosition position, Color background)
    {
        if (m_banner == null || m_banner.IsDestroyed) BuildBanner();
        bool bottom = position != BannerPosition.TopCenter;
        var anchor = bottom ? Ui.Bottom : Ui.Top;
        m_bannerBar.Sprite = AdArt.Strip(bottom);
        m_bannerBar.RectTransform.Place(anchor, new Vector2(540, BannerHeight), Vector2.Zero);
        m_bannerBar.Color = background;
        // The shadow reaches past the strip's free edge and sides only; the screen edge needs none.
        m_bannerShadow.Sprite = AdArt.StripShadow(bottom);
        m_bannerShadow.RectTransform.Place(anchor, new Vector2(540 + 2 * AdArt.StripShadowReach, BannerHeight + AdArt.StripShadowReach), Vector2.Zero);
        m_banner.SceneObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (m_banner != null && !m_banner.IsDestroyed) m_banner.SceneObject.SetActive(false);
    }

    public void ShowMRec(float x, float y)
    {
        if (m_mrec == null || m_mrec.IsDestroyed) BuildMRec();
        m_mrec.Layout();
        // The network places the rectangle in view pixels; the canvas works in its own units.
        var box = m_mrec.Transform.GetChild(0).SceneObject;
        box.At(Ui.TopLeft, s_mrecSize, new Vector2(x, y) / m_mrec.ScaleFactor);
        m_mrec.SceneObject.SetActive(true);
    }

    public void HideMRec()
    {
        if (m_mrec != null && !m_mrec.IsDestroyed) m_mrec.SceneObject.SetActive(false);
    }

    void BuildBanner()
    {
        m_banner = Canvas.Create("AdBanner", s_reference, BannerSortOrder);
        m_banner.SceneObject.KeepAcrossScreens();
        m_bannerShadow = AdCreative.NoHit(Ui.Image("Shadow", m_banner.Transform, AdArt.StripShadow(true)));
        m_bannerBar = Ui.Image("Bar", m_banner.Transform, AdArt.Strip(true), Color.White);
        var bar = m_bannerBar.Transform;

        AdCreative.AppIcon(bar, 40, Ui.Left, new Vector2(14 + 20, 0));
        AdCreative.Badge(bar, Ui.Left, new Vector2(64, 0), new Vector2(30, 20), 13);
        var line = Ui.Label("Line", bar, AdCreative.BannerLine, 17, AdArt.Ink, TextAlign.MiddleLeft, AdCreative.Bold)
            .At(Ui.Left, new Vector2(300, 40), new Vector2(102, 0));
        line.Wrap = false;
        line.BestFitMinSize = 12;
        AdCreative.Install(bar, Ui.Right, new Vector2(-8, 0), new Vector2(112, 46), 17);
    }

    void BuildMRec()
    {
        m_mrec = Canvas.Create("AdMRec", s_reference, BannerSortOrder);
        m_mrec.SceneObject.KeepAcrossScreens();
        // The box is the network's 300 x 250 view; the card's shadow spills around it.
        var box = Ui.Image("Box", m_mrec.Transform, null, Color.Clear).At(Ui.TopLeft, s_mrecSize);
        var root = box.Transform;
        AdCreative.NoHit(Ui.Image("Card", root, AdArt.Card(), Color.White))
            .Fill(-AdArt.CardFaceLeft, -AdArt.CardFaceTop, -AdArt.CardFaceRight, -AdArt.CardFaceBottom);

        var hero = AdCreative.NoHit(Ui.Image("Hero", root, AdArt.Hero(MRecHeroWidth, MRecHeroHeight, MRecHeroRadius)))
            .At(Ui.Top, new Vector2(MRecHeroWidth, MRecHeroHeight), new Vector2(0, 8));
        AdCreative.Gems(hero.Transform, 0.52f);
        AdCreative.Badge(root, Ui.TopLeft, new Vector2(16, 16), new Vector2(30, 20), 13);

        AdCreative.AppIcon(root, 48, Ui.TopLeft, new Vector2(14 + 24, 134 + 24));
        var title = Ui.Label("Title", root, AdCreative.GameName, 21, AdArt.Ink, TextAlign.MiddleLeft, AdCreative.Bold)
            .At(Ui.TopLeft, new Vector2(210, 28), new Vector2(74, 130));
        title.Wrap = false;
        title.BestFitMinSize = 14;
        AdCreative.Stars(root, new Vector2(74, 162), 16, 15);
        AdCreative.Install(root, Ui.Bottom, new Vector2(0, -8), new Vector2(272, 58), 22);
    }
}

/// <summary>One full-screen advertisement: counts down in real time, animates its card, closes once.</summary>
public sealed class AdOverlayView : Component
{
    // The layout, in canvas units from the top of the 540 x 960 reference.
    const float CardTop = 184, CardFaceHeight = 568, CardFaceWidth = 440;
    const float TrackTop = CardTop + CardFaceHeight + 30, TrackWidth = 392, TrackHeight = 30, TrackInset = 4;
    internal const int HeroWidth = 412, HeroHeight = 280, HeroRadius = 24;

    AdKind m_kind;
    float m_seconds;
    float m_elapsed;
    Action<bool> m_onClosed;
    Action m_onClicked;
    bool m_closed;
    int m_shownSecond = -1;
    float m_shownFill = -1f;
    string[] m_countdownLabels;
    Text m_countdown;
    Image m_progress;
    Button m_close;
    Image m_caption;
    RectTransform m_gift;
    Image m_card;
    RewardLook m_rewardLook;

    public AdKind Kind => m_kind;
    public bool Finished => m_elapsed >= m_seconds;
    public Button CloseButton => m_close;
    public Text Countdown => m_countdown;
    /// <summary>What this video's reward burst shows: coins for gold, sparkles for anything else.</summary>
    public RewardLook RewardLook => m_rewardLook;

    internal void Build(AdKind kind, float seconds, Action<bool> onClosed, Action onClicked)
    {
        m_kind = kind;
        m_seconds = MathF.Max(0f, seconds);
        m_onClosed = onClosed;
        m_onClicked = onClicked;
        // Built once so the countdown changes its text without making strings every frame.
        int whole = (int)MathF.Ceiling(m_seconds);
        m_countdownLabels = new string[whole + 1];
        for (int i = 0; i <= whole; i++)
            m_countdownLabels[i] = AdTexts.Format(kind == AdKind.Rewarded ? AdTexts.RewardIn : AdTexts.CloseIn, i);
        m_rewardLook = AdTexts.NextReward;
        AdTexts.NextReward = RewardLook.Gift;

        var root = Transform;
        BuildBackdrop(root);
        BuildCard(root);
        BuildProgress(root, whole);
        BuildTopBar(root);

        // An interstitial can only be closed once its countdown has run; a rewarded one any time, for nothing.
        m_close.SceneObject.SetActive(false);
        m_caption.SceneObject.SetActive(false);
        if (kind == AdKind.Rewarded && m_seconds > 0f) ShowClose(0.5f);
        ShowSecond();
    }

    void BuildBackdrop(Transform root)
    {
        var dim = Ui.Image("Backdrop", root, AdArt.Backdrop(), Color.White.WithAlpha(0f)).Fill();
        dim.FadeTo(1f, 0.25f).SetUpdate(true);
        AdCreative.NoHit(Ui.Image("Confetti", root, Art.Confetti(), Color.White.WithAlpha(0.22f))).Fill();
        var glow = AdCreative.NoHit(Ui.Image("Glow", root, Art.Glow(), AdArt.Sea.WithAlpha(0.6f)))
            .At(Ui.Top, new Vector2(1000, 1000), new Vector2(0, CardTop + CardFaceHeight * 0.45f), new Vector2(0.5f, 0.5f));
        glow.Transform.ScaleTo(1.1f, 2.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    void BuildTopBar(Transform root)
    {
        AdCreative.NoHit(Ui.Image("Chip", root, Art.CounterPill(), Color.White)).At(Ui.TopLeft, new Vector2(212, 50), new Vector2(20, 30));
        AdCreative.NoHit(Ui.Image("ChipIcon", root, Art.Icon(IconKind.VideoAd), Color.White.WithAlpha(0.85f)))
            .At(Ui.TopLeft, new Vector2(30, 30), new Vector2(38, 40));
        var title = Ui.Label("Title", root, AdTexts.Get(AdTexts.Advertisement), 19, Color.White.WithAlpha(0.85f), TextAlign.MiddleLeft, AdCreative.Bold)
            .At(Ui.TopLeft, new Vector2(150, 40), new Vector2(76, 35));
        title.Wrap = false;
        title.BestFitMinSize = 12;
        title.WrapWhenShrunk = true;

        m_close = Ui.Button("Close", root, Art.CircleButton(Palette.Violet), Color.White);
        m_close.At(Ui.TopRight, new Vector2(72, 72), new Vector2(-18, 20));
        // The round face sits above the button's lip, a little higher than the middle.
        AdCreative.NoHit(Ui.Image("Icon", m_close.Transform, Art.Icon(IconKind.Close), Color.White))
            .At(Ui.Center, new Vector2(28, 28), new Vector2(0, -3));
        m_close.OnClick.AddListener(Close);

        m_caption = AdCreative.NoHit(Ui.Image("Caption", root, Art.CounterPill(), Color.White))
            .At(Ui.TopRight, new Vector2(300, 40), new Vector2(-20, 102));
        m_caption.AddComponent<CanvasGroup>();
        var caption = Ui.Label("Label", m_caption.Transform, AdTexts.Get(AdTexts.Forfeit), 17, Color.White.WithAlpha(0.85f),
            TextAlign.MiddleCenter, AdCreative.Regular).Fill(14, 0, 14, 2);
        caption.Wrap = false;
        caption.BestFitMinSize = 11;
        caption.WrapWhenShrunk = true;
    }

    void BuildCard(Transform root)
    {
        m_card = Ui.Button("Card", root, AdArt.Card(), Color.White).SceneObject.GetComponent<Image>();
        m_card.At(Ui.Top, new Vector2(CardFaceWidth + AdArt.CardFaceLeft + AdArt.CardFaceRight, CardFaceHeight + AdArt.CardFaceTop + AdArt.CardFaceBottom),
            new Vector2(0, CardTop - AdArt.CardFaceTop));
        var button = m_card.GetComponent<Button>();
        button.PressedScale = 0.98f;
        button.OnClick.AddListener(OnCardClicked);
        m_card.Transform.LocalScale = new Vector3(0.86f, 0.86f, 1f);
        m_card.Transform.ScaleTo(1f, 0.45f).SetEase(Ease.OutBack).SetUpdate(true);

        var face = Ui.Node("Face", m_card.Transform).Fill(AdArt.CardFaceLeft, AdArt.CardFaceTop, AdArt.CardFaceRight, AdArt.CardFaceBottom).Transform;
        var hero = AdCreative.NoHit(Ui.Image("Hero", face, AdArt.Hero(HeroWidth, HeroHeight, HeroRadius)))
            .At(Ui.Top, new Vector2(HeroWidth, HeroHeight), new Vector2(0, 14));
        AdCreative.Gems(hero.Transform, 1f);

        AdCreative.AppIcon(face, 92, Ui.TopLeft, new Vector2(26 + 46, 314 + 46));
        var title = Ui.Label("Headline", face, AdCreative.GameName, 32, AdArt.Ink, TextAlign.MiddleLeft, AdCreative.Bold)
            .At(Ui.TopLeft, new Vector2(290, 40), new Vector2(136, 312));
        title.Wrap = false;
        title.BestFitMinSize = 20;
        var body = Ui.Label("Body", face, AdCreative.Tagline, 19, AdArt.InkSoft, TextAlign.MiddleLeft, AdCreative.Regular)
            .At(Ui.TopLeft, new Vector2(290, 28), new Vector2(136, 350));
        body.Wrap = false;
        body.BestFitMinSize = 13;
        AdCreative.Stars(face, new Vector2(136, 382), 24, 19);

        var install = AdCreative.Install(face, Ui.Bottom, new Vector2(0, -26), new Vector2(340, 90), 32);
        install.Transform.ScaleTo(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    void BuildProgress(Transform root, int whole)
    {
        var track = AdCreative.NoHit(Ui.Image("ProgressTrack", root, Art.ProgressTrack(36), Color.White))
            .At(Ui.Top, new Vector2(TrackWidth, TrackHeight), new Vector2(0, TrackTop));
        m_progress = AdCreative.NoHit(Ui.Image("Fill", track.Transform, Art.ProgressFill(Palette.Amber, 28), Color.White))
            .At(Ui.Left, new Vector2(TrackHeight - 2 * TrackInset, TrackHeight - 2 * TrackInset), new Vector2(TrackInset, -1));
        if (m_kind == AdKind.Rewarded)
        {
            var gift = AdCreative.NoHit(Ui.Image("Gift", root, Art.Icon(IconKind.Gift), Color.White))
                .At(Ui.Top, new Vector2(62, 62), new Vector2(TrackWidth / 2 + 4, TrackTop + TrackHeight / 2 - 4), new Vector2(0.5f, 0.5f));
            m_gift = gift.RectTransform;
            m_gift.RotateTo(new Vector3(0, 0, 8), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        m_countdown = Ui.Label("Countdown", root, m_countdownLabels[whole], 26, Color.White, TextAlign.MiddleCenter, AdCreative.Bold)
            .At(Ui.Top, new Vector2(400, 44), new Vector2(0, TrackTop + TrackHeight + 12));
        m_countdown.Wrap = false;
        m_countdown.BestFitMinSize = 16;
        m_countdown.ShadowColor = Palette.Night.WithAlpha(0.6f);
    }

    protected internal override void OnUpdate()
    {
        if (m_closed) return;
        m_elapsed += GameTime.UnscaledDeltaTime;
        ShowSecond();
    }

    void ShowSecond()
    {
        ShowFill(m_seconds <= 0f ? 1f : MathF.Min(1f, m_elapsed / m_seconds));
        int left = Finished ? 0 : Math.Clamp((int)MathF.Ceiling(m_seconds - m_elapsed), 0, m_countdownLabels.Length - 1);
        if (left == m_shownSecond) return;
        m_shownSecond = left;
        if (!Finished) { m_countdown.Value = m_countdownLabels[left]; return; }
        if (m_kind == AdKind.Rewarded)
        {
            m_countdown.Value = AdTexts.Get(AdTexts.RewardEarned);
            Celebrate();
        }
        else
        {
            m_countdown.Value = "";
            ShowClose(0f);
        }
    }

    /// <summary>Grows the gold pill from a dot to the track's full width (a filled image would squash its ends).</summary>
    void ShowFill(float amount)
    {
        if (m_progress == null || amount == m_shownFill) return;
        m_shownFill = amount;
        float height = TrackHeight - 2 * TrackInset;
        float width = height + (TrackWidth - 2 * TrackInset - height) * amount;
        m_progress.RectTransform.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Pops the close button in; while a reward is still to be earned, a caption says what closing costs.</summary>
    void ShowClose(float delay)
    {
        bool wasShown = m_close.SceneObject.ActiveSelf;
        m_close.SceneObject.SetActive(true);
        bool warn = m_kind == AdKind.Rewarded && !Finished;
        m_caption.SceneObject.SetActive(warn);
        if (warn)
        {
            var group = m_caption.GetComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.FadeTo(1f, 0.3f).SetDelay(delay + 0.2f).SetUpdate(true);
        }
        if (wasShown) return;
        m_close.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        m_close.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
    }

    /// <summary>The reward is earned: the caption goes, the gift bounces and coins burst out of it.</summary>
    void Celebrate()
    {
        ShowClose(0f);
        m_caption.SceneObject.SetActive(false);
        m_countdown.Color = Palette.GoldLight;
        m_countdown.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0f), 0.5f).SetUpdate(true);
        if (m_gift == null) return;
        Tweens.Kill(m_gift);
        m_gift.LocalEulerAngles = Vector3.Zero;
        m_gift.PunchScale(new Vector3(0.45f, 0.45f, 0f), 0.6f, 8).SetUpdate(true);

        var origin = m_gift.AnchoredPosition;
        var flash = AdCreative.NoHit(Ui.Image("Flash", Transform, Art.Glow(), Palette.Gold.WithAlpha(0.9f)))
            .At(Ui.Top, new Vector2(220, 220), origin, new Vector2(0.5f, 0.5f));
        flash.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        flash.Transform.ScaleTo(1.4f, 0.6f).SetEase(Ease.OutCubic).SetUpdate(true);
        flash.FadeTo(0f, 0.5f).SetDelay(0.3f).SetUpdate(true);
        // The gift stays above its own flash.
        m_gift.SetAsLastSibling();

        // The coins pour out of the gift and spread around the "Reward earned" line, where the eye already is.
        var text = m_countdown.RectTransform.AnchoredPosition + new Vector2(0, 22);
        var halo = AdCreative.NoHit(Ui.Image("Halo", Transform, Art.Glow(), Palette.Gold.WithAlpha(0f)))
            .At(Ui.Top, new Vector2(460, 150), text, new Vector2(0.5f, 0.5f));
        halo.FadeTo(0.6f, 0.4f).SetUpdate(true);
        m_countdown.Transform.SetAsLastSibling();
        // Coins only when the reward is gold; an unlock or another prize gets gold sparkles instead.
        bool gold = m_rewardLook == RewardLook.Gold;
        const int coins = 12;
        for (int i = 0; i < coins; i++)
        {
            float angle = MathF.Tau * (i + 0.5f) / coins;
            float rx = 205f + 22f * ((i * 5) % 3), ry = 44f + 14f * ((i * 7) % 3);
            var target = text + new Vector2(MathF.Cos(angle) * rx, MathF.Sin(angle) * ry);
            var coin = AdCreative.NoHit(Ui.Image(gold ? "Coin" : "Sparkle", Transform, Art.Icon(gold ? IconKind.Coin : IconKind.Star),
                    gold ? Color.White : Palette.GoldLight))
                .At(Ui.Top, gold ? new Vector2(36, 36) : new Vector2(26, 26), origin, new Vector2(0.5f, 0.5f));
            float delay = 0.03f * i;
            coin.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            coin.Transform.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
            coin.RectTransform.MoveAnchoredTo(target, 0.6f).SetEase(Ease.OutCubic).SetDelay(delay).SetUpdate(true);
            coin.FadeTo(0f, 0.35f).SetDelay(delay + 0.75f).SetUpdate(true);
        }
    }

    void OnCardClicked() => m_onClicked?.Invoke();

    /// <summary>Closes the advertisement; a rewarded one counts as watched only once its countdown has run.</summary>
    public void Close()
    {
        if (m_closed) return;
        m_closed = true;
        SceneObject.Destroy(SceneObject);
        m_onClosed?.Invoke(Finished);
    }

    protected internal override void OnDestroyed()
    {
        // Torn down from outside (a fresh world): the network still has to hear that it went away.
        if (m_closed) return;
        m_closed = true;
        m_onClosed?.Invoke(false);
    }
}

/// <summary>
/// The stand-in advertiser: a sample game with its own name, palette, emblem and rating, and the pieces
/// every format of advertisement is made of (icon, stars, badge, install button, the gems of its artwork).
/// </summary>
static class AdCreative
{
    public const string GameName = "Pocket Lagoon";
    public const string Tagline = "Match gems, build your island";
    public const string BannerLine = "Pocket Lagoon: match gems, build your island";
    const string Rating = "4.8";

    public static FontAsset Bold => Fonts.Load("font/font_bold");
    public static FontAsset Regular => Fonts.Load("font/font_common");

    public static T NoHit<T>(T graphic) where T : Graphic
    {
        graphic.RaycastTarget = false;
        return graphic;
    }

    /// <summary>The game's rounded icon tile with its gem; <paramref name="center"/> is relative to the anchor.</summary>
    public static Image AppIcon(Transform parent, float face, Vector2 anchor, Vector2 center)
    {
        float k = face / AdArt.IconFace;
        float outer = face + 2 * AdArt.IconPad * k;
        var tile = NoHit(Ui.Image("Icon", parent, AdArt.IconTile(), Color.White)).At(anchor, new Vector2(outer, outer), center, new Vector2(0.5f, 0.5f));
        tile.BorderScale = k;
        NoHit(Ui.Image("Gem", tile.Transform, Art.Gem(AdArt.GemPink), Color.White)).At(Ui.Center, new Vector2(face * 0.74f, face * 0.74f), new Vector2(0, -1.5f * k));
        return tile;
    }

    /// <summary>The small "Ad" badge: a gold tag with its label beside it, both children of <paramref name="parent"/>.</summary>
    public static void Badge(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize)
    {
        NoHit(Ui.Image("Badge", parent, Art.RoundRect(8), Palette.Gold)).At(anchor, size, offset);
        var label = Ui.Label("Label", parent, "Ad", fontSize, Palette.GoldDeep, TextAlign.MiddleCenter, Bold).At(anchor, size, offset);
        label.Wrap = false;
    }

    /// <summary>Five gold stars and the rating, in a row whose top-left is <paramref name="topLeft"/>.</summary>
    public static void Stars(Transform parent, Vector2 topLeft, float size, float fontSize)
    {
        var row = Ui.Node("Stars", parent).At(Ui.TopLeft, new Vector2(size * 5.6f + fontSize * 2.2f, size), topLeft);
        var star = Art.Icon(IconKind.StarGold);
        for (int i = 0; i < 5; i++)
            NoHit(Ui.Image("Star", row.Transform, star, Color.White)).At(Ui.Left, new Vector2(size, size), new Vector2(i * size * 1.08f, 0));
        var rating = Ui.Label("Rating", row.Transform, Rating, fontSize, AdArt.Ink, TextAlign.MiddleLeft, Bold)
            .At(Ui.Left, new Vector2(fontSize * 2.4f, size + 6), new Vector2(size * 5.6f, 0));
        rating.Wrap = false;
    }

    /// <summary>The green "INSTALL" pill; a picture only, so a tap lands on whatever holds it.</summary>
    public static Image Install(Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize)
    {
        var pill = NoHit(Ui.Image("Install", parent, Art.PillButton(Palette.Green), Color.White)).At(anchor, size, offset);
        // The face sits above the pill's lip.
        var label = Ui.Label("Label", pill.Transform, AdTexts.Get(AdTexts.Install), fontSize, Color.White, TextAlign.MiddleCenter, Bold)
            .Fill(size.Y * 0.3f, 0, size.Y * 0.3f, size.Y * 0.14f);
        label.Wrap = false;
        label.BestFitMinSize = fontSize * 0.6f;
        label.CharacterSpacing = fontSize * 0.06f;
        label.ShadowColor = Palette.Green.Dark;
        return pill;
    }

    /// <summary>
    /// The artwork's gems: a big pink one between a gold and a green one, each bobbing on its own beat, with a
    /// glow behind and sparkles around; <paramref name="scale"/> 1 fits the 412 x 280 card artwork.
    /// </summary>
    public static void Gems(Transform hero, float scale)
    {
        NoHit(Ui.Image("Glow", hero, Art.Glow(), Color.White.WithAlpha(0.7f))).At(Ui.Center, new Vector2(300, 300) * scale, new Vector2(0, -6) * scale);
        Gem(hero, Palette.Gold, 104 * scale, new Vector2(-122, 30) * scale, -14f, 1.3f);
        Gem(hero, AdArt.GemGreen, 104 * scale, new Vector2(122, 30) * scale, 14f, 1.1f);
        Gem(hero, AdArt.GemPink, 156 * scale, new Vector2(0, -14) * scale, 0f, 0.9f);
        Sparkle(hero, new Vector2(-70, -86) * scale, 22 * scale, 0.8f);
        Sparkle(hero, new Vector2(86, -74) * scale, 16 * scale, 1.15f);
        Sparkle(hero, new Vector2(168, -40) * scale, 20 * scale, 0.95f);
        Sparkle(hero, new Vector2(-166, -30) * scale, 14 * scale, 1.35f);
    }

    static void Gem(Transform parent, Color color, float size, Vector2 center, float tilt, float beat)
    {
        var gem = NoHit(Ui.Image("Gem", parent, Art.Gem(color, 160), Color.White)).At(Ui.Center, new Vector2(size, size), center);
        gem.RectTransform.LocalEulerAngles = new Vector3(0, 0, tilt);
        gem.RectTransform.MoveAnchoredTo(center + new Vector2(0, -size * 0.06f), beat).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    static void Sparkle(Transform parent, Vector2 center, float size, float beat)
    {
        var sparkle = NoHit(Ui.Image("Sparkle", parent, Art.Icon(IconKind.Star), Color.White)).At(Ui.Center, new Vector2(size, size), center);
        sparkle.FadeTo(0.15f, beat).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }
}

/// <summary>The sample game's palette and the few pictures only advertisements use, generated once.</summary>
static class AdArt
{
    public static readonly Color Ink = Color.Hex("#1D2B5E");
    public static readonly Color InkSoft = Color.Hex("#6B7BA8");
    public static readonly Color Sky = Color.Hex("#8BE6FF");
    public static readonly Color Sea = Color.Hex("#34A8F2");
    public static readonly Color Deep = Color.Hex("#1B5CC8");
    public static readonly Color CardBottom = Color.Hex("#E6F2FF");
    public static readonly Color GemPink = Color.Hex("#FF5FA2");
    public static readonly Color GemGreen = Color.Hex("#4CD964");

    // The generated card keeps its soft shadow around the face: these are the face's insets inside the card.
    public const float CardFaceLeft = 22, CardFaceTop = 16, CardFaceRight = 22, CardFaceBottom = 28;

    /// <summary>The icon tile is drawn for this face size; other sizes scale its borders.</summary>
    public const float IconFace = 96;
    /// <summary>Room the icon tile's shadow takes on each side of its face, at <see cref="IconFace"/>.</summary>
    public const float IconPad = 12;
    public const int StripRadius = 16;
    public const int StripShadowReach = 12;

    static readonly object s_lock = new();
    static readonly Dictionary<(int, int, int), Sprite> s_heroes = new();
    static Sprite s_stripBottom, s_stripTop, s_shadowBottom, s_shadowTop;

    public static Sprite Card() => Art.Card(Color.White, CardBottom, 30);

    /// <summary>The dimmed screen behind a full-screen advertisement: the collection's night blue, darker below.</summary>
    public static Sprite Backdrop() => Art.VerticalGradient(Palette.Indigo.WithAlpha(0.95f), Palette.Night.WithAlpha(0.98f));

    /// <summary>A rounded tile from the sea's light to its deep blue with a white rim (its shadow fits <see cref="IconPad"/>).</summary>
    public static Sprite IconTile() => Art.Panel(new PanelStyle(24, Sky, Deep, Color.White, 3f, Palette.Shadow, 6f, 3f));

    /// <summary>
    /// The sample game's artwork behind its gems, at an exact size: a lagoon from sky to deep water with sun
    /// light, two bands of waves and rising bubbles, in a rounded frame.
    /// </summary>
    public static Sprite Hero(int width, int height, int radius)
    {
        var key = (width, height, radius);
        lock (s_lock)
            if (s_heroes.TryGetValue(key, out var found)) return found;
        var made = MakeHero(width, height, radius);
        lock (s_lock)
        {
            if (s_heroes.TryGetValue(key, out var found)) return found;
            s_heroes[key] = made;
            return made;
        }
    }

    static Sprite MakeHero(int w, int h, int radius)
    {
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        var body = Shapes.RoundRect(0, 0, w, h, radius);
        p.Fill(body, Paint.Vertical(0, h, Sky, Sea, Deep));
        var sun = new Vector2(w * 0.82f, h * 0.1f);
        p.Fill(body.Intersect(Shapes.Circle(sun, h * 0.8f)), Paint.Radial(sun, h * 0.8f, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0f)));
        p.Fill(body.Intersect(Wave(w, h, h * 0.7f, h * 0.035f, 0f)), Color.White.WithAlpha(0.16f));
        p.Fill(body.Intersect(Wave(w, h, h * 0.82f, h * 0.03f, 2.1f)), Deep.WithAlpha(0.45f));
        // Bubbles at fixed places, so every copy of the artwork is the same.
        ReadOnlySpan<float> bubbles = stackalloc float[] { 0.08f, 0.62f, 0.05f, 0.16f, 0.4f, 0.03f, 0.9f, 0.55f, 0.045f, 0.75f, 0.28f, 0.025f, 0.3f, 0.2f, 0.02f };
        for (int i = 0; i + 2 < bubbles.Length; i += 3)
        {
            float r = bubbles[i + 2] * h;
            p.Fill(Shapes.Ring(bubbles[i] * w, bubbles[i + 1] * h, r, MathF.Max(1.5f, r * 0.22f)), Color.White.WithAlpha(0.35f));
            p.Fill(Shapes.Circle(bubbles[i] * w - r * 0.35f, bubbles[i + 1] * h - r * 0.35f, r * 0.22f), Color.White.WithAlpha(0.55f));
        }
        p.InnerShadow(body, Color.White.WithAlpha(0.5f), new Vector2(0, 2.5f), 2.5f);
        p.InnerShadow(body, Deep.WithAlpha(0.5f), new Vector2(0, -3f), 6f);
        return Sprite.FromPixmap($"ad/hero/{w}x{h}", pm);
    }

    static Shape Wave(float w, float h, float baseline, float amplitude, float phase)
    {
        const int steps = 32;
        var points = new Vector2[steps + 3];
        for (int i = 0; i <= steps; i++)
        {
            float x = w * i / steps;
            points[i] = new Vector2(x, baseline + amplitude * MathF.Sin(x / w * MathF.Tau * 1.5f + phase));
        }
        points[steps + 1] = new Vector2(w, h + 2);
        points[steps + 2] = new Vector2(0, h + 2);
        return Shapes.Polygon(points);
    }

    /// <summary>The banner's white strip, rounded on the corners away from the screen edge; tinted by the network's colour.</summary>
    public static Sprite Strip(bool atBottom)
    {
        lock (s_lock)
        {
            ref var slot = ref atBottom ? ref s_stripBottom : ref s_stripTop;
            return slot ??= MakeStrip(atBottom);
        }
    }

    static Sprite MakeStrip(bool atBottom)
    {
        const int r = StripRadius, size = 2 * r + 4;
        var pm = new Pixmap(size, size);
        var p = new Painter(pm);
        var rect = new RectF(0, 0, size, size);
        var body = atBottom ? Shapes.RoundRect(rect, r, r, 0, 0) : Shapes.RoundRect(rect, 0, 0, r, r);
        p.Fill(body, Paint.Vertical(0, size, atBottom ? Color.White : Color.Hex("#F1F4FB"), atBottom ? Color.Hex("#F1F4FB") : Color.White));
        p.Stroke(body, 1.5f, Color.Hex("#D5DCEE"), StrokeAlign.Inside);
        return Sprite.FromPixmap(atBottom ? "ad/strip/bottom" : "ad/strip/top", pm, new Vector4(r, r, r, r));
    }

    /// <summary>The strip's soft shadow: the same shape blurred, reaching <see cref="StripShadowReach"/> past its free edges.</summary>
    public static Sprite StripShadow(bool atBottom)
    {
        lock (s_lock)
        {
            ref var slot = ref atBottom ? ref s_shadowBottom : ref s_shadowTop;
            return slot ??= MakeStripShadow(atBottom);
        }
    }

    static Sprite MakeStripShadow(bool atBottom)
    {
        const int r = StripRadius, pad = StripShadowReach;
        const int w = 2 * (r + pad) + 4, h = r + pad + 2 * r + 4;
        var pm = new Pixmap(w, h);
        var p = new Painter(pm);
        // The body runs past the screen edge so the shadow does not fade out along it.
        var body = atBottom
            ? Shapes.RoundRect(new RectF(pad, pad, w - 2 * pad, h), r, r, 0, 0)
            : Shapes.RoundRect(new RectF(pad, -pad, w - 2 * pad, h), 0, 0, r, r);
        p.DropShadow(body, Palette.Shadow.WithAlpha(0.3f), new Vector2(0, atBottom ? -2f : 2f), pad * 0.7f);
        var border = atBottom ? new Vector4(pad + r, pad + r, pad + r, 2) : new Vector4(pad + r, 2, pad + r, pad + r);
        return Sprite.FromPixmap(atBottom ? "ad/strip-shadow/bottom" : "ad/strip-shadow/top", pm, border);
    }
}
