/*
 * Plays small boards tap by tap and checks what happens to their cells, limit, score, sounds and
 * popups. A test builds a BlastFixture, gives it a level drawn as rows of characters, taps a cell
 * index, then reads the board or what the fixture recorded. A check made straight after Tap sees
 * the holes, shown as '-', before blocks fall; one made after Settle sees the board at rest. The
 * class sits in the xUnit collection Statics, whose classes do not run in parallel with one
 * another, because preferences are reached through static state.
 */
using Kalvora.Blast;
using Kalvora.Platform.Store;

namespace Kalvora.Tests.Blast;

[Collection("Statics")]
public class GameBoardTests
{
    /// <summary>
    /// Indices run row by row from the top left, so on a board three cells wide (2, 1) is 5. Tests
    /// that tap a bare number, such as the centre 4 of a 3x3 board, rely on that order.
    /// </summary>
    static int Idx(GameBoard b, int x, int y) => BlastFixture.Idx(b, x, y);

    /// <summary>
    /// In the moves rows the penalty is taken from the limit and floored: 5 - 2 = 3, while 1 - 3
    /// gives 0. The timed row expects what is left after one simulated second, so its 26 is not
    /// simply limit minus penalty.
    /// </summary>
    [Theory]
    [InlineData(LimitType.Moves, 5, 2, 3)]
    [InlineData(LimitType.Moves, 1, 3, 0)]
    [InlineData(LimitType.Moves, 5, 0, 5)]
    [InlineData(LimitType.Time, 30, 5, 26)]
    public void ALoneBlockSpendsNoMoveAndTakesThePenaltyNeverBelowZero(LimitType limitType, int limit, int penalty, int expected)
    {
        var f = new BlastFixture();
        var board = f.Board(BlastFixture.Level(new[] { "12", "21" }, limit, limitType, penalty));
        // No two equal digits touch in 12/21, so cell 0 has no group and the tap is refused.
        Assert.False(board.Tap(0));
        Assert.Equal(1, f.NoMatchTaps);
        Assert.Contains("CubePressError", f.Sounds);
        Assert.Equal(0, board.movesUsed);
        // Sixty steps of a sixtieth of a second make one second, by which time applyingPenalty
        // must be false again. The limit is read only after that.
        for (int i = 0; i < 60; i++) board.Update(0.1f / 6);
        Assert.Equal(expected, board.currentLimit);
        Assert.False(board.applyingPenalty);
        Assert.Equal("1221", string.Concat(BlastFixture.Rows(board)));
        // A penalty that uses up the moves ends the level instead of leaving a free tap.
        Assert.Equal(expected == 0, board.gameFinished);
    }

    [Fact]
    public void IceBlocksATapButBreaksUnderAGroupOrABooster()
    {
        var f = new BlastFixture();
        // A '*' puts ice over the cell at the same place in the level rows, here the top left 1
        // and the bomb at the bottom right.
        var ice = new[] { "*..", "...", "..*" };
        var board = f.Board(BlastFixture.Level(new[] { "112", "323", "21h" }, ice: ice));
        Assert.False(board.Tap(Idx(board, 0, 0)));
        Assert.Equal(10, board.currentLimit);
        Assert.NotNull(board.blockers[0]);

        // The neighbouring 1 is free of ice, so tapping it starts the group that includes the iced
        // corner, and that breaks the ice. The corner itself refused the same tap above.
        Assert.True(board.Tap(Idx(board, 1, 0)));
        Assert.Null(board.blockers[0]);
        Assert.Equal(1, board.gameState.Collected(BlockerType.Ice));

        Assert.False(board.Tap(Idx(board, 2, 2)), "the bomb lies under ice");
        BlastFixture.Settle(board);
        // The bomb under ice fires only when another booster reaches it; a horizontal bomb in its row does.
        board.CreateBooster(BoosterType.HorizontalBomb, Idx(board, 0, 2));
        // The new bomb sits at the left end of the bottom row, so its blast runs along the row to
        // (2, 2) and breaks the second ice, bringing the collected count to 2.
        board.Tap(Idx(board, 0, 2));
        Assert.Null(board.blockers[Idx(board, 2, 2)]);
        Assert.Equal(2, board.gameState.Collected(BlockerType.Ice));
    }

