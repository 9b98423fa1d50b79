/*
 * Builds the game's popups from code templates and holds what their buttons do. Register stores
 * one template per name; when a popup is opened, the template makes the common frame first, then
 * calls the popup's Build for its fixed parts. Popups that depend on a level, a result, a booster
 * or a message have a setter to be called after that, because it writes to texts that the frame
 * and Build have made. Buttons act through the manager, the board scene and the popup stack. When
 * a purchase fails the player is sent to the coin shop, and closing it leads back to the offer.
 */
using System.Globalization;
using System.Numerics;
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Store;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>The popup templates ("Popups/…"): one light panel style, a ribbon title and pill buttons.</summary>
public static class BlastPopups
{
    /// <summary>
    /// Holds the same fourteen names that Register uses, without the "Popups/" prefix that Reg
    /// adds. A new popup has to be entered in both places.
    /// </summary>
    public static readonly string[] Names =
    {
        "LevelGoalsPopup", "WinPopup", "NoMovesOrTimePopup", "LosePopup", "RegenLevelPopup", "BoosterAwardPopup",
        "BuyBoostersPopup", "InGameSettingsPopup", "ExitGamePopup", "StartGamePopup", "BuyLivesPopup", "BuyCoinsPopup",
        "SettingsPopup", "AlertPopup",
    };

    /// <summary>
    /// Has to run before a popup is opened by its path. The titles given here are starting texts,
    /// and several setters replace them. The last argument decides on the corner close button;
    /// popups without one also turn off closing by the back action in their Build, so the player
    /// must use their buttons or wait.
    /// </summary>
    public static void Register()
    {
        Reg<LevelGoalsPopup>("LevelGoalsPopup", new Vector2(460, 440), "Goals", false);
        Reg<WinPopup>("WinPopup", new Vector2(480, 560), "Level complete!", false);
        Reg<NoMovesOrTimePopup>("NoMovesOrTimePopup", new Vector2(480, 500), "Out of moves!", false);
        Reg<LosePopup>("LosePopup", new Vector2(480, 480), "Level failed", false);
        Reg<RegenLevelPopup>("RegenLevelPopup", new Vector2(420, 220), "No more matches", false);
        Reg<BoosterAwardPopup>("BoosterAwardPopup", new Vector2(420, 220), "Bonus time!", false);
        Reg<BuyBoostersPopup>("BuyBoostersPopup", new Vector2(460, 470), "Booster", true);
        Reg<InGameSettingsPopup>("InGameSettingsPopup", new Vector2(420, 420), "Paused", true);
        Reg<ExitGamePopup>("ExitGamePopup", new Vector2(440, 340), "Quit level?", true);
        Reg<StartGamePopup>("StartGamePopup", new Vector2(470, 480), "Level", true);
        Reg<BuyLivesPopup>("BuyLivesPopup", new Vector2(460, 420), "Lives", true);
        Reg<BuyCoinsPopup>("BuyCoinsPopup", new Vector2(480, 550), "Coin shop", true);
        Reg<SettingsPopup>("SettingsPopup", new Vector2(480, 580), "Settings", true);
        Reg<AlertPopup>("AlertPopup", new Vector2(440, 320), "", true);
    }

    /// <summary>
    /// The lambda runs when the template is used, not at registration, so each opening gets new
    /// objects. Build comes after Frame because it places its parts on the panel.
    /// </summary>
    static void Reg<T>(string name, Vector2 size, string title, bool closeButton) where T : Popup, new() =>
        Templates.Register("Popups/" + name, parent =>
        {
            var popup = Frame<T>(parent, name, size, title, closeButton);
            if (popup is BlastPopup bp) bp.Build();
            return popup.SceneObject;
        });

    /// <summary>
    /// Makes the parts that all popups share, from back to front: the dim layer, the panel, then
    /// the ribbon with the title, which lies on the panel and moves with it.
    /// </summary>
    static T Frame<T>(Transform parent, string name, Vector2 size, string title, bool closeButton) where T : Popup, new()
    {
        var root = Ui.Node(name, parent).Fill();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<T>();
        popup.dim = Ui.Image("Dim", root.Transform, null, Color.Hex("#0C0526").WithAlpha(0.7f)).Fill();
        var panel = Ui.Image("Panel", root.Transform, BlastArt.Panel()).At(Ui.Center, size, new Vector2(0, 10));
        popup.panel = panel.RectTransform;
        // The ribbon follows the panel's width: 460 gives about 359. Its offset of -30 lets it
        // stick out above the panel's top edge.
        var ribbon = Ui.Image("Ribbon", panel.Transform, BlastArt.Button(BlastArt.Theme)).At(Ui.Top, new Vector2(size.X * 0.78f, 78), new Vector2(0, -30), new Vector2(0.5f, 0));
        // The ribbon is decoration and should not take taps.
        ribbon.RaycastTarget = false;
        var t = BlastUi.Label("Title", ribbon.Transform, title, 34);
        t.Fill(24, 0, 24, 12);
        t.OutlineColor = BlastArt.Theme.Dark;
        // The type constraint allows a plain Popup, which has no title field, hence the check.
        if (popup is BlastPopup bp) bp.title = t;
        if (closeButton)
        {
            BlastUi.IconButton("CloseButton", panel.Transform, IconKind.Close, Palette.Red, 58, popup.Close)
                .At(Ui.TopRight, new Vector2(58, 58), new Vector2(14, -14), new Vector2(1, 0));
        }
        return popup;
    }
}

