using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// The collection's dialog and toast layers on a canvas, the number puzzles' templates and the column
/// puzzle's next-number table: enough to put the game's panel and its dialogs on screen headless.
/// </summary>
public abstract class G2ScreenFixture : PuzzleHubFixture
{
    protected Canvas Page { get; private set; } = null!;

    protected G2ScreenFixture()
    {
        ResourceLoader.RegisterText("Config/Life2", TestAssets.ReadAsset("Config/Life2.json"));
        Configs.LoadLifes2();
        StartUp();
        G1Templates.Register();
        G2Templates.Register();
        Page = Canvas.Create("Page", new Vector2(540, 960));
        BuildLayers();
    }

    public override void Dispose()
    {
        ResourceLoader.UnregisterText("Config/Life2");
        Configs.TLifes2.Clear();
        base.Dispose();
    }

    protected static void GuideDone() => Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME02, 1);

    /// <summary>The game's panel ("Prefabs/G002") on the page, started.</summary>
    protected (G2BoardGenerator Model, Game2Manager Manager) OpenGame()
    {
        var panel = Templates.Instantiate(G2Templates.Game, Page.Transform)!;
        Frames(2);
        return (panel.GetComponent<G2BoardGenerator>()!, panel.GetComponent<Game2Manager>()!);
    }

    /// <summary>Seeds a saved game of the column puzzle: board row 0 first, next number, score and board position.</summary>
    protected static void SaveGame(int[] board, int next, int score = 0, float y = 0)
    {
        GuideDone();
        Prefs.SetInt(Constant.LOCALDATA_GAMEID, 2);
        GM.GetInstance().SaveGame(string.Join(",", board), $"0,0,{next},0,0", 0, y);
        GM.GetInstance().SaveScore(2, score);
    }

    /// <summary>A board from rows listed top (row 6) first.</summary>
    protected static int[] Rows(params int[][] rowsTopFirst)
    {
        var cells = new int[35];
        for (int i = 0; i < rowsTopFirst.Length; i++)
            for (int col = 0; col < 5; col++) cells[(6 - i) * 5 + col] = rowsTopFirst[i][col];
        return cells;
    }

    protected static int[] Board(G2BoardGenerator model) => Enumerable.Range(0, 35).Select(i => model.GetNumber(i)).ToArray();

    protected static T TopDialog<T>() where T : class => DialogManager.GetInstance()?.Top?.GetComponent<T>();

    protected static int Gold { get => GameData.GoldCount; set => GameData.GoldCount = value; }

    /// <summary>Runs the game until its cascade has ended (a minute of game time at most).</summary>
    protected static void Settle(G2BoardGenerator model)
    {
        Run(0.1f);
        for (int i = 0; i < 600 && model.IsPlaying; i++) Run(0.1f);
        Assert.False(model.IsPlaying, "the cascade did not end");
    }

    /// <summary>Every view stands on its cell with its cell's number; empty cells have none.</summary>
    protected static void AssertViewsMatch(G2BoardGenerator model, Game2Manager manager)
    {
        for (int i = 0; i < 35; i++)
        {
            var view = manager.blocks[i];
            if (model.GetNumber(i) == 0)
            {
                Assert.True(view == null, $"empty cell {i} has a view");
                continue;
            }
            Assert.True(view != null, $"cell {i} has no view");
            Assert.Equal(i, view!.Index);
            Assert.Equal(model.GetNumber(i), view.Number);
            Assert.Equal(G2Block.CellPosition(i), view.Transform.LocalPosition);
            Assert.True(view.SceneObject.ActiveSelf);
        }
    }
}
