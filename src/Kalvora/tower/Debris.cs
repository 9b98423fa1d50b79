using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Tower;

/// <summary>
/// A burst of broken pieces that is used again and again: launched, the pieces fly with physics and
/// throw sparks; after a few seconds they are parked far out of sight, still in the physics world, so a
/// smash adds and removes nothing.
/// </summary>
public sealed class Debris : Component
{
    static readonly Vector3 Parking = new(0, 5000, 0);
    static int s_parked;

    public Rigidbody[] pieces = Array.Empty<Rigidbody>();
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    public ParticleSystem sparks;
    public float spread = 1f;
    public float life = 1f;
    float m_left = -1;
    int m_slot = -1;

    public bool InFlight => m_left >= 0;

    /// <summary>Throws the pieces out from a point, turned as given.</summary>
    public void Launch(Transform parent, Vector3 position, Quaternion rotation)
    {
        Transform.SetParent(parent, keepWorldPosition: false);
        Transform.Position = position;
        Transform.Rotation = rotation;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            float x = (i / (float)Math.Max(1, pieces.Length - 1) - 0.5f) * spread;
            piece.Transform.LocalPosition = new Vector3(x, GameRandom.Range(-0.08f, 0.08f), GameRandom.Range(-0.5f, 0.5f));
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(GameRandom.Range(0f, 6.28f), GameRandom.Range(0f, 6.28f), 0);
            piece.UseGravity = true;
            piece.Velocity = new Vector3(MathF.Sign(x + 1e-3f) * GameRandom.Range(1.5f, 4.5f), GameRandom.Range(1f, 5f), GameRandom.Range(-3f, 3f));
            piece.AngularVelocity = new Vector3(GameRandom.Range(-9f, 9f), GameRandom.Range(-9f, 9f), GameRandom.Range(-9f, 9f));
            renderers[i].Visible = true;
        }
        if (sparks != null) { sparks.Clear(); sparks.Play(); }
        m_left = life;
    }

    /// <summary>Out of sight and at rest until the next launch.</summary>
    public void Park()
    {
        m_left = -1;
        // Each burst parks in a place of its own, so parked pieces never touch.
        if (m_slot < 0) m_slot = s_parked++;
        Transform.Position = Parking + new Vector3(0, 0, m_slot * 3f);
        // Parked pieces float apart with gravity off: switching them to kinematic and back would cost
        // the physics engine allocations on every smash.
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].UseGravity = false;
            pieces[i].Velocity = Vector3.Zero;
            pieces[i].AngularVelocity = Vector3.Zero;
            pieces[i].Transform.LocalPosition = new Vector3(i * 2f, 0, 0);
            renderers[i].Visible = false;
        }
    }

    protected internal override void OnUpdate()
    {
        if (m_left >= 0 && (m_left -= GameTime.DeltaTime) < 0) Park();
    }
}

/// <summary>Launches the least recently used of a fixed set of bursts.</summary>
public sealed class DebrisPool
{
    readonly Debris[] m_bursts;
    int m_next;

    public DebrisPool(int count, Func<Debris> make)
    {
        m_bursts = new Debris[count];
        for (int i = 0; i < count; i++)
        {
            m_bursts[i] = make();
            m_bursts[i].Park();
        }
    }

    public SceneObject Launch(Transform parent, Vector3 position, Quaternion rotation)
    {
        var burst = m_bursts[m_next];
        m_next = (m_next + 1) % m_bursts.Length;
        burst.Launch(parent, position, rotation);
        return burst.SceneObject;
    }
}
