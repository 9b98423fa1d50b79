/*
 * Drives one archery level from setup to the change of screen. OnStart resets the panels and
 * builds the archer and the special-arrow buttons; OnUpdate then advances the enemy counter, the
 * end fade, the button cooldowns and the kill camera. The end comes through endGame, which picks a
 * panel and sets fade; FadeStep later stops time and banks the coins. GameTime.TimeScale is shared
 * by pause, kill camera, end fade and screen changes, and several methods read it as state: 0
 * means stopped, 1 means normal play. buttonsTime runs parallel to data.specialArrows, so the two
 * must keep the same order.
 */
using System.Collections;
using System.Numerics;
using Kalvora.Ads;
using Monetize;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Archery;

/// <summary>
/// A level of the archery game: the wave counter, the special-arrow buttons and their cooldowns, pause,
/// the kill camera, the end of the level with its coins, and the screen changes.
/// </summary>
public sealed class Manager : Component
{
    public MainGameData data;
    public SceneObject tower;
    public Func<SceneObject> towerFractured;
    public Sprite pauseImage, resumeImage;
    public SceneObject defeatPanel, victoryPanel;
    public Func<Transform, SceneObject> button;
    public bool tutorial;
    /// <summary>
    /// Zero-based index of the level that a win opens: endGame adds it to the preference key as it
    /// is, while next passes it plus one, so 4 leads to loadSceneLevel(5).
    /// </summary>
    public int nextLevelButtonIndex;
    public CanvasGroup defeatPanelGroup, victoryPanelGroup, panelToFade;
    public SceneObject loadingText;
    public Animator transitionController;
    public SceneObject pausePanel;
    public Image pauseButton;
    public SceneObject skipText;
    public Text coinsText;
    public Transform characterPosition;
    public PlayerArcher playerArcher;
    public Transform mainCamera;
    public Vector3 camStartPos, camStartRot;
    /// <summary>
    /// Index into data.specialArrows, or -1 while the normal arrow is in use.
    /// </summary>
    public int selectedArrow = -1;
    public int spawnedEnemies;
    public bool gameEnded;
    public int coins;
    public static int enemyCount;
    public Text spawnedLabel;
    public bool fade;
    public bool skipKillCam;
    public Vector3 scale = Vector3.One;
    /// <summary>
    /// Seconds of cooldown gathered per special arrow, counting up to that arrow's delay.
    /// </summary>
    public List<float> buttonsTime = new();
    public Spawner spawner;
    public SceneObject gameInterface;
    public Camera3D followCamera;
    public Transform specialArrowButtons;
    public Transform newEnemyButtons;
    /// <summary>Shown while the kill camera runs; it gets the arrow as its target.</summary>
    public FollowArrow followArrow;

    /// <summary>
    /// Start at -1, which no list count can be, so the first frame with a label writes its text.
    /// </summary>
    int m_shownLeft = -1, m_shownCount = -1;

    protected internal override void OnStart()
    {
        Display.SetOrientation(Orientation.Landscape);
        Display.AutoRotateToPortrait = false;
        Display.AutoRotateToPortraitUpsideDown = false;
        Display.AutoRotateToLandscapeLeft = true;
        Display.AutoRotateToLandscapeRight = true;
        Log.Line("设置横屏显示");
        spawner ??= SceneObject.FindFirst<Spawner>();
        // A tutorial has no counter, end panels or kill-camera pose to prepare, so this block is
        // left out and the fields keep the values they were given.
        if (!tutorial)
        {
            enemyCount = spawner?.enemies.Count ?? 0;
            if (defeatPanelGroup != null) defeatPanelGroup.Alpha = 0;
            if (victoryPanelGroup != null) victoryPanelGroup.Alpha = 0;
            // EndKillCam puts the camera back to this pose, so it has to be read before a kill
            // camera can move it.
            if (mainCamera != null) { camStartPos = mainCamera.LocalPosition; camStartRot = mainCamera.LocalEulerAngles; }
            if (followCamera != null) followCamera.Enabled = false;
            pausePanel?.SetActive(false);
            defeatPanel?.SetActive(false);
            victoryPanel?.SetActive(false);
            skipText?.SetActive(false);
            coinsText?.SceneObject.SetActive(false);
        }
        loadingText?.SetActive(false);
        selectedArrow = -1;
        InitializePlayerCharacter();
        InitializeSpecialArrows();
    }

    static int SelectedCharacter => Prefs.GetInt(MainMenu.SelectedCharacterKey, 0);

