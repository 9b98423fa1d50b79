/*
 * Shows the gold and the lives as two tappable pills that follow values kept elsewhere. A static
 * Build makes the pill, adds its component and hands it the texts, after which OnUpdate polls the
 * source and rewrites a text only when the value differs from the last one shown. A tap opens the
 * matching shop on whichever popup stack is current at that moment, and does nothing when there is
 * none.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>The coins pill: the shared gold in "n0" form; a tap opens the coin shop.</summary>
public sealed class CoinsBar : Component
{
    public Text amount;
    /// <summary>
    /// No balance of zero or more equals -1, so the first update writes the amount even when it is
    /// 0.
    /// </summary>
    int m_shown = -1;

    /// <summary>
    /// Use this rather than adding the component by hand: OnUpdate writes to the amount text
    /// without checking that it was set.
    /// </summary>
    public static CoinsBar Build(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var pill = Ui.Button("CoinsBar", parent, BlastArt.DarkPanel()).At(anchor, new Vector2(170, 56), offset);
        BlastUi.Icon("Coin", pill.Transform, BlastArt.Icon(IconKind.Coin), new Vector2(52, 52), new Vector2(4, 0), Ui.Left).RectTransform.Pivot = new Vector2(0, 0.5f);
        var bar = pill.AddComponent<CoinsBar>();
        bar.amount = BlastUi.Label("Amount", pill.Transform, "0", 26);
        bar.amount.Fill(56, 4, 40, 6);
        var plus = BlastUi.Icon("Plus", pill.Transform, BlastArt.RoundButton(Palette.Green), new Vector2(40, 40), new Vector2(-6, 0), Ui.Right);
        plus.RectTransform.Pivot = new Vector2(1, 0.5f);
        BlastUi.Icon("Glyph", plus.Transform, BlastArt.Icon(IconKind.Plus), new Vector2(20, 20));
        pill.OnClick.AddListener(() => PopupStack.Current?.Open<Popup>("Popups/BuyCoinsPopup"));
        return bar;
    }

    protected internal override void OnUpdate()
    {
        int coins = Kalvora.Hub.GameData.GoldCount;
        if (coins == m_shown) return;
        m_shown = coins;
        amount.Value = CoinsSystem.Format(coins);
    }
}

/// <summary>The lives pill: a heart with the lives and the time to the next one ("FULL" at the maximum).</summary>
public sealed class LivesBar : Component
{
    public Text lives, countdown;
    int m_lives = -1;
    /// <summary>
    /// Starts as null, so the first countdown text that arrives is always written.
    /// </summary>
    string m_text;

    public static LivesBar Build(Transform parent, Vector2 anchor, Vector2 offset)
    {
        var pill = Ui.Button("LivesBar", parent, BlastArt.DarkPanel()).At(anchor, new Vector2(170, 56), offset);
        var heart = BlastUi.Icon("Heart", pill.Transform, BlastArt.Icon(IconKind.HeartRed), new Vector2(56, 56), new Vector2(2, 0), Ui.Left);
        heart.RectTransform.Pivot = new Vector2(0, 0.5f);
        var bar = pill.AddComponent<LivesBar>();
        // The "5" here and the "FULL" below are what the player sees until a lives system is
        // available.
        bar.lives = BlastUi.Label("Lives", heart.Transform, "5", 24);
        bar.lives.Fill(0, 0, 0, 6);
        bar.countdown = BlastUi.Label("Countdown", pill.Transform, "FULL", 24);
        bar.countdown.Fill(58, 4, 10, 6);
        pill.OnClick.AddListener(() => PopupStack.Current?.Open<Popup>("Popups/BuyLivesPopup"));
        return bar;
    }

    protected internal override void OnUpdate()
    {
        var system = PuzzleMatchManager.instance?.livesSystem;
        // The manager may not exist yet; the pill then keeps its starting texts and tries again on
        // the next frame.
        if (system == null) return;
        int n = system.Lives;
        if (n != m_lives) { m_lives = n; lives.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        var text = system.CountdownText();
        if (text != m_text) { m_text = text; countdown.Value = text; }
    }
}
