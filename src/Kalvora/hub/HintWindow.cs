/*
 * Lays out and animates the dialog that offers a video in exchange for opening a locked game.
 * Build creates the node tree, then adds the component and hands it the parts that change at run
 * time, while the watch button goes to RvUnlockButton. Activating the window runs OnEnabled, which
 * fades the CanvasGroup in as PopIn scales the panel, and ShowGame fills in emblem, name and text.
 * Close plays the way out and deactivates the window when the shrink ends; m_closing covers the
 * time between.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>
/// The window a locked game opens when gold is short: shows which game a video unlocks, pops in when shown
/// and shrinks and fades out when a close control is used. A granted reward hides it at once (the video
/// overlay covers the screen then).
/// </summary>
public sealed class HintWindow : Component
{
    /// <summary>Dark violet under white glyphs and ink on the white panel: both well above 4.5:1.</summary>
    public static readonly Color BadgeColor = Palette.Violet.Dark;
    public static readonly Color LaterColor = Color.Hex("#4A3B86");
    public static readonly Color PanelColor = Palette.PanelTop;

    public Image emblem;
    public Text gameName;
    public Text body;
    public Transform panel;
    CanvasGroup m_group;
    /// <summary>
    /// Stays true from the start of Close until the next OnEnabled, so a second tap during the
    /// 0.18-second exit does not start the tweens again.
    /// </summary>
    bool m_closing;
    int m_game;

    /// <summary>The game whose unlock the window offers (0 before a button opened it).</summary>
    public int Game => m_game;

    protected internal override void OnCreate() => m_group = GetComponent<CanvasGroup>();

    protected internal override void OnEnabled()
    {
        // Close leaves this set after hiding the window; without the reset the next showing could
        // not be closed.
        m_closing = false;
        if (m_group == null) return;
        // A fade left over from an earlier showing would pull the alpha against the new one, so it
        // goes before alpha is set to 0.
        Tweens.Kill(m_group);
        // Undoes the false that Close sets; otherwise taps would pass through the reopened window.
        m_group.BlocksRaycasts = true;
        m_group.Alpha = 0f;
        m_group.FadeTo(1f, 0.16f).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>Names the game the reward unlocks; called by the game button that opens the window.</summary>
    public void ShowGame(int number)
    {
        // With no record for the number, the method leaves before m_game changes, so Game and the
        // visible texts still describe the same game.
        var record = GameRecords.Get(number);
        if (record == null) return;
        m_game = number;
        string name = HubText.Get(record.TitleTextId);
        if (emblem != null) emblem.Sprite = record.Emblem();
        if (gameName != null) gameName.Value = name;
        if (body != null) body.Value = HubText.Format("hint_body_game", name);
    }

    /// <summary>Shrinks and fades the window, then hides it; taps pass through while it goes.</summary>
    public void Close()
    {
        if (m_closing || !SceneObject.ActiveInHierarchy) return;
        m_closing = true;
        // Without a group or a panel there is nothing to animate, and no completion callback would
        // ever hide the window, so it is hidden directly.
        if (m_group == null || panel == null) { SceneObject.SetActive(false); return; }
        m_group.BlocksRaycasts = false;
        Tweens.Kill(m_group);
        // PopIn scales this same transform for 0.28 seconds, so a quick close can meet its tween
        // still growing the panel.
        Tweens.Kill(panel);
        m_group.FadeTo(0f, 0.18f).SetEase(Ease.InQuad).SetUpdate(true);
        // Hiding hangs on this tween alone. It lasts 0.18 seconds like the fade; a longer fade
        // would be cut off when the object is deactivated.
        panel.ScaleTo(new Vector3(0.86f, 0.86f, 1f), 0.18f).SetEase(Ease.InQuad).SetUpdate(true)
            .OnComplete(() => SceneObject.SetActive(false));
    }

    static FontAsset Bold => Fonts.Load("font/font_bold");

    /// <summary>
    /// Call it with root inactive, as HubScreen.Build does: components are added first and given
    /// their references afterwards, and they should not start in between.
    /// </summary>
    public static SceneObject Build(Transform root)
    {
        var win = Ui.Node("HintWindow", root).Fill();
        win.AddComponent<CanvasGroup>();
        var dim = Ui.Image("Dim", win.Transform, null, new Color(0.03f, 0.01f, 0.08f, 0.72f)).Fill();
        var closeArea = dim.AddComponent<Button>();
        // The dim area fills the screen, so a pressed scale of 1 keeps it from visibly shrinking
        // under a tap.
        closeArea.PressedScale = 1f;

        // The panel is a sibling of the dim, not its child, so scaling it in PopIn and Close
        // leaves the dim covering the whole screen.
        var panel = Ui.Image("Panel", win.Transform, HubArt.Dialog(), Color.White).At(Ui.Center, new Vector2(440, 500), new Vector2(0, -10));
        panel.AddComponent<PopIn>();
        var header = Ui.Image("Header", panel.Transform, HubArt.GlossyPill(Palette.Violet), Color.White)
            .At(Ui.Top, new Vector2(360, 70), new Vector2(0, -26), new Vector2(0.5f, 0));
        var title = HubScreen.Fit(Ui.Label("Title", header.Transform, HubText.Get("hint_title"), 28, Color.White, TextAlign.MiddleCenter, Bold).Fill(20, 0, 20, 6), 14);
        title.ShadowColor = Palette.Violet.Dark;

        NoHit(Ui.Image("Glow", panel.Transform, HubArt.Glow(), Palette.Gold.WithAlpha(0.45f)).At(Ui.Top, new Vector2(200, 160), new Vector2(0, 50), new Vector2(0.5f, 0)));
        // Game 1 is only the starting picture; ShowGame replaces it. Measured down from the
        // panel's top, the column runs emblem 64..192, name 214..254, body 258..342, watch button
        // 354..434, later button 440..480 of 500.
        var emblem = NoHit(Ui.Image("Emblem", panel.Transform, HubArt.Emblem(1)).At(Ui.Top, new Vector2(128, 128), new Vector2(0, 64), new Vector2(0.5f, 0)));
        // The video glyph is white: it sits on a dark badge, not on the white panel.
        var badge = NoHit(Ui.Image("VideoBadge", panel.Transform, HubArt.Circle(), BadgeColor).At(Ui.Top, new Vector2(56, 56), new Vector2(58, 148), new Vector2(0.5f, 0)));
        NoHit(Ui.Image("Video", badge.Transform, HubArt.Video()).At(Ui.Center, new Vector2(34, 34)));
        var name = HubScreen.Fit(Ui.Label("GameName", panel.Transform, "", 30, Palette.Ink, TextAlign.MiddleCenter, Bold)
            .At(Ui.Top, new Vector2(380, 40), new Vector2(0, 214), new Vector2(0.5f, 0)), 16);
        var body = Ui.Label("Body", panel.Transform, HubText.Get("hint_body"), 22, new Color(0.27f, 0.2f, 0.4f), TextAlign.MiddleCenter)
            .At(Ui.Top, new Vector2(370, 84), new Vector2(0, 258), new Vector2(0.5f, 0));
        body.BestFitMinSize = 14;
        body.LineSpacing = 1.05f;

        var watch = Ui.Button("WatchButton", panel.Transform, HubArt.GlossyPill(Palette.Green), Color.White)
            .At(Ui.Bottom, new Vector2(300, 80), new Vector2(0, -66), new Vector2(0.5f, 1));
        NoHit(Ui.Image("VideoIcon", watch.Transform, HubArt.Video()).At(Ui.Left, new Vector2(48, 48), new Vector2(22, -2), new Vector2(0, 0.5f)));
        var watchLabel = HubScreen.Fit(Ui.Label("Label", watch.Transform, HubText.Get("hint_watch"), 26, Color.White, TextAlign.MiddleCenter, Bold)
            .At(Ui.Right, new Vector2(206, 50), new Vector2(-18, -2), new Vector2(1, 0.5f)), 14);
        watchLabel.ShadowColor = Palette.Green.Dark;
        watch.AddComponent<VideoReadiness>();

        var later = Ui.Button("LaterButton", panel.Transform, null, Color.Clear)
            .At(Ui.Bottom, new Vector2(260, 40), new Vector2(0, -20), new Vector2(0.5f, 1));
        HubScreen.Fit(Ui.Label("Label", later.Transform, HubText.Get("hint_later"), 21, LaterColor, TextAlign.MiddleCenter, Bold).Fill(), 12);

        var close = Ui.Button("CloseButton", panel.Transform, HubArt.RoundButton(Palette.Red), Color.White)
            .At(Ui.TopRight, new Vector2(56, 56), new Vector2(14, -14), new Vector2(1, 0));
        NoHit(Ui.Image("X", close.Transform, HubArt.Close()).At(Ui.Center, new Vector2(26, 26)));

        var view = win.AddComponent<HintWindow>();
        view.emblem = emblem;
        view.gameName = name;
        view.body = body;
        view.panel = panel.Transform;
        closeArea.OnClick.AddListener(view.Close);
        later.OnClick.AddListener(view.Close);
        close.OnClick.AddListener(view.Close);

        // The watch button gets no click listener here; RvUnlockButton receives the button itself
        // and sits on the window's root beside HintWindow.
        var rv = win.AddComponent<RvUnlockButton>();
        rv.button = watch;
        return win;
    }

    /// <summary>
    /// Keeps decoration from catching taps meant for the control beneath it, and returns the same
    /// image so a creation call can be wrapped in place.
    /// </summary>
    static Image NoHit(Image image)
    {
        image.RaycastTarget = false;
        return image;
    }
}
