/*
 * Checks that a group of preference writes is kept whole or not at all, whether the body throws, a
 * nested level throws or the store itself fails. Tests open a store, install it behind the static
 * Prefs, seed it, then compare a Snapshot from before with one from after. OnDisk repeats the
 * comparison through a second SQLite connection, so a rollback that was right in memory but not in
 * the file would show. Because Prefs and its events are shared by the whole process, handlers are
 * removed in finally blocks and Dispose installs a fresh store.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;

namespace Kalvora.Platform.Tests.Core;

/// <summary>Several writes committed as one, over the memory store and the SQLite file alike.</summary>
[Collection("Engine")]
public class StoreTransactionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts in its own directory with
    /// no database file.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-tx-").FullName;
    readonly List<IDisposable> m_open = new();
    string DbPath => Path.Combine(m_dir, "prefs.db");

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    IPreferenceStore Open(string kind)
    {
        IPreferenceStore s = kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(DbPath);
        m_open.Add(s);
        return s;
    }

    public void Dispose()
    {
        // Prefs is moved to a fresh store first, so it is not left pointing at one that is about
        // to be disposed. The stores are closed before the directory goes, since an open database
        // file can block the deletion; a directory that still cannot be removed does not fail the
        // test.
        Prefs.Use(new MemoryPreferenceStore());
        foreach (var s in m_open) s.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    static SortedDictionary<string, PrefValue> Snapshot(IPreferenceStore s)
    {
        // Ordinal sorting gives equal contents the same order, whatever order the store lists its
        // keys in.
        var d = new SortedDictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var k in s.Keys) { s.TryGet(k, out var v); d[k] = v; }
        return d;
    }

    /// <summary>What the file holds, read by a second connection (for the memory store: its own contents).</summary>
    SortedDictionary<string, PrefValue> OnDisk(string kind, IPreferenceStore s)
    {
        if (kind == "memory") return Snapshot(s);
        // A separate connection sees committed data only, so writes still pending on the first one
        // would be missing here.
        using var other = new SqlitePreferenceStore(DbPath);
        return Snapshot(other);
    }

    /// <summary>
    /// Leaves one key for Purchase to overwrite, one for it to delete and one it does not touch.
    /// </summary>
    void Seed()
    {
        Prefs.SetInt("_goldCount", 800);
        Prefs.SetString("note", "kept");
        Prefs.SetInt("doomed", 1);
    }

    /// <summary>
    /// Makes exactly four store writes: an overwrite, an insert, a delete and another insert. The
    /// fault test's loop bound of 5 depends on that number, so change both together.
    /// </summary>
    void Purchase()
    {
        Prefs.SetInt("_goldCount", 300);
        Prefs.SetInt("GameButton2", 1);
        Prefs.DeleteKey("doomed");
        Prefs.SetFloat("new", 2.5f);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Committed_writes_are_all_kept_and_a_throwing_body_keeps_none(string kind)
    {
        var store = Open(kind);
        Prefs.Use(store);
        Seed();
        var before = Snapshot(store);

        int rolledBack = 0;
        Action onRollback = () => rolledBack++;
        Prefs.RolledBack += onRollback;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => Prefs.Transaction(() =>
            {
                Purchase();
                throw new InvalidOperationException("boom");
            }));
            Assert.Equal("boom", e.Message);
            Assert.Equal(1, rolledBack);
            Assert.False(Prefs.InTransaction);
            // Full snapshots are compared, so the deleted key must be back and the inserted ones
            // gone, as well as the old gold count restored.
            Assert.Equal(before, Snapshot(store));
            Assert.Equal(before, OnDisk(kind, store));

            Assert.True(Prefs.Transaction(Purchase));
            var after = Snapshot(store);
            Assert.Equal(300, Prefs.GetInt("_goldCount"));
            Assert.Equal(1, Prefs.GetInt("GameButton2"));
            Assert.False(Prefs.HasKey("doomed"));
            Assert.Equal(after, OnDisk(kind, store));
        }
        finally { Prefs.RolledBack -= onRollback; }
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_nested_transaction_that_throws_undoes_only_its_own_writes_when_the_outer_one_goes_on(string kind)
    {
        var store = Open(kind);
        Prefs.Use(store);
        Seed();
        Assert.True(Prefs.Transaction(() =>
        {
            Prefs.SetInt("_goldCount", 700);
            Assert.Throws<FormatException>(() => Prefs.Transaction(() =>
            {
                Prefs.SetInt("_goldCount", 1);
                Prefs.SetInt("inner", 1);
                // Wipes keys written outside this level too. The rollback must therefore bring
                // back the outer level's uncommitted 700, not the seeded 800, along with the
                // untouched note.
                Prefs.DeleteAll();
                throw new FormatException();
            }));
            Assert.Equal(700, Prefs.GetInt("_goldCount"));
            Assert.Equal("kept", Prefs.GetString("note"));
            // A nested level that commits is still undone with its outer level.
            Assert.True(Prefs.Transaction(() => Prefs.SetInt("inner", 2)));
            Prefs.SetInt("outer", 1);
        }));
        Assert.Equal(700, Prefs.GetInt("_goldCount"));
        Assert.Equal(2, Prefs.GetInt("inner"));
        Assert.Equal(Snapshot(store), OnDisk(kind, store));

        var before = Snapshot(store);
        Assert.Throws<FormatException>(() => Prefs.Transaction(() =>
        {
            // This level commits 3, then the next one throws, and the outer body does not catch
            // it. The exception passes through both levels, so inner must return to 2 and outer to
            // 1.
            Prefs.Transaction(() => Prefs.SetInt("inner", 3));
            Prefs.Transaction(() => { Prefs.SetInt("outer", 5); throw new FormatException(); });
        }));
        Assert.Equal(before, Snapshot(store));
        Assert.Equal(before, OnDisk(kind, store));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_store_failing_at_any_write_of_a_transaction_keeps_nothing_of_it_and_reports_once(string kind)
    {
        // Four writes and the commit: fail at each in turn.
        for (int failAt = 1; failAt <= 5; failAt++)
        {
            var inner = Open(kind);
            Prefs.Use(inner);
            Seed();
            var before = Snapshot(inner);
            // Seeding went straight to the inner store, so its writes do not use up the count.
            // With failAt 1 the gold overwrite fails, with 3 the delete, with 5 the commit.
            var faulty = new FaultInjectingStore(inner, failAt);
            Prefs.Use(faulty);
            var messages = new List<string>();
            Action<string> onFail = messages.Add;
            Prefs.WriteFailed += onFail;
            using var log = Log.Capture();
            try
            {
                // A failing store makes the transaction return false, while an exception from the
                // body itself is passed on to the caller.
                Assert.False(Prefs.Transaction(Purchase), $"write {failAt}");
            }
            finally { Prefs.WriteFailed -= onFail; }
            Assert.Single(messages);
            Assert.Equal(1, log.Count("Injected failure at store write " + failAt));
            Assert.Equal(before, Snapshot(inner));
            Assert.Equal(before, OnDisk(kind, inner));

            // The store works again afterwards.
            faulty.FailAt = 0;
            Assert.True(Prefs.Transaction(Purchase));
            Assert.Equal(Snapshot(inner), OnDisk(kind, inner));
            // Closes the store and forgets it so that Dispose does not close it again, then
            // deletes the file so the next pass seeds an empty database.
            inner.Dispose();
            m_open.Remove(inner);
            if (kind == "sqlite") File.Delete(DbPath);
        }
    }

    [Fact]
    public void A_single_write_that_fails_is_reported_and_leaves_the_value_as_it_was()
    {
        var inner = new MemoryPreferenceStore();
        Prefs.Use(inner);
        Prefs.SetInt("_goldCount", 100);
        Prefs.Use(new FaultInjectingStore(inner, 1));
        string message = null;
        Action<string> onFail = m => message = m;
        Prefs.WriteFailed += onFail;
        try
        {
            Assert.False(Prefs.SetInt("_goldCount", 200));
        }
        finally { Prefs.WriteFailed -= onFail; }
        Assert.NotNull(message);
        Assert.Equal(100, Prefs.GetInt("_goldCount"));
        // The fault is set for write 1, so this second write goes through without resetting it.
        Assert.True(Prefs.SetInt("_goldCount", 300));
        Assert.Equal(300, Prefs.GetInt("_goldCount"));
    }
}
