using System.Text.Json;
using System.Text.Json.Serialization;
using Kalvora.Platform.Resources;
using Kalvora.Platform.Shell;

namespace Kalvora.Hub;

/// <summary>The hub's own texts in every interface language ("Config/Hub"), chosen by the device language.</summary>
public static class HubText
{
    public sealed class Row
    {
        public string ID = "";
        public string en = "", ru = "", zh = "", zh_TW = "", ja = "", pt = "", id = "", hi = "";
    }

    static readonly Dictionary<string, Row> s_rows = new();
    public const string ResourcePath = "Config/Hub";

    /// <summary>Reads the table; a text that does not parse raises an error naming the resource and position.</summary>
    public static void Load()
    {
        s_rows.Clear();
        var rows = ResourceLoader.LoadJson(ResourcePath, HubJson.Default.ListRow) ?? new List<Row>();
        foreach (var r in rows) s_rows[r.ID] = r;
    }

    public static bool Loaded => s_rows.Count > 0;

    /// <summary>A text with "{0}" filled in; a translation that lacks it, or breaks the format, gets the value appended.</summary>
    public static string Format(string id, string value)
    {
        var text = Get(id);
        if (!text.Contains("{0}")) return text + " " + value;
        return text.Replace("{0}", value);
    }

    public static string Get(string id)
    {
        if (!s_rows.TryGetValue(id, out var row)) return id;
        return Pick(row);
    }

    /// <summary>The row's text in the interface language, English when that one is empty.</summary>
    public static string Pick(Row row)
    {
        var text = AppShell.SystemLanguage switch
        {
            SystemLanguage.Russian => row.ru,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => row.zh,
            SystemLanguage.ChineseTraditional => row.zh_TW,
            SystemLanguage.Japanese => row.ja,
            SystemLanguage.Portuguese => row.pt,
            SystemLanguage.Indonesian => row.id,
            _ => row.en,
        };
        return string.IsNullOrEmpty(text) ? row.en : text;
    }
}

/// <summary>
/// Generated reading of the hub's texts: the same rules as the resource mapper (fields by exact name,
/// unknown keys skipped, plain JSON only), without the reflection that costs a cold start.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.AllowReadingFromString, ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(List<HubText.Row>), TypeInfoPropertyName = "ListRow")]
internal sealed partial class HubJson : JsonSerializerContext
{
}
