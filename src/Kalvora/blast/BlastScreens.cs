/*
 * Builds the home and level-select screens in code and reacts to presses on them. Register ties
 * each screen name to a builder, and the buttons pass the same names to BlastTransition.FadeTo to
 * move between screens. Both builders here start with BeginScreen, since the popup calls made
 * later go through PopupStack.Current. The level grid compares each number with
 * BlastProgress.NextLevel, and a press on an open level runs LevelSelectScreen.OnLevelPressed,
 * which opens one popup at most. The switches hold no on/off state of their own but read it back
 * from Prefs.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>The game's three screens and its popups, registered with the engine.</summary>
public static class BlastScreens
{
    public const string Home = "BlastHome", LevelSelect = "BlastLevelSelect", Board = "BlastGame";

    public static void Register()
    {
        Screens.Register(Home, BuildHome);
        Screens.Register(LevelSelect, BuildLevelSelect);
        Screens.Register(Board, GameScene.Build);
        SoundManager.Register();
        BlastPopups.Register();
    }

    /// <summary>Everything every screen of the game has: the manager, the sky and a popup stack.</summary>
    static Transform BeginScreen(string rootName)
    {
        // The return value is dropped because the call is made only for its effect; OnLevelPressed
        // asks for the same manager again when it needs the lives.
        PuzzleMatchManager.GetInstance();
        var canvas = Canvas.Create(rootName, BlastUi.Reference);
        // The backdrop goes in before the builders add their own nodes, so it stays the earlier
        // sibling and their content is drawn over it.
        BlastUi.Backdrop(canvas.Transform);
        PopupStack.Create();
        return canvas.Transform;
    }

    static void BuildHome()
    {
        var root = BeginScreen("BlastHomeCanvas");
        root.SceneObject.AddComponent<BlastHomeScreen>();
        // No click handler is passed here; the BreakButton component added below goes with this
        // button instead, unlike the back button of the level screen, which fades to Home.
        var back = BlastUi.IconButton("BackButton", root, IconKind.Back, Palette.Violet, 72, null).At(Ui.TopLeft, new Vector2(72, 72), new Vector2(20, 24), Vector2.Zero);
        back.AddComponent<BreakButton>();
        LivesBar.Build(root, Ui.Top, new Vector2(-70, 60));
        CoinsBar.Build(root, Ui.TopRight, new Vector2(-115, 60));

        var logo = Ui.Node("Logo", root).At(Ui.Center, new Vector2(480, 330), new Vector2(0, -170));
        // A little stack of blocks behind the title.
        var blocks = new[] { (0, -150f, 40f, -8f), (1, -60f, 10f, 6f), (3, 40f, 30f, -4f), (2, 140f, 0f, 10f), (4, -100f, -80f, 12f), (5, 90f, -90f, -10f) };
        // Each tuple holds a block colour index, an x and y offset from the logo's centre, and a
        // tilt in degrees.
        foreach (var (c, x, y, rot) in blocks)
        {
            var b = BlastUi.Icon("LogoBlock" + c, logo.Transform, BlastArt.ColourBlock(c), new Vector2(96, 96), new Vector2(x, y));
            // The tilt is turned into radians for the quaternion, so -8 degrees becomes about
            // -0.14.
            b.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rot * MathF.PI / 180f);
            b.Transform.PunchPosition(new Vector3(0, -10, 0), 1.6f, 2, 0.5f).SetLoops(-1);
        }
        var title = BlastUi.Label("GameTitle", logo.Transform, "Block Blast", 76);
        title.At(Ui.Bottom, new Vector2(500, 100), new Vector2(0, -10), new Vector2(0.5f, 1));
        title.OutlineColor = Color.Hex("#6A2DC4");
        title.OutlineWidth = 4;
        title.ShadowOffset = new Vector2(0, 6);
        var sub = BlastUi.Label("Tagline", root, "Tap groups. Clear the board!", 26, Color.Hex("#FFE9C2"));
        sub.At(Ui.Center, new Vector2(460, 40), new Vector2(0, 30));

        var play = BlastUi.Button("PlayButton", root, "Play", Palette.Green, new Vector2(300, 110), () => BlastTransition.FadeTo(LevelSelect), 48)
            .At(Ui.Center, new Vector2(300, 110), new Vector2(0, 150));
        BlastUi.Breathe(play.Transform);
        // The caption is read once while the screen is built, so a later change of progress shows
        // only after the screen is built again.
        var level = BlastUi.Label("LevelCaption", root, "Level " + BlastProgress.NextLevel, 28, Color.Hex("#FFE9C2"));
        level.At(Ui.Center, new Vector2(300, 40), new Vector2(0, 230));

        float by = -90;
        // With no current popup stack the press does nothing, because of the null-conditional
        // call.
        BlastUi.IconButton("SettingsButton", root, IconKind.Gear, Palette.Amber, 84, () => PopupStack.Current?.Open<Popup>("Popups/SettingsPopup"))
            .At(Ui.Bottom, new Vector2(84, 84), new Vector2(-110, by));
        SoundToggle.Build(root, "SoundButton", BlastProgress.SoundEnabled, IconKind.SpeakerOn, IconKind.SpeakerOff, Ui.Bottom, new Vector2(0, by));
        // Both states use the same note icon, so only the red mark that SoundToggle shows over it
        // tells off from on.
        SoundToggle.Build(root, "MusicButton", BlastProgress.MusicEnabled, IconKind.MusicNote, IconKind.MusicNote, Ui.Bottom, new Vector2(110, by));
    }

    static void BuildLevelSelect()
    {
        var root = BeginScreen("LevelScene");
        root.SceneObject.AddComponent<LevelSelectScreen>();
        BlastUi.IconButton("BackButton", root, IconKind.Back, Palette.Violet, 72, () => BlastTransition.FadeTo(Home))
            .At(Ui.TopLeft, new Vector2(72, 72), new Vector2(20, 24), Vector2.Zero);
        LivesBar.Build(root, Ui.Top, new Vector2(-70, 60));
        CoinsBar.Build(root, Ui.TopRight, new Vector2(-115, 60));
        var header = BlastUi.Label("Title", root, "Choose a level", 40);
        header.At(Ui.Top, new Vector2(460, 60), new Vector2(0, 150));

        var board = Ui.Image("Levels", root, BlastArt.DarkPanel()).At(Ui.Center, new Vector2(500, 700), new Vector2(0, 70));
        // Read once and shared by all buttons, so they agree on which level is current. After
        // level 30 has raised it to 31, all thirty count as done and none glows.
        int next = BlastProgress.NextLevel;
        const int cols = 5;
        for (int n = 1; n <= BlastProgress.LevelCount; n++)
        {
            int col = (n - 1) % cols, row = (n - 1) / cols;
            // Subtracting 2 and 2.5 centres a grid of 5 columns and 6 rows on the panel. Level 1
            // lands at (-184, -275), level 8 at (0, -165) and level 30 at (184, 275). A change to
            // the column count or to LevelCount needs new offsets here.
            var pos = new Vector2((col - 2) * 92, (row - 2.5f) * 110);
            LevelButton.Build(board.Transform, n, next, pos);
        }
    }
}

/// <summary>The home screen's controller: nothing to do but sit under the popups.</summary>
public sealed class BlastHomeScreen : Component { }

public sealed class LevelSelectScreen : Component
{
    /// <summary>A press on an open level: lives first, then the level file, then the start popup.</summary>
    public static void OnLevelPressed(int level)
    {
        var manager = PuzzleMatchManager.GetInstance();
        var stack = PopupStack.Current;
        // A press while a popup is open is ignored, so quick repeated taps can't stack several
        // popups.
        if (stack == null || stack.IsOpen) return;
        // Lives are only checked here, not spent.
        if (manager.livesSystem.Lives <= 0)
        {
            stack.Open<Popup>("Popups/BuyLivesPopup");
            return;
        }
        if (!LevelLoader.Exists(level))
        {
            stack.Open<AlertPopup>("Popups/AlertPopup", a => a.SetText("Level " + level, "This level does not exist."));
            return;
        }
        Level data;
        // A file that exists can still fail to load. The loader's message is then logged and
        // shown, and the start popup is never reached; exceptions of other types pass through.
        try { data = LevelLoader.Load(level); }
        catch (Kalvora.Platform.Resources.ResourceException e)
        {
            Log.Line(e.Message);
            stack.Open<AlertPopup>("Popups/AlertPopup", a => a.SetText("Level " + level, e.Message));
            return;
        }
        stack.Open<StartGamePopup>("Popups/StartGamePopup", p => p.SetLevel(data));
    }
}

/// <summary>A level button: the current level glows, finished ones show their stars, later ones are locked.</summary>
public sealed class LevelButton : Component
{
    public int level;
    public bool locked;

    public static LevelButton Build(Transform parent, int n, int next, Vector2 pos)
    {
        // Exactly one of the three is true: with next at 4, levels 1 to 3 are done, 4 is current
        // and 5 onwards are locked.
        bool current = n == next, done = n < next, locked = n > next;
        var sw = current ? Palette.Amber : done ? Palette.Blue : new Swatch(Color.Hex("#7A6FA3"), Color.Hex("#4A4170"), Color.Hex("#A69DC8"));
        var button = Ui.Button("LevelButton" + n, parent, BlastArt.RoundButton(sw)).At(Ui.Center, new Vector2(84, 84), pos);
        var lb = button.AddComponent<LevelButton>();
        lb.level = n;
        lb.locked = locked;
        if (locked)
        {
            BlastUi.Icon("Lock", button.Transform, BlastArt.Icon(IconKind.Padlock), new Vector2(42, 42), new Vector2(0, -4));
            button.Interactable = false;
            // A white tint keeps the muted swatch chosen above as the locked look, without further
            // colouring for the disabled state.
            button.DisabledTint = Color.White;
        }
        else
        {
            BlastUi.Label("Number", button.Transform, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 34).Fill(0, 0, 0, 10);
            // The lambda captures the parameter n, which is separate for each Build call, so every
            // button reports its own level.
            button.OnClick.AddListener(() => LevelSelectScreen.OnLevelPressed(n));
        }
        if (done)
        {
            int stars = BlastProgress.Stars(n);
            var row = Ui.Node("Stars", button.Transform).At(Ui.Bottom, new Vector2(84, 26), new Vector2(0, 8));
            BlastUi.Stars(row.Transform, stars, 24);
        }
        if (current)
        {
            var glow = Ui.Image("Glow", button.Transform, BlastArt.Glow(), Palette.Gold.WithAlpha(0.7f)).At(Ui.Center, new Vector2(150, 150));
            // The glow is 150 wide on an 84 button, with buttons 92 apart, so it overlaps the
            // neighbours and must not catch their presses.
            glow.RaycastTarget = false;
            // Moved to the front of the child list so that the number is drawn over it.
            glow.Transform.SetSiblingIndex(0);
            BlastUi.Breathe(button.Transform, 1.07f, 0.7f);
        }
        return lb;
    }
}

/// <summary>A sound or music switch: flips its stored key and its icon.</summary>
public sealed class SoundToggle : Component
{
    public string key;
    public Image icon, slash;
    IconKind m_on, m_off;

    public static SoundToggle Build(Transform parent, string name, string key, IconKind on, IconKind off, Vector2 anchor, Vector2 offset)
    {
        var b = BlastUi.IconButton(name, parent, on, Palette.Blue, 84, null).At(anchor, new Vector2(84, 84), offset);
        var t = b.AddComponent<SoundToggle>();
        t.key = key;
        t.m_on = on;
        t.m_off = off;
        // Relies on BlastUi.IconButton naming its image child "Icon"; renaming that child breaks
        // this lookup.
        t.icon = b.Transform.Find("Icon").SceneObject.GetComponent<Image>();
        t.slash = BlastUi.Icon("Off", b.Transform, BlastArt.Icon(IconKind.Close), new Vector2(38, 38), new Vector2(22, 20));
        t.slash.Color = Palette.Red.Main;
        // Added here rather than passed to IconButton above, because the toggle doesn't exist
        // until the button does.
        b.OnClick.AddListener(t.Flip);
        // Must come after key, both icon kinds, icon and slash are set, since Refresh uses them
        // all.
        t.Refresh();
        return t;
    }

    /// <summary>
    /// A key that was never stored counts as on, matching the default in BlastProgress; any stored
    /// value other than 1 counts as off.
    /// </summary>
    public bool IsOn => Kalvora.Platform.Store.Prefs.GetInt(key, 1) == 1;

    public void Flip()
    {
        // The new value is stored first, because Refresh reads it back through IsOn to choose the
        // icon.
        Kalvora.Platform.Store.Prefs.SetInt(key, IsOn ? 0 : 1);
        Refresh();
        SoundManager.RefreshMusic();
    }

    void Refresh()
    {
        icon.Sprite = BlastArt.Icon(IsOn ? m_on : m_off);
        slash.SceneObject.SetActive(!IsOn);
    }
}
