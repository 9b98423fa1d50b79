using Kalvora.Platform.Core;

namespace Kalvora.Archery;

/// <summary>
/// The archery screens' object pools: enemies, bodies, arrows and effects come back to be used again
/// instead of being made and destroyed, so a wave plays without garbage. Releases wait for the end of
/// the frame (as destruction does), so an arrow that kills can finish its own work first. Objects that
/// no pool made (tests, one-off pieces) are destroyed instead.
/// </summary>
public static class ArcheryPool
{
    static readonly Dictionary<object, ScenePool> s_pools = new();
    static readonly Dictionary<SceneObject, ScenePool> s_owner = new();
    static readonly List<SceneObject> s_pending = new(64);
    static SceneObject s_storage;

    /// <summary>A template that takes its objects from the pool of <paramref name="key"/>.</summary>
    public static Func<SceneObject> Pooled(object key, Func<SceneObject> make) => () => Get(key, make);

    public static SceneObject Get(object key, Func<SceneObject> make)
    {
        var pool = PoolOf(key, make);
        var obj = pool.Get();
        return obj;
    }

    /// <summary>Makes objects ahead of the first need.</summary>
    public static void Prewarm(object key, Func<SceneObject> make, int count)
    {
        var pool = PoolOf(key, make);
        if (pool.CountResting < count) pool.Prewarm(count - pool.CountResting);
    }

    /// <summary>Readies the art of every resting object for drawing, so that its first use uploads nothing.</summary>
    public static void PreloadArt()
    {
        if (s_storage != null && !s_storage.IsDestroyed) Kalvora.Platform.Render.Scene3D.Preload(s_storage);
    }

    static ScenePool PoolOf(object key, Func<SceneObject> make)
    {
        if (s_storage == null || s_storage.IsDestroyed)
        {
            // A new screen starts with empty pools: the old storage went with the old screen.
            Forget();
            s_storage = new SceneObject("Pool");
            s_storage.AddComponent<PoolReleaser>();
        }
        if (!s_pools.TryGetValue(key, out var pool)) s_pools[key] = pool = NewPool(make);
        return pool;
    }

    // Apart from PoolOf: the closure it captures would otherwise be made on every take, not only here.
    static ScenePool NewPool(Func<SceneObject> make)
    {
        ScenePool created = null;
        created = new ScenePool(() => { var o = make(); s_owner[o] = created; return o; }, s_storage.Transform);
        return created;
    }

    static void Forget()
    {
        s_pools.Clear();
        s_owner.Clear();
        s_pending.Clear();
        s_storage = null;
    }

    /// <summary>Sends an object back to its pool at the end of the frame, or destroys it if no pool made it.</summary>
    public static void Release(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!s_owner.ContainsKey(obj)) { SceneObject.Destroy(obj); return; }
        if (!s_pending.Contains(obj)) s_pending.Add(obj);
    }

    public static bool IsPooled(SceneObject obj) => obj != null && s_owner.ContainsKey(obj);

    internal static void Flush()
    {
        for (int i = 0; i < s_pending.Count; i++)
        {
            var obj = s_pending[i];
            if (!obj.IsDestroyed && s_owner.TryGetValue(obj, out var pool) && obj.ActiveSelf) pool.Release(obj);
        }
        s_pending.Clear();
    }
}

/// <summary>Returns the frame's released objects to their pools once every update has run.</summary>
public sealed class PoolReleaser : Component
{
    protected internal override void OnLateUpdate() => ArcheryPool.Flush();
}
