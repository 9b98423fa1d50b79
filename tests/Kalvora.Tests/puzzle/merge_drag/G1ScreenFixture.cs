using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// The collection's dialog and toast layers on a canvas, the drag puzzle's templates and the shipped
/// next-number table: enough to put the game's panel or its dialogs on screen headless.
/// </summary>
public abstract class G1ScreenFixture : PuzzleHubFixture
{
    protected Canvas Page { get; private set; } = null!;

    protected G1ScreenFixture()
    {
        ResourceLoader.RegisterText("Config/Life", TestAssets.ReadAsset("Config/Life.json"));
        Configs.LoadLifes();
        StartUp();
        G1Templates.Register();
        Page = Canvas.Create("Page", new Vector2(540, 960));
        BuildLayers();
    }

    public override void Dispose()
    {
        ResourceLoader.UnregisterText("Config/Life");
        Configs.TLifes.Clear();
        base.Dispose();
    }

    protected static void GuideDone() => Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME0102, 1);

    /// <summary>The game's panel ("Prefabs/G001") on the page, started.</summary>
    protected (Game1DataLoader Model, Game1Manager Manager) OpenGame()
    {
        var panel = Templates.Instantiate(G1Templates.Game, Page.Transform)!;
        Frames(2);
        return (panel.GetComponent<Game1DataLoader>()!, panel.GetComponent<Game1Manager>()!);
    }

    /// <summary>A model alone, for the dialogs that read it.</summary>
    protected static Game1DataLoader ModelOnly()
    {
        var obj = new SceneObject("G001");
        return obj.AddComponent<Game1DataLoader>();
    }

    protected static T TopDialog<T>() where T : class => G1Frame.Top?.GetComponent<T>();

    protected static int Gold { get => GameData.GoldCount; set => GameData.GoldCount = value; }

    /// <summary>Seeds a saved game: a board without groups, the given queue and score.</summary>
    protected static void SaveGame(int[] board, string queue, int score = 0)
    {
        Prefs.SetInt(Constant.LOCALDATA_GAMEID, 1);
        Prefs.SetString(Constant.LOCALDATA_OLDGAME, string.Join(",", board));
        Prefs.SetString(Constant.LOCALDATA_OLDLIFE, queue);
        GM.GetInstance().SaveScore(1, score);
    }

    /// <summary>1..5 shifted per row: no two equal neighbours anywhere.</summary>
    protected static int[] NoGroups() => Enumerable.Range(0, 25).Select(i => (i % 5 + 2 * (i / 5)) % 5 + 1).ToArray();
}
