/*
 * Plays one level as a set of timed states over two parallel lists, tileEntities and blockers,
 * both indexed x + y * Width. ResetLevelData fills them, StartGame opens play, and Tap then clears
 * a group or fires a booster, scores it, charges the move and starts the settle sequence. Update
 * carries that on: gravity and refill, then collectables, and once a pass collects nothing,
 * CheckEndGame, which may lead to a popup or the booster award. A null tile is a gap that gravity
 * may fill, while an Empty block is a hole that gravity leaves alone.
 */
namespace Kalvora.Blast;

/// <summary>
/// The rules of one level on the board screen, without a window: the cells, taps, groups, ice, stones, balls,
/// collectables, boosters and their chain reactions, gravity and refill, the limit, the penalty, hints,
/// regeneration, the end check and the award of boosters for the moves left. Timed steps (the settle
/// sequence, the penalty, the countdown, the hint delay) advance in <see cref="Update"/>, so a test or the level
/// checker drives a level exactly as the screen does. Steady play makes no garbage: entities come from
/// pools and every working list is kept.
/// </summary>
public sealed class GameBoard
{
    public const float timeBetweenMatchSuggestions = 5.0f;
    public const float endGamePopupDelay = 0.75f;
    const float SettleBeforeGravity = 0.1f, SettleAfterGravity = 0.5f, PenaltyStep = 0.1f, RegenDelay = 2f;
    const float AwardFirstWait = 1f, AwardPopupWait = 1.5f, AwardPlaceWait = 0.25f, AwardFireWait = 0.5f;

    public Level level;
    public GameConfiguration gameConfig;
    public readonly GameState gameState = new();
    public readonly List<TileEntity> tileEntities = new(256);
    /// <summary>
    /// Ice by cell, null where there is none. It keeps its index while the tiles beneath it fall.
    /// </summary>
    public readonly List<Blocker> blockers = new(256);
    public readonly GamePools pools = new();
    /// <summary>
    /// Colours, refill rolls, booster ties, award cells and hint picks are drawn from this one
    /// generator, so the order of the draws matters when a level is replayed from a seed.
    /// </summary>
    public Random random;
    public IBoardListener listener;

    /// <summary>
    /// Moves or whole seconds left, depending on the level's limitType. The steps here lower it no
    /// further than 0, and CheckEndGame takes exactly 0 as used up.
    /// </summary>
    public int currentLimit;
    public bool gameStarted, gameFinished, applyingPenalty, currentlyAwardingBoosters;
    public bool boosterMode;
    /// <summary>
    /// Has a meaning only while boosterMode is true; leaving the mode does not reset it.
    /// </summary>
    public BoosterType boosterModeType;
    /// <summary>
    /// Seconds of play since the last tap or the last hint attempt; time spent in booster mode is
    /// not counted.
    /// </summary>
    public float accTime;
    public bool suggestedMatch;
    public readonly List<int> suggestedMatchBlocks = new(256);
    /// <summary>
    /// Collectables put on the board so far, the starting ones included, and the total the goals
    /// ask for. Refills stop adding them once the first reaches the second.
    /// </summary>
    public int generatedCollectables, neededCollectables;
    /// <summary>Whether the win raised the stored highest level.</summary>
    public bool unlockedNextLevel;
    /// <summary>Seconds the level has been played (moves and time levels alike), for the level checker.</summary>
    public float secondsPlayed;
    public int movesUsed;

    // Working lists, kept so taps make no garbage.
    // Sized for the largest board (16 x 16): a chain reaction across all of it fires every booster on it,
    // and one booster may be queued by several of the others before it fires.
    readonly List<int> m_matches = new(256), m_destroy = new(256), m_used = new(256), m_resolved = new(256), m_candidates = new(256);
    readonly Stack<int> m_pending = new(1024);

    /// <summary>
    /// BeforeGravity counts down to the fall, AfterGravity to the collectable and end checks. A new
    /// clear during either puts the state back to BeforeGravity.
    /// </summary>
    enum Settle { None, BeforeGravity, AfterGravity }
    Settle m_settle;
    float m_settleTimer;
    bool m_countdown;
    float m_countdownAcc;
    int m_penaltyTarget;
    float m_penaltyAcc;
    /// <summary>
    /// Negative means that no regeneration is waiting; otherwise it is the seconds left.
    /// </summary>
    float m_regenTimer = -1f;
    string m_pendingPopup;
    float m_popupTimer;
    enum Award { None, FirstWait, PopupWait, Placing, Firing }
    Award m_award;
    float m_awardTimer;

    public GameBoard(GameConfiguration config, Random random, IBoardListener listener = null)
    {
        gameConfig = config;
        this.random = random;
        this.listener = listener;
    }