/// <summary>A popup of this game: knows its panel, title and the board screen it may talk to.</summary>
public abstract class BlastPopup : Popup
{
    /// <summary>
    /// Set by Frame before Build runs, so Build and the setters may rely on it.
    /// </summary>
    public Text title;
    protected Transform Body => panel;
    protected static PuzzleMatchManager Manager => PuzzleMatchManager.GetInstance();
    /// <summary>
    /// Read anew on each use. The settings and shop popups can be open without a board, so users of
    /// this go through a null check.
    /// </summary>
    protected static GameScene Scene => GameScene.Instance;
    protected static readonly Color InkColour = BlastArt.Ink;

    /// <summary>
    /// Runs once per popup, when panel and title are set but before a setter has supplied data.
    /// Anything that depends on a level or a type belongs in the setter.
    /// </summary>
    public abstract void Build();

    /// <summary>
    /// Here y is the distance down from the panel's top edge. The box is one and a half times the
    /// font size high, so size 26 takes 39 units; keep that in mind when spacing lines.
    /// </summary>
    protected Text Line(string name, string text, float size, float y, Color? colour = null, float width = 400)
    {
        var t = BlastUi.Label(name, Body, text, size, colour ?? InkColour, shadow: false);
        t.At(Ui.Top, new Vector2(width, size * 1.5f), new Vector2(0, y), new Vector2(0.5f, 0));
        return t;
    }

    /// <summary>
    /// Wraps, and shrinks the font down to 12 if the text does not fit the given height. The width
    /// is taken from the panel, less 30 on each side, so the panel must have its size by then.
    /// </summary>
    protected Text Paragraph(string name, string text, float size, float y, float height)
    {
        var t = Ui.Label(name, Body, text, size, InkColour, TextAlign.MiddleCenter);
        t.Wrap = true;
        t.BestFitMinSize = 12;
        t.At(Ui.Top, new Vector2(panel.SizeDelta.X - 60, height), new Vector2(0, y), new Vector2(0.5f, 0));
        return t;
    }

    /// <summary>
    /// Measured from the middle of the panel's bottom edge, where a negative y moves the button up.
    /// Two buttons of the usual width at -98 and 98 leave a gap of 20 between them.
    /// </summary>
    protected Button Action(string name, string caption, Swatch colour, float x, float y, Action onClick, float width = 176) =>
        BlastUi.Button(name, Body, caption, colour, new Vector2(width, 84), onClick, 28).At(Ui.Bottom, new Vector2(width, 84), new Vector2(x, y), new Vector2(0.5f, 1));

    /// <summary>A coin price on a pill: the coin and the number.</summary>
    protected Text CoinsLine(string name, float y, string text)
    {
        // The method returns the number's text, not the pill. A caller that needs the pill itself
        // takes the text's parent, as NoMovesOrTimePopup does.
        var pill = Ui.Image(name, Body, BlastArt.DarkPanel()).At(Ui.Top, new Vector2(190, 52), new Vector2(0, y), new Vector2(0.5f, 0));
        BlastUi.Icon("Coin", pill.Transform, BlastArt.Icon(IconKind.Coin), new Vector2(46, 46), new Vector2(6, 0), Ui.Left).RectTransform.Pivot = new Vector2(0, 0.5f);
        var t = BlastUi.Label("Amount", pill.Transform, text, 26);
        t.Fill(50, 2, 12, 6);
        return t;
    }
}

// ---- level start, goals and results -------------------------------------------------------------------

/// <summary>Shows what the level asks for before play; play starts when it closes (after a moment, or on a tap).</summary>
public sealed class LevelGoalsPopup : BlastPopup
{
    Text m_score;
    SceneObject m_scoreGroup;
    /// <summary>
    /// Seconds of game time since the popup appeared, compared with 2.5 in OnUpdate.
    /// </summary>
    float m_age;

    public override void Build()
    {
        closesOnBack = false;
        Line("Caption", "Complete the goals", 26, 76);
        m_scoreGroup = Ui.Node("ScoreGroup", Body).At(Ui.Top, new Vector2(400, 40), new Vector2(0, 226), new Vector2(0.5f, 0));
        m_score = BlastUi.Label("ScoreText", m_scoreGroup.Transform, "", 26, InkColour, shadow: false);
        m_score.Fill();
        Action("GoButton", "Let's go!", Palette.Green, 0, -24, Close);
    }

