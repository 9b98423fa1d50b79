/*
 * Tests the Animator and its controller on the static engine, without a window: triggers,
 * conditions, exit times, blends, clip curves, events, pausing, refusals and allocation. A test
 * builds an AnimatorController, attaches it with Make and advances the engine with Frames, then
 * reads the animator or the animated objects. Time moves in steps of 1/16 second, so 16 frames are
 * one second and the frame counts are exact, not rough waits. The engine is static and advances
 * all animators in a test together, which is why the class belongs to the Engine collection and
 * resets the engine first.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tests.Animation;

[Collection("Engine")]
public class AnimatorTests
{
    // Frames of 1/16 s keep every time in these tests exact in binary.
    const float Step = 1f / 16f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and no scene
    /// objects or time carry over.
    /// </summary>
    public AnimatorTests() => Engine.Reset();

    static void Frames(int n) => Engine.RunFrames(n, Step);

    /// <summary>
    /// Setting Controller is the step that checks the controller, so a broken one throws from here.
    /// Without an object it makes one named "animated", a name the logging test looks for in the
    /// messages.
    /// </summary>
    static Animator Make(AnimatorController controller, SceneObject? obj = null)
    {
        obj ??= new SceneObject("animated");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Idle, and a one-second "Pop" reached by the trigger "Play" that returns to Idle at its end.</summary>
    static (AnimatorController, List<string> entered) PopController()
    {
        // The events at time 0 write to this list as a state begins to play, which gives the tests
        // the order of entry as well as the current state.
        var entered = new List<string>();
        var c = new AnimatorController().AddTrigger("Play");
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true, length: 1f).Event(0f, () => entered.Add("Idle")));
        var pop = c.AddState("Pop", new AnimationClip("pop", length: 1f).Event(0f, () => entered.Add("Pop")));
        idle.To(pop).When("Play");
        pop.To(idle).AfterExitTime(1f);
        return (c, entered);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        var (controller, entered) = PopController();
        var animator = Make(controller);
        // This first frame plays Idle before the trigger is set, so Idle comes first in the list.
        Frames(1);
        animator.SetTrigger("Play");
        animator.SetTrigger("Play"); // setting it twice is still one trigger
        Assert.True(animator.IsTriggerSet("Play"));
        Frames(1);
        Assert.True(animator.IsName("Pop"));
        Assert.False(animator.IsTriggerSet("Play"));

        Frames(16); // the pop plays out and returns to idle
        Assert.True(animator.IsName("Idle"));
        Frames(40);
        Assert.True(animator.IsName("Idle"));
        // Just the first three entries are compared, since Idle loops and may log its event at 0
        // again in the 40 extra frames. The count of Pop is exact: a trigger left set would have
        // fired it again.
        Assert.Equal(new[] { "Idle", "Pop", "Idle" }, entered.Take(3));
        Assert.Equal(1, entered.Count(e => e == "Pop"));
    }

    [Fact]
    public void A_trigger_set_where_no_transition_tests_it_waits_and_a_reset_drops_it()
    {
        var (controller, entered) = PopController();
        var animator = Make(controller);
        Frames(1);
        animator.Play("Pop");
        animator.SetTrigger("Play"); // Pop's own transition does not test it: it stays set
        // 4 and 13 frames make 17: Pop's one second takes 16, and the next lets Idle test the
        // trigger.
        Frames(4);
        Assert.True(animator.IsTriggerSet("Play"));
        Frames(13); // back in Idle, where the waiting trigger fires at once
        Assert.True(animator.IsName("Pop"));
        Assert.False(animator.IsTriggerSet("Play"));

        Frames(17);
        Assert.True(animator.IsName("Idle"));
        animator.SetTrigger("Play");
        // No frame runs between setting and resetting, so no transition has had a chance to see
        // the trigger.
        animator.ResetTrigger("Play");
        Frames(3);
        Assert.True(animator.IsName("Idle"));
    }

    [Fact]
    public void A_trigger_set_during_a_blend_fires_once_the_blend_is_over()
    {
        var c = new AnimatorController().AddTrigger("Hit").AddBool("Walking");
        var idle = c.AddState("Idle", new AnimationClip("i", loop: true, length: 1f));
        var walk = c.AddState("Walk", new AnimationClip("w", loop: true, length: 1f));
        c.AddState("Hit", new AnimationClip("h", length: 1f));
        // A blend of 0.25 seconds lasts four frames after the one that starts it. The trigger is
        // set at its start, is still waiting after two frames, and is used once all four have
        // passed.
        idle.To(walk).When("Walking").Blend(0.25f);
        c.FromAnyState("Hit").When("Hit");
        var animator = Make(c);
        animator.SetBool("Walking", true);
        Frames(1);
        Assert.True(animator.IsInTransition);
        // While a blend runs, IsName still answers for the state being left; the one being entered
        // is found in NextState.
        Assert.True(animator.IsName("Idle"));
        Assert.Equal("Walk", animator.NextState.Name);
        animator.SetTrigger("Hit");
        Frames(2);
        Assert.True(animator.IsTriggerSet("Hit"));
        Frames(2);
        Assert.True(animator.IsName("Hit"));
        Assert.False(animator.IsTriggerSet("Hit"));
    }

    /// <summary>
    /// Each case changes the defaults set in the test, where the integer and the float already pass
    /// and the bool does not. The failing cases therefore break a single condition each, so a
    /// condition that was skipped would show.
    /// </summary>
    public static TheoryData<string, Action<Animator>, bool> ConditionCases => new()
    {
        { "bool true", a => a.SetBool("Aiming", true), true },
        { "bool false", a => a.SetBool("Aiming", false), false },
        { "integer equal", a => { a.SetBool("Aiming", true); a.SetInteger("Main menu", 2); }, true },
        { "integer other", a => { a.SetBool("Aiming", true); a.SetInteger("Main menu", 1); }, false },
        { "float below", a => { a.SetBool("Aiming", true); a.SetInteger("Main menu", 2); a.SetFloat("Speed", 0.2f); }, false },
    };

    [Theory, MemberData(nameof(ConditionCases))]
    public void Every_condition_of_a_transition_must_hold(string name, Action<Animator> set, bool taken)
    {
        var c = new AnimatorController().AddBool("Aiming").AddInt("Main menu", 2).AddFloat("Speed", 1f);
        var a = c.AddState("A");
        c.AddState("B");
        a.To("B").When("Aiming").WhenEquals("Main menu", 2).WhenGreater("Speed", 0.5f);
        var animator = Make(c);
        set(animator);
        Frames(1);
        // The case name is the failure message, since the delegate in the test data says little in
        // a report.
        Assert.True(animator.IsName(taken ? "B" : "A"), name);
    }

    [Fact]
    public void An_exit_time_waits_for_the_clip_and_a_looping_state_only_leaves_where_a_pass_crosses_it()
    {
        var c = new AnimatorController().AddBool("Go");
        var once = c.AddState("Once", new AnimationClip("once", length: 1f));
        var loop = c.AddState("Loop", new AnimationClip("loop", loop: true, length: 1f));
        c.AddState("End");
        // Both states leave at 0.5 under the same condition; they differ in looping alone, so a
        // difference in behaviour comes from that.
        once.To("End").When("Go").AfterExitTime(0.5f);
        loop.To("End").When("Go").AfterExitTime(0.5f);

        var held = Make(c);
        held.SetBool("Go", true);
        Frames(7); // 0.4375
        Assert.True(held.IsName("Once"));
        Frames(1); // 0.5: the exit time is reached and the condition holds
        Assert.True(held.IsName("End"));

        var late = Make(c);
        Frames(12); // past the exit time with the condition false
        late.SetBool("Go", true);
        Frames(1); // a clip that does not loop stays past its exit time, so the transition is taken now
        Assert.True(late.IsName("End"));

        var looping = Make(c);
        // Once was added first and is the default state, so Loop has to be entered by name.
        looping.Play("Loop");
        Frames(12); // 0.75 into the pass: the crossing of 0.5 has gone by
        looping.SetBool("Go", true);
        Frames(4); // 1.0
        Assert.True(looping.IsName("Loop"));
        Frames(4); // 1.25
        Assert.True(looping.IsName("Loop"));
        Frames(4); // 1.5: the next pass crosses the exit time
        Assert.True(looping.IsName("End"));
    }

    [Fact]
    public void Normalised_time_counts_passes_and_follows_speed_and_state_speed()
    {
        var c = new AnimatorController();
        c.AddState("Spin", new AnimationClip("spin", loop: true, length: 2f), speed: 2f);
        var animator = Make(c);
        // Normalised time is seconds times both speeds over the clip's length. 0.25 s x 2 / 2 s
        // gives 0.25; one second at speed 0.5 adds 0.5, giving 0.75; half a second at speed 4 adds
        // 2, giving 2.75. Whole passes are kept in the count, not wrapped.
        Frames(4); // 0.25 s at state speed 2 on a 2 s clip
        Assert.Equal(0.25f, animator.NormalizedTime);
        // The length is the clip's own 2 seconds and is not divided by the state speed.
        Assert.Equal(2f, animator.CurrentState.Length);
        animator.Speed = 0.5f;
        Frames(16);
        Assert.Equal(0.75f, animator.NormalizedTime);
        animator.Speed = 4f;
        Frames(8);
        Assert.Equal(2.75f, animator.NormalizedTime);
        Assert.True(animator.CurrentState.IsName("Spin"));
    }

    [Fact]
    public void Clip_curves_drive_transform_colour_alpha_fill_and_active_flag_of_the_objects_at_their_paths()
    {
        var root = SceneObject.CreateUI("panel", null);
        var icon = SceneObject.CreateUI("Icon", root.Transform);
        var image = icon.AddComponent<Image>();
        var label = SceneObject.CreateUI("Label", icon.Transform).AddComponent<Text>();
        var bar = SceneObject.CreateUI("Bar", root.Transform).AddComponent<Image>();
        var badge = SceneObject.CreateUI("Badge", root.Transform);
        var group = badge.AddComponent<CanvasGroup>();
        // A colour with four different channels, so that an alpha curve which also touched the
        // tint would be noticed.
        label.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        // Paths start at the animator's own object: an empty path is the panel itself and
        // Icon/Label is two levels down. The easing given with a key shapes the stretch that leads
        // up to that key.
        var clip = new AnimationClip("show", length: 1f)
            .Position("Icon", new Key<Vector2>(0f, new Vector2(0, 100)), new Key<Vector2>(1f, new Vector2(40, 0)))
            .Rotation("Icon", new Key<float>(0f, 0f), new Key<float>(1f, 90f))
            .Scale("", Keys.At(0f, 0.5f), Keys.At(1f, 1f, Ease.OutQuad))
            .Color("Icon", new Key<Color>(0f, Color.Black), new Key<Color>(1f, new Color(1f, 0.5f, 0f, 1f)))
            .Alpha("Icon/Label", new Key<float>(0f, 1f), new Key<float>(1f, 0f))
            .Fill("Bar", new Key<float>(0f, 0f), new Key<float>(1f, 1f, Ease.InQuad))
            .Active("Badge", new Key<bool>(0f, false), new Key<bool>(0.75f, true))
            .GroupAlpha("Badge", Keys.At(0f, 0f), Keys.At(1f, 1f));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        Make(c, root);

        // At 0.5 s the plain curves stand midway: (0,100) to (40,0) gives (20,50), and 0 to 90
        // degrees gives 45. The eased ones do not: the scale is 0.5 + 0.5 x 0.75 = 0.875, and
        // in-quad fills the bar to 0.5 x 0.5 = 0.25.
        Frames(8); // half way
        Assert.Equal(new Vector3(20, 50, 0), icon.Transform.LocalPosition);
        Assert.Equal(45f, icon.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.5f + 0.5f * 0.75f, root.Transform.LocalScale.X, 5); // out-quad at a half is 0.75
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), image.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), label.Color); // alpha alone; the tint stays
        Assert.Equal(0.25f, bar.FillAmount, 5);
        // A flag does not blend: it keeps the value of the last key passed, here false until 0.75.
        // The group's alpha is still driven although its object is inactive.
        Assert.False(badge.ActiveSelf);
        Assert.Equal(0.5f, group.Alpha);
        // Twelve frames are exactly 0.75 s, so a key already counts on the frame that reaches its
        // time.
        Frames(4);
        Assert.True(badge.ActiveSelf);

        Frames(20); // a clip that does not loop holds its last frame
        Assert.Equal(new Vector3(40, 0, 0), icon.Transform.LocalPosition);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(0f, label.Color.A);
    }

    /// <summary>
    /// A component the animation code knows nothing about; the clip reaches its field through the
    /// getter and setter it is given.
    /// </summary>
    sealed class Glow : Component { public float Intensity = 1f; }

    [Fact]
    public void A_looping_clip_wraps_and_a_custom_value_reaches_its_component()
    {
        var obj = new SceneObject("lamp");
        var glow = obj.AddComponent<Glow>();
        // No length is passed, and the expected values hold for a pass that ends with the last key
        // at 1 s. At 1.25 s the pass stands at 0.25: halfway from 0 to 2 the glow is 1, and a
        // quarter of 8 puts Y at 2.
        var clip = new AnimationClip("pulse", loop: true)
            .Float<Glow>("", "intensity", g => g.Intensity, (g, v) => g.Intensity = v,
                new Key<float>(0f, 0f), new Key<float>(0.5f, 2f), new Key<float>(1f, 0f))
            .Curve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 8f));
        var c = new AnimatorController();
        c.AddState("Pulse", clip);
        Make(c, obj);
        Frames(20); // 1.25 s: a quarter into the second pass
        Assert.Equal(1f, glow.Intensity, 5);
        Assert.Equal(2f, obj.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_blend_moves_from_the_source_pose_to_the_destination_pose_over_its_duration()
    {
        var obj = new SceneObject("ball");
        var c = new AnimatorController().AddBool("Big");
        // Small has no position curve while Big has one. For a property that the source state does
        // not drive, the blend has to start from the object's own value.
        var small = c.AddState("Small", new AnimationClip("s", loop: true, length: 1f).Scale("", new Key<float>(0f, 1f)));
        c.AddState("Big", new AnimationClip("b", loop: true, length: 1f)
            .Scale("", new Key<float>(0f, 3f))
            .Position("", new Key<Vector3>(0f, new Vector3(0, 10, 0))));
        small.To("Big").When("Big").Blend(0.5f);
        var animator = Make(c, obj);
        // No curve of Small overwrites this 2, so it is the start of the position blend: halfway
        // from 2 to 10 is 6, as the scale is 2 halfway from 1 to 3.
        obj.Transform.LocalPosition = new Vector3(0, 2, 0);
        Frames(1);
        animator.SetBool("Big", true);
        Frames(1); // the transition starts
        Frames(4); // a half of 0.5 s
        Assert.True(animator.IsInTransition);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(6f, obj.Transform.LocalPosition.Y, 4); // from where it stood towards the destination
        Frames(4);
        Assert.False(animator.IsInTransition);
        Assert.True(animator.IsName("Big"));
        Assert.Equal(3f, obj.Transform.LocalScale.X);
    }

    [Fact]
    public void Events_fire_once_per_pass_and_a_state_change_inside_one_drops_the_rest()
    {
        var calls = new List<string>();
        // Declared ahead of the controller because an event below captures the variable. It is
        // assigned before the first frame, so it is set by the time the event runs.
        Animator? animator = null;
        var c = new AnimatorController();
        // The first pass logs half, jump and late, three entries. In the second, half is the
        // fourth and jump the fifth, so the count exceeds 4, Play leaves for Other, and late at
        // 0.875 is no longer called.
        c.AddState("Loop", new AnimationClip("l", loop: true, length: 1f)
            .Event(0.5f, () => calls.Add("half"))
            .Event(0.75f, () => { calls.Add("jump"); if (calls.Count > 4) animator!.Play("Other"); })
            .Event(0.875f, () => calls.Add("late")));
        c.AddState("Other");
        animator = Make(c);
        Frames(32); // two passes
        Assert.Equal(new[] { "half", "jump", "late", "half", "jump" }, calls);
        Assert.True(animator.IsName("Other"));
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        var c = new AnimatorController();
        c.AddState("Tick", new AnimationClip("t", loop: true, length: 1f));
        var scaled = Make(c);
        var unscaled = Make(c);
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // With the scale at 0 the scaled clock stands still, while four frames of real steps still
        // move the unscaled animator a quarter through its one-second clip.
        GameTime.TimeScale = 0f;
        Frames(4);
        Assert.Equal(0f, scaled.NormalizedTime);
        Assert.Equal(0.25f, unscaled.NormalizedTime);
    }

    [Fact]
    public void Enabling_again_restarts_the_default_state_unless_the_state_is_kept()
    {
        var (controller, _) = PopController();
        var fresh = Make(controller);
        var kept = Make(controller);
        kept.KeepStateOnDisable = true;
        Frames(1);
        foreach (var a in new[] { fresh, kept })
        {
            // Setting the trigger twice must leave nothing behind: a second, stored trigger could
            // fire later and upset the states compared below.
            a.SetTrigger("Play");
            a.SetTrigger("Play");
        }
        Frames(3);
        // The two ways of switching off are both covered: one animator loses its whole object, the
        // other just its component.
        fresh.SceneObject.SetActive(false);
        kept.Enabled = false;
        Frames(3);
        fresh.SceneObject.SetActive(true);
        kept.Enabled = true;
        // No frame has run since the enabling, so the return to Idle has to happen in the enabling
        // itself.
        Assert.True(fresh.IsName("Idle"));
        Assert.True(kept.IsName("Pop"));
        // Of the three frames before the pause, the first took the transition and the other two
        // advanced Pop. The three frames spent disabled add nothing.
        Assert.Equal(2f / 16f, kept.NormalizedTime);
    }

    [Fact]
    public void Unknown_names_are_logged_and_ignored_and_a_broken_controller_is_refused()
    {
        var (controller, _) = PopController();
        var animator = Make(controller);
        using (var log = Log.Capture())
        {
            for (int i = 0; i < 3; i++)
            {
                animator.SetBool("Nope", true);
                animator.SetBool("Play", true); // a trigger, not a bool
                animator.Play("Missing");
                Frames(1);
            }
            // Nine wrong calls leave three messages: each mistake is reported the first time and
            // stays silent when repeated, so a bad name used every frame cannot flood the log.
            Assert.Equal(3, log.Count("animated (Animator): the"));
            // Both mistakes have been reported by now, so this measures the silent path, which
            // must not even build a message. The counter belongs to the current thread, and the
            // difference is taken before Assert can allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            animator.SetBool("Nope", true);
            animator.Play("Missing");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(animator.IsName("Idle"));

        // A transition needs a condition or an exit time, and this one has neither.
        var noCondition = new AnimatorController();
        noCondition.AddState("A").To(noCondition.AddState("B"));
        Assert.Throws<InvalidOperationException>(() => Make(noCondition));
        var unknownParameter = new AnimatorController();
        // B is named before it is added, so To and When accept names unchecked. Make alone stands
        // inside Throws: a builder that threw earlier would fail the test.
        unknownParameter.AddState("A").To("B").When("Ghost");
        unknownParameter.AddState("B");
        Assert.Throws<InvalidOperationException>(() => Make(unknownParameter));
        // When takes a bool or a trigger; used on an integer it makes the controller invalid.
        var wrongMode = new AnimatorController().AddInt("Count");
        wrongMode.AddState("A").To("B").When("Count");
        wrongMode.AddState("B");
        Assert.Throws<InvalidOperationException>(() => Make(wrongMode));
    }

    [Fact]
    public void Running_animators_allocate_nothing_per_frame()
    {
        var c = new AnimatorController().AddTrigger("Play").AddBool("Big");
        int count = 0;
        var idle = c.AddState("Idle", new AnimationClip("i", loop: true, length: 0.5f)
            .Scale("", new Key<float>(0f, 1f), new Key<float>(0.25f, 1.2f, Ease.OutBack), new Key<float>(0.5f, 1f))
            .Event(0.25f, () => count++));
        var pop = c.AddState("Pop", new AnimationClip("p", length: 0.25f)
            .Color("", new Key<Color>(0f, Color.White), new Key<Color>(0.25f, Color.Black))
            .Rotation("", new Key<float>(0f, 0f), new Key<float>(0.25f, 30f)));
        // Each blend takes two frames and Pop four, so a trigger every tenth frame leaves time to
        // get to Pop and back before the next one.
        idle.To(pop).When("Play").Blend(0.125f);
        pop.To(idle).AfterExitTime().Blend(0.125f);
        var obj = SceneObject.CreateUI("pulse", null);
        obj.AddComponent<Image>();
        var animator = Make(c, obj);
        // Forty frames with four triggers go through both states and both blends first, so memory
        // taken once on first use stays out of the measurement.
        for (int i = 0; i < 40; i++) { if (i % 10 == 0) animator.SetTrigger("Play"); Frames(1); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (i % 10 == 0) animator.SetTrigger("Play");
            // No transition tests Big; it is set so that the cost of setting a bool is measured
            // too.
            animator.SetBool("Big", i % 2 == 0);
            Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: without it, an animator that never ran would also
        // allocate nothing. The count includes the warm-up frames.
        Assert.True(count > 0);
    }
}
