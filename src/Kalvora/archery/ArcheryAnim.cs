/*
 * Builds the archery game's animation clips and state machines in code. Enemy, Archer and Bow each
 * build one controller on first use and hand the same one to later callers, while Transition and
 * Popup build a new one and attach it to the object they are given. Clips find their targets by
 * path strings, so the models must use the same node names. Callers steer the machines through the
 * bool parameters, whose names must match those declared here. Pulse stands apart as a plain scale
 * tween.
 */
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>The animator set-ups of the archery game: enemies, the archer, the bow, panels and the screen fade.</summary>
public static class ArcheryAnim
{
    /// <summary>
    /// Paths run from the animated object down, with a slash between nodes; the spaces belong to
    /// the node names. Renaming a node in the enemy model means changing its path here.
    /// </summary>
    const string LegL = "body/legs collider/leg L", LegR = "body/legs collider/leg R";
    const string ArmL = "body/chest/arm L", ArmR = "body/chest/arm R", Head = "body/chest/head_end", Body = "body";

    /// <summary>
    /// Shared by their users, so a change made to one of these controllers for a single figure
    /// would reach the others too.
    /// </summary>
    static AnimatorController s_enemy, s_archer, s_bow;

    /// <summary>Run and walk cycles, the leg-hit stumble, the head-shot flinch and the attack at the tower.</summary>
    public static AnimatorController Enemy()
    {
        if (s_enemy != null) return s_enemy;
        var c = new AnimatorController().AddBool("Walking").AddBool("Leg Hit").AddBool("Headshot").AddBool("Idle");
        // Running and walking share one clip builder: the run is shorter per cycle (0.55 s against
        // 0.9 s), with a wider swing and a higher bob.
        var run = c.AddState("Run", Cycle("run", 0.55f, 42, 0.08f), 1f);
        var walk = c.AddState("Walk", Cycle("walk", 0.9f, 26, 0.04f), 1f);
        // Loops because the stumble has no fixed length: it lasts until "Leg Hit" is cleared. The
        // body drops by 0.25 within the first 0.15 s while the legs turn in opposite directions.
        var leg = c.AddState("Leg hit", new AnimationClip("leg hit", loop: true, length: 0.6f)
            .Position(Body, new Key<Vector3>(0, new Vector3(0, 0, 0)), new Key<Vector3>(0.15f, new Vector3(0, -0.25f, 0), Ease.OutQuad), new Key<Vector3>(0.6f, new Vector3(0, -0.2f, 0)))
            .Rotation(LegL, new Key<Vector3>(0, new Vector3(0, 0, 0)), new Key<Vector3>(0.15f, new Vector3(40, 0, 0), Ease.OutQuad))
            .Rotation(LegR, new Key<Vector3>(0, new Vector3(0, 0, 0)), new Key<Vector3>(0.15f, new Vector3(-20, 0, 0), Ease.OutQuad))
            .Rotation(Body + "/chest", new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.15f, new Vector3(-18, 0, 0), Ease.OutQuad)));
        // Plays once. The head is thrown to 35 at 0.08 s and is back at zero at 0.3 s, so the
        // blend into the next gait starts from a straight head.
        var head = c.AddState("Headshot", new AnimationClip("headshot", length: 0.3f)
            .Rotation(Head, new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.08f, new Vector3(35, 0, 0), Ease.OutQuad), new Key<Vector3>(0.3f, Vector3.Zero, Ease.InOutSine)));
        // The state is called Idle but plays the attack: the arms swing in turn, the right from
        // 150 down to 40 while the left rises from 40 to 150. First and last keys agree, so the
        // loop has no jump.
        var idle = c.AddState("Idle", new AnimationClip("attack", loop: true, length: 0.8f)
            .Rotation(ArmR, new Key<Vector3>(0, new Vector3(150, 0, 0)), new Key<Vector3>(0.35f, new Vector3(40, 0, 0), Ease.InQuad), new Key<Vector3>(0.8f, new Vector3(150, 0, 0), Ease.OutQuad))
            .Rotation(ArmL, new Key<Vector3>(0, new Vector3(40, 0, 0)), new Key<Vector3>(0.4f, new Vector3(150, 0, 0), Ease.InQuad), new Key<Vector3>(0.8f, new Vector3(40, 0, 0), Ease.OutQuad))
            .Rotation(Body + "/chest", new Key<Vector3>(0, new Vector3(-5, 0, 0)), new Key<Vector3>(0.35f, new Vector3(-14, 0, 0)), new Key<Vector3>(0.8f, new Vector3(-5, 0, 0))));
        c.DefaultState = run;
        // "Idle" outranks the two hits: they may start from any state, but only while it is not
        // set, so a hit cannot break off the attack. Clearing "Idle" alone doesn't end the attack,
        // as only the leg and head transitions lead out of it.
        c.FromAnyState(idle).When("Idle").Blend(0.15f);
        c.FromAnyState(leg).When("Leg Hit").WhenNot("Idle").Blend(0.08f);
        c.FromAnyState(head).When("Headshot").WhenNot("Idle").Blend(0.05f);
        run.To(walk).When("Walking").Blend(0.2f);
        // The two exits differ only in "Walking", so exactly one of them applies once "Leg Hit" is
        // cleared, and the enemy goes on at the pace it is meant to have.
        leg.To(walk).WhenNot("Leg Hit").When("Walking").Blend(0.2f);
        leg.To(run).WhenNot("Leg Hit").WhenNot("Walking").Blend(0.2f);
        // The flinch ends by its exit time, not by "Headshot" being cleared; "Walking" then picks
        // the gait.
        head.To(walk).AfterExitTime(1f).When("Walking").Blend(0.1f);
        head.To(run).AfterExitTime(1f).WhenNot("Walking").Blend(0.1f);
        return s_enemy = c;
    }

    /// <summary>
    /// Makes one looping stride. Legs swing against each other and each arm against the leg on its
    /// side, while the body rises twice, once per step. For the run, h is 0.275 s: the left leg
    /// goes 42, -42, 42 at 0, 0.275 and 0.55 s, and the body peaks at about 0.14 and 0.41 s. The
    /// last keys repeat the first ones, which keeps the loop smooth.
    /// </summary>
    static AnimationClip Cycle(string name, float seconds, float swing, float bob)
    {
        float h = seconds / 2;
        return new AnimationClip(name, loop: true, length: seconds)
            .Rotation(LegL, new Key<Vector3>(0, new Vector3(swing, 0, 0), Ease.InOutSine), new Key<Vector3>(h, new Vector3(-swing, 0, 0), Ease.InOutSine), new Key<Vector3>(seconds, new Vector3(swing, 0, 0), Ease.InOutSine))
            .Rotation(LegR, new Key<Vector3>(0, new Vector3(-swing, 0, 0), Ease.InOutSine), new Key<Vector3>(h, new Vector3(swing, 0, 0), Ease.InOutSine), new Key<Vector3>(seconds, new Vector3(-swing, 0, 0), Ease.InOutSine))
            .Rotation(ArmL, new Key<Vector3>(0, new Vector3(-swing, 0, 0), Ease.InOutSine), new Key<Vector3>(h, new Vector3(swing, 0, 0), Ease.InOutSine), new Key<Vector3>(seconds, new Vector3(-swing, 0, 0), Ease.InOutSine))
            .Rotation(ArmR, new Key<Vector3>(0, new Vector3(swing, 0, 0), Ease.InOutSine), new Key<Vector3>(h, new Vector3(-swing, 0, 0), Ease.InOutSine), new Key<Vector3>(seconds, new Vector3(swing, 0, 0), Ease.InOutSine))
            .Position(Body, new Key<Vector3>(0, Vector3.Zero, Ease.InOutSine), new Key<Vector3>(h / 2, new Vector3(0, bob, 0), Ease.InOutSine), new Key<Vector3>(h, Vector3.Zero, Ease.InOutSine),
                new Key<Vector3>(h * 1.5f, new Vector3(0, bob, 0), Ease.InOutSine), new Key<Vector3>(seconds, Vector3.Zero, Ease.InOutSine));
    }

    /// <summary>The archer: breathing at rest, the draw while "Aiming", and a reload that takes a new arrow from the quiver.</summary>
    public static AnimatorController Archer()
    {
        if (s_archer != null) return s_archer;
        var c = new AnimatorController().AddBool("Aiming");
        var idle = c.AddState("Idle", new AnimationClip("breathe", loop: true, length: 2f)
            .Position("spine", new Key<Vector3>(0, new Vector3(0, 0.9f, 0), Ease.InOutSine), new Key<Vector3>(1f, new Vector3(0, 0.93f, 0), Ease.InOutSine), new Key<Vector3>(2f, new Vector3(0, 0.9f, 0), Ease.InOutSine)));
        // The draw takes 0.25 s, the same as the bow's "drawn" clip, so arm and bow move together
        // when both get "Aiming" at once. Change the two lengths together.
        var aim = c.AddState("Aiming", new AnimationClip("draw", length: 0.25f)
            .Position("spine/chest/draw arm", new Key<Vector3>(0, new Vector3(0.2f, 0.3f, -0.28f)), new Key<Vector3>(0.25f, new Vector3(-0.15f, 0.3f, -0.28f), Ease.OutQuad)));
        // Begins where the draw ends (x -0.15) and ends where the draw begins (x 0.2), so the arm
        // does not jump between the clips. Moving either pose means editing both clips.
        var reload = c.AddState("Reloading", new AnimationClip("reload", length: 0.5f)
            .Position("spine/chest/draw arm", new Key<Vector3>(0, new Vector3(-0.15f, 0.3f, -0.28f)), new Key<Vector3>(0.2f, new Vector3(-0.3f, 0.55f, 0.1f), Ease.OutQuad), new Key<Vector3>(0.5f, new Vector3(0.2f, 0.3f, -0.28f), Ease.InOutSine))
            .Rotation("spine/chest/draw arm", new Key<Vector3>(0, Vector3.Zero), new Key<Vector3>(0.2f, new Vector3(0, 0, 60)), new Key<Vector3>(0.5f, Vector3.Zero)));
        c.DefaultState = idle;
        idle.To(aim).When("Aiming").Blend(0.08f);
        // Clearing "Aiming" is the only condition, so letting go of the aim leads to a reload
        // whether or not an arrow was shot. Reloading leads only to idle, so a new aim waits until
        // it has finished.
        aim.To(reload).WhenNot("Aiming");
        reload.To(idle).AfterExitTime(1f).Blend(0.1f);
        return s_archer = c;
    }

    /// <summary>The bow string drawn back while "Aiming".</summary>
    public static AnimatorController Bow()
    {
        if (s_bow != null) return s_bow;
        var c = new AnimatorController().AddBool("Aiming");
        // The empty path scales the bow object itself, string and staves together. The release
        // starts from the drawn scale (1.1, 0.94) and springs back to 1, with OutBack overshooting
        // a little.
        var rest = c.AddState("Rest", new AnimationClip("rest", length: 0.12f).Scale("", new Key<Vector3>(0, new Vector3(1.1f, 0.94f, 1)), new Key<Vector3>(0.12f, Vector3.One, Ease.OutBack)));
        var drawn = c.AddState("Drawn", new AnimationClip("drawn", length: 0.25f).Scale("", new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.25f, new Vector3(1.1f, 0.94f, 1), Ease.OutQuad)));
        c.DefaultState = rest;
        rest.To(drawn).When("Aiming");
        drawn.To(rest).WhenNot("Aiming");
        return s_bow = c;
    }

    /// <summary>
    /// The empty path means that the CanvasGroup must sit on the same object as the animator.
    /// </summary>
    static AnimationClip AlphaClip(string name, float from, float to, float seconds) =>
        new AnimationClip(name, length: seconds).Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, from), new Key<float>(seconds, to, Ease.OutQuad));

    /// <summary>The full-screen fade: clear at the start of a screen, dark while "Transition" is set.</summary>
    public static Animator Transition(SceneObject curtain)
    {
        // Opaque from the start, so the new screen stays covered until the "open" clip begins to
        // fade the curtain from 1 to 0.
        curtain.AddComponent<CanvasGroup>().Alpha = 1;
        var c = new AnimatorController().AddBool("Transition");
        var open = c.AddState("Open", AlphaClip("open", 1, 0, 0.6f));
        var closed = c.AddState("Closed", AlphaClip("close", 0, 1, 0.6f));
        c.DefaultState = open;
        open.To(closed).When("Transition");
        closed.To(open).WhenNot("Transition");
        var a = curtain.AddComponent<Animator>();
        // Unscaled time lets the fade run on while the game's time is stopped.
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        a.Controller = c;
        return a;
    }

    /// <summary>A popup shown while "visible": it pops in and fades out again on real time (the game may be stopped). Who sets "visible" also sets whether it takes taps (<see cref="SetPopupTaps"/>).</summary>
    public static Animator Popup(SceneObject panel)
    {
        // The panel starts unseen and lets taps through. The clips change only alpha and scale,
        // never the tap flags, so these stay as set here until SetPopupTaps is called.
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var c = new AnimatorController().AddBool("visible");
        var hidden = c.AddState("Hidden", new AnimationClip("hidden", length: 0.2f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 1), new Key<float>(0.2f, 0)));
        // Both keys are 0, so this state just holds the panel invisible.
        var off = c.AddState("Off", new AnimationClip("off", loop: true, length: 1f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(1, 0)));
        // The panel is opaque at 0.2 s, while the scale goes on to 0.35 s, so the overshoot is
        // seen at full strength.
        var shown = c.AddState("Shown", new AnimationClip("shown", length: 0.35f)
            .Float<CanvasGroup>("", "alpha", g => g.Alpha, (g, v) => g.Alpha = v, new Key<float>(0, 0), new Key<float>(0.2f, 1))
            .Scale("", new Key<Vector3>(0, new Vector3(0.8f, 0.8f, 1)), new Key<Vector3>(0.35f, Vector3.One, Ease.OutBack)));
        // Starting in "Hidden" would flash the panel, as that clip begins at alpha 1. "Off" is
        // left on the first opening and not entered again; later closings rest at the end of
        // "Hidden", from which the popup can reopen.
        c.DefaultState = off;
        off.To(shown).When("visible");
        hidden.To(shown).When("visible");
        shown.To(hidden).WhenNot("visible");
        var a = panel.AddComponent<Animator>();
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        a.Controller = c;
        return a;
    }

    /// <summary>Whether a popup made by <see cref="Popup"/> takes taps (while shown) or lets them through.</summary>
    public static void SetPopupTaps(Animator popup, bool on)
    {
        var g = popup?.GetComponent<CanvasGroup>();
        // A null popup, or one without a CanvasGroup, is passed over silently.
        if (g == null) return;
        g.BlocksRaycasts = on;
        g.Interactable = on;
    }

    /// <summary>
    /// Goes back and forth without end; one full beat takes two legs, 1.4 s by default. The target
    /// is an absolute scale, not a factor, so it suits an object whose own scale is 1.
    /// </summary>
    public static void Pulse(Transform t, float scale = 1.08f, float seconds = 0.7f) =>
        t.ScaleTo(new Vector3(scale, scale, 1), seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
}
