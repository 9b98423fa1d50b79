/*
 * Checks that the hub's three notification dots show whether an achievement, a task or a login
 * reward is waiting. The constructor starts the data classes first, then builds a hub with a
 * DotManager and assigns its dots. The manager makes its first check in the first Engine.Tick;
 * after that, changes to achievement and task records reach it through refresh events. The login
 * dot is tested by calling CheckLogin directly.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

[Collection("Statics")]
public sealed class DotManagerTests : PuzzleCoreFixture
{
    readonly SceneObject m_achievDot;
    readonly SceneObject m_loginDot;
    readonly SceneObject m_taskDot;
    readonly DotManager m_dots;

    public DotManagerTests()
    {
        StartUp();
        var hub = new SceneObject("hub");
        m_achievDot = new SceneObject("achievDot", hub.Transform);
        m_loginDot = new SceneObject("loginDot", hub.Transform);
        m_taskDot = new SceneObject("taskDot", hub.Transform);
        m_dots = hub.AddComponent<DotManager>();
        m_dots.m_achievDot = m_achievDot;
        m_dots.m_loginDot = m_loginDot;
        m_dots.m_taskDot = m_taskDot;
    }

    [Fact]
    public void Hub_start_hides_the_dots_when_nothing_can_be_claimed()
    {
        Engine.Tick(1f / 60f);

        Assert.Same(m_dots, DotManager.GetInstance());
        Assert.False(m_achievDot.ActiveSelf);
        Assert.False(m_taskDot.ActiveSelf);
    }

    [Fact]
    public void Hub_start_shows_what_was_already_claimable()
    {
        AchiveData.GetInstance().Add(4, 3, true);
        TaskData.GetInstance().Add(100105, 3, true);
        // Switched off by hand after the Adds, so that only the check made in the first frame can
        // turn the dots on.
        m_achievDot.SetActive(false);
        m_taskDot.SetActive(false);

        Engine.Tick(1f / 60f);

        Assert.True(m_achievDot.ActiveSelf);
        Assert.True(m_taskDot.ActiveSelf);
    }

    [Fact]
    public void Achievement_dot_follows_the_records_at_once()
    {
        Engine.Tick(1f / 60f);

        AchiveData.GetInstance().Add(4, 3, true);
        Assert.True(m_achievDot.ActiveSelf);

        // Value 3 makes just one stage claimable; the next stage needs more, so claiming it leaves
        // nothing to show.
        AchiveData.GetInstance().Finish(4);
        Assert.False(m_achievDot.ActiveSelf);
    }

    [Fact]
    public void Task_dot_goes_off_when_the_last_claimable_task_is_claimed()
    {
        Engine.Tick(1f / 60f);
        var tasks = TaskData.GetInstance();
        tasks.Add(100105, 3, true);
        tasks.Add(100101, 10, true);
        Assert.True(m_taskDot.ActiveSelf);

        // Task 100101 is still claimable, so the dot must stay on until that one is claimed too.
        tasks.Finish(100105);
        Assert.True(m_taskDot.ActiveSelf);
        tasks.Finish(100101);
        Assert.False(m_taskDot.ActiveSelf);
    }

    [Fact]
    public void Login_dot_shows_a_waiting_reward()
    {
        m_dots.CheckLogin();
        Assert.False(m_loginDot.ActiveSelf);

        // Gives the first calendar entry status 1, which counts as a waiting reward. CheckLogin
        // has to be called again before the dot shows it.
        LoginData.GetInstance().SetSignInData(1, 1);
        m_dots.CheckLogin();
        Assert.True(m_loginDot.ActiveSelf);
    }

    [Fact]
    public void Destroyed_hub_stops_receiving_re_checks()
    {
        SceneObject.DestroyNow(m_dots.SceneObject);

        Assert.Null(DotManager.GetInstance());
        // This Add raises the refresh event. A manager still subscribed after its destruction
        // would be called here with dead dots.
        AchiveData.GetInstance().Add(4, 3, true);
        Assert.True(AchiveData.GetInstance().isFinised(4));
    }

    [Fact]
    public void Missing_dot_reference_is_logged_and_skipped()
    {
        m_dots.m_taskDot = null;
        using var log = Log.Capture();

        // The missing reference is logged once and must not end the check: the achievement dot is
        // still updated, as the last assertion shows.
        m_dots.Check();

        Assert.Equal(1, log.Count("m_taskDot"));
        Assert.False(m_achievDot.ActiveSelf);
    }
}
