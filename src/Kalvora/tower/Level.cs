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
        var rows = ResourceLoader.LoadJson<List<Row>>(ResourcePath) ?? new List<Row>();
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
