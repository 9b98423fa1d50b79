#nullable enable
namespace Kalvora.Platform.Core;

/// <summary>Told when its object is taken from a <see cref="ScenePool"/> and when it goes back.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>
/// Reuses scene objects made by one function (pieces, popups, tiles, effects) instead of creating and
/// destroying them. A taken object is active under the parent given; a released one is hidden and kept
/// under the pool's storage object (or where it was, without one). Components of the object and its
/// children that implement <see cref="IPoolable"/> hear of both. Objects destroyed meanwhile (a screen
/// change) are dropped; releasing an object twice, or one the pool did not make, is ignored with a log line.
/// Nothing is allocated once the pool holds as many objects as are used at once.
/// </summary>
public sealed class ScenePool
{
    readonly Func<SceneObject> m_create;
    readonly Stack<SceneObject> m_free = new();
    readonly HashSet<SceneObject> m_made = new();
    readonly HashSet<SceneObject> m_resting = new();
    readonly List<IPoolable> m_scratch = new();

    /// <summary>Where released objects wait; null leaves them hidden under their last parent.</summary>
    public Transform? Storage { get; set; }
    public int CountResting => m_resting.Count;
    public int CountInUse => m_made.Count - m_resting.Count;

    public ScenePool(Func<SceneObject> create, Transform? storage = null, int prewarm = 0)
    {
        m_create = create ?? throw new ArgumentNullException(nameof(create));
        Storage = storage;
        Prewarm(prewarm);
    }

    /// <summary>Makes objects ahead of need, resting in the pool.</summary>
    public void Prewarm(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var obj = Make();
            // Room to tell this object's parts of takes and returns.
            obj.GetComponentsInChildren(m_scratch, includeInactive: true);
            m_scratch.Clear();
            Rest(obj);
        }
    }

    /// <summary>An active object under the parent (local position, rotation and scale as the object last had them).</summary>
    public SceneObject Get(Transform? parent = null)
    {
        SceneObject? obj = null;
        while (m_free.Count > 0)
        {
            var candidate = m_free.Pop();
            m_resting.Remove(candidate);
            if (!candidate.IsDestroyed) { obj = candidate; break; }
            m_made.Remove(candidate);
        }
        obj ??= Make();
        if (obj.Transform.Parent != parent) obj.Transform.SetParent(parent);
        obj.SetActive(true);
        Notify(obj, spawned: true);
        return obj;
    }

    /// <summary>A component of type T on a taken object.</summary>
    public T Get<T>(Transform? parent = null) where T : class =>
        Get(parent).GetComponent<T>() ?? throw new InvalidOperationException($"The pooled object has no {typeof(T).Name}.");

    public void Release(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!m_made.Contains(obj)) { Log.Line($"{obj.Name} did not come from this pool; it is left as it is."); return; }
        if (m_resting.Contains(obj)) { Log.Line($"{obj.Name} went back to its pool twice."); return; }
        Notify(obj, spawned: false);
        Rest(obj);
    }

    /// <summary>Destroys the resting objects; objects in use stay theirs to release or destroy.</summary>
    public void Clear()
    {
        while (m_free.Count > 0)
        {
            var obj = m_free.Pop();
            m_made.Remove(obj);
            SceneObject.Destroy(obj);
        }
        m_resting.Clear();
    }

    SceneObject Make()
    {
        // Objects destroyed while in use (a screen change) are forgotten here, on the path that allocates anyway.
        m_made.RemoveWhere(static o => o.IsDestroyed);
        var obj = m_create();
        m_made.Add(obj);
        return obj;
    }

    void Rest(SceneObject obj)
    {
        obj.SetActive(false);
        if (Storage != null && obj.Transform.Parent != Storage) obj.Transform.SetParent(Storage);
        m_resting.Add(obj);
        m_free.Push(obj);
    }

    void Notify(SceneObject obj, bool spawned)
    {
        m_scratch.Clear();
        obj.GetComponentsInChildren(m_scratch, includeInactive: true);
        for (int i = 0; i < m_scratch.Count; i++)
        {
            try { if (spawned) m_scratch[i].OnSpawned(); else m_scratch[i].OnDespawned(); }
            catch (Exception e) { Log.Line($"{obj.Name} failed when {(spawned ? "taken from" : "returned to")} its pool: {e}"); }
        }
        m_scratch.Clear();
    }
}
