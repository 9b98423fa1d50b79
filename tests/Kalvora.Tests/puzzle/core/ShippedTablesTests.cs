/*
 * Checks the shipped configuration tables against the assumptions the game makes about them. The
 * constructor loads the real assets through Configs, and the tests then look at keys, value ranges
 * and links from one table to another, such as a task's description in the language table.
 * Failures mostly name the row at fault, so a designer's edit that breaks a rule can be traced to
 * its line in the JSON.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>The tables as shipped: they load, and their rows fit together the way the game reads them.</summary>
[Collection("Statics")]
public sealed class ShippedTablesTests : IDisposable
{
    public ShippedTablesTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadConfig();
    }

    public void Dispose() => TestAssets.UseShippedAssets();

    [Fact]
    public void Every_table_loads_with_its_expected_keys()
    {
        // Ids are strings, so both sides are sorted as text, where "10" comes before "2". A
        // missing or an extra level fails the comparison.
        Assert.Equal(Enumerable.Range(1, 120).Select(i => i.ToString()).Order(), Configs.TPlayers.Keys.Order());
        Assert.Equal(new[] { "100101", "100102", "100103", "100104", "100105" }, Configs.TTasks.Keys.Order());
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7" }, Configs.TActivitys.Keys.Order());
        Assert.Equal(SoundIds.Order(), Configs.TSounds.Keys.Order());
        Assert.NotEmpty(Configs.TLifes);
        Assert.NotEmpty(Configs.TLifes2);
        Assert.NotEmpty(Configs.TAchives);
        Assert.NotEmpty(Configs.TLanguages);
        Assert.True(Configs._G3CateroryModel.ContainsKey("301"));
        Assert.True(Configs.TG00301.ContainsKey("30001"));
    }

    [Theory]
    [InlineData("Player")] [InlineData("Life")] [InlineData("Life2")] [InlineData("Achive")] [InlineData("Task")]
    [InlineData("Activity")] [InlineData("Sound")] [InlineData("Language")] [InlineData("G003")] [InlineData("G00301")]
    public void No_shipped_row_is_hidden_by_a_later_row_with_the_same_id(string table)
    {
        // The raw JSON is read here because the loaded table is keyed by id and keeps one row for
        // each, so a duplicate could no longer be seen there.
        using var doc = JsonDocument.Parse(TestAssets.ReadAsset($"Config/{table}.json"));
        var ids = doc.RootElement.EnumerateArray().Select(row => row.GetProperty("ID").ToString()).ToList();

        Assert.Empty(ids.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void Level_curve_rises_and_every_level_up_pays()
    {
        var rows = Enumerable.Range(1, 120).Select(lv => Configs.TPlayers[lv.ToString()]).ToList();

        Assert.All(rows, r => Assert.Equal(r.ID, r.Lv));
        Assert.All(rows, r => Assert.True(r.Item > 0, $"level {r.ID} pays nothing"));
        // Equal thresholds fail too: each level has to ask for strictly more than the one before.
        for (int i = 1; i < rows.Count; i++)
            Assert.True(rows[i].Exp > rows[i - 1].Exp, $"level {rows[i].ID} needs no more experience than the one before");
    }

    [Fact]
    public void Drag_merge_weights_draw_small_numbers_and_some_subtractions()
    {
        var rows = Configs.TLifes.Values.ToList();

        Assert.All(rows, r => Assert.True(r.Percent > 0, $"row {r.ID} can never be drawn"));
        // The queue view colours a number by (number + 2), so nothing below -2 may come out.
        Assert.All(rows, r => Assert.InRange(r.Number, -2, 9));
        Assert.DoesNotContain(rows, r => r.Number == 0);
        Assert.Contains(rows, r => r.Number == -1);
        Assert.Contains(rows, r => r.Number == -2);
        // Weights of 80 for positive and 20 for negative numbers would fail, as 80 is not greater
        // than 20 * 4. Subtractions therefore stay under a fifth of the total weight.
        Assert.True(rows.Where(r => r.Number > 0).Sum(r => r.Percent) > rows.Where(r => r.Number < 0).Sum(r => r.Percent) * 4,
            "subtractions must stay rare or the board never grows");
    }

    [Fact]
    public void Column_drop_weights_are_powers_of_two()
    {
        var rows = Configs.TLifes2.Values.ToList();

        Assert.All(rows, r => Assert.True(r.Percent > 0, $"row {r.ID} can never be drawn"));
        // A power of two has a single bit set, so clearing the lowest one leaves 0: 8 & 7 is 0,
        // but 6 & 5 is 4. The lower bound of 2 is needed because 1 and 0 would pass the bit test.
        Assert.All(rows, r => Assert.True(r.Number >= 2 && (r.Number & (r.Number - 1)) == 0, $"{r.Number} is no power of two"));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    public void Achievement_type_is_one_chain_of_rising_stages(int type)
    {
        // The records start each type at its first row in table order and walk the Next links.
        var rowsOfType = Configs.TAchives.Values.Where(r => r.Type == type).ToList();
        Assert.NotEmpty(rowsOfType);
        var stage = rowsOfType[0];
        var seen = new List<TAchive>();
        while (true)
        {
            // This check also ends the walk: a Next that points back to an earlier stage would
            // otherwise loop for ever.
            Assert.DoesNotContain(stage, seen);
            seen.Add(stage);
            Assert.Equal(type, stage.Type);
            // The last two digits of the id are the position in the chain, so the second stage of
            // type 1 is 1002. Since the current stage is already in the list, Count is its
            // position from 1.
            Assert.Equal(seen.Count, stage.ID % 100);
            Assert.True(stage.Item > 0, $"stage {stage.ID} pays nothing");
            Assert.True(Configs.TLanguages.ContainsKey(stage.Title), $"stage {stage.ID} title {stage.Title}");
            Assert.True(Configs.TLanguages.ContainsKey(stage.Desc), $"stage {stage.ID} description {stage.Desc}");
            // The current stage is the last entry, so [^2] is the one before it; the first stage
            // has none and is skipped.
            if (seen.Count > 1) Assert.True(stage.Value > seen[^2].Value, $"stage {stage.ID} does not raise the target");
            if (stage.Next == 0) break;
            // The lookup overwrites stage and leaves it null on a miss, so the message takes the
            // link from the last stage seen.
            Assert.True(Configs.TAchives.TryGetValue(stage.Next.ToString(), out stage), $"Next {seen[^1].Next} is no stage");
        }
        // A row of this type that no Next leads to would make the counts differ. It could never be
        // reached in play.
        Assert.Equal(rowsOfType.Count, seen.Count);
        // Type 1 starts at level 1: a first target of 1 would be claimable before anything was done.
        Assert.True(seen[0].Value > (type == 1 ? 1 : 0));
    }

    [Fact]
    public void Task_descriptions_state_the_target_of_their_row()
    {
        foreach (var task in Configs.TTasks.Values)
        {
            Assert.True(task.Value > 0 && task.Item > 0, $"task {task.ID}");
            var english = Configs.TLanguages[task.Desc].L_EN;
            // The lookarounds demand the whole number: a target of 10 is not found inside 100 or
            // 210.
            Assert.Matches($@"(?<!\d){task.Value}(?!\d)", english);
        }
    }

    [Fact]
    public void Login_days_pay_and_name_their_day()
    {
        foreach (var day in Configs.TActivitys.Values)
        {
            Assert.True(day.Item > 0, $"day {day.ID} pays nothing");
            // The row's id doubles as the day number, so the text has to contain it as a whole
            // number.
            Assert.Matches($@"(?<!\d){day.ID}(?!\d)", Configs.TLanguages[day.Desc].L_EN);
        }
    }

    /// <summary>
    /// The comparison sorts both sides, so the order here is free, but a sound added to the table
    /// has to be added here as well.
    /// </summary>
    static readonly string[] SoundIds =
    {
        "sound_eff_button", "sound_eff_coin", "sound_eff_popup", "sound_eff_levelUp", "sound_eff_achive",
        "sound_eff_task", "sound_eff_victory", "sound_eff_click_1", "sound_eff_click_2", "sound_eff_clear_1",
        "sound_eff_clear_2", "sound_eff_newNum", "sound_eff_star_2", "sound_eff_item_star", "sound_eff_item_bomb",
        "sound_eff_item_hammer",
    };

    [Fact]
    public void Every_sound_names_a_clip_path()
    {
        Assert.All(Configs.TSounds.Values, s => Assert.Matches(new Regex(@"^Sound/\w+$"), s.Path));
        // Two sounds that share a path would make the distinct count smaller than the number of
        // rows.
        Assert.Equal(Configs.TSounds.Count, Configs.TSounds.Values.Select(s => s.Path).Distinct().Count());
    }
}
