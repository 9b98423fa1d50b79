/*
 * Lets LevelBot play the shipped levels from 1 to LevelCount with a fixed seed, so a run can be
 * repeated.
 */
using Kalvora.Blast;
using Xunit.Abstractions;

namespace Kalvora.Tests.Blast;

[Collection("Statics")]
public class LevelCheckerTests
{
    readonly ITestOutputHelper m_out;
    public LevelCheckerTests(ITestOutputHelper output) => m_out = output;

    [Fact]
    public void TheBotWinsEveryShippedLevelWithinItsLimit()
    {
        _ = new BlastFixture();
        var config = PuzzleMatchManager.LoadConfiguration();
        // Losses are gathered instead of asserted one by one, so a single run names them together.
        var lost = new List<string>();
        for (int n = 1; n <= BlastProgress.LevelCount; n++)
        {
            var result = LevelBot.Play(LevelLoader.Load(n), config, seed: 7);
            m_out.WriteLine(result.ToString());
            if (!result.Won) lost.Add(result.ToString());
        }
        Assert.Empty(lost);
    }
}
