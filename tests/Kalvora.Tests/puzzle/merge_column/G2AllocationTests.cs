using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeColumn;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>A cascade of the column model allocates nothing, the texts it stores included.</summary>
[Collection("Statics")]
public sealed class G2AllocationTests : MergeColumnFixture
{
    enum Step { None, Down, AutoDelete }

    Step m_next;
    int m_merges;

    /// <summary>A 2 shot beside a 2 on the top row doubles, and the doubles go on along the row: 4, 8, 16, 32.</summary>
    static void Ready(G2BoardGenerator model)
    {
        SetRows(model, new[] { 0, 4, 8, 16, 32 }, new[] { 2, 0, 0, 0, 0 });
        model.BloodList[G2BoardGenerator.BLOOD_SLOT] = 2;
    }

    /// <summary>Shoots into column 0 and plays the cascade out as the controller does, writing the game once at rest.</summary>
    void Cascade(G2BoardGenerator model)
    {
        model.HoldSaves = true;
        int row = model.AddBock(0);
        model.AddLife();
        model.Delete(G2BoardGenerator.GetIndex(row, 0));
        for (int steps = 0; m_next != Step.None; steps++)
        {
            Assert.True(steps < 10_000, "the cascade does not end");
            var step = m_next;
            m_next = Step.None;
            if (step == Step.Down) model.Down();
            else
            {
                model.IsPlaying = false;
                model.AutoDelete();
            }
        }
        model.ReleaseSaves();
    }

    [Fact]
    public void A_warm_cascade_allocates_nothing_with_the_texts_it_stores()
    {
        var model = Started();
        model.IsStart = true;
        model.DoDeleteHandle += (_, _) => { m_merges++; m_next = Step.Down; };
        model.DoDropHandle += (_, _) => m_next = Step.AutoDelete;

        Ready(model);
        Cascade(model);
        // Two clean runs in a row: the runtime may spend a few bytes once on a busy machine.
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

            Assert.True(m_merges >= 4, $"only {m_merges} merges");
            Assert.True(Store.WriteCount > writes, "the cascade stored nothing");
            clean = made == 0 ? clean + 1 : 0;
        }
        Assert.True(clean == 2, $"a cascade allocated {made} bytes");
        Assert.True(StoredText.TryParseInts(Prefs.GetString(Constant.LOCALDATA_OLDGAME), out var board));
        Assert.Equal(Enumerable.Range(0, G2BoardGenerator.CELL_COUNT).Select(i => model.GetNumber(i)), board);
        SceneObject.DestroyNow(model.SceneObject);
    }
}
