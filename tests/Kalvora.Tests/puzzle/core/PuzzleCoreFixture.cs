/*
 * Gives each test a known starting state for code that keeps its data in statics. The constructor
 * swaps in an empty store, drops the singletons and loads small tables by registering JSON text
 * under a resource path and running the matching loader. It does not start the profile or the
 * record stores: a derived test calls StartUp itself, after seeding whatever stored values it
 * needs. Dispose undoes the static changes, since xUnit makes a new instance per test but statics
 * live on.
 */
using System.Text;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// A fresh process for each test: empty store, wallet reloaded, singletons and event bus dropped,
/// small tables loaded, the clock pinned at 10:00 on <see cref="Today"/>.
/// </summary>
public abstract class PuzzleCoreFixture : IDisposable
{
    protected static readonly DateTime Today = new(2026, 3, 10);
    protected static readonly DateTime Now = Today.AddHours(10);

    protected readonly MemoryPreferenceStore Store = new();

    /// <summary>Achievement chains: type 1 (5, 10), type 2 (10, 20), single stages for 3 to 6.</summary>
    protected const string AchiveTable = """
        [
          { "ID": 1001, "Type": 1, "Next": 1002, "Value": 5, "Item": 10 },
          { "ID": 1002, "Type": 1, "Next": 0, "Value": 10, "Item": 20 },
          { "ID": 2001, "Type": 2, "Next": 2002, "Value": 10, "Item": 10 },
          { "ID": 2002, "Type": 2, "Next": 0, "Value": 20, "Item": 20 },
          { "ID": 3001, "Type": 3, "Next": 0, "Value": 64, "Item": 30 },
          { "ID": 4001, "Type": 4, "Next": 0, "Value": 3, "Item": 5 },
          { "ID": 5001, "Type": 5, "Next": 0, "Value": 1000, "Item": 5 },
          { "ID": 6001, "Type": 6, "Next": 0, "Value": 128, "Item": 5 }
        ]
        """;

    /// <summary>
    /// The rows stand out of id order, 100103 first, while TaskIds ascends, so comparing the two
    /// shows whether the tasks come out sorted.
    /// </summary>
    protected const string TaskTable = """
        [
          { "ID": 100103, "Value": 64, "Item": 10 },
          { "ID": 100101, "Value": 10, "Item": 10 },
          { "ID": 100102, "Value": 20, "Item": 10 },
          { "ID": 100104, "Value": 128, "Item": 10 },
          { "ID": 100105, "Value": 3, "Item": 10 }
        ]
        """;

    protected static readonly int[] TaskIds = { 100101, 100102, 100103, 100104, 100105 };

    protected PuzzleCoreFixture()
    {
        // The empty store goes in before the resets, because the wallet is reloaded from whatever
        // store is current.
        Prefs.Use(Store);
        GameData.ResetForNewProcess();
        GameClock.Set(Now);
        GM.ResetForTests();
        AchiveData.ResetForTests();
        TaskData.ResetForTests();
        LoginData.ResetForTests();
        DotManager.ResetForTests();
        GlobalEventHandle.ResetForTests();

        // Levels are filled up to the game's highest one, so a test can climb to the cap without
        // running out of rows.
        LoadPlayers(PlayerTable(Constant.CONSTANT_MAXLV));
        LoadAchives(AchiveTable);
        LoadTable("Config/Task", TaskTable, Configs.LoadTasks);
        LoadTable("Config/Activity", """[{ "ID": 1, "Item": 5 }, { "ID": 7, "Item": 50 }]""", Configs.LoadActivity);
    }

    /// <summary>
    /// An override has to call this base version, or its tables, events and clock leak into the
    /// next test.
    /// </summary>
    public virtual void Dispose()
    {
        GlobalEventHandle.ResetForTests();
        DotManager.ResetForTests();
        Engine.Reset();
        foreach (var path in new[] { "Config/Player", "Config/Achive", "Config/Task", "Config/Activity" })
            ResourceLoader.UnregisterText(path);
        // Unregistering the text does not empty a table that was already loaded, so the rows are
        // cleared separately.
        Configs.TPlayers.Clear();
        Configs.TAchives.Clear();
        Configs.TTasks.Clear();
        Configs.TActivitys.Clear();
        GameClock.UseSystem();
        // The wallet is reset after the store is replaced; the other way round it would be
        // reloaded from this test's values.
        Prefs.Use(new MemoryPreferenceStore());
        GameData.ResetForNewProcess();
    }

    /// <summary>Level rows 1..count, level n needing more than 10 × n experience.</summary>
    protected static string PlayerTable(int count, Func<int, int> exp = null)
    {
        // The default curve gives level 3 an Exp of 30. A test passes its own function to get
        // another curve.
        exp ??= lv => 10 * lv;
        var text = new StringBuilder("[");
        // The comma goes before each row but the first, which keeps the array valid JSON; a count
        // of 0 gives "[]".
        for (int lv = 1; lv <= count; lv++)
            text.Append(lv > 1 ? "," : "").Append($"{{ \"ID\": {lv}, \"Lv\": {lv}, \"Exp\": {exp(lv)}, \"Item\": 5 }}");
        return text.Append(']').ToString();
    }

    protected static void LoadPlayers(string json) => LoadTable("Config/Player", json, Configs.LoadPlayers);

    protected static void LoadAchives(string json) => LoadTable("Config/Achive", json, Configs.LoadAchives);

    static void LoadTable(string path, string json, Action load)
    {
        // The loader finds its text by path, so registering has to come first.
        ResourceLoader.RegisterText(path, json);
        load();
    }

    /// <summary>The bootstrap's order: profile, then the three record stores.</summary>
    protected static void StartUp()
    {
        GM.GetInstance().Init();
        AchiveData.Initialize();
        TaskData.Initialize();
        LoginData.Initialize();
    }

    protected static string Date(DateTime day) => day.ToString("yyyy-MM-dd");

    /// <summary>
    /// Null means that the key was never written, which an empty string would not tell apart from
    /// stored empty text.
    /// </summary>
    protected string Stored(string key) => Prefs.GetString(key, null);
}
