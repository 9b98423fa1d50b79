using System.Collections;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Archery;

/// <summary>
/// The frost left by a freeze arrow: every enemy part that enters it freezes (each part a little sooner
/// than the one before), and when the field fades the enemies it froze thaw.
/// </summary>
public sealed class FreezeArea : Component, ITriggerHandler
{
    public float lifetime = 4f;
    public List<Enemy> frozenEnemies = new();
    public float waitTimeBeforeFreezing = 0.3f;
    public bool freezingEnemy;
    public MainGameData data;

    int m_busy;
    static readonly List<ParticleSystem> s_particles = new(64);

    protected internal override void OnStart() => StartRoutine(Life());

    IEnumerator Life()
    {
        yield return Wait.Seconds(lifetime * 0.8f);
        s_particles.Clear();
        SceneObject.GetComponentsInChildren(s_particles);
        foreach (var p in s_particles) p.Stop();
        s_particles.Clear();
        yield return Wait.Seconds(lifetime * 0.2f);
        while (freezingEnemy) yield return null;
        foreach (var e in frozenEnemies) if (e != null && !e.IsDestroyed) e.unfreeze();
        SceneObject.Destroy(SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        var enemy = other.Transform.Root.SceneObject.GetComponent<Enemy>();
        if (enemy != null) StartRoutine(freezeEnemy(other.SceneObject));
    }

    /// <summary>Freezes the enemy a part belongs to, material by material.</summary>
    public IEnumerator freezeEnemy(SceneObject part)
    {
        var enemy = part.Transform.Root.SceneObject.GetComponent<Enemy>();
        if (enemy == null) yield break;
        freezingEnemy = true;
        m_busy++;
        if (!frozenEnemies.Contains(enemy)) frozenEnemies.Add(enemy);
        // Each further trigger of this field waits 0.1 s less than the one before it.
        float wait = waitTimeBeforeFreezing;
        waitTimeBeforeFreezing = MathF.Max(0f, waitTimeBeforeFreezing - 0.1f);
        if (wait > 0) yield return Wait.Seconds(wait);
        if (enemy.IsDestroyed) { Done(); yield break; }
        enemy.freeze = true;
        var ice = data?.iceColor ?? enemy.manager?.data?.iceColor ?? new Color(0.62f, 0.86f, 1f);
        var found = new List<MeshRenderer>();
        enemy.SceneObject.GetComponentsInChildren(found);
        var toColor = new List<MeshRenderer>();
        foreach (var r in found)
        {
            if (r.Material == null || r.GetComponent<Arrow>() != null || r.Transform.Parent?.SceneObject.GetComponent<Arrow>() != null) continue;
            if (!enemy.renderers.Exists(c => c.renderer == r))
                enemy.renderers.Add(new colorRenderer { renderer = r, originalColors = { r.Material.Color } });
            toColor.Add(r);
        }
        foreach (var r in toColor)
        {
            yield return Wait.Seconds(0.05f);
            if (r.IsDestroyed || r.Material == null) continue;
            r.Material.Color = ice;
        }
        Done();
    }

    void Done()
    {
        m_busy--;
        // Several parts freeze at once; the field is free only when the last one is done.
        freezingEnemy = m_busy > 0;
    }
}

/// <summary>The blast of an explosive arrow: everything within range that still has health dies.</summary>
public sealed class Explosion : Component
{
    public float killRange = 6f;
    public SphereCollider sphereCollider;

    static readonly List<Enemy> s_enemies = new(64);

    protected internal override void OnStart()
    {
        explode();
        if (sphereCollider != null) CallLater(() => { if (sphereCollider != null) sphereCollider.Enabled = false; }, 0.15f);
    }

    public void explode()
    {
        s_enemies.Clear();
        SceneObject.FindAll(s_enemies);
        var centre = Transform.Position;
        foreach (var e in s_enemies)
            if (!e.IsDestroyed && e.lives > 0 && System.Numerics.Vector3.Distance(e.Transform.Position, centre) <= killRange) e.die();
        s_enemies.Clear();
    }

    protected internal override void OnUpdate()
    {
        if (sphereCollider != null && sphereCollider.Enabled) sphereCollider.Radius += killRange * 3f * GameTime.DeltaTime;
    }
}
