using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;
using Kalvora.Tests.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// The puzzle core of a fresh process (store, profile, records) with the shipped next-number table,
/// plus helpers that build the drag model on a scene object and set boards row 0 first.
/// </summary>
public abstract class MergeDragFixture : PuzzleCoreFixture
{
    protected MergeDragFixture()
    {
        ResourceLoader.RegisterText("Config/Life", TestAssets.ReadAsset("Config/Life.json"));
        Configs.LoadLifes();
        StartUp();
    }

    public override void Dispose()
    {
        ResourceLoader.UnregisterText("Config/Life");
        Configs.TLifes.Clear();
        base.Dispose();
    }

    protected static void GuideDone() => Prefs.SetInt(Constant.LOCALDATA_GUIDE_GAME0102, 1);

    /// <summary>A model brought up as the game's screen brings it up: created, then activated.</summary>
    protected static Game1DataLoader NewModel(Random random = null)
    {
        var obj = new SceneObject("G001");
        obj.SetActive(false);
        var model = obj.AddComponent<Game1DataLoader>();
        if (random != null) model.UseRandom(random);
        obj.SetActive(true);
        if (random != null) model.UseRandom(random);
        return model;
    }

    /// <summary>Sets the board from 25 numbers listed row 0 (the bottom row) first.</summary>
    protected static void SetBoard(Game1DataLoader model, params int[] cells)
    {
        Assert.Equal(Game1DataLoader.CELL_COUNT, cells.Length);
        for (int i = 0; i < cells.Length; i++) model.setNumber(i, cells[i]);
    }

    protected static int[] Board(Game1DataLoader model)
    {
        var cells = new int[Game1DataLoader.CELL_COUNT];
        for (int i = 0; i < cells.Length; i++) cells[i] = model.GetNumber(i);
        return cells;
    }

    protected static void SetQueue(Game1DataLoader model, params int[] entries)
    {
        for (int i = 0; i < Game1DataLoader.BLOOD_COUNT; i++) model.BloodList[i] = i < entries.Length ? entries[i] : 0;
    }

    /// <summary>A board of distinct-looking numbers without any group: 1..5 shifted per row, never two equal neighbours.</summary>
    protected static int[] Checkerboard() => Enumerable.Range(0, 25).Select(i => (i % 5 + 2 * (i / 5)) % 5 + 1).ToArray();

    protected static int Gold { get => GameData.GoldCount; set => GameData.GoldCount = value; }
}

/// <summary>A generator whose every draw is the largest the range allows: the heart always appears.</summary>
sealed class HighestRandom : Random
{
    public override int Next(int minValue, int maxValue) => maxValue - 1;
}

/// <summary>A generator whose every draw is the smallest: no heart, cells refill with 1s.</summary>
sealed class LowestRandom : Random
{
    public override int Next(int minValue, int maxValue) => minValue;
}
