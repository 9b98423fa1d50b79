#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Particles;

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves (on a canvas: the canvas's space).</summary>
    World,
    /// <summary>Particles live in the space of <see cref="ParticleSystem.CustomSpace"/>.</summary>
    Custom,
}

/// <summary>What a system does once it has stopped emitting and its last particle has died.</summary>
public enum ParticleStopAction { None, Disable, Destroy, Callback }

/// <summary>What a drawer needs of a particle buffer: the particles, their space and their pictures.</summary>
public interface IParticleSource
{
    ReadOnlySpan<Particle> Particles { get; }
    /// <summary>Multiplies every particle's colour.</summary>
    Color Tint { get; }
    /// <summary>Maps particle positions into world space (on a canvas: into screen pixels).</summary>
    Matrix4x4 SimulationToWorld { get; }
    Sprite GetSprite(in Particle particle);
}

/// <summary>
/// Emits, moves and ages particles in a pool of fixed capacity: nothing is allocated once the pool exists
/// (a full pool drops new particles). Emission comes from bursts at cycle times and a rate over time or over
/// distance; each particle starts with a lifetime, speed, size, rotation and colour drawn from their ranges,
/// and then falls with gravity, slows with drag and changes colour and size over its life. Randomness comes
/// from a generator of the system's own, seeded from the engine's random (so a run with a seed replays)
/// unless <see cref="RandomSeed"/> fixes it.
///
/// The system simulates once per frame after the late updates; it draws nothing itself. A canvas's
/// particle drawer (UiParticleRenderer) draws it on a canvas; a 3D renderer draws <see cref="Live"/> systems
/// that are not on a canvas as camera-facing quads (see <see cref="ParticleBillboard"/>).
/// </summary>
public sealed class ParticleSystem : Component, IParticleSource, IColorTarget
{
    // Room for a busy scene's systems from the start: a list growing in play is garbage in a frame.
    static readonly List<ParticleSystem> s_live = new(128);
    static readonly List<ParticleSystem> s_scratch = new(64);
    static readonly List<ParticleSystem> s_finished = new(64);
    static bool s_stepping;

    Particle[] m_particles = Array.Empty<Particle>();
    int m_count;
    int m_capacity = 256;
    ParticleRandom m_random;
    bool m_seeded;

    bool m_emitting;
    bool m_paused;
    bool m_hasPlayed;
    float m_time;
    float m_delayLeft;
    float m_rateCarry;
    float m_distanceCarry;
    int[] m_burstCycles = Array.Empty<int>();
    Vector3 m_lastOrigin;
    bool m_hasLastOrigin;
    Matrix4x4 m_localToSpace = Matrix4x4.Identity;
    internal bool m_listed;

    // ---- main settings ------------------------------------------------------------------------------

    float m_duration = 5f;