    [Fact]
    public void AGroupLeavesTheBoosterOfTheLargestThresholdItReachesWithRandomTies()
    {
        // Two boosters share the threshold 4, which is what makes a tie possible; 6 and 8 lie
        // above it, so a group of four cannot earn those.
        var config = BlastFixture.Config((BoosterType.HorizontalBomb, 4), (BoosterType.VerticalBomb, 4), (BoosterType.Dynamite, 6), (BoosterType.ColorBomb, 8));
        var seen = new HashSet<BoosterType>();
        // The seeds are fixed, so the outcome is repeatable. Forty of them give both tied boosters
        // ample chance to turn up, and the set comparison also fails if a third kind appears.
        for (int seed = 1; seed <= 40; seed++)
        {
            var f = new BlastFixture();
            var board = f.Board(BlastFixture.Level(new[] { "1111", "2323" }), config, seed);
            board.Tap(Idx(board, 1, 0));
            // The booster appears in the tapped cell, not at the group's start or centre.
            var booster = Assert.IsAssignableFrom<Booster>(board.tileEntities[Idx(board, 1, 0)]);
            seen.Add(booster.type);
        }
        Assert.Equal(new HashSet<BoosterType> { BoosterType.HorizontalBomb, BoosterType.VerticalBomb }, seen);

        var g = new BlastFixture();
        // Six equal blocks reach both 4 and 6, and the larger threshold wins, which gives
        // Dynamite.
        var six = g.Board(BlastFixture.Level(new[] { "111", "111", "232" }), config);
        six.Tap(Idx(six, 2, 1));
        Assert.IsType<Dynamite>(six.tileEntities[Idx(six, 2, 1)]);

        // Three blocks stay below the lowest threshold, so the tapped cell is simply left empty.
        var three = g.Board(BlastFixture.Level(new[] { "111", "232" }), config);
        three.Tap(Idx(three, 0, 0));
        Assert.Null(three.tileEntities[Idx(three, 0, 0)]);
    }

    /// <summary>
    /// Two row bombs side by side clear three rows. A row bomb beside a column bomb clears the
    /// tapped row and the columns of both, 1 and 2. Two colour bombs empty the board except for the
    /// ball and the stone. Two dynamites in column 2 clear columns 0 to 4 over the full height of
    /// six, so only column 5 is left.
    /// </summary>
    [Theory]
    [InlineData(new[] { "12312", "23123", "1hh31", "31231", "12312" }, new[] { "12312", "-----", "-----", "-----", "12312" })]
    [InlineData(new[] { "12312", "23123", "1hv31", "31231", "12312" }, new[] { "1--12", "2--23", "-----", "3--31", "1--12" })]
    [InlineData(new[] { "12312", "23123", "1cc31", "3B2S1", "12312" }, new[] { "-----", "-----", "-----", "-B-S-", "-----" })]
    [InlineData(new[] { "123123", "231231", "12d312", "12d123", "231231", "123123" }, new[] { "-----3", "-----1", "-----2", "-----3", "-----1", "-----3" })]
    public void BoosterCombosClearTheirLinesAndAreas(string[] rows, string[] after)
    {
        var f = new BlastFixture();
        var board = f.Board(BlastFixture.Level(rows));
        // Joining the rows gives the same order as the board's indices, so the position of the
        // first booster letter can be tapped directly. 'v' needs no entry because its row has an
        // 'h' before it.
        int start = string.Concat(rows).IndexOfAny(new[] { 'h', 'c', 'd' });
        board.Tap(start);
        Assert.Equal(after, BlastFixture.Rows(board));
        // The combo costs a single move from the fixture's limit of 10, although two boosters are
        // used up.
        Assert.Equal(9, board.currentLimit);
    }

    [Fact]
    public void AColourBombAloneClearsOneAvailableColourAndItself()
    {
        var f = new BlastFixture();
        // With one available colour the bomb can only pick 1, which makes the outcome certain: the
        // four corners and the bomb go, and the 2s stay.
        var board = f.Board(BlastFixture.Level(new[] { "121", "2c2", "121" }, colours: 1));
        board.Tap(4);
        Assert.Equal(new[] { "-2-", "2-2", "-2-" }, BlastFixture.Rows(board));
    }

    [Fact]
    public void StonesNeverFallAndNothingRefillsBelowThem()
    {
        var f = new BlastFixture();
        var board = f.Board(BlastFixture.Level(new[] { "12", "S3", "21", "11" }));
        // The tap clears three 1s: the bottom row and the one above its right cell. In the left
        // column the 2 below the stone drops one row, while the 1 above the stone is held up.
        board.Tap(Idx(board, 0, 3));
        BlastFixture.Settle(board);
        var rows = BlastFixture.Rows(board);
        Assert.Equal('S', rows[1][0]);
        Assert.Equal('-', rows[2][0]);   // below the stone: nothing falls in from the top
        Assert.Equal('2', rows[3][0]);
        Assert.NotEqual('-', rows[2][1]); // the other column refills
    }

