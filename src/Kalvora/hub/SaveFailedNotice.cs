using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>
/// Tells the player when progress could not be saved: a card slides in at the top of any screen for a few
/// seconds. What the screen shows stays what the store holds (the failed write changed nothing).
/// </summary>
public sealed class SaveFailedNotice : Component
{
    public const string ObjectName = "SaveFailedNotice";
    public const float ShownSeconds = 4f;
    const int SortOrder = 31000; // above the advertisement overlay

    static SaveFailedNotice s_current;
    float m_left;
    SceneObject m_card;

    /// <summary>Listens to the store from now on (once per process).</summary>
    public static void Attach()
    {
        Prefs.WriteFailed -= OnWriteFailed;
        Prefs.WriteFailed += OnWriteFailed;
    }

    static void OnWriteFailed(string reason)
    {
        if (s_current == null || s_current.IsDestroyed) s_current = Build();
        s_current.Show();
    }

    static SaveFailedNotice Build()
    {
        var canvas = Canvas.Create(ObjectName, HubScreen.Reference, SortOrder);
        canvas.SceneObject.KeepAcrossScreens();
        var notice = canvas.AddComponent<SaveFailedNotice>();
        var card = Ui.Image("Card", canvas.Transform, HubArt.Pill(), new Color(0.62f, 0.1f, 0.2f, 0.94f))
            .At(Ui.Top, new Vector2(480, 92), new Vector2(0, 24), new Vector2(0.5f, 0));
        card.RaycastTarget = false;
        // A round warning badge at the left, the two lines beside it.
        var badge = Ui.Image("Badge", card.Transform, HubArt.Circle(), Color.White).At(Ui.Left, new Vector2(52, 52), new Vector2(22, 0), new Vector2(0, 0.5f));
        badge.RaycastTarget = false;
        Ui.Label("Mark", badge.Transform, "!", 34, new Color(0.62f, 0.1f, 0.2f), TextAlign.MiddleCenter, Fonts.Load("font/font_bold")).Fill().Wrap = false;
        var title = Ui.Label("Title", card.Transform, HubText.Get("save_failed"), 24, Color.White, TextAlign.MiddleCenter, Fonts.Load("font/font_bold"))
            .At(Ui.Top, new Vector2(380, 36), new Vector2(34, 12), new Vector2(0.5f, 0));
        title.Wrap = false;
        title.BestFitMinSize = 14;
        var body = Ui.Label("Body", card.Transform, HubText.Get("save_failed_body"), 17, new Color(1f, 0.9f, 0.92f), TextAlign.MiddleCenter)
            .At(Ui.Top, new Vector2(380, 30), new Vector2(34, 48), new Vector2(0.5f, 0));
        body.Wrap = false;
        body.BestFitMinSize = 11;
        notice.m_card = card.SceneObject;
        return notice;
    }

    void Show()
    {
        m_left = ShownSeconds;
        SceneObject.SetActive(true);
        Tweens.Kill(m_card.Transform);
        m_card.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        m_card.Transform.ScaleTo(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected internal override void OnUpdate()
    {
        m_left -= GameTime.UnscaledDeltaTime;
        if (m_left <= 0) SceneObject.SetActive(false);
    }
}
