using System.Numerics;
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Monetize;

namespace Kalvora.Hub;

/// <summary>
/// On a button that needs a rewarded video: while none is loaded the button greys a little and a small
/// spinner turns on its corner; a tap then shakes it, plays a soft refusal and says the video is still
/// loading. The button's own action is left as it is (it still asks for the video and so grants nothing).
/// </summary>
public sealed class VideoReadiness : Component
{
    public const string DeniedSound = "Sound/hub_denied";
    static readonly Color s_waitingTint = new(0.8f, 0.8f, 0.86f, 1f);

    Button m_button;
    Image m_face;
    Color m_faceColor;
    SceneObject m_spinner;
    Text m_notice;
    bool m_ready = true;
    bool m_shown;
    float m_noticeLeft;
    Tween m_shake;

    /// <summary>Whether a video was ready at the last frame.</summary>
    public bool Ready => m_ready;

    protected internal override void OnStart()
    {
        m_button = GetComponent<Button>();
        m_face = GetComponent<Image>();
        m_faceColor = m_face != null ? m_face.Color : Color.White;
        float corner = MathF.Min(30f, MathF.Max(20f, RectTransform.Rect.Height * 0.4f));
        var spinner = Ui.Image("Loading", Transform, HubArt.Circle(), HintWindow.BadgeColor)
            .At(Ui.TopRight, new Vector2(corner, corner), new Vector2(corner * 0.25f, -corner * 0.25f), new Vector2(1, 0));
        spinner.RaycastTarget = false;
        var arc = Ui.Image("Arc", spinner.Transform, Spinner(), Color.White).At(Ui.Center, new Vector2(corner * 0.72f, corner * 0.72f));
        arc.RaycastTarget = false;
        arc.Transform.RotateBy(new Vector3(0, 0, 360), 0.9f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetUpdate(true);
        m_spinner = spinner.SceneObject;
        var notice = Ui.Image("Notice", Transform, HubArt.Pill(), new Color(0.09f, 0.04f, 0.22f, 0.92f))
            .At(Ui.Top, new Vector2(220, 40), new Vector2(0, -48), new Vector2(0.5f, 0));
        notice.RaycastTarget = false;
        m_notice = HubScreen.Fit(Ui.Label("Label", notice.Transform, HubText.Get("video_loading"), 18, Color.White, TextAlign.MiddleCenter, Fonts.Load("font/font_bold")).Fill(12, 2, 12, 2), 11);
        notice.SceneObject.SetActive(false);
        m_button?.OnClick.AddListener(OnTap);
        Refresh(AdManager.IsRvReady, true);
    }

    protected internal override void OnUpdate()
    {
        Refresh(AdManager.IsRvReady, false);
        if (m_noticeLeft <= 0) return;
        m_noticeLeft -= GameTime.UnscaledDeltaTime;
        if (m_noticeLeft <= 0) m_notice.Transform.Parent.SceneObject.SetActive(false);
    }

    void Refresh(bool ready, bool force)
    {
        if (ready == m_ready && !force && m_shown) return;
        m_ready = ready;
        m_shown = true;
        m_spinner.SetActive(!ready);
        if (m_face != null) m_face.Color = ready ? m_faceColor : m_faceColor * s_waitingTint;
    }

    void OnTap()
    {
        // What the player saw when tapping counts: the button's own action may just have used the video.
        if (m_ready) return;
        // Only the last shake is ended: the button may carry a pulse of its own on the same transform.
        if (m_shake != null && m_shake.IsActive) m_shake.Kill(complete: true);
        m_shake = Transform.PunchPosition(new Vector3(10, 0, 0), 0.4f, 8, 0.6f).SetUpdate(true);
        HubSound.Play(DeniedSound);
        var bubble = m_notice.Transform.Parent.SceneObject;
        bubble.SetActive(true);
        bubble.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        bubble.Transform.ScaleTo(Vector3.One, 0.22f).SetEase(Ease.OutBack).SetUpdate(true);
        m_noticeLeft = 1.6f;
    }

    /// <summary>A three-quarter ring, white, for the loading badge.</summary>
    static Sprite Spinner() => Art.Drawn("hub/spinner", 64, p =>
        p.Fill(Shapes.Arc(new Vector2(64, 64), 44, -90, 180, 18), Color.White));
}
