/*
 * Builds the small state machines that animate panels, covers, punched objects and the ball, all
 * in code. Each public method makes a controller with one parameter, fills it with clips and
 * transitions, picks the default state and passes it to Attach, which puts an Animator on the
 * object. Callers keep the returned Animator and drive it by parameter name, so those strings must
 * match at both ends: Player sets "Play" and PlayerShop sets "Effect".
 */
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Tower;

/// <summary>The animator set-ups of the tower screen: panels that show and hide, punches, fades, the ball's squash.</summary>
public static class TowerAnim
{
    /// <summary>
    /// Makes a clip with a single opacity track, eased towards its end value; FadeOut adds scale
    /// and an event to it.
    /// </summary>
    static AnimationClip Alpha(string name, float from, float to, float seconds, bool activeAtEnd = true)
    {
        var clip = new AnimationClip(name, length: seconds)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, from), new Key<float>(seconds, to, Ease.OutQuad));
        return clip;
    }

    /// <summary>A bool "Show": fades and scales a panel in, and back out.</summary>
    public static Animator ShowBool(SceneObject panel, bool shown)
    {
        // The opacity tracks write to a CanvasGroup on the panel itself, so one must exist before
        // the clips play.
        if (panel.GetComponent<CanvasGroup>() == null) panel.AddComponent<CanvasGroup>();
        var c = new AnimatorController().AddBool("Show", shown);
        var hidden = c.AddState("Hidden", new AnimationClip("hidden", length: 0.25f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 1), new Key<float>(0.25f, 0, Ease.OutQuad))
            .Scale("", new Key<float>(0, 1), new Key<float>(0.25f, 0.92f, Ease.InQuad)));
        // Opacity is full at 0.25 seconds while the scale runs on to 0.35, so the overshoot of
        // OutBack is seen on an opaque panel.
        var visible = c.AddState("Shown", new AnimationClip("shown", length: 0.35f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(0.25f, 1, Ease.OutQuad))
            .Scale("", new Key<float>(0, 0.85f), new Key<float>(0.35f, 1, Ease.OutBack)));
        // A panel that starts hidden starts at the end of hiding, not in the middle of a fade.
        var off = c.AddState("Off", new AnimationClip("off", loop: true, length: 1)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(1, 0)));
        c.DefaultState = shown ? visible : off;
        // Off is only a starting point: no transition leads back to it, and later hides go through
        // Hidden. Both need their own way to Shown.
        off.To(visible).When("Show");
        hidden.To(visible).When("Show");
        visible.To(hidden).WhenNot("Show");
        return Attach(panel, c, shown);
    }

    /// <summary>A trigger "Show": the panel pops in once and stays.</summary>
    public static Animator ShowTrigger(SceneObject panel, float delay = 0)
    {
        if (panel.GetComponent<CanvasGroup>() == null) panel.AddComponent<CanvasGroup>();
        var c = new AnimatorController().AddTrigger("Show");
        // Looping with opacity zero at both ends keeps the panel invisible until the trigger
        // comes.
        var hidden = c.AddState("Hidden", new AnimationClip("hidden", loop: true, length: 1)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(1, 0)));
        // The doubled start values hold the panel unseen and small through the delay. With a delay
        // of 0.5 it starts to appear at 0.5 seconds, is opaque at 0.75 and reaches full size at
        // 1.0, the clip's length.
        var shown = c.AddState("Shown", new AnimationClip("shown", length: 0.5f + delay)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(delay, 0), new Key<float>(delay + 0.25f, 1, Ease.OutQuad))
            .Scale("", new Key<float>(0, 0.6f), new Key<float>(delay, 0.6f), new Key<float>(delay + 0.5f, 1, Ease.OutBack)));
        c.DefaultState = hidden;
        // There is no transition out of Shown, which is why the panel stays.
        hidden.To(shown).When("Show");
        return Attach(panel, c, false);
    }

    /// <summary>A trigger "Fade out" that fades the panel away and then hides it.</summary>
    public static Animator FadeOut(SceneObject panel)
    {
        if (panel.GetComponent<CanvasGroup>() == null) panel.AddComponent<CanvasGroup>();
        var c = new AnimatorController().AddTrigger("Fade out");
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true, length: 1));
        // The event sits at 0.3 seconds, where the fade ends; if the clip length changes, move it
        // too, or the panel vanishes early or lingers. The panel grows to 1.08 as it fades.
        var gone = c.AddState("Gone", Alpha("gone", 1, 0, 0.3f).Scale("", new Key<float>(0, 1), new Key<float>(0.3f, 1.08f)).Event(0.3f, () => panel.SetActive(false)));
        c.DefaultState = idle;
        idle.To(gone).When("Fade out");
        return Attach(panel, c, true);
    }

    /// <summary>A trigger "Fade": a full-screen cover goes from clear to opaque.</summary>
    public static Animator Fade(SceneObject cover)
    {
        if (cover.GetComponent<CanvasGroup>() == null) cover.AddComponent<CanvasGroup>();
        var c = new AnimatorController().AddTrigger("Fade");
        // As the default state this plays without a trigger, so the cover begins opaque and clears
        // by itself, revealing the screen.
        var open = c.AddState("Open", new AnimationClip("open", length: 0.35f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 1), new Key<float>(0.35f, 0, Ease.OutQuad)));
        var closed = c.AddState("Closed", Alpha("closed", 0, 1, 0.35f));
        c.DefaultState = open;
        // Closed has no way back, so the cover stays opaque once the fade has run.
        open.To(closed).When("Fade");
        return Attach(cover, c, true);
    }

    /// <summary>A trigger "Effect": a quick punch of the scale.</summary>
    public static Animator Punch(SceneObject target, float amount = 0.35f)
    {
        var c = new AnimatorController().AddTrigger("Effect");
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true, length: 1).Scale("", new Key<float>(0, 1), new Key<float>(1, 1)));
        // The default amount of 0.35 peaks at 1.35 times the size after 0.08 seconds, then settles
        // back to 1.
        var punch = c.AddState("Punch", new AnimationClip("punch", length: 0.3f)
            .Scale("", new Key<float>(0, 1), new Key<float>(0.08f, 1 + amount, Ease.OutQuad), new Key<float>(0.3f, 1, Ease.OutBack)));
        c.DefaultState = idle;
        idle.To(punch).When("Effect");
        // Lets a new trigger restart the punch while one is still playing, as when the shop arrows
        // are tapped quickly.
        punch.To(punch).When("Effect").AllowSelf();
        punch.To(idle).AfterExitTime(1f);
        return Attach(target, c, true);
    }

    /// <summary>A trigger "Play": the ball's squash on landing and stretch on the way up.</summary>
    public static Animator Squash(SceneObject mesh, Vector3 rest)
    {
        var c = new AnimatorController().AddTrigger("Play");
        // Has no scale track, unlike the idle of Punch, because the ball's scale is also set by
        // Player.OnUpdate.
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true, length: 1));
        // The keys are whole scales, not factors, so each is multiplied by rest to keep the mesh's
        // proportions. A rest of 0.5 on each axis lands at 0.675 wide and 0.31 high, then springs
        // to 0.43 wide and 0.6 high before returning to 0.5.
        var squash = c.AddState("Squash", new AnimationClip("squash", length: 0.4f)
            .Scale("", new Key<Vector3>(0, rest * new Vector3(1.35f, 0.62f, 1.35f)),
                new Key<Vector3>(0.12f, rest * new Vector3(0.86f, 1.2f, 0.86f), Ease.OutQuad),
                new Key<Vector3>(0.4f, rest, Ease.OutBack)));
        c.DefaultState = idle;
        idle.To(squash).When("Play");
        // A landing during the squash starts it over from the flattened pose.
        squash.To(squash).When("Play").AllowSelf();
        squash.To(idle).AfterExitTime(1f);
        return Attach(mesh, c, false);
    }

    static Animator Attach(SceneObject obj, AnimatorController c, bool enabled)
    {
        // Adds an Animator without looking for one already there, so use one builder per object,
        // once.
        var animator = obj.AddComponent<Animator>();
        animator.Controller = c;
        return animator;
    }
}
