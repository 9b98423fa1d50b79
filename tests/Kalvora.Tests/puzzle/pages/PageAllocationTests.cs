/*
 * Opens one of five hub pages by its name and measures the managed bytes the current thread
 * allocates while frames run. The page is first shown for 200 frames and its entrance played
 * again, so that one-time costs fall outside the two measured windows. The first window is 240
 * idle frames, the second a replayed entrance, and both differences must be exactly zero.
 */
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.Pages;
using Kalvora.Tests.Ads;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Pages;

/// <summary>A page shown on the puzzle hub allocates nothing per frame, its rows' entrance included.</summary>
[Collection("Statics")]
public sealed class PageAllocationTests : PuzzleHubFixture
{
    readonly AdFixture m_ads = new();
    public override void Dispose() { m_ads.Dispose(); base.Dispose(); }

    [Theory]
    [InlineData("task")]
    [InlineData("achive")]
    [InlineData("activity")]
    [InlineData("skin")]
    [InlineData("shop")]
    public void A_shown_page_and_its_entrance_allocate_nothing_once_warm(string name)
    {
        PuzzleCollection.RegisterTemplates();
        Screens.Register(MainSceneScreen.Name, MainSceneScreen.Build);
        Screens.LoadNow(MainSceneScreen.Name);
        Frames(60);
        var scene = SceneObject.FindFirst<MainScene>();
        scene.onClickBottom(name);
        var page = scene.nodes[name].GetComponent<PuzzlePage>();
        Frames(200);
        page.EntranceAni();
        Frames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(240);
        long shown = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        page.EntranceAni();
        Frames(60);
        long entrance = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves the entrance ended within its 60 frames, so the second figure covers it whole.
        Assert.False(page.IsEntering);
        Assert.True(shown == 0 && entrance == 0, $"bytes while shown: {shown}, during the entrance: {entrance}");
    }
}
