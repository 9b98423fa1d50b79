/*
 * Puts the line puzzle on its own canvas and routes its page events. Build loads the data, creates
 * the layers and keeps two objects, the level list and the board panel, of which one is active at
 * a time. "Game03" swaps to the board through OpenLevel and "main" swaps back through ShowList,
 * while a "main" raised with the list showing leaves for the hub. The return button tests which of
 * the two is active and hands the step to it.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.GameManager;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The line puzzle on a screen of its own ("LinePuzzle"): the level list and the board with the puzzle
/// collection's dialog and toast layers, a diamond counter and a return button. It plays the part of the
/// puzzle hub for this one game — pages "G003" and "Game03", back to the list on "main" — so the game
/// can be opened and driven by itself.
/// </summary>
public class LinePuzzleScreen : Component
{
    public const string Name = "LinePuzzle";

    public SceneObject m_page;
    public SceneObject m_panel;
    public Text m_diamonds;
    /// <summary>
    /// Below any real amount, so the first update writes the label.
    /// </summary>
    int m_shownGold = int.MinValue;
    Action m_onReturn;

    public static void Register() => Screens.Register(Name, Build);

    static void Build()
    {
        // Data comes first: creating the page further down makes G3MapData read Configs and GM.
        Configs.LoadConfig();
        GM.GetInstance().Init();
        AchiveData.Initialize();
        TaskData.Initialize();
        LoginData.Initialize();
        AdsManager.Initialize();
        LinesArt.Prepare();

        var canvas = Canvas.Create("LineCanvas", HubScreen.Reference);
        var root = canvas.Transform;
        Ui.Image("Backdrop", root, PuzzleArt.Backdrop()).Fill().RaycastTarget = false;
        Ui.Image("Confetti", root, PuzzleArt.Confetti(), Color.White.WithAlpha(0.35f)).Fill().RaycastTarget = false;
        var audio = Ui.Node("Audio", root);
        // Inactive until both sources are assigned, so AudioManager does not start without them.
        audio.SetActive(false);
        var sounds = audio.AddComponent<AudioManager>();
        sounds.audio_bg = audio.AddComponent<AudioSource>();
        sounds.audio_bg.Loop = true;
        sounds.audio_eff = audio.AddComponent<AudioSource>();
        audio.SetActive(true);

        var content = Ui.Node("Content", root).Fill();
        var screen = content.AddComponent<LinePuzzleScreen>();
        screen.m_page = Templates.Instantiate(LineTemplates.PAGE, content.Transform);
        screen.m_panel = Templates.Instantiate(LineTemplates.PANEL, content.Transform);
        // The panel template comes back active; hiding it here leaves the list as the first page.
        screen.m_panel.SetActive(false);

        var top = Ui.Node("TopBar", root).At(Ui.Top, new Vector2(540, 120), Vector2.Zero, new Vector2(0.5f, 0));
        var back = PuzzleUi.IconButton("BackButton", top.Transform, Palette.Violet, IconKind.Back, Ui.Left, 84, new Vector2(24, 0));
        back.RectTransform.Pivot = new Vector2(0, 0.5f);
        back.OnClick.AddListener(screen.OnClickReturn);
        var pill = Ui.Image("DiamondPill", top.Transform, PuzzleArt.Counter()).At(Ui.Right, new Vector2(190, 60), new Vector2(-24, 0), new Vector2(1, 0.5f));
        Ui.Image("Gem", pill.Transform, PuzzleArt.Gem()).At(Ui.Left, new Vector2(50, 50), new Vector2(8, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        screen.m_diamonds = PuzzleUi.Label("DiamondText", pill.Transform, "0", 30, Color.White, TextAlign.MiddleRight).At(Ui.Right, new Vector2(120, 50), new Vector2(-16, -2), new Vector2(1, 0.5f));

        var dialogs = Ui.Node("Dialogs", root).Fill();
        dialogs.AddComponent<DialogManager>();
        var toasts = Ui.Node("Toasts", root).At(Ui.Center, new Vector2(540, 10), new Vector2(0, 220));
        toasts.AddComponent<ToastManager>();
    }

    protected internal override void OnCreate() => GlobalEventHandle.OnClickPageButtonHandle += OnPage;

    /// <summary>
    /// Done here and not in OnCreate because OpenLevel needs m_page and m_panel, which Build
    /// assigns only after adding the component.
    /// </summary>
    protected internal override void OnStart()
    {
        // A level left unfinished opens again where the player left.
        if (GM.GetInstance().GetSavedGameID() == G3BoardGenerator.GAME_ID)
        {
            // The saved score is read as a level ID; when the table lacks it, the list stays open.
            int level = GM.GetInstance().GetScore(G3BoardGenerator.GAME_ID);
            if (Configs.TG00301.ContainsKey(level.ToString(CultureInfo.InvariantCulture))) OpenLevel(level);
        }
    }

    /// <summary>
    /// The event is static and would otherwise keep calling a destroyed screen.
    /// </summary>
    protected internal override void OnDestroyed() => GlobalEventHandle.OnClickPageButtonHandle -= OnPage;

    protected internal override void OnUpdate()
    {
        int gold = GameData.GoldCount;
        // The text is built only when the amount changes, not every frame.
        if (m_diamonds != null && gold != m_shownGold)
        {
            m_shownGold = gold;
            m_diamonds.Value = gold.ToString(CultureInfo.InvariantCulture);
        }
        // The list page listens for the back step in Game3Manager, so only the board is handled
        // here.
        if (m_panel.ActiveSelf) Utils.BackListener(m_panel, m_onReturn ??= OnClickReturn);
    }

    void OnPage(string name, int value)
    {
        // The value is the level ID for "Game03" and unused for "main"; other page names are
        // ignored.
        switch (name)
        {
            case "Game03": OpenLevel(value); break;
            case "main": ShowList(); break;
        }
    }

    void OpenLevel(int level)
    {
        m_page.SetActive(false);
        m_panel.SetActive(true);
        GM.GetInstance().GameId = G3BoardGenerator.GAME_ID;
        m_panel.GetComponent<G3BoardGenerator>().StartNewGame(level);
    }

    /// <summary>
    /// Raised by the win dialog's OnClickHome with the board showing, and by
    /// Game3Manager.OnClickReturn with the list showing; only the second takes the hub branch.
    /// </summary>
    void ShowList()
    {
        // "main" from the list itself leaves the game.
        if (m_page.ActiveSelf)
        {
            Screens.Load(HubScreen.Name);
            return;
        }
        GM.GetInstance().GameId = 0;
        m_panel.SetActive(false);
        m_page.SetActive(true);
    }

    /// <summary>The top return button: the pause dialog on the board, the list's own back step otherwise.</summary>
    public void OnClickReturn()
    {
        if (m_panel.ActiveSelf)
        {
            var model = m_panel.GetComponent<G3BoardGenerator>();
            // After a win the button does nothing, so no pause dialog opens over the win dialog.
            if (!model.Mask_isVictory) model.OnClickReturnHandle?.Invoke(this);
            return;
        }
        if (m_page.ActiveSelf) m_page.GetComponent<Game3Manager>().OnClickReturn();
    }
}