    int Width => level.width;
    int Height => level.height;
    /// <summary>
    /// Lets each notification be sent without a null test when the board runs with no listener.
    /// </summary>
    IBoardListener L => listener ?? NullListener.Instance;

    /// <summary>Nothing is waiting: no settle, penalty, regeneration, popup delay or award is under way.</summary>
    public bool IsIdle => m_settle == Settle.None && !applyingPenalty && m_regenTimer < 0 && m_pendingPopup == null && m_award == Award.None;
    public bool CountdownRunning => m_countdown;

    // ---- queries -----------------------------------------------------------------------------------

    public bool IsValidTileEntity(TileDef t) => t.x >= 0 && t.y >= 0 && t.x < Width && t.y < Height;
    /// <summary>
    /// Relies on the six colours holding the numbers 0 to 5 in BlockType, below RandomBlock at 6.
    /// </summary>
    public bool IsColorBlock(TileEntity e) => e is Block b && (int)b.type <= (int)BlockType.Block6;
    public bool IsBoosterBlock(TileEntity e) => e is Booster;
    public bool IsEmptyBlock(TileEntity e) => e is Block b && b.type == BlockType.Empty;
    public bool IsStoneBlock(TileEntity e) => e is Block b && b.type == BlockType.Stone;
    public bool HasIce(int idx) => blockers[idx] != null;
    /// <summary>
    /// A level without goals counts as done, since the loop finds nothing incomplete.
    /// </summary>
    public bool GoalsDone()
    {
        foreach (var g in level.goals) if (!g.IsComplete(gameState)) return false;
        return true;
    }

    // ---- level set-up --------------------------------------------------------------------------------

