/*
 * Runs TextTable.Parse and Level.ParseRows beside JsonMapper.FromJson on shipped assets, on odd
 * but readable text and on broken text. Where both read the text, their rows are serialised and
 * compared as strings; where both refuse it, the ResourceException messages are compared, whole
 * for malformed text tables and up to the column for level tables. A null row or a null ID is the
 * exception: there the parser is checked alone, against a line number written in the test.
 */
using System.Text.Json;
using Kalvora.Hub;
using Kalvora.Platform.Resources;
using Kalvora.Tower;

namespace Kalvora.Tests.Hub;

/// <summary>
/// The text tables and the tower's level table are read by hand; the resource mapper (the serializer with
/// the resources' rules) is the yardstick: the same rows from the same text, and the same error, at the
/// same place, for a text that is not plain JSON.
/// </summary>
public class TextTableTests
{
    /// <summary>
    /// Both lists go through the same serializer options, so they match only if the rows agree in
    /// order and in each serialised field, and a failure shows the differing text.
    /// </summary>
    static string Rows(List<HubText.Row> rows) => JsonSerializer.Serialize(rows, JsonMapper.Options);
    static string Rows(List<Level.Row> rows) => JsonSerializer.Serialize(rows, JsonMapper.Options);

    [Theory]
    [InlineData("Config/Hub.json")]
    [InlineData("Config/Tower.json")]
    [InlineData("Config/Archery.json")]
    public void The_shipped_tables_read_as_the_mapper_reads_them(string file)
    {
        var json = TestAssets.ReadAsset(file);
        var expected = JsonMapper.FromJson<List<HubText.Row>>(json, file);
        // Two empty lists would also compare equal, so an empty table must not pass.
        Assert.NotEmpty(expected);
        Assert.Equal(Rows(expected), Rows(TextTable.Parse(json, file)));
    }

    public static TheoryData<string> ReadableTables => new()
    {
        "[]",
        " \r\n [ ] \n",
        """[{"ID": "a", "en": "A", "ru": "Б", "zh": "中", "zh_TW": "體", "ja": "あ", "pt": "Ã", "id": "I", "hi": "अ"}]""",
        // Missing fields keep their defaults, a null translation is null, the last of two equal keys wins.
        """[{"ID": "a"}, {"en": "no id"}, {"ID": "b", "ru": null, "en": "x", "en": "y"}]""",
        // Keys of no field are skipped whatever they hold; names match case by case, and unescaped.
        """[{"ID": "a", "note": {"deep": [1, {"x": null}], "s": "t"}, "list": [[], {}], "EN": "upper", "\u0065n": "escaped", "n": 12.5e3, "t": true}]""",
        """[{"ID": "quote \" and \\ and \n and \u00e9 and \ud83d\ude00", "en": ""}]""",
    };

    [Theory]
    [MemberData(nameof(ReadableTables))]
    public void Readable_tables_give_the_mappers_rows(string json)
    {
        var expected = JsonMapper.FromJson<List<HubText.Row>>(json, "t") ?? new List<HubText.Row>();
        Assert.Equal(Rows(expected), Rows(TextTable.Parse(json, "t")));
    }