    /// <summary>
    /// Adds the goal row and the limit line as new nodes, so call it once per popup; a second call
    /// would lay a second set over the first.
    /// </summary>
    public void SetLevel(Level level)
    {
        title.Value = "Level " + level.id;
        var row = Ui.Node("GoalRow", Body).At(Ui.Top, new Vector2(400, 100), new Vector2(0, 116), new Vector2(0.5f, 0));
        BlastUi.GoalRow(row.Transform, level, null, 64, InkColour);
        // Score goals get their own line, showing the first one found; without one the empty line
        // is hidden.
        var score = level.goals.OfType<ReachScoreGoal>().FirstOrDefault();
        m_scoreGroup.SetActive(score != null);
        if (score != null) m_score.Value = "Score " + score.score.ToString("n0", CultureInfo.InvariantCulture);
        // A limit that is not in moves is taken as time and shown as a clock.
        var limit = level.limitType == LimitType.Moves ? level.limit + " moves" : BlastText.Clock(level.limit) + " to play";
        Line("Limit", limit, 22, 270, BlastArt.Theme.Dark);
    }

    protected internal override void OnUpdate()
    {
        m_age += GameTime.DeltaTime;
        if (m_age > 2.5f) Close();
    }
}

/// <summary>The win: stars, score and every goal ticked; stars and best score are kept.</summary>
public sealed class WinPopup : BlastPopup
{
    public int stars;

    public override void Build()
    {
        closesOnBack = false;
        Action("NextButton", "Continue", Palette.Green, 0, -26, () => { Close(); BlastTransition.FadeTo(BlastScreens.LevelSelect); }, 240);
    }

    /// <summary>
    /// Does more than show: it works out the stars and stores the result, so it belongs at the end
    /// of a won level and should run once for it.
    /// </summary>
    public void SetResult(Level level, GameState state)
    {
        title.Value = "Level " + level.id;
        stars = BlastProgress.StarsFor(level, state.score);
        BlastProgress.RecordResult(level.id, stars, state.score);
        // The shared best score only ever goes up.
        if (state.score > GameData.Game4Score) GameData.Game4Score = state.score;
        var starRow = Ui.Node("StarRow", Body).At(Ui.Top, new Vector2(400, 110), new Vector2(0, 70), new Vector2(0.5f, 0));
        // The row is made with no stars earned; the loop then lights the earned ones one by one.
        var images = BlastUi.Stars(starRow.Transform, 0, 96);
        for (int i = 0; i < 3; i++)
        {
            var img = images[i];
            if (i >= stars) continue;
            // Hidden by scale until its turn comes: the three stars pop up after 0.35, 0.60 and
            // 0.85 seconds.
            img.Transform.LocalScale = Vector3.Zero;
            img.Color = Color.White;
            img.Transform.ScaleTo(Vector3.One, 0.4f).SetEase(Ease.OutBack).SetDelay(0.35f + 0.25f * i);
        }
        Line("Caption", "Level complete!", 34, 196, BlastArt.Theme.Dark);
        Line("ScoreText", "Score " + state.score.ToString("n0", CultureInfo.InvariantCulture), 30, 246);
        var row = Ui.Node("GoalRow", Body).At(Ui.Top, new Vector2(400, 100), new Vector2(0, 304), new Vector2(0.5f, 0));
        BlastUi.GoalRow(row.Transform, level, state, 58, InkColour);
        // Either the manager or the board may carry the flag, and the scene or its board may be
        // gone, in which case the second test counts as false.
        if (Manager.unlockedNextLevel || (Scene?.board?.unlockedNextLevel ?? false))
            Line("Unlocked", "Level " + (level.id + 1) + " unlocked!", 22, 410, Palette.Green.Dark);
    }
}

/// <summary>Out of moves or time: buy a few more with gold, or give up (a life) and see the lose popup.</summary>
public sealed class NoMovesOrTimePopup : BlastPopup
{
    /// <summary>
    /// Set by SetLevel, and charged by Buy, so the price shown and the price paid are the same
    /// number.
    /// </summary>
    int m_price;
    Text m_gold;
    /// <summary>
    /// Kept so that Buy knows where on the screen the coin particles start.
    /// </summary>
    RectTransform m_pricePill;

    public override void Build()
    {
        closesOnBack = false;
        Action("ExitButton", "Exit", Palette.Red, -98, -24, Exit);
        Action("PlayButton", "Play", Palette.Green, 98, -24, Buy);
    }

    public void SetLevel(Level level, GameConfiguration config)
    {
        bool moves = level.limitType == LimitType.Moves;
        title.Value = moves ? "Out of moves!" : "Out of time!";
        int extra = moves ? config.numExtraMoves : config.numExtraTime;
        m_price = moves ? config.extraMovesCost : config.extraTimeCost;
        // The number goes into the text by format with the invariant culture, so it looks the same
        // on all devices.
        Paragraph("Text", string.Format(CultureInfo.InvariantCulture, moves ? "Add +{0} extra moves to continue." : "Add +{0} extra seconds to continue.", extra), 26, 70, 70);
        var badge = Ui.Image("Badge", Body, BlastArt.RoundButton(Palette.Amber)).At(Ui.Top, new Vector2(120, 120), new Vector2(0, 146), new Vector2(0.5f, 0));
        BlastUi.Label("BadgeText", badge.Transform, string.Format(CultureInfo.InvariantCulture, "+{0}", extra), 44).Fill(0, 0, 0, 10);
        BlastUi.Breathe(badge.Transform, 1.06f, 0.6f);
        m_pricePill = CoinsLine("Price", 280, CoinsSystem.Format(m_price)).Transform.Parent as RectTransform;
        m_gold = Line("Gold", "", 22, 340, BlastArt.Theme.Dark);
        Refresh();
    }