    /// <summary>Seconds of one emission cycle (at least a millisecond).</summary>
    public float Duration { get => m_duration; set => m_duration = MathF.Max(0.001f, value); }
    public bool Looping { get; set; } = true;
    /// <summary>A looping system starts as if it had already run one whole cycle (ambient effects appear full).</summary>
    public bool Prewarm { get; set; }
    /// <summary>Plays whenever the system is enabled (a pooled effect restarts when shown again).</summary>
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 5f;
    /// <summary>Units per second along the shape's direction.</summary>
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation { get; set; } = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = 0f;
    public ParticleColor StartColor { get; set; } = Color.White;
    /// <summary>Acceleration in the world's space (on a canvas: canvas units, +Y down the screen).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Fraction of the speed lost per second (0 keeps it; 2 roughly halves it in a third of a second).</summary>
    public float Drag { get; set; }
    /// <summary>Multiplies the start colour over the life (0 = birth, 1 = death).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>
    /// Multiplies the start size over the life (0 = birth, 1 = death): <c>t => 1 - t</c> shrinks to nothing,
    /// and a curve's <c>Evaluate</c> serves as well.
    /// </summary>
    public Func<float, float>? SizeOverLifetime { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>The space of <see cref="SimulationSpace.Custom"/>.</summary>
    public Transform? CustomSpace { get; set; }
    /// <summary>Runs on real seconds, through pauses and slow motion.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Multiplies the time the system runs on.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    public ParticleStopAction StopAction { get; set; }
    /// <summary>Called when <see cref="StopAction"/> is <see cref="ParticleStopAction.Callback"/>.</summary>
    public Action<ParticleSystem>? Stopped { get; set; }
    /// <summary>
    /// Multiplies the colour of every particle when drawn, the live ones included (a splat's paint, a cell's
    /// colour); an animator's colour curves drive it.
    /// </summary>
    public Color Tint { get; set; } = Color.White;
    Color IColorTarget.Color { get => Tint; set => Tint = value; }
    /// <summary>Pictures of the particles, one picked at random for each; a soft round dot when empty.</summary>
    public Sprite[] Sprites { get; set; } = Array.Empty<Sprite>();
    /// <summary>Fixes the random sequence (restarted on each <see cref="Play"/>); null draws it from the engine's random.</summary>
    public uint? RandomSeed { get; set; }

    // ---- emission settings --------------------------------------------------------------------------

    /// <summary>Particles per second while emitting (none unless set: a new system emits only what it is given).</summary>
    public float RateOverTime { get; set; }
    /// <summary>Particles per unit the emitter moves while emitting.</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = new();

    /// <summary>Adds a burst of a fixed count at a cycle time.</summary>
    public ParticleSystem AddBurst(float time, int count, int cycles = 1, float interval = 0.01f, float probability = 1f)
    {
        Bursts.Add(new ParticleBurst(time, count, count, cycles, interval, probability));
        return this;
    }

    /// <summary>Most particles alive at once; changing it keeps the live ones that fit.</summary>
    public int MaxParticles
    {
        get => m_capacity;
        set
        {
            m_capacity = Math.Max(1, value);
            if (m_particles.Length != 0 && m_particles.Length != m_capacity) Allocate();
        }
    }

    // ---- state --------------------------------------------------------------------------------------

    public ReadOnlySpan<Particle> Particles => new(m_particles, 0, m_count);
    public int ParticleCount => m_count;
    public bool IsEmitting => m_emitting;
    public bool IsPlaying => m_emitting && !m_paused;
    public bool IsPaused => m_paused;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => m_emitting || m_count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;
    /// <summary>Whether a canvas drawer draws this system (3D drawers skip those).</summary>
    public bool DrawnOnCanvas { get; internal set; }

    /// <summary>Every enabled system, for drawers.</summary>
    public static IReadOnlyList<ParticleSystem> Live => s_live;

    /// <summary>Maps particle positions into world space (on a canvas: into screen pixels).</summary>
    public Matrix4x4 SimulationToWorld => SpaceTransform()?.WorldMatrix ?? Matrix4x4.Identity;

    public Sprite GetSprite(in Particle particle)
    {
        var sprites = Sprites;
        return sprites.Length == 0 ? ParticleSprites.SoftDot : sprites[(uint)particle.SpriteIndex % (uint)sprites.Length];
    }

    // ---- control ------------------------------------------------------------------------------------

    /// <summary>Starts a cycle (or resumes a pause); a system already emitting goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static s => s.Play(false)); return; }
        if (m_paused) { m_paused = false; if (m_emitting) return; }
        if (m_emitting) return;
        if (m_particles.Length == 0) Allocate();
        if (RandomSeed is uint seed) m_random = new ParticleRandom(seed);
        else EnsureSeeded();
        m_emitting = true;
        m_hasPlayed = true;
        m_time = 0f;
        m_delayLeft = StartDelay;
        m_rateCarry = 0f;
        m_distanceCarry = 0f;
        if (m_burstCycles.Length != Bursts.Count) m_burstCycles = new int[Bursts.Count];
        else Array.Clear(m_burstCycles);
        m_hasLastOrigin = false;
        if (Prewarm && Looping && m_delayLeft <= 0f) RunAhead(Duration);
    }

    void RunAhead(float seconds)
    {
        const float step = 1f / 30f;
        for (float done = 0f; done < seconds; done += step) Simulate(MathF.Min(step, seconds - done));
    }

