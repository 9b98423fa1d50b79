/*
 * Turns rows of characters into a level, starts a GameBoard on it and turns the board back into
 * rows, so a rule test can compare plain text. The fixture passes itself to the board as its
 * listener, and the sounds, popups and no-match taps reported to it pile up in its public fields.
 * Its constructor replaces static state, the preference store and game data, so it comes before
 * the board it serves.
 */
using Kalvora.Blast;
using Kalvora.Hub;
using Kalvora.Platform.Store;

namespace Kalvora.Tests.Blast;

/// <summary>Boards drawn as text for the rule tests, over a fresh memory store.</summary>
public sealed class BlastFixture : IBoardListener
{
    public readonly MemoryPreferenceStore Store = new();
    public readonly List<string> Sounds = new(), Popups = new();
    public int NoMatchTaps;

    public BlastFixture()
    {
        Prefs.Use(Store);
        GameData.ResetForNewProcess();
        TestAssets.UseShippedAssets();
    }

    public static GameConfiguration Config(params (BoosterType Type, int Needed)[] needed)
    {
        var c = new GameConfiguration { defaultTileScore = 10 };
        foreach (var (t, n) in needed) c.boosterNeededMatches[t] = n;
        return c;
    }

    /// <summary>
    /// A level from rows of characters: '1'..'6' colours, '.' random, '#' hole, 'S' stone, 'B' ball, 'C' collectable,
    /// 'h' 'v' bombs, 'd' dynamite, 'c' colour bomb; '*' in <paramref name="ice"/> puts ice on the cell.
    /// </summary>
    public static Level Level(string[] rows, int limit = 10, LimitType limitType = LimitType.Moves, int penalty = 0,
        string[] ice = null, Goal[] goals = null, int colours = 3)
    {
        // Width comes from the first row alone, so the rows must be equally long: a longer one
        // would add extra tiles and shift the index of those after it.
        var level = new Level { id = 1, width = rows[0].Length, height = rows.Length, limit = limit, limitType = limitType, penalty = penalty };
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
            {
                char ch = rows[y][x];
                // Digits count from '1', so '3' becomes (BlockType)2, and Rows adds the same
                // offset back. An unlisted character becomes a random block, just as '.' does.
                LevelTile t = ch switch
                {
                    'h' => new BoosterTile { type = BoosterType.HorizontalBomb },
                    'v' => new BoosterTile { type = BoosterType.VerticalBomb },
                    'd' => new BoosterTile { type = BoosterType.Dynamite },
                    'c' => new BoosterTile { type = BoosterType.ColorBomb },
                    _ => new BlockTile { type = ch switch
                    {
                        >= '1' and <= '6' => (BlockType)(ch - '1'),
                        '#' => BlockType.Empty, 'S' => BlockType.Stone, 'B' => BlockType.Ball, 'C' => BlockType.Collectable,
                        _ => BlockType.RandomBlock,
                    } },
                };
                // The ice rows are read at the same y and x as the tiles, so they need at least
                // the same size or the indexing throws.
                if (ice != null && ice[y][x] == '*') t.blockerType = BlockerType.Ice;
                // Row by row, which gives the index x + y * width that Idx computes: in a level 5
                // wide, x = 2 and y = 1 is tile 7.
                level.tiles.Add(t);
            }
        for (int i = 0; i < colours; i++) level.availableColors.Add((ColorBlockType)i);
        // The million-point goal replaces only null; an empty array leaves the level without
        // goals.
        level.goals.AddRange(goals ?? new Goal[] { new ReachScoreGoal { score = 1_000_000 } });
        level.score1 = 100; level.score2 = 200; level.score3 = 300;
        return level;
    }

    public GameBoard Board(Level level, GameConfiguration config = null, int seed = 1)
    {
        var board = new GameBoard(config ?? Config(), new Random(seed), this);
        board.ResetLevelData(level);
        board.StartGame();
        return board;
    }

    /// <summary>Runs the board's clock until nothing is pending (or <paramref name="seconds"/> have passed).</summary>
    public static void Settle(GameBoard board, float seconds = 5f)
    {
        // Each pass steps the clock before looking at IsIdle, about 300 passes for the default 5
        // seconds. Running out of time returns silently, so a test that needs a settled board has
        // to check IsIdle itself.
        for (float t = 0; t < seconds; t += 1f / 60f)
        {
            board.Update(1f / 60f);
            if (board.IsIdle) return;
        }
    }

    /// <summary>The board as rows of characters in the same notation ('-' for an empty cell, '*' marks nothing here).</summary>
    public static string[] Rows(GameBoard board)
    {
        var rows = new string[board.level.height];
        for (int y = 0; y < board.level.height; y++)
        {
            var chars = new char[board.level.width];
            // The first matching pattern wins, so the horizontal case must stand before the bare
            // Bomb, which takes the remaining direction as 'v'.
            for (int x = 0; x < board.level.width; x++)
                chars[x] = board.tileEntities[x + y * board.level.width] switch
                {
                    null => '-',
                    Bomb { direction: Bomb.Direction.Horizontal } => 'h',
                    Bomb => 'v',
                    Dynamite => 'd',
                    ColorBomb => 'c',
                    Block b => b.type switch
                    {
                        <= BlockType.Block6 => (char)('1' + (int)b.type),
                        BlockType.Empty => '#', BlockType.Stone => 'S', BlockType.Ball => 'B', BlockType.Collectable => 'C', _ => '?',
                    },
                    _ => '?',
                };
            rows[y] = new string(chars);
        }
        return rows;
    }

    public static int Idx(GameBoard b, int x, int y) => x + y * b.level.width;

    void IBoardListener.OnSound(string clip) => Sounds.Add(clip);
    void IBoardListener.OnOpenPopup(string path) => Popups.Add(path);
    void IBoardListener.OnNoMatches(int idx) => NoMatchTaps++;
}