    /// <summary>
    /// Reads the shared gold afresh. It runs when the popup is filled and again when the coin shop
    /// closes, since the balance may have grown there.
    /// </summary>
    void Refresh() => m_gold.Value = "You have " + CoinsSystem.Format(GameData.GoldCount) + " coins";

    void Buy()
    {
        // The callback is empty because the effect of this purchase, playing on, has to wait until
        // the popup is closed.
        if (Manager.Purchase(m_price, () => { }))
        {
            // Comes before Close, as the pill whose position is used belongs to this popup.
            if (m_pricePill != null) Scene?.PlayCoinParticles(m_pricePill.ScreenCenter);
            SoundManager.PlaySound("CoinsPopButton");
            Close();
            Scene?.Continue();
            return;
        }
        // This popup stays open beneath the shop, so the player returns to the same offer with the
        // balance brought up to date.
        var shop = stack.Open<Popup>("Popups/BuyCoinsPopup");
        if (shop != null) shop.onClosed = Refresh;
    }

    void Exit()
    {
        Close();
        // The life goes before the lose popup appears, so that its replay button already sees the
        // lower count.
        Manager.livesSystem.RemoveLife();
        Scene?.ShowLose();
    }
}

/// <summary>The loss: level, score and goals; replay (when lives are left) or back to the levels.</summary>
public sealed class LosePopup : BlastPopup
{
    public override void Build()
    {
        closesOnBack = false;
        Action("ExitButton", "Levels", Palette.Violet, -98, -24, () => { Close(); BlastTransition.FadeTo(BlastScreens.LevelSelect); });
        Action("ReplayButton", "Replay", Palette.Green, 98, -24, Replay);
    }

    public void SetResult(Level level, GameState state)
    {
        title.Value = "Level " + level.id;
        // A lost level can still raise the shared best score, but no stars or level result are
        // recorded here.
        if (state.score > GameData.Game4Score) GameData.Game4Score = state.score;
        BlastUi.Icon("Heart", Body, BlastArt.Icon(IconKind.HeartRed), new Vector2(110, 110), new Vector2(0, -140));
        Line("Caption", "Level failed", 34, 150, Palette.Red.Dark);
        Line("ScoreText", "Score " + state.score.ToString("n0", CultureInfo.InvariantCulture), 28, 200);
        var row = Ui.Node("GoalRow", Body).At(Ui.Top, new Vector2(400, 100), new Vector2(0, 250), new Vector2(0.5f, 0));
        BlastUi.GoalRow(row.Transform, level, state, 58, InkColour);
    }

    void Replay()
    {
        // Without lives the shop opens on top and this popup stays, so the player can press replay
        // again after a refill. Replay itself takes no life; NoMovesOrTimePopup.Exit has done that
        // on the way here.
        if (Manager.livesSystem.Lives <= 0)
        {
            stack.Open<Popup>("Popups/BuyLivesPopup");
            return;
        }
        Close();
        Scene?.RestartGame();
    }
}

/// <summary>Announces the shuffle of a board without a group; closes itself when the new blocks are in.</summary>
public sealed class RegenLevelPopup : BlastPopup
{
    float m_age;
    public override void Build()
    {
        closesOnBack = false;
        Paragraph("Text", "Shuffling the board...", 28, 80, 80);
    }

    protected internal override void OnUpdate()
    {
        // Two seconds of game time end it; the popup does not ask the board whether the shuffle is
        // over.
        if ((m_age += GameTime.DeltaTime) >= 2f) Close();
    }
}

/// <summary>Shown while the moves left become boosters; closes after 1.5 seconds and reports the finished game.</summary>
public sealed class BoosterAwardPopup : BlastPopup
{
    float m_age;
    /// <summary>
    /// Keeps the closing and the report to one time, should OnUpdate run again after Close.
    /// </summary>
    bool m_done;

    public override void Build()
    {
        closesOnBack = false;
        Paragraph("Text", "Your moves left turn into boosters!", 26, 80, 80);
    }

    protected internal override void OnUpdate()
    {
        // The order of the tests matters little to the result, but once done is set the age is no
        // longer advanced.
        if (m_done || (m_age += GameTime.DeltaTime) < 1.5f) return;
        m_done = true;
        Close();
        AFEvent.OnTrickEvent("Finish_Game_4", null);
    }
}

// ---- shops ------------------------------------------------------------------------------------------

/// <summary>Sells a pack of one in-game booster for gold.</summary>
public sealed class BuyBoostersPopup : BlastPopup
{
    /// <summary>
    /// Indexed by the booster type's number, as are the texts below, so both arrays must keep the
    /// order of BoosterType.
    /// </summary>
    static readonly string[] s_names = { "Horizontal bomb", "Vertical bomb", "Dynamite", "Color bomb" };
    static readonly string[] s_texts =
    {
        "Destroys all the blocks in the same row.", "Destroys all the blocks in the same column.",
        "Destroys all the adjacent blocks.", "Destroys all the blocks of the same random color.",
    };
    BoosterType m_type;
    /// <summary>
    /// Called after a successful purchase with the popup already closed; may be null.
    /// </summary>
    Action m_bought;
    Text m_gold;

