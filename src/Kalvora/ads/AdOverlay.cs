using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.UI;

namespace Kalvora.Ads;

/// <summary>
/// Draws the desktop network's advertisements with the interface layer: full-screen advertisements on a
/// top-most canvas ("AdOverlay": a dark backdrop, the "Advertisement" title, an animated placeholder card, a
/// countdown and a close button), and the banner ("AdBanner") and medium rectangle ("AdMRec") placeholders.
/// Everything is kept across screens, so a screen change under an advertisement does not lose its close.
/// </summary>
public sealed class AdOverlay : IAdPresenter
{
    public const int OverlaySortOrder = 30000;
    public const int BannerSortOrder = 29000;
    public const float BannerHeight = 56f;
    static readonly Vector2 s_reference = new(540, 960);
    static readonly Vector2 s_mrecSize = new(300, 250);

    AdOverlayView m_view;
    Canvas m_banner;
    Image m_bannerBar;
    Canvas m_mrec;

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
        var anchor = position == BannerPosition.TopCenter ? Ui.Top : Ui.Bottom;
        m_bannerBar.RectTransform.Place(anchor, new Vector2(540, BannerHeight), Vector2.Zero);
        m_bannerBar.Color = background;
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
        m_bannerBar = Ui.Image("Bar", m_banner.Transform, null, Color.White);
        var label = Ui.Label("Label", m_bannerBar.Transform, "Ad", 24, AdArt.Ink).Fill();
        label.Alignment = TextAlign.MiddleCenter;
        Ui.Image("Line", m_bannerBar.Transform, null, AdArt.Ink.WithAlpha(0.15f)).At(Ui.Top, new Vector2(540, 2));
    }

    void BuildMRec()
    {
        m_mrec = Canvas.Create("AdMRec", s_reference, BannerSortOrder);
        m_mrec.SceneObject.KeepAcrossScreens();
        var box = Ui.Image("Box", m_mrec.Transform, AdArt.Rounded, AdArt.Paper);
        Ui.Label("Label", box.Transform, "Ad", 30, AdArt.Ink).Fill();
        box.At(Ui.TopLeft, s_mrecSize);
    }
}

/// <summary>One full-screen advertisement: counts down in real time, animates its card, closes once.</summary>
public sealed class AdOverlayView : Component
{
    AdKind m_kind;
    float m_seconds;
    float m_elapsed;
    Action<bool> m_onClosed;
    Action m_onClicked;
    bool m_closed;
    int m_shownSecond = -1;
    string[] m_countdownLabels;
    Text m_countdown;
    Image m_progress;
    Button m_close;
    Image m_card;
    RectTransform m_icon;

    public AdKind Kind => m_kind;
    public bool Finished => m_elapsed >= m_seconds;
    public Button CloseButton => m_close;
    public Text Countdown => m_countdown;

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
            m_countdownLabels[i] = kind == AdKind.Rewarded ? "Reward in " + i : "Close in " + i;

        var root = Transform;
        Ui.Image("Backdrop", root, null, AdArt.Backdrop).Fill();
        Ui.Label("Title", root, "Advertisement", 30, AdArt.Muted).At(Ui.Top, new Vector2(400, 48), new Vector2(0, 40));

        m_card = Ui.Button("Card", root, AdArt.Rounded, AdArt.CardA).SceneObject.GetComponent<Image>();
        m_card.At(Ui.Center, new Vector2(440, 520), new Vector2(0, -20));
        m_card.GetComponent<Button>().PressedScale = 0.98f;
        m_card.GetComponent<Button>().OnClick.AddListener(OnCardClicked);
        var icon = Ui.Image("Icon", m_card.Transform, AdArt.Rounded, AdArt.Paper).At(Ui.Top, new Vector2(160, 160), new Vector2(0, 70));
        icon.RaycastTarget = false;
        m_icon = icon.RectTransform;
        var glyph = Ui.Label("Glyph", icon.Transform, "K", 96, AdArt.CardA).Fill();
        glyph.ShadowColor = AdArt.Ink.WithAlpha(0.2f);
        var headline = Ui.Label("Headline", m_card.Transform, "Your game here", 40, Color.White).At(Ui.Center, new Vector2(400, 56), new Vector2(0, 50));
        headline.ShadowColor = AdArt.Ink.WithAlpha(0.35f);
        Ui.Label("Body", m_card.Transform, "A sample advertisement of the desktop edition", 22, Color.White.WithAlpha(0.85f))
            .At(Ui.Center, new Vector2(380, 64), new Vector2(0, 110));
        var cta = Ui.Image("Install", m_card.Transform, AdArt.Rounded, AdArt.Paper).At(Ui.Bottom, new Vector2(220, 64), new Vector2(0, -36));
        cta.RaycastTarget = false;
        Ui.Label("Label", cta.Transform, "Play now", 28, AdArt.CardB).Fill();

