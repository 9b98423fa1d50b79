/*
 * Runs the tower screen from title to reload. OnEnabled holds the follow camera off until the
 * first tap calls StartGame; LevelGenerator registers the finish and sets gameOver on a win, after
 * which a tap calls NextLevel. NextLevel and ReloadScene both go through Load, which fades and
 * loads the active screen again. Points reach the texts late: AddPoints starts a countdown that
 * OnUpdate runs down to ShowScore.
 */
using System.Collections;
using System.Numerics;
using Kalvora.Ads;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Monetize;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tower;

/// <summary>
/// The screen controller: the first tap starts play, a tap after a win loads the next level, a death
/// reloads the same level after an interstitial, and the score, progress bar and shop panel live here.
/// </summary>
public sealed class GameManager : Component
{
    public const string FirstPlayKey = "First_Play";

    public Text[] scoreTexts = Array.Empty<Text>();
    public Animator scoreAnim, fade, startPanel, gamePanel, shopLabel, camZoom;
    public SceneObject shopPanel, tutorialPanel;
    public CameraMovement cam;
    public Image progressBar;
    public AudioSource lose, win;

    public bool gameOver;
    public int score;
    public bool loading;
    public bool started;
    public Transform finish;
    public Transform player;
    public float startDistance;

    protected internal override void OnEnabled()
    {
        if (Prefs.GetInt(FirstPlayKey, 0) == 0) Prefs.SetInt(FirstPlayKey, 1);
        shopPanel?.SetActive(false);
        if (cam != null) cam.Enabled = false;
        // Searches the scene only when no player was assigned.
        player ??= SceneObject.FindFirst<Player>()?.Transform;
        Display.SetOrientation(Orientation.Portrait);
        Display.AutoRotateToPortrait = true;
        Display.AutoRotateToPortraitUpsideDown = true;
        Display.AutoRotateToLandscapeLeft = false;
        Display.AutoRotateToLandscapeRight = false;
        Log.Line("设置竖屏显示");
    }

    protected internal override void OnUpdate()
    {
        // A negative delay means nothing is pending, so ShowScore runs once, on the frame that
        // crosses zero. With 0.05 s frames that is the fourth update after AddPoints.
        if (m_scoreDelay >= 0 && (m_scoreDelay -= GameTime.DeltaTime) < 0) ShowScore();
        if (In.GetMouseButtonDown(0) && !PointerOverInterface())
        {
            if (!started && !(shopPanel?.ActiveSelf ?? false)) StartGame();
            if (gameOver && !loading) NextLevel();
        }
        // Progress is the share of the starting distance already covered: 20 at the start and 5
        // now gives 0.75. startDistance stays 0 until a finish is set with a player present, and
        // the check also prevents a division by zero.
        if (finish != null && !finish.SceneObject.IsDestroyed && player != null && !player.SceneObject.IsDestroyed && progressBar != null && startDistance > 0)
            progressBar.FillAmount = (startDistance - Vector3.Distance(finish.Position, player.Position)) / startDistance;
    }

    /// <summary>Whether the pointer is over an element of the interface that takes pointer events.</summary>
    public static bool PointerOverInterface() => UiSystem.Raycast(In.MousePosition) != null;

    public void StartGame()
    {
        startPanel?.SetTrigger("Fade out");
        gamePanel?.SetBool("Show", true);
        if (cam != null) cam.Enabled = true;
        if (camZoom != null) camZoom.Enabled = false;
        started = true;
    }

    public void NextLevel()
    {
        StartRoutine(Load(0));
        // Stops further taps from starting a second load during the fade.
        loading = true;
    }

    public IEnumerator Load(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        fade?.SetTrigger("Fade");
        // Gives the fade time to play before the screen is replaced, so a delay of 1 loads after
        // about 1.4 s.
        yield return Wait.Seconds(0.4f);
        Screens.Load(Screens.ActiveName);
    }

    public void ReloadScene(float delay)
    {
        AdManager.ShowInterstitial();
        if (GameData.IsPlaying == 1) lose?.Play();
        StartRoutine(Load(delay));
    }

    public void TryAd() => AdManager.ShowInterstitial();

    float m_scoreDelay = -1;
    string[] m_scoreStrings = Array.Empty<string>();

    /// <summary>
    /// Makes the score texts of a level ahead, and has the renderer lay each out once, so smashing
    /// allocates nothing.
    /// </summary>
    public void PrepareScores(int highest)
    {
        // Slot i holds the text of i * 10, with one slot to spare past the highest: 95 gives 11
        // slots, "0" to "100".
        m_scoreStrings = new string[highest / 10 + 2];
        var renderer = Kalvora.Platform.Render.Graphics.Renderer;
        for (int i = 0; i < m_scoreStrings.Length; i++)
        {
            m_scoreStrings[i] = (i * 10).ToString();
            foreach (var t in scoreTexts) if (t != null) renderer.MeasureText(t.Font, m_scoreStrings[i], t.FontSize, t.CharacterSpacing);
        }
    }

    public void AddPoints(int points)
    {
        score += points;
        scoreAnim?.SetTrigger("Effect");
        // Each call restarts the countdown, so hits in quick succession appear as one update with
        // the summed score.
        m_scoreDelay = 0.16666667f;
    }

    void ShowScore()
    {
        string text;
        // A zero score shows blank. 70 takes the prepared slot 7, while 75, or a score past the
        // prepared range, is formatted on the spot.
        if (score == 0) text = "";
        else if (score % 10 == 0 && score / 10 < m_scoreStrings.Length) text = m_scoreStrings[score / 10];
        else text = score.ToString();
        foreach (var t in scoreTexts) if (t != null) t.Value = text;
    }

    public int GetScore() => score;

    public void Shop()
    {
        Tracking.Track(EventNames.EnterShop, "");
        // Each part flips from its own current state, so a second call restores them all. An open
        // panel also blocks the starting tap here and new drags in Controls.
        if (shopPanel != null) shopPanel.SetActive(!shopPanel.ActiveSelf);
        if (tutorialPanel != null) tutorialPanel.SetActive(!tutorialPanel.ActiveSelf);
        if (camZoom != null) camZoom.SetBool("Zoom", !camZoom.GetBool("Zoom"));
        if (shopLabel != null) shopLabel.SetBool("Show", !shopLabel.GetBool("Show"));
    }

    public void SetFinishLine(Transform finishLine)
    {
        finish = finishLine;
        // Measured once, so the player must be known and in its starting place by now; without one
        // the progress bar is not updated.
        if (player != null) startDistance = Vector3.Distance(finish.Position, player.Position);
    }

    public void ReturnMainMenu() => Screens.Load("MainMenuControl");
}
