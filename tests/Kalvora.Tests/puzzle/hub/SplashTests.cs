/*
 * Times the change from the splash to the hub, which needs both the logo's fade and the background
 * load to be done. The registered hub builder only notes the frame number; RunUntilHub ticks until
 * that note appears.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Hub;

[Collection("Statics")]
public sealed class SplashTests : PuzzleHubFixture
{
    /// <summary>
    /// -1 means not built yet, and is also what RunUntilHub returns when the limit runs out.
    /// </summary>
    int m_hubBuiltAtFrame = -1;
    int m_frame;

    public SplashTests()
    {
        Screens.Register(Splash.HUB_SCENE, () => m_hubBuiltAtFrame = m_frame);
        Screens.Register(SplashScreen.Name, SplashScreen.Build);
    }

    int RunUntilHub(int limit)
    {
        // m_frame is set before its tick, so a hub built in the first tick notes 1.
        for (m_frame = 1; m_frame <= limit && m_hubBuiltAtFrame < 0; m_frame++) Engine.Tick(Step);
        return m_hubBuiltAtFrame;
    }

    [Fact]
    public void The_hub_appears_when_the_first_logo_has_faded_in_even_though_it_loaded_sooner()
    {
        Screens.LoadNow(SplashScreen.Name);
        var splash = SceneObject.FindFirst<Splash>();
        Assert.True(splash.m_logo.SceneObject.ActiveSelf);
        Assert.Equal(0f, splash.m_logo.Alpha);

        int frame = RunUntilHub(200);

        // One second of frames for the fade; the load is done long before.
        Assert.InRange(frame, 60, 62);
        Assert.Equal(Splash.HUB_SCENE, Screens.ActiveName);
    }

    [Fact]
    public void A_load_slower_than_the_fade_shows_the_hub_as_soon_as_it_is_done()
    {
        var root = Ui.Node("Splash", null);
        // Inactive while its fields are filled, so the splash starts with the short fade already
        // set.
        root.SetActive(false);
        var splash = root.AddComponent<Splash>();
        splash.m_logo = Ui.Image("Logo", root.Transform);
        splash.m_fadeSeconds = 0.001f;
        root.SetActive(true);
        var load = splash.m_async;

        int frame = RunUntilHub(20);

        Assert.True(load.IsDone);
        // The fade is shorter than one frame, so the load alone decides.
        Assert.InRange(frame, 2, 4);
    }
}