    /// <summary>
    /// All content depends on the booster, so SetBooster makes it. Opened without that call, the
    /// popup is an empty frame with its starting title.
    /// </summary>
    public override void Build() { }

    public void SetBooster(BoosterType type, Action bought)
    {
        m_type = type;
        m_bought = bought;
        var config = Manager.gameConfig;
        // A booster missing from the configuration is sold as a single piece for 100 coins.
        int amount = config.ingameBoosterAmount.GetValueOrDefault(type, 1);
        int cost = config.ingameBoosterCost.GetValueOrDefault(type, 100);
        title.Value = s_names[(int)type];
        var art = BlastUi.Icon("Icon", Body, BlastArt.Booster(type), new Vector2(120, 120), new Vector2(0, -100));
        art.Transform.PunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f);
        BlastUi.Label("Amount", art.Transform, "x" + amount, 30).At(Ui.BottomRight, new Vector2(60, 36), new Vector2(18, -4), new Vector2(0.5f, 0.5f));
        Paragraph("Description", s_texts[(int)type], 24, 212, 56);
        CoinsLine("Price", 268, CoinsSystem.Format(cost));
        m_gold = Line("Gold", "", 22, 330, BlastArt.Theme.Dark);
        Refresh();
        // The lambda keeps the amount and cost that were put on show, so the button charges and
        // delivers exactly those.
        Action("BuyButton", "Buy", Palette.Green, 0, -24, () => Buy(amount, cost));
    }

    void Refresh() => m_gold.Value = "You have " + CoinsSystem.Format(GameData.GoldCount) + " coins";

    void Buy(int amount, int cost)
    {
        // The boosters are added in the purchase's callback, on top of the stock read at that
        // moment.
        if (Manager.Purchase(cost, () => BlastProgress.SetBoosters(m_type, BlastProgress.Boosters(m_type) + amount)))
        {
            SoundManager.PlaySound("BuyPopButton");
            Close();
            m_bought?.Invoke();
            return;
        }
        Close();
        SoundManager.PlaySound("Button");
        // Unlike NoMovesOrTimePopup, this popup closes before the shop opens. What is needed to
        // come back is copied to locals, so that the callback does not lean on a closed popup.
        var s = stack;
        var type = m_type;
        var bought = m_bought;
        var shop = s.Open<Popup>("Popups/BuyCoinsPopup");
        // Opens a new popup for the same booster, which also shows the new balance. The original
        // callback is passed along, so a purchase on the second try still reports back.
        if (shop != null) shop.onClosed = () => s.Open<BuyBoostersPopup>("Popups/BuyBoostersPopup", p => p.SetBooster(type, bought));
    }
}

/// <summary>The lives and the time to the next one; refills them for gold (disabled when full).</summary>
public sealed class BuyLivesPopup : BlastPopup
{
    Text m_lives, m_countdown;
    Button m_refill;
    /// <summary>
    /// The clock text last shown, or null when the lives were full.
    /// </summary>
    string m_clock;

    public override void Build()
    {
        var heart = BlastUi.Icon("Heart", Body, BlastArt.Icon(IconKind.HeartRed), new Vector2(130, 130), new Vector2(0, -96));
        BlastUi.Breathe(heart.Transform, 1.08f, 0.5f);
        m_lives = BlastUi.Label("Lives", heart.Transform, "", 44);
        m_lives.Fill(0, 0, 0, 10);
        m_countdown = Line("Countdown", "", 26, 190);
        var cost = Manager.gameConfig.livesRefillCost;
        CoinsLine("Price", 240, CoinsSystem.Format(cost));
        m_refill = Action("RefillButton", "Refill", Palette.Green, 0, -24, Refill, 220);
    }

    protected internal override void OnUpdate()
    {
        var lives = Manager.livesSystem;
        m_lives.Value = BlastText.Int(lives.Lives);
        // The line is made again only when the clock moves on (once a second), not every frame.
        var clock = lives.IsFull ? null : lives.CountdownText();
        // Compares references, so it relies on CountdownText handing back the same string until
        // the clock moves. The test for an empty line is needed for the first frame with full
        // lives: both clocks are null then and would count as unchanged, leaving the line blank.
        if (m_countdown.Value.Length == 0 || !ReferenceEquals(clock, m_clock))
        {
            m_clock = clock;
            m_countdown.Value = clock == null ? "Lives are full" : "Next life in " + clock;
        }
        m_refill.Interactable = !lives.IsFull;
    }

