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
        AdFixture.Run(1.1f);
        Assert.Equal("Reward in 4", view.Countdown.Value);
        AdFixture.Run(4f);
        Assert.Equal("Reward earned", view.Countdown.Value);
        Assert.Empty(m_closes);

        view.CloseButton.Click();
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
        Assert.False(view.CloseButton.SceneObject.ActiveInHierarchy);
        AdFixture.Run(3.1f);
        Assert.True(view.CloseButton.SceneObject.ActiveInHierarchy);
        view.CloseButton.Click();
        Assert.Single(m_closes);
    }

    [Fact]
    public void The_overlay_outlives_a_screen_change_and_still_reports_a_teardown()
    {
        Screens.Register("AdsOverlayScreen", () => new SceneObject("Screen"));
        Show(AdKind.Rewarded, 5);
        Screens.LoadNow("AdsOverlayScreen");
        Assert.NotNull(m_overlay.Current);
        Assert.Empty(m_closes);
        Engine.Reset();
        Assert.Equal(new[] { false }, m_closes);
    }

    [Fact]
    public void The_overlay_sits_above_every_other_canvas_and_catches_taps_behind_it()
    {
        var game = Canvas.Create("Game", new System.Numerics.Vector2(540, 960), sortOrder: 100);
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
        Assert.Null(SceneObject.Find("AdBanner"));
        m_overlay.ShowBanner(BannerPosition.TopCenter, Color.White);
        Assert.Equal(0f, SceneObject.Find("AdBanner/Bar").RectTransform.ScreenRect.Y, 0.5f);
    }

    [Fact]
    public void With_the_facade_a_watched_video_through_the_overlay_grants_its_reward()
    {
        using var ads = new AdFixture((DesktopAdSettings.VideoSeconds, "2"));
        ads.Network.Presenter = m_overlay;
        ads.StartFacade();
        AdFixture.Run(0.2f);
        int reward = 0;
        AdManager.ShowRv(() => reward++);
        AdFixture.Run(2.2f);
        Assert.Equal(0, reward);
        m_overlay.Current.CloseButton.Click();
        Assert.Equal(1, reward);
    }
}
