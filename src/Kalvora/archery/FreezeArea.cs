using System.Collections;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Archery;

/// <summary>
/// The frost left by a freeze arrow: every enemy part that enters it freezes (each part a little sooner
/// than the one before), and when the field fades the enemies it froze thaw.
/// </summary>
/// <remarks>
/// The field's life and each part's freezing run on clocks looked at every frame (the same waits as
/// <see cref="freezeEnemy"/> takes as a routine), so that a field taken again from its pool allocates nothing.
/// </remarks>
public sealed class FreezeArea : Component, ITriggerHandler, IPoolable
{
    public float lifetime = 4f;
    public List<Enemy> frozenEnemies = new(16);
    public float waitTimeBeforeFreezing = 0.3f;
    public bool freezingEnemy;
    public MainGameData data;
    /// <summary>The crackle of the frost, played as the field appears when the sound is on.</summary>
    public AudioSource sound;

    const float FirstWait = 0.3f;
    const float MaterialWait = 0.05f;

    int m_busy;
    float m_age;
    long m_born;
    int m_phase; // 0: frost on, 1: frost stopped, fading; 2: gone
    bool m_sounded;

    /// <summary>One part's freezing: its wait before the frost, then one material every twentieth of a second.</summary>
    struct Freezing
    {
        public Enemy Enemy;
        public int Life;
        public float Wait;
        public int Next; // -1 while waiting for the frost, then the next recorded renderer to colour
        public long Born;
    }

    readonly List<Freezing> m_freezing = new(32);
    static readonly List<ParticleSystem> s_particles = new(64);
    static readonly List<MeshRenderer> s_found = new(64);

    protected internal override void OnStart()
    {
        m_born = GameTime.FrameCount;
        Sound();
    }

    public void OnSpawned()
    {
        m_born = GameTime.FrameCount;
        m_age = 0;
        m_phase = 0;
        m_busy = 0;
        freezingEnemy = false;
        waitTimeBeforeFreezing = FirstWait;
        frozenEnemies.Clear();
        m_freezing.Clear();
        m_sounded = false;
    }

    public void OnDespawned()
    {
        frozenEnemies.Clear();
        m_freezing.Clear();
    }

    void Sound()
    {
        if (m_sounded) return;
        m_sounded = true;
        if (sound != null && Kalvora.Hub.GameData.IsPlaying == 1) sound.Play();
    }

