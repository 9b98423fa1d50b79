using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Tests.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>A cascade of the column model allocates nothing beyond the texts it stores.</summary>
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
    public void A_warm_cascade_allocates_only_the_texts_the_store_keeps()
    {
        var store = new TextCountingStore(Store);
        Prefs.Use(store);
        var model = Started();
        model.IsStart = true;
        model.DoDeleteHandle += (_, _) => { m_merges++; m_next = Step.Down; };
        model.DoDropHandle += (_, _) => m_next = Step.AutoDelete;

        Ready(model);
        Cascade(model);
        for (int run = 0; run < 3; run++)
        {
            Ready(model);
            m_merges = 0;
            store.TextBytes = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Cascade(model);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(m_merges >= 4, $"only {m_merges} merges");
            Assert.True(store.TextBytes > 0, "the cascade stored nothing");
            Assert.Equal(store.TextBytes, made);
        }
        SceneObject.DestroyNow(model.SceneObject);
    }
}
