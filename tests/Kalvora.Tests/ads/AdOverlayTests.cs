/*
 * Checks the ad overlay as a player sees it: countdown, close button, progress, stacking, banner
 * and medium rectangle. The tests find its objects by scene path and read their text and screen
 * rectangles. Show opens a video and ticks once so that the view is built and laid out, and each
 * close report lands in m_closes, true for a watched video and false otherwise. All but the last
 * test use the overlay directly; that one plugs it into the ad network as presenter. The engine is
 * reset around every test, as scene objects are global.
 */
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;
using Monetize;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public class AdOverlayTests : IDisposable
{
    readonly AdOverlay m_overlay = new();
    /// <summary>
    /// Collects each report in order, so a test can check both its value and that it came only
    /// once.
    /// </summary>
    readonly List<bool> m_closes = new();

    public AdOverlayTests()
    {
        Engine.Reset();
        Display.SetViewSize(540, 960);
    }

    public void Dispose() => Engine.Reset();

    AdOverlayView Show(AdKind kind, float seconds)
    {
        m_overlay.Show(kind, seconds, m_closes.Add);
        Engine.Tick(AdFixture.Step);
        return m_overlay.Current;
    }

    static Text Find(string path) => SceneObject.Find(path)?.GetComponent<Text>();

    [Fact]
    public void A_rewarded_video_counts_down_and_counts_as_watched_only_at_its_end()
    {
        var view = Show(AdKind.Rewarded, 5);
        Assert.Equal("Advertisement", Find("AdOverlay/Title").Value);
        Assert.Equal("Reward in 5", view.Countdown.Value);
        Assert.True(view.CloseButton.IsActiveAndEnabled);
        // The countdown rounds up: after the tick in Show and 1.1 s more, about 3.85 s remain,
        // which reads as 4.
        AdFixture.Run(1.1f);
        Assert.Equal("Reward in 4", view.Countdown.Value);
        AdFixture.Run(4f);
        Assert.Equal("Reward earned", view.Countdown.Value);
        // Reaching the end does not report by itself; the overlay waits for the player to close
        // it.
        Assert.Empty(m_closes);

        view.CloseButton.Click();
        // A second click before the next tick must not report, and so reward, twice.
        view.CloseButton.Click();
        Engine.Tick(AdFixture.Step);
        Assert.Equal(new[] { true }, m_closes);
        Assert.Null(SceneObject.Find("AdOverlay"));
    }

    [Fact]
    public void Closing_a_rewarded_video_early_closes_it_without_reward()
    {
        var view = Show(AdKind.Rewarded, 5);
        AdFixture.Run(2f);
        view.CloseButton.Click();
        Engine.Tick(AdFixture.Step);
        Assert.Equal(new[] { false }, m_closes);
        Assert.Null(m_overlay.Current);
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_once_the_countdown_has_run()
    {
        var view = Show(AdKind.Interstitial, 3);
        Assert.Equal("Close in 3", view.Countdown.Value);
        // Unlike a rewarded video, which can be closed from the start, an interstitial keeps its
        // button hidden until the countdown ends.
        Assert.False(view.CloseButton.SceneObject.ActiveInHierarchy);
        AdFixture.Run(3.1f);
        Assert.True(view.CloseButton.SceneObject.ActiveInHierarchy);
        view.CloseButton.Click();
        Assert.Single(m_closes);
    }

    [Theory]
    [InlineData(AdKind.Rewarded, true)]
    [InlineData(AdKind.Interstitial, false)]
    public void Only_a_rewarded_video_warns_while_closing_would_forfeit_its_reward(AdKind kind, bool warns)
    {
        Show(kind, 3);
        Assert.Equal(warns, SceneObject.Find("AdOverlay/Caption") != null);
        AdFixture.Run(3.1f);
        Assert.Null(SceneObject.Find("AdOverlay/Caption"));
        Assert.True(SceneObject.Find("AdOverlay/Close").ActiveInHierarchy);
    }

    [Fact]
    public void The_progress_pill_grows_with_the_countdown_and_ends_inside_its_track()
    {
        Show(AdKind.Interstitial, 4);
        var track = SceneObject.Find("AdOverlay/ProgressTrack").RectTransform;
        var fill = SceneObject.Find("AdOverlay/ProgressTrack/Fill").RectTransform;
        AdFixture.Run(2f);
        // About 2.05 s of 4 s have passed, roughly 51 percent; the wide bounds leave room for the
        // fill's inset.
        Assert.InRange(fill.ScreenRect.Width, track.ScreenRect.Width * 0.4f, track.ScreenRect.Width * 0.6f);
        AdFixture.Run(2.1f);
        // The fill may sit up to 8 pixels inside the track at either end but must not stick out of
        // it.
        Assert.InRange(fill.ScreenRect.X, track.ScreenRect.X, track.ScreenRect.X + 8);
        Assert.InRange(fill.ScreenRect.Right, track.ScreenRect.Right - 8, track.ScreenRect.Right);
    }

    [Fact]
    public void The_overlay_outlives_a_screen_change_and_still_reports_a_teardown()
    {
        Screens.Register("AdsOverlayScreen", () => new SceneObject("Screen"));
        Show(AdKind.Rewarded, 5);
        Screens.LoadNow("AdsOverlayScreen");
        Assert.NotNull(m_overlay.Current);
        Assert.Empty(m_closes);
        // Tearing down the world counts as closing without a reward, so whoever waits for the
        // report still gets it.
        Engine.Reset();
        Assert.Equal(new[] { false }, m_closes);
    }

    [Fact]
    public void The_overlay_sits_above_every_other_canvas_and_catches_taps_behind_it()
    {
        var game = Canvas.Create("Game", new System.Numerics.Vector2(540, 960), sortOrder: 100);
        // The button fills its canvas, so it would take the tap at (270, 700) if the overlay let
        // it through.
        var below = Ui.Button("Below", game.Transform).Fill();
        Show(AdKind.Rewarded, 5);
        var hit = UiSystem.Raycast(new System.Numerics.Vector2(270, 700));
        Assert.NotNull(hit);
        Assert.True(hit.Transform.IsChildOf(SceneObject.Find("AdOverlay").Transform));
        Assert.NotSame(below.SceneObject, hit);
    }

    [Fact]
    public void Banner_is_a_bar_saying_Ad_at_the_requested_edge()
    {
        m_overlay.ShowBanner(BannerPosition.BottomCenter, Color.White);
        Engine.Tick(AdFixture.Step);
        Assert.Equal("Ad", Find("AdBanner/Bar/Label").Value);
        var bar = SceneObject.Find("AdBanner/Bar").RectTransform.ScreenRect;
        Assert.Equal(960f, bar.Bottom, 0.5f);
        Assert.Equal(AdOverlay.BannerHeight, bar.Height, 0.5f);
        m_overlay.HideBanner();
        // No tick in between: hiding removes the banner at once, and it can then be shown at the
        // other edge.
        Assert.Null(SceneObject.Find("AdBanner"));
        m_overlay.ShowBanner(BannerPosition.TopCenter, Color.White);
        Assert.Equal(0f, SceneObject.Find("AdBanner/Bar").RectTransform.ScreenRect.Y, 0.5f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_medium_rectangle_sits_at_the_view_pixels_it_is_given(int viewWidth, int viewHeight)
    {
        Display.SetViewSize(viewWidth, viewHeight);
        // The overlay is laid out for a width of 540. At 1080 the scale is 2, so the box sits at
        // (34, 56) and measures 600 by 500 pixels.
        float scale = viewWidth / 540f;
        m_overlay.ShowMRec(17 * scale, 28 * scale);
        Engine.Tick(AdFixture.Step);
        var box = SceneObject.Find("AdMRec/Box").RectTransform.ScreenRect;
        Assert.Equal(17 * scale, box.X, 0.5f);
        Assert.Equal(28 * scale, box.Y, 0.5f);
        Assert.Equal(300 * scale, box.Width, 0.5f);
        Assert.Equal(250 * scale, box.Height, 0.5f);
        Assert.Equal("Ad", Find("AdMRec/Box/Label").Value);
        m_overlay.HideMRec();
        Assert.Null(SceneObject.Find("AdMRec"));
    }

    [Fact]
    public void With_the_facade_a_watched_video_through_the_overlay_grants_its_reward()
    {
        using var ads = new AdFixture((DesktopAdSettings.VideoSeconds, "2"));
        // Replaces the fixture's headless presenter before any ad is shown.
        ads.Network.Presenter = m_overlay;
        ads.StartFacade();
        AdFixture.Run(0.2f);
        int reward = 0;
        AdManager.ShowRv(() => reward++);
        // The 2 s video is over, but the reward waits for the click on the close button, which
        // then grants it within the call.
        AdFixture.Run(2.2f);
        Assert.Equal(0, reward);
        m_overlay.Current.CloseButton.Click();
        Assert.Equal(1, reward);
    }
}