    [Fact]
    public void BlocksFallThroughHolesAndHolesStayHoles()
    {
        var f = new BlastFixture();
        var board = f.Board(BlastFixture.Level(new[] { "3", "#", "1", "1" }));
        // Clearing the two 1s leaves rows 2 and 3 empty. The 3 must pass the hole in row 1 to land
        // in row 3, and the cells left open above it are filled, so no '-' remains.
        board.Tap(Idx(board, 0, 3));
        board.ApplyGravity();
        var rows = BlastFixture.Rows(board);
        Assert.Equal("#", rows[1]);
        Assert.Equal("3", rows[3]);
        Assert.DoesNotContain("-", string.Concat(rows));
    }

    [Fact]
    public void StonesAndBallsNextToAGroupBreakWithIt()
    {
        var f = new BlastFixture();
        // The stone and the ball touch the two ends of the pair of 1s. Nothing settles before the
        // check, so the whole top row still shows as empty.
        var board = f.Board(BlastFixture.Level(new[] { "S11B", "2323" }));
        board.Tap(Idx(board, 1, 0));
        Assert.Equal("----", BlastFixture.Rows(board)[0]);
        Assert.Equal(1, board.gameState.Collected(BlockType.Stone));
        Assert.Equal(1, board.gameState.Collected(BlockType.Ball));
        Assert.Contains("Stone", f.Sounds);
        Assert.Contains("Ball", f.Sounds);
    }

    [Fact]
    public void ACollectableReachingTheBottomRowIsCollectedWithoutAMove()
    {
        var f = new BlastFixture();
        // Clearing the bottom pair lets the collectable drop from row 0 to row 1, the last one.
        // The goal asks for exactly one, so collecting it also finishes the game.
        var level = BlastFixture.Level(new[] { "C2", "11" }, limit: 5,
            goals: new Goal[] { new CollectBlockGoal { blockType = BlockType.Collectable, amount = 1 } });
        var board = f.Board(level);
        Assert.True(board.Tap(Idx(board, 0, 1)));
        Assert.Equal(4, board.currentLimit);
        BlastFixture.Settle(board);
        Assert.Equal(1, board.gameState.Collected(BlockType.Collectable));
        // The limit was already 4 after the tap; it must still be 4 once the collectable has gone,
        // which shows that collecting is free.
        Assert.Equal(4, board.currentLimit);
        Assert.Equal(1, board.movesUsed);
        Assert.Contains("Collectable", f.Sounds);
        Assert.True(board.gameFinished);
    }

    [Fact]
    public void ABoardWithoutAGroupIsRegeneratedAfterTheHintDelay()
    {
        var f = new BlastFixture();
        // The checkerboard has no equal neighbours, and the single available colour makes the
        // regenerated board predictable: nine 1s.
        var board = f.Board(BlastFixture.Level(new[] { "121", "212", "121" }, colours: 1));
        // The loop brings the clock close to five seconds without the popup, and the next 0.2 s
        // carries it over the delay.
        for (float t = 0; t < 4.9f; t += 0.1f) board.Update(0.1f);
        Assert.DoesNotContain("Popups/RegenLevelPopup", f.Popups);
        board.Update(0.2f);
        Assert.Contains("Popups/RegenLevelPopup", f.Popups);
        // The old cells must survive 1.9 s after the popup and be replaced by 2.1 s. The limit
        // stays at 10, so a regeneration costs no move.
        board.Update(1.9f);
        Assert.Equal("121212121", string.Concat(BlastFixture.Rows(board)));
        board.Update(0.2f);
        Assert.Equal("111111111", string.Concat(BlastFixture.Rows(board)));
        Assert.Equal(10, board.currentLimit);
    }

    [Fact]
    public void AHintShowsAGroupAndATapClearsIt()
    {
        var f = new BlastFixture();
        // The 3s at indices 2 and 5 are the only equal neighbours, so the hint has just one
        // possible answer.
        var board = f.Board(BlastFixture.Level(new[] { "123", "213", "121" }));
        // Fifty-one steps of 0.1 s pass the five-second delay.
        for (int i = 0; i < 51; i++) board.Update(0.1f);
        Assert.True(board.suggestedMatch);
        Assert.Equal(new[] { 2, 5 }, board.suggestedMatchBlocks.OrderBy(i => i));
        // Cell 0 is a lone 1, so even a tap that matches nothing takes the hint away.
        board.Tap(0);
        Assert.False(board.suggestedMatch);
        Assert.DoesNotContain("Popups/RegenLevelPopup", f.Popups);
    }

