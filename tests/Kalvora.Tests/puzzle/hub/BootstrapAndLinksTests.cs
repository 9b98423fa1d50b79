/*
 * Checks the start of the puzzle hub and what it reaches outside the game: mail and store links,
 * and the generated music. The bootstrap test adds the Main component and looks at what the
 * services stored, then destroys the object to see what is given back. The link tests change a
 * setting, call the opener and read the recorded addresses. Link handling and the timer are
 * static, so the constructor and Dispose set them around each test.
 */
using Assets.Scripts.GameManager;
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Hub;

[Collection("Statics")]
public sealed class BootstrapAndLinksTests : PuzzleHubFixture
{
    public BootstrapAndLinksTests()
    {
        // With opening switched off, a test run launches no browser or mail program, and the
        // requests are read from OpenedUrls.
        AppShell.OpenLinks = false;
        AppShell.OpenedUrls.Clear();
        GlobalTimer.ResetForTests();
    }

    public override void Dispose()
    {
        // Link handling is restored before the base class takes down the rest.
        AppShell.OpenLinks = true;
        AppShell.OpenedUrls.Clear();
        GlobalTimer.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_bootstrap_brings_the_services_up_on_a_fresh_store_and_gives_multi_touch_back()
    {
        var hub = new SceneObject("Hub");
        // Adding the component is enough to start the services: the checks below run before any
        // frame has passed.
        hub.AddComponent<Main>();

        Assert.Equal(Date(Today), Stored(Constant.LOCALDATA_INITTIME));
        Assert.Equal(Date(Today), Stored(Constant.LOCALDATA_TIMER));
        Assert.Equal(AdsManager.GetTimeStamp().ToString(), Stored(Constant.LOCALDATA_PREINSERTTIME));
        Assert.NotNull(Stored(TaskData.GetInstance().GetLocalKey(100101)));
        // The login store saw a new user: nothing counted on the day of installation.
        Assert.Equal(0, LoginData.GetInstance().GetSerialLoginCount());
        Assert.False(GameTime.MultiTouchEnabled);

        // The timer's total grows only as frames run.
        Frames(3);
        Assert.True(GlobalTimer.GetInstance().GameTotalTime > 0);
        SceneObject.Destroy(hub);
        // Multi-touch is checked after a further frame, which lets the destruction take effect.
        Frames(1);
        Assert.True(GameTime.MultiTouchEnabled);
    }

    /// <summary>
    /// A "?" or "&amp;" in the address would add fields to the mailto link, such as a copy
    /// recipient. Such an address is refused whole and not escaped, so nothing opens.
    /// </summary>
    [Theory]
    [InlineData("support@kalvora.app", "mailto:support@kalvora.app?subject=Kalvora")]
    [InlineData("help@example.com?cc=all@example.com", null)]
    [InlineData("x@y.z&body=hi", null)]
    [InlineData("", null)]
    public void The_mail_link_opens_only_a_plain_address(string address, string opened)
    {
        Settings.Set(PuzzleLinks.MAIL_SETTING, address);
        PuzzleLinks.OpenMail();
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, AppShell.OpenedUrls);
    }

    /// <summary>
    /// Pattern and identifier are judged separately: the second row fails on its file scheme
    /// despite a good identifier, the third on the space and "&amp;" in the identifier despite an
    /// https pattern.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id={0}", "com.kalvora.collection", "https://play.google.com/store/apps/details?id=com.kalvora.collection")]
    [InlineData("file:///etc/passwd?{0}", "com.kalvora.collection", null)]
    [InlineData("https://store.example/{0}", "a b&c", null)]
    public void The_store_link_is_an_https_page_of_a_plain_identifier(string pattern, string identifier, string opened)
    {
        // The identifier is static, so the finally block puts it back even when the assertion
        // fails.
        string before = AppShell.Identifier;
        try
        {
            AppShell.Identifier = identifier;
            Settings.Set(PuzzleLinks.STORE_SETTING, pattern);
            PuzzleLinks.OpenStore();
            Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, AppShell.OpenedUrls);
        }
        finally { AppShell.Identifier = before; }
    }

    [Fact]
    public void The_hub_music_is_a_sixteen_second_loop_that_never_clips_and_joins_without_a_jump()
    {
        PuzzleMusic.Register();
        var clip = Kalvora.Platform.Audio.AudioClips.Load(PuzzleMusic.PATH);
        // The last argument is a precision of two decimals, so the length has to round to 16.00
        // seconds.
        Assert.Equal(16f, clip.Length, 2);
        Assert.All(clip.Samples, s => Assert.InRange(s, -0.56f, 0.56f));
        // In a loop the last sample is followed by the first, so a large difference between them
        // would be heard as a click.
        Assert.InRange(MathF.Abs(clip.Samples[^1] - clip.Samples[0]), 0f, 0.05f);
    }
}
