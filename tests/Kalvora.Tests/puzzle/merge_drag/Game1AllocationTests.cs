using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>
/// Passes every write on to a store and adds up the size of the texts it is given: the only objects a
/// game's bookkeeping has to make, as the store keeps the text it holds.
/// </summary>
public sealed class TextCountingStore : IPreferenceStore
{
    readonly IPreferenceStore m_inner;
    public long TextBytes;
    public TextCountingStore(IPreferenceStore inner) => m_inner = inner;

    /// <summary>What the runtime takes for a string of that length: header, length, characters and terminator, in 8-byte steps.</summary>
    public static long SizeOf(string text) => (22 + 2L * text.Length + 7) / 8 * 8;

    public bool TryGet(string key, out PrefValue value) => m_inner.TryGet(key, out value);
    public void Set(string key, PrefValue value)
    {
        if (value.Kind == PrefKind.String) TextBytes += SizeOf(value.Text);
        m_inner.Set(key, value);
    }
    public bool Delete(string key) => m_inner.Delete(key);
    public void DeleteAll() => m_inner.DeleteAll();
    public IEnumerable<string> Keys => m_inner.Keys;
    public void Begin() => m_inner.Begin();
    public void Commit() => m_inner.Commit();
    public void Rollback() => m_inner.Rollback();
    public void Dispose() { }
}

/// <summary>A long cascade of the drag model allocates nothing beyond the texts it stores.</summary>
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
    public void A_warm_cascade_allocates_only_the_texts_the_store_keeps()
    {
        GuideDone();
        var store = new TextCountingStore(Store);
        Prefs.Use(store);
        var model = NewModel(new Random(1));
        model.DoDeleteHandle += (_, _) => { m_merges++; m_next = Step.Down; };
        model.DoDropHandle += (_, _) => m_next = Step.AutoDelete;
        model.OnUseHeartHandle = _ => m_next = Step.HeartDone;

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

            Assert.True(m_merges >= 10, $"only {m_merges} merges");
            Assert.True(store.TextBytes > 0, "the cascade stored nothing");
            Assert.Equal(store.TextBytes, made);
        }
        SceneObject.DestroyNow(model.SceneObject);
    }
}