    [Fact]
    public void WinningRaisesTheNextLevelOnlyFromTheHighestLevelAndConvertsMovesLeftIntoBoosters()
    {
        var f = new BlastFixture();
        // The first tap alone reaches the score goal, leaving 4 of the 5 moves to be turned into
        // boosters.
        var level = BlastFixture.Level(new[] { "1122", "2211", "1212" }, limit: 5, goals: new Goal[] { new ReachScoreGoal { score = 20 } });
        level.awardBoostersWithRemainingMoves = true;
        level.awardedBoosterType = BoosterType.Dynamite;
        var board = f.Board(level);
        board.Tap(0);
        BlastFixture.Settle(board, 1f);
        Assert.True(board.gameFinished);
        Assert.True(board.unlockedNextLevel);
        Assert.Equal(2, Prefs.GetInt("next_level"));
        // The loop stops at the win popup or after 600 steps, 20 simulated seconds, so a missing
        // popup fails the asserts below instead of hanging the run.
        for (int i = 0; i < 600 && !f.Popups.Contains("Popups/WinPopup"); i++) board.Update(1f / 30);
        Assert.Contains("Popups/BoosterAwardPopup", f.Popups);
        Assert.Contains("Popups/WinPopup", f.Popups);
        // One award sound is heard per remaining move, the limit is used up, and the awarded
        // dynamites must have gone off before the end, since no Booster is left and the score has
        // passed 20.
        Assert.Equal(0, board.currentLimit);
        Assert.Equal(4, f.Sounds.Count(s => s == "BoosterAward"));
        Assert.DoesNotContain(board.tileEntities, e => e is Booster);
        Assert.True(board.gameState.score > 20);

        // The same level is won again, but next_level already stands at 2, so it is no longer the
        // highest level and nothing is unlocked.
        var again = f.Board(level);
        again.Tap(0);
        BlastFixture.Settle(again, 1f);
        Assert.False(again.unlockedNextLevel);
        Assert.Equal(2, Prefs.GetInt("next_level"));
    }

    [Fact]
    public void OutOfMovesOffersToContinueAndContinueGivesTheExtraMoves()
    {
        var f = new BlastFixture();
        var config = BlastFixture.Config();
        config.numExtraMoves = 4;
        // A limit of 1 means the first tap spends the last move while the score or goal plays no
        // part in ending the game.
        var board = f.Board(BlastFixture.Level(new[] { "1122", "3434" }, limit: 1), config);
        board.Tap(0);
        BlastFixture.Settle(board);
        Assert.True(board.gameFinished);
        Assert.Contains("Popups/NoMovesOrTimePopup", f.Popups);
        // A finished board refuses taps until Continue has put numExtraMoves on the limit, here 0
        // + 4.
        Assert.False(board.Tap(2));
        board.Continue();
        Assert.Equal(4, board.currentLimit);
        Assert.True(board.AcceptsTaps);
    }

    [Fact]
    public void ATimedLevelCountsDownAndEndsAtZero()
    {
        var f = new BlastFixture();
        var board = f.Board(BlastFixture.Level(new[] { "12", "21" }, limit: 3, limitType: LimitType.Time));
        // 59 steps of a thirtieth are just under two seconds, so one whole second has been taken
        // off: 3 - 1 = 2.
        for (int i = 0; i < 59; i++) board.Update(1f / 30);
        Assert.Equal(2, board.currentLimit);
        // In total 129 steps make 4.3 s, well past the limit of 3, and the count must rest at 0.
        for (int i = 0; i < 70; i++) board.Update(1f / 30);
        Assert.Equal(0, board.currentLimit);
        Assert.True(board.gameFinished);
        // The popup is checked only after one more second, apart from gameFinished, which is
        // already true.
        for (int i = 0; i < 30; i++) board.Update(1f / 30);
        Assert.Contains("Popups/NoMovesOrTimePopup", f.Popups);
    }

    [Fact]
    public void AChosenInGameBoosterReplacesABlockAndIsTakenFromTheStock()
    {
        var f = new BlastFixture();
        // Only the vertical bomb is put in stock, so asking for Dynamite below is turned down.
        BlastProgress.SetBoosters(BoosterType.VerticalBomb, 1);
        var board = f.Board(BlastFixture.Level(new[] { "C12", "212" }));
        Assert.False(board.EnterBoosterMode(BoosterType.Dynamite));
        Assert.True(board.EnterBoosterMode(BoosterType.VerticalBomb));
        // The refused tap keeps the board in booster mode, as the next tap can still place the
        // bomb.
        Assert.False(board.Tap(0), "a collectable stays owed");
        Assert.True(board.Tap(1));
        Assert.IsType<Bomb>(board.tileEntities[1]);
        // The booster is paid for from the stock and not with a move, so the limit stays at 10,
        // and placing it ends booster mode.
        Assert.Equal(0, BlastProgress.Boosters(BoosterType.VerticalBomb));
        Assert.Equal(10, board.currentLimit);
        Assert.False(board.boosterMode);
    }
}
