using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Archery;

/// <summary>The body an enemy leaves: bones where stuck arrows go, a random tilt, and a limited life.</summary>
public sealed class Ragdoll : Component, IPoolable
{
    public Transform head, legs, chest;
    public float randomRotation = 20f;
    public float lifetime = 6f;

    float m_age;
    bool m_tilted;
    // Room for every part (a body has five), so that the pose taken at its first use allocates nothing.
    readonly List<(Transform Part, Vector3 Position, Quaternion Rotation)> m_rest = new(8);
    static readonly List<Rigidbody> s_bodies = new(64);
    static readonly List<Arrow> s_arrows = new(64);


    protected internal override void OnUpdate()
    {
        if (!m_tilted)
        {
            // The tilt waits for the first frame: the one who spawned the body puts it in place first.
            m_tilted = true;
            var tilt = Angles.FromEuler(new Vector3(GameRandom.Range(-randomRotation, randomRotation), GameRandom.Range(-0.25f * randomRotation, 0.25f * randomRotation), 0));
            Transform.Rotation = Transform.Rotation * tilt;
        }
        m_age += GameTime.DeltaTime;
        if (m_age >= lifetime) ArcheryPool.Release(SceneObject);
    }

    public void OnSpawned()
    {
        m_age = 0;
        m_tilted = false;
        if (m_rest.Count > 0) return;
        // First use: the parts stand as built; that is the pose to come back to.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            m_rest.Add((c, c.LocalPosition, c.LocalRotation));
        }
    }

    public void OnDespawned()
    {
        s_arrows.Clear();
        SceneObject.GetComponentsInChildren(s_arrows, includeInactive: true);
        foreach (var a in s_arrows) ArcheryPool.Release(a.SceneObject);
        s_arrows.Clear();
        // Parts go back to their standing pose, still, for the next use.
        foreach (var (part, position, rotation) in m_rest) { part.LocalPosition = position; part.LocalRotation = rotation; }
        s_bodies.Clear();
        SceneObject.GetComponentsInChildren(s_bodies, includeInactive: true);
        foreach (var b in s_bodies) { b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
        s_bodies.Clear();
    }
}

/// <summary>Lowers its object until it touches the ground (anything that is not an enemy, a body, a field or an arrow).</summary>
public sealed class PlaceOnGround : Component, ITriggerHandler
{
    public bool reachedGround;

    protected internal override void OnUpdate()
    {
        if (!reachedGround) Transform.Root.Position += new Vector3(0, -2f * GameTime.DeltaTime, 0);
    }

    public void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.SceneObject;
        if (root.GetComponent<Enemy>() != null || root.GetComponent<Ragdoll>() != null || root.GetComponent<FreezeArea>() != null || root.GetComponent<Arrow>() != null) return;
        if (other.SceneObject.Name == "ice cell") return;
        reachedGround = true;
    }
}

/// <summary>Throws its pieces apart when it appears (a broken tower, an enemy shattered into ice).</summary>
public sealed class BreakForce : Component, IPoolable
{
    public List<Rigidbody> rbs = new();
    public float force = 6f;
    public List<AudioSource> audioSources = new();

    bool m_startedOnce, m_pending;
    // Where each piece stands as built: a piece set taken again from its pool starts whole from there.
    readonly List<(Transform Piece, Vector3 Position, Quaternion Rotation)> m_rest = new(16);

    protected internal override void OnStart()
    {
        m_startedOnce = true;
        Break();
    }

    /// <summary>Taken again from the pool: it breaks in its first frame, once whoever took it has put it in place.</summary>
    public void OnSpawned()
    {
        if (m_rest.Count == 0)
            foreach (var rb in rbs) if (rb != null) m_rest.Add((rb.Transform, rb.Transform.LocalPosition, rb.Transform.LocalRotation));
        if (m_startedOnce) m_pending = true;
    }

    static readonly List<Arrow> s_arrows = new(64);

    public void OnDespawned()
    {
        m_pending = false;
        // Arrows that stuck in the pieces go back to their own pool rather than come back with the pieces.
        s_arrows.Clear();
        SceneObject.GetComponentsInChildren(s_arrows, includeInactive: true);
        foreach (var a in s_arrows) ArcheryPool.Release(a.SceneObject);
        s_arrows.Clear();
        foreach (var (piece, position, rotation) in m_rest) { piece.LocalPosition = position; piece.LocalRotation = rotation; }
        foreach (var rb in rbs) if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
    }

    protected internal override void OnUpdate()
    {
        if (m_pending) Break();
    }

