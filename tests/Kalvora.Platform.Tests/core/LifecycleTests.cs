/*
 * Checks when and in what order the engine calls components, switches screens, resumes routines
 * and runs delayed calls, and that Transform's rotation agrees with its matrix. The tests move the
 * static Engine on by hand with Tick, Run and RunFrames, without a window. Both classes reset it
 * in their constructors, which xunit runs before each test, and the "Engine" collection keeps them
 * from running side by side. Probe writes its callbacks to one shared list, which the tests clear
 * between steps to look at one step alone.
 */
using System.Collections;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// One list for all probes, so the order between different objects can be checked too. Being
    /// static, it outlives the test instance and has to be cleared in the constructor.
    /// </summary>
    static readonly List<string> Calls = new();

    class Probe : Component
    {
        /// <summary>
        /// Read when a callback runs. AddComponent on an active object calls OnCreate and OnEnabled
        /// before it returns, so a tag set afterwards shows only from OnStart on.
        /// </summary>
        public string Tag = "p";
        protected internal override void OnCreate() => Calls.Add(Tag + ".create");
        protected internal override void OnEnabled() => Calls.Add(Tag + ".enable");
        protected internal override void OnStart() => Calls.Add(Tag + ".start");
        protected internal override void OnUpdate() => Calls.Add(Tag + ".update");
        protected internal override void OnLateUpdate() => Calls.Add(Tag + ".late");
        protected internal override void OnDisabled() => Calls.Add(Tag + ".disable");
        protected internal override void OnDestroyed() => Calls.Add(Tag + ".destroy");
    }

    public LifecycleTests() { Engine.Reset(); Calls.Clear(); }

    [Fact]
    public void Calls_arrive_in_documented_order_over_a_life()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>();
        Assert.Equal(new[] { "p.create", "p.enable" }, Calls);
        Engine.Tick(0.016f);
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.late" }, Calls);
        Calls.Clear();
        // Destroy only marks the object: it still gets its update and late update in the next
        // tick, then is disabled and destroyed.
        SceneObject.Destroy(obj);
        Assert.Empty(Calls); // deferred to the end of the frame
        Engine.Tick(0.016f);
        Assert.Equal(new[] { "p.update", "p.late", "p.disable", "p.destroy" }, Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_shown()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // The child is never switched off itself; it is hidden only through its parent, and that
        // alone must hold back OnCreate.
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Probe>();
        Engine.Tick(0.016f);
        Assert.Empty(Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, Calls);
        Engine.Tick(0.016f);
        Assert.Contains("p.start", Calls);
        Calls.Clear();
        parent.SetActive(false);
        // Hiding disables the component within SetActive, without waiting for a tick.
        Assert.Equal(new[] { "p.disable" }, Calls);
        Engine.Tick(0.016f);
        Assert.Equal(new[] { "p.disable" }, Calls); // no updates while hidden
    }

    [Fact]
    public void Starts_of_all_objects_built_in_one_frame_run_before_any_update()
    {
        var a = new SceneObject("a").AddComponent<Probe>(); a.Tag = "a";
        var b = new SceneObject("b").AddComponent<Probe>(); b.Tag = "b";
        // Drops the create and enable calls, logged under the default tag.
        Calls.Clear();
        Engine.Tick(0.016f);
        // Each phase goes through both objects, in the order they were made, before the next phase
        // begins.
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, Calls);
    }

    [Fact]
    public void Screen_load_keeps_only_objects_marked_to_survive()
    {
        Screens.Register("one", () => new SceneObject("fromOne"));
        Screens.Register("two", () => new SceneObject("fromTwo"));
        Screens.LoadNow("one");
        // Made while "one" is the active screen, so it would go with that screen if it were not
        // marked.
        var keeper = new SceneObject("keeper");
        keeper.KeepAcrossScreens();
        Screens.Load("two");
        Assert.NotNull(SceneObject.Find("fromOne")); // until the end of the frame
        Engine.Tick(0.016f);
        Assert.Null(SceneObject.Find("fromOne"));
        Assert.NotNull(SceneObject.Find("fromTwo"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Equal("two", Screens.ActiveName);
    }

    [Fact]
    public void Background_load_holds_until_activation_is_allowed()
    {
        Screens.Register("splash", () => new SceneObject("splashObj"));
        Screens.Register("main", () => new SceneObject("mainObj"));
        Screens.LoadNow("splash");
        var load = Screens.LoadInBackground("main");
        load.AllowActivation = false;
        Engine.RunFrames(10);
        Assert.False(load.IsDone);
        // Progress stops at 0.9 while activation is held back, even after ten frames; the last
        // argument is the number of decimals compared.
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.NotNull(SceneObject.Find("splashObj"));
        load.AllowActivation = true;
        Engine.Tick(0.016f);
        Assert.True(load.IsDone);
        Assert.NotNull(SceneObject.Find("mainObj"));
    }

    [Fact]
    public void Find_by_name_and_path_sees_active_objects_only()
    {
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("Canvas/Panel/Button"));
        // A path may start below the root, as long as its parts follow one another.
        Assert.Same(button, SceneObject.Find("Panel/Button"));
        // Hides the button through its parent, so Find goes by the whole chain and not by the
        // button's own switch.
        panel.SetActive(false);
        Assert.Null(SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.FindIncludingInactive("Canvas/Panel/Button"));
    }

    class Waiter : Component
    {
        /// <summary>
        /// The first three marks are scaled time and the fourth is real time, so the fourth cannot
        /// be compared with the others.
        /// </summary>
        public readonly List<double> Marks = new();
        public IEnumerator Run()
        {
            Marks.Add(GameTime.Time);
            yield return Wait.Seconds(0.5f);
            Marks.Add(GameTime.Time);
            yield return null;
            Marks.Add(GameTime.Time);
            yield return Wait.RealSeconds(0.25f);
            Marks.Add(GameTime.RealTime);
        }
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void Routines_wait_scaled_and_real_time_and_stop_with_their_owner()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Run());
        Assert.Single(w.Marks); // runs to its first wait at once
        // Ten steps of 0.05 make up the 0.5 seconds, so the wait ends on the last of them; the
        // range below leaves room for rounding.
        Engine.Run(0.5f, 0.05f);
        Assert.Equal(2, w.Marks.Count);
        Assert.InRange(w.Marks[1], 0.5, 0.5001);
        GameTime.TimeScale = 0f;
        // A yielded null waits for a frame, not for time, so the routine resumes although the time
        // scale is zero.
        Engine.Tick(0.05f);
        Assert.Equal(3, w.Marks.Count);
        Engine.Run(0.25f, 0.05f);
        Assert.Equal(4, w.Marks.Count); // real time runs on while scaled time stands still

        var v = new SceneObject("v").AddComponent<Waiter>();
        GameTime.TimeScale = 1f;
        v.StartRoutine(v.Run());
        // The routine has made its first mark and is waiting. One second would be enough for the
        // second mark, so its absence shows that the routine ended with its owner.
        SceneObject.Destroy(v.SceneObject);
        Engine.Run(1f, 0.05f);
        Assert.Single(v.Marks);
    }

    [Fact]
    public void Delayed_call_by_name_runs_once_after_its_delay_and_reports_what_is_left()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.CallLater(nameof(Waiter.Hit), 2f);
        Engine.Run(1.5f, 0.05f);
        Assert.Equal(0, w.Hits);
        // 2 seconds less the 1.5 that have passed leaves 0.5, give or take the rounding of the
        // steps.
        Assert.InRange(w.PendingCallDelay(nameof(Waiter.Hit))!.Value, 0.49f, 0.51f);
        Engine.Run(0.5f, 0.05f);
        Assert.Equal(1, w.Hits);
        Assert.False(w.IsCallPending(nameof(Waiter.Hit)));
        Engine.Run(3f, 0.05f);
        Assert.Equal(1, w.Hits);
    }

    [Fact]
    public void Delayed_calls_reuse_their_records_and_a_cancelled_one_does_not_run()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Made once and reused: turning w.Hit into an Action at each call would allocate and spoil
        // the measurement.
        Action hit = w.Hit;
        // Four calls pending together bring four records into being, and running them hands the
        // records back. The measured round needs just as many, so it can do without new ones.
        for (int i = 0; i < 4; i++) w.CallLater(hit, 0.1f);
        Engine.Run(0.5f, 0.05f);
        Assert.Equal(4, w.Hits);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++) w.CallLater(hit, 0.1f);
        Engine.Run(0.5f, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, w.Hits);

        // A record handed back must not carry a cancelled call's action into the next one.
        w.CallLater(nameof(Waiter.Hit), 0.2f);
        w.CancelCall(nameof(Waiter.Hit));
        w.CallLater(hit, 0.3f);
        Engine.Run(0.5f, 0.05f);
        // 8 + 1: the cancelled call adds nothing, and the call queued after it runs once.
        Assert.Equal(9, w.Hits);
        Assert.False(w.IsAnyCallPending());
    }

    [Fact]
    public void Destroyed_components_leave_the_update_list_and_lookups()
    {
        var obj = new SceneObject("x");
        var p = obj.AddComponent<Probe>();
        Engine.Tick(0.016f);
        // Destroys the component alone; its object lives on and can still be asked for it after
        // the next tick.
        SceneObject.Destroy(p);
        Engine.Tick(0.016f);
        Assert.Null(obj.GetComponent<Probe>());
        Calls.Clear();
        Engine.Tick(0.016f);
        Assert.Empty(Calls);
    }
}

[Collection("Engine")]
public class TransformTests
{
    public TransformTests() => Engine.Reset();

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_a_rotated_parent()
    {
        var parent = new SceneObject("parent");
        // The parent and the child turn about different axes, so combining the two rotations in
        // the wrong order would give another direction.
        parent.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalEulerAngles = new System.Numerics.Vector3(30, 0, 0);
        var fromMatrix = System.Numerics.Vector3.TransformNormal(-System.Numerics.Vector3.UnitZ, child.Transform.WorldMatrix);
        var forward = child.Transform.Forward;
        Assert.True(System.Numerics.Vector3.Distance(fromMatrix, forward) < 1e-4f, $"{fromMatrix} vs {forward}");
        // Rotation is set in world space: the child has to cancel its parent's 90 degrees to face
        // -Z.
        child.Transform.Rotation = System.Numerics.Quaternion.Identity;
        Assert.True(System.Numerics.Vector3.Distance(child.Transform.Forward, -System.Numerics.Vector3.UnitZ) < 1e-4f);
    }
}
