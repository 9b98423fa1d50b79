/*
 * Runs one level's wave and steers the view while it lasts. On each update a countdown releases
 * the entries of the enemy list in order, a target is then picked among the enemies in the scene,
 * and the object's own rotation eases towards that target's spawn point. The target and the wanted
 * rotation are fields that keep their last value when a step finds nothing new, so the view holds
 * still instead of snapping back. Entries flagged as new also get a card, whose popup is filled
 * from the same entry. OnStart has to come before the first update, as it sets the first wait and
 * the starting rotation.
 */
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>
/// Sends a level's wave, one enemy after another, turns the view towards the enemy to shoot next, warns
/// where it comes from, and shows a card the first time a kind of enemy appears.
/// </summary>
public sealed class Spawner : Component
{
    public List<spawnpoint> spawnpoints = new();
    public List<enemy> enemies = new();
    public Vector3 towerPosition;
    public float startWait = 1.5f;
    public Func<Transform, SceneObject> newEnemyButton;
    public Animator newEnemyPopupAnimator;
    public bool showRangeWarning = true;
    public Enemy defaultEnemy;
    public Enemy targetEnemy;
    public Quaternion targetRotation = Quaternion.Identity;
    public Manager manager;
    public MainGameData data;
    /// <summary>Where the cards of new enemies go.</summary>
    public Transform newEnemyButtons;
    /// <summary>Settings for the card (the popup opened by it).</summary>
    public NewEnemyPopupView popupView;

    /// <summary>
    /// Scratch list shared by all spawners. Its contents mean something only inside GetTargetEnemy,
    /// which empties it before and after use so that it holds on to no enemies between calls.
    /// </summary>
    static readonly List<Enemy> s_all = new(64);
    // The wave runs on a clock rather than a routine: a spawn then allocates nothing of its own.
    int m_next;
    /// <summary>
    /// Seconds left until entry m_next is due. It may drop below zero within a frame, and that
    /// remainder is carried into the next delay so the wave keeps its timing.
    /// </summary>
    float m_wait;

    protected internal override void OnStart()
    {
        manager ??= SceneObject.FindFirst<Manager>();
        // Without this the view would start turning towards the identity rotation until a target
        // is found.
        targetRotation = Transform.Rotation;
        if (showRangeWarning) updateRangeWarning(0);
        m_wait = startWait;
    }

    void SpawnStep()
    {
        if (m_next >= enemies.Count || (manager != null && manager.gameEnded)) return;
        m_wait -= GameTime.DeltaTime;
        // A loop, so one long frame can release several enemies. With 0.1 s left, a 0.5 s frame
        // and delays of 0.3 s, the wait goes to -0.4, then -0.1, then 0.2, and two enemies appear.
        // An entry's delay is therefore the gap after it, not before it.
        while (m_wait <= 0 && m_next < enemies.Count)
        {
            Spawn(m_next);
            m_wait += enemies[m_next].delay;
            m_next++;
        }
    }

    public void Spawn(int i)
    {
        var entry = enemies[i];
        // An entry with nothing to build is marked dead and left before the manager's count goes
        // up, so it is not counted as spawned.
        if (entry.enemyPrefab?.build == null) { entry.dead = true; return; }
        var obj = entry.enemyPrefab.build();
        // A bad index gives no point, and the object then stays where its builder put it. The raw
        // index is still copied to the enemy, which is why AssignTargetRotation checks the range
        // again.
        var point = entry.spawnPointIndex >= 0 && entry.spawnPointIndex < spawnpoints.Count ? spawnpoints[entry.spawnPointIndex].spawnPoint : null;
        if (point != null)
        {
            obj.Transform.Position = point.Position;
            obj.Transform.Rotation = point.Rotation;
        }
        var e = obj.GetComponent<Enemy>();
        if (e != null)
        {
            e.spawnPoint = entry.spawnPointIndex;
            e.spawnerIndex = i;
            e.towerPosition = towerPosition;
            e.manager ??= manager;
            e.spawner = this;
            e.lastEnemy = i == enemies.Count - 1;
        }
        if (manager != null) manager.spawnedEnemies++;
        if (entry.newEnemy) NewEnemy(i);
    }

