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
        foreach (var r in TextTable.Load(ResourcePath)) s_rows[r.ID] = r;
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
