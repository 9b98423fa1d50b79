/*
 * Checks how JSON resources become the static tables of Configs. Tests register a text under a
 * resource path, which takes the place of the shipped one, call a loader, and read the table or
 * the ResourceException. They cover duplicate IDs, missing and unknown keys, reloading, exact
 * matching of text keys, and the line and column given for text that does not parse. Registered
 * texts and tables are static, so the shipped assets are set up again before and after each test.
 */
using Kalvora.Platform.Resources;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class ConfigsTests : IDisposable
{
    public ConfigsTests() => TestAssets.UseShippedAssets();
    public void Dispose() => TestAssets.UseShippedAssets();

    [Fact]
    public void Later_row_with_the_same_id_replaces_the_earlier_one()
    {
        // The later row 7 replaces the whole earlier row and is not merged into it, so Desc ends
        // up empty although the first row had one.
        ResourceLoader.RegisterText("Config/Task",
            "[{\"ID\": 7, \"Value\": 1, \"Desc\": \"TXT_NO_00001\"}, {\"ID\": 8, \"Value\": 5}, {\"ID\": 7, \"Value\": 2}]");

        Configs.LoadTasks();

        Assert.Equal(2, Configs.TTasks.Count);
        Assert.Equal(2, Configs.TTasks["7"].Value);
        Assert.Equal("", Configs.TTasks["7"].Desc);
    }

    [Fact]
    public void Missing_keys_leave_defaults_and_unknown_keys_are_skipped()
    {
        ResourceLoader.RegisterText("Config/Activity", "[{\"ID\": 1, \"Item\": 5, \"Colour\": \"red\"}]");
        ResourceLoader.RegisterText("Config/Achive", "[{\"ID\": 100101, \"Type\": 1}]");

        Configs.LoadActivity();
        Configs.LoadAchives();

        Assert.Equal("", Configs.TActivitys["1"].Desc);
        Assert.Equal(5, Configs.TActivitys["1"].Item);
        var stage = Configs.TAchives["100101"];
        Assert.Equal(("", "", 0, 0), (stage.Title, stage.Desc, stage.Next, stage.Value));
    }

    /// <summary>
    /// Each row pairs a path with its loader and a count. The count is a delegate so that it is
    /// read after each load and not when the test data is built.
    /// </summary>
    public static TheoryData<string, Action, Func<int>> Tables => new()
    {
        { "Config/Player", Configs.LoadPlayers, () => Configs.TPlayers.Count },
        { "Config/Life", Configs.LoadLifes, () => Configs.TLifes.Count },
        { "Config/Life2", Configs.LoadLifes2, () => Configs.TLifes2.Count },
        { "Config/Achive", Configs.LoadAchives, () => Configs.TAchives.Count },
        { "Config/Task", Configs.LoadTasks, () => Configs.TTasks.Count },
        { "Config/Activity", Configs.LoadActivity, () => Configs.TActivitys.Count },
        { "Config/Sound", Configs.LoadSound, () => Configs.TSounds.Count },
        { "Config/Language", Configs.LoadLanguage, () => Configs.TLanguages.Count },
        { "Config/G003", Configs.LoadG003, () => Configs._G3CateroryModel.Count },
        { "Config/G00301", Configs.LoadG00301, () => Configs.TG00301.Count },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void An_empty_array_empties_a_table_that_was_loaded_before(string path, Action load, Func<int> count)
    {
        // The table must hold rows first, or the zero at the end would prove nothing about
        // clearing.
        load();
        Assert.True(count() > 0, $"{path} ships no rows");

        ResourceLoader.RegisterText(path, "[]");
        load();

        Assert.Equal(0, count());
    }

    [Fact]
    public void A_second_load_keeps_exactly_the_rows_of_the_resource()
    {
        Configs.LoadConfig();
        Assert.Equal(120, Configs.TPlayers.Count);

        ResourceLoader.RegisterText("Config/Player", "[{\"ID\": 1, \"Exp\": 10}, {\"ID\": 2, \"Exp\": 20}]");
        Configs.LoadConfig();
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(new[] { "1", "2" }, Configs.TPlayers.Keys.Order());

        // Without the registered text the path leads to the shipped table again, so the count
        // returns to 120 and the two test rows are gone.
        ResourceLoader.UnregisterText("Config/Player");
        Configs.LoadConfig();
        Assert.Equal(120, Configs.TPlayers.Count);
    }

    /// <summary>
    /// Each row differs from its lookup key only by case or by one space, so any trimming or case
    /// folding in the loader would make the lookup succeed.
    /// </summary>
    [Theory]
    [InlineData("Config/Sound", "{\"ID\": \"Sound_Eff_Button\", \"Path\": \"Sound/x\"}", "sound_eff_button")]
    [InlineData("Config/Sound", "{\"ID\": \"sound_eff_button \", \"Path\": \"Sound/x\"}", "sound_eff_button")]
    [InlineData("Config/Language", "{\"ID\": \"txt_no_50001\", \"L_EN\": \"x\"}", "TXT_NO_50001")]
    [InlineData("Config/Language", "{\"ID\": \" TXT_NO_50001\", \"L_EN\": \"x\"}", "TXT_NO_50001")]
    public void Text_keys_are_taken_exactly_as_written(string path, string row, string lookup)
    {
        ResourceLoader.RegisterText(path, "[" + row + "]");
        // Both loaders run whichever path the row names; the table that was not replaced loads its
        // shipped rows and is not looked at.
        Configs.LoadSound();
        Configs.LoadLanguage();

        IEnumerable<string> table = path == "Config/Sound" ? Configs.TSounds.Keys : Configs.TLanguages.Keys;
        Assert.Single(table);
        Assert.DoesNotContain(lookup, table);
    }

    [Theory]
    [InlineData("[{\"ID\": x}]", 1, 9)]
    [InlineData("[\n  {\"ID\": 1},\n  {\"ID\": 2 \"Item\": 3}\n]", 3, 12)]
    [InlineData("[\n  {\"ID\": \"one\"}\n]", 2, 15)]
    [InlineData("{\"ID\": 1}", 1, 2)]
    [InlineData("[\n  {\"ID\": 1}", 2, 12)]
    public void Text_that_does_not_parse_names_the_resource_and_its_own_line_and_column(string text, int line, int column)
    {
        ResourceLoader.RegisterText("Config/Task", text);

        var error = Assert.Throws<ResourceException>(Configs.LoadTasks);

        Assert.Equal("Config/Task", error.ResourcePath);
        Assert.Contains("\"Config/Task\"", error.Message);
        // Passing the message as the second argument makes a failed check show the position that
        // was really reported.
        Assert.True(error.Message.Contains($"line {line}, column {column}"), error.Message);
    }

    [Fact]
    public void A_missing_resource_is_an_error_naming_it()
    {
        // Points the loader at a folder that does not exist, so the first table LoadConfig fails
        // on is the one named.
        ResourceLoader.SetRoot(Path.Combine(TestAssets.RepoRoot, "no-such-folder"));

        var error = Assert.Throws<ResourceException>(Configs.LoadConfig);

        Assert.Equal("Config/Player", error.ResourcePath);
    }

    [Fact]
    public void A_comment_is_not_json_and_is_reported_instead_of_swallowing_the_wrapper()
    {
        ResourceLoader.RegisterText("Config/Task", "[{\"ID\": 100101, \"Value\": 3}]\n// daily tasks");

        var error = Assert.Throws<ResourceException>(Configs.LoadTasks);

        Assert.Contains("\"Config/Task\"", error.Message);
        Assert.Contains("line 2", error.Message);
    }

    [Fact]
    public void Columns_count_characters_not_bytes_on_lines_with_other_scripts()
    {
        // The six Cyrillic letters take two bytes each in UTF-8, which is where the difference of
        // 6 between columns 39 and 45 comes from.
        ResourceLoader.RegisterText("Config/Language", "[\n  {\"ID\": \"TXT_NO_1\", \"L_RU\": \"Привет\" \"L_EN\": \"Hi\"}\n]");

        var error = Assert.Throws<ResourceException>(Configs.LoadLanguage);

        // The stray key starts right after the closing quote of "Привет" and one space.
        Assert.True(error.Message.Contains("line 2, column 39"), error.Message); // 45 if bytes were counted
    }
}
