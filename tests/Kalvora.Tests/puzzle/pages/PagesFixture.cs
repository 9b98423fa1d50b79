/*
 * Prepares the hub for page tests and records what the pages ask of it. The constructor registers
 * and loads small task and activity tables before StartUp, then builds the layers, the page layer
 * and three dots wired to a DotManager. Ad requests, page requests and bottom clicks are collected
 * in fields that derived tests read. Those tests load a page with Open or Show and finish a held
 * ad with CompleteAd.
 */
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.Pages;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Pages;

/// <summary>
/// The hub's modal layers, the record stores started, the red dots, and a page layer to load the
/// meta pages into. Videos are held: a claim's ad completes only when the test says so.
/// </summary>
public abstract class PagesFixture : PuzzleHubFixture
{
    protected readonly List<(AdsManager.AdType Type, Action Complete, int Award)> Ads = new();
    protected readonly SceneObject TaskDot, AchievDot, LoginDot;
    protected Transform PageLayer { get; }
    protected readonly List<string> PageRequests = new();
    protected int BottomClicks;

    protected PagesFixture()
    {
        // One task with a target of 5, so that progress past the target shows.
        ResourceLoader.RegisterText("Config/Task", """
            [
              { "ID": 100101, "Value": 5, "Item": 12, "Desc": "TXT_NO_30101" },
              { "ID": 100102, "Value": 20, "Item": 10, "Desc": "TXT_NO_30102" },
              { "ID": 100103, "Value": 64, "Item": 10, "Desc": "TXT_NO_30103" },
              { "ID": 100104, "Value": 128, "Item": 10, "Desc": "TXT_NO_30104" },
              { "ID": 100105, "Value": 3, "Item": 20, "Desc": "TXT_NO_30105" }
            ]
            """);
        Configs.LoadTasks();
        ResourceLoader.RegisterText("Config/Activity", """
            [{ "ID": 1, "Item": 5, "Desc": "TXT_NO_30301" }, { "ID": 2, "Item": 8, "Desc": "TXT_NO_30302" }, { "ID": 7, "Item": 50, "Desc": "TXT_NO_30307" }]
            """);
        Configs.LoadActivity();
        StartUp();
        GlobalTimer.Initialize();
        BuildLayers();
        // The replacement only stores the request and its callback, so a claim stays pending until
        // a test passes the entry to CompleteAd.
        PageAds.UseForTests((type, complete, award) => Ads.Add((type, complete, award)));

        var layer = Ui.Node("panel_content", Dialogs.Transform.Parent).Fill();
        layer.Transform.SetAsFirstSibling();
        PageLayer = layer.Transform;
        var hub = new SceneObject("DotHolder", layer.Transform);
        TaskDot = new SceneObject("TaskDot", hub.Transform);
        AchievDot = new SceneObject("AchievDot", hub.Transform);
        LoginDot = new SceneObject("LoginDot", hub.Transform);
        var dots = hub.AddComponent<DotManager>();
        // The dots are assigned after the component is added, and the closing Frames(1) is the
        // first frame this constructor runs with them in place.
        dots.m_taskDot = TaskDot;
        dots.m_achievDot = AchievDot;
        dots.m_loginDot = LoginDot;
        GlobalEventHandle.OnClickPageButtonHandle += (name, _) => PageRequests.Add(name);
        GlobalEventHandle.DoClickBottom += () => BottomClicks++;
        Frames(1);
    }

    /// <summary>
    /// The ad hook and the timer are static and would carry over into the next test, so both are
    /// reset before the base tears down the hub.
    /// </summary>
    public override void Dispose()
    {
        PageAds.UseForTests(null);
        GlobalTimer.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Runs a single frame after instantiating, so the page is caught at the start of its entrance;
    /// Show runs a further second.
    /// </summary>
    protected T Open<T>(string template) where T : Component
    {
        var page = Templates.Instantiate(template, PageLayer);
        Frames(1);
        return page.GetComponent<T>();
    }

    /// <summary>Opens a page and lets its entrance finish.</summary>
    protected T Show<T>(string template) where T : Component
    {
        var page = Open<T>(template);
        Run(1f);
        return page;
    }

    protected static void CompleteAd((AdsManager.AdType Type, Action Complete, int Award) ad) => ad.Complete();

    protected static string LabelOf(Text text) => text.Value;
}
