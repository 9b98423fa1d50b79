namespace Kalvora.Platform.Core;

/// <summary>A screen being loaded in the background; it replaces the current screen once activation is allowed.</summary>
public sealed class ScreenLoad
{
    internal int FramesLeft = 2;
    public string Name { get; }
    /// <summary>While false the load holds at 0.9 progress and the current screen stays.</summary>
    public bool AllowActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<ScreenLoad>? Completed;
    internal ScreenLoad(string name) => Name = name;
    internal void Complete() { IsDone = true; Progress = 1f; Completed?.Invoke(this); }
}

/// <summary>
/// Screens by name and build index. Loading one destroys every object not kept across screens and runs the
/// screen's build function. A load requested during a frame happens at the end of that frame.
/// </summary>
public static class Screens
{
    sealed record Entry(string Name, int Index, Action Build);

    static readonly List<Entry> s_entries = new();
    static string? s_pendingName;
    static readonly List<ScreenLoad> s_background = new();

    public static string ActiveName { get; private set; } = "";
    public static int ActiveIndex { get; private set; } = -1;
    /// <summary>Raised after a screen's objects have been built.</summary>
    public static event Action<string>? Loaded;

    public static void Register(string name, Action build)
    {
        s_entries.RemoveAll(e => e.Name == name);
        s_entries.Add(new Entry(name, s_entries.Count, build));
    }

    public static bool Exists(string name) => s_entries.Exists(e => e.Name == name);
    public static IEnumerable<string> Names => s_entries.Select(e => e.Name);
    public static string? NameOf(int index) => index >= 0 && index < s_entries.Count ? s_entries[index].Name : null;

    /// <summary>Loads a screen at the end of the current frame.</summary>
    public static void Load(string name)
    {
        if (!Exists(name)) { Log.Line($"Screen \"{name}\" is not registered."); return; }
        s_pendingName = name;
    }

    public static void Load(int index)
    {
        var name = NameOf(index);
        if (name == null) { Log.Line($"No screen has build index {index}."); return; }
        Load(name);
    }

    /// <summary>Loads a screen right away (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        var entry = s_entries.Find(e => e.Name == name) ?? throw new InvalidOperationException($"Screen \"{name}\" is not registered.");
        s_pendingName = null;
        World.Current.DestroyScreenObjects();
        ActiveName = entry.Name;
        ActiveIndex = entry.Index;
        entry.Build();
        Loaded?.Invoke(entry.Name);
    }

    /// <summary>Starts loading a screen over a few frames; with activation held back it waits at 0.9.</summary>
    public static ScreenLoad LoadInBackground(string name)
    {
        var load = new ScreenLoad(name);
        if (!Exists(name)) { Log.Line($"Screen \"{name}\" is not registered."); return load; }
        s_background.Add(load);
        return load;
    }

    internal static void ProcessPending()
    {
        for (int i = 0; i < s_background.Count; i++)
        {
            var load = s_background[i];
            if (load.FramesLeft > 0) { load.FramesLeft--; load.Progress = 0.9f * (1f - load.FramesLeft / 2f); continue; }
            load.Progress = 0.9f;
            if (!load.AllowActivation) continue;
            s_background.RemoveAt(i--);
            LoadNow(load.Name);
            load.Complete();
            return;
        }
        if (s_pendingName != null) LoadNow(s_pendingName);
    }

    internal static void Reset()
    {
        s_pendingName = null;
        s_background.Clear();
        ActiveName = "";
        ActiveIndex = -1;
    }
}

/// <summary>Templates ("Prefabs/…", "Popups/…") registered by path with a function that builds their object tree.</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<Transform?, SceneObject>> s_builders = new();

    public static void Register(string path, Func<Transform?, SceneObject> build) => s_builders[path] = build;
    public static bool Exists(string path) => s_builders.ContainsKey(path);

    /// <summary>Builds a new instance under the parent (null = a root); null with a log line when the path is unknown.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null)
    {
        if (!s_builders.TryGetValue(path, out var build))
        {
            Log.Line($"Template \"{path}\" is not registered.");
            return null;
        }
        return build(parent);
    }
}
