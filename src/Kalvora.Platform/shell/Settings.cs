using System.Globalization;
using System.Text.Json;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Shell;

/// <summary>
/// Deployment settings (advertising keys and unit ids, stand-in network behaviour...). Read, later sources
/// winning, from: built-in defaults registered by the game, "settings.json" in the data folder (a flat
/// object of strings, numbers or booleans), environment variables "KALVORA_" + key in upper case with
/// dots as underscores, and "--set key=value" on the command line.
/// </summary>
public static class Settings
{
    static readonly Dictionary<string, string> s_defaults = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_values = new(StringComparer.Ordinal);

    // Start-up reads and registers settings from more than one thread.
    static readonly object s_lock = new();

    public static void SetDefault(string key, string value) { lock (s_lock) s_defaults[key] = value; }
    public static void Set(string key, string value) { lock (s_lock) s_values[key] = value; }
    public static void Clear() { lock (s_lock) s_values.Clear(); }

    public static string? Get(string key, string? fallback = null)
    {
        lock (s_lock)
            if (s_values.TryGetValue(key, out var v)) return v;
        var env = Environment.GetEnvironmentVariable("KALVORA_" + key.ToUpperInvariant().Replace('.', '_'));
        if (env != null) return env;
        lock (s_lock) return s_defaults.TryGetValue(key, out var d) ? d : fallback;
    }

    public static bool GetBool(string key, bool fallback = false)
    {
        var v = Get(key);
        if (v == null) return fallback;
        return v.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => fallback,
        };
    }

    public static float GetFloat(string key, float fallback = 0f) =>
        float.TryParse(Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public static int GetInt(string key, int fallback = 0) =>
        int.TryParse(Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    /// <summary>Reads a settings file; a file that does not parse is reported and ignored.</summary>
    public static void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                Set(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText());
        }
        catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is IOException)
        {
            Log.Line($"Settings file {path} was ignored: {e.Message}");
        }
    }

    /// <summary>Takes one "key=value" argument; false when it has no '='.</summary>
    public static bool ParseAssignment(string assignment)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0) return false;
        Set(assignment[..eq].Trim(), assignment[(eq + 1)..].Trim());
        return true;
    }
}
