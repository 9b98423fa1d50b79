using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Platform.Render;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Assets.Scripts.GameManager;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// A screen that hosts the drag puzzle on its own: it brings up the puzzle core as the collection's
/// bootstrap does, then shows the tutorial while it has not been seen and the game after it. The
/// collection's hub places the same templates inside its own screen.
/// </summary>
public static class G1Screen
{
    public const string Name = "DragMerge";

    public static void Register()
    {
        G1Templates.Register();
        Screens.Register(Name, Build);
    }

    static void Build()
    {
        PuzzleCore();
        var canvas = Canvas.Create("G1Canvas", new Vector2(540, 960));
        // The game area lies below a top bar, as in the collection's hub.
        Ui.Image("bg", canvas.Transform, G1Art.Backdrop()).Fill();
        var bar = Ui.Node("TopBar", canvas.Transform).At(Ui.Top, new Vector2(540, 120), Vector2.Zero, new Vector2(0.5f, 0));
        var gems = Ui.Image("GemPill", bar.Transform, G1Art.Pill(), new Color(0.05f, 0.02f, 0.16f, 0.55f)).At(Ui.Right, new Vector2(160, 56), new Vector2(-20, 0), new Vector2(1, 0.5f));
        Ui.Image("gem", gems.Transform, G1Art.Icon(Kalvora.Platform.Render.Art.IconKind.Gem)).At(Ui.Left, new Vector2(54, 54), new Vector2(-8, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var gemText = G1Templates.Label("txt", gems.Transform, "0", 28, Color.White);
        gemText.At(Ui.Right, new Vector2(96, 44), new Vector2(-14, 0), new Vector2(1, 0.5f));
        gemText.AddComponent<G1GemText>();
        var pages = Ui.Node("Pages", canvas.Transform).Fill();
        // The collection's modal layers sit above the pages, toasts above the dialogs.
        var dialogs = Ui.Node("Dialogs", canvas.Transform).Fill();
        dialogs.AddComponent<DialogManager>();
        var toasts = Ui.Node("Toasts", canvas.Transform).At(Ui.Center, new Vector2(540, 10), new Vector2(0, 200));
        toasts.AddComponent<ToastManager>();
        pages.AddComponent<G1Pages>();
    }

    /// <summary>Tables, profile and records, and the sound player, unless the collection brought them up already.</summary>
    public static void PuzzleCore()
    {
        if (Configs.TLifes.Count == 0) Configs.LoadConfig();
        GM.GetInstance().Init();
        AchiveData.Initialize();
        TaskData.Initialize();
        LoginData.Initialize();
        AdsManager.Initialize();
        if (AudioManager.GetInstance() == null)
        {
            var obj = new SceneObject("AudioManager");
            obj.SetActive(false);
            var bg = new SceneObject("audio_bg", obj.Transform).AddComponent<AudioSource>();
            var eff = new SceneObject("audio_eff", obj.Transform).AddComponent<AudioSource>();
            var audio = obj.AddComponent<AudioManager>();
            audio.audio_bg = bg;
            audio.audio_eff = eff;
            obj.SetActive(true);
        }
    }

    /// <summary>Switches between the tutorial page and the game, and leaves for the hub.</summary>
    sealed class G1Pages : Component
    {
        Action<string, int> m_onPage = null!;
        SceneObject? m_page;

        protected internal override void OnCreate()
        {
            m_onPage = OnPage;
            GlobalEventHandle.OnClickPageButtonHandle += m_onPage;
            Show(Prefs.GetInt(Constant.LOCALDATA_GUIDE_GAME01, 0) == 0 ? G1Templates.Tutorial : G1Templates.Game);
        }

        protected internal override void OnDestroyed() => GlobalEventHandle.OnClickPageButtonHandle -= m_onPage;

        void Show(string template)
        {
            if (m_page != null && !m_page.IsDestroyed) SceneObject.Destroy(m_page);
            // Pages cover the screen and keep clear of the top bar themselves; a game fills the area below it.
            var parent = Transform;
            if (template == G1Templates.Game)
            {
                m_area ??= Ui.Node("content", Transform).Fill(0, 120, 0, 0);
                parent = m_area.Transform;
            }
            m_page = Templates.Instantiate(template, parent);
        }

        SceneObject? m_area;

        void OnPage(string name, int value)
        {
            if (name == "Game01") Show(G1Templates.Game);
            else if (name == "main") Screens.Load(HubScreen.Name);
        }

        protected internal override void OnUpdate()
        {
            // The back key on the game: the pause menu, or the top dialog closes.
            if (!Kalvora.Platform.Input.Input.BackPressed || m_page == null || m_page.IsDestroyed) return;
            if (m_page.GetComponent<Game1Manager>() == null) return;
            if (G1Frame.Count > 0) G1Frame.Back();
            else Game1DataLoader.GetInstance()?.OnClickReturnHandle?.Invoke(null);
        }
    }
}
