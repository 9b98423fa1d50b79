using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;


namespace Kalvora.Tower;

/// <summary>
/// One slab of the column: a breakable centre between two solid halves, and obstacles. A smashed centre
/// scores, the halves slide apart and the slab goes; in bullet mode the whole slab bursts. What goes is
/// retired to the screen's pool (<see cref="TowerPools.Retire"/>) rather than destroyed, so that smashing
/// frees nothing in the physics world.
/// </summary>
public sealed class Platform : Component
{
    static readonly List<Platform> s_all = new();
    /// <summary>Every live platform of the scene.</summary>
    public static IReadOnlyList<Platform> All => s_all;

    public Func<Transform, SceneObject> fractured;
    public Func<Transform, SceneObject> layerFractured;
    public SceneObject center;
    public float moveDelay = 0.1f;
    public float moveSpeed = 4f;
    public Transform left, right;
    public SceneObject[] obstacles = Array.Empty<SceneObject>();
    public bool move;
    bool m_broken, m_retired;
    float m_moveDelayLeft = -1, m_vanishLeft = -1;

    /// <summary>The platform has gone (broken whole, or vanished after its centre broke).</summary>
    public bool IsGone => m_retired || SceneObject.IsDestroyed;

    protected internal override void OnEnabled() => s_all.Add(this);
    protected internal override void OnDisabled() => TowerPools.RemoveFrom(s_all, this);

    public void BreakCenter()
    {
        if (m_broken || center == null) return;
        m_broken = true;
        if (fractured != null)
        {
            var pieces = fractured(Transform.Parent);
            pieces.Transform.Position = center.Transform.Position;
            pieces.Transform.Rotation = center.Transform.Rotation;
        }
        SceneObject.FindFirst<GameManager>()?.AddPoints(10);
        TowerPools.Retire(center);
        center = null;
        m_moveDelayLeft = moveDelay;
    }

    protected internal override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        // Timed here rather than in a routine, so that a smash allocates nothing.
        if (m_moveDelayLeft >= 0 && (m_moveDelayLeft -= dt) < 0) { move = true; m_vanishLeft = 1f; }
        if (m_vanishLeft >= 0 && (m_vanishLeft -= dt) < 0) { Retire(); return; }
        if (!move) return;
        float step = moveSpeed * GameTime.DeltaTime;
        if (left != null) left.LocalPosition += new Vector3(-step, 0, 0);
        if (right != null) right.LocalPosition += new Vector3(step, 0, 0);
    }

    public void Break(Vector3 playerPos)
    {
        if (IsGone) return;
        foreach (var obstacle in obstacles)
        {
            if (obstacle == null || obstacle.IsDestroyed || !obstacle.ActiveInHierarchy) continue;
            TowerPools.Loosen(obstacle);
            var body = obstacle.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.IsKinematic = false;
                var d = obstacle.Transform.Position - playerPos;
                d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitX;
                body.AddForce(new Vector3(d.X * 500, GameRandom.Range(-1f, 1f) * 500, d.Z * 500));
                body.AddTorque(new Vector3(GameRandom.Range(-1f, 1f) * 500, GameRandom.Range(-1f, 1f) * 500, GameRandom.Range(-1f, 1f) * 500));
            }
            var collider = obstacle.GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
            // Obstacles made by the screen carry a pooled one, waiting disabled.
            var remove = obstacle.GetComponent<Remove>();
            if (remove != null) remove.Enabled = true;
            else obstacle.AddComponent<Remove>();
        }
        if (layerFractured != null)
        {
            var pieces = layerFractured(null);
            pieces.Transform.Position = Transform.Position;
            pieces.Transform.Rotation = Transform.Rotation;
            if (pieces.GetComponent<Debris>() == null) pieces.AddComponent<Remove>();
        }
        Retire();
    }

    void Retire()
    {
        m_retired = true;
        m_moveDelayLeft = m_vanishLeft = -1;
        move = false;
        Enabled = false; // leaves the list of live platforms
        TowerPools.Retire(SceneObject);
    }
}
