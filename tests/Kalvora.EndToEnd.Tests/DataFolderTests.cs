/*
 * Puts the data folder into states in which the game cannot use it, then checks the exit code, the
 * message and what is left on disk. Code 6 stands for a folder or store in use by another process,
 * 7 for one that cannot be written, and 2 for a script path that is a folder. Where a fault can be
 * lifted, a later run on the same sandbox proves that the stored gold survived. ReadOnly at the
 * end supplies the write protection, and its Undo has to run before the sandbox is disposed.
 */
using Microsoft.Data.Sqlite;

namespace Kalvora.EndToEnd.Tests;

/// <summary>One copy per data folder, a store held by another program, folders and files that cannot be used.</summary>
public class DataFolderTests
{
    [Fact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndTheFirstPlaysOnAndLeavesNoStaleLock()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 1000));
        var options = Hub.Run("frames 10\nwait 86400\n"); // runs until it is killed
        // Longer than the 180-second wait for start-up below, which leaves room for the second
        // copy's run while the first is still alive.
        options.Timeout = TimeSpan.FromSeconds(240);
        using (var first = GameRun.Start(box, options))
        {
            // Only _goldCount was seeded, so _isPlaying turning 1 shows that the first copy is up
            // and has written to the store. Starting the second copy before that would leave open
            // which of the two gets the folder.
            Assert.True(first.WaitUntil(() => PrefsFile.PeekInt(box.DataDir, "_isPlaying") == 1, TimeSpan.FromSeconds(180)),
                "the first copy never started\n" + first.Stdout + first.Stderr);

            // The script tries to buy game 2 for 300, so if this copy were let in, the gold
            // checked below would no longer be 1000.
            var second = GameRun.Run(box, Hub.Run("frames 10\ntap GameButton2\nwait 1\n"));

            Assert.True(second.ExitCode == 6, second.Describe());
            Assert.Contains(box.DataDir, second.Stderr);
            Assert.Contains("Another copy", second.Stderr);
            Assert.False(first.HasExited, "the first copy must keep running");
            // The refused copy wrote nothing to the first one's log.
            Assert.Single(File.ReadAllLines(box.Data("kalvora.log")), l => l.StartsWith("Kalvora started"));
            Assert.Equal(1000, PrefsFile.PeekInt(box.DataDir, "_goldCount"));
            // A hard kill gives the game no chance to release its lock itself. Waiting for the
            // result makes sure the process is gone before the next copy starts.
            first.KillGameHard();
            first.WaitForResult();
        }

        // The lock died with the killed process.
        var after = GameRun.Run(box, Hub.Run("frames 10\ntap GameButton2\nwait 1.5\n")).AssertCleanExit();
        // 1000 seeded less the price of 300: the purchase the refused copy could not make now goes
        // through.
        Assert.Equal(700, after.Dump.Number("GoldText"));
    }

    [Fact]
    public void AStoreHeldByAnotherProgramIsReportedAndRefusedWithNothingRenamed()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("_goldCount", 640));
        // Without pooling, disposing the connection really closes the file and drops its lock; a
        // pooled connection could keep the store held during the second run.
        using (var other = new SqliteConnection($"Data Source={PrefsFile.PathIn(box.DataDir)};Pooling=False"))
        {
            other.Open();
            using (var hold = other.CreateCommand())
            {
                // The update is never committed. It makes this connection a real writer holding
                // the exclusive lock, and the value 1 must not turn up later: the last check
                // expects 640 again.
                hold.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET ivalue = 1 WHERE key = '_goldCount'";
                hold.ExecuteNonQuery();
            }

            var run = GameRun.Run(box, Hub.Run("frames 10\n"));

            Assert.True(run.ExitCode == 6, run.Describe());
            Assert.Contains("prefs.db", run.Stderr);
            Assert.Contains("held by another process", run.Stderr);
            using var undo = other.CreateCommand();
            undo.CommandText = "ROLLBACK";
            undo.ExecuteNonQuery();
        }
        // A store that is merely locked must not be taken for a corrupt one and set aside under
        // another name.
        Assert.DoesNotContain(Directory.GetFiles(box.DataDir), f => Path.GetFileName(f).Contains("damaged"));
        var again = GameRun.Run(box, Hub.Run("frames 10\nwait 1.5\n")).AssertCleanExit();
        Assert.Equal(640, again.Dump.Number("GoldText"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Broken { ReadOnlyStore, ReadOnlyFolder, StoreIsAFolder, LogIsAFolder }

    [Theory]
    [InlineData(Broken.ReadOnlyStore, "prefs.db")]
    [InlineData(Broken.ReadOnlyFolder, "cannot be written")]
    [InlineData(Broken.StoreIsAFolder, "is a folder")]
    [InlineData(Broken.LogIsAFolder, "kalvora.log")]
    public void AFolderOrStoreThatCannotBeWrittenStopsStartUpWithSevenAndOneMessage(Broken broken, string message)
    {
        using var box = new Sandbox();
        // The finally block also runs after an early return or a failed check, and the sandbox is
        // declared outside the try, so the files are writable again before it is disposed.
        try
        {
            switch (broken)
            {
                case Broken.ReadOnlyStore:
                    PrefsFile.Seed(box.DataDir, ("_goldCount", 300));
                    // Closes pooled connections this process may still hold on the seeded store
                    // before the file is made read-only.
                    SqliteConnection.ClearAllPools();
                    // Make returns false where write protection cannot be set up, on Windows for
                    // one; the case then ends without starting the game.
                    if (!ReadOnly.Make(PrefsFile.PathIn(box.DataDir))) return;
                    break;
                case Broken.ReadOnlyFolder:
                    if (!ReadOnly.Make(box.DataDir)) return;
                    break;
                case Broken.StoreIsAFolder: Directory.CreateDirectory(PrefsFile.PathIn(box.DataDir)); break;
                case Broken.LogIsAFolder: Directory.CreateDirectory(box.Data("kalvora.log")); break;
            }

            var run = GameRun.Run(box, Hub.Run("frames 10\n"));

            Assert.True(run.ExitCode == 7, run.Describe());
            Assert.Contains(message, run.Stderr);
            Assert.DoesNotContain("   at ", run.Stderr + run.Stdout); // no stack trace
            Assert.False(File.Exists(box.Work(GameRun.FinalDump)), "start-up stopped before the first frame");
        }
        finally { ReadOnly.Undo(box.Root); }
    }

    [Fact]
    public void AScriptThatIsAFolderIsRefusedWithTwo()
    {
        using var box = new Sandbox();
        var run = GameRun.Run(box, new GameOptions { RawArguments = new[] { "--data-dir", box.DataDir, "--script", box.WorkDir } });
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("is a folder", run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);
    }

    [Fact]
    public void AWriteThatFailsLaterShowsTheNoticeAndTheScreenKeepsWhatTheStoreHolds()
    {
        using var box = new Sandbox();
        // _isPlaying is seeded because a first start stores it by itself, as the two-copies test
        // relies on.
        PrefsFile.Seed(box.DataDir, ("_goldCount", 900), ("GameButton1", 1), ("_isPlaying", 1));
        // Every write fails from the first on: the purchase cannot be kept.
        var run = GameRun.Run(box, Hub.Run("frames 10\ntap GameButton3\nwait 1.5\ndump failed.json\n").Set("store.fail_at_write=1")).AssertCleanExit();

        var dump = run.DumpFile("failed.json");
        Assert.True(dump.Get("SaveFailedNotice/Card/Title").Active);
        Assert.Equal(900, dump.Number("GoldText"));
        Assert.True(dump.Get("GameButton3/Lock").Active);
        var stored = PrefsFile.ReadAll(box.DataDir);
        Assert.Equal(900, PrefsFile.Int(stored, "_goldCount"));
        // Null means the key is absent, so the purchase left no trace in the store, and the lock
        // and the gold on screen agree with that.
        Assert.Null(PrefsFile.Int(stored, "GameButton3"));
    }
}

/// <summary>Read-only files and folders, for root too (the immutable attribute), undone after the test.</summary>
static class ReadOnly
{
    /// <summary>
    /// Root is not held back by permission bits, so it needs the immutable attribute instead.
    /// </summary>
    static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Returns true only if the protection was put in place; callers must not expect a refusal from
    /// the game otherwise.
    /// </summary>
    public static bool Make(string path)
    {
        if (IsRoot) return Run("chattr", "+i", path);
        if (OperatingSystem.IsWindows()) return false;
        // A folder keeps its execute bit so that it can still be entered and the files in it
        // reached; only creating, renaming and deleting entries is blocked.
        File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return true;
    }

    /// <summary>
    /// Takes the whole tree, so the caller need not remember which path was protected. The folder
    /// itself is appended because the enumeration yields only what lies inside it.
    /// </summary>
    public static void Undo(string dir)
    {
        if (!Directory.Exists(dir) || OperatingSystem.IsWindows()) return;
        if (IsRoot) { Run("chattr", "-R", "-i", dir); return; }
        foreach (var p in Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Append(dir))
            File.SetUnixFileMode(p, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// True only for exit code 0. A tool that cannot be started, for example because it is not
    /// installed, raises Win32Exception and counts as a failure too.
    /// </summary>
    static bool Run(string tool, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
