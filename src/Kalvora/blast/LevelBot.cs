namespace Kalvora.Blast;

/// <summary>How the level checker's game went.</summary>
public readonly record struct BotResult(int Level, bool Won, int MovesUsed, float SecondsUsed, int Score, int Stars, int LimitLeft, LimitType LimitType, string Goals)
{
    public override string ToString() =>
        $"level {Level}: {(Won ? "won" : "lost")} {(LimitType == LimitType.Moves ? $"{MovesUsed} moves" : $"{SecondsUsed:0.#} s")}, {LimitLeft} left, score {Score}, {Stars} stars, goals {Goals}";
}

/// <summary>
/// The level checker: plays a level headless with a fixed seed, greedily taking the tap that clears the most
/// (goal cells count more) — a booster's whole reach or the largest group — and reports the outcome.
/// </summary>
public sealed class LevelBot : IBoardListener
{
    public const float Step = 1f / 30f;
    readonly GameBoard m_board;
    readonly List<int> m_cells = new(256);
    // Boards are at most 16 x 16; a larger one grows it.
    bool[] m_seen = new bool[256];
    bool m_won, m_lost;

    public LevelBot(GameBoard board) => m_board = board;

    /// <summary>Plays the level to its end; <paramref name="thinkSeconds"/> is the time a player takes per tap on a timed level.</summary>
    public static BotResult Play(Level level, GameConfiguration config, int seed, float thinkSeconds = 0.4f)
    {
        var board = new GameBoard(config, new Random(seed));
        var bot = new LevelBot(board);
        board.listener = bot;
        board.ResetLevelData(level);
        board.StartGame();
        for (int guard = 0; guard < 100_000 && !bot.m_won && !bot.m_lost; guard++)
        {
            if (!board.IsIdle || board.gameFinished) { board.Update(Step); continue; }
            int move = bot.ChooseMove();
            if (move < 0) { board.Update(Step); continue; }
            for (float t = 0; t < thinkSeconds; t += Step) board.Update(Step);
            if (!board.gameFinished) board.Tap(move);
        }
        return new BotResult(level.id, bot.m_won, board.movesUsed, board.secondsPlayed, board.gameState.score,
            BlastProgress.StarsFor(level, board.gameState.score), board.currentLimit, level.limitType,
            string.Join(" ", level.goals.Select(g => $"{g.Progress(board.gameState)}/{g.Target}")));
    }

    void IBoardListener.OnOpenPopup(string path)
    {
        if (path == "Popups/WinPopup") m_won = true;
        else if (path == "Popups/NoMovesOrTimePopup") m_lost = true;
    }

    /// <summary>The cell to tap next, or -1 when nothing on the board can be tapped.</summary>
    public int ChooseMove()
    {
        var b = m_board;
        int n = b.tileEntities.Count;
        if (m_seen.Length < n) m_seen = new bool[n];
        Array.Clear(m_seen, 0, n);
        int bestIdx = -1;
        float bestValue = 0;
        for (int i = 0; i < n; i++)
        {
            if (m_seen[i] || b.HasIce(i)) continue;
            var e = b.tileEntities[i];
            float value;
            if (e is Booster)
            {
                b.CollectBoosterCells(i, m_cells, fx: false);
                value = Value(m_cells) + 2f;
            }
            else if (b.IsColorBlock(e))
            {
                b.GetMatches(i, m_cells);
                foreach (var c in m_cells) m_seen[c] = true;
                if (m_cells.Count == 0) continue;
                value = Value(m_cells) + Neighbours(m_cells);
                if (m_cells.Count >= MinBoosterGroup()) value += 3f;
            }
            else continue;
            if (value > bestValue) { bestValue = value; bestIdx = i; }
        }
        return bestIdx;
    }

    int MinBoosterGroup()
    {
        int min = int.MaxValue;
        foreach (var v in m_board.gameConfig.boosterNeededMatches.Values) min = Math.Min(min, v);
        return min;
    }

    float Value(List<int> cells)
    {
        float v = 0;
        foreach (var c in cells)
        {
            v += 1f;
            if (m_board.tileEntities[c] is Block blk && Wanted(blk.type)) v += 3f;
            if (m_board.HasIce(c) && WantedIce()) v += 3f;
            if (Wanted(BlockType.Collectable) && BelowCollectable(c)) v += 4f;
            else if (Wanted(BlockType.Collectable) && BesideCollectableColumn(c)) v += 3f;
            // Clearing below a frozen cell brings it a new block that may join a group.
            if (WantedIce() && BelowIce(c)) v += 1.5f;
        }
        return v;
    }

    // Stones and balls beside a group break with it.
    float Neighbours(List<int> cells)
    {
        float v = 0;
        int w = m_board.level.width, h = m_board.level.height;
        foreach (var c in cells)
        {
            int x = c % w, y = c / w;
            v += Breakable(x, y - 1, w, h) + Breakable(x, y + 1, w, h) + Breakable(x - 1, y, w, h) + Breakable(x + 1, y, w, h);
        }
        return v;
    }

    float Breakable(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || x >= w || y >= h) return 0;
        return m_board.tileEntities[x + y * w] is Block { type: BlockType.Ball or BlockType.Stone } s ? (Wanted(s.type) ? 4f : 1f) : 0;
    }

    bool Wanted(BlockType t)
    {
        foreach (var g in m_board.level.goals)
            if (g is CollectBlockGoal c && c.blockType == t && !c.IsComplete(m_board.gameState)) return true;
        return false;
    }

    bool BelowCollectable(int c)
    {
        int w = m_board.level.width;
        for (int y = c / w - 1; y >= 0; y--)
            if (m_board.tileEntities[c % w + y * w] is Block { type: BlockType.Collectable }) return true;
        return false;
    }

    // Clearing next to a collectable's column brings new neighbours to the lone blocks under it.
    bool BesideCollectableColumn(int c)
    {
        int w = m_board.level.width, x = c % w;
        return (x > 0 && BelowCollectable(c - 1)) || (x < w - 1 && BelowCollectable(c + 1));
    }

    bool BelowIce(int c)
    {
        int w = m_board.level.width;
        for (int y = c / w - 1; y >= 0; y--)
            if (m_board.HasIce(c % w + y * w)) return true;
        return false;
    }

    bool WantedIce()
    {
        foreach (var g in m_board.level.goals)
            if (g is CollectBlockerGoal && !g.IsComplete(m_board.gameState)) return true;
        return false;
    }
}
