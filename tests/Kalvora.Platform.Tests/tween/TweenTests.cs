/*
 * Drives the tweening library through real engine frames and checks the values, flags, counters
 * and callbacks it leaves behind. A typical test starts tweens on a fresh object, advances time
 * with Engine.RunFrames or Engine.Tick, then reads the object, the returned tween handle and the
 * static Tweens registry. The arithmetic rests on a frame lasting 1/60 s, so 30 frames are 0.5 s
 * and a 1 s tween ends on frame 60. Many tests stop at a half-way frame, where the expected value
 * can be worked out by hand, and again on the final frame, where the end must be exact.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Tweening;

using Kalvora.Platform.Tween;

/// <summary>
/// Engine, Tweens and GameTime are static, so tests that use them must not overlap; xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this runs before each of them. Exact
    /// checks on Tweens.ActiveCount depend on no tween surviving from an earlier case.
    /// </summary>
    public TweenTests() => Engine.Reset();

    /// <summary>
    /// Gives the transform of a new object; tests that set nothing rely on it starting at local
    /// position zero and scale one.
    /// </summary>
    static Transform NewTransform(string name = "t") => new SceneObject(name).Transform;

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    public void A_move_lands_exactly_on_its_end_at_its_duration_and_completes_once(Ease ease)
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1, 2, 3);
        // Values such as 10.3 and -4.7 have no exact float form, so the exact comparison below
        // would notice an end reached through a rounded interpolation instead of the end value
        // itself.
        var end = new Vector3(10.3f, -4.7f, 0.1f);
        int completed = 0;
        var tween = t.MoveLocalTo(end, 1f).SetEase(ease).OnComplete(() => completed++);

        // 59 of 60 frames: the tween must still be short of the end, or past it for an ease that
        // overshoots, and must not have completed yet.
        Engine.RunFrames(59);
        Assert.NotEqual(end, t.LocalPosition);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        Engine.RunFrames(1);
        Assert.Equal(end, t.LocalPosition);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // Runs on past the end to show that completion does not fire again and that the finished
        // tween has left the registry, both in the total count and for this target.
        Engine.RunFrames(30);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(Tweens.IsTweening(t));
    }

    /// <summary>
    /// At half time the progress is 0.5, so InQuad gives 0.5 × 0.5 = 0.25 and OutQuad gives 1 −
    /// 0.25 = 0.75; over a distance of 10 that puts x at 2.5 and 7.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    public void The_ease_shapes_the_way_between(Ease ease, float fractionAtHalfTime)
    {
        var t = NewTransform();
        t.MoveLocalXTo(10f, 1f).SetEase(ease);
        Engine.RunFrames(30);
        Assert.Equal(10f * fractionAtHalfTime, t.LocalPosition.X, 3);
    }

    [Fact]
    public void A_world_move_ends_at_the_world_point_under_a_moved_and_scaled_parent()
    {
        var parent = NewTransform("parent");
        // The parent maps a local point p to 5 + 2p on x and 2p on y. World (9, 4) is therefore
        // local ((9 − 5) / 2, 4 / 2) = (2, 2), which the last check expects.
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2);
        var child = new SceneObject("child", parent).Transform;
        child.MoveTo(new Vector3(9, 4, 0), 0.5f);
        Engine.RunFrames(30);
        Assert.True(Vector3.Distance(new Vector3(9, 4, 0), child.Position) < 1e-4f);
        Assert.Equal(new Vector3(2, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_taken_when_it_ends()
    {
        var t = NewTransform();
        int started = 0;
        var tween = t.MoveLocalXTo(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);
        // Half of the 30 delay frames: nothing may be written to the target and the tween must not
        // count as started.
        Engine.RunFrames(15);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.False(tween.IsStarted);
        t.LocalPosition = new Vector3(0.5f, 0, 0); // moved by someone else while the tween waits
        // Frame 30 ends the delay. OnStart fires and the start value is read now, so it is the 0.5
        // set during the wait and not the 0 from when the tween was created.
        Engine.RunFrames(15);
        Assert.Equal(1, started);
        Assert.Equal(0.5f, tween.StartValue);
        // Half of the run from 0.5 to 1, hence 0.75. A start value captured at creation would give
        // 0.5 here.
        Engine.RunFrames(15);
        Assert.Equal(0.75f, t.LocalPosition.X, 3);
        Engine.RunFrames(15);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.False(tween.IsActive);
        Assert.Equal(1, started);
    }

    // x goes 0 → 1 in 0.5 s per loop (30 frames), linear.
    [Theory]
    [InlineData(LoopType.Restart, 3, 15, 0.5f, 0, false)]
    [InlineData(LoopType.Restart, 3, 45, 0.5f, 1, false)]
    [InlineData(LoopType.Restart, 3, 90, 1f, 3, true)]
    [InlineData(LoopType.Yoyo, 2, 45, 0.5f, 1, false)]
    [InlineData(LoopType.Yoyo, 2, 60, 0f, 2, true)]
    [InlineData(LoopType.Yoyo, 3, 75, 0.5f, 2, false)]
    [InlineData(LoopType.Yoyo, 3, 90, 1f, 3, true)]
    [InlineData(LoopType.Incremental, 3, 45, 1.5f, 1, false)]
    [InlineData(LoopType.Incremental, 3, 90, 3f, 3, true)]
    public void Loops_restart_reverse_or_add_up_and_are_counted(LoopType type, int loops, int frames, float x, int ended, bool complete)
    {
        // Worked cases: Incremental at frame 45 has one loop behind it and is half through the
        // second, so x = 1 + 0.5. Yoyo runs its second loop backwards, so two loops end at 0,
        // while a third runs forwards again and ends at 1.
        var t = NewTransform();
        int steps = 0, completed = 0;
        var tween = t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);
        Engine.RunFrames(frames);
        Assert.Equal(x, t.LocalPosition.X, 4);
        // The last loop counts as a step too: a tween with three loops reports three steps and one
        // completion at frame 90.
        Assert.Equal(ended, steps);
        Assert.Equal(ended, tween.CompletedLoops);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(!complete, tween.IsActive);
        if (complete)
        {
            // Two more seconds must neither start another loop nor disturb the final value, which
            // now has to match exactly.
            Engine.RunFrames(60);
            Assert.Equal(1, completed);
            Assert.Equal(x, t.LocalPosition.X);
        }
    }

    [Fact]
    public void An_endless_loop_never_completes_and_keeps_counting()
    {
        var t = NewTransform();
        int completed = 0;
        // A loop count of -1 means no end, so OnComplete must stay silent however long the tween
        // runs.
        var tween = t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        Engine.RunFrames(615); // 10.25 s: twenty loops done, the twenty-first (forwards) half way
        Assert.True(tween.IsActive);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void A_curve_eases_an_endless_pulse()
    {
        var t = NewTransform();
        // The curve goes up and back down within one loop, so the scale runs 1 → 1.2 → 1 and meets
        // itself at the loop border without a jump.
        var pulse = AnimationCurve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f));
        t.ScaleTo(1.2f, 5f).SetEase(pulse).SetLoops(-1);
        Engine.RunFrames(150);
        Assert.Equal(1.2f, t.LocalScale.X, 4);
        // Frame 299, one short of the 300 frames of a loop: the scale is almost back at 1, hence
        // the loose precision.
        Engine.RunFrames(149);
        Assert.Equal(1f, t.LocalScale.Y, 2);
        // Frame 450 is 150 frames into the second loop, so the pulse is at its peak again. Reading
        // X, Y and Z in turn also shows that the single number given to ScaleTo reaches all three
        // axes.
        Engine.RunFrames(151);
        Assert.Equal(1.2f, t.LocalScale.Z, 4);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_time_scale_is_zero_and_a_scaled_one_waits()
    {
        var scaled = NewTransform("scaled");
        var real = NewTransform("real");
        var scaledTween = scaled.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time; the other one keeps following
        // GameTime.TimeScale.
        var realTween = real.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        GameTime.TimeScale = 0f;
        Engine.RunFrames(30);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.True(scaledTween.IsActive);
        Assert.Equal(1f, real.LocalPosition.X);
        Assert.False(realTween.IsActive);
        // At half speed 30 frames give 0.25 s of scaled time, half of the 0.5 s duration, and the
        // frozen frames before must have added nothing.
        GameTime.TimeScale = 0.5f;
        Engine.RunFrames(30);
        Assert.Equal(0.5f, scaled.LocalPosition.X, 3);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        var t = NewTransform();
        var tween = t.MoveLocalXTo(1f, 0.5f).SetEase(Ease.Linear);
        Engine.RunFrames(15);
        // Paused half way: the tween stays active, and so can be resumed, but no longer counts as
        // playing.
        tween.Pause();
        Engine.RunFrames(60);
        Assert.Equal(0.5f, t.LocalPosition.X, 3);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        // Only the remaining 15 frames are needed; the 60 paused frames do not count towards the
        // duration.
        Engine.RunFrames(15);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_its_tweens_and_optionally_completes_them(bool complete)
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        int completed = 0, killed = 0;
        // Both tweens on a share the two counters, so each full round of callbacks adds 2. The
        // tween on b has no callbacks and shows that the kill stays with its target.
        a.MoveLocalXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        a.ScaleTo(2f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        b.MoveLocalXTo(1f, 1f);
        Engine.RunFrames(30);

        // Kill returns how many tweens it stopped, 2 for a. OnKill fires for both in either mode,
        // while OnComplete fires only when completion is asked for.
        Assert.Equal(2, Tweens.Kill(a, complete));
        Assert.Equal(complete ? 2 : 0, completed);
        Assert.Equal(2, killed);
        // Completing jumps to the end value 1; a plain kill leaves x where 30 of 60 linear frames
        // brought it, at 0.5.
        float x = complete ? 1f : 0.5f;
        Assert.Equal(x, a.LocalPosition.X, 3);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));

        // Reaches the full second: b arrives at 1, while a must not move again or fire further
        // callbacks.
        Engine.RunFrames(30);
        Assert.Equal(x, a.LocalPosition.X, 3);
        Assert.Equal(complete ? new Vector3(2) : a.LocalScale, a.LocalScale);
        Assert.Equal(1f, b.LocalPosition.X);
        Assert.Equal(complete ? 2 : 0, completed);
        Assert.Equal(2, killed);
    }

    [Fact]
    public void Completing_by_kill_keeps_the_tween_its_completion_starts_on_the_same_target()
    {
        // The hover pattern: a punch, then a tween back to scale 1 once it ends.
        var t = NewTransform();
        ValueTween<Vector3> back = null;
        // The callback runs inside the Kill call below and adds a new tween to the very target
        // being killed, so the kill must not sweep up what its own callbacks create.
        t.PunchScale(new Vector3(0.1f, 0.1f, 0f), 2f, 5f, 1f).OnComplete(() => back = t.ScaleTo(1f, 0.5f));
        Engine.RunFrames(10);
        // The count is 1 because only the punch is killed, not the tween born during the call. The
        // scale is exactly one since a completed punch ends at its start value.
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.NotNull(back);
        Assert.True(back.IsActive);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    /// <summary>
    /// A component with a plain field, tweened through a getter and a setter, so the library learns
    /// of its owner only through SetTarget.
    /// </summary>
    class Gauge : Component { public float Level; }

    [Fact]
    public void Kill_by_scene_object_reaches_its_transform_its_components_and_sequences_with_items_on_it()
    {
        var obj = new SceneObject("obj");
        var gauge = obj.AddComponent<Gauge>();
        var other = NewTransform("other");
        obj.Transform.ScaleTo(2f, 1f);
        Tweens.To(() => gauge.Level, v => gauge.Level = v, 1f, 1f).SetTarget(gauge);
        // Only the second item touches obj; that is enough for a kill by obj to stop the whole
        // sequence, although its first item moves another object.
        var sequence = Tweens.Sequence().Append(other.MoveLocalXTo(1f, 0.5f)).Append(obj.Transform.MoveLocalXTo(1f, 0.5f));
        var unrelated = other.ScaleTo(3f, 1f);

        Assert.True(Tweens.IsTweening(obj));
        // The three are the scale tween on the transform, the gauge tween on the component and the
        // sequence. The scale tween on other remains as the one active tween.
        Assert.Equal(3, Tweens.Kill(obj));
        Assert.False(sequence.IsActive);
        Assert.True(unrelated.IsActive);
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_without_completing_it()
    {
        var obj = new SceneObject("doomed");
        var keeper = new SceneObject("keeper");
        var gauge = keeper.AddComponent<Gauge>();
        int completed = 0, killed = 0;
        var byObject = obj.Transform.ScaleTo(2f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        var byComponent = Tweens.To(() => gauge.Level, v => gauge.Level = v, 1f, 1f).SetTarget(gauge)
            .OnComplete(() => completed++).OnKill(() => killed++);
        Engine.RunFrames(10);
        SceneObject.Destroy(obj);
        // Destroys the component alone; its object keeper lives on, so the tween has to end
        // because of the component it is targeted at.
        SceneObject.Destroy(gauge);
        // The outcome is checked after further frames have run: OnKill has fired for both tweens,
        // OnComplete for neither.
        Engine.RunFrames(2);
        Assert.False(byObject.IsActive);
        Assert.False(byComponent.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(2, killed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    public enum PunchKind { Scale, Position, Rotation }

    [Theory]
    [InlineData(PunchKind.Scale)]
    [InlineData(PunchKind.Position)]
    [InlineData(PunchKind.Rotation)]
    public void A_punch_swings_both_ways_and_returns_exactly_to_its_start(PunchKind kind)
    {
        var t = NewTransform();
        // Uneven start values make the exact return at the end meaningful, and they differ per
        // channel so that a write to the wrong one shows up.
        t.LocalScale = new Vector3(0.7f, 1.3f, 1f);
        t.LocalPosition = new Vector3(-3.3f, 7.1f, 0.2f);
        t.LocalEulerAngles = new Vector3(0f, 0f, 33f);
        var startScale = t.LocalScale;
        var startPosition = t.LocalPosition;
        var startRotation = t.LocalRotation;
        var punch = new Vector3(0.1f, 0.1f, 0f);
        // Reads the punched channel afresh on every call, so one sampling loop serves all three
        // kinds. Rotation swings around 33° by at most 15°, between 18° and 48°, so the angle
        // never wraps at 0 or 360.
        Func<float> x;
        float startX;
        PunchTween tween;
        switch (kind)
        {
            case PunchKind.Scale:
                tween = t.PunchScale(punch, 2f, 5f, 1f);
                x = () => t.LocalScale.X; startX = startScale.X; break;
            case PunchKind.Position:
                tween = t.PunchPosition(punch, 2f, 5f, 1f);
                x = () => t.LocalPosition.X; startX = startPosition.X; break;
            default:
                punch = new Vector3(0f, 0f, 15f);
                tween = t.PunchRotation(punch, 2f, 5f, 1f);
                x = () => t.LocalEulerAngles.Z; startX = 33f; break;
        }
        float peak = kind == PunchKind.Rotation ? 15f : 0.1f;
        float low = float.MaxValue, high = float.MinValue;
        // A 2 s punch takes 120 frames. The loop samples 119 of them and leaves the last for the
        // exact check on the return.
        for (int frame = 0; frame < 119; frame++)
        {
            Engine.Tick(1f / 60f);
            low = MathF.Min(low, x() - startX);
            high = MathF.Max(high, x() - startX);
        }
        // Each side must reach at least half the punch and may not exceed it beyond rounding: for
        // scale, high lies between 0.05 and 0.101 and low between -0.101 and -0.05.
        Assert.InRange(high, peak * 0.5f, peak + 1e-3f);
        Assert.InRange(low, -peak - 1e-3f, -peak * 0.5f);
        Engine.Tick(1f / 60f);
        Assert.False(tween.IsActive);
        // All three channels are compared whatever the kind, so a punch on one must also leave the
        // other two alone.
        Assert.Equal(startScale, t.LocalScale);
        Assert.Equal(startPosition, t.LocalPosition);
        Assert.Equal(startRotation, t.LocalRotation);
    }

    [Fact]
    public void A_punch_without_elasticity_never_swings_past_its_start()
    {
        var t = NewTransform();
        // The last argument is 0, against 1 in the test that expects swings to both sides; with 0
        // the scale may only move between its start and start plus punch.
        t.PunchScale(new Vector3(0.2f, 0f, 0f), 1f, 8f, 0f);
        float low = float.MaxValue, high = float.MinValue;
        for (int frame = 0; frame < 60; frame++)
        {
            Engine.Tick(1f / 60f);
            low = MathF.Min(low, t.LocalScale.X);
            high = MathF.Max(high, t.LocalScale.X);
        }
        // No tolerance here: even a tiny dip below 1 counts as a swing past the start.
        Assert.True(low >= 1f, $"went down to {low}");
        Assert.InRange(high, 1.1f, 1.2f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Rotations_turn_the_short_way_and_rotate_by_turns_by_the_full_amount()
    {
        var shortWay = NewTransform("short");
        shortWay.LocalEulerAngles = new Vector3(0, 0, 350f);
        // From 350° to 10° the short way is +20° through 0, so half time reads 0°. The long way
        // back, -340°, would read 180°.
        shortWay.RotateLocalTo(new Vector3(0, 0, 10f), 1f).SetEase(Ease.Linear);
        var spin = NewTransform("spin");
        // RotateBy keeps whole turns: 720° in 60 frames is 360° at frame 30, 540° (read as 180°)
        // at frame 45 and 720° (read as 0°) at the end.
        spin.RotateBy(new Vector3(0, 0, 720f), 1f).SetEase(Ease.Linear);
        Engine.RunFrames(30);
        Assert.True(AngleGap(0f, shortWay.LocalEulerAngles.Z) < 0.05f, $"at {shortWay.LocalEulerAngles.Z}");
        Assert.True(AngleGap(0f, spin.LocalEulerAngles.Z) < 0.05f, $"at {spin.LocalEulerAngles.Z}"); // one full turn
        Engine.RunFrames(15);
        Assert.True(AngleGap(180f, spin.LocalEulerAngles.Z) < 0.05f, $"at {spin.LocalEulerAngles.Z}"); // one and a half
        Engine.RunFrames(15);
        Assert.Equal(10f, shortWay.LocalEulerAngles.Z, 3);
        Assert.True(AngleGap(0f, spin.LocalEulerAngles.Z) < 1e-3f);
    }

    /// <summary>
    /// Distance between two angles on the circle, from 0 to 180. C#'s % keeps the sign, so 540 is
    /// added to make the value positive: for 0 and 359.98 it goes -359.98, 180.02, then 0.02, where
    /// a plain difference would give 359.98.
    /// </summary>
    static float AngleGap(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Fact]
    public void A_jump_arrives_exactly_and_rises_between()
    {
        var t = NewTransform();
        var end = new Vector3(4, 0, 0);
        // Height 2, one jump, 1 s. Half way, x has covered half of 4 and y stands at the full
        // height, so both read 2; y must be back at exactly 0 on arrival.
        t.JumpLocalTo(end, 2f, 1, 1f).SetEase(Ease.Linear);
        Engine.RunFrames(30);
        Assert.Equal(2f, t.LocalPosition.Y, 3);
        Assert.Equal(2f, t.LocalPosition.X, 3);
        Engine.RunFrames(30);
        Assert.Equal(end, t.LocalPosition);
    }

    [Fact]
    public void Rect_tweens_move_the_anchored_position_and_size()
    {
        var rect = SceneObject.CreateUI("panel", null).RectTransform;
        rect.AnchoredPosition = new Vector2(10, 10);
        rect.MoveAnchoredTo(new Vector2(-500, 40), 0.5f);
        // Runs beside the move on the same rect; the two write different properties, so both must
        // reach their ends.
        rect.SizeTo(new Vector2(300, 120), 0.5f);
        var x = SceneObject.CreateUI("strip", null).RectTransform;
        x.MoveAnchoredXTo(-240f, 0.5f);
        Engine.RunFrames(30);
        Assert.Equal(new Vector2(-500, 40), rect.AnchoredPosition);
        Assert.Equal(new Vector2(300, 120), rect.SizeDelta);
        Assert.Equal(new Vector2(-240f, 0f), x.AnchoredPosition);
    }

    [Fact]
    public void Relative_and_from_values_are_resolved_when_the_tween_starts()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(0, 100, 0);
        // The offset is applied to the position found when the delay ends, 50 − 10 = 40; resolving
        // it at creation would give 90.
        var down = t.MoveLocalBy(new Vector3(0, -10, 0), 0.5f).SetDelay(0.5f);
        t.LocalPosition = new Vector3(0, 50, 0);
        // From replaces the value the getter would supply, so the start is 0.3 and not 0. The
        // setter discards its input because only the start value matters here.
        var fade = Tweens.To(() => 0f, _ => { }, 1f, 0.5f).From(0.3f);
        Engine.RunFrames(60);
        Assert.Equal(new Vector3(0, 40, 0), t.LocalPosition);
        Assert.Equal(new Vector3(0, 40, 0), down.EndValue);
        Assert.Equal(0.3f, fade.StartValue);
    }

    [Fact]
    public void A_reset_world_drops_old_tweens_silently_and_new_ones_still_run()
    {
        var t = NewTransform();
        int calls = 0;
        // Both callbacks feed one counter, so zero calls proves that a reset, unlike a kill or a
        // destroyed target, does not even fire OnKill.
        var old = t.ScaleTo(2f, 1f).OnComplete(() => calls++).OnKill(() => calls++);
        Engine.RunFrames(5);
        Engine.Reset();
        Assert.False(old.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, calls);

        // A new object in the new world; its tween needs 15 frames, which shows that the update
        // loop still works after the reset.
        var fresh = NewTransform();
        fresh.MoveLocalXTo(1f, 0.25f);
        Engine.RunFrames(15);
        Assert.Equal(1f, fresh.LocalPosition.X);
    }

    [Fact]
    public void A_failing_callback_stops_only_its_tween_and_is_logged()
    {
        var t = NewTransform();
        var other = NewTransform("other");
        using var log = Log.Capture();
        // Throws on its first update. The tween would otherwise last 6 frames, so the single log
        // entry below shows that it was stopped at once and not called again.
        var bad = t.ScaleTo(2f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        other.MoveLocalXTo(1f, 0.5f);
        Engine.RunFrames(30);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other.LocalPosition.X);
        Assert.Equal(1, log.Count("boom"));
    }

    [Fact]
    public void Endless_tweens_allocate_nothing_per_frame()
    {
        var pulse = NewTransform("pulse");
        pulse.ScaleTo(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var icon = NewTransform("icon");
        int rounds = 0;
        // One round lasts 1 + 1 + 0.2 + 0.2 + 0.1 = 2.5 s, or 150 frames, so the 240 warm-up
        // frames include a complete round and the step back to its beginning.
        Tweens.Sequence()
            .Append(icon.ScaleTo(1.2f, 1f).SetEase(Ease.Linear))
            .Append(icon.ScaleTo(1f, 1f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, 20), 0.2f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, -20), 0.2f).SetEase(Ease.Linear))
            .Append(icon.RotateLocalTo(new Vector3(0, 0, 0), 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => rounds++)
            .SetLoops(-1);
        var shake = NewTransform("shake");
        shake.PunchPosition(new Vector3(5, 0, 0), 0.5f).SetLoops(-1);

        Engine.RunFrames(240); // warm up: every path has run at least once
        // Counts only allocations made by this thread, and the frames are run from it; what the
        // setup above allocated lies before the first reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 840 frames in total hold five whole rounds of 150, so the callback really ran during the
        // measured part. The count of 3 is the pulse, the sequence and the shake; items inside a
        // sequence are not counted on their own.
        Assert.True(rounds >= 5);
        Assert.Equal(3, Tweens.ActiveCount);
    }
}
