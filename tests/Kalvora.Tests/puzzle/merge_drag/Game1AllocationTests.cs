using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>A long cascade of the drag model allocates nothing, the texts it stores included.</summary>
[Collection("Statics")]
public sealed class Game1AllocationTests : MergeDragFixture
{
    /// <summary>Columns of ready groups (row 0 first): a 1 on cell 14 sets off merge after merge, whatever the refills.</summary>
    static readonly int[] ReadyBoard = { 6, 9, 12, 15, 18, 6, 9, 12, 15, 18, 6, 9, 12, 15, 17, 7, 10, 13, 16, 19, 7, 10, 13, 16, 19 };

    enum Step { None, Down, AutoDelete, HeartDone }

    Step m_next;
    int m_merges;

    static void Ready(Game1DataLoader model)
    {
        SetBoard(model, ReadyBoard);
        SetQueue(model, 1, 2, 3, 4, 5);
    }

    /// <summary>Places the 1 on cell 14 and plays the cascade out as the controller does when each animation ends.</summary>
    void Cascade(Game1DataLoader model)
    {
        model.AddNumber(14, model.GetBlood());
        model.Delete(14);
        for (int steps = 0; m_next != Step.None; steps++)
        {
            Assert.True(steps < 10_000, "the cascade does not end");
            var step = m_next;
            m_next = Step.None;
            switch (step)
            {
                case Step.Down: model.AddLife(); model.Down(); break;
                case Step.AutoDelete: model.IsPlaying = false; model.AutoDelete(); break;
                case Step.HeartDone: model.HeartIndex = -1; model.AutoDelete(); break;
            }
        }
    }

    [Fact]
    public void A_warm_cascade_allocates_nothing_with_the_texts_it_stores()
    {
        GuideDone();
        var model = NewModel(new Random(1));
        model.DoDeleteHandle += (_, _) => { m_merges++; m_next = Step.Down; };
        model.DoDropHandle += (_, _) => m_next = Step.AutoDelete;
        model.OnUseHeartHandle = _ => m_next = Step.HeartDone;

        Ready(model);
        Cascade(model);
        // The runtime may spend a few bytes once on a busy machine; garbage of the cascade shows in every run,
        // so two clean runs in a row are asked for.
        int clean = 0;
        long made = 0;
        for (int run = 0; run < 6 && clean < 2; run++)
        {
            Ready(model);
            m_merges = 0;
            int writes = Store.WriteCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cascade(model);
            made = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(m_merges >= 10, $"only {m_merges} merges");
            Assert.True(Store.WriteCount > writes, "the cascade stored nothing");
            clean = made == 0 ? clean + 1 : 0;
        }
        Assert.True(clean == 2, $"a cascade allocated {made} bytes");
        // What was stored as characters reads back as the board the model holds.
        Assert.True(StoredText.TryParseInts(Prefs.GetString(Constant.LOCALDATA_OLDGAME), out var board));
        Assert.Equal(Enumerable.Range(0, Game1DataLoader.CELL_COUNT).Select(i => model.GetNumber(i)), board);
        SceneObject.DestroyNow(model.SceneObject);
    }
}
