/*
 * Exercises a particle system from birth to death: bursts and rates, motion, emitter shapes,
 * simulation spaces, seeding, pausing, canvas drawing and allocation. Tests build their systems
 * through Make, which configures them on an inactive object, then move time on with Frames or
 * Simulate, or create particles directly with Emit, and read the live particles back. The engine,
 * its clock and its random source are static state, so each test starts from Engine.Reset, and Run
 * resets again between replays. Many expected counts and ages follow from the fixed Step and shift
 * if it changes.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because these tests drive
/// the same static engine state.
/// </summary>
[Collection("Engine")]
public class ParticleSystemTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so sums of steps carry no
    /// rounding: eight frames are exactly 0.5 s, and ages can be compared without a tolerance.
    /// </summary>
    const float Step = 1f / 16f;

    public ParticleSystemTests() => Engine.Reset();

    static void Frames(int n) => Engine.RunFrames(n, Step);

    /// <summary>
    /// Returns before any frame has run, so a caller sees only what enabling the object did, such
    /// as prewarming. Without an object given, the system gets a new one of its own.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> configure, SceneObject? obj = null)
    {
        obj ??= new SceneObject("effect");
        // Switched off before the component is added, so play-on-enable cannot start with default
        // settings; SetActive(true) after configure starts the system with its bursts and rates in
        // place.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        configure(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The burst at time 0 ages by the whole first frame, so its age is then one Step. After 7
    /// frames the age is 0.4375 s, below the lifetime; after 9 it is 0.5625 s and the particles are
    /// gone, while the cycle lasts until frame 16.
    /// </summary>
    [Fact]
    public void A_burst_emits_its_count_once_and_the_particles_die_at_their_lifetime()
    {
        int stopped = 0;
        var ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.StartLifetime = 0.5f;
            p.AddBurst(0f, 30);
            p.StopAction = ParticleStopAction.Callback;
            p.Stopped = _ => stopped++;
        });
        Frames(1);
        Assert.Equal(30, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(Step, p.Age));
        Frames(6); // 0.4375 s
        Assert.Equal(30, ps.ParticleCount);
        Frames(2); // past 0.5 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting); // the one-second cycle is not over yet
        Frames(8);
        Assert.False(ps.IsAlive);
        Assert.Equal(1, stopped);
        Frames(8);
        Assert.Equal(1, stopped);
    }

    /// <summary>
    /// The 10 s lifetime outlasts the 25 frames, so the count is the running total of births.
    /// Bursts fall at 0.25, 0.5 and 0.75 s, then a cycle later at 1.25 and 1.5 s.
    /// </summary>
    [Fact]
    public void Burst_cycles_repeat_within_a_cycle_and_again_on_each_loop()
    {
        var ps = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 10f;
            p.Bursts.Add(new ParticleBurst(0.25f, 5, 5, Cycles: 3, Interval: 0.25f));
        });
        Frames(4); // [0, 0.25): nothing yet
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        Frames(8); // 0.5 and 0.75
        Assert.Equal(15, ps.ParticleCount);
        Frames(12); // 1.5625 s: the next cycle's 0.25 and 0.5
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Random_burst_counts_stay_in_range_a_fixed_seed_repeats_them_and_a_full_pool_drops_the_rest()
    {
        // Plays one system 60 times and gathers the distinct burst sizes. Without a seed the sizes
        // should vary from play to play; with a fixed one the set should hold a single value.
        HashSet<int> Counts(uint? seed)
        {
            var ranged = Make(p =>
            {
                // Shorter than the 0.03125 s simulated below, yet the full burst is expected in
                // the count, so the test relies on newborn particles surviving the step that
                // created them.
                p.StartLifetime = 0.01f;
                p.Duration = Step;
                p.Bursts.Add(new ParticleBurst(0f, 3, 6));
                p.RandomSeed = seed;
            });
            var seen = new HashSet<int>();
            for (int i = 0; i < 60; i++)
            {
                // Clearing and replaying returns the system to time 0, where the burst is due,
                // with no earlier particles in the count. Half a step stays inside the one-step
                // cycle, so the burst fires once per round.
                ranged.Stop(clear: true);
                ranged.Play();
                ranged.Simulate(Step / 2f);
                seen.Add(ranged.ParticleCount);
            }
            return seen;
        }
        var free = Counts(null);
        Assert.Subset(new HashSet<int> { 3, 4, 5, 6 }, free);
        Assert.True(free.Count >= 3);
        Assert.Single(Counts(7)); // every play restarts the fixed sequence

        // Asks for 20 particles with room for 8. The surplus is dropped without growing the pool,
        // and a direct Emit meets the same limit; the 5 s lifetime keeps slots from coming free.
        var full = Make(p => { p.MaxParticles = 8; p.StartLifetime = 5f; p.AddBurst(0f, 20); });
        Frames(1);
        Assert.Equal(8, full.ParticleCount);
        full.Emit(3);
        Assert.Equal(8, full.ParticleCount);
    }

    /// <summary>
    /// At 20 per second, 8 frames (0.5 s) give 10 births. After 20 frames (1.25 s) the total is 20,
    /// since emission ended at 1 s, and the long lifetime keeps the system alive beyond that.
    /// </summary>
    [Fact]
    public void A_rate_emits_evenly_and_a_cycle_that_does_not_loop_ends_the_emission()
    {
        var ps = Make(p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.RateOverTime = 20f;
            p.StartLifetime = 10f;
            p.StartSpeed = 1f;
        });
        Frames(8);
        Assert.Equal(10, ps.ParticleCount);
        Frames(12);
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        // Births are spread over each frame: no two particles of the stream share an age.
        var ages = ps.Particles.ToArray().Select(p => p.Age).ToArray();
        Assert.Equal(ages.Length, ages.Distinct().Count());
    }

    /// <summary>
    /// No frame runs here: enabling alone must fill the system. At 30 births a second and a life of
    /// 1 s about 30 particles live at once, and an oldest age above 0.9 s shows that their births
    /// reach back over nearly a whole lifetime.
    /// </summary>
    [Fact]
    public void A_prewarmed_loop_starts_full()
    {
        var ps = Make(p => { p.Prewarm = true; p.Duration = 2f; p.RateOverTime = 30f; p.StartLifetime = 1f; });
        Assert.InRange(ps.ParticleCount, 28, 31);
        Assert.True(ps.Particles.ToArray().Max(p => p.Age) > 0.9f);
    }

    [Fact]
    public void Gravity_drag_and_the_curves_over_lifetime_shape_each_particle()
    {
        var ps = Make(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 2f;
            p.StartSize = 4f;
            p.StartColor = new Color(1f, 0.5f, 0f, 1f);
            p.Gravity = new Vector3(0f, -10f, 0f);
            p.SizeOverLifetime = t => 1f - t;
            p.ColorOverLifetime = Gradient.FadeOut();
        });
        // One step of 1 s takes the particle to half of its 2 s life, so the curves are read at
        // 0.5: size 4 × 0.5 = 2, and alpha 0.5.
        ps.Emit(1);
        ps.Simulate(1f);
        var p = ps.Particles[0];
        Assert.Equal(-10f, p.Velocity.Y, 4);
        // Velocity is updated before position, so the new speed carries the particle the whole
        // second: −10 × 1 = −10, where the exact path would give −5.
        Assert.Equal(-10f, p.Position.Y, 4); // one step of a second
        Assert.Equal(2f, p.Size, 4);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Color);

        // An edge of length 0 with a fixed direction puts the whole speed on X. The expected 5
        // matches 10 / (1 + drag × time) = 10 / 2; exponential decay would give about 3.68.
        var dragged = Make(d => { d.StartSpeed = 10f; d.StartLifetime = 5f; d.Drag = 1f; d.Shape = ParticleShape.Edge(0f, Vector3.UnitX); });
        dragged.Emit(1);
        dragged.Simulate(1f);
        Assert.Equal(5f, dragged.Particles[0].Velocity.X, 4);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it()
    {
        var world = Make(p => { p.SimulationSpace = SimulationSpace.World; p.StartSpeed = 0f; p.StartLifetime = 5f; }, new SceneObject("world"));
        var local = Make(p => { p.StartSpeed = 0f; p.StartLifetime = 5f; }, new SceneObject("local"));
        // Both emitters stand at x = 3 when they emit and at x = 10 when read. SimulationToWorld
        // takes a stored position to world space in either mode, so the same expression gives 3
        // for one and 10 for the other.
        world.Transform.LocalPosition = local.Transform.LocalPosition = new Vector3(3, 0, 0);
        world.Emit(1);
        local.Emit(1);
        world.Transform.LocalPosition = local.Transform.LocalPosition = new Vector3(10, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(3, 0, 0), Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
        Assert.Equal(new Vector3(10, 0, 0), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
    }

    [Fact]
    public void Gravity_pulls_down_the_canvas_even_on_a_turned_and_scaled_local_emitter()
    {
        var canvas = Canvas.Create("ui", new Vector2(540, 960));
        var obj = SceneObject.CreateUI("turned", canvas.Transform);
        // The turn and the scale make local axes differ from canvas axes: for a fall of 100 canvas
        // units a second, the velocity stored in local space has to be 50 long and turned back by
        // 90 degrees.
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var ps = Make(p => { p.StartSpeed = 0f; p.StartLifetime = 5f; p.Gravity = new Vector3(0, 100, 0); }, obj);
        ps.Emit(1);
        ps.Simulate(1f);
        // Back in canvas units, the fall is straight down the screen at the canvas's rate.
        var toCanvas = obj.Transform.WorldMatrix * Matrix4x4.CreateScale(1f / canvas.ScaleFactor);
        // TransformNormal leaves out the translation, which must not affect a velocity. Y grows
        // downwards on the canvas, so falling is positive.
        var fall = Vector3.TransformNormal(ps.Particles[0].Velocity, toCanvas);
        Assert.Equal(0f, fall.X, 2);
        Assert.Equal(100f, fall.Y, 2);
    }

    [Fact]
    public void A_rate_over_distance_lays_particles_along_the_path_the_emitter_took()
    {
        var trail = Make(p =>
        {
            p.SimulationSpace = SimulationSpace.World;
            p.RateOverDistance = 2f;
            p.StartSpeed = 0f;
            p.StartLifetime = 10f;
        });
        // Runs with the emitter at the origin, so the next frame sees a move of 5 units. At 2
        // particles per unit that makes 10, one every 0.5 units from x = 0.5 to x = 5.
        Frames(1);
        trail.Transform.LocalPosition = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(10, trail.ParticleCount);
        var xs = trail.Particles.ToArray().Select(p => p.Position.X).ToArray();
        Assert.Equal(0.5f, xs.Min(), 4);
        Assert.Equal(5f, xs.Max(), 4);
    }

    /// <summary>
    /// Each row pairs a shape with a check of a particle's birth position p and velocity d; the
    /// theory sets the speed to 1, so d is also the unit direction. Box and edge take full sizes,
    /// so the bounds are halves: a box of 2 by 4 by 6 reaches 1, 2 and 3. The cone's 30 degrees are
    /// measured from its axis, hence d.Y of at least cos 30°, about 0.866.
    /// </summary>
    public static TheoryData<string, ParticleShape, Func<Vector3, Vector3, bool>> Shapes => new()
    {
        { "point", ParticleShape.Point(), (p, d) => p == Vector3.Zero && MathF.Abs(d.Length() - 1f) < 1e-4f },
        { "circle rim", ParticleShape.Circle(2f, thickness: 0f), (p, d) => MathF.Abs(p.Length() - 2f) < 1e-3f && p.Z == 0 && d.Z == 0 },
        { "sphere", ParticleShape.Sphere(3f), (p, d) => p.Length() <= 3.0001f && Vector3.Dot(Vector3.Normalize(p), d) > 0.999f },
        { "cone", ParticleShape.Cone(30f, 1f, Vector3.UnitY), (p, d) => MathF.Abs(p.Y) < 1e-5f && p.Length() <= 1.0001f && d.Y >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f },
        { "box", ParticleShape.Box(new Vector3(2, 4, 6), Vector3.UnitZ), (p, d) => MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 2 && MathF.Abs(p.Z) <= 3 && d == Vector3.UnitZ },
        { "edge", ParticleShape.Edge(8f, Vector3.UnitY), (p, d) => MathF.Abs(p.X) <= 4 && p.Y == 0 && p.Z == 0 && d == Vector3.UnitY },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Shapes_place_and_aim_their_particles(string name, ParticleShape shape, Func<Vector3, Vector3, bool> fits)
    {
        // The pool has room for the 200 particles emitted, and no time passes before they are
        // read, so positions are still those of birth.
        var ps = Make(p => { p.Shape = shape; p.StartSpeed = 1f; p.StartLifetime = 10f; p.MaxParticles = 200; });
        ps.Emit(200);
        foreach (var p in ps.Particles)
            Assert.True(fits(p.Position, p.Velocity), $"{name}: {p.Position} moving {p.Velocity}");
        var spread = ps.Particles.ToArray().Select(p => p.Velocity).Distinct().Count();
        // Box and edge give one fixed direction, so a single distinct velocity is enough; the
        // other shapes must aim more than 150 of the 200 differently.
        Assert.True(spread > (name is "box" or "edge" ? 0 : 150), name);
    }

    [Fact]
    public void On_a_canvas_particles_stay_in_its_plane()
    {
        var canvas = Canvas.Create("ui", new Vector2(540, 960));
        // A sphere would normally place and aim particles off the plane, so a zero Z in both
        // position and velocity shows that depth is dropped on a canvas.
        var ps = Make(p => { p.Shape = ParticleShape.Sphere(50f); p.StartLifetime = 5f; }, SceneObject.CreateUI("burst", canvas.Transform));
        ps.Emit(50);
        Frames(2);
        Assert.All(ps.Particles.ToArray(), p => { Assert.Equal(0f, p.Position.Z); Assert.Equal(0f, p.Velocity.Z); });
    }

    /// <summary>
    /// Plays one effect for 40 frames (2.5 s) and flattens five values of each live particle into
    /// an array, so that two runs can be compared number by number.
    /// </summary>
    static float[] Run(int? seed)
    {
        // Replays happen within one test, so the constructor's reset is not enough to clear away
        // the system of the previous run.
        Engine.Reset();
        if (seed is int s) GameRandom.Seed(s);
        var ps = Make(p =>
        {
            p.Shape = ParticleShape.Cone(40f, 0.5f, Vector3.UnitY);
            p.RateOverTime = 30f;
            p.AddBurst(0.2f, 12);
            p.StartSpeed = new MinMax(2f, 6f);
            p.StartSize = new MinMax(0.2f, 0.6f);
            p.StartLifetime = new MinMax(0.5f, 1.5f);
            p.StartColor = ParticleColor.Between(Color.White, Color.Black);
        });
        Frames(40);
        return ps.Particles.ToArray().SelectMany(p => new[] { p.Position.X, p.Position.Y, p.Size, p.Color.R, p.Lifetime }).ToArray();
    }

    [Fact]
    public void A_seeded_run_replays_the_same_particles()
    {
        var first = Run(42);
        var again = Run(42);
        var other = Run(43);
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Unscaled_systems_run_through_a_pause_and_pausing_freezes_a_system()
    {
        var scaled = Make(p => { p.AddBurst(0f, 4); p.StartLifetime = 5f; });
        var unscaled = Make(p => { p.AddBurst(0f, 4); p.StartLifetime = 5f; p.UseUnscaledTime = true; });
        // Scaled time now stands still, so even a burst due at time 0 does not fire, while the
        // unscaled system still receives its steps.
        GameTime.TimeScale = 0f;
        Frames(2);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(4, unscaled.ParticleCount);
        GameTime.TimeScale = 1f;
        unscaled.Pause();
        var before = unscaled.Particles[0].Age;
        Frames(3);
        Assert.Equal(before, unscaled.Particles[0].Age);
        // Play after Pause resumes instead of restarting: the age goes on from 2 steps (0.125 s)
        // to 3 (0.1875 s).
        unscaled.Play();
        Frames(1);
        Assert.Equal(before + Step, unscaled.Particles[0].Age);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below_and_a_stop_action_hides_a_finished_effect()
    {
        var root = Make(p => { p.PlayOnEnable = false; p.AddBurst(0f, 2); p.StartLifetime = 0.25f; p.Looping = false; p.Duration = 0.5f; p.StopAction = ParticleStopAction.Disable; });
        // Sits below the root's transform and is not played or stopped directly, so its counts
        // change only through calls on the root.
        var child = Make(p => { p.PlayOnEnable = false; p.AddBurst(0f, 3); p.StartLifetime = 0.25f; p.Looping = false; p.Duration = 0.5f; }, new SceneObject("sparks", root.Transform));
        Frames(2);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        root.Play();
        Frames(1);
        Assert.Equal(2, root.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
        root.Stop(clear: true);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsEmitting);

        root.Play();
        // 12 frames are 0.75 s, past both the 0.5 s cycle and the 0.25 s lifetime, so the stop
        // action has had its chance to run.
        Frames(12);
        Assert.False(root.SceneObject.ActiveSelf); // finished: the object hid itself
        root.SceneObject.SetActive(true);          // shown again, a play-on-enable effect would restart; this one waits
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void A_pooled_burst_allocates_nothing_after_warm_up()
    {
        var canvas = Canvas.Create("ui", new Vector2(540, 960));
        var obj = SceneObject.CreateUI("coins", canvas.Transform);
        var ps = Make(p =>
        {
            p.MaxParticles = 300;
            p.Duration = 0.5f;
            p.AddBurst(0f, 40).AddBurst(0.25f, 20, cycles: 2, interval: 0.1f);
            p.RateOverTime = 50f;
            p.RateOverDistance = 0.5f;
            p.SimulationSpace = SimulationSpace.World;
            p.Shape = ParticleShape.Circle(20f);
            p.StartSpeed = new MinMax(100f, 300f);
            p.StartColor = ParticleColor.FromGradient(new Gradient((0f, Color.White), (1f, new Color(1f, 0.8f, 0.2f))));
            p.Gravity = new Vector3(0f, 900f, 0f);
            p.Drag = 0.5f;
            p.SizeOverLifetime = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f).Evaluate;
            p.ColorOverLifetime = Gradient.FadeOut(0.5f);
            p.StartLifetime = new MinMax(0.3f, 0.9f);
            p.AngularVelocity = new MinMax(-90f, 90f);
        }, obj);
        obj.AddComponent<UiParticleRenderer>();
        var renderer = new NullRenderer();
        // Moves the emitter, emits by hand every 30th frame, ticks and draws. The position jumps
        // from 49 back to 0 every 50 frames, so the rate over distance meets short and long moves.
        void Frame(int i)
        {
            obj.RectTransform!.AnchoredPosition = new Vector2(i % 50, 0);
            if (i % 30 == 0) ps.Emit(10);
            Frames(1);
            UiSystem.Draw(renderer);
        }
        // This warm-up of 3.75 s covers more than seven loops, the jump back at i = 50 and two
        // manual emissions, so first-time allocations fall before the measurement.
        for (int i = 0; i < 60; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int drawnBefore = renderer.QuadCount;
        for (int i = 0; i < 300; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Averaging more than 20 quads a frame proves that the allocation-free frames really drew
        // particles.
        Assert.True(renderer.QuadCount - drawnBefore > 300 * 20);
    }

    [Fact]
    public void A_burst_made_ahead_plays_for_the_first_time_without_allocating()
    {
        // As a pool makes its effects: pool sized by an empty emission, stopped until it is needed.
        var ps = Make(p => { p.PlayOnEnable = false; p.Looping = false; p.Duration = 0.1f; p.MaxParticles = 12; p.AddBurst(0f, 12); });
        ps.Emit(0);
        ps.Stop(clear: true);
        Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        Frames(2);
        // Taken before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(12, ps.ParticleCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Keeps quads in call order with their texture names. SetAdditive adds an entry named additive
    /// or normal to the same list, so blend changes can be checked against the quads around them;
    /// other calls are ignored.
    /// </summary>
    sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(string Texture, Matrix3x2 Transform, RectF Local, Color Tint)> Quads = new();
        public int Width => 540;
        public int Height => 960;
        public void DrawQuad(Texture texture, RectF source, in Matrix3x2 transform, RectF local, Color tint) =>
            Quads.Add((texture.Name, transform, local, tint));
        public void DrawFan(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, in Matrix3x2 transform, Color tint) { }
        public void DrawText(FontAsset font, ReadOnlySpan<char> text, in Matrix3x2 transform, Vector2 local, float size, float spacing, Color color) { }
        public Vector2 MeasureText(FontAsset font, ReadOnlySpan<char> text, float size, float spacing) => Vector2.Zero;
        public bool HasGlyph(FontAsset font, int codepoint) => true;
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
        public void FillRect(RectF screenRect, Color color) { }
        public void SetAdditive(bool additive) => Quads.Add((additive ? "additive" : "normal", default, default, default));
    }

    [Fact]
    public void The_canvas_drawer_draws_particles_in_the_canvas_order_at_their_place_size_and_tint()
    {
        var canvas = Canvas.Create("ui", new Vector2(540, 960));
        var back = new Sprite("back", new Texture("back", new Pixmap(2, 2)));
        var front = new Sprite("front", new Texture("front", new Pixmap(2, 2)));
        SceneObject.CreateUI("under", canvas.Transform).AddComponent<Image>().Sprite = back;
        var obj = SceneObject.CreateUI("burst", canvas.Transform);
        obj.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        var ps = Make(p => { p.StartSpeed = 0f; p.StartSize = 20f; p.StartLifetime = 5f; p.StartRotation = 90f; }, obj);
        var drawer = obj.AddComponent<UiParticleRenderer>();
        drawer.Color = new Color(1f, 1f, 1f, 0.5f);
        ps.Tint = new Color(1f, 0.5f, 1f);
        SceneObject.CreateUI("over", canvas.Transform).AddComponent<Image>().Sprite = front;
        ps.Emit(3);
        Assert.True(ps.DrawnOnCanvas);

        var renderer = new RecordingRenderer();
        UiSystem.Draw(renderer);
        Assert.Equal(new[] { "back", "particle-soft-dot", "particle-soft-dot", "particle-soft-dot", "front" },
            renderer.Quads.Select(q => q.Texture));
        var quad = renderer.Quads[1];
        Assert.Equal(new RectF(-10, -10, 20, 20), quad.Local);
        // The system's tint (1, 0.5, 1) multiplied by the drawer's colour, which brings the alpha
        // of 0.5.
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), quad.Tint);
        var centre = Vector2.Transform(Vector2.Zero, quad.Transform);
        var expected = obj.RectTransform.LocalToScreen(Vector2.Zero);
        Assert.Equal(expected.X, centre.X, 3);
        Assert.Equal(expected.Y, centre.Y, 3);
        Assert.Equal(0f, Vector2.TransformNormal(Vector2.UnitX, quad.Transform).X, 3); // turned a quarter
        // The point lies on the particles, yet the drawer must not be what a raycast finds there;
        // hitting nothing also passes.
        Assert.Null(UiSystem.Raycast(expected)?.GetComponent<UiParticleRenderer>());

        drawer.Additive = true;
        renderer.Quads.Clear();
        UiSystem.Draw(renderer);
        // Blending is switched once for the whole run of particles and back before the next image,
        // so front is drawn normally.
        Assert.Equal(new[] { "back", "additive", "particle-soft-dot", "particle-soft-dot", "particle-soft-dot", "normal", "front" },
            renderer.Quads.Select(q => q.Texture));
    }
}
