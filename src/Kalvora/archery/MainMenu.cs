/*
 * Runs the archery menu, where a player picks and buys a character and then opens a level. The
 * choice is kept in preferences, and Manager reads the same keys when a level starts. OnStart sets
 * up the labels, level buttons and character preview in one pass; afterwards the public methods
 * carry out the menu's actions, while OnUpdate turns the preview and moves and fades the warning.
 * changeCharacter redraws what depends on currentCharacterIndex, so code that moves the index must
 * call it. openSceneIndex works in two modes chosen by sceneToCheck, which must be null before it
 * can load a level.
 */
using System.Collections;
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Archery;

/// <summary>
/// The archery menu: level buttons with their locks, the character shop with a turnable preview, the
/// character information panel, the sound switch and the tutorial.
/// </summary>
public sealed class MainMenu : Component
{
    public const string SelectedCharacterKey = "selectedCharacter", CharacterKey = "Character", LevelKey = "Level", AudioKey = "audio";

    public MainGameData data;
    public Transform characterPosition;
    public float rotateSensitivity = 0.6f;
    public float characterWarningDuration = 1.4f;
    public Color nonExistingSceneButtonColor = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Button[] levelButtons = Array.Empty<Button>();
    public Image musicButtonImage;
    public Sprite musicEnabledSprite, musicDisabledSprite;
    public SceneObject characterSelection;
    public Text characterNameLabel;
    public SceneObject loadingText;
    public Animator transitionController;
    public Animator mainMenuController;
    public int currentCharacterIndex;
    public SceneObject leftButton, rightButton;
    public SceneObject characterLock;
    public SceneObject characterWarning;
    public SceneObject currentCharacter;
    public SceneObject buyCharacterButton;
    public Text priceLabel;
    public Text characterInfoNameLabel;
    public Text characterInfo;
    public Text infoButtonText;
    public Text coinLabel;
    public CanvasGroup characterWarningFade;
    public Vector3 characterWarningStartPos;
    public bool canRotate;
    public Vector2 mouseReference;
    public Vector2 mouseOffset;
    public Vector3 rotation;
    /// <summary>
    /// Selects the mode of openSceneIndex: while set, that method only checks whether the level
    /// exists and greys out this button; while null, it loads the level.
    /// </summary>
    public Button sceneToCheck;

    float m_warningLeft;
    /// <summary>
    /// Set when a load begins and not cleared in this class, so one menu instance starts at most
    /// one level or tutorial load however often the buttons are tapped.
    /// </summary>
    bool m_loading;

    protected internal override void OnStart()
    {
        Prefs.SetInt(AudioKey, 1);
        AudioListener.Volume = Prefs.GetInt(AudioKey, 1);
        ShowMusicSprite();
        // Taken before the warning is ever shown, because OnUpdate moves it downwards and
        // ShowCharacterWarning needs the resting place to start again from.
        if (characterWarning != null) characterWarningStartPos = characterWarning.Transform.LocalPosition;
        UpdateCoins();
        loadingText?.SetActive(false);
        characterSelection?.SetActive(false);
        characterWarning?.SetActive(false);
        initializeLevelButtons();
        initializeCharacter();
        Display.SetOrientation(Orientation.Landscape);
        Display.AutoRotateToPortrait = false;
        Display.AutoRotateToPortraitUpsideDown = false;
        Display.AutoRotateToLandscapeLeft = true;
        Display.AutoRotateToLandscapeRight = true;
        Log.Line("设置横屏显示");
    }

    public void UpdateCoins()
    {
        if (coinLabel != null) coinLabel.Value = GameData.GoldCount.ToString();
    }

    void ShowMusicSprite()
    {
        if (musicButtonImage == null) return;
        // Reads the live volume rather than the preference, so callers must set the volume first.
        // A missing sprite leaves the image as it was.
        var sprite = AudioListener.Volume != 0 ? musicEnabledSprite : musicDisabledSprite;
        if (sprite != null) musicButtonImage.Sprite = sprite;
    }

    /// <summary>Level button i opens level i + 1: the first is always open, the others once won into.</summary>
    void initializeLevelButtons()
    {
        for (int i = 0; i < levelButtons.Length; i++)
        {
            var b = levelButtons[i];
            if (b == null) continue;
            // Button 0 needs no key. Button 2, for example, needs "Level2" to be non-zero and then
            // opens level 3. Manager.endGame writes these keys on a win, so the index rule has to
            // stay the same in both places.
            bool open = i == 0 || Prefs.GetInt(LevelKey + i, 0) != 0;
            b.Interactable = open;
            b.Transform.Find("Lock")?.SceneObject.SetActive(!open);
            // Puts openSceneIndex into its checking mode for this button. The check must follow
            // the lock step above, since it can only turn Interactable off: an unlocked button
            // whose screen does not exist ends up disabled.
            sceneToCheck = b;
            openSceneIndex(i + 1);
        }
        // Back to loading mode. If the last button stayed here, later calls to openSceneIndex
        // would check it and return without opening anything.
        sceneToCheck = null;
    }

