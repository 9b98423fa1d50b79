/*
 * Gives the hub tests a complete game without a window: ads, preferences, input, fonts, texts and
 * screens. The constructor prepares this process-wide state, Launch opens the hub, and Tap and Run
 * move it on in steps of a sixtieth of a second. Prefs may be filled between construction and
 * Launch. Dispose must run so the next test starts with an empty store and clean input.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Tests.Ads;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Hub;

/// <summary>The hub screen built headless over a memory store, with an ad network that fills at once.</summary>
public sealed class HubFixture : IDisposable
{
    public readonly AdFixture Ads;
    public readonly MemoryPreferenceStore Store = new();
    public const float Step = 1f / 60f;

    public HubFixture(params (string Key, string Value)[] settings)
    {
        Ads = new AdFixture(settings);
        // The store goes in before GameData is reset, so the shared values come from it and not
        // from an earlier test's store.
        Prefs.Use(Store);
        GameData.ResetForNewProcess();
        In.Reset();
        Display.SetViewSize(540, 960);
        ResourceLoader.SetRoot(Path.Combine(TestAssets.RepoRoot, "assets"));
        Game.RegisterFonts();
        HubText.Load();
        HubScreen.Register();
        Kalvora.Blast.BlastScreens.Register();
        // The loop counts from 1 and GameScreens from 0; the fourth screen gets no placeholder
        // here.
        for (int n = 1; n <= 3; n++) ComingSoonScreen.Register(HubScreen.GameScreens[n - 1], n);
    }

    /// <summary>Loads the hub as a fresh process would (the shared values read again from the store).</summary>
    public void Launch()
    {
        // The store itself is kept, so a second Launch acts as a restart with saved progress.
        GameData.ResetForNewProcess();
        Screens.LoadNow(HubScreen.Name);
        Engine.Tick(Step);
        Engine.Tick(Step);
    }

    public SceneObject Find(string path) => SceneObject.Find(path);
    public GameButton Button(int n) => Find("GameButton" + n).GetComponent<GameButton>();
    public string TextOf(string path) => Find(path).GetComponent<Text>().Value;

    public void Tap(string path)
    {
        var obj = Find(path) ?? throw new InvalidOperationException("Nothing active is named " + path);
        var p = obj.RectTransform.ScreenCenter;
        // Up, down, up: the pointer arrives released, so the second frame is a fresh press and the
        // third its release. A tap therefore also advances time by three frames, 0.05 seconds.
        Frame(p, false);
        Frame(p, true);
        Frame(p, false);
    }

    static void Frame(Vector2 p, bool down)
    {
        In.BeginFrame();
        // The pointer must be set between BeginFrame and EndFeeding, before the tick that lets the
        // scene react to it.
        In.SetPointer(0, p, down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    public void Run(float seconds) => Engine.Run(seconds, Step);

    public void Dispose()
    {
        Ads.Dispose();
        Prefs.Use(new MemoryPreferenceStore());
        GameData.ResetForNewProcess();
        In.Reset();
    }
}
