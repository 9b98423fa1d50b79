using System.Numerics;
using Assets.Scripts.GameManager;
using Assets.Scripts.Utils;
using Kalvora.Platform.Core;
using Kalvora.Platform.Input;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Tests.Puzzle.Core;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Puzzle.Hub;

/// <summary>
/// The puzzle core's fresh process, plus the shipped language and sound tables, the dialog templates,
/// the desktop native side and a canvas carrying the dialog and toast layers.
/// </summary>
public abstract class PuzzleHubFixture : PuzzleCoreFixture
{
    public const float Step = 1f / 60f;
    protected readonly DesktopNativeSide Native;
    protected DialogManager Dialogs { get; private set; }
    protected ToastManager Toasts { get; private set; }

    protected PuzzleHubFixture()
    {
        Settings.Clear();
        In.Reset();
        Display.SetViewSize(540, 960);
        Kalvora.Game.RegisterFonts();
        ResourceLoader.SetRoot(TestAssets.AssetsRoot);
        Configs.LoadLanguage();
        Configs.LoadSound();
        ResetStatics();
        Native = new DesktopNativeSide();
        AdsUtil.Native = Native;
        PuzzleCollection.RegisterTemplates();
        // The hub's music is made on a worker and starts on the first frame after it is ready; made here,
        // it starts on a screen's first frame in every test instead of at a moment the machine's load decides.
        PuzzleMusic.PrepareNow();
    }

    /// <summary>A canvas with the dialog layer and, above it, the toast layer.</summary>
    protected void BuildLayers()
    {
        var canvas = Canvas.Create("TestCanvas", new Vector2(540, 960));
        var dialogs = Ui.Node("Dialogs", canvas.Transform).Fill();
        Dialogs = dialogs.AddComponent<DialogManager>();
        var toasts = Ui.Node("Toasts", canvas.Transform).At(Ui.Center, new Vector2(540, 10), new Vector2(0, 200));
        Toasts = toasts.AddComponent<ToastManager>();
    }

    public override void Dispose()
    {
        Engine.Reset();
        In.Reset();
        Settings.Clear();
        ResetStatics();
        base.Dispose();
    }

    static void ResetStatics()
    {
        Language.ResetForTests();
        AudioManager.ResetForTests();
        DialogManager.ResetForTests();
        ToastManager.ResetForTests();
        AdsManager.ResetForTests();
        JavaInvokeCShape.ResetForTests();
        AdsUtil.ResetForTests();
        LevelUp.PauseColumnGame = null;
    }

    protected static void Frames(int n) => Engine.RunFrames(n, Step);

    protected static void Run(float seconds) => Engine.Run(seconds, Step);

    /// <summary>Presses and releases the back key over two frames.</summary>
    protected static void Back()
    {
        KeyFrame(true);
        KeyFrame(false);
    }

    static void KeyFrame(bool down)
    {
        In.BeginFrame();
        In.SetKey(Key.Escape, down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    protected static T Dialog<T>(string template) where T : class
    {
        var obj = Templates.Instantiate(template, DialogManager.GetInstance().m_parent);
        DialogManager.GetInstance().show(obj, false);
        return obj.GetComponent<T>();
    }

    protected static string TextOf(SceneObject obj) => obj.GetComponent<Text>().Value;
}

/// <summary>Follows the back-key rule every frame while its object is shown, as each page does.</summary>
public sealed class BackListenerProbe : Component
{
    public int Returns;
    protected internal override void OnUpdate() => Utils.BackListener(SceneObject, () => Returns++);
}
