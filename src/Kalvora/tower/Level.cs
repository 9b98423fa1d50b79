using System.Text.Json;
using System.Text.Json.Serialization;
using Kalvora.Platform.Render;
using Kalvora.Platform.Resources;

namespace Kalvora.Tower;

/// <summary>One row of the level table: how many platforms, and the background colour.</summary>
public sealed class Level
{
    public int length;
    public Color color;

    /// <summary>The shipped table ("Config/TowerLevels"): rows of a length and a "#RRGGBB" colour.</summary>
    public static Level[] LoadTable()
    {
        var rows = ResourceLoader.LoadJson(ResourcePath, TowerJson.Default.ListRow) ?? new List<Row>();
        var levels = new Level[rows.Count];
        for (int i = 0; i < rows.Count; i++)
            levels[i] = new Level { length = Math.Max(1, rows[i].length), color = ParseColor(rows[i].color) };
        return levels;
    }

    public const string ResourcePath = "Config/TowerLevels";

    public sealed class Row
    {
        public int length;
        public string color = "#FFFFFF";
    }

    static Color ParseColor(string hex)
    {
        try { return Color.Hex(hex ?? "#FFFFFF"); }
        catch (FormatException) { return Color.White; }
        catch (ArgumentOutOfRangeException) { return Color.White; }
    }
}

/// <summary>Generated reading of the level table, by the resource mapper's rules (as the hub's texts are read).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.AllowReadingFromString, ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(List<Level.Row>), TypeInfoPropertyName = "ListRow")]
internal sealed partial class TowerJson : JsonSerializerContext
{
}
