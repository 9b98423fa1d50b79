/*
 * Checks the daily tasks through progress, claim, reset and restart. The base fixture prepares the
 * store and tables, then the constructor starts the game up and collects the ids raised by the
 * refresh event. Tests act on the TaskData singleton and compare the record in memory with its
 * stored text. A status moves from -1, in progress, through -2, claimable, to -3, taken.
 */
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class TaskDataTests : PuzzleCoreFixture
{
    readonly List<int> m_refreshes = new();

    public TaskDataTests()
    {
        StartUp();
        // Subscribing after start-up keeps refreshes raised there out of the list. The base
        // Dispose resets the event, so no unsubscribing is needed.
        GlobalEventHandle.OnRefreshTaskHandle += m_refreshes.Add;
    }

    static TaskData Tasks => TaskData.GetInstance();

    [Fact]
    public void Fresh_install_has_every_task_at_zero_in_progress()
    {
        // The keys come out in ascending order although the table lists 100103 first.
        Assert.Equal(TaskIds.Select(id => id.ToString()), Tasks.tasks.Keys);
        foreach (int id in TaskIds)
        {
            Assert.Equal(new LocalData(-1, 0, id, -1), Tasks.Get(id));
            Assert.Equal($"-1,0,{id},-1", Stored($"LocalData_Task_{id}"));
        }
    }

    [Theory]
    [InlineData(2, -1)]
    [InlineData(3, -2)]
    public void Reaching_the_target_makes_the_task_claimable(int videos, int status)
    {
        for (int i = 0; i < videos; i++) Tasks.Add(100105, 1, true);

        Assert.Equal(new LocalData(-1, videos, 100105, status), Tasks.Get(100105));
        Assert.Equal($"-1,{videos},100105,{status}", Stored("LocalData_Task_100105"));
        // Each Add raises the refresh twice, so two videos give four entries and three give six,
        // whether or not the target is reached.
        Assert.Equal(Enumerable.Repeat(100105, 2 * videos), m_refreshes);
    }

    [Fact]
    public void Claiming_needs_a_claimable_task()
    {
        Tasks.Add(100101, 9, true);
        Assert.False(Tasks.Finish(100101));

        Tasks.Add(100101, 1, true);
        Assert.True(Tasks.Finish(100101));
        Assert.Equal(-3, Tasks.Get(100101).status);
        Assert.False(Tasks.Finish(100101));
        // An id that has no task returns false and does not throw.
        Assert.False(Tasks.Finish(999));
    }

    [Fact]
    public void Replacing_a_value_below_the_target_after_it_was_reached_cannot_be_claimed()
    {
        // Replacing 64 by 8 leaves the status at -2, so the status alone does not permit a claim:
        // Finish also compares the value with the target.
        Tasks.Add(100103, 64, false);
        Tasks.Add(100103, 8, false);

        Assert.Equal(-2, Tasks.Get(100103).status);
        Assert.False(Tasks.Finish(100103));
    }

    [Fact]
    public void Daily_reset_rewrites_every_task_even_when_its_reward_was_taken()
    {
        // The tasks are brought into different states, taken, in progress and claimable, because
        // the reset has to cover them all.
        Tasks.Add(100105, 3, true);
        Assert.True(Tasks.Finish(100105));
        Tasks.Add(100101, 4, true);
        Tasks.Add(100103, 64, false);

        Tasks.Reset();

        foreach (int id in TaskIds)
        {
            Assert.Equal(new LocalData(-1, 0, id, -1), Tasks.Get(id));
            Assert.Equal($"-1,0,{id},-1", Stored($"LocalData_Task_{id}"));
        }
    }

    [Fact]
    public void Restart_reads_the_stored_progress()
    {
        Tasks.Add(100102, 7, true);
        // This drops the singleton but not the store, so the 7 can come back only from the stored
        // text.
        TaskData.ResetForTests();

        TaskData.Initialize();

        Assert.Equal(new LocalData(-1, 7, 100102, -1), Tasks.Get(100102));
    }
}