    public void InitializePlayerCharacter()
    {
        // An archer that is already assigned is kept as it is, without the manager and data links
        // made below.
        if (playerArcher != null || characterPosition == null) return;
        int index = SelectedCharacter;
        if (data == null || index < 0 || index >= data.characters.Count || data.characters[index].character == null)
        {
            Log.Line("Character " + index + " doesn't exist!");
            return;
        }
        var archer = data.characters[index].character();
        archer.Transform.SetParent(characterPosition);
        archer.Transform.LocalPosition = Vector3.Zero;
        archer.Transform.LocalRotation = Quaternion.Identity;
        playerArcher = archer.GetComponent<PlayerArcher>();
        // The archer gets this manager in every case, but keeps game data of its own if it has
        // some.
        if (playerArcher != null) { playerArcher.manager = this; playerArcher.data ??= data; }
    }

    public void InitializeSpecialArrows()
    {
        buttonsTime.Clear();
        if (data == null) return;
        int character = SelectedCharacter;
        for (int i = 0; i < data.specialArrows.Count; i++)
        {
            var special = data.specialArrows[i];
            // The button reference lives in the data object, so it is cleared first; the other
            // methods take null to mean that this arrow has no button here.
            special.button = null;
            // An arrow without a button still adds an entry. If arrow 1 of three is locked,
            // buttonsTime has three entries and index 2 still belongs to arrow 2.
            if (character < special.requiredCharacter || button == null || specialArrowButtons == null) { buttonsTime.Add(0); continue; }
            var b = button(specialArrowButtons);
            b.Name = i.ToString();
            var face = b.Transform.Find("button");
            var faceImage = face?.SceneObject.GetComponent<Image>();
            if (faceImage != null && special.image != null) faceImage.Sprite = special.image;
            b.Transform.Find("deselect icon")?.SceneObject.SetActive(false);
            var frame = b.GetComponent<Image>();
            if (frame != null) frame.Color = data.buttonOutlineColor;
            var bar = b.Transform.Find("loading bar")?.SceneObject.GetComponent<Image>();
            if (bar != null) bar.Color = data.buttonLoadingColor;
            // The listener needs its own copy: a for loop has a single i, which would equal the
            // arrow count by the time a button is tapped.
            int index = i;
            face?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => changeArrow(index));
            special.button = b;
            // One scale serves all buttons, the last one made setting it, so the buttons are
            // expected to share a size.
            scale = b.Transform.LocalScale;
            buttonsTime.Add(0);
        }
    }

    string[] m_spawnedTexts = Array.Empty<string>();

    /// <summary>The counter's texts, made once per level so that a spawn makes no new string.</summary>
    string SpawnedText(int left, int count)
    {
        // More spawns than enemyCount make left negative; such a value has no slot in the array,
        // so its text is built on the spot.
        if (left < 0 || left > count) return left + " / " + count;
        // For 5 enemies the array has six texts, "0 / 5" to "5 / 5", and left is the index. A
        // changed count rebuilds it.
        if (m_spawnedTexts.Length != count + 1)
        {
            m_spawnedTexts = new string[count + 1];
            for (int i = 0; i <= count; i++) m_spawnedTexts[i] = i + " / " + count;
        }
        return m_spawnedTexts[left];
    }

    protected internal override void OnUpdate()
    {
        if (!tutorial)
        {
            int left = enemyCount - spawnedEnemies;
            // The label is written only when a number has changed, not on every frame.
            if (spawnedLabel != null && (left != m_shownLeft || enemyCount != m_shownCount))
            {
                m_shownLeft = left; m_shownCount = enemyCount;
                spawnedLabel.Value = SpawnedText(left, enemyCount);
            }
            if (fade) FadeStep();
            // Read before KillCamStep, so a tap ends the kill camera in the same frame. Taps
            // outside a kill camera set the flag too; BeginKillCam clears it.
            if (In.GetMouseButtonDown(0)) skipKillCam = true;
        }
        if (data != null && data.specialArrows.Count > 0) updateSpecialArrows();
        KillCamStep();
    }

    /// <summary>
    /// Raises the panel's alpha a little per call and returns until it is full; the call after that
    /// runs the ending below once, because it clears fade. Without a group the ending runs at once.
    /// </summary>
    void FadeStep()
    {
        var group = panelToFade;
        if (group != null && group.Alpha < 1f)
        {
            group.Alpha = MathF.Min(1f, group.Alpha + data.fadeSpeed * GameTime.DeltaTime);
            return;
        }
        fade = false;
        // Time may stop only now: the fade advances by DeltaTime and would stand still at a time
        // scale of 0.
        GameTime.TimeScale = 0;
        if (coinsText != null)
        {
            coinsText.SceneObject.SetActive(true);
            coinsText.Value = "+" + coins;
        }
        // Victory and defeat both set fade, so the coins are paid out after either.
        ArcheryWallet.EndOfLevel(coins);
        LevelCoinsBanked = true;
    }

    /// <summary>True once this level's coins have gone into the wallet.</summary>
    public bool LevelCoinsBanked { get; private set; }

    public void updateSpecialArrows()
    {
        for (int i = 0; i < data.specialArrows.Count && i < buttonsTime.Count; i++)
        {
            var special = data.specialArrows[i];
            if (special.button == null) continue;
            var face = special.button.Transform.Find("button")?.SceneObject.GetComponent<Button>();
            var bar = special.button.Transform.Find("loading bar")?.SceneObject.GetComponent<Image>();
            // With a delay of 4, one second gives a fill of 0.25. The frame that reaches 4 still
            // leaves the button disabled; the next one enables it, trims any overshoot back to 4
            // and recolours the bar.
            if (buttonsTime[i] >= special.delay)
            {
                if (face != null && !face.Interactable)
                {
                    face.Interactable = true;
                    buttonsTime[i] = special.delay;
                    if (bar != null) bar.Color = data.buttonReadyColor;
                }
            }
            else
            {
                buttonsTime[i] += GameTime.DeltaTime;
                if (face != null && face.Interactable) face.Interactable = false;
            }
            // A delay of zero shows a full bar, which also avoids dividing by zero.
            if (bar != null) bar.FillAmount = special.delay > 0 ? MathF.Min(1f, buttonsTime[i] / special.delay) : 1f;
        }
    }

    /// <summary>Selects a special arrow for the next shot, or the normal arrow again when it is already selected.</summary>
    public void changeArrow(int arrowIndex)
    {
        if (playerArcher == null || data == null || arrowIndex < 0 || arrowIndex >= data.specialArrows.Count) return;
        // Clearing all highlights first leaves at most one button marked, and leaves none when the
        // tap below deselects the arrow.
        resetButtonOutline();
        if (selectedArrow == arrowIndex)
        {
            playerArcher.arrow = data.defaultArrow;
            playerArcher.SetLineColor(playerArcher.defaultLineColor);
            selectedArrow = -1;
            return;
        }
        var special = data.specialArrows[arrowIndex];
        playerArcher.arrow = special.arrow;
        playerArcher.SetLineColor(special.lineColor);
        if (special.button != null)
        {
            var frame = special.button.GetComponent<Image>();
            if (frame != null) frame.Color = data.selectedButtonOutlineColor;
            // Computed from the stored scale, not the current one, so repeated selections don't
            // make the button grow.
            special.button.Transform.LocalScale = scale * 1.1f;
            special.button.Transform.Find("deselect icon")?.SceneObject.SetActive(true);
        }
        selectedArrow = arrowIndex;
    }

    public void resetButtonOutline()
    {
        if (data == null) return;
        foreach (var special in data.specialArrows)
        {
            if (special.button == null) continue;
            var frame = special.button.GetComponent<Image>();
            if (frame != null) frame.Color = data.buttonOutlineColor;
            special.button.Transform.LocalScale = scale;
            special.button.Transform.Find("deselect icon")?.SceneObject.SetActive(false);
        }
    }

    public void checkEnemies()
    {
        if (allEnemiesKilled() && !gameEnded) StartRoutine(endGame(true));
    }

    public bool allEnemiesKilled()
    {
        // Without a spawner the level can't be won this way, whereas an empty enemy list counts as
        // all killed.
        if (spawner == null) return false;
        foreach (var e in spawner.enemies) if (!e.dead) return false;
        return true;
    }

    public IEnumerator endGame(bool victory)
    {
        if (gameEnded) yield break;
        // Set before the first yield, so a second ending, such as a defeat after the win, stops at
        // the check above.
        gameEnded = true;
        Victory = victory;
        if (victory)
        {
            victoryPanel?.SetActive(true);
            // The group must be chosen before fade is set, since FadeStep treats a missing group
            // as a finished fade.
            panelToFade = victoryPanelGroup;
            fade = true;
            Prefs.SetInt(MainMenu.LevelKey + nextLevelButtonIndex, 1);
            yield break;
        }
        if (tower != null && towerFractured != null)
        {
            var broken = towerFractured();
            broken.Transform.Position = tower.Transform.Position;
            SceneObject.Destroy(tower);
        }
        if (newEnemyButtons != null)
            for (int i = 0; i < newEnemyButtons.ChildCount; i++) SceneObject.Destroy(newEnemyButtons.GetChild(i).SceneObject);
        ReplaceArcherByRagdoll();
        // Leaves the broken tower and the ragdoll in view for fadeDelay seconds, or 1 without
        // data, before the panel appears.
        yield return Wait.Seconds(data?.fadeDelay ?? 1f);
        defeatPanel?.SetActive(true);
        panelToFade = defeatPanelGroup;
        fade = true;
    }

    /// <summary>How the level ended (set when it does).</summary>
    public bool Victory { get; private set; }

    void ReplaceArcherByRagdoll()
    {
        int index = SelectedCharacter;
        if (playerArcher == null || data == null || index < 0 || index >= data.characters.Count) return;
        var template = data.characters[index].characterRagdoll;
        // Without a ragdoll the living archer stays in place.
        if (template == null) return;
        var body = template();
        body.Transform.Position = playerArcher.Transform.Position;
        body.Transform.Rotation = playerArcher.Transform.Rotation;
        SceneObject.Destroy(playerArcher.SceneObject);
        // Makes changeArrow return early from now on, so a tap on an arrow button can't reach the
        // destroyed archer.
        playerArcher = null;
    }

    public void pauseGame()
    {
        // After the end, FadeStep has set the time scale to 0, which the toggle below would take
        // for a pause and undo.
        if (gameEnded) return;
        if (GameTime.TimeScale == 0)
        {
            GameTime.TimeScale = 1;
            pausePanel?.SetActive(false);
            if (pauseButton != null && pauseImage != null) pauseButton.Sprite = pauseImage;
        }
        else
        {
            GameTime.TimeScale = 0;
            pausePanel?.SetActive(true);
            if (pauseButton != null && resumeImage != null) pauseButton.Sprite = resumeImage;
        }
    }

    public void home() => StartRoutine(loadScene(ArcheryScreens.MenuBuildIndex));
    public void retry() => StartRoutine(loadScene(Screens.ActiveIndex));
    public void next()
    {
        AFEvent.OnTrickEvent(EventNames.FinishGame2, null);
        StartRoutine(loadSceneLevel(nextLevelButtonIndex + 1));
    }

    public IEnumerator loadScene(int sceneIndex)
    {
        BeginScreenChange();
        // Real seconds, so the one-second pause for the transition doesn't depend on the time
        // scale.
        yield return Wait.RealSeconds(1f);
        Screens.Load(sceneIndex);
        loadingText?.SetActive(true);
    }

    public IEnumerator loadSceneLevel(int n)
    {
        BeginScreenChange();
        yield return Wait.RealSeconds(1f);
        Screens.Load(ArcheryScreens.LevelFromWin + n);
        loadingText?.SetActive(true);
    }

    void BeginScreenChange()
    {
        AdManager.ShowInterstitial();
        // Pause and the end fade leave time stopped; the scale is global, so the next screen would
        // otherwise start frozen.
        GameTime.TimeScale = 1;
        transitionController?.SetBool("Transition", true);
    }

    /// <summary>The kill camera: slow motion behind the arrow until its time is up or the player taps.</summary>
    public void zoomCamera(SceneObject arrow)
    {
        // Refuses while paused, after the end fade, or during a kill camera already in slow
        // motion, which would otherwise restart and lower the main camera again.
        if (GameTime.TimeScale != 1f) return;
        BeginKillCam(arrow);
    }

    /// <summary>True while the kill camera runs.</summary>
    public bool KillCamActive { get; private set; }

    // The kill camera's end is a real-time clock looked at every frame rather than a routine, so that a
    // kill it shows allocates nothing.
    double m_killCamEnd;

    void BeginKillCam(SceneObject arrow)
    {
        KillCamActive = true;
        gameInterface?.SetActive(false);
        if (mainCamera != null) mainCamera.LocalPosition += new Vector3(0, -1, 0);
        // Follows the arrow's parent if it has one, otherwise the arrow itself; a null arrow gives
        // no target.
        if (followArrow != null) followArrow.camTarget = arrow?.Transform.Parent ?? arrow?.Transform;
        if (followCamera != null) followCamera.Enabled = true;
        // Comes after camTarget is set, so that it works with the new arrow.
        followArrow?.Snap();
        skipText?.SetActive(true);
        // Drops a tap made earlier, for instance the one that aimed this shot, which would end the
        // view at once.
        skipKillCam = false;
        GameTime.TimeScale = data?.killCamTimescale ?? 0.2f;
        // Measured in real time, so slow motion doesn't stretch it: the default 1.5 seconds at
        // scale 0.2 cover about 0.3 seconds of play.
        m_killCamEnd = GameTime.RealTime + (data?.killCamDuration ?? 1.5f);
    }

    void KillCamStep()
    {
        if (KillCamActive && (GameTime.RealTime >= m_killCamEnd || skipKillCam)) EndKillCam();
    }

    void EndKillCam()
    {
        GameTime.TimeScale = 1;
        skipKillCam = false;
        skipText?.SetActive(false);
        gameInterface?.SetActive(true);
        if (followCamera != null) followCamera.Enabled = false;
        // Restores the stored pose rather than adding the lowered unit back, so no offset can
        // build up over many kills.
        if (mainCamera != null) { mainCamera.LocalPosition = camStartPos; mainCamera.LocalEulerAngles = camStartRot; }
        KillCamActive = false;
    }
}
