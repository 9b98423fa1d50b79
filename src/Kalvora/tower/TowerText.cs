using Kalvora.Hub;

namespace Kalvora.Tower;

/// <summary>The tower game's own texts in every interface language ("Config/Tower").</summary>
public static class TowerText
{
    static readonly Dictionary<string, HubText.Row> s_rows = new();
    public const string ResourcePath = "Config/Tower";

    public static void Load()
    {
        s_rows.Clear();
        foreach (var row in TextTable.Load(ResourcePath)) s_rows[row.ID] = row;
    }

    public static string Get(string id) => s_rows.TryGetValue(id, out var row) ? HubText.Pick(row) : id;
}