    void Refill()
    {
        var lives = Manager.livesSystem;
        // The button is switched off only in OnUpdate, so this check covers a tap that arrives
        // before the next frame, and nobody pays for lives that are already full.
        if (lives.IsFull) return;
        // On success the popup stays open, and the next update shows the full lives and disables
        // the button.
        if (Manager.Purchase(Manager.gameConfig.livesRefillCost, lives.RefillLives))
        {
            SoundManager.PlaySound("BuyPopButton");
            return;
        }
        Close();
        SoundManager.PlaySound("Button");
        var s = stack;
        var shop = s.Open<Popup>("Popups/BuyCoinsPopup");
        // This popup has closed by now, so a fresh one is opened once the player leaves the shop.
        if (shop != null) shop.onClosed = () => s.Open<Popup>("Popups/BuyLivesPopup");
    }
}

/// <summary>The coin packs; a pack's button adds its coins to the shared wallet.</summary>
public sealed class BuyCoinsPopup : BlastPopup
{
    public override void Build()
    {
        var items = Manager.gameConfig.iapItems;
        // Shows the first five packs at most; further entries in the configuration are left out.
        for (int i = 0; i < items.Count && i < 5; i++)
        {
            var item = items[i];
            // Rows are 96 high and start 106 apart, which leaves 10 between them.
            var row = Ui.Image("Item" + (i + 1), Body, Art.RoundRect(24), Color.Hex("#EDE6FF")).At(Ui.Top, new Vector2(420, 96), new Vector2(0, 70 + i * 106), new Vector2(0.5f, 0));
            // Bigger packs get a bigger coin: icon 0 gives 44, icon 4 gives 76, and numbers
            // outside that range are held to these ends.
            int size = 44 + 8 * Math.Clamp(item.coinIcon, 0, 4);
            BlastUi.Icon("Coin", row.Transform, BlastArt.Icon(IconKind.Coin), new Vector2(size, size), new Vector2(14, 0), Ui.Left).RectTransform.Pivot = new Vector2(0, 0.5f);
            var amount = BlastUi.Label("Amount", row.Transform, CoinsSystem.Format(item.numCoins), 30, InkColour, TextAlign.MiddleLeft, false);
            // With a discount the amount moves up by 10 to make room for the second line under it.
            amount.At(Ui.Left, new Vector2(150, 40), new Vector2(112, item.discount > 0 ? -10 : 0), new Vector2(0, 0.5f));
            if (item.discount > 0)
                BlastUi.Label("Discount", row.Transform, string.Format(CultureInfo.InvariantCulture, "{0}%", item.discount) + " more", 20, Palette.Green.Dark, TextAlign.MiddleLeft, false)
                    .At(Ui.Left, new Vector2(150, 28), new Vector2(112, 22), new Vector2(0, 0.5f));
            if (item.mostPopular || item.bestValue)
            {
                // One tag per row: when a pack is marked as both, "Best value" wins in colour and
                // in text.
                var tag = Ui.Image("Tag", row.Transform, BlastArt.Button(item.bestValue ? Palette.Red : Palette.Blue)).At(Ui.TopLeft, new Vector2(150, 40), new Vector2(-10, -14), Vector2.Zero);
                tag.RaycastTarget = false;
                BlastUi.Label("Text", tag.Transform, item.bestValue ? "Best value" : "Most popular", 18).Fill(8, 0, 8, 6);
            }
            int coins = item.numCoins;
            BlastUi.Button("BuyButton", row.Transform, "Get", Palette.Green, new Vector2(130, 70), () =>
            {
                // The shop stays open after this, so the player can take several packs in a row.
                Manager.coinsSystem.BuyCoins(coins);
                SoundManager.PlaySound("CoinsPopButton");
            }, 26).At(Ui.Right, new Vector2(130, 70), new Vector2(-14, -2), new Vector2(1, 0.5f));
        }
    }
}

// ---- settings and exits ------------------------------------------------------------------------------

/// <summary>Pause on the board: sound and music switches, resume, and quit (which costs a life).</summary>
public sealed class InGameSettingsPopup : BlastPopup
{
    public override void Build()
    {
        SoundToggle.Build(Body, "SoundButton", BlastProgress.SoundEnabled, IconKind.SpeakerOn, IconKind.SpeakerOff, Ui.Top, new Vector2(-70, 130));
        // Music uses the same note picture for on and off, so the picture alone does not tell the
        // two states apart.
        SoundToggle.Build(Body, "MusicButton", BlastProgress.MusicEnabled, IconKind.MusicNote, IconKind.MusicNote, Ui.Top, new Vector2(70, 130));
        Action("ResumeButton", "Resume", Palette.Green, 0, -124, Close, 260);
        Action("QuitButton", "Quit level", Palette.Red, 0, -28, () =>
        {
            // The stack is taken before closing and used after it. The pause popup is gone when
            // the question appears, so resuming there leads straight back to the board.
            var s = stack;
            Close();
            s.Open<Popup>("Popups/ExitGamePopup");
        }, 260);
    }
}

/// <summary>
/// Asks before the level is given up. The life is taken on "Quit" alone; resuming and the corner
/// button both just close the popup.
/// </summary>
public sealed class ExitGamePopup : BlastPopup
{
    public override void Build()
    {
        Paragraph("Text", "If you quit now you will lose a life.", 26, 80, 100);
        Action("ResumeButton", "Resume", Palette.Green, -98, -24, Close);
        Action("ExitButton", "Quit", Palette.Red, 98, -24, () =>
        {
            Close();
            Manager.livesSystem.RemoveLife();
            BlastTransition.FadeTo(BlastScreens.LevelSelect);
        });
    }
}

