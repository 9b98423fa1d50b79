using System.Collections;
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;

namespace Kalvora.Archery;

/// <summary>
/// An enemy walking at the tower: damage by hit zone, freezing and thawing, death into a ragdoll or
/// ice shards (coins counted), and the lost level when it reaches the tower.
/// </summary>
public sealed class Enemy : Component, IPoolable
{
    public float runSpeed = 2.2f, walkSpeed = 1.2f;
    public float attackingDistance = 3.5f;
    public float legHitWaitTime = 1.2f;
    public Func<SceneObject> ragdoll;
    public SceneObject healthBar;
    public Transform healthBarFill;
    public Vector3 towerPosition;
    public int startLives = 3;
    public int headDamage = 3, chestDamage = 2, legDamage = 1;
    public float freezeDamage = 0.5f;
    public Func<SceneObject> bloodEffect;
    public Func<SceneObject> iceFractured;
    public int coins = 10;
    public Transform leg;
    public Func<SceneObject> coinEffect;
    public int spawnPoint, spawnerIndex = -1;
    public Animator animator;
    public SceneObject newRagdoll;
    public bool lastEnemy;
    public bool freeze, unfreezing;
    public List<colorRenderer> renderers = new(16);
    public Manager manager;
    public Spawner spawner;
    public float unfreezePercentage;
    public float currentSpeed;
    public float lives;
    public bool showingKillCam;
    /// <summary>Settings asset (ice colour, kill camera chance); the manager's when not set.</summary>
    public MainGameData data;

    bool m_dead;
    static readonly List<Arrow> s_arrows = new(64);
    static readonly List<MeshRenderer> s_meshes = new(64);

    public bool IsDead => m_dead;
    /// <summary>Counts the enemy's lives from its pool: what waits on this enemy can tell that it died and came back as another.</summary>
    public int Life { get; private set; }
    MainGameData Data => data ?? manager?.data;

    protected internal override void OnStart()
    {
        currentSpeed = runSpeed;
        lives = startLives;
        healthBar?.SetActive(false);
        manager ??= SceneObject.FindFirst<Manager>();
        spawner ??= SceneObject.FindFirst<Spawner>();
    }

    /// <summary>Back from the pool: a fresh enemy with its own colours again.</summary>
    public void OnSpawned()
    {
        Life++;
        m_thawWaits.Clear();
        m_dead = m_reached = m_walking = false;
        m_legWaits.Clear();
        m_flinchWaits.Clear();
        freeze = unfreezing = showingKillCam = lastEnemy = false;
        unfreezePercentage = 0;
        newRagdoll = null;
        spawnerIndex = -1;
        currentSpeed = runSpeed;
        lives = startLives;
        foreach (var entry in renderers)
            if (entry.renderer?.Material != null && entry.originalColors.Count > 0) entry.renderer.Material.Color = entry.originalColors[0];
        renderers.Clear();
        healthBar?.SetActive(false);
        if (healthBarFill != null) { var sc = healthBarFill.LocalScale; healthBarFill.LocalScale = new Vector3(1, sc.Y, sc.Z); }
        if (animator != null) { animator.ResetToDefaults(); animator.Speed = 1; }
    }

    public void OnDespawned()
    {
        StopAllRoutines();
        CancelAllCalls();
        // Arrows left in the enemy go back to their own pool.
        s_arrows.Clear();
        SceneObject.GetComponentsInChildren(s_arrows, includeInactive: true);
        foreach (var arrow in s_arrows) ArcheryPool.Release(arrow.SceneObject);
        s_arrows.Clear();
    }

    protected internal override void OnUpdate()
    {
        if (m_dead) return;
        float dt = GameTime.DeltaTime;
        EndWaits(m_legWaits, dt, legHitEnd: true);
        EndWaits(m_flinchWaits, dt, legHitEnd: false);
        if (freeze)
        {
            if (animator != null)
                animator.Speed = animator.Speed > 0.1f ? animator.Speed - 3f * dt : 0f;
            if (lives > 0)
            {
                lives -= freezeDamage * dt;
                updateHealthBar();
            }
            if (lives <= 0) die();
        }
        else
        {
            if (animator != null) animator.Speed = 1f;
            var p = Transform.Position;
            var flat = new Vector3(towerPosition.X - p.X, 0, towerPosition.Z - p.Z);
            if (flat.Length() > attackingDistance) Transform.Position = p + Transform.Forward * currentSpeed * dt;
            else if (!m_reached)
            {
                // At the tower: it stops to attack once, and the level is lost unless it has ended already.
                m_reached = true;
                animator?.SetBool("Idle", true);
                if (manager != null && !manager.gameEnded) manager.StartRoutine(manager.endGame(false));
            }
        }
        if (unfreezing) Thaw(dt);
        ThawClock(dt);
    }