    /// <summary>Builds the level's cells and ice afresh; the game waits for <see cref="StartGame"/>.</summary>
    public void ResetLevelData(Level newLevel)
    {
        level = newLevel;
        gameStarted = gameFinished = currentlyAwardingBoosters = applyingPenalty = boosterMode = false;
        generatedCollectables = neededCollectables = 0;
        foreach (var g in level.goals)
            if (g is CollectBlockGoal c && c.blockType == BlockType.Collectable) neededCollectables += c.amount;
        gameState.Reset();
        ClearBoard();
        pools.Prewarm(level.width * level.height);
        m_settle = Settle.None;
        m_countdown = false;
        m_regenTimer = -1f;
        m_pendingPopup = null;
        m_award = Award.None;
        accTime = 0;
        suggestedMatch = false;
        suggestedMatchBlocks.Clear();
        unlockedNextLevel = false;
        secondsPlayed = 0;
        movesUsed = 0;
        currentLimit = level.limit;

        // Rows outside and columns inside, so that each Add lands at index x + y * Width. Swapping
        // the loops would transpose the board.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var tile = level.Tile(x, y);
                TileEntity e = tile switch
                {
                    BoosterTile bt => pools.GetBooster(bt.type),
                    BlockTile { type: BlockType.RandomBlock } => pools.GetBlock(RandomColour()),
                    BlockTile b => pools.GetBlock(b.type),
                    _ => pools.GetBlock(BlockType.Empty),
                };
                // Collectables placed by the level count towards the total: with 3 needed and 1
                // placed here, refills add at most 2.
                if (e is Block { type: BlockType.Collectable }) generatedCollectables++;
                tileEntities.Add(e);
                blockers.Add(null);
                L.OnTileCreated(e, x + y * Width, 0);
            }
        // A second pass, so the listener has heard of all the tiles before the first piece of ice.
        for (int i = 0; i < tileEntities.Count; i++)
        {
            if (level.tiles[i].blockerType != BlockerType.Ice) continue;
            var ice = pools.GetIce();
            blockers[i] = ice;
            L.OnIceCreated(ice, i);
        }
        L.OnScoreChanged(0);
        L.OnLimitChanged(currentLimit);
        L.OnOpenPopup("Popups/LevelGoalsPopup");
    }

    /// <summary>
    /// Goes by the list counts and not by Width and Height, because level already points at the new
    /// level, whose size may differ. The listener is told of each entity before it goes back to the
    /// pool.
    /// </summary>
    void ClearBoard()
    {
        for (int i = 0; i < tileEntities.Count; i++)
            if (tileEntities[i] != null) { L.OnTileRemoved(tileEntities[i], i); pools.Return(tileEntities[i]); }
        for (int i = 0; i < blockers.Count; i++)
            if (blockers[i] != null) { L.OnIceBroken(blockers[i], i); pools.Return(blockers[i]); }
        tileEntities.Clear();
        blockers.Clear();
    }

    /// <summary>
    /// The cast works because ColorBlockType and BlockType number the colours alike: ColorBlock3
    /// and Block3 are both 2. With no colours listed, Block1 is used and nothing is drawn.
    /// </summary>
    BlockType RandomColour()
    {
        var colours = level.availableColors;
        return colours.Count == 0 ? BlockType.Block1 : (BlockType)(int)colours[random.Next(colours.Count)];
    }

    /// <summary>Called when the goals popup closes: the limit starts.</summary>
    public void StartGame()
    {
        currentLimit = level.limit;
        L.OnLimitChanged(currentLimit);
        if (level.limitType == LimitType.Time) StartCountdown();
        L.OnGoalsChanged();
        gameStarted = true;
    }

    public void RestartGame() => ResetLevelData(level);

    /// <summary>Extra moves or seconds were bought: play goes on from the new limit.</summary>
    public void Continue()
    {
        gameFinished = false;
        // The limit is replaced, not added to. EndGame stopped the clock, so a time level has to
        // start it again here.
        if (level.limitType == LimitType.Moves) currentLimit = gameConfig.numExtraMoves;
        else { currentLimit = gameConfig.numExtraTime; StartCountdown(); }
        L.OnLimitChanged(currentLimit);
    }

    public void EndGame()
    {
        gameFinished = true;
        m_countdown = false;
    }

    /// <summary>
    /// Drops any part of a second already counted, so the first tick comes a full second later.
    /// </summary>
    void StartCountdown() { m_countdown = true; m_countdownAcc = 0; }

    // ---- frame ------------------------------------------------------------------------------------------

    /// <summary>Advances the timed steps by <paramref name="dt"/> seconds; <paramref name="popupOpen"/> holds the hint and the clock.</summary>
    public void Update(float dt, bool popupOpen = false)
    {
        // Runs before the other steps, so a popup they schedule starts its delay on the next call.
        // The field is cleared before the listener is called, so a popup scheduled from inside
        // that call is not wiped.
        if (m_pendingPopup != null && (m_popupTimer -= dt) <= 0)
        {
            var path = m_pendingPopup;
            m_pendingPopup = null;
            L.OnOpenPopup(path);
        }
        // These steps run even with a popup open or the level finished. The award depends on that,
        // as it begins after EndGame and opens popups itself.
        UpdateSettle(dt);
        UpdatePenalty(dt);
        UpdateAward(dt);
        if (m_regenTimer >= 0 && (m_regenTimer -= dt) < 0) RegenerateLevel();
        if (!gameStarted || gameFinished || currentlyAwardingBoosters || popupOpen) return;
        secondsPlayed += dt;
        UpdateCountdown(dt);
        // Choosing a cell for a booster holds the hint timer but not the clock.
        if (boosterMode) return;
        accTime += dt;
        if (accTime >= timeBetweenMatchSuggestions)
        {
            accTime = 0;
            HighlightRandomMatch();
        }
    }

    void UpdateCountdown(float dt)
    {
        if (!m_countdown) return;
        m_countdownAcc += dt;
        // A long frame is paid out in whole seconds: a dt of 2.5 gives two ticks and keeps 0.5.
        // EndGame clears m_countdown, which also ends the loop.
        while (m_countdownAcc >= 1f && m_countdown)
        {
            m_countdownAcc -= 1f;
            if (currentLimit > 0) { currentLimit--; L.OnLimitChanged(currentLimit); }
            if (currentLimit == 0) CheckEndGame();
        }
    }

    // ---- input ------------------------------------------------------------------------------------------

    /// <summary>Whether a press on the board would be taken now.</summary>
    public bool AcceptsTaps => gameStarted && !gameFinished && !currentlyAwardingBoosters;

    /// <summary>A press on a cell (the screen found which one); false when it did nothing.</summary>
    public bool Tap(int idx)
    {
        if (!AcceptsTaps) return false;
        // While taps are accepted, a press clears the hint and restarts its wait, even when it
        // misses the board or hits a hole.
        ResetHint();
        accTime = 0;
        if (idx < 0 || idx >= tileEntities.Count) return false;
        var e = tileEntities[idx];
        if (boosterMode) return PlaceChosenBooster(idx);
        // The cell can be null because taps are accepted while the board is still settling, and
        // because gaps under a stone are not refilled.
        if (e == null || IsEmptyBlock(e) || HasIce(idx)) return false;
        if (e is Booster) { DestroyBooster(idx); return true; }
        return DestroyBlock(idx);
    }

    /// <summary>Chooses an in-game booster; false (and nothing changes) when none of that kind is owned.</summary>
    public bool EnterBoosterMode(BoosterType type)
    {
        // Only checks that one is owned. PlaceChosenBooster takes it from the stock, so leaving
        // the mode without placing costs nothing.
        if (currentlyAwardingBoosters || BlastProgress.Boosters(type) <= 0) return false;
        boosterMode = true;
        boosterModeType = type;
        L.OnBoosterModeChanged(true);
        return true;
    }

    public void LeaveBoosterMode()
    {
        if (!boosterMode) return;
        boosterMode = false;
        L.OnBoosterModeChanged(false);
    }

    bool PlaceChosenBooster(int idx)
    {
        var e = tileEntities[idx];
        if (e == null) { LeaveBoosterMode(); return false; }
        // Holes stay holes and collectables stay owed: only blocks that can be destroyed anyway turn into boosters.
        if (HasIce(idx) || e is Booster || IsEmptyBlock(e) || e is Block { type: BlockType.Collectable }) return false;
        L.OnTileRemoved(e, idx);
        pools.Return(e);
        // Cleared first because CreateBooster returns whatever it finds in the cell, and would
        // otherwise put e in the pool twice.
        tileEntities[idx] = null;
        CreateBooster(boosterModeType, idx);
        // Placing uses one from the stock but no move, and starts no settle, since it leaves no
        // gap.
        BlastProgress.SetBoosters(boosterModeType, BlastProgress.Boosters(boosterModeType) - 1);
        LeaveBoosterMode();
        return true;
    }

    // ---- groups -----------------------------------------------------------------------------------------

    /// <summary>The orthogonally connected same-type group of the cell; empty for a lone block.</summary>
    public List<int> GetMatches(int idx, List<int> result)
    {
        // The caller's list is emptied and refilled, so its earlier contents are lost. A booster
        // or a null tile gives an empty result.
        result.Clear();
        if (tileEntities[idx] is Block b) Flood(idx, b.type, result);
        return result;
    }

    /// <summary>
    /// Depth-first search over the four neighbours. A cell with no matching neighbour adds nothing,
    /// which is how a lone block yields an empty list; a cell reached through Visit has at least
    /// the one it came from. The Contains tests stop the recursion from going in circles.
    /// </summary>
    void Flood(int idx, BlockType type, List<int> result)
    {
        int x = idx % Width, y = idx / Width;
        bool any = SameAt(x, y - 1, type) || SameAt(x, y + 1, type) || SameAt(x - 1, y, type) || SameAt(x + 1, y, type);
        if (!any) return;
        if (!result.Contains(idx)) result.Add(idx);
        Visit(x, y - 1, type, result);
        Visit(x, y + 1, type, result);
        Visit(x - 1, y, type, result);
        Visit(x + 1, y, type, result);
    }

    void Visit(int x, int y, BlockType type, List<int> result)
    {
        if (!SameAt(x, y, type)) return;
        int n = x + y * Width;
        if (!result.Contains(n)) Flood(n, type, result);
    }

    /// <summary>
    /// Ice is not looked at, so a group runs on through iced cells. Null tiles, boosters and holes
    /// match nothing.
    /// </summary>
    bool SameAt(int x, int y, BlockType type) =>
        x >= 0 && y >= 0 && x < Width && y < Height && tileEntities[x + y * Width] is Block b && b.type == type && type != BlockType.Empty;

    public bool DestroyBlock(int idx)
    {
        GetMatches(idx, m_matches);
        // A lone block stays on the board and costs the level's penalty instead of a move. No
        // settle starts, as no gap was made.
        if (m_matches.Count == 0)
        {
            L.OnNoMatches(idx);
            L.OnSound("CubePressError");
            ApplyPenalty();
            return false;
        }
        int total = 0;
        for (int i = 0; i < m_matches.Count; i++)
        {
            int cell = m_matches[i];
            // An iced cell in the group loses its ice and its tile in the same move; only the
            // tapped cell itself has to be free of ice.
            if (blockers[cell] != null) total += DestroyIce(cell);
            total += DestroyConnectedStones(cell);
            // The cell may already be null: in a group of stones or balls, the neighbour check of
            // an earlier cell, or of this one, can destroy other members.
            if (tileEntities[cell] != null) total += DestroyTileEntity(cell, true);
        }
        L.OnFloatingScore(idx, total);
        AddScore(total);
        // Comes after the group is destroyed, so the tapped cell is free, and before the settle,
        // so the booster falls with the other tiles and its cell is not refilled as a gap.
        CreateBooster(m_matches.Count, idx);
        PerformMove(true);
        StartSettle();
        return true;
    }

    int DestroyIce(int idx)
    {
        var ice = blockers[idx];
        int score = gameConfig.GetScore(BlockerType.Ice);
        gameState.Add(BlockerType.Ice);
        blockers[idx] = null;
        L.OnIceBroken(ice, idx);
        L.OnSound("IceBreak");
        pools.Return(ice);
        return score;
    }

    /// <summary>
    /// Looks one step out only: a stone or ball destroyed here does not spread to others beside it.
    /// Ice over it stays.
    /// </summary>
    int DestroyConnectedStones(int idx)
    {
        int x = idx % Width, y = idx / Width, total = 0;
        total += DestroyStoneAt(x, y - 1);
        total += DestroyStoneAt(x, y + 1);
        total += DestroyStoneAt(x - 1, y);
        total += DestroyStoneAt(x + 1, y);
        return total;
    }

    int DestroyStoneAt(int x, int y)
    {
        if (!IsValidTileEntity(new TileDef(x, y))) return 0;
        int n = x + y * Width;
        return tileEntities[n] is Block { type: BlockType.Ball or BlockType.Stone } ? DestroyTileEntity(n, true) : 0;
    }

    /// <summary>
    /// The cell must hold an entity. Blocks are counted for the goals, boosters are not. The return
    /// to the pool comes last, because a pooled entity may be handed out again and the score,
    /// sounds and listener still need this one.
    /// </summary>
    int DestroyTileEntity(int idx, bool playSound)
    {
        var e = tileEntities[idx];
        if (e is Block b) gameState.Add(b.type);
        int score = gameConfig.GetScore(e);
        if (e is Block { type: BlockType.Ball }) L.OnSound("Ball");
        else if (e is Block { type: BlockType.Stone }) L.OnSound("Stone");
        else if (e is Block && playSound) L.OnSound("CubePress");
        L.OnTileDestroyed(e, idx);
        e.Explode();
        tileEntities[idx] = null;
        pools.Return(e);
        return score;
    }

    void AddScore(int amount)
    {
        gameState.score += amount;
        L.OnScoreChanged(gameState.score);
    }

    // ---- boosters ---------------------------------------------------------------------------------------

    /// <summary>Leaves the booster a group of <paramref name="groupSize"/> earns at the tapped cell; ties of the same threshold are drawn at random.</summary>
    public void CreateBooster(int groupSize, int idx)
    {
        // Keeps the highest threshold the group reaches. Each later type with the same threshold
        // replaces the choice with chance 1/count, which gives ties equal odds. With thresholds 5,
        // 5, 7 and 9 and a group of 6, the first is taken, the second replaces it half the time,
        // and the rest are skipped. Below the lowest threshold, no booster is made.
        int best = -1, count = 0;
        BoosterType chosen = default;
        for (int t = 0; t <= (int)BoosterType.ColorBomb; t++)
        {
            if (!gameConfig.boosterNeededMatches.TryGetValue((BoosterType)t, out var needed) || needed > groupSize) continue;
            if (needed > best) { best = needed; count = 0; }
            if (needed == best && random.Next(++count) == 0) chosen = (BoosterType)t;
        }
        if (best < 0) return;
        CreateBooster(chosen, idx);
    }

    public void CreateBooster(BoosterType type, int idx)
    {
        // The award relies on this to replace a living colour block; after a group is cleared the
        // cell is usually null already.
        var old = tileEntities[idx];
        if (old != null) { L.OnTileRemoved(old, idx); pools.Return(old); }
        var booster = pools.GetBooster(type);
        tileEntities[idx] = booster;
        L.OnTileCreated(booster, idx, 0);
        L.OnBoosterCreated(booster, idx);
    }

    /// <summary>Fires the booster at the cell, with every booster it reaches (unless boosters are being awarded).</summary>
    public void DestroyBooster(int idx)
    {
        // The full list is gathered before anything is destroyed, because the chain reaction finds
        // further boosters by reading the tiles still on the board.
        CollectBoosterCells(idx, m_destroy, fx: true);
        int total = 0;
        for (int i = 0; i < m_destroy.Count; i++)
        {
            int cell = m_destroy[i];
            if (blockers[cell] != null) total += DestroyIce(cell);
            if (tileEntities[cell] != null) total += DestroyTileEntity(cell, false);
        }
        L.OnFloatingScore(idx, total);
        AddScore(total);
        PerformMove(true);
        StartSettle();
    }

    /// <summary>The cells a booster and its chain reaction destroy, each once; with <paramref name="fx"/> the effects show.</summary>
    public void CollectBoosterCells(int idx, List<int> destroy, bool fx)
    {
        // No tile is changed here. The destroy list must not be m_used or m_resolved, which serve
        // as scratch space for the search.
        destroy.Clear();
        m_used.Clear();
        m_pending.Clear();
        m_pending.Push(idx);
        while (m_pending.Count > 0)
        {
            int cell = m_pending.Pop();
            // A booster can be pushed several times before its turn comes; m_used lets it fire
            // once, and that also ends chains in which two boosters reach each other.
            if (tileEntities[cell] is not Booster booster || m_used.Contains(cell)) continue;
            m_used.Add(cell);
            m_resolved.Clear();
            booster.Resolve(this, cell, m_resolved);
            if (fx) booster.ShowFx(this, cell);
            for (int i = 0; i < m_resolved.Count; i++)
            {
                int r = m_resolved[i];
                if (!destroy.Contains(r)) destroy.Add(r);
                // While boosters are being awarded, the ones reached are not queued, so each shot
                // of the award fires a single booster.
                if (!currentlyAwardingBoosters && r != cell && tileEntities[r] is Booster && !m_used.Contains(r)) m_pending.Push(r);
            }
        }
    }

    internal void RaiseBoosterFx(Booster booster, int idx)
    {
        L.OnSound(booster.type switch { BoosterType.Dynamite => "Dynamite", BoosterType.ColorBomb => "ColorBomb", _ => "Bomb" });
        L.OnBoosterFx(booster, idx);
    }

    // ---- moves, penalty, settle ------------------------------------------------------------------------

    public void PerformMove(bool updateLimits)
    {
        // During a penalty the call does nothing at all: no move is counted, the limit stays with
        // UpdatePenalty, and OnGoalsChanged is not raised.
        if (applyingPenalty) return;
        // False when the settle picks up collectables: the goals are refreshed but the player is
        // not charged.
        if (updateLimits)
        {
            movesUsed++;
            if (level.limitType == LimitType.Moves)
            {
                currentLimit = Math.Max(currentLimit - 1, 0);
                L.OnLimitChanged(currentLimit);
            }
        }
        L.OnGoalsChanged();
    }

    public void ApplyPenalty()
    {
        if (applyingPenalty || level.penalty <= 0) return;
        applyingPenalty = true;
        // The clock stops so that it does not lower the limit alongside the penalty; UpdatePenalty
        // starts it again.
        if (level.limitType == LimitType.Time) m_countdown = false;
        // With 10 left and a penalty of 3, a moves level aims at 7 and a time level at 8. The
        // target can be negative when little is left, in which case the count stops at 0.
        m_penaltyTarget = currentLimit - level.penalty + (level.limitType == LimitType.Time ? 1 : 0);
        m_penaltyAcc = 0;
    }

    void UpdatePenalty(float dt)
    {
        if (!applyingPenalty) return;
        m_penaltyAcc += dt;
        while (m_penaltyAcc >= PenaltyStep && applyingPenalty)
        {
            m_penaltyAcc -= PenaltyStep;
            // One unit goes every 0.1 s. From 10 to a target of 7, three steps give 9, 8 and 7,
            // and a fourth finds the target reached and ends the penalty.
            if (currentLimit >= 1 && currentLimit != m_penaltyTarget)
            {
                currentLimit--;
                L.OnLimitChanged(currentLimit);
                continue;
            }
            applyingPenalty = false;
            if (level.limitType == LimitType.Time && !gameFinished) StartCountdown();
            // A penalty that used up the limit ends the level; otherwise the next tap would be free.
            if (currentLimit == 0) CheckEndGame();
        }
    }

    void StartSettle()
    {
        // Restarts the wait even when a settle is under way, so another tap during it puts off the
        // fall or the end check.
        m_settle = Settle.BeforeGravity;
        m_settleTimer = SettleBeforeGravity;
    }

    void UpdateSettle(float dt)
    {
        if (m_settle == Settle.None || (m_settleTimer -= dt) > 0) return;
        if (m_settle == Settle.BeforeGravity)
        {
            ApplyGravity();
            m_settle = Settle.AfterGravity;
            m_settleTimer = SettleAfterGravity;
            return;
        }
        m_settle = Settle.None;
        // Collecting leaves gaps, so the sequence starts over until a pass collects nothing. Only
        // then is the end checked, with everything that fell counted.
        if (CheckForCollectables())
        {
            PerformMove(false);
            StartSettle();
            return;
        }
        CheckEndGame();
    }

    // ---- gravity ----------------------------------------------------------------------------------------

    public void ApplyGravity()
    {
        for (int x = 0; x < Width; x++)
        {
            // Works from the bottom up, so the tiles below have already landed when a tile looks
            // for its place. In a column A, null, B, null, B moves to row 3 first, then A to row
            // 2, leaving rows 0 and 1 to refill.
            for (int y = Height - 1; y >= 0; y--)
            {
                int idx = x + y * Width;
                var e = tileEntities[idx];
                if (e == null || IsEmptyBlock(e) || IsStoneBlock(e)) continue;
                int target = -1;
                for (int j = y + 1; j < Height; j++)
                {
                    var below = tileEntities[x + j * Width];
                    // A stone stays put and closes the column; balls, boosters and collectables
                    // fall like colours.
                    if (IsStoneBlock(below)) break;
                    // The loop goes on past holes and occupied cells, so the last match is the
                    // lowest gap and tiles can drop through holes.
                    if (below == null) target = x + j * Width;
                }
                if (target < 0) continue;
                tileEntities[target] = e;
                tileEntities[idx] = null;
                L.OnTileMoved(e, idx, target);
            }
            // Counts only the gaps above the first stone, since new blocks enter from the top.
            // Gaps below a stone remain null.
            int empty = 0;
            for (int y = 0; y < Height; y++)
            {
                var e = tileEntities[x + y * Width];
                if (IsStoneBlock(e)) break;
                if (e == null) empty++;
            }
            if (empty == 0) continue;
            // Each new block of the column gets the same drop distance, the full number of gaps,
            // while empty counts down to 0 in the loop.
            int rows = empty;
            for (int y = 0; y < Height && empty > 0; y++)
            {
                int idx = x + y * Width;
                var e = tileEntities[idx];
                if (IsStoneBlock(e)) break;
                if (e != null) continue;
                CreateNewBlock(idx, rows);
                empty--;
            }
        }
    }

    /// <summary>A refill block: a collectable while some are owed and the level's chance says so, else a random colour.</summary>
    void CreateNewBlock(int idx, int dropRows)
    {
        // The roll runs from 0 to 99, so a chance of 0 never gives a collectable and 100 does
        // whenever one is owed. It is drawn even when none is owed, so it takes its place in the
        // random sequence for each refill.
        int r = random.Next(100);
        Block b;
        if (generatedCollectables < neededCollectables && r < level.collectableChance)
        {
            b = pools.GetBlock(BlockType.Collectable);
            generatedCollectables++;
        }
        else b = pools.GetBlock(RandomColour());
        tileEntities[idx] = b;
        L.OnTileCreated(b, idx, dropRows);
        b.Spawn();
    }

    /// <summary>Collects every collectable that is the lowest block of its column; true when any was.</summary>
    public bool CheckForCollectables()
    {
        bool any = false;
        for (int x = 0; x < Width; x++)
        {
            for (int y = Height - 1; y >= 0; y--)
            {
                int idx = x + y * Width;
                var e = tileEntities[idx];
                // Holes are no block: a collectable above a hole in the bottom row has reached the bottom.
                if (e == null || IsEmptyBlock(e)) continue;
                if (e is Block { type: BlockType.Collectable })
                {
                    any = true;
                    gameState.Add(BlockType.Collectable);
                    L.OnFloatingScore(idx, 100);
                    L.OnSound("Collectable");
                    L.OnTileDestroyed(e, idx);
                    e.Explode();
                    tileEntities[idx] = null;
                    pools.Return(e);
                }
                // The first real block from the bottom decides the column, so at most one
                // collectable per column goes in a pass. One stacked above it waits for the next
                // settle.
                break;
            }
        }
        return any;
    }

    // ---- end of the level -------------------------------------------------------------------------------

    public void CheckEndGame()
    {
        // The gameFinished test keeps a result from being handled twice, as the clock, the penalty
        // and the settle can each call this. During a penalty the check waits for UpdatePenalty or
        // a later settle.
        if (applyingPenalty || gameFinished) return;
        bool done = GoalsDone();
        if (currentLimit == 0) EndGame();
        // Goals are tested ahead of the limit, so meeting them with the last move is a win. With
        // goals open and some limit left, nothing happens and play goes on.
        if (done)
        {
            EndGame();
            unlockedNextLevel = BlastProgress.RaiseNextLevel(level.id);
            // Only a moves level with moves to spare gets the award; its last step opens the win
            // popup, so none is scheduled here.
            if (level.limitType == LimitType.Moves && level.awardBoostersWithRemainingMoves && currentLimit > 0)
            {
                m_award = Award.FirstWait;
                m_awardTimer = AwardFirstWait;
            }
            else
            {
                L.OnRequestInterstitial();
                OpenPopupAfter("Popups/WinPopup", endGamePopupDelay);
            }
        }
        else if (gameFinished) OpenPopupAfter("Popups/NoMovesOrTimePopup", endGamePopupDelay);
    }

    void OpenPopupAfter(string path, float delay)
    {
        m_pendingPopup = path;
        m_popupTimer = delay;
    }

    void UpdateAward(float dt)
    {
        // At most one step runs per call. The order is 1 s of waiting, the award popup, 1.5 s
        // more, one booster every 0.25 s, then one shot every 0.5 s until none is left.
        if (m_award == Award.None || (m_awardTimer -= dt) > 0) return;
        switch (m_award)
        {
            case Award.FirstWait:
                L.OnOpenPopup("Popups/BoosterAwardPopup");
                m_award = Award.PopupWait;
                m_awardTimer = AwardPopupWait;
                break;
            case Award.PopupWait:
                currentlyAwardingBoosters = true;
                m_award = Award.Placing;
                m_awardTimer = 0;
                break;
            case Award.Placing:
                // Each remaining move buys one booster. Placing ends when the moves run out or the
                // board has no colour block to replace.
                if (currentLimit > 0 && PlaceAwardedBooster())
                {
                    currentLimit--;
                    L.OnLimitChanged(currentLimit);
                    m_awardTimer = AwardPlaceWait;
                    break;
                }
                m_award = Award.Firing;
                m_awardTimer = 0;
                break;
            case Award.Firing:
                // Takes the first booster in index order, so ones that were on the board before
                // the award are fired too.
                int found = -1;
                for (int i = 0; i < tileEntities.Count; i++) if (tileEntities[i] is Booster) { found = i; break; }
                if (found >= 0)
                {
                    DestroyBooster(found);
                    m_awardTimer = AwardFireWait;
                    break;
                }
                // The last shot's fall and any collectables must finish first. The timer has run
                // out by now, so this case is tried again on each call until the settle is over.
                if (m_settle != Settle.None) break;
                m_award = Award.None;
                currentlyAwardingBoosters = false;
                L.OnOpenPopup("Popups/WinPopup");
                break;
        }
    }

    /// <summary>Turns a random colour block into the awarded booster; false when the board has no colour block left.</summary>
    bool PlaceAwardedBooster()
    {
        m_candidates.Clear();
        for (int i = 0; i < tileEntities.Count; i++) if (IsColorBlock(tileEntities[i])) m_candidates.Add(i);
        if (m_candidates.Count == 0) return false;
        int idx = m_candidates[random.Next(m_candidates.Count)];
        CreateBooster(level.awardedBoosterType, idx);
        L.OnSound("BoosterAward");
        return true;
    }

    // ---- hints and regeneration -------------------------------------------------------------------------

    void ResetHint()
    {
        if (!suggestedMatch) return;
        suggestedMatch = false;
        // The listener gets the list itself, so it must be called before the list is cleared or it
        // could not tell which cells to restore.
        L.OnHintReset(suggestedMatchBlocks);
        suggestedMatchBlocks.Clear();
    }

    /// <summary>Shows a group the player could tap; when there is none, announces and schedules a new board.</summary>
    public void HighlightRandomMatch()
    {
        // Does nothing while a hint is showing or a new board is already on its way.
        if (suggestedMatch || m_regenTimer >= 0) return;
        // Up to 100 random picks come first, so the hint varies; the full sweep below gives the
        // certain answer.
        for (int attempt = 0; attempt < 100; attempt++)
            if (TryHint(random.Next(tileEntities.Count))) return;
        // Random picks can miss the only group on a big board; a board with a group is never regenerated.
        for (int i = 0; i < tileEntities.Count; i++)
            if (TryHint(i)) return;
        L.OnOpenPopup("Popups/RegenLevelPopup");
        m_regenTimer = RegenDelay;
    }

    bool TryHint(int idx)
    {
        // Only colour groups are hinted, so a board whose sole move is a booster still goes on to
        // be regenerated.
        if (!IsColorBlock(tileEntities[idx])) return false;
        GetMatches(idx, suggestedMatchBlocks);
        if (suggestedMatchBlocks.Count == 0) return false;
        // Tap refuses iced cells, so a group fully under ice cannot be played. One free cell is
        // enough, because tapping it clears the whole group, ice included.
        bool allIced = true;
        foreach (var c in suggestedMatchBlocks) if (blockers[c] == null) { allIced = false; break; }
        if (allIced) { suggestedMatchBlocks.Clear(); return false; }
        suggestedMatch = true;
        L.OnHint(suggestedMatchBlocks);
        return true;
    }

    /// <summary>Whether the board holds a tappable group or a booster.</summary>
    public bool HasAnyMove()
    {
        for (int i = 0; i < tileEntities.Count; i++)
        {
            // An iced cell is no move by itself, but its group is still found from a member that
            // is free of ice.
            if (blockers[i] != null) continue;
            if (tileEntities[i] is Booster) return true;
            // Uses m_candidates as scratch space, so whatever list it held is lost.
            if (IsColorBlock(tileEntities[i]) && GetMatches(i, m_candidates).Count > 0) return true;
        }
        return false;
    }

    public void RegenerateLevel()
    {
        m_regenTimer = -1f;
        // Replaces colour blocks where they lie; boosters, stones, balls, holes, collectables and
        // ice stay. A replacement may be a collectable if some are still owed. Nothing here tests
        // that the new board has a group: the next hint attempt does, and can schedule another
        // round.
        for (int i = 0; i < tileEntities.Count; i++)
        {
            if (!IsColorBlock(tileEntities[i])) continue;
            L.OnTileRemoved(tileEntities[i], i);
            pools.Return(tileEntities[i]);
            tileEntities[i] = null;
            CreateNewBlock(i, 0);
        }
    }

    /// <summary>
    /// Implements no member itself, so calls on it run the default bodies in IBoardListener. A
    /// member added there without a default body would have to be written here as well.
    /// </summary>
    sealed class NullListener : IBoardListener
    {
        public static readonly NullListener Instance = new();
    }
}
