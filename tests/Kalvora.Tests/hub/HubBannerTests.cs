/*
 * Runs the hub with an ad network that fills or refuses, and checks whether the banner appears.
 * Either way, the active buttons must end above the strip reserved for it.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Hub;

[Collection("Statics")]
public class HubBannerTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_banner_shows_only_once_loaded_and_no_control_lies_under_it(string fill, bool shown)
    {
        using var hub = new HubFixture(("ads.fill", fill));
        hub.Launch();
        hub.Run(1f);   // the first start asks before the network is up ("Sdk Init fail!")
        // Loading the hub again gives it a second chance to ask, now that the network has had a
        // second to start.
        Screens.LoadNow(HubScreen.Name);
        hub.Run(3f);
        Assert.Equal(shown, hub.Ads.Presenter.BannerVisible);
        // The strip is the lowest 56 of 960 view pixels, so a button may end at exactly 904.
        float bannerTop = 960 - 56;
        var all = new List<Button>();
        SceneObject.FindAll(all);
        var controls = all.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(controls);
        foreach (var b in controls)
            Assert.True(b.RectTransform.ScreenRect.Bottom <= bannerTop, $"{b.SceneObject.Name} reaches {b.RectTransform.ScreenRect.Bottom}, under the banner");
    }
}
