/*
 * Tests the text scripts that play pointer and key input into the engine. A script is parsed into
 * steps, which refuses bad numbers with the file name and line, and a player then feeds the steps
 * one frame at a time. Each frame follows the same order: begin the input frame, let the player
 * feed it, end feeding, tick the engine. The tests read the resulting mouse, key and time values
 * after the tick. Input, engine and clock are static, so they are reset around the tests.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Tests.Shell;

[Collection("Engine")]
public class ScriptTests
{
    /// <summary>
    /// The message depends on where a number fails. 1e400 is too large for a floating-point number
    /// and counts as out of range, while 99999999999 does not fit a 32-bit integer and is therefore
    /// reported as not a whole number.
    /// </summary>
    [Theory]
    [InlineData("wait Infinity", "out of range")]
    [InlineData("wait 1e400", "out of range")]
    [InlineData("wait NaN", "out of range")]
    [InlineData("wait -1", "out of range")]
    [InlineData("drag A B NaN", "out of range")]
    [InlineData("drag NaN,3 B 1", "not two finite numbers")]
    [InlineData("drag A 1,Infinity 1", "not two finite numbers")]
    [InlineData("tap-at NaN 4", "out of range")]
    [InlineData("tap-at 4 -Infinity", "out of range")]
    [InlineData("frames 1.5", "not a whole number")]
    [InlineData("frames -3", "out of range")]
    [InlineData("frames 99999999999", "not a whole number")]
    public void Numbers_that_are_not_finite_or_out_of_range_are_refused_naming_the_line(string step, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse("frames 1\n" + step + "\n", "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Numbers_in_range_still_parse()
    {
        // Covers the edges that must stay legal: zero lengths, a wait of 600, a point left of the
        // screen, and drags between points as well as between named objects.
        var steps = ScriptPlayer.Parse("wait 0\nwait 600\ndrag 1,2 3,4 0.5\ntap-at -5 2000\nframes 0\ndrag Panel/A Other 0\n");
        Assert.Equal(6, steps.Count);
    }

    [Fact]
    public void A_drag_from_a_missing_object_is_reported_as_a_drag()
    {
        Engine.Reset();
        var player = new ScriptPlayer(ScriptPlayer.Parse("drag NoSuchThing 10,10 0.1\ntap NoSuchButton\n"));
        // Missing objects are collected in Errors and the script plays on, so both steps get their
        // turn. The limit of five frames stops a player that would never finish.
        for (int i = 0; i < 5 && !player.Finished; i++)
        {
            In.BeginFrame();
            player.FeedFrame();
            In.EndFeeding();
            Engine.Tick(1f / 60f);
        }
        Assert.Contains(player.Errors, e => e.Contains("\"NoSuchThing\" to drag from"));
        Assert.Contains(player.Errors, e => e.Contains("\"NoSuchButton\" to tap"));
    }

    /// <summary>Plays a script frame by frame on an empty world; each entry is the mouse as that frame saw it.</summary>
    static List<(bool Down, System.Numerics.Vector2 At)> Play(ScriptPlayer player, int frames)
    {
        var seen = new List<(bool, System.Numerics.Vector2)>();
        for (int i = 0; i < frames && !player.Finished; i++)
        {
            // The player must feed between these two calls, and the tick follows so that the
            // engine sees this frame's input.
            In.BeginFrame();
            player.FeedFrame();
            In.EndFeeding();
            Engine.Tick(1f / 60f);
            // Read after the tick. The list is shorter than the frames asked for when the script
            // ends early.
            seen.Add((In.GetMouseButton(0), In.MousePosition));
        }
        return seen;
    }

    [Fact]
    public void Taps_and_drags_hover_press_move_and_release_frame_by_frame()
    {
        Engine.Reset();
        In.Reset();
        var target = Kalvora.Platform.UI.Canvas.Create("Page", new System.Numerics.Vector2(540, 960));
        var button = new SceneObject("Target", null, rect: true);
        button.Transform.SetParent(target.Transform, false);
        var rect = (RectTransform)button.Transform;
        var centre = rect.ScreenCenter;

        // A drag of 0.05 s at 60 frames a second: three moves, the last one on its end.
        var seen = Play(new ScriptPlayer(ScriptPlayer.Parse("drag 0,0 60,30 0.05\ntap Target\ndrag Target 10,10 0\n")), 40);

        // One entry per frame. The first drag hovers, presses, holds, moves by a third of (60, 30)
        // three times and releases: 7 frames. The tap hovers, presses and releases: 3. The drag
        // without length jumps to its end between press and release: 4. With the closing frame
        // that makes 15.
        var expected = new (bool, System.Numerics.Vector2)[]
        {
            (false, new(0, 0)), (true, new(0, 0)), (true, new(0, 0)), (true, new(20, 10)), (true, new(40, 20)), (true, new(60, 30)),
            (false, new(60, 30)),
            (false, centre), (true, centre), (false, centre),
            (false, centre), (true, centre), (true, new(10, 10)), (false, new(10, 10)),
            (false, new(10, 10)),       // the frame that finds the script over holds the pointer where it was
        };
        // Compared first, because the loop below indexes both lists by the same number.
        Assert.True(expected.Length == seen.Count, "seen: " + string.Join(" ", seen));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i].Item1 == seen[i].Down, $"frame {i}: pressed {seen[i].Down}, expected {expected[i].Item1}");
            Assert.True(System.Numerics.Vector2.Distance(expected[i].Item2, seen[i].At) < 0.01f, $"frame {i}: at {seen[i].At}, expected {expected[i].Item2}");
        }
    }

    [Fact]
    public void Playing_taps_and_drags_makes_no_garbage_once_the_script_is_read()
    {
        Engine.Reset();
        In.Reset();
        var page = Kalvora.Platform.UI.Canvas.Create("Page", new System.Numerics.Vector2(540, 960));
        new SceneObject("Target", null, rect: true).Transform.SetParent(page.Transform, false);
        var text = new System.Text.StringBuilder();
        // One round takes roughly 37 frames, so 40 rounds give about 1480, more than the 200 and
        // 1000 frames played below.
        for (int i = 0; i < 40; i++) text.Append("drag 10,20 300.5,400 0.2\ndrag Target 5,5 0.1\ntap Target\ntap-at 3 4\nwait 0.05\nframes 2\n");
        var player = new ScriptPlayer(ScriptPlayer.Parse(text.ToString()));
        Play(player, 200);               // the first rounds warm up the input and the engine

        // The counter covers this thread only. The loop is written out instead of calling Play,
        // whose growing list would itself allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000 && !player.Finished; i++)
        {
            In.BeginFrame();
            player.FeedFrame();
            In.EndFeeding();
            Engine.Tick(1f / 60f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A script that ended early would have left fewer than 1000 frames measured.
        Assert.False(player.Finished);
        Assert.Equal(0, allocated);
    }
}

[Collection("Engine")]
public class RecordedScriptTests
{
    [Fact]
    public void Pointer_and_key_events_apply_at_their_frames_and_each_frame_runs_with_its_recorded_step()
    {
        Engine.Reset();
        In.Reset();
        // The first lines set up the run. After that, pointer and key lines carry the number of
        // the frame they belong to, and a frame line gives that frame's length in seconds.
        var player = new ScriptPlayer(ScriptPlayer.Parse(
            "seed 77\nwindow 540x960\nclock 2026-03-01T10:00:00\n" +
            "pointer 0 0 move 10 20\nframe 0 0.016\n" +
            "frame 1 0.02\n" +
            "pointer 2 0 down 30 40\nkey-at 2 Escape down\nframe 2 0.1\n" +
            "pointer 3 0 up 30 40\nkey-at 3 Escape up\nframe 3 0.033\n"));
        Assert.Equal(77, player.Seed);
        Assert.Equal("540x960", player.WindowSize);
        GameClock.Set(player.ClockStart!.Value);
        var seen = new List<(bool Down, System.Numerics.Vector2 At, bool Escape, float Step)>();
        try
        {
            for (int frame = 0; frame < 4; frame++)
            {
                Assert.False(player.ReplayEnded);
                In.BeginFrame();
                player.FeedFrame();
                In.EndFeeding();
                // The step passed here is not the one expected: each frame must report its
                // recorded length instead.
                Engine.Tick(1f / 60f);
                seen.Add((In.GetMouseButton(0), In.MousePosition, In.GetKey(Input.Key.Escape), GameTime.UnscaledDeltaTime));
            }
            Assert.True(player.ReplayEnded);
            // Down and Escape are set in frame 2 only, so an event applied one frame early or late
            // shows at once.
            Assert.Equal(new[] { false, false, true, false }, seen.Select(s => s.Down));
            Assert.Equal(new[] { false, false, true, false }, seen.Select(s => s.Escape));
            Assert.Equal(new System.Numerics.Vector2(30, 40), seen[3].At);
            Assert.Equal(new[] { 0.016f, 0.02f, 0.1f, 0.033f }, seen.Select(s => s.Step));
            // The clock moves by the recorded steps, 0.169 s in all. Four ticks of 1/60 s would
            // give only about 0.067 s.
            Assert.Equal(new DateTime(2026, 3, 1, 10, 0, 0).AddSeconds(0.016 + 0.02 + 0.1 + 0.033), GameClock.Now, TimeSpan.FromMilliseconds(1));
        }
        finally
        {
            // Both are static and would change the time seen by later tests, so they are put back
            // even when an assertion fails.
            GameClock.UseSystem();
            GameTime.FixedStep = null;
        }
    }
}