    public static bool IsLevelOpen(int buttonIndex) => buttonIndex == 0 || Prefs.GetInt(LevelKey + buttonIndex, 0) != 0;

    void initializeCharacter()
    {
        // A stored index may lie beyond the list. With no characters the count minus one is -1,
        // and Math.Clamp throws when its upper bound is below its lower one, so Max lifts that
        // bound to 0.
        currentCharacterIndex = Math.Clamp(Prefs.GetInt(SelectedCharacterKey, 0), 0, Math.Max(0, CharacterCount - 1));
        changeCharacter();
    }

    int CharacterCount => data?.characters.Count ?? 0;

    /// <summary>Shows the current character on the stand, with its lock and price when it is not bought.</summary>
    public void changeCharacter()
    {
        // The old preview goes first, and the field is cleared, so that a character without a
        // prefab leaves the stand empty and checkRotation has nothing to turn.
        if (currentCharacter != null) SceneObject.Destroy(currentCharacter);
        currentCharacter = null;
        var c = CharacterCount > 0 ? data.characters[Math.Clamp(currentCharacterIndex, 0, CharacterCount - 1)] : null;
        if (c?.character == null) Log.Line("Character " + currentCharacterIndex + " doesn't have a prefab!");
        else if (characterPosition != null)
        {
            currentCharacter = c.character();
            var archer = currentCharacter.GetComponent<PlayerArcher>();
            // The preview is the same object that shoots in a level. With its archer component
            // left on, a drag meant to turn it would also aim and fire.
            if (archer != null) archer.Enabled = false;
            currentCharacter.Transform.SetParent(characterPosition);
            currentCharacter.Transform.LocalPosition = Vector3.Zero;
            currentCharacter.Transform.LocalRotation = Quaternion.Identity;
        }
        // The arrows disappear at the ends of the list: with three characters, index 0 hides the
        // left one and index 2 the right one. An empty list hides the right one too, as 0 < -1 is
        // false.
        leftButton?.SetActive(currentCharacterIndex != 0);
        rightButton?.SetActive(currentCharacterIndex < CharacterCount - 1);
        bool bought = ArcheryWallet.IsBought(currentCharacterIndex);
        characterLock?.SetActive(!bought);
        buyCharacterButton?.SetActive(!bought);
        priceLabel?.SceneObject.SetActive(!bought);
        if (priceLabel != null && c != null) priceLabel.Value = c.price.ToString();
        if (c != null)
        {
            if (characterNameLabel != null) characterNameLabel.Value = c.characterName;
            if (characterInfoNameLabel != null) characterInfoNameLabel.Value = c.characterName;
            if (characterInfo != null) characterInfo.Value = c.description;
        }
    }

    public void characterLeft() => StepCharacter(-1);
    public void characterRight() => StepCharacter(+1);

    /// <summary>
    /// Steps past either end are ignored rather than wrapped. The new index is stored at once, even
    /// for a character not yet bought; openSceneIndex is what keeps such a character out of the
    /// levels.
    /// </summary>
    void StepCharacter(int step)
    {
        int next = currentCharacterIndex + step;
        if (next < 0 || next >= CharacterCount) return;
        currentCharacterIndex = next;
        Prefs.SetInt(SelectedCharacterKey, next);
        changeCharacter();
    }

    public void buyCharacter()
    {
        if (CharacterCount == 0) return;
        var c = data.characters[currentCharacterIndex];
        // A refused purchase leaves the menu untouched. After a successful one only the coins,
        // lock, button and price change, so the preview need not be built again.
        if (!ArcheryWallet.BuyCharacter(currentCharacterIndex, c.price)) return;
        UpdateCoins();
        characterLock?.SetActive(false);
        buyCharacterButton?.SetActive(false);
        priceLabel?.SceneObject.SetActive(false);
    }

    /// <summary>Opens level n, or (while the buttons are being set up) greys out a button whose level does not exist.</summary>
    public void openSceneIndex(int n)
    {
        // Checking mode, used by initializeLevelButtons. It returns whether or not the screen
        // exists, so setting up the buttons never starts a load.
        if (sceneToCheck != null)
        {
            if (!Screens.Exists(ArcheryScreens.LevelFromMenu + n))
            {
                sceneToCheck.Interactable = false;
                if (sceneToCheck.TargetGraphic != null) sceneToCheck.TargetGraphic.Color = nonExistingSceneButtonColor;
            }
            return;
        }
        if (m_loading) return;
        if (!ArcheryWallet.IsBought(currentCharacterIndex))
        {
            ShowCharacterWarning();
            return;
        }
        StartRoutine(Load(ArcheryScreens.LevelFromMenu + n));
    }

