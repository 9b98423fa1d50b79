/*
 * Checks that a tween or sequence marked with SetRecyclable is handed out again as the same object
 * after it ends, and that nothing of its former owner comes along. The reuse tests make an
 * animation, run frames until it has ended and left the running list, make the next one, and prove
 * the reuse with Assert.Same before looking at callbacks, targets and handles. The frame counts
 * rest on a default step of 1/60 s, so a tween of 0.25 s needs 15 frames. The remaining tests
 * cover unmarked tweens, restarts within a frame and allocated bytes.
 */
using Kalvora.Testing;
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Tweening;

using Kalvora.Platform.Tween;

[Collection("Engine")]
public class RecyclingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so the engine is reset
    /// before every one of them.
    /// </summary>
    public RecyclingTests() => Engine.Reset();

    static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    /// <summary>
    /// Public because a public theory method takes it as a parameter; each value selects one branch
    /// of End.
    /// </summary>
    public enum Ending { PlaysOut, KilledByTarget, KilledWithCompletion, TargetDestroyed, KilledByHandle }

    static void End(Ending ending, Tween tween, Transform target)
    {
        switch (ending)
        {
            // 30 frames are 0.5 s, twice the 0.25 s of the tween under test.
            case Ending.PlaysOut: Engine.RunFrames(30); break;
            case Ending.KilledByTarget: Tweens.Kill(target); break;
            case Ending.KilledWithCompletion: Tweens.Kill(target, complete: true); break;
            case Ending.TargetDestroyed: SceneObject.Destroy(target.SceneObject); break;
            case Ending.KilledByHandle: tween.Handle.Kill(); break;
        }
        // The frame in which it leaves the running list hands it back (a destroyed target is seen a frame later).
        Engine.RunFrames(2);
    }

    [Theory]
    [InlineData(Ending.PlaysOut)]
    [InlineData(Ending.KilledByTarget)]
    [InlineData(Ending.KilledWithCompletion)]
    [InlineData(Ending.TargetDestroyed)]
    [InlineData(Ending.KilledByHandle)]
    public void A_recycled_tween_serves_its_next_owner_and_never_calls_back_its_old_one(Ending ending)
    {
        var oldTarget = NewTransform("old");
        int oldStarts = 0, oldUpdates = 0, oldCompletes = 0, oldKills = 0;
        var first = oldTarget.ScaleTo(2f, 0.25f).SetRecyclable()
            .OnStart(() => oldStarts++).OnUpdate(() => oldUpdates++).OnComplete(() => oldCompletes++).OnKill(() => oldKills++);
        // Two frames are about 0.03 s of 0.25 s, so the tween is under way but far from done when
        // End cuts it short.
        Engine.RunFrames(2);
        End(ending, first, oldTarget);
        // A snapshot rather than fixed numbers, because the count of updates and completions
        // depends on the ending.
        var seen = (oldStarts, oldUpdates, oldCompletes, oldKills);
        // The kill callback runs once for each of the five endings, playing out included.
        Assert.Equal(1, oldKills);

        var newTarget = NewTransform("new");
        int newCompletes = 0;
        // A move takes over the object of a scale, so reuse is not tied to the property animated.
        // It is not marked recyclable, which lets the check of IsRecyclable below show that the
        // old mark was cleared.
        var second = newTarget.MoveLocalTo(new Vector3(5, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => newCompletes++);
        Assert.Same(first, second);
        Assert.Same(newTarget, second.Target);
        Assert.False(second.IsRecyclable);
        Assert.Equal(0f, second.Delay);
        Assert.Equal(1, second.Loops);

        Engine.RunFrames(20);
        Assert.Equal(new Vector3(5, 0, 0), newTarget.LocalPosition);
        Assert.Equal(1, newCompletes);
        // The new tween has started, updated and completed by now; a callback left on the object
        // would have raised one of the old counters.
        Assert.Equal(seen, (oldStarts, oldUpdates, oldCompletes, oldKills));
    }

    [Fact]
    public void A_recycled_sequence_takes_its_items_along_and_its_old_callbacks_stay_behind()
    {
        var t = NewTransform();
        int oldCallbacks = 0, oldCompletes = 0;
        var first = Tweens.Sequence().SetTarget(t).SetRecyclable()
            .Append(t.ScaleTo(1.5f, 0.1f))
            .AppendCallback(() => oldCallbacks++)
            .Append(t.MoveLocalXTo(3f, 0.1f))
            .OnComplete(() => oldCompletes++);
        // The items last 0.1 + 0.1 s, or 12 frames; the other 8 leave time for the sequence to be
        // handed back.
        Engine.RunFrames(20);
        Assert.Equal((1, 1), (oldCallbacks, oldCompletes));

        var u = NewTransform("u");
        int newCallbacks = 0;
        var second = Tweens.Sequence().SetTarget(u)
            .Append(u.ScaleTo(0.5f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => newCallbacks++);
        Assert.Same(first, second);
        // Two new items, not five: the three of the first life are gone.
        Assert.Equal(2, second.ItemCount);
        Engine.RunFrames(20);

        Assert.Equal(new Vector3(0.5f), u.LocalScale);
        Assert.Equal(1, newCallbacks);
        Assert.Equal((1, 1), (oldCallbacks, oldCompletes));
        // The old move would show here if it were still attached to the reused sequence.
        Assert.Equal(new Vector3(3f, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void Kill_by_target_reaches_a_reused_tween_by_its_new_target_only()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var first = a.ScaleTo(2f, 0.1f).SetRecyclable();
        Engine.RunFrames(10);
        // The 10 frames above outlast the 0.1 s tween on a, so its object is free for b.
        var second = b.ScaleTo(3f, 0.5f).SetRecyclable();
        Assert.Same(first, second);

        Assert.False(Tweens.IsTweening(a));
        // Kill returns how many tweens it ended, so 0 means the reused object is no longer found
        // under a.
        Assert.Equal(0, Tweens.Kill(a));
        Assert.True(second.IsActive);
        Assert.True(Tweens.IsTweening(b));
        Assert.Equal(1, Tweens.Kill(b));
        // No frame runs in between: a kill makes the tween inactive at once.
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_kept_handle_or_reference_to_a_finished_tween_is_harmless()
    {
        var a = NewTransform("a");
        int oldKills = 0;
        var first = a.ScaleTo(2f, 0.1f).SetRecyclable().OnKill(() => oldKills++);
        // Taken during the first life. The handle has to tell that life from the next one, which
        // the plain reference cannot do.
        var handle = first.Handle;
        Engine.RunFrames(10);
        Assert.False(handle.IsActive);

        // Waiting in the pool, the old reference reaches a tween that is out of the system.
        first.Kill();
        first.Complete();
        first.Pause();
        Assert.False(first.IsActive);
        Assert.Equal(1, oldKills);

        var b = NewTransform("b");
        var second = b.MoveLocalTo(new Vector3(4f, 0, 0), 0.5f).SetEase(Ease.Linear);
        // From here on first and second are one object, so a call through first would act on b's
        // tween. That is why the calls on the old reference come before the reuse and just the
        // handle is tried after it.
        Assert.Same(first, second);
        handle.Kill();
        handle.Complete();
        handle.Pause();
        Assert.False(handle.IsActive);
        Assert.False(handle.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.True(second.Handle.IsActive);
        // The full 0.5 s: b arrives at 4 only if the stale handle neither killed nor paused its
        // tween.
        Engine.RunFrames(30);
        Assert.Equal(4f, b.LocalPosition.X, 4);
        Assert.Equal(1, oldKills);
    }

    [Fact]
    public void A_tween_not_marked_recyclable_is_never_handed_out_again()
    {
        var a = NewTransform("a");
        var kept = a.ScaleTo(2f, 0.1f);
        var keptSequence = Tweens.Sequence().Append(a.MoveLocalXTo(1f, 0.1f));
        // Both animations end within 6 frames, so they would be free for reuse if being finished
        // were enough.
        Engine.RunFrames(20);

        var again = a.ScaleTo(1f, 0.1f);
        var againSequence = Tweens.Sequence();
        Assert.NotSame(kept, again);
        Assert.NotSame(keptSequence, againSequence);
        Assert.False(kept.IsActive);
        Assert.True(again.IsActive);
    }

    [Fact]
    public void Killing_and_remaking_in_one_frame_runs_each_new_tween_once_per_frame()
    {
        var t = NewTransform();
        for (int round = 0; round < 3; round++)
        {
            // The usual restart of an animation: the old one killed, a new one made at once, several times a frame.
            for (int i = 0; i < 4; i++)
            {
                Tweens.Kill(t);
                // Each round has to start at zero: starting from 15, a quarter of the way to 60
                // would end at 26.25 instead of 15.
                t.LocalPosition = Vector3.Zero;
                t.MoveLocalXTo(60f, 1f).SetEase(Ease.Linear).SetRecyclable();
            }
            Engine.RunFrames(15);
            Assert.Equal(1, Tweens.ActiveCount);
            // 60 units a second for 15 frames of 1/60 s give 15. A tween advanced twice a frame
            // would be at 30.
            Assert.Equal(15f, t.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_steady_cycle_of_recyclable_animations_allocates_nothing()
    {
        var badge = NewTransform("badge");
        var cell = NewTransform("cell");
        int hidden = 0;
        // Made once outside Round, so the rounds do not create a delegate that would count as
        // garbage.
        Action hide = () => hidden++;
        void Round()
        {
            Tweens.Kill(badge);
            badge.LocalScale = new Vector3(0.5f);
            Tweens.Sequence().SetTarget(badge).SetRecyclable()
                .Append(badge.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack))
                .Join(badge.RotateLocalTo(Vector3.Zero, 0.2f))
                .AppendInterval(0.1f)
                .AppendCallback(hide);
            cell.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.25f, 7).SetTarget(cell).SetRecyclable();
            cell.JumpLocalTo(new Vector3(1, 0, 0), 5f, 1, 0.2f).SetRecyclable().OnComplete(hide);
            // The sequence is the longest at 0.2 + 0.1 s, or 18 frames, since the joined rotation
            // runs beside the scale. Two frames remain for handing the objects back before the
            // next round.
            Engine.RunFrames(20);
        }
        // Warm-up: the pool fills and the code is compiled before bytes are counted.
        for (int i = 0; i < 10; i++) Round();

        // The runtime may spend a few bytes once, compiling the path again on a busy machine; garbage of the
        // tweens themselves shows in every window, so two clean windows in a row are asked for.
        var (clean, allocated) = CleanWindows.Measure(() => { for (int i = 0; i < 50; i++) Round(); });
        Assert.True(clean, $"50 rounds of recyclable tweens allocated {allocated} bytes");
        // Each round calls hide twice, from the sequence and from the jump. 60 rounds are the 10
        // of warm-up and one window of 50, so this proves that the animations really played out.
        Assert.True(hidden >= 2 * 60);
    }
}
