using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.MergeColumn;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Tests.Puzzle.MergeColumn;

/// <summary>
/// A bot plays seeded games on the real screen controller, headless: shots into random columns
/// whenever the controller takes input, time advancing in large fixed steps, until the board reaches
/// the line. Every game must end, and end at rest.
/// </summary>
[Collection("Statics")]
public sealed class Game2ManagerBotTests : G2ScreenFixture
{
    /// <summary>A tenth of a second a frame: every animation of the game still plays out, only coarser.</summary>
    const float BotStep = 0.1f;

    [Fact]
    public void A_bot_plays_1000_seeded_games_on_the_controller_to_their_end_without_a_fault_or_a_stuck_flag()
    {
        GuideDone();
        var faults = new List<string>();
        void Sink(string line)
        {
            // Updates, routines and delayed calls that throw are caught by the engine and logged.
            if (line.Contains("failed", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal))
                lock (faults) faults.Add(line);
        }
        Log.AddSink(Sink);
        try
        {
            var (model, manager) = OpenGame();
            int longest = 0, totalShots = 0, revives = 0;
            for (int game = 0; game < 1000; game++)
            {
                var random = new Random(game);
                model.UseRandom(random);
                model.StartNewGame();
                Assert.False(model.IsGameOver);
                bool revived = false;
                int shots = 0;
                for (int frame = 0; ; frame++)
                {
                    if (frame > 50_000) throw new InvalidOperationException($"game {game} does not end ({shots} shots)");
                    if (model.IsGameOver)
                    {
                        Assert.False(model.IsPlaying, $"game {game} ended while busy");
                        Assert.False(model.HoldSaves, $"game {game} ended with its writes held");
                        Assert.Equal(model.BoardText(), GM.GetInstance().GetSavedGameMap());
                        Assert.NotNull(DialogManager.GetInstance().Top);
                        while (DialogManager.GetInstance().Count > 0) DialogManager.GetInstance().Close(null);
                        // Every tenth game takes its revive once and plays on to a second end.
                        if (revived || game % 10 != 0) break;
                        revived = true;
                        revives++;
                        model.DoVedioRefresh!();
                        Assert.False(model.IsGameOver);
                        continue;
                    }
                    if (!model.IsPlaying && !model.IsPuase)
                    {
                        manager.OnClickBox(random.Next(0, 5));
                        shots++;
                    }
                    Engine.Run(BotStep * random.Next(1, 6), BotStep);
                }
                Assert.False(model.IsPlaying, $"game {game}: busy after its end");
                Assert.False(model.IsPuase, $"game {game}: paused after its end");
                Assert.Equal(0, DialogManager.GetInstance().Count);
                AssertViewsMatch(model, manager);
                longest = Math.Max(longest, shots);
                totalShots += shots;
            }
            Assert.Empty(faults);
            Assert.Equal(100, revives);
            Assert.True(longest > 20, $"the longest game took {longest} shots");
            Assert.True(totalShots > 20_000, $"{totalShots} shots in all");
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }
}