    /// <summary>Stops emitting; the live particles play out unless cleared too.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        if (withChildren) { ForChildren(clear ? static s => s.Stop(true, false) : static s => s.Stop(false, false)); return; }
        m_emitting = false;
        m_paused = false;
        if (clear) m_count = 0;
    }

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static s => s.Pause(false)); return; }
        m_paused = true;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static s => s.Clear(false)); return; }
        m_count = 0;
    }

    /// <summary>Emits particles now from the shape, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (m_particles.Length == 0) Allocate();
        EnsureSeeded();
        UpdateSpace();
        for (int i = 0; i < count; i++) Spawn(Vector3.Zero, 0f);
    }

    /// <summary>Advances the system by some seconds (the frame loop does this itself; tests and previews may too).</summary>
    public void Simulate(float seconds)
    {
        if (m_paused || seconds <= 0f) return;
        if (m_count == 0 && !m_emitting) return;
        UpdateSpace();
        StepParticles(seconds);
        if (m_emitting) EmitOverTime(seconds);
        if (IsAlive || !m_hasPlayed) return;
        m_hasPlayed = false;
        // Stop actions may hide or destroy objects: within the frame's pass they wait until it is over.
        if (s_stepping) s_finished.Add(this); else RunStopAction();
    }

    void ForChildren(Action<ParticleSystem> action)
    {
        // Nested calls (a child's own children) use the list after this call has copied what it needs.
        int start = s_scratch.Count;
        SceneObject.GetComponentsInChildren(s_scratch, includeInactive: true);
        int end = s_scratch.Count;
        for (int i = start; i < end; i++) action(s_scratch[i]);
        s_scratch.RemoveRange(start, end - start);
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        if (m_particles.Length == 0) Allocate();
    }

    protected internal override void OnEnabled()
    {
        Engine.AddSystem(ParticleFrameSystem.Instance);
        if (!m_listed) { m_listed = true; s_live.Add(this); }
        if (PlayOnEnable)
        {
            Stop(clear: true, withChildren: false);
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisabled()
    {
        if (m_listed) { m_listed = false; s_live.Remove(this); }
    }

    internal static void StepAll()
    {
        s_stepping = true;
        try
        {
            for (int i = 0; i < s_live.Count; i++)
            {
                var s = s_live[i];
                if (!s.IsActiveAndEnabled) continue;
                float dt = s.UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
                try { s.Simulate(dt * s.SimulationSpeed); }
                catch (Exception e) { Log.Line($"{s} failed to simulate: {e}"); }
            }
        }
        finally { s_stepping = false; }
        for (int i = 0; i < s_finished.Count; i++)
        {
            try { s_finished[i].RunStopAction(); }
            catch (Exception e) { Log.Line($"{s_finished[i]} failed in its stop action: {e}"); }
        }
        s_finished.Clear();
    }

    internal static void ResetAll()
    {
        foreach (var s in s_live) s.m_listed = false;
        s_live.Clear();
        s_scratch.Clear();
        s_finished.Clear();
    }

    void RunStopAction()
    {
        switch (StopAction)
        {
            case ParticleStopAction.Disable: SceneObject.SetActive(false); break;
            case ParticleStopAction.Destroy: SceneObject.Destroy(SceneObject); break;
            case ParticleStopAction.Callback: Stopped?.Invoke(this); break;
        }
    }

    void Allocate()
    {
        var fresh = new Particle[m_capacity];
        m_count = Math.Min(m_count, m_capacity);
        Array.Copy(m_particles, fresh, m_count);
        m_particles = fresh;
        // The bursts' counters too, so that a system made ahead (Emit(0)) and played later allocates nothing then.
        if (m_burstCycles.Length != Bursts.Count) m_burstCycles = new int[Bursts.Count];
    }

    void EnsureSeeded()
    {
        if (m_seeded) return;
        m_seeded = true;
        if (RandomSeed is uint seed) { m_random = new ParticleRandom(seed); return; }
        // With a seed given to the engine, the draw comes from its sequence and a run replays.
        int draw = GameRandom.CurrentSeed.HasValue ? GameRandom.Range(int.MinValue, int.MaxValue) : Random.Shared.Next();
        m_random = new ParticleRandom(unchecked((uint)draw));
    }

    // ---- space --------------------------------------------------------------------------------------

    Transform? SpaceTransform() => SimulationSpace switch
    {
        SimulationSpace.Local => Transform,
        SimulationSpace.Custom => CustomSpace,
        // On a canvas, "world" is the canvas's own space (units, not pixels).
        _ => Transform.Root is RectTransform { IsCanvasRoot: true } canvas ? canvas : null,
    };

    void UpdateSpace()
    {
        if (SimulationSpace == SimulationSpace.Local) { m_localToSpace = Matrix4x4.Identity; return; }
        var world = Transform.WorldMatrix;
        var space = SpaceTransform();
        if (space == null) { m_localToSpace = world; return; }
        m_localToSpace = Matrix4x4.Invert(space.WorldMatrix, out var inverse) ? world * inverse : world;
    }

    bool Planar => Transform is RectTransform;

    // ---- simulation ---------------------------------------------------------------------------------

    void StepParticles(float dt)
    {
        var gravity = Gravity;
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
        {
            // Gravity pulls in the world's space: turn it into the emitter's.
            var toWorldish = Transform.WorldMatrix;
            var canvas = Transform.Root is RectTransform { IsCanvasRoot: true } root ? root : null;
            if (canvas != null && Matrix4x4.Invert(canvas.WorldMatrix, out var inv)) toWorldish *= inv;
            if (Matrix4x4.Invert(toWorldish, out var toLocal)) gravity = Vector3.TransformNormal(gravity, toLocal);
        }
        float damping = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        var color = ColorOverLifetime;
        var size = SizeOverLifetime;
        var particles = m_particles;
        int alive = 0;
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float life = p.Age / p.Lifetime;
            p.Size = size == null ? p.StartSize : p.StartSize * size(life);
            p.Color = color == null ? p.StartColor : p.StartColor * color.Evaluate(life);
            // Survivors move down over the dead in order, so the oldest stay drawn first.
            if (alive != i) particles[alive] = p;
            alive++;
        }
        m_count = alive;
    }

    void EmitOverTime(float dt)
    {
        var origin = Vector3.Transform(Vector3.Zero, m_localToSpace);
        if (!m_hasLastOrigin || m_delayLeft > 0f) { m_lastOrigin = origin; m_hasLastOrigin = true; }
        var from = m_lastOrigin;
        m_lastOrigin = origin;

        if (m_delayLeft > 0f)
        {
            if (dt <= m_delayLeft) { m_delayLeft -= dt; return; }
            dt -= m_delayLeft;
            m_delayLeft = 0f;
        }

        if (RateOverDistance > 0f)
        {
            m_distanceCarry += Vector3.Distance(from, origin) * RateOverDistance;
            int n = (int)m_distanceCarry;
            m_distanceCarry -= n;
            for (int k = 0; k < n; k++)
            {
                // Spread along the path the emitter took this frame; the earliest have aged the most.
                float f = (k + 1f) / n;
                var shift = SimulationSpace == SimulationSpace.Local ? Vector3.Zero : Vector3.Lerp(from, origin, f) - origin;
                Spawn(shift, dt * (1f - f));
            }
        }

        float duration = Duration;
        float left = dt;
        while (left > 0f && m_emitting)
        {
            float start = m_time;
            float end = MathF.Min(duration, start + left);
            EmitSpan(start, end, dt - left);
            left -= end - start;
            m_time = end;
            if (m_time < duration) break;
            if (!Looping) { m_emitting = false; break; }
            m_time = 0f;
            Array.Clear(m_burstCycles);
        }
    }

    // Emits what the cycle time span [start, end) holds; 'done' is how much of the frame came before it.
    void EmitSpan(float start, float end, float done)
    {
        float frameEnd = done + (end - start);
        var bursts = Bursts;
        if (m_burstCycles.Length != bursts.Count) Array.Resize(ref m_burstCycles, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burst.Cycles <= 0 || m_burstCycles[b] < burst.Cycles)
            {
                float at = burst.Time + m_burstCycles[b] * MathF.Max(1e-4f, burst.Interval);
                if (at >= end || at >= Duration) break;
                m_burstCycles[b]++;
                if (at < start) continue;
                if (burst.Probability < 1f && m_random.Value >= burst.Probability) continue;
                int count = burst.MaxCount > burst.MinCount ? m_random.Range(burst.MinCount, burst.MaxCount + 1) : burst.MinCount;
                float age = frameEnd - (done + at - start);
                for (int i = 0; i < count; i++) Spawn(Vector3.Zero, age);
            }
        }
        if (RateOverTime > 0f)
        {
            m_rateCarry += (end - start) * RateOverTime;
            int n = (int)m_rateCarry;
            m_rateCarry -= n;
            for (int k = 0; k < n; k++)
            {
                float at = start + (end - start) * (k + 1f) / n;
                Spawn(Vector3.Zero, frameEnd - (done + at - start));
            }
        }
    }

    // 'shift' moves the birth from where the emitter is now to where it was earlier in the frame.
    void Spawn(Vector3 shift, float age)
    {
        if (m_count >= m_particles.Length) return;
        ref var p = ref m_particles[m_count];
        Shape.Sample(ref m_random, Planar, out var local, out var direction);
        if (SimulationSpace == SimulationSpace.Local)
        {
            p.Position = local;
        }
        else
        {
            p.Position = Vector3.Transform(local, m_localToSpace) + shift;
            var d = Vector3.TransformNormal(direction, m_localToSpace);
            direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : direction;
        }
        p.Velocity = direction * StartSpeed.Sample(ref m_random);
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Sample(ref m_random));
        p.StartSize = StartSize.Sample(ref m_random);
        p.Rotation = StartRotation.Sample(ref m_random);
        p.AngularVelocity = AngularVelocity.Sample(ref m_random);
        p.StartColor = StartColor.Sample(ref m_random);
        p.SpriteIndex = Sprites.Length > 1 ? m_random.Range(0, Sprites.Length) : 0;
        // Born part-way through the frame: catch up on the time since.
        p.Age = MathF.Min(MathF.Max(0f, age), p.Lifetime * 0.999f);
        p.Position += p.Velocity * p.Age;
        p.Rotation += p.AngularVelocity * p.Age;
        float life = p.Age / p.Lifetime;
        p.Size = SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime(life);
        p.Color = ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(life);
        m_count++;
    }
}

/// <summary>Steps every live particle system once a frame, after the late updates.</summary>
internal sealed class ParticleFrameSystem : IFrameSystem
{
    public static readonly ParticleFrameSystem Instance = new();
    public int Order => 20;
    public void AfterLateUpdate() => ParticleSystem.StepAll();
    public void Reset() => ParticleSystem.ResetAll();
}
