/*
 * Tests sequences that place tweens, callbacks and pauses on one timeline. A test builds a
 * sequence, runs the engine for a number of frames and compares positions and a list of events
 * marked with the frame they ran in. RunFrames advances 1/60 s per frame, so 30 frames are 0.5 s
 * and the expected frame numbers follow directly from the times on the timeline. Looping, nesting,
 * early completion, killing and destroyed targets are covered, as is what a sequence refuses. The
 * engine is reset for each test, which also starts the frame count afresh.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Tweening;

using Kalvora.Platform.Tween;

[Collection("Engine")]
public class SequenceTests
{
    readonly List<string> m_events = new();

    public SequenceTests() => Engine.Reset();

    static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    /// <summary>
    /// The frame number is read when the callback runs, not when Mark is called. A callback due at
    /// 0.75 s therefore leaves "callback@45".
    /// </summary>
    Action Mark(string name) => () => m_events.Add($"{name}@{GameTime.FrameCount}");

    [Fact]
    public void Items_run_at_their_places_on_the_timeline()
    {
        var t = NewTransform();
        // Kept in a variable so that its start value can be read at the end. Although it is
        // created first, it must not take its start from the object until its turn comes.
        var d = t.MoveLocalXTo(3f, 0.5f).SetEase(Ease.Linear).OnComplete(Mark("D"));
        var sequence = Tweens.Sequence()
            .Append(t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Mark("A")))   // 0 .. 0.5
            .Join(t.MoveLocalYTo(1f, 0.25f).SetEase(Ease.Linear).OnComplete(Mark("B")))    // 0 .. 0.25
            .AppendInterval(0.25f)                                                         // to 0.75
            .AppendCallback(Mark("callback"))                                              // at 0.75
            .Insert(0.1f, t.MoveLocalTo(new Vector3(0, 0, 1), 0f).OnComplete(Mark("C")))   // at 0.1, no length
            .Append(d)                                                                     // 0.75 .. 1.25
            .OnComplete(Mark("sequence"));
        // A takes 0.5 s, the pause 0.25 and D 0.5. Joined and inserted items run beside them and
        // add nothing.
        Assert.Equal(1.25f, sequence.Duration, 5);

        // 15 frames are 0.25 s: A is half way and B has just finished.
        Engine.RunFrames(15);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Assert.Equal(1f, t.LocalPosition.Y);
        Engine.RunFrames(60);
        Assert.Equal(new[] { "C@6", "B@15", "A@30", "callback@45", "D@75", "sequence@75" }, m_events);
        Assert.Equal(1f, d.StartValue); // D started where A ended
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Items_passed_within_one_long_frame_still_start_in_order()
    {
        var t = NewTransform();
        var first = t.MoveLocalXTo(1f, 0.02f);
        var second = t.MoveLocalXTo(3f, 0.02f);
        Tweens.Sequence().Append(first).AppendCallback(Mark("between")).Append(second);
        // One tick of 0.1 s covers the whole sequence of 0.04 s. The first tween has to reach its
        // end before the second reads its start, or the second would start from 0.
        Engine.Tick(0.1f);
        Assert.Equal(1f, second.StartValue);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.Equal(new[] { "between@1" }, m_events);
    }

    [Fact]
    public void A_restarting_sequence_goes_back_to_its_start_and_passes_its_callbacks_every_loop()
    {
        var t = NewTransform();
        int steps = 0, completed = 0;
        var sequence = Tweens.Sequence()
            .AppendCallback(Mark("begin"))
            .Append(t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Mark("end"))
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completed++);
        // 36 frames are 0.6 s, so the second loop is 0.1 s into its 0.5 s move. The end of one
        // loop and the beginning of the next fall in the same frame, end first.
        Engine.RunFrames(36);
        Assert.Equal(0.2f, t.LocalPosition.X, 3);
        Assert.Equal(new[] { "begin@1", "end@30", "begin@30" }, m_events);
        Engine.RunFrames(54);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(new[] { "begin@1", "end@30", "begin@30", "end@60", "begin@60", "end@90" }, m_events);
        // Every loop counts as a step, but completion comes once, after the last loop.
        Assert.Equal(3, steps);
        Assert.Equal(1, completed);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_and_passes_its_callbacks_only_forwards()
    {
        var t = NewTransform();
        var sequence = Tweens.Sequence()
            .Append(t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Mark("end"))
            .SetLoops(3, LoopType.Yoyo);
        // 45 frames are 0.75 s: forward for 0.5 s, then back for 0.25 s, which is half way.
        Engine.RunFrames(45);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Engine.RunFrames(15);
        Assert.Equal(0f, t.LocalPosition.X, 4);
        Engine.RunFrames(30);
        Assert.Equal(1f, t.LocalPosition.X);
        // The callback sits at the turning point, yet only the first and third passes, which run
        // forwards, may trigger it. Nothing is marked for the way back, which ends at frame 60.
        Assert.Equal(new[] { "end@30", "end@90" }, m_events);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void An_endless_loop_with_a_leading_callback_runs_it_at_each_loop_start()
    {
        // The guide-finger pattern: place, then nudge down and back up, for ever.
        var finger = NewTransform("finger");
        int placed = 0;
        Tweens.Sequence()
            .AppendCallback(() => { placed++; finger.LocalPosition = new Vector3(100, 200, 0); })
            .Append(finger.MoveLocalBy(new Vector3(0, -10, 0), 0.5f))
            .Append(finger.MoveLocalBy(new Vector3(0, 10, 0), 0.5f))
            .SetLoops(-1);
        Engine.RunFrames(1);
        Assert.Equal(1, placed);
        Engine.RunFrames(29);
        // After 30 frames, 0.5 s, the first move is complete: 200 - 10 = 190.
        Assert.True(Vector3.Distance(new Vector3(100, 190, 0), finger.LocalPosition) < 1e-3f);
        // 120 frames are 2 s with a loop of 1 s, so the callback has run at the start, at 1 s and
        // at 2 s.
        Engine.RunFrames(90);
        Assert.Equal(3, placed);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Nested_sequences_keep_their_own_loops_and_intervals()
    {
        var t = NewTransform();
        var inner = Tweens.Sequence()
            .Append(t.MoveLocalXTo(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(Mark("inner"))
            .SetLoops(2);                                          // 0.5 s in all
        var outer = Tweens.Sequence()
            .Append(inner)
            .Join(t.MoveLocalYTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Mark("outer"))
            .PrependInterval(0.25f);                               // everything 0.25 s later
        // The inner sequence counts with all its loops, 2 * 0.25 s, and the leading interval adds
        // 0.25 s.
        Assert.Equal(0.75f, outer.Duration, 5);
        Assert.Equal(1, Tweens.ActiveCount); // the inner sequence now plays as part of the outer one
        Engine.RunFrames(14);
        Assert.Equal(0f, t.LocalPosition.X);                       // still in the leading interval
        Engine.RunFrames(25);                                      // 0.65 s: second inner loop at 0.15 of 0.25
        Assert.Equal(0.6f, t.LocalPosition.X, 3);
        // The joined tween is 0.4 s into its 0.5 s, independent of the inner loops.
        Assert.Equal(0.8f, t.LocalPosition.Y, 3);
        Engine.RunFrames(6);
        // The inner callback runs at the end of both its loops, 0.5 s and 0.75 s. At frame 45 it
        // comes before the outer one, which is placed after it.
        Assert.Equal(new[] { "inner@30", "inner@45", "outer@45" }, m_events);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_a_looping_inner_sequence_backwards_through_its_loops()
    {
        var t = NewTransform();
        int passes = 0;
        var inner = Tweens.Sequence()
            .Append(t.MoveLocalXTo(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => passes++)
            .SetLoops(2);
        var outer = Tweens.Sequence().Append(inner).SetLoops(2, LoopType.Yoyo);
        Engine.RunFrames(24);                    // 0.4 s: second inner loop at 0.15
        Assert.Equal(0.6f, t.LocalPosition.X, 3);
        // On the way back the inner loops are passed in reverse, so X falls from 1 to 0 twice.
        // That is why this check and the next both find 0.1 / 0.25 = 0.4, each in a different
        // loop.
        Engine.RunFrames(15);                    // 0.65 s: back at 0.35, second inner loop at 0.1
        Assert.Equal(0.4f, t.LocalPosition.X, 3);
        Engine.RunFrames(15);                    // 0.9 s: back at 0.1, first inner loop at 0.1
        Assert.Equal(0.4f, t.LocalPosition.X, 3);
        Engine.RunFrames(6);
        Assert.Equal(0f, t.LocalPosition.X);
        // One pass for each inner loop on the way out, and none on the way back.
        Assert.Equal(2, passes);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_what_remains_and_killing_it_stops_everything()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var completing = Tweens.Sequence()
            .Append(a.MoveLocalXTo(1f, 0.5f))
            .AppendCallback(Mark("a-callback"))
            .Append(a.ScaleTo(2f, 0.5f))
            .OnComplete(Mark("a-done"));
        var killed = Tweens.Sequence()
            .Append(b.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Mark("b-callback"))
            .OnComplete(Mark("b-done"));
        Engine.RunFrames(15);
        // Complete carries out the remaining callback, the scaling and the completion at once,
        // hence frame 15 for both marks. Kill leaves the object where it stands and runs neither
        // callback.
        completing.Complete();
        killed.Kill();
        float bx = b.LocalPosition.X;
        Engine.RunFrames(60);
        Assert.Equal(new[] { "a-callback@15", "a-done@15" }, m_events);
        Assert.Equal(1f, a.LocalPosition.X);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(bx, b.LocalPosition.X);
        Assert.False(killed.IsActive);
    }

    [Fact]
    public void An_item_on_a_destroyed_object_is_skipped_while_the_rest_plays_on()
    {
        var gone = new SceneObject("gone");
        var kept = NewTransform("kept");
        var sequence = Tweens.Sequence()
            .Append(gone.Transform.ScaleTo(2f, 0.5f))
            .Join(kept.MoveLocalXTo(1f, 0.5f))
            .AppendCallback(Mark("end"));
        Engine.RunFrames(10);
        SceneObject.Destroy(gone);
        // Read after the destruction, so that any later change by the tween would show.
        var frozen = gone.Transform.LocalScale;
        Engine.RunFrames(30);
        Assert.Equal(frozen, gone.Transform.LocalScale);
        Assert.Equal(1f, kept.LocalPosition.X);
        // The skipped tween keeps its place in time: the callback still comes at 0.5 s and not
        // earlier.
        Assert.Equal(new[] { "end@30" }, m_events);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void A_sequence_refuses_changes_once_playing_and_items_that_cannot_join()
    {
        var t = NewTransform();
        var sequence = Tweens.Sequence().Append(t.ScaleTo(2f, 1f));
        // Placed in a second sequence straight away, so the refusals below come from its
        // membership and not from playing.
        var member = t.MoveLocalXTo(1f, 1f);
        Tweens.Sequence().Append(member);
        Assert.Throws<InvalidOperationException>(() => sequence.Append(member));        // already in another
        Assert.Throws<InvalidOperationException>(() => sequence.Append(sequence));      // itself
        Assert.Throws<InvalidOperationException>(() => member.SetDelay(1f));            // timing fixed once placed
        var running = t.MoveLocalYTo(1f, 1f);
        // This frame starts both the sequence and the free tween, which the two remaining refusals
        // depend on.
        Engine.RunFrames(1);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));    // playing
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(running)); // started on its own
    }
}
