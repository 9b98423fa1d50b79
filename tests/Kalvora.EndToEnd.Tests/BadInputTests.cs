/*
 * Starts the game on damaged files and checks how it answers. A damaged preference store must not
 * stop it: the old bytes are kept under another name and play begins afresh. A broken or missing
 * start-up resource must stop it with exit code 3 and a message on stderr. The resource tests work
 * on a private copy of the build made by CopyOfTheBuild, which other test classes use too, so the
 * shared build stays untouched.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Kalvora.EndToEnd.Tests;

/// <summary>Damaged files: a store that is not a database, a start-up resource that is broken or gone.</summary>
public class BadInputTests
{
    public enum Damage { Garbage, CutShort }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.CutShort)]
    public void ADamagedStoreIsMovedAsideNamedInOneLogLineAndAFreshOneStarts(Damage damage)
    {
        using var box = new Sandbox();
        var prefs = PrefsFile.PathIn(box.DataDir);
        // Garbage is 400 times 21 characters, 8400 bytes without a database header; the other case
        // keeps a valid header and loses its end.
        byte[] damaged = damage switch
        {
            Damage.Garbage => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("this is no database; ", 400))),
            _ => CutShortDatabase(box),
        };
        File.WriteAllBytes(prefs, damaged);

        var run = GameRun.Run(box, new GameOptions { Script = "frames 30\n" }).AssertCleanExit();

        // The trailing dot leaves out the fresh prefs.db itself, and the -wal and -shm names are
        // SQLite's side files, not the store that was moved.
        var aside = Directory.GetFiles(box.DataDir).Where(f => Path.GetFileName(f).StartsWith("prefs.db.") && !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
        var kept = Assert.Single(aside);
        // Byte for byte, so the damaged store has been moved and not repaired or rewritten.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        var naming = run.LogLines.Where(l => l.Contains(Path.GetFileName(kept))).ToList();
        Assert.True(naming.Count == 1, $"Expected one log line naming {Path.GetFileName(kept)}:\n{string.Join('\n', run.LogLines)}");

        // A fresh store: the hub starts as on a first launch and its writes land in a readable prefs.db.
        var dump = run.Dump;
        Assert.Equal("MainMenuControl", dump.Screen);
        Assert.Equal(0, dump.Number("GoldText"));
        Assert.False(dump.Get("GameButton1/Lock").Active);
        Assert.Equal(1, PrefsFile.Int(PrefsFile.ReadAll(box.DataDir), "GameButton1"));
        Assert.Single(run.Events, e => e.Name == "GameStart");
    }

    /// <summary>A real store with a wallet in it, cut in the middle of its second page.</summary>
    static byte[] CutShortDatabase(Sandbox box)
    {
        // The good store is built away from the data directory, so no side files of it can lie
        // beside the damaged one.
        var scratch = Path.Combine(box.Root, "scratch");
        Directory.CreateDirectory(scratch);
        PrefsFile.Seed(scratch, ("_goldCount", 900), ("GameButton2", 1));
        var full = File.ReadAllBytes(PrefsFile.PathIn(scratch));
        Assert.True(full.Length > 4096, "the seeded store should span more than one page");
        // Three quarters of a store of two 4096-byte pages, 8192 bytes, is 6144: the first page
        // with its header is whole and half of the second is left.
        return full[..(full.Length * 3 / 4)];
    }

    public enum Breakage { NotJson, Missing }

    [Theory]
    [InlineData(Breakage.NotJson)]
    [InlineData(Breakage.Missing)]
    public void ABrokenStartUpResourceStopsStartUpWithThreeNamingItAndThePosition(Breakage breakage)
    {
        using var box = new Sandbox();
        var game = CopyOfTheBuild(box);
        var hub = Path.Combine(game, "assets", "Config", "Hub.json");
        if (breakage == Breakage.Missing) File.Delete(hub);
        else
        {
            var lines = File.ReadAllLines(hub);
            // Index 2 is the third line, which is the line number the error message is expected to
            // name.
            lines[2] = "  {\"ID\": \"game1\", \"en\" \"Tower Drop\"},";   // line 3: the colon is missing
            File.WriteAllLines(hub, lines);
        }

        // AssertCleanExit is left out here because a failing exit code is the expected result.
        var run = GameRun.Run(box, new GameOptions { GameDll = Path.Combine(game, "Kalvora.dll"), Frames = 30 });

        Assert.True(run.ExitCode == 3, run.Describe());
        Assert.Contains("Config/Hub", run.Stderr);
        if (breakage == Breakage.NotJson) Assert.Matches(new Regex(@"line 3, column \d+"), run.Stderr);
        else Assert.Contains("missing", run.Stderr);
        Assert.False(File.Exists(box.Work(GameRun.FinalDump)), "Start-up stopped: no frame ran, so no dump.");
    }

    internal static string CopyOfTheBuild(Sandbox box)
    {
        var source = Path.GetDirectoryName(GameBuild.GameDll)!;
        var target = Path.Combine(box.Root, "game");
        // File.Copy does not create directories, so the tree has to exist before the files are
        // copied.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        Directory.CreateDirectory(target);
        // Copying does not overwrite, and the target name is fixed, so a second call with the same
        // sandbox would throw.
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        return target;
    }
}
