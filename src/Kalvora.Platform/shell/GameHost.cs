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
    /// <summary>Polls the window, feeds real input when asked, and starts drawing the frame.</summary>
    void BeginFrame(bool feedInput);
    /// <summary>Saves the view area of the frame drawn so far as a PNG.</summary>
    void TakeScreenshot(string pngPath);
    /// <summary>Presents the frame.</summary>
    void EndFrame();
    /// <summary>Sleeps out the rest of the frame so frames come at the target rate (not called in fixed-step runs).</summary>
    void Pace(double secondsSpentThisFrame, int targetFrameRate);
}

/// <summary>Draws extra layers (3D scenes) before the user interface.</summary>
public interface ISceneDrawer
{
    void Draw(IRenderer renderer);
}

public sealed class RunOptions
{
    public int? Frames;
    public ScriptPlayer Script;
    public string ScreenshotFile;
    public string DumpFile;
    public bool Bench;
    public double ProcessStartSeconds;
    /// <summary>Frames at the start not counted in the bench figures (warm-up).</summary>
    public int BenchWarmupFrames = 60;
}

/// <summary>The frame loop: input, one engine tick, drawing, automation, pacing, and the bench figures.</summary>
public sealed class GameHost
{
    readonly IWindowHost m_window;
    readonly RunOptions m_options;
    public static readonly List<ISceneDrawer> SceneDrawers = new();

    public GameHost(IWindowHost window, RunOptions options)
    {
        m_window = window;
        m_options = options;
    }

    public string BenchLine { get; private set; }

    /// <summary>Runs until the window closes, the game quits, the frame count is reached or the script ends.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double startupMs = -1;
        int frame = 0;
        var times = new List<double>(Math.Max(1024, (m_options.Frames ?? 0) + 8));
        long allocStart = 0, allocFrames = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        int scriptTail = -1;

        while (!m_window.CloseRequested && !AppShell.QuitRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = (float)(frameStart - last);
            last = frameStart;
            if (frame == 0) dt = 1f / Math.Max(1, GameTime.TargetFrameRate > 0 ? GameTime.TargetFrameRate : 60);

            if (frame == m_options.BenchWarmupFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            long cpuStart = Stopwatch.GetTimestamp();

            In.BeginFrame();
            In.Synthetic = m_options.Script != null;
            m_window.BeginFrame(feedInput: !In.Synthetic);
            m_options.Script?.FeedFrame();
            In.EndFeeding();

            Engine.Tick(dt);
            AudioListener.Backend.Update();

            var renderer = m_window.Renderer;
            Graphics.Renderer = renderer;
            for (int i = 0; i < SceneDrawers.Count; i++) SceneDrawers[i].Draw(renderer);
            UiSystem.Draw(renderer);

            double cpuMs = Stopwatch.GetElapsedTime(cpuStart).TotalMilliseconds;
            if (frame >= m_options.BenchWarmupFrames) { times.Add(cpuMs); allocFrames++; }

            m_options.Script?.AfterDraw();
            frame++;
            bool last_ = (m_options.Frames.HasValue && frame >= m_options.Frames.Value) || ScriptDone(ref scriptTail);
            if (last_)
            {
                if (m_options.ScreenshotFile != null) m_window.TakeScreenshot(m_options.ScreenshotFile);
                if (m_options.DumpFile != null) SceneDump.Write(m_options.DumpFile);
            }
            m_window.EndFrame();
            if (startupMs < 0) startupMs = (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - m_options.ProcessStartSeconds) * 1000.0;
            if (last_) break;
            if (!GameTime.FixedStep.HasValue) m_window.Pace(clock.Elapsed.TotalSeconds - frameStart, GameTime.TargetFrameRate);
        }

        if (m_options.Bench)
        {
            long alloc = allocStart == 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - allocStart;
            BenchLine = FormatBench(startupMs, frame, times, allocFrames == 0 ? 0 : alloc / (double)allocFrames,
                GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1, GC.CollectionCount(2) - gc2);
            Console.Out.WriteLine(BenchLine);
            Console.Out.Flush();
        }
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
