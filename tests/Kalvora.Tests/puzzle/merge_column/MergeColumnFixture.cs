using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Tests.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// The puzzle core of a fresh process with the shipped next-number table of the column puzzle, plus
/// helpers that build the column model on a scene object and set boards row 0 first.
/// </summary>
public abstract class MergeColumnFixture : PuzzleCoreFixture
{
    protected MergeColumnFixture()
    {
        ResourceLoader.RegisterText("Config/Life2", TestAssets.ReadAsset("Config/Life2.json"));
        Configs.LoadLifes2();
        StartUp();
    }

    public override void Dispose()
    {
        ResourceLoader.UnregisterText("Config/Life2");
        Configs.TLifes2.Clear();
        base.Dispose();
    }

    protected static void GuideDone() => Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME02, 1);

    /// <summary>A model brought up as the game's screen brings it up: created, then activated.</summary>
    protected static G2BoardGenerator NewModel(Random random = null)
    {
        var obj = new SceneObject("G002");
        obj.SetActive(false);
        var model = obj.AddComponent<G2BoardGenerator>();
        if (random != null) model.UseRandom(random);
        obj.SetActive(true);
        return model;
    }

    /// <summary>A model past its guide, on an empty board, with next number 2.</summary>
    protected static G2BoardGenerator Started(Random random = null)
    {
        GuideDone();
        var model = NewModel(random ?? new LowestDraw());
        model.BloodList[G2BoardGenerator.BLOOD_SLOT] = 2;
        return model;
    }

    /// <summary>Sets the board from rows listed top (row 6) first, as the board looks on screen.</summary>
    protected static void SetRows(G2BoardGenerator model, params int[][] rowsTopFirst)
    {
        Array.Clear(model.Map);
        for (int i = 0; i < rowsTopFirst.Length; i++)
            for (int col = 0; col < 5; col++)
                model.setNumber(6 - i, col, rowsTopFirst[i][col]);
    }

    protected static int[] Board(G2BoardGenerator model)
    {
        var cells = new int[G2BoardGenerator.CELL_COUNT];
        for (int i = 0; i < cells.Length; i++) cells[i] = model.GetNumber(i);
        return cells;
    }

    protected static int Occupied(G2BoardGenerator model) => Board(model).Count(v => v != 0);
}

/// <summary>Every draw is the smallest the range allows: no coin, the first table row.</summary>
sealed class LowestDraw : Random
{
    public override int Next(int minValue, int maxValue) => minValue;
}

/// <summary>Every draw is the largest the range allows: a coin whenever one may appear, on the last candidate.</summary>
sealed class HighestDraw : Random
{
    public override int Next(int minValue, int maxValue) => maxValue - 1;
}
