using Kalvora.Platform.Resources;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The puzzle collection's tables, read from their JSON resources at every start of the puzzle hub.
/// One dictionary per table keyed by the row id as text; the last row of an id wins.
/// </summary>
public static class Configs
{
    public static readonly Dictionary<string, TPlayer> TPlayers = new();
    public static readonly Dictionary<string, TLife> TLifes = new();
    public static readonly Dictionary<string, TLife> TLifes2 = new();
    public static readonly Dictionary<string, TAchive> TAchives = new();
    public static readonly Dictionary<string, TTask> TTasks = new();
    public static readonly Dictionary<string, TActivity> TActivitys = new();
    public static readonly Dictionary<string, TSound> TSounds = new();
    public static readonly Dictionary<string, TLanguage> TLanguages = new();
    public static readonly Dictionary<string, G3CateroryModel> _G3CateroryModel = new();
    public static readonly Dictionary<string, LevelModel> TG00301 = new();

    const string ArrayPrefix = "{ \"Array\": ";

    public static void LoadConfig()
    {
        LoadPlayers();
        LoadLifes();
        LoadLifes2();
        LoadAchives();
        LoadTasks();
        LoadActivity();
        LoadSound();
        LoadLanguage();
        LoadG003();
        LoadG00301();
    }

    public static void LoadPlayers() => Load(TPlayers, "Config/Player", r => r.ID.ToString());
    public static void LoadLifes() => Load(TLifes, "Config/Life", r => r.ID.ToString());
    public static void LoadLifes2() => Load(TLifes2, "Config/Life2", r => r.ID.ToString());
    public static void LoadAchives() => Load(TAchives, "Config/Achive", r => r.ID.ToString());
    public static void LoadTasks() => Load(TTasks, "Config/Task", r => r.ID.ToString());
    public static void LoadActivity() => Load(TActivitys, "Config/Activity", r => r.ID.ToString());
    public static void LoadSound() => Load(TSounds, "Config/Sound", r => r.ID);
    public static void LoadLanguage() => Load(TLanguages, "Config/Language", r => r.ID);
    public static void LoadG003() => Load(_G3CateroryModel, "Config/G003", r => r.ID.ToString());
    public static void LoadG00301() => Load(TG00301, "Config/G00301", r => r.ID.ToString());

    static void Load<T>(Dictionary<string, T> table, string path, Func<T, string> key)
    {
        table.Clear();
        var text = ResourceLoader.LoadRequiredText(path);
        foreach (var row in GetJsonArray<T>(text, path))
            table[key(row)] = row;
    }

    /// <summary>Reads a JSON array of flat objects by wrapping it as the only member of an object.</summary>
    public static List<T> GetJsonArray<T>(string json) => GetJsonArray<T>(json, "json text");

    static List<T> GetJsonArray<T>(string json, string source)
    {
        // The resource's array becomes the only member of an object, read through the wrapper record.
        string wrapped = ArrayPrefix + json + "}";
        var wrapper = JsonMapper.FromJson<Wrapper<T>>(wrapped, source, ArrayPrefix.Length);
        return wrapper?.Array ?? new List<T>();
    }
}