        var track = Ui.Image("ProgressTrack", root, null, Color.White.WithAlpha(0.15f))
            .At(Ui.Center, new Vector2(360, 10), new Vector2(0, 285));
        m_progress = Ui.Image("Fill", track.Transform, null, AdArt.Accent, ImageType.Filled).Fill();
        m_progress.FillAmount = 0f;
        m_countdown = Ui.Label("Countdown", root, m_countdownLabels[whole], 30, Color.White).At(Ui.Center, new Vector2(400, 48), new Vector2(0, 330));

        m_close = Ui.Button("Close", root, AdArt.Rounded, Color.White.WithAlpha(0.18f));
        m_close.At(Ui.TopRight, new Vector2(64, 64), new Vector2(-24, 24));
        Ui.Label("X", m_close.Transform, "X", 32, Color.White).Fill();
        m_close.OnClick.AddListener(Close);
        // An interstitial can only be closed once its countdown has run; a rewarded one any time, for nothing.
        m_close.SceneObject.SetActive(kind == AdKind.Rewarded || m_seconds <= 0f);
        ShowSecond();
    }

    protected internal override void OnUpdate()
    {
        if (m_closed) return;
        float dt = GameTime.UnscaledDeltaTime;
        m_elapsed += dt;
        ShowSecond();
        Animate();
    }

    void ShowSecond()
    {
        if (m_progress != null) m_progress.FillAmount = m_seconds <= 0f ? 1f : m_elapsed / m_seconds;
        int left = Finished ? 0 : Math.Clamp((int)MathF.Ceiling(m_seconds - m_elapsed), 0, m_countdownLabels.Length - 1);
        if (left == m_shownSecond) return;
        m_shownSecond = left;
        if (!Finished) { m_countdown.Value = m_countdownLabels[left]; return; }
        m_countdown.Value = m_kind == AdKind.Rewarded ? "Reward earned" : "";
        m_close.SceneObject.SetActive(true);
    }

    void Animate()
    {
        float t = (float)GameTime.RealTime;
        float wave = 0.5f + 0.5f * MathF.Sin(t * 1.6f);
        m_card.Color = Color.Lerp(AdArt.CardA, AdArt.CardB, wave);
        float s = 1f + 0.025f * MathF.Sin(t * 3.1f);
        m_card.Transform.LocalScale = new Vector3(s, s, 1f);
        m_icon.AnchoredPosition = new Vector2(0, 70 + 8f * MathF.Sin(t * 2.4f));
        m_icon.LocalEulerAngles = new Vector3(0, 0, 6f * MathF.Sin(t * 1.3f));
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

/// <summary>The look of the stand-in advertisements: a palette and one rounded sprite, generated once.</summary>
static class AdArt
{
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.09f, 0.93f);
    public static readonly Color Muted = new(0.72f, 0.75f, 0.82f);
    public static readonly Color Ink = new(0.13f, 0.14f, 0.18f);
    public static readonly Color Paper = new(0.98f, 0.97f, 0.95f);
    public static readonly Color CardA = Color.Hex("#FF7A59");
    public static readonly Color CardB = Color.Hex("#7B5CFF");
    public static readonly Color Accent = Color.Hex("#FFD166");

    static Sprite s_rounded;

    /// <summary>A white rounded rectangle, nine-sliced so it stretches to any size.</summary>
    public static Sprite Rounded => s_rounded ??= MakeRounded(64, 24);

    static Sprite MakeRounded(int size, int radius)
    {
        var px = new Pixmap(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float cx = Math.Clamp(x + 0.5f, radius, size - radius);
            float cy = Math.Clamp(y + 0.5f, radius, size - radius);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            float coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            if (coverage > 0f) px.Blend(x, y, Color.White, coverage);
        }
        return Sprite.FromPixmap("ad-rounded", px, new Vector4(radius, radius, radius, radius));
    }
}
