/*
 * Checks how achievement records move through their stages and how each change reaches the store.
 * A record holds type, value, stage ID and status, and is stored as those four numbers joined by
 * commas. Status -1 means in progress, -2 claimable, and -3 that the last stage of the chain was
 * claimed. Add changes the value and may turn -1 into -2; Finish accepts only -2 and moves to the
 * next stage or to -3. The constructor runs StartUp before it subscribes, so m_refreshes holds no
 * start-up events.
 */
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class AchiveDataTests : PuzzleCoreFixture
{
    readonly List<int> m_refreshes = new();

    public AchiveDataTests()
    {
        StartUp();
        GlobalEventHandle.OnRefreshAchiveHandle += m_refreshes.Add;
    }

    static AchiveData Achives => AchiveData.GetInstance();

    [Fact]
    public void Fresh_install_starts_every_type_at_its_first_stage()
    {
        // Type 1 follows the player level, which begins at 1, so its value starts at 1 where the
        // other types start at 0.
        Assert.Equal(new LocalData(1, 1, 1001, -1), Achives.Get(1));
        Assert.Equal("1,1,1001,-1", Stored("LocalData_Achive_1"));
        Assert.Equal(new LocalData(2, 0, 2001, -1), Achives.Get(2));
        for (int type = 3; type <= 6; type++)
            Assert.Equal(new LocalData(type, 0, type * 1000 + 1, -1), Achives.Get(type));
    }

    [Theory]
    [InlineData(9, -1)]
    [InlineData(10, -2)]   // the target is inclusive
    [InlineData(11, -2)]
    public void Reaching_the_target_makes_the_stage_claimable(int value, int status)
    {
        Achives.Add(2, value, true);

        Assert.Equal(new LocalData(2, value, 2001, status), Achives.Get(2));
        Assert.Equal($"2,{value},2001,{status}", Stored("LocalData_Achive_2"));
        Assert.Equal(status == -2, Achives.isFinised(2));
        // An Add on a stage in progress announces the type twice, even at 9, where the target of
        // 10 is not reached.
        Assert.Equal(new[] { 2, 2 }, m_refreshes);
    }

    [Fact]
    public void Merge_adds_and_otherwise_replaces_without_comparing()
    {
        Achives.Add(2, 3, true);
        Achives.Add(2, 4, true);
        Assert.Equal(7, Achives.Get(2).value);

        // With merge off the value is replaced even by a smaller one. Both 128 and 64 meet the
        // target of 64, so the stage stays claimable.
        Achives.Add(3, 128, false);
        Achives.Add(3, 64, false);
        Assert.Equal(64, Achives.Get(3).value);
        Assert.Equal(-2, Achives.Get(3).status);
    }

    [Fact]
    public void Add_on_a_claimable_stage_refreshes_once()
    {
        Achives.Add(2, 10, true);
        // Drops the events of the Add that reached the target, so that just the Add on the
        // claimable stage is counted.
        m_refreshes.Clear();

        Achives.Add(2, 1, true);

        Assert.Equal(new[] { 2 }, m_refreshes);
    }

    [Fact]
    public void Add_for_an_unknown_type_does_nothing()
    {
        int writes = Store.WriteCount;

        Achives.Add(9, 5, true);

        Assert.Equal(writes, Store.WriteCount);
        Assert.Empty(m_refreshes);
        Assert.Equal(default, Achives.Get(9));
    }

    [Fact]
    public void Claiming_moves_to_the_next_stage_carrying_the_progress()
    {
        Achives.Add(2, 12, true);

        Assert.True(Achives.Finish(2));

        Assert.Equal(new LocalData(2, 12, 2002, -1), Achives.Get(2));
        Assert.Equal("2,12,2002,-1", Stored("LocalData_Achive_2"));
    }

    [Fact]
    public void Claiming_a_stage_whose_next_target_is_met_leaves_the_next_claimable()
    {
        // 25 meets the targets of both 2001 and 2002, so two claims follow each other. After the
        // second there is no next stage: the ID stays 2002 and the status becomes -3.
        Achives.Add(2, 25, true);

        Assert.True(Achives.Finish(2));
        Assert.Equal(new LocalData(2, 25, 2002, -2), Achives.Get(2));

        Assert.True(Achives.Finish(2));
        Assert.Equal(new LocalData(2, 25, 2002, -3), Achives.Get(2));
        Assert.False(Achives.Finish(2));
    }

    [Fact]
    public void Only_a_claimable_stage_can_be_claimed()
    {
        Achives.Add(2, 9, true);

        Assert.False(Achives.Finish(2));
        Assert.False(Achives.Finish(9));
        Assert.Equal(-1, Achives.Get(2).status);
    }

    [Fact]
    public void Completed_chain_reopens_when_a_later_table_adds_a_stage()
    {
        Achives.Add(3, 100, false);
        Assert.True(Achives.Finish(3));
        Assert.Equal(-3, Achives.Get(3).status);

        // Next start: the table now continues the chain after 3001.
        LoadAchives(AchiveTable
            .Replace("""{ "ID": 3001, "Type": 3, "Next": 0, "Value": 64, "Item": 30 },""",
                """{ "ID": 3001, "Type": 3, "Next": 3002, "Value": 64, "Item": 30 }, { "ID": 3002, "Type": 3, "Next": 0, "Value": 128, "Item": 40 },"""));
        // Initializing again finds the -3 record on a stage that now has a successor and moves it
        // to 3002. The kept value of 100 is below 128, so the new stage is in progress.
        AchiveData.Initialize();

        Assert.Equal(new LocalData(3, 100, 3002, -1), Achives.Get(3));
        Assert.Equal("3,100,3002,-1", Stored("LocalData_Achive_3"));
    }

    [Fact]
    public void Restart_reads_the_stored_progress()
    {
        Achives.Add(2, 6, true);
        // Drops the records held in memory, so the 6 checked below can only come from the store.
        AchiveData.ResetForTests();

        AchiveData.Initialize();

        Assert.Equal(new LocalData(2, 6, 2001, -1), Achives.Get(2));
        Assert.Equal(new LocalData(1, 1, 1001, -1), Achives.Get(1));
    }

    [Fact]
    public void Restart_after_the_store_was_wiped_does_not_bring_back_old_progress()
    {
        Achives.Add(2, 6, true);
        // The records in memory are left as they are here. If Initialize kept them, the next Add
        // would give 6 + 1 = 7 instead of 1.
        Prefs.DeleteAll();

        AchiveData.Initialize();
        Achives.Add(2, 1, true);

        Assert.Equal(1, Achives.Get(2).value);
        Assert.Equal("2,1,2001,-1", Stored("LocalData_Achive_2"));
    }
}
