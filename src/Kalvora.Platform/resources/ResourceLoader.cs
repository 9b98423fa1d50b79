namespace Kalvora.Platform.Resources;

/// <summary>
/// Text resources by path ("Config/Player" is the file assets/Config/Player.json or .txt). Tests can
/// register texts in memory, which take precedence over files.
/// </summary>
public static class ResourceLoader
{
    static readonly Dictionary<string, string> s_texts = new();
    static string s_root = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly string[] s_extensions = { ".json", ".txt", "" };

    public static string Root => s_root;
    public static void SetRoot(string directory) => s_root = directory;

    /// <summary>Registers (or replaces) a text resource in memory.</summary>
    public static void RegisterText(string path, string text) => s_texts[path] = text;
    public static void UnregisterText(string path) => s_texts.Remove(path);
    public static void ClearRegisteredTexts() => s_texts.Clear();

    /// <summary>The text of a resource, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        if (s_texts.TryGetValue(path, out var text)) return text;
        var file = FindFile(path);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>The text of a resource that must exist; a missing one is an error naming the path.</summary>
    public static string LoadRequiredText(string path) =>
        LoadText(path) ?? throw new ResourceException(path, $"Resource \"{path}\" is missing (looked in {s_root}).");

    /// <summary>Reads a JSON resource into T; errors name the resource and the position.</summary>
    public static T? LoadJson<T>(string path) => JsonMapper.FromJson<T>(LoadRequiredText(path), path);

    /// <summary>Reads a JSON resource through generated metadata; errors as for <see cref="LoadJson{T}(string)"/>.</summary>
    public static T? LoadJson<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo) =>
        JsonMapper.FromJson(LoadRequiredText(path), typeInfo, path);

    public static string? FindFile(string path)
    {
        foreach (var ext in s_extensions)
        {
            var candidate = Path.Combine(s_root, path + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
