/*
 * Measures the bytes the test thread allocates on the real main screen while it is swiped, left
 * alone, and waiting for the next free video. Each phase is warmed up, then bracketed by two
 * readings of the thread's allocation counter. The assertions wait until the last reading, so
 * their own work is not counted.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Hub;
using Kalvora.Tests.Ads;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Puzzle.Hub;

[Collection("Statics")]
/// <summary>Steady play on the puzzle hub allocates nothing: the pager's swipes and snaps, the scaling and the demonstrations.</summary>
public sealed class HubAllocationTests : PuzzleHubFixture
{
    readonly AdFixture m_ads = new();
    public override void Dispose() { m_ads.Dispose(); base.Dispose(); }

    /// <summary>
    /// Input must be fed between BeginFrame and EndFeeding, and the tick then acts on it.
    /// </summary>
    static void Frame(Vector2 p, bool down)
    {
        In.BeginFrame();
        In.SetPointer(0, p, down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    static void Drag(Vector2 a, Vector2 b, int frames)
    {
        // Press at a, move in equal parts until i / frames is 1 and the pointer is exactly at b,
        // release there, then leave twenty frames for the snap.
        Frame(a, true);
        for (int i = 1; i <= frames; i++) Frame(Vector2.Lerp(a, b, i / (float)frames), true);
        Frame(b, false);
        for (int i = 0; i < 20; i++) Frame(b, false);
    }

    [Fact]
    public void Swipes_and_demonstrations_allocate_nothing_once_warm()
    {
        PuzzleCollection.RegisterTemplates();
        Screens.Register(MainSceneScreen.Name, MainSceneScreen.Build);
        Screens.LoadNow(MainSceneScreen.Name);
        Frames(200);
        // The same drags as the measured ones, so buffers and caches filled on first use do not
        // count.
        for (int i = 0; i < 4; i++) { Drag(new(420, 540), new(300, 520), 30); Drag(new(150, 540), new(260, 540), 30); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) { Drag(new(420, 540), new(300, 520), 30); Drag(new(150, 540), new(260, 540), 30); }
        long drags = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(408);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counting down the free video's cool-down: the same second's text is not made again.
        Assets.Scripts.GameManager.AdsManager.GetInstance().SaveVedioTime();
        Assets.Scripts.GameManager.AdsManager.GetInstance().RefreshRewardTime();
        Frames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long waiting = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, drags);
        Assert.Equal(0, idle);
        Assert.Equal(0, waiting);
    }
}
