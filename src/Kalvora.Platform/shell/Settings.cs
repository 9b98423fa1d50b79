using System.Globalization;
using System.Text.Json;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Shell;

/// <summary>
/// Deployment settings (advertising keys and unit ids, stand-in network behaviour...). Read, later sources
/// winning, from: built-in defaults registered by the game, "settings.json" in the data folder (a flat
/// object of strings, numbers or booleans), environment variables "KALVORA_" + key in upper case with
/// dots as underscores, and "--set key=value" on the command line. A value of the wrong kind or out of
/// its range is refused with one log line naming the key, the value refused and the value used instead.
/// </summary>
public static class Settings
{
    static readonly Dictionary<string, string> s_defaults = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_file = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> s_overrides = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_refused = new(StringComparer.Ordinal);

    // Start-up reads and registers settings from more than one thread.
    static readonly object s_lock = new();

    public static void SetDefault(string key, string value) { lock (s_lock) s_defaults[key] = value; }

    /// <summary>Sets a value that beats every other source (the command line's --set; tests).</summary>
    public static void Set(string key, string value) { lock (s_lock) s_overrides[key] = value; }

    /// <summary>Forgets the settings file's values and every override; the defaults stay.</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_file.Clear();
            s_overrides.Clear();
            s_refused.Clear();
        }
    }

    public static string EnvironmentName(string key) => "KALVORA_" + key.ToUpperInvariant().Replace('.', '_');

    public static string? Get(string key, string? fallback = null)
    {
        lock (s_lock)
            if (s_overrides.TryGetValue(key, out var v)) return v;
        var env = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (env != null) return env;
        lock (s_lock)
        {
            if (s_file.TryGetValue(key, out var f)) return f;
            return s_defaults.TryGetValue(key, out var d) ? d : fallback;
        }
    }

    static string? Default(string key) { lock (s_lock) return s_defaults.TryGetValue(key, out var d) ? d : null; }

    /// <summary>Logs a refused value once per key and value.</summary>
    static T Refuse<T>(string key, string value, string why, T used)
    {
        bool first;
        lock (s_lock) first = s_refused.Add(key + "\n" + value);
        if (first)
            Log.Line($"Setting \"{key}\": \"{value}\" was refused ({why}); using {Format(used)}.");
        return used;
    }

    static string Format<T>(T v) => v switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "",
    };

    static bool? ParseBool(string? v) => v?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };

    public static bool GetBool(string key, bool fallback = false)
    {
        var v = Get(key);
        if (v == null) return fallback;
        if (ParseBool(v) is bool b) return b;
        return Refuse(key, v, "not true or false", ParseBool(Default(key)) ?? fallback);
    }

    static bool TryFloat(string? v, float min, float max, out float f) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f) && f >= min && f <= max;

    /// <summary>A finite number within [min, max]; anything else is refused.</summary>
    public static float GetFloat(string key, float fallback = 0f, float min = float.MinValue, float max = float.MaxValue)
    {
        var v = Get(key);
        if (v == null) return fallback;
        if (TryFloat(v, min, max, out var f)) return f;
        float used = TryFloat(Default(key), min, max, out var d) ? d : fallback;
        return Refuse(key, v, $"not a finite number from {Format(min)} to {Format(max)}", used);
    }

    static bool TryInt(string? v, int min, int max, out int i) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) && i >= min && i <= max;

    /// <summary>A whole number within [min, max]; anything else is refused.</summary>
    public static int GetInt(string key, int fallback = 0, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Get(key);
        if (v == null) return fallback;
        if (TryInt(v, min, max, out var i)) return i;
        int used = TryInt(Default(key), min, max, out var d) ? d : fallback;
        return Refuse(key, v, $"not a whole number from {Format(min)} to {Format(max)}", used);
    }

    /// <summary>Reads a settings file; a file that does not parse is reported and ignored.</summary>
    public static void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Line($"Settings file {path} was ignored: it is not a JSON object of settings.");
                return;
            }
            lock (s_lock)
                foreach (var p in doc.RootElement.EnumerateObject())
                    s_file[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException || e is InvalidOperationException || e is IOException || e is UnauthorizedAccessException)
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
