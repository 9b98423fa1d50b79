using System.Text.Json;
using Kalvora.Platform.Resources;

namespace Kalvora.Hub;

/// <summary>
/// Reads a text table (the hub's texts, each game's own): a JSON array of rows, each an object with an "ID"
/// and one text per interface language. The rules are the resource mapper's: fields by exact name, keys
/// that match no field skipped whatever they hold, a missing field left empty, plain JSON only. It is read
/// by hand because the hub's table is on the way to the first frame, and setting up the serializer's
/// metadata for it cost more than reading it.
/// </summary>
public static class TextTable
{
    /// <summary>The rows of the table at <paramref name="path"/>; a missing or broken table throws a <see cref="ResourceException"/>.</summary>
    public static List<HubText.Row> Load(string path) => Parse(ResourceLoader.LoadRequiredText(path), path);

    /// <summary>The rows of a table's text; <paramref name="source"/> names it in an error.</summary>
    public static List<HubText.Row> Parse(string json, string source) =>
        JsonMapper.FromJson(json, ReadRows, source) ?? new List<HubText.Row>();

    static List<HubText.Row> ReadRows(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A text table must be an array of rows.");
        var rows = new List<HubText.Row>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // A null row would leave the table with a hole that every look-up trips over.
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Each row of a text table must be an object.");
            rows.Add(ReadRow(ref reader));
        }
        return rows;
    }

    static HubText.Row ReadRow(ref Utf8JsonReader reader)
    {
        var row = new HubText.Row();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // Property names are matched unescaped, as the serializer matches them.
            if (reader.ValueTextEquals("ID"u8)) row.ID = ReadId(ref reader);
            else if (reader.ValueTextEquals("en"u8)) row.en = ReadText(ref reader);
            else if (reader.ValueTextEquals("ru"u8)) row.ru = ReadText(ref reader);
            else if (reader.ValueTextEquals("zh"u8)) row.zh = ReadText(ref reader);
            else if (reader.ValueTextEquals("zh_TW"u8)) row.zh_TW = ReadText(ref reader);
            else if (reader.ValueTextEquals("ja"u8)) row.ja = ReadText(ref reader);
            else if (reader.ValueTextEquals("pt"u8)) row.pt = ReadText(ref reader);
            else if (reader.ValueTextEquals("id"u8)) row.id = ReadText(ref reader);
            else if (reader.ValueTextEquals("hi"u8)) row.hi = ReadText(ref reader);
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return row;
    }

    // A missing translation may be written null; the interface language then falls back to English.
    static string ReadText(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("The JSON value could not be converted to System.String.");
        return reader.GetString();
    }

    // Rows are found by their ID: one without would be a key no look-up can take.
    static string ReadId(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("A row's ID must be a text.");
        return reader.GetString();
    }
}
