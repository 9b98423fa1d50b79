using Kalvora.Blast;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Tests.Hub;

namespace Kalvora.Tests.Blast;

/// <summary>Steady play on the board screen allocates nothing: taps, the falls, the floating scores and the counters.</summary>
[Collection("Statics")]
public class BlastAllocationTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(5)]
    public void The_bot_playing_a_level_allocates_nothing_once_the_pools_are_warm(int seed)
    {
        using var hub = new HubFixture(("blast.autoplay", "true"), ("blast.level", "30"));
        GameData.IsPlaying = 1;   // sounds on, as a player has them
        // The game makes its clips at start-up; here they are made before the board opens.
        foreach (var clip in SoundManager.Clips) AudioClips.Load("Sound/blast_" + clip);
        GameRandom.Seed(seed);
        Screens.LoadNow(BlastScreens.Board);
        var renderer = new NullRenderer();
        void Frame() { Engine.Tick(HubFixture.Step); AudioListener.Backend.Update(); UiSystem.Draw(renderer); }
        for (int i = 0; i < 1000; i++) Frame();
        var board = SceneObject.Find("GameScene").GetComponent<GameScene>().board;
        int movesBefore = board.movesUsed;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1500; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(board.movesUsed - movesBefore >= 15, $"the bot made {board.movesUsed - movesBefore} moves");
        Assert.False(board.gameFinished);
        Assert.Equal(0, allocated);
    }
}