    /// <summary>
    /// In the last text two letters outside ASCII precede the error, where a column counted in
    /// characters differs from one counted in UTF-8 bytes; the messages must still agree.
    /// </summary>
    public static TheoryData<string> BrokenTables => new()
    {
        "",
        "[",
        "[\n  {\"ID\": \"a\"},\n  {\"ID\": \"game1\", \"en\" \"Tower Drop\"}\n]",
        "[{\"ID\": \"a\",}]",
        "[{\"ID\": \"a\"},]",
        "[{\"ID\": \"a\"}] // a note",
        "[{\"ID\": \"a\"}] []",
        "[{\"ID\": 'a'}]",
        "[\n\n{\"ID\": \"a\", \"en\": \"Б\u00e9\" x}]",
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_text_that_is_not_plain_json_fails_as_the_mapper_fails(string json)
    {
        // The expected message is taken from the mapper at run time, so the parser has to follow
        // its wording, line and column.
        var expected = Assert.Throws<ResourceException>(() => JsonMapper.FromJson<List<HubText.Row>>(json, "Config/T"));
        var actual = Assert.Throws<ResourceException>(() => TextTable.Parse(json, "Config/T"));
        Assert.Equal(expected.Message, actual.Message);
        Assert.Equal("Config/T", actual.ResourcePath);
    }

    [Theory]
    [InlineData("{\"ID\": \"a\"}", 1)]
    [InlineData("[\n  {\"ID\": \"a\", \"en\": 12}\n]", 2)]
    [InlineData("[\n  {\"ID\": \"a\", \"en\": [\"x\"]}\n]", 2)]
    [InlineData("[\n  {\"ID\": \"a\"},\n  \"b\"\n]", 3)]
    public void A_value_of_the_wrong_kind_is_an_error_on_its_line(string json, int line)
    {
        // The mapper only has to refuse the text as well; its message is not compared.
        Assert.Throws<ResourceException>(() => JsonMapper.FromJson<List<HubText.Row>>(json, "Config/T"));
        var e = Assert.Throws<ResourceException>(() => TextTable.Parse(json, "Config/T"));
        Assert.Contains($"Resource \"Config/T\" is not valid JSON at line {line}, column ", e.Message);
    }

    // The mapper would hand these on as a null row or a null key, which the first look-up trips over.
    [Theory]
    [InlineData("[\n  {\"ID\": \"a\"},\n  null\n]", 3)]
    [InlineData("[\n  {\"ID\": null, \"en\": \"x\"}\n]", 2)]
    public void A_row_without_a_usable_id_stops_the_reading(string json, int line)
    {
        var e = Assert.Throws<ResourceException>(() => TextTable.Parse(json, "Config/T"));
        Assert.StartsWith($"Resource \"Config/T\" is not valid JSON at line {line}, column ", e.Message);
    }

    /// <summary>
    /// A bare null is read as no rows, while a null inside the array stops the reading.
    /// </summary>
    [Fact]
    public void The_null_table_is_empty() => Assert.Empty(TextTable.Parse("null", "t"));

    /// <summary>
    /// A length may be a number in quotes or negative, and a color may be null. In the last row the
    /// length nested under "other" must not count: the row's length is 4.
    /// </summary>
    public static TheoryData<string> LevelTables => new()
    {
        TestAssets.ReadAsset("Config/TowerLevels.json"),
        "[]",
        """[{"length": 12, "color": "#102030"}, {"length": "7"}, {"color": null, "length": -3}, {"other": {"length": 1}, "length": 4}]""",
    };

    [Theory]
    [MemberData(nameof(LevelTables))]
    public void Level_tables_give_the_mappers_rows(string json)
    {
        var expected = JsonMapper.FromJson<List<Level.Row>>(json, "t") ?? new List<Level.Row>();
        Assert.Equal(Rows(expected), Rows(Level.ParseRows(json, "t")));
    }

    /// <summary>
    /// The limits of a length: no fraction, no null, no word, and nothing beyond 32 bits, as
    /// 99999999999 is.
    /// </summary>
    [Theory]
    [InlineData("[{\"length\": 12.5}]")]
    [InlineData("[{\"length\": null}]")]
    [InlineData("[{\"length\": \"seven\"}]")]
    [InlineData("[{\"length\": 99999999999}]")]
    [InlineData("[{\"color\": 5}]")]
    [InlineData("[{\"length\": 1,}]")]
    [InlineData("{\"length\": 1}")]
    public void A_broken_level_table_fails_where_the_mapper_fails(string json)
    {
        var expected = Assert.Throws<ResourceException>(() => JsonMapper.FromJson<List<Level.Row>>(json, "Config/L"));
        var actual = Assert.Throws<ResourceException>(() => Level.ParseRows(json, "Config/L"));
        // Only the part before the column is compared. Both messages must contain ", column":
        // without it IndexOf gives -1 and the range throws, which fails the test too.
        Assert.Equal(expected.Message[..expected.Message.IndexOf(", column", StringComparison.Ordinal)],
            actual.Message[..actual.Message.IndexOf(", column", StringComparison.Ordinal)]);
    }
}