    /// <summary>
    /// The transition gets one second to play before the screen changes. m_loading is set before
    /// the first yield, so a second tap during that second is turned away.
    /// </summary>
    IEnumerator Load(string screen)
    {
        m_loading = true;
        transitionController?.SetBool("Transition", true);
        yield return Wait.Seconds(1f);
        Screens.Load(screen);
        loadingText?.SetActive(true);
    }

    /// <summary>
    /// Position, opacity and time are all reset, so a tap while an earlier warning is still
    /// drifting or fading starts it afresh from its resting place.
    /// </summary>
    void ShowCharacterWarning()
    {
        if (characterWarning == null) return;
        characterWarning.Transform.LocalPosition = characterWarningStartPos;
        if (characterWarningFade != null) characterWarningFade.Alpha = 1;
        characterWarning.SetActive(true);
        m_warningLeft = characterWarningDuration;
    }

    public bool WarningShown => characterWarning != null && characterWarning.ActiveSelf;

    public void start()
    {
        mainMenuController?.SetInteger("Main menu", 1);
        characterSelection?.SetActive(true);
    }

    public void tutorial()
    {
        if (m_loading) return;
        StartRoutine(Load(ArcheryScreens.TutorialName));
    }

    public void archerInfo()
    {
        // The animator's "Main menu" integer holds the state of the panel: 2 shows the character
        // information and 1 the levels. The button's text names the panel that the next tap leads
        // to, so both must change together.
        if (mainMenuController != null && mainMenuController.GetInteger("Main menu") == 2)
        {
            mainMenuController.SetInteger("Main menu", 1);
            if (infoButtonText != null) infoButtonText.Value = ArcheryText.Get("info");
        }
        else
        {
            var c = CharacterCount > 0 ? data.characters[currentCharacterIndex] : null;
            if (c != null)
            {
                if (characterInfoNameLabel != null) characterInfoNameLabel.Value = c.characterName;
                if (characterInfo != null) characterInfo.Value = c.description;
            }
            mainMenuController?.SetInteger("Main menu", 2);
            if (infoButtonText != null) infoButtonText.Value = ArcheryText.Get("levels");
        }
    }

    public void startRotating()
    {
        canRotate = true;
        mouseReference = In.MousePosition;
    }

    public void changeMusicVolume()
    {
        AudioListener.Volume = AudioListener.Volume == 0 ? 1 : 0;
        // Must come after the volume change, because the sprite is chosen from the volume.
        ShowMusicSprite();
        Prefs.SetInt(AudioKey, (int)AudioListener.Volume);
    }

    public void ReturnMainMenu() => Screens.Load(HubScreen.Name);

    protected internal override void OnUpdate()
    {
        checkRotation();
        if (characterWarning == null || !characterWarning.ActiveSelf) return;
        characterWarning.Transform.LocalPosition += new Vector3(0, -20f * GameTime.DeltaTime, 0);
        // Full opacity lasts for characterWarningDuration, then Alpha falls by 1 per second. With
        // the default 1.4 the warning is gone after about 2.4 seconds, having moved some 48 units
        // at 20 per second.
        if (m_warningLeft > 0) { m_warningLeft -= GameTime.DeltaTime; return; }
        // Without a fade group there is nothing to dim, so the warning disappears as soon as its
        // time is up.
        if (characterWarningFade == null) { characterWarning.SetActive(false); return; }
        characterWarningFade.Alpha -= GameTime.DeltaTime;
        if (characterWarningFade.Alpha <= 0) characterWarning.SetActive(false);
    }

    /// <summary>While armed and held, a drag turns the preview about the vertical axis.</summary>
    public void checkRotation()
    {
        if (!canRotate) return;
        // Releasing the button disarms the turning; startRotating has to arm it again, so a press
        // that began elsewhere does not spin the character.
        if (!In.GetMouseButton(0)) { canRotate = false; return; }
        // Movement since the last frame, not since the press, because mouseReference is moved up
        // at the end of this method. Without that step the preview would keep spinning while the
        // pointer stood still.
        mouseOffset = In.MousePosition - mouseReference;
        // Screen y grows downwards here, so a drag up turns the same way as a drag right.
        rotation = new Vector3(0, (mouseOffset.X - mouseOffset.Y) * rotateSensitivity, 0);
        // rotation.Y is in degrees and the quaternion wants radians. A move of 10 right and 5 up
        // gives (10 + 5) * 0.6 = 9 degrees at the default sensitivity, added to the turn so far.
        if (currentCharacter != null) currentCharacter.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotation.Y * MathF.PI / 180f);
        mouseReference = In.MousePosition;
    }
}
