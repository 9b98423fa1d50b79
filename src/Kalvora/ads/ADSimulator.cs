using System.Collections;
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Hub;

namespace Assets.Scripts.Utils;

/// <summary>
/// The simulated video where the host has no advertising of its own: counts down five seconds, then
/// closes and reports the video as watched; closing it early reports a cancel.
/// </summary>
public class ADSimulator : Component
{
    public const string TEMPLATE = "Prefabs/ADSimulator";
    public const int SECONDS = 5;

    public Text m_timer;
    public Image m_progress;
    /// <summary>
    /// Has to start equal to SECONDS: the routine makes SECONDS rounds but reports only when this
    /// reaches 0. Starting at 7 it would stop at 2 and the dialog would stay open.
    /// </summary>
    public int m_count = SECONDS;
    Routine m_countdown;
    bool m_counting;

    protected internal override void OnEnabled()
    {
        // The flag is not reset, so enabling the dialog again neither restarts the count nor adds
        // a second routine.
        if (m_counting) return;
        m_counting = true;
        ShowCount();
        m_countdown = StartRoutine(CountDown());
        // Linear over the same SECONDS, so the bar runs out as the label reaches 0.
        m_progress?.FillTo(0f, SECONDS).SetEase(Ease.Linear).SetUpdate(true);
    }

    // Real seconds: a game paused under the dialog must not stop the video's clock.
    IEnumerator CountDown()
    {
        for (int i = 0; i < SECONDS; i++)
        {
            yield return Wait.RealSeconds(1f);
            m_count--;
            ShowCount();
            if (m_count > 0) continue;
            // Cleared before closing, so that OnDestroyed, should closing lead to it, does not
            // stop the routine that is still executing here.
            m_countdown = null;
            DialogManager.GetInstance()?.Close(null);
            JavaInvokeCShape.GetInstance().OnAdsComplateCallback("win");
            yield break;
        }
    }

    void ShowCount()
    {
        if (m_timer != null) m_timer.Value = m_count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickClose()
    {
        // Stopped before the cancel is reported; otherwise the count could run on and report the
        // same video as watched too.
        if (m_countdown != null) StopRoutine(m_countdown);
        m_countdown = null;
        DialogManager.GetInstance()?.Close(null);
        JavaInvokeCShape.GetInstance().OnAdsCancelCallback("win");
    }

    /// <summary>
    /// Reports neither outcome: a dialog destroyed by other means just ends its routine and the
    /// tween that would go on writing to the bar.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        if (m_countdown != null) StopRoutine(m_countdown);
        m_countdown = null;
        if (m_progress != null) Tweens.Kill(m_progress);
    }

    /// <summary>The dialog: a dark video frame with a play glyph, a progress bar, the seconds left and a close button.</summary>
    public static SceneObject Build(Transform parent)
    {
        var root = PuzzleUi.DialogRoot("ADSimulator", parent, new Vector2(460, 420), "TXT_NO_10020");
        var screen = Ui.Image("Screen", root.Transform, PuzzleArt.RoundRect(24), Color.Hex("#1B1646")).At(Ui.Center, new Vector2(380, 214), new Vector2(0, 10));
        Ui.Image("Glow", screen.Transform, PuzzleArt.Glow(), PuzzleArt.SkyTop.WithAlpha(0.5f)).At(Ui.Center, new Vector2(300, 300));
        var play = Ui.Image("Play", screen.Transform, PuzzleArt.Round(Palette.Amber)).At(Ui.Center, new Vector2(96, 96), new Vector2(0, -10));
        Ui.Image("Glyph", play.Transform, PuzzleArt.Icon(IconKind.Play)).At(Ui.Center, new Vector2(44, 44), new Vector2(3, -4));
        play.Transform.ScaleTo(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var track = Ui.Image("Track", screen.Transform, PuzzleArt.Track()).At(Ui.Bottom, new Vector2(300, 24), new Vector2(0, -18), new Vector2(0.5f, 1));
        var fill = Ui.Image("Fill", track.Transform, PuzzleArt.Fill()).Fill(3, 3, 3, 3);
        // The countdown animates the fill amount, which needs a Filled image; horizontal makes the
        // bar drain sideways.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;

        var badge = Ui.Image("TimerBadge", root.Transform, PuzzleArt.Round(Palette.Violet)).At(Ui.Bottom, new Vector2(80, 80), new Vector2(0, -26), new Vector2(0.5f, 1));
        var timer = PuzzleUi.Label("Timer", badge.Transform, "5", 34, Color.White).Fill(0, 0, 0, 8);

        var simulator = root.AddComponent<ADSimulator>();
        simulator.m_timer = timer;
        // OnEnabled is the one place that starts the bar's tween, so this must be set before it
        // runs; the label is looked up again each second.
        simulator.m_progress = fill;
        var close = PuzzleUi.CloseButton(root.Transform);
        close.OnClick.AddListener(simulator.OnClickClose);
        return PuzzleUi.Finish(root);
    }
}