    bool m_reached, m_walking;

    /// <summary>Blends every recoloured material back towards its colour from before freezing.</summary>
    void Thaw(float dt)
    {
        bool done = true;
        for (int r = 0; r < renderers.Count; r++)
        {
            var entry = renderers[r];
            var material = entry.renderer?.Material;
            if (material == null) continue;
            var target = entry.originalColors.Count > 0 ? entry.originalColors[0] : material.Color;
            material.Color = Color.Lerp(material.Color, target, unfreezePercentage);
            if (unfreezePercentage < 1f) unfreezePercentage += dt / 500f;
            // Eight-bit close is home: a float blend may stop one rounding step short for ever.
            if (!SameColor(material.Color, target)) done = false;
            else material.Color = target;
        }
        if (done) { unfreezing = false; unfreezePercentage = 0; }
    }

    static bool SameColor(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.5f / 255f && MathF.Abs(a.G - b.G) < 0.5f / 255f && MathF.Abs(a.B - b.B) < 0.5f / 255f && MathF.Abs(a.A - b.A) < 0.5f / 255f;

    /// <summary>A chest hit: slows the enemy to a walk, or kills it.</summary>
    public void hit()
    {
        if (m_dead) return;
        if (lives < chestDamage + 1) { die(); return; }
        animator?.SetBool("Walking", true);
        m_walking = true;
        if (animator == null || !animator.IsName("Leg hit")) currentSpeed = walkSpeed;
        lives -= chestDamage;
        updateHealthBar();
    }

    // The waits after leg hits and head flinches run on clocks (one per hit, as a routine per hit would),
    // so that the hits of play allocate nothing; legHit() and headShot() are the same as routines.
    readonly List<float> m_legWaits = new(4), m_flinchWaits = new(4);

    void EndWaits(List<float> waits, float dt, bool legHitEnd)
    {
        for (int i = waits.Count - 1; i >= 0; i--)
        {
            waits[i] -= dt;
            if (waits[i] > 0) continue;
            waits.RemoveAt(i);
            if (legHitEnd) EndLegHit();
            else animator?.SetBool("Headshot", false);
        }
    }

    void EndLegHit()
    {
        if (animator != null && animator.IsDestroyed) return;
        currentSpeed = m_walking ? walkSpeed : runSpeed;
        animator?.SetBool("Leg Hit", false);
    }

    /// <summary>A leg hit, its wait on the enemy's own clock.</summary>
    public void LegHit()
    {
        if (m_dead) return;
        if (lives < legDamage + 1) { die(); return; }
        StartLegHit();
        m_legWaits.Add(legHitWaitTime);
    }

    void StartLegHit()
    {
        animator?.SetBool("Leg Hit", true);
        currentSpeed = 0;
        lives -= legDamage;
        updateHealthBar();
    }

    /// <summary>A head hit, its flinch on the enemy's own clock.</summary>
    public void HeadShot(SceneObject arrow)
    {
        if (m_dead) return;
        if (lives >= headDamage + 1)
        {
            Flinch();
            m_flinchWaits.Add(0.1f);
            return;
        }
        HeadShotKill(arrow);
    }

    void Flinch()
    {
        animator?.SetBool("Headshot", true);
        lives -= headDamage;
        updateHealthBar();
    }

    void HeadShotKill(SceneObject arrow)
    {
        int chance = Data?.killCamChance ?? 0;
        if (chance != 0 && !freeze && GameRandom.Range(1, chance) == 1 && !lastEnemy) showingKillCam = true;
        die();
        if (showingKillCam) manager?.zoomCamera(arrow);
    }

    /// <summary>A leg hit: the enemy stands still for a while, or dies.</summary>
    public IEnumerator legHit()
    {
        if (m_dead) yield break;
        if (lives < legDamage + 1) { die(); yield break; }
        StartLegHit();
        yield return Wait.Seconds(legHitWaitTime);
        if (m_dead) yield break;
        EndLegHit();
    }

    /// <summary>A head hit: a flinch, or the kill (shown by the kill camera now and then).</summary>
    public IEnumerator headShot(SceneObject arrow)
    {
        if (m_dead) yield break;
        if (lives >= headDamage + 1)
        {
            Flinch();
            yield return Wait.Seconds(0.1f);
            animator?.SetBool("Headshot", false);
            yield break;
        }
        HeadShotKill(arrow);
    }

    public void updateHealthBar()
    {
        if (healthBar != null && !healthBar.ActiveSelf) healthBar.SetActive(true);
        if (healthBarFill == null) return;
        var s = healthBarFill.LocalScale;
        healthBarFill.LocalScale = new Vector3(startLives > 0 ? MathF.Max(0, lives) / startLives : 0, s.Y, s.Z);
    }

    /// <summary>Thaws: the colours start blending back now and the enemy moves again a second later.</summary>
    public void unfreeze()
    {
        unfreezing = true;
        // The second until it moves again runs on a clock of its own, one per call as delayed calls would be.
        m_thawWaits.Add(1f);
    }

    readonly List<float> m_thawWaits = new(4);

    void ThawClock(float dt)
    {
        for (int i = m_thawWaits.Count - 1; i >= 0; i--)
        {
            m_thawWaits[i] -= dt;
            if (m_thawWaits[i] > 1e-6f) continue;
            m_thawWaits.RemoveAt(i);
            freeze = false;
        }
    }

    /// <summary>Makes the colour records of every part ahead of the first freeze (the level's loading calls it).</summary>
    public void PrepareColorRecords()
    {
        s_meshes.Clear();
        SceneObject.GetComponentsInChildren(s_meshes, includeInactive: true);
        foreach (var r in s_meshes)
        {
            bool known = false;
            for (int i = 0; i < m_records.Count; i++) known |= m_records[i].renderer == r;
            if (known) continue;
            var record = new colorRenderer { renderer = r };
            record.originalColors.Capacity = 1;
            m_records.Add(record);
        }
        s_meshes.Clear();
    }

    // Colour records are kept for the enemy's next freezes (and next lives), not made anew each time.
    readonly List<colorRenderer> m_records = new(16);

    /// <summary>Notes a renderer's colour before freezing, once per freeze of this life.</summary>
    public void RecordColors(MeshRenderer r)
    {
        for (int i = 0; i < renderers.Count; i++) if (renderers[i].renderer == r) return;
        colorRenderer record = null;
        for (int i = 0; i < m_records.Count; i++) if (m_records[i].renderer == r) { record = m_records[i]; break; }
        if (record == null) { record = new colorRenderer { renderer = r }; m_records.Add(record); }
        record.originalColors.Clear();
        record.originalColors.Add(r.Material.Color);
        renderers.Add(record);
    }

    /// <summary>Dies once: a ragdoll (or ice shards when frozen), coins for the run, the spawner told.</summary>
    public void die()
    {
        if (m_dead || newRagdoll != null) return;
        m_dead = true;
        if (ragdoll != null && (!freeze || unfreezing)) SpawnRagdoll();
        else if (freeze) Shatter();
        if (manager != null) manager.coins += coins;
        if (!showingKillCam && coinEffect != null)
        {
            var effect = coinEffect();
            effect.Transform.Position = Transform.Position + new Vector3(0, 1.5f, 0);
        }
        if (spawner != null && spawnerIndex >= 0 && spawnerIndex < spawner.enemies.Count) spawner.enemies[spawnerIndex].dead = true;
        manager?.checkEnemies();
        ArcheryPool.Release(SceneObject);
    }

    void SpawnRagdoll()
    {
        newRagdoll = ragdoll();
        newRagdoll.Transform.Position = Transform.Position;
        newRagdoll.Transform.Rotation = Transform.Rotation;
        var body = newRagdoll.GetComponent<Ragdoll>();
        s_arrows.Clear();
        SceneObject.GetComponentsInChildren(s_arrows, includeInactive: true);
        foreach (var arrow in s_arrows)
        {
            var parent = arrow.Transform.Parent;
            if (parent == null || body == null) continue;
            var bone = parent.Name switch { "legs collider" => body.legs, "chest" => body.chest, "head_end" => body.head, _ => null };
            if (bone != null) Arrow.Reparent(arrow.Transform, bone);
        }
        s_arrows.Clear();
        CopyPose(Transform, newRagdoll.Transform);
    }

    /// <summary>Each ragdoll part starts where the enemy's part of the same name stands.</summary>
    static void CopyPose(Transform from, Transform ragdollRoot)
    {
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            var twin = FindDeep(ragdollRoot, child.Name);
            if (twin != null)
            {
                twin.Position = child.Position;
                twin.Rotation = child.Rotation;
            }
            CopyPose(child, ragdollRoot);
        }
    }

    static Transform FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            var deeper = FindDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    void Shatter()
    {
        if (iceFractured != null)
        {
            var ice = iceFractured();
            ice.Transform.Position = Transform.Position;
            ice.Transform.Rotation = Transform.Rotation;
            var ice_color = Data?.iceColor ?? Color.White;
            s_meshes.Clear();
            ice.GetComponentsInChildren(s_meshes);
            foreach (var m in s_meshes) if (m.Material != null) m.Material.Color = ice_color;
            s_meshes.Clear();
        }
        s_arrows.Clear();
        SceneObject.GetComponentsInChildren(s_arrows, includeInactive: true);
        foreach (var arrow in s_arrows) arrow.Release();
        s_arrows.Clear();
    }
}
