#nullable enable
using System.Globalization;
using System.Text.RegularExpressions;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Tests.Shell;

/// <summary>The bench's bytes a frame are the game's: what the harness's script player allocates is left out.</summary>
[Collection("Engine")]
public class BenchLineTests
{
    public BenchLineTests() => Engine.Reset();

    sealed class Window : IWindowHost
    {
        public bool CloseRequested => false;
        public IRenderer Renderer { get; } = new NullRenderer();
        public float DeltaTime => 1f / 60f;
        public Action? InputFeeder { get; set; }
        public void BeginFrame() { In.BeginFrame(); InputFeeder?.Invoke(); In.EndFeeding(); }
        public bool TakeScreenshot(string pngPath) => false;
        public void EndFrame() { }
        public void Dispose() { }
    }

    /// <summary>Makes some garbage every frame, as a game that allocates in play would.</summary>
    sealed class Litter : Component
    {
        public static object? Last;
        protected internal override void OnUpdate() => Last = new byte[40];
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 64, 80)]   // a 40-byte array is 64 bytes on the heap
    public void A_script_of_many_steps_adds_nothing_to_the_frames_bytes(bool litter, int least, int most)
    {
        // Every step of a script is an object of the script player: 400 of them, one a frame.
        var text = string.Concat(Enumerable.Repeat("frames 1\npointer 0 0 move 10 10\n", 200));
        GameHost Bench() => new(new Window(), new RunOptions
        {
            Script = new ScriptPlayer(ScriptPlayer.Parse(text)),
            Bench = true,
            BenchWarmupFrames = 20,
        });
        // A first run brings the frame loop's code up to speed: the runtime's bytes of compiling it on a busy
        // machine are nobody's frames.
        Bench().Run();
        if (litter) new SceneObject("litter").AddComponent<Litter>();
        var host = Bench();
        host.Run();

        var match = Regex.Match(host.BenchLine!, @"alloc_per_frame_bytes=(\d+)");
        Assert.True(match.Success, host.BenchLine);
        int perFrame = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(perFrame, least, most);
    }
}
