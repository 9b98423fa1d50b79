/*
 * Checks the static queue that holds start-up work back until a frame has been presented. One test
 * drives a real GameHost over a window that merely counts frames; the others call Release, Reset
 * and WaitIdle directly. Released work runs on another thread, so the tests follow it through
 * events and bounded waits. The queue is process-wide, so it is reset before and after each test.
 */
#nullable enable
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;

namespace Kalvora.Platform.Tests.Core;

[Collection("Engine")]
public class AfterFirstFrameTests : IDisposable
{
    /// <summary>
    /// An upper bound for a slow machine: a wait ends as soon as its event is set, so a passing run
    /// does not spend this time.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty, unreleased
    /// queue.
    /// </summary>
    public AfterFirstFrameTests() => AfterFirstFrame.Reset();

    public void Dispose() => AfterFirstFrame.Reset();

    /// <summary>A window that only counts frames; the work queued by start-up must wait for the first one to be presented.</summary>
    sealed class CountingWindow : IWindowHost
    {
        public int Presented;
        public bool ReleasedBeforeFirstPresent = true;
        public bool CloseRequested => false;
        public IRenderer Renderer { get; } = new NullRenderer();
        public float DeltaTime => 1f / 60f;
        public Action? InputFeeder { get; set; }
        public void BeginFrame() { }
        public bool TakeScreenshot(string pngPath) => false;
        public void EndFrame()
        {
            // Sampled before the count goes up, so it records the state while the first frame is
            // still being presented. The field starts as true, so a run that never gets here fails
            // the test.
            if (Presented == 0) ReleasedBeforeFirstPresent = AfterFirstFrame.Released;
            Presented++;
        }
        public void Dispose() { }
    }

    [Fact]
    public void Queued_work_waits_for_the_first_presented_frame_then_all_of_it_runs()
    {
        using var done = new CountdownEvent(2);
        AfterFirstFrame.Run("one", () => done.Signal());
        AfterFirstFrame.Run("two", () => done.Signal());
        Assert.False(AfterFirstFrame.Released);
        Assert.Equal(2, done.CurrentCount);

        var window = new CountingWindow();
        new GameHost(window, new RunOptions { Frames = 3 }).Run();

        Assert.Equal(3, window.Presented);
        Assert.False(window.ReleasedBeforeFirstPresent);
        Assert.True(done.Wait(Patience));
    }

    [Fact]
    public void Work_queued_after_the_first_frame_starts_at_once_and_a_failure_stops_nothing_else()
    {
        AfterFirstFrame.Release();
        AfterFirstFrame.Release();    // a second host, or a second call, changes nothing
        using var ran = new ManualResetEventSlim();
        AfterFirstFrame.Run("broken", () => throw new InvalidOperationException("made to fail"));
        AfterFirstFrame.Run("fine", ran.Set);
        Assert.True(ran.Wait(Patience));
    }

    [Fact]
    public void Work_never_released_is_dropped_by_a_reset_without_running()
    {
        int ran = 0;
        AfterFirstFrame.Run("dropped", () => Interlocked.Increment(ref ran));
        // Reset returns how many waiting items it dropped: 1 here, then 0 below, as the Release in
        // between found nothing to start.
        Assert.Equal(1, AfterFirstFrame.Reset());
        AfterFirstFrame.Release();
        Assert.Equal(0, AfterFirstFrame.Reset());
        Assert.Equal(0, Volatile.Read(ref ran));
    }

    [Fact]
    public void Waiting_for_idle_returns_only_once_released_work_has_ended()
    {
        Assert.True(AfterFirstFrame.WaitIdle(TimeSpan.Zero));
        using var gate = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        AfterFirstFrame.Run("held", () => { started.Set(); gate.Wait(Patience); });
        Assert.True(AfterFirstFrame.WaitIdle(TimeSpan.Zero), "work not yet released is not waited for");

        AfterFirstFrame.Release();
        Assert.True(started.Wait(Patience));
        // The work is blocked on the gate, so this short wait has to time out.
        Assert.False(AfterFirstFrame.WaitIdle(TimeSpan.FromMilliseconds(20)));
        gate.Set();
        Assert.True(AfterFirstFrame.WaitIdle(Patience));
    }
}
