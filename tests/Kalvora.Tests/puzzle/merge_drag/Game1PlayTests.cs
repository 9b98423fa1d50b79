/*
 * Plays seeded games on the drag model through Game1Driver, which runs the step after each
 * animation at once, so neither views nor game time are needed. One test places at random and
 * checks after each move that a second model restores the same state from the store. The other
 * lets a bot play a thousand games on one model and compares scores, records and achievements with
 * what the events announced.
 */
using CsCheck;
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeDrag;

/// <summary>Whole games played through the model as the controller plays them.</summary>
[Collection("Statics")]
public sealed class Game1PlayTests : MergeDragFixture
{
    static GM Gm => GM.GetInstance();

    /// <summary>Everything the store must bring back: board, queue, score and best score.</summary>
    static (string Board, string Queue, int Score, int Max) State(Game1DataLoader model) =>
        (model.BoardText(), model.QueueText(), model.Score, model.MaxScore);

    /// <summary>
    /// A flag left set would make the driver refuse the next placement, and an empty cell would
    /// mean that a drop did not refill the board.
    /// </summary>
    static void AssertSettled(Game1DataLoader model)
    {
        Assert.False(model.IsPlaying, "busy flag left set");
        Assert.Equal(-1, model.HeartIndex);
        for (int i = 0; i < Game1DataLoader.CELL_COUNT; i++) Assert.True(model.GetNumber(i) != 0, $"cell {i} empty");
    }

    [Fact]
    public void After_every_placement_the_board_is_full_idle_and_restores_from_the_store()
    {
        GuideDone();
        Gen.Select(Gen.Int[0, 1_000_000], Gen.Int[0, 24].Array[1, 30], Gen.Int[0, 3])
            .Sample((seed, cells, revives) =>
            {
                GameRandom.Seed(seed);
                // Without this the new model would resume the game that the previous sample left
                // in the store.
                Gm.SetSavedGameID(0);
                var model = NewModel();
                model.UseRandom(new Random(seed));
                using var driver = new Game1Driver(model);
                foreach (int cell in cells)
                {
                    if (driver.IsOver)
                    {
                        // The count is tested before it drops: with one revive, the first game
                        // over revives and the second ends the sample.
                        if (revives-- <= 0) break;
                        model.FillLife(false);
                    }
                    driver.Place(cell);
                    AssertSettled(model);

                    // Taken before the second model exists, since both work on the same store and
                    // process-wide instance.
                    var expected = State(model);
                    var restored = NewModel();
                    Assert.Equal(expected, State(restored));
                    SceneObject.DestroyNow(restored.SceneObject);
                }
                SceneObject.DestroyNow(model.SceneObject);
            }, iter: 60, threads: 1);   // the store and the model's instance are process-wide
    }

    [Fact]
    public void A_bot_plays_a_thousand_seeded_games_to_their_end()
    {
        GuideDone();
        var model = NewModel();
        using var driver = new Game1Driver(model);
        int longest = 0, merges = 0;

        for (int game = 0; game < 1000; game++)
        {
            GameRandom.Seed(game);
            model.StartNewGame();
            var bot = new Random(game);
            model.UseRandom(new Random(game * 7919 + 1));
            Gold = game % 3 == 0 ? 1000 : 0;
            // The driver's totals run on through all games, so each game is measured from the
            // values at its start.
            int mergesBefore = driver.Merges, pointsBefore = driver.PointsAnnounced, placements = 0;
            bool revived = false;

            while (true)
            {
                if (driver.IsOver)
                {
                    // Every tenth game takes one revive, as the revive dialog grants it.
                    if (revived || game % 10 != 0) break;
                    revived = true;
                    model.FillLife(false);
                }
                Assert.True(driver.AcceptsInput);
                Assert.True(++placements < 5000, $"game {game} does not end");
                int cell = bot.Next(0, 25);
                // Gold is tested first, so a game without it spends no extra bot draw. Next(1, 4)
                // gives props 1 to 3.
                if (Gold >= 300 && bot.Next(0, 20) == 0) driver.UseProp(bot.Next(1, 4), cell);
                else driver.Place(cell);
                AssertSettled(model);
            }

            Assert.True(model.IsGameOver());
            Assert.Equal(driver.PointsAnnounced - pointsBefore, model.Score);
            Assert.Equal(model.Score, Gm.GetScore(1));
            Assert.True(model.MaxScore >= model.Score);
            Assert.Equal(model.MaxScore, Gm.GetScoreRecord(1));
            longest = Math.Max(longest, placements);
            merges += driver.Merges - mergesBefore;
        }

        Assert.True(merges > 1000, $"only {merges} merges in a thousand games");
        Assert.True(driver.Hearts > 0 && driver.HeartBonuses == driver.Hearts, $"hearts {driver.Hearts}, bonuses {driver.HeartBonuses}");
        Assert.Equal(Gm.GetScoreRecord(1), AchiveData.GetInstance().Get(5).value);
        Assert.True(AchiveData.GetInstance().Get(3).value >= 6);
        // One driver listens throughout, so a number announced as the new highest may not be
        // announced again in any later game.
        Assert.Equal(driver.NewHighest.Distinct().Count(), driver.NewHighest.Count);
    }
}
