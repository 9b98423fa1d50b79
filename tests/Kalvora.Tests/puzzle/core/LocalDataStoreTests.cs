/*
 * Checks how progress records are named, changed and judged against a target, both in memory and
 * in the preference store. Each test builds its own LocalDataStore over the static Prefs, whose
 * backing store is swapped for an empty one before and after the test. Get shows the copy in
 * memory and Read or Prefs the stored one, so a change that reaches just one of them is noticed.
 */
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// Prefs is static, so the class joins a named collection, whose tests xUnit does not run in
/// parallel with one another.
/// </summary>
[Collection("Statics")]
public class LocalDataStoreTests : IDisposable
{
    public LocalDataStoreTests() => Prefs.Use(new MemoryPreferenceStore());
    public void Dispose() => Prefs.Use(new MemoryPreferenceStore());

    [Theory]
    [InlineData(LocalDataKey.Type, "T_7")]   // achievements: one record per type
    [InlineData(LocalDataKey.Key, "T_1003")] // tasks: one record per row id
    public void A_record_is_named_by_the_chosen_field_in_memory_and_in_the_store(LocalDataKey naming, string storeKey)
    {
        var store = new LocalDataStore("T_{0}", naming);
        var record = new LocalData(7, 5, 1003, LocalDataStore.STATUS_FINISHING);
        store.Store(record);
        Assert.Equal("7,5,1003,-1", Prefs.GetString(storeKey, "nil"));
        int name = naming == LocalDataKey.Type ? 7 : 1003;
        Assert.Equal(record, store.Get(name));
        Assert.Equal(record, store.Read(name));
        Assert.Equal(new[] { name.ToString() }, store.Records.Keys);
    }

    [Theory]
    [InlineData(true, 10, -2)]   // merged onto 5: the target of 12 is reached
    [InlineData(false, 10, -1)]  // replaced by 10: not yet
    [InlineData(true, 0, -1)]
    public void Progress_reaching_its_target_becomes_claimable(bool isMerge, int add, int status)
    {
        var store = new LocalDataStore("T_{0}", LocalDataKey.Key);
        store.Store(new LocalData(-1, 5, 3, LocalDataStore.STATUS_FINISHING));
        // Merging rows pass 2 more than their number: 5 + 12 = 17 reaches the target of 12, while
        // 5 + 2 = 7 and the replaced value 10 do not.
        Assert.True(store.AddValue(3, add + (isMerge ? 2 : 0), isMerge, out var record));
        Assert.True(store.CheckTarget(ref record, 12));
        Assert.Equal(status, store.Read(3).status);
        Assert.False(store.AddValue(99, 1, true, out _));
    }

    [Fact]
    public void A_missing_target_or_a_finished_record_stays_as_it_is()
    {
        var store = new LocalDataStore("T_{0}", LocalDataKey.Key);
        var open = new LocalData(-1, 50, 4, LocalDataStore.STATUS_FINISHING);
        // A null target still returns true and writes the record, but leaves its status alone.
        Assert.True(store.CheckTarget(ref open, null));
        Assert.Equal(LocalDataStore.STATUS_FINISHING, store.Read(4).status);
        var taken = new LocalData(-1, 50, 5, LocalDataStore.STATUS_RECEIVED);
        // A record whose reward was taken is refused before any write, so key 5 stays absent even
        // though 50 is past the target of 1.
        Assert.False(store.CheckTarget(ref taken, 1));
        Assert.True(store.Read(5).IsAbsent);
    }
}