    protected internal override void OnUpdate()
    {
        Sound();
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < m_freezing.Count; i++)
        {
            var job = m_freezing[i];
            if (Advance(ref job, dt)) { m_freezing.RemoveAt(i--); Done(); }
            else m_freezing[i] = job;
        }
        Life(dt);
    }

    void Life(float dt)
    {
        if (m_phase == 2) return;
        // Waits count from the frame after the one the field appeared in, as a routine's would.
        if (GameTime.FrameCount != m_born) m_age += dt;
        if (m_phase == 0 && m_age >= lifetime * 0.8f)
        {
            s_particles.Clear();
            SceneObject.GetComponentsInChildren(s_particles);
            foreach (var p in s_particles) p.Stop();
            s_particles.Clear();
            m_phase = 1;
        }
        if (m_phase != 1 || m_age < lifetime || freezingEnemy) return;
        m_phase = 2;
        foreach (var e in frozenEnemies) if (e != null && !e.IsDestroyed) e.unfreeze();
        frozenEnemies.Clear();
        ArcheryPool.Release(SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        var enemy = other.Transform.Root.SceneObject.GetComponent<Enemy>();
        if (enemy == null) return;
        Begin(enemy, out float wait);
        var job = new Freezing { Enemy = enemy, Life = enemy.Life, Wait = wait, Next = -1, Born = GameTime.FrameCount };
        // No wait left (the fourth part on): the frost comes at once, as in the routine.
        if (wait <= 0 && Advance(ref job, 0)) Done();
        else m_freezing.Add(job);
    }

    void Begin(Enemy enemy, out float wait)
    {
        freezingEnemy = true;
        m_busy++;
        if (!frozenEnemies.Contains(enemy)) frozenEnemies.Add(enemy);
        // Each further trigger of this field waits 0.1 s less than the one before it.
        wait = waitTimeBeforeFreezing;
        waitTimeBeforeFreezing = MathF.Max(0f, waitTimeBeforeFreezing - 0.1f);
    }

    /// <summary>Moves one part's freezing on by a frame; true once it is done.</summary>
    bool Advance(ref Freezing job, float dt)
    {
        var enemy = job.Enemy;
        // An enemy that died (and may have come back from its pool as a new one) is left alone.
        if (enemy.IsDestroyed || enemy.Life != job.Life) return true;
        if (job.Born != GameTime.FrameCount) job.Wait -= dt;
        while (job.Wait <= 1e-6f)
        {
            if (job.Next < 0)
            {
                Frost(enemy);
                job.Next = 0;
            }
            else
            {
                if (job.Next >= enemy.renderers.Count) return true;
                var r = enemy.renderers[job.Next++].renderer;
                if (r != null && !r.IsDestroyed && r.Material != null) r.Material.Color = IceColor(enemy);
            }
            if (job.Next >= enemy.renderers.Count) return true;
            job.Wait += MaterialWait;
        }
        return false;
    }

    Color IceColor(Enemy enemy) => data?.iceColor ?? enemy.manager?.data?.iceColor ?? new Color(0.62f, 0.86f, 1f);

    /// <summary>The enemy freezes: the colours of its renderers (not those of arrows in it) are noted for the thaw.</summary>
    static void Frost(Enemy enemy)
    {
        enemy.freeze = true;
        s_found.Clear();
        enemy.SceneObject.GetComponentsInChildren(s_found);
        foreach (var r in s_found)
        {
            if (r.Material == null || r.GetComponent<Arrow>() != null || r.Transform.Parent?.SceneObject.GetComponent<Arrow>() != null) continue;
            enemy.RecordColors(r);
        }
        s_found.Clear();
    }

    /// <summary>Freezes the enemy a part belongs to, material by material.</summary>
    public IEnumerator freezeEnemy(SceneObject part)
    {
        var enemy = part.Transform.Root.SceneObject.GetComponent<Enemy>();
        if (enemy == null) yield break;
        int life = enemy.Life;
        Begin(enemy, out float wait);
        if (wait > 0) yield return Wait.Seconds(wait);
        if (enemy.IsDestroyed || enemy.Life != life) { Done(); yield break; }
        Frost(enemy);
        for (int i = 0; i < enemy.renderers.Count; i++)
        {
            yield return Wait.Seconds(MaterialWait);
            var r = enemy.renderers[i].renderer;
            if (r == null || r.IsDestroyed || r.Material == null) continue;
            r.Material.Color = IceColor(enemy);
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
public sealed class Explosion : Component, IPoolable
{
    public float killRange = 6f;
    public SphereCollider sphereCollider;
    /// <summary>The bang, played as the blast appears when the sound is on.</summary>
    public AudioSource sound;

    static readonly List<Enemy> s_enemies = new(64);
    const float ColliderSeconds = 0.15f;

    bool m_startedOnce, m_pending;
    float m_closeIn, m_startRadius = -1;

    protected internal override void OnStart()
    {
        m_startedOnce = true;
        Blast();
    }

    /// <summary>
    /// Taken again from the pool: the blast goes off in its first frame, once whoever took it has put it in
    /// place (a new one goes off at its start, which comes as late).
    /// </summary>
    public void OnSpawned() { if (m_startedOnce) m_pending = true; }

    public void OnDespawned() => m_pending = false;

    void Blast()
    {
        m_pending = false;
        if (sound != null && Kalvora.Hub.GameData.IsPlaying == 1) sound.Play();
        explode();
        if (sphereCollider != null)
        {
            if (m_startRadius < 0) m_startRadius = sphereCollider.Radius;
            sphereCollider.Radius = m_startRadius;
            sphereCollider.Enabled = true;
        }
        // The collider's 0.15 s run on a clock rather than a delayed call, which would be made at every blast.
        m_closeIn = ColliderSeconds;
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
        if (m_pending) { Blast(); return; }
        if (sphereCollider == null || !sphereCollider.Enabled) return;
        sphereCollider.Radius += killRange * 3f * GameTime.DeltaTime;
        if ((m_closeIn -= GameTime.DeltaTime) <= 1e-6f) sphereCollider.Enabled = false;
    }
}