/// <summary>The level's number, its best stars and goals; play goes to the board.</summary>
public sealed class StartGamePopup : BlastPopup
{
    /// <summary>
    /// The level's id, set by SetLevel. Play passes it on, so SetLevel has to come before the
    /// button can be used.
    /// </summary>
    int m_level;

    public override void Build()
    {
        var play = Action("PlayButton", "Play", Palette.Green, 0, -26, Play, 240);
        BlastUi.Breathe(play.Transform, 1.05f, 0.7f);
    }

    public void SetLevel(Level level)
    {
        m_level = level.id;
        title.Value = "Level " + level.id;
        var starRow = Ui.Node("StarRow", Body).At(Ui.Top, new Vector2(400, 100), new Vector2(0, 70), new Vector2(0.5f, 0));
        BlastUi.Stars(starRow.Transform, BlastProgress.Stars(level.id), 80);
        Line("Caption", "Goals", 28, 180, BlastArt.Theme.Dark);
        var row = Ui.Node("GoalRow", Body).At(Ui.Top, new Vector2(400, 100), new Vector2(0, 220), new Vector2(0.5f, 0));
        // No game state exists before play, so null is passed and the row shows the goals without
        // progress.
        BlastUi.GoalRow(row.Transform, level, null, 62, InkColour);
        var limit = level.limitType == LimitType.Moves ? level.limit + " moves" : BlastText.Clock(level.limit) + " to play";
        Line("Limit", limit, 22, 322);
    }

    void Play()
    {
        // This is how the board learns which level was chosen, so it has to be set before the fade
        // begins.
        Manager.lastSelectedLevel = m_level;
        Close();
        BlastTransition.FadeTo(BlastScreens.Board);
    }
}

/// <summary>Settings of the home screen: volumes, notifications, avatar, help, about and a progress reset.</summary>
public sealed class SettingsPopup : BlastPopup
{
    Toggle m_notifications;
    /// <summary>
    /// The choice so far, 0 for the girl and 1 for the boy. Taps change this field, and Save alone
    /// writes it to the preferences.
    /// </summary>
    int m_avatar;
    Image m_girl, m_boy;

    /// <summary>
    /// Not all settings are stored at the same moment. The sound and music sliders write at once
    /// and the reset acts at once, while the notification switch and the avatar wait for "Save" and
    /// are dropped if the popup is closed another way.
    /// </summary>
    public override void Build()
    {
        Slider("SoundSlider", "Sound", 84, BlastProgress.SoundEnabled);
        Slider("MusicSlider", "Music", 150, BlastProgress.MusicEnabled);
        var label = BlastUi.Label("NotificationsLabel", Body, "Notifications", 26, InkColour, TextAlign.MiddleLeft, false);
        label.At(Ui.Top, new Vector2(240, 50), new Vector2(-80, 216), new Vector2(0.5f, 0));
        var toggleObj = Ui.Image("NotificationsToggle", Body, Art.ToggleTrack(), Palette.Green.Main).At(Ui.Top, new Vector2(96, 50), new Vector2(130, 216), new Vector2(0.5f, 0));
        m_notifications = toggleObj.AddComponent<Toggle>();
        var knob = Ui.Image("Knob", toggleObj.Transform, Art.ToggleKnob()).At(Ui.Right, new Vector2(46, 46), new Vector2(-2, 0), new Vector2(1, 0.5f));
        knob.RaycastTarget = false;
        // Puts the stored value in place; a device with nothing stored starts with notifications
        // on.
        m_notifications.SetIsOnWithoutNotify(Prefs.GetInt(BlastProgress.NotificationsEnabled, 1) == 1);
        // Moves and colours the knob's switch to match its state, and stores nothing.
        m_notifications.OnValueChanged.AddListener(on =>
        {
            knob.RectTransform.Place(on ? Ui.Right : Ui.Left, new Vector2(46, 46), new Vector2(on ? -2 : 2, 0), new Vector2(on ? 1 : 0, 0.5f));
            toggleObj.GetComponent<Image>().Color = on ? Palette.Green.Main : Color.Hex("#A69DC8");
        });
        // Called by hand so that the picture matches the stored value from the start. Without it a
        // switch that is off would open looking as if it were on.
        m_notifications.OnValueChanged.Invoke(m_notifications.IsOn);

        m_avatar = Prefs.GetInt(BlastProgress.AvatarSelected, 0);
        var girl = Ui.Button("GirlButton", Body, BlastArt.RoundButton(Palette.Red)).At(Ui.Top, new Vector2(90, 90), new Vector2(-60, 280), new Vector2(0.5f, 0));
        BlastUi.Label("Text", girl.Transform, "Girl", 20).Fill(0, 0, 0, 10);
        var boy = Ui.Button("BoyButton", Body, BlastArt.RoundButton(Palette.Blue)).At(Ui.Top, new Vector2(90, 90), new Vector2(60, 280), new Vector2(0.5f, 0));
        BlastUi.Label("Text", boy.Transform, "Boy", 20).Fill(0, 0, 0, 10);
        m_girl = BlastUi.Icon("Chosen", girl.Transform, BlastArt.Icon(IconKind.Check), new Vector2(34, 34), new Vector2(30, 30));
        m_boy = BlastUi.Icon("Chosen", boy.Transform, BlastArt.Icon(IconKind.Check), new Vector2(34, 34), new Vector2(30, 30));
        girl.OnClick.AddListener(() => { m_avatar = 0; RefreshAvatar(); });
        boy.OnClick.AddListener(() => { m_avatar = 1; RefreshAvatar(); });
        RefreshAvatar();

        Small("HelpButton", "Help", -146, 394, () => Alert("Help", "Tap a group of two or more blocks of the same colour. Big groups leave boosters behind: tap one to fire it. Reach the goals before the moves or the time run out."));
        Small("AboutButton", "About", 0, 394, () => Alert("About", "Block Blast, a game of the Kalvora collection. Coins are the collection's shared gold."));
        Small("ResetButton", "Reset", 146, 394, () =>
        {
            // The remembered level is cleared along with the stored progress, so it cannot point
            // at a level the player no longer has open.
            Manager.lastSelectedLevel = 0;
            BlastProgress.ResetProgress();
            Alert("Reset progress", "Your levels and stars were reset.");
        });
        Action("SaveButton", "Save", Palette.Green, 0, -26, Save, 220);
    }