    void Break()
    {
        m_pending = false;
        if (audioSources.Count == 0) Log.Line("为获取到音乐组件。");
        else if (GameData.IsPlaying == 1) foreach (var a in audioSources) a.Play();
        var from = Transform.Position;
        foreach (var rb in rbs)
        {
            if (rb == null) continue;
            var d = rb.Transform.Position - from;
            d = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitY;
            rb.AddForce(new Vector3(d.X * force, GameRandom.Range(-1f, 1f) * force, d.Z * force), ForceMode.Impulse);
            rb.AddTorque(new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * force, ForceMode.Impulse);
        }
    }
}

/// <summary>
/// The sea's surface: a body falling in splashes; then, unless it was a spear, the surface lets go for
/// three seconds so that what fell in goes under. Arrows falling in throw up a small splash of their own.
/// </summary>
public sealed class WaterSplash : Component, ITriggerHandler
{
    public Func<SceneObject> splashEffect;
    /// <summary>The smaller splash of an arrow that drops into the sea.</summary>
    public Func<SceneObject> arrowSplashEffect;
    public Collider meshCollider;
    /// <summary>Height of the surface, where splashes appear.</summary>
    public float level;

    float m_closedFor;

    public void OnTriggerEnter(Collider other)
    {
        if (other == null || other.IsDestroyed) return;
        var root = other.Transform.Root.SceneObject;
        var p = other.Transform.Position;
        var at = new Vector3(p.X, level, p.Z);
        if (root.GetComponent<Ragdoll>() != null) Spawn(splashEffect, at);
        else if (root.GetComponent<Arrow>() != null) Spawn(arrowSplashEffect, at);
        if (other.SceneObject.Name == "Spear" || meshCollider == null) return;
        meshCollider.Enabled = false;
        m_closedFor = 3f;
    }

    static void Spawn(Func<SceneObject> effect, Vector3 at)
    {
        if (effect == null) return;
        effect().Transform.Position = at;
    }

    // A clock rather than a routine: the surface is off and on again many times a level.
    protected internal override void OnUpdate()
    {
        if (m_closedFor <= 0 || (m_closedFor -= GameTime.DeltaTime) > 0) return;
        if (meshCollider != null && !meshCollider.IsDestroyed) meshCollider.Enabled = true;
    }
}

/// <summary>Drifts the water's ripples slowly, so the surface never looks frozen.</summary>
public sealed class WaterEffect : Component
{
    public Transform water;
    public float tile = 4f;
    Vector3 m_start;

    protected internal override void OnStart() { if (water != null) m_start = water.LocalPosition; }

    protected internal override void OnUpdate()
    {
        if (water == null) return;
        float t = (float)GameTime.Time;
        float x = (t * -0.08f * tile) % tile, z = (t * 0.05f * tile) % tile;
        water.LocalPosition = m_start + new Vector3(x, 0, z);
    }
}

/// <summary>Turns its object to face the main camera each frame.</summary>
public sealed class BillBoard : Component
{
    protected internal override void OnLateUpdate()
    {
        var cam = Camera3D.Main;
        if (cam != null) Transform.Rotation = cam.Transform.Rotation;
    }
}

/// <summary>A smooth camera behind a target: its yaw and height ease after the target's.</summary>
public sealed class FollowArrow : Component
{
    public float distance = 2.4f, height = 0.6f;
    public float heightDamping = 3f, rotationDamping = 4f;
    public Transform camTarget;

    float m_yaw, m_height;

    public void Snap()
    {
        if (camTarget == null || camTarget.SceneObject.IsDestroyed) return;
        m_yaw = Yaw(camTarget);
        m_height = camTarget.Position.Y + height;
        Place();
    }

    static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(-f.X, -f.Z);
    }

    protected internal override void OnLateUpdate()
    {
        if (camTarget == null || camTarget.SceneObject.IsDestroyed) return;
        float dt = GameTime.DeltaTime;
        float want = Yaw(camTarget);
        float delta = MathF.IEEERemainder(want - m_yaw, MathF.Tau);
        m_yaw += delta * MathF.Min(1f, rotationDamping * dt);
        m_height += (camTarget.Position.Y + height - m_height) * MathF.Min(1f, heightDamping * dt);
        Place();
    }

    void Place()
    {
        var target = camTarget.Position;
        var back = new Vector3(MathF.Sin(m_yaw), 0, MathF.Cos(m_yaw));
        var eye = new Vector3(target.X, m_height, target.Z) + back * distance;
        Transform.Position = eye;
        Transform.Rotation = Arrow.Facing(target - eye);
    }
}

/// <summary>Removes its object a while after it appears.</summary>
public sealed class DestroyAfterTime : Component, IPoolable
{
    public float lifetime = 2f;
    float m_age;

    protected internal override void OnUpdate()
    {
        m_age += GameTime.DeltaTime;
        if (m_age >= lifetime) { m_age = float.MinValue; ArcheryPool.Release(SceneObject); }
    }

    public void OnSpawned() => m_age = 0;
    public void OnDespawned() { }
}