    public void NewEnemy(int i)
    {
        // Both the card builder and the parent for the cards are optional; without either one the
        // enemy simply appears unannounced.
        if (newEnemyButton == null || newEnemyButtons == null) return;
        var entry = enemies[i];
        var card = newEnemyButton(newEnemyButtons);
        var image = card.Transform.Find("Character image")?.SceneObject.GetComponent<Image>();
        if (image != null && entry.smallImage != null) image.Sprite = entry.smallImage;
        var popup = card.GetComponent<NewEnemyPopup>() ?? card.AddComponent<NewEnemyPopup>();
        popup.bigImage = entry.bigImage;
        popup.enemyName = entry.name;
        popup.description = entry.description;
        popup.enemy = entry.enemyPrefab;
        popup.popupAnimator = newEnemyPopupAnimator;
        popup.view = popupView;
    }

    protected internal override void OnUpdate()
    {
        SpawnStep();
        GetTargetEnemy();
        AssignTargetRotation();
        // The spawner's own data wins, then the manager's, then 2.
        float speed = data?.camRotationSpeed ?? manager?.data?.camRotationSpeed ?? 2f;
        // The step is a share of the angle still left, so the turn slows as it nears its end: at
        // speed 2 a 0.02 s frame covers 4 percent of it. The cap at 1 stops a long frame from
        // overshooting.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, MathF.Min(1f, GameTime.DeltaTime * speed));
    }

    /// <summary>The enemy to face: the nearest unfrozen one not yet at the tower, else the nearest frozen one, else the last choice.</summary>
    public Enemy GetTargetEnemy()
    {
        s_all.Clear();
        SceneObject.FindAll(s_all);
        Enemy best = null, bestFrozen = null;
        float bestD = float.MaxValue, bestFrozenD = float.MaxValue;
        foreach (var e in s_all)
        {
            if (e.IsDestroyed || e.IsDead) continue;
            float d = Vector3.Distance(e.Transform.Position, towerPosition);
            // Within 5 units an enemy counts as being at the tower and is no longer a candidate.
            if (d <= 5f) continue;
            if (!e.freeze) { if (d < bestD) { bestD = d; best = e; } }
            else if (d < bestFrozenD) { bestFrozenD = d; bestFrozen = e; }
        }
        s_all.Clear();
        var choice = best ?? bestFrozen;
        if (choice != null) targetEnemy = choice;
        return targetEnemy;
    }

    public void AssignTargetRotation()
    {
        if (targetEnemy == null || targetEnemy.spawnPoint < 0 || targetEnemy.spawnPoint >= spawnpoints.Count) return;
        var point = spawnpoints[targetEnemy.spawnPoint];
        if (point.spawnPoint == null) return;
        // The view faces the spawn point rather than the enemy itself, so it stays put while the
        // enemy walks. Height is ignored: a direction of (0, 0, -1) gives a quarter turn about Y,
        // which carries the right axis onto -Z.
        targetRotation = FacingRight(point.spawnPoint.Position - Transform.Position);
        // Checking the target's own warning first means the whole list is walked on a change of
        // side, not on each frame.
        if (showRangeWarning && point.warning != null && !point.warning.ActiveSelf) updateRangeWarning(targetEnemy.spawnPoint);
    }

    /// <summary>The level turn whose right axis (the way the archer shoots) points along a direction.</summary>
    public static Quaternion FacingRight(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.Z, direction.X));

    /// <summary>
    /// Leaves one warning on, the one at the target index; an index outside the list turns them all
    /// off. A spawn point without a warning is logged and skipped.
    /// </summary>
    public void updateRangeWarning(int target)
    {
        for (int i = 0; i < spawnpoints.Count; i++)
        {
            var w = spawnpoints[i].warning;
            if (w == null) { Log.Line("Range warning missing"); continue; }
            bool show = i == target;
            if (w.ActiveSelf != show) w.SetActive(show);
        }
    }

    public void closeNewEnemyPopup()
    {
        GameTime.TimeScale = 1;
        newEnemyPopupAnimator?.SetBool("visible", false);
        ArcheryAnim.SetPopupTaps(newEnemyPopupAnimator, false);
    }
}
