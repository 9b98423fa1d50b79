using System.Text.Json;
using System.Globalization;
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
        var rows = ParseRows(ResourceLoader.LoadRequiredText(ResourcePath), ResourcePath);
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

    /// <summary>
    /// The rows of a level table's text, by the resource mapper's rules (fields by exact name, other keys
    /// skipped, a length also from a text of digits, plain JSON only); read by hand because the table is read
    /// on the way to the first frame, where the serializer's set-up costs more than the reading.
    /// </summary>
    public static List<Row> ParseRows(string json, string source) =>
        JsonMapper.FromJson(json, ReadRows, source) ?? new List<Row>();

    static List<Row> ReadRows(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("The level table must be an array of rows.");
        var rows = new List<Row>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Each row of the level table must be an object.");
            var row = new Row();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                bool isLength = reader.ValueTextEquals("length"u8), isColor = !isLength && reader.ValueTextEquals("color"u8);
                reader.Read();
                if (isLength) row.length = ReadInt(ref reader);
                else if (isColor) row.color = ReadText(ref reader);
                else reader.Skip();
            }
            rows.Add(row);
        }
        return rows;
    }

    static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value)) return value;
        if (reader.TokenType == JsonTokenType.String
            && int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return value;
        throw new JsonException("The JSON value could not be converted to System.Int32.");
    }

    static string ReadText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("The JSON value could not be converted to System.String.");
        return reader.GetString();
    }

    static Color ParseColor(string hex)
    {
        try { return Color.Hex(hex ?? "#FFFFFF"); }
        catch (FormatException) { return Color.White; }
        catch (ArgumentOutOfRangeException) { return Color.White; }
    }
}
