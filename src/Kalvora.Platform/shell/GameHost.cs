using System.Diagnostics;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Shell;

/// <summary>What the frame loop needs of a window.</summary>
public interface IWindowHost : IDisposable
{
    bool CloseRequested { get; }
    IRenderer Renderer { get; }
    /// <summary>Real seconds between the last two frames.</summary>
    float DeltaTime { get; }
    /// <summary>Runs while input is fed each frame, after the real devices (a script's taps).</summary>
    Action? InputFeeder { get; set; }
    /// <summary>Polls the window, feeds input and starts drawing the frame.</summary>
    void BeginFrame();
    /// <summary>Saves the view area of the frame drawn so far as a PNG.</summary>
    bool TakeScreenshot(string pngPath);
    /// <summary>Presents the frame and waits until the next one is due (not in fixed-step runs).</summary>
    void EndFrame();
}


public sealed class RunOptions
{
    public int? Frames;
    public ScriptPlayer? Script;
    public string? ScreenshotFile;
    public string? DumpFile;
    public bool Bench;
    /// <summary>Writes the session as a script that plays it back (--record).</summary>
    public SessionRecorder? Recorder;
    /// <summary>When the process started (for the start-up figure).</summary>
    public DateTime ProcessStart = DateTime.Now;
    /// <summary>
    /// Frames at the start not counted in the bench figures: two seconds at 60 frames a second, which covers
    /// start-up work such as the ad network's first loads.
    /// </summary>
    public int BenchWarmupFrames = 120;
}

/// <summary>The frame loop: input, one engine tick, drawing, automation, pacing, and the bench figures.</summary>
public sealed class GameHost
{
    readonly IWindowHost m_window;
    readonly RunOptions m_options;
    /// <summary>The layers drawn before the interface (see <see cref="SceneLayers"/>).</summary>
    public static List<ISceneDrawer> SceneDrawers => SceneLayers.Drawers;

    public GameHost(IWindowHost window, RunOptions options)
    {
        m_window = window;
        m_options = options;
    }

    public string? BenchLine { get; private set; }
    /// <summary>Milliseconds the first frame spent in update and draw, and in presenting.</summary>
    public (double UpdateAndDraw, double Present) FirstFrame { get; private set; }

    /// <summary>Runs until the window closes, the game quits, the frame count is reached or the script ends.</summary>
    public void Run()
    {
        double startupMs = -1;
        int frame = 0;
        var times = new List<double>(Math.Max(1024, (m_options.Frames ?? 0) + 8));
        long allocStart = 0, allocFrames = 0, benchOwnBytes = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        int scriptTail = -1;

        // A short run still gets figures: its first fifth stands in for the warm-up.
        if (m_options.Frames is int total && total <= m_options.BenchWarmupFrames) m_options.BenchWarmupFrames = total / 5;
        In.Synthetic = m_options.Script != null;
        if (m_options.Script != null) m_window.InputFeeder = FeedScript;

        while (!m_window.CloseRequested && !AppShell.QuitRequested)
        {
            if (frame == m_options.BenchWarmupFrames)
            {
                // Steady play is counted once start-up's background work is over.
                if (m_options.Bench && !AfterFirstFrame.WaitIdle(TimeSpan.FromSeconds(30)))
                    Log.Line("bench: background start-up work still running as the counted frames begin");
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                m_scriptBytes = 0;
                // Collections are counted over the same frames as the bytes, not over start-up's.
                gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
            }
            m_window.BeginFrame();
            float dt = frame == 0 ? 1f / 60f : m_window.DeltaTime;
            m_options.Recorder?.AfterInput(frame);

            long cpuStart = Stopwatch.GetTimestamp();
            Engine.Tick(dt);
            m_options.Recorder?.AfterFrame(frame, GameTime.UnscaledDeltaTime);
            AudioListener.Backend.Update();
            var renderer = m_window.Renderer;
            Graphics.Renderer = renderer;
            for (int i = 0; i < SceneDrawers.Count; i++) SceneDrawers[i].Draw(renderer);
            UiSystem.Draw(renderer);
            double cpuMs = Stopwatch.GetElapsedTime(cpuStart).TotalMilliseconds;
            if (frame >= m_options.BenchWarmupFrames) { benchOwnBytes += AddTime(times, cpuMs); allocFrames++; }

            // Screenshots and scene dumps are the harness's work, not the game's: left out of the bench's bytes.
            long harnessStart = GC.GetAllocatedBytesForCurrentThread();
            m_options.Script?.AfterDraw();
            frame++;
            bool lastFrame = (m_options.Frames.HasValue && frame >= m_options.Frames.Value)
                || (m_options.Script != null && m_options.Script.ReplayEnded && !m_options.Frames.HasValue)
                || ScriptDone(ref scriptTail);
            if (lastFrame)
            {
                if (m_options.ScreenshotFile != null && !m_window.TakeScreenshot(m_options.ScreenshotFile))
                    Log.Line("Could not save the screenshot " + m_options.ScreenshotFile);
                if (m_options.DumpFile != null) SceneDump.Write(m_options.DumpFile);
            }
            if (allocStart != 0) benchOwnBytes += GC.GetAllocatedBytesForCurrentThread() - harnessStart;
            long presentStart = Stopwatch.GetTimestamp();
            m_window.EndFrame();
            if (startupMs < 0)
            {
                startupMs = (DateTime.Now - m_options.ProcessStart).TotalMilliseconds;
                FirstFrame = (cpuMs, Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds);
                AfterFirstFrame.Release();
            }
            if (lastFrame) break;
        }

        if (m_options.Bench)
        {
            long alloc = allocStart == 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - allocStart - benchOwnBytes - m_scriptBytes;
            BenchLine = FormatBench(startupMs, frame, times, allocFrames == 0 ? 0 : alloc / (double)allocFrames,
                GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
            Console.Out.WriteLine(BenchLine);
            Console.Out.Flush();
        }
    }

    long m_scriptBytes;

    /// <summary>
    /// Plays the script's input for this frame. What the script player allocates (its steps, their
    /// parsing) is the harness's, like its screenshots, and is left out of the bench's bytes.
    /// </summary>
    void FeedScript()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_options.Script!.FeedFrame();
        m_scriptBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Records a frame time and returns what the recording itself allocated: a run without a frame count
    /// (a script) outgrows the list now and then, and that growth is the bench's, not the game's.
    /// </summary>
    static long AddTime(List<double> times, double ms)
    {
        if (times.Count < times.Capacity) { times.Add(ms); return 0; }
        long before = GC.GetAllocatedBytesForCurrentThread();
        times.Add(ms);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    bool ScriptDone(ref int tail)
    {
        var script = m_options.Script;
        if (script == null || !script.Finished || m_options.Frames.HasValue) return false;
        // Let the last step's effects show for two frames before stopping.
        if (tail < 0) tail = 2;
        return --tail <= 0;
    }

    public static string FormatBench(double startupMs, int frames, List<double> times, double allocPerFrame, int g0, int g1, int g2)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1 < 0 ? 0 : (int)Math.Ceiling(q * sorted.Length) - 1)];
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return string.Format(ci,
            "bench startup_ms={0:0} frames={1} p50_ms={2:0.000} p99_ms={3:0.000} max_ms={4:0.000} alloc_per_frame_bytes={5:0} gc_gen0={6} gc_gen1={7} gc_gen2={8}",
            startupMs, frames, P(0.50), P(0.99), sorted.Length == 0 ? 0 : sorted[^1], allocPerFrame, g0, g1, g2);
    }
}
