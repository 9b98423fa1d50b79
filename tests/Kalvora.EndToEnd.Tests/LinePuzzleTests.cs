/*
 * Plays the line puzzle by turning board cells into drag commands, running them in the real game
 * from the splash scene and checking dumps, log lines, events and saved preferences. Cell maps a
 * cell index to view coordinates, Strokes turns a route into straight drags, and Solution reads a
 * level's routes from the shipped table so that Play can solve it. The guided level uses
 * hand-written routes, while the later level goes through Play. Cells are numbered row by row from
 * 0 on a square board, and the helpers and tests share that numbering.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kalvora.EndToEnd.Tests;

/// <summary>The line puzzle played in the real game: the guided first level, winning and "next", the award once.</summary>
public class LinePuzzleTests
{
    const string Splash = "PuzzleSplash";
    // Where the board lies in the 540 × 960 view: its container is 565 units scaled to 500 / 605.
    const float BoardLeft = 36.5f, BoardTop = 320.5f, BoardSize = 565f * 500f / 605f;
    // From the splash to the puzzle hub, then the line puzzle's card (the third, one swipe to the left) to its level list.
    const string ToLevelList = "frames 100\ndrag 400,540 150,540 0.3\nwait 1\ntap Card3/Face\nwait 0.8\n";

    static string Cell(int cell, int size)
    {
        // The board is about 466.9 wide, so a cell of a 5 × 5 board is about 93.4. Cell 19 is row
        // 3, column 4, and its centre rounds to 457,647.
        float step = BoardSize / size;
        int r = cell / size, c = cell % size;
        return string.Format(CultureInfo.InvariantCulture, "{0:0},{1:0}", BoardLeft + (c + 0.5f) * step, BoardTop + (r + 0.5f) * step);
    }

    /// <summary>Drags along a route of cells, one straight stroke per run of cells in a line.</summary>
    static string Strokes(IReadOnlyList<int> route, int size)
    {
        var script = new StringBuilder();
        int from = 0;
        for (int k = 1; k < route.Count; k++)
        {
            // A corner is where the index step changes. For 0,1,2,7,12 on a 5-wide board the steps
            // are 1,1,5,5, so the output is two drags, 0 to 2 and 2 to 12.
            bool turns = k + 1 < route.Count && route[k + 1] - route[k] != route[k] - route[k - 1];
            // The last cell ends a stroke even without a turn, otherwise the final run would never
            // be drawn.
            if (!turns && k + 1 < route.Count) continue;
            script.Append($"drag {Cell(route[from], size)} {Cell(route[k], size)} 0.2\nframes 2\n");
            // The next stroke starts on the corner where this one stopped, which keeps the line
            // connected.
            from = k;
        }
        return script.ToString();
    }

    /// <summary>A level's solution lines, each from one endpoint to the other, read from the shipped table.</summary>
    static (int Size, List<List<int>> Lines) Solution(int levelId)
    {
        var path = Path.Combine(GameBuild.RepoRoot, "assets", "Config", "G00301.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var row = doc.RootElement.EnumerateArray().First(r => r.GetProperty("ID").GetInt32() == levelId);
        int size = row.GetProperty("Col").GetInt32(), colours = row.GetProperty("Target").GetInt32();
        // Maps holds one pair per cell, and the position in the list is the cell index. The first
        // number is the colour, the second is 0 for an endpoint or the cell's place along the
        // line.
        var pairs = row.GetProperty("Maps").GetString()!.Trim('[', ']').Split("],[")
            .Select(p => p.Split(',').Select(int.Parse).ToArray()).ToList();
        var lines = new List<List<int>>();
        for (int colour = 1; colour <= colours; colour++)
        {
            var cells = Enumerable.Range(0, pairs.Count).Where(i => pairs[i][0] == colour).ToList();
            var inner = cells.Where(i => pairs[i][1] > 0).OrderBy(i => pairs[i][1]).ToList();
            var ends = cells.Where(i => pairs[i][1] == 0).ToList();
            // Neighbours differ by one row, or by one column within the same row. Without the row
            // test, cells 4 and 5 of a 5-wide board would count as touching.
            bool Next(int a, int b) => Math.Abs(a - b) == size || (Math.Abs(a - b) == 1 && a / size == b / size);
            // Endpoints come out in index order, which may be against the line's direction. With
            // ends 0 and 12 and inner cells 7,2,1, cell 0 does not touch 7, so the ends swap and
            // the route becomes 12,7,2,1,0. This needs two endpoints and at least one inner cell
            // per colour.
            if (!(Next(ends[0], inner[0]) && Next(ends[1], inner[^1]))) ends.Reverse();
            lines.Add(new List<int> { ends[0] }.Concat(inner).Append(ends[1]).ToList());
        }
        return (size, lines);
    }

    static string Play(int levelId) =>
        string.Concat(Solution(levelId).Lines.Select(line => Strokes(line, Solution(levelId).Size)));

    static GameOptions Run(string script) => new() { Scene = Splash, Script = script };

    [Fact]
    public void The_first_level_is_played_through_its_four_guided_steps()
    {
        using var box = new Sandbox();
        // Each row lists only the corners of one guided line, since a drag passes over the cells
        // between them. Together the four lines cover the 25 cells of the 5 × 5 board: 7, 5, 10
        // and 3.
        int[][] steps = { new[] { 19, 24, 20, 15 }, new[] { 16, 6, 8 }, new[] { 13, 14, 4, 0, 10 }, new[] { 12, 17, 18 } };
        var script = new StringBuilder(ToLevelList + "dump list.json\ntap Category301\nwait 0.3\ntap Level1\nwait 0.5\ndump step0.json\n");
        // A stroke outside the step's cells is refused while the guide runs.
        script.Append($"drag {Cell(0, 5)} {Cell(2, 5)} 0.2\nframes 2\ndump refused.json\n");
        for (int s = 0; s < 4; s++)
        {
            for (int k = 1; k < steps[s].Length; k++) script.Append($"drag {Cell(steps[s][k - 1], 5)} {Cell(steps[s][k], 5)} 0.3\nframes 2\n");
            script.Append($"wait 0.2\ndump step{s + 1}.json\n");
        }
        script.Append("wait 2\n");

        var run = GameRun.Run(box, Run(script.ToString())).AssertCleanExit();

        var list = run.DumpFile("list.json");
        Assert.Equal("MainScene", list.Screen);
        Assert.Equal("0/30", list.Get("Category301/Label").Text);
        Assert.True(list.Get("Category302/Lock").Active);
        Assert.False(list.Get("Category301/Lock").Active);
        Assert.True(run.DumpFile("step0.json").Get("guide_finger").Active);
        // Confirms the origin that Cell counts from. If the board moved in the layout, the drags
        // would land on the wrong cells.
        Assert.Equal(new[] { 36.5f, 320.5f }, run.DumpFile("step0.json").Get("gameBox").Rect[..2].Select(v => MathF.Round(v, 1)));
        Assert.Equal("Level 1", run.DumpFile("step0.json").Get("LevelText").Text);
        Assert.DoesNotContain(run.DumpFile("refused.json").Objects, o => o.Active && o.Path.EndsWith("game_line/G00302"));
        for (int s = 1; s <= 3; s++)
        {
            var dump = run.DumpFile($"step{s}.json");
            Assert.True(dump.Get("guide_finger").Active, $"finger after step {s}");
            // Active stars are counted in pairs, one pair per finished line, so four stars after
            // step 2 give 2.
            Assert.Equal(s, dump.Objects.Count(o => o.Active && o.Path.EndsWith("img_star")) / 2);
        }
        Assert.False(run.DumpFile("step4.json").Get("guide_finger").Active);
        Assert.Equal(4, run.LogLines.Count(l => l.Contains("Begin Novice guide")) - 1);
        Assert.Contains(run.LogLines, l => l.Contains("Congratulations on your victory"));
        Assert.Contains(run.Events, e => e.Name == "Finish_Game_3");
        Assert.True(run.Dump.Get("G00303/panel_award").Active);
        var prefs = PrefsFile.ReadAll(box.DataDir);
        // The third number belongs to this game and holds the best level won, by its table ID:
        // 30001 is level 1.
        Assert.Equal("0,0,30001", prefs["LocalData_Record_Score"].Text);
        Assert.Equal("30001", prefs["LocalData_G003_Record_Score_301"].Text);
        Assert.Equal(0, PrefsFile.Int(prefs, "LocalData_GameId"));
        Assert.Equal(5, PrefsFile.Int(prefs, "_goldCount"));
    }

    [Fact]
    public void A_category_two_level_left_unfinished_reopens_is_won_and_next_starts_the_following_level_and_the_award_comes_once()
    {
        using var box = new Sandbox();
        PrefsFile.Seed(box.DataDir, ("LocalData_GameId", 3), ("_goldCount", 20));
        // Level 30031 was started but not won, as the record stops at 30030, the last of category
        // 301's thirty levels. With the game ID seeded as 3, the splash leads straight into that
        // level, so the script starts without the card and list steps.
        PrefsFile.SeedText(box.DataDir, ("LocalData_OldScore", "0,0,30031"), ("LocalData_Record_Score", "0,0,30030"),
            ("LocalData_G003_Record_Score_301", "30030"));
        var script = new StringBuilder("frames 100\ndump reopened.json\n");
        script.Append(Play(30031)).Append("wait 3\ndump won.json\ntap NextButton\nwait 0.5\ndump next.json\n");
        // Back to the list through the pause dialog, and the same level won again.
        script.Append("tap GameArea/ReturnButton\nwait 0.5\ndump pause.json\ntap pause/HomeButton\nwait 0.8\n" + ToLevelList
            + "tap Category302\nwait 0.3\ndump grid.json\ntap Level1\nwait 0.5\n");
        script.Append(Play(30031)).Append("wait 3\ndump again.json\n");

        var run = GameRun.Run(box, Run(script.ToString())).AssertCleanExit();

        Assert.Equal("Level 31", run.DumpFile("reopened.json").Get("LevelText").Text);
        Assert.Equal("32", run.DumpFile("pause.json").Get("pause/ScoreValue").Text);   // the level after "next"
        var won = run.DumpFile("won.json");
        Assert.True(won.Get("G00303/panel_award").Active);
        Assert.Equal("+ 6", won.Get("G00303/txt_coin").Text);
        var next = run.DumpFile("next.json");
        Assert.Equal("Level 32", next.Get("LevelText").Text);
        Assert.Null(next.Objects.FirstOrDefault(o => o.Active && o.Name == "G00303"));
        var grid = run.DumpFile("grid.json");
        // Category 302 starts at 30031, so Level1 is the level just won, Level2 is open as the
        // next one, and Level3 still hides its number.
        Assert.True(grid.Get("Level2/Number").Active);    // one past the best level won in the category
        Assert.False(grid.Get("Level3/Number").Active);
        Assert.False(run.DumpFile("again.json").Get("G00303/panel_award").Active);

        var prefs = PrefsFile.ReadAll(box.DataDir);
        // 20 seeded plus 6 for the first win. Winning the same level again adds nothing.
        Assert.Equal(26, PrefsFile.Int(prefs, "_goldCount"));   // the award of 30031 once
        Assert.Equal("30031", prefs["LocalData_G003_Record_Score_302"].Text);
        // Level 30032 was only started through "next", so the record stays at the last level won.
        Assert.Equal("0,0,30031", prefs["LocalData_Record_Score"].Text);
    }
}