    /// <summary>
    /// Makes an on/off setting shaped like a slider: with whole numbers from 0 to 1 the handle has
    /// two places. The key is the preference it reads and writes.
    /// </summary>
    void Slider(string name, string caption, float y, string key)
    {
        BlastUi.Label(name + "Label", Body, caption, 26, InkColour, TextAlign.MiddleLeft, false).At(Ui.Top, new Vector2(120, 50), new Vector2(-150, y), new Vector2(0.5f, 0));
        var track = Ui.Image(name, Body, Art.ProgressTrack()).At(Ui.Top, new Vector2(250, 30), new Vector2(70, y + 10), new Vector2(0.5f, 0));
        var fill = Ui.Image("Fill", track.Transform, Art.ProgressFill(Palette.Green)).Fill(4, 4, 4, 4);
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        var handle = Ui.Image("Handle", track.Transform, Art.ToggleKnob()).At(Ui.Right, new Vector2(44, 44), Vector2.Zero);
        handle.RaycastTarget = false;
        slider.HandleRect = handle.RectTransform;
        slider.WholeNumbers = true;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // Comes after the range is set, and without notifying, so that opening the popup does not
        // write the preference back.
        slider.SetValueWithoutNotify(Prefs.GetInt(key, 1));
        // Takes effect during the drag, which lets the player hear the change without saving.
        slider.OnValueChanged.AddListener(v => { Prefs.SetInt(key, v >= 0.5f ? 1 : 0); SoundManager.RefreshMusic(); });
    }

    void Small(string name, string caption, float x, float y, Action onClick) =>
        BlastUi.Button(name, Body, caption, Palette.Violet, new Vector2(136, 64), onClick, 22).At(Ui.Top, new Vector2(136, 64), new Vector2(x, y), new Vector2(0.5f, 0));

    /// <summary>
    /// The message opens on the same stack, over the settings, which are still there when it
    /// closes.
    /// </summary>
    void Alert(string heading, string text) => stack.Open<AlertPopup>("Popups/AlertPopup", a => a.SetText(heading, text));

    void RefreshAvatar()
    {
        m_girl.Color = m_boy.Color = Palette.Green.Main;
        m_girl.SceneObject.SetActive(m_avatar == 0);
        m_boy.SceneObject.SetActive(m_avatar == 1);
        // The tick's parent is the avatar button, so the chosen button grows by 12 percent and the
        // other goes back to normal size.
        m_girl.Transform.Parent.LocalScale = m_avatar == 0 ? new Vector3(1.12f, 1.12f, 1) : Vector3.One;
        m_boy.Transform.Parent.LocalScale = m_avatar == 1 ? new Vector3(1.12f, 1.12f, 1) : Vector3.One;
    }

    void Save()
    {
        Prefs.SetInt(BlastProgress.NotificationsEnabled, m_notifications.IsOn ? 1 : 0);
        Prefs.SetInt(BlastProgress.AvatarSelected, m_avatar);
        Close();
    }
}

/// <summary>A message with an OK button.</summary>
public sealed class AlertPopup : BlastPopup
{
    /// <summary>
    /// Made empty by Build and filled by SetText.
    /// </summary>
    Text m_text;

    public override void Build()
    {
        m_text = Paragraph("Text", "", 24, 70, 130);
        Action("OkButton", "OK", Palette.Green, 0, -24, Close);
    }

    /// <summary>
    /// Call it after Build, as the text field is null before that. The template's own title is
    /// empty, so the heading has to come from here.
    /// </summary>
    public void SetText(string heading, string text)
    {
        title.Value = heading;
        m_text.Value = text;
    }
}
