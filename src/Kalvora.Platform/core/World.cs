/*
 * Keeps the live object tree and a flat list of components, and drives both through one frame at a
 * time. A component goes through creation, enable, start and updates, then disable and
 * destruction, with flags on the component recording how far it has come. Tick fixes the order of
 * a frame: start calls, updates, routines and delayed calls, late updates, then queued destruction
 * and screen loads, with the registered systems called in between. Destroyed components stay in
 * the flat list, marked, until ProcessDestroys compacts it. Engine is the public face and forwards
 * to whichever World is current.
 */
namespace Kalvora.Platform.Core;

/// <summary>A part of the engine that runs once per frame, after the components' updates (tweens, UI events...).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    /// <summary>
    /// Runs once game time has advanced, before pending starts and component updates. The empty
    /// default bodies let a system implement just the stages it needs.
    /// </summary>
    void BeforeUpdate() { }
    /// <summary>
    /// Runs after routines and delayed calls, so late updates already see what a system changes
    /// here.
    /// </summary>
    void AfterUpdate() { }
    /// <summary>
    /// Runs after late updates but before queued objects are destroyed, so objects queued during
    /// this frame are still in the tree.
    /// </summary>
    void AfterLateUpdate() { }
    /// <summary>Called when every object of the world is torn down (a fresh world for tests).</summary>
    void Reset() { }
}

/// <summary>All live scene objects and components, and the order of one frame.</summary>
internal sealed class World
{
    public static World Current { get; private set; } = new();

    readonly List<SceneObject> m_roots = new();
    readonly List<Component> m_components = new();
    readonly List<Component> m_pendingStarts = new();
    readonly List<SceneObject> m_destroyObjects = new();
    readonly List<SceneObject> m_destroyBatch = new();
    readonly List<Component> m_destroyComponents = new();
    public readonly RoutineRunner Routines = new();
    public readonly DelayedCalls Calls = new();
    public readonly List<IFrameSystem> Systems = new();
    /// <summary>
    /// True while m_components holds destroyed entries. Compaction waits for ProcessDestroys,
    /// because DestroyNow can be called from inside an index loop over that list.
    /// </summary>
    bool m_componentsDirty;

    public IReadOnlyList<SceneObject> Roots => m_roots;
    public int ComponentCount => m_components.Count;

    public static void Replace(World world) => Current = world;

    public void Register(SceneObject obj) { }

    public void AddRoot(SceneObject obj) => m_roots.Add(obj);
    public void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);
    public int RootIndex(SceneObject obj) => m_roots.IndexOf(obj);

    public void SetRootIndex(SceneObject obj, int index)
    {
        m_roots.Remove(obj);
        // The range is clamped after the removal, when the list is one shorter. With three roots,
        // int.MaxValue becomes 2, which is the end.
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), obj);
    }

    /// <summary>
    /// Registration order is also the order of updates and late updates.
    /// </summary>
    public void RegisterComponent(Component c) => m_components.Add(c);

    /// <summary>The creation call, then the enable call if the component is enabled.</summary>
    public void Awaken(Component c)
    {
        if (c.m_created || c.m_destroyed) return;
        // Set before the call, so that activation triggered from inside OnCreate does not run it a
        // second time.
        c.m_created = true;
        Guard(c, static x => x.OnCreate(), "creation");
        // The conditions are read after OnCreate, which may itself have disabled or destroyed the
        // component.
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.m_destroyed) Activate(c);
    }

    public void Activate(Component c)
    {
        if (c.m_destroyed) return;
        // Awaken comes back here with m_created set, so the enable call still follows creation and
        // the recursion ends there.
        if (!c.m_created) { Awaken(c); return; }
        if (c.m_live || !c.Enabled || !c.SceneObject.ActiveInHierarchy) return;
        c.m_live = true;
        Guard(c, static x => x.OnEnabled(), "enable");
        // Enable can happen many times but start just once, so a component that has started, or is
        // already waiting to, is not queued again.
        if (!c.m_started && !c.m_startQueued)
        {
            c.m_startQueued = true;
            m_pendingStarts.Add(c);
        }
    }

    public void Deactivate(Component c)
    {
        // The live flag pairs the calls: OnDisabled runs only after a matching activation.
        if (!c.m_live) return;
        c.m_live = false;
        Guard(c, static x => x.OnDisabled(), "disable");
    }

    static void Guard(Component c, Action<Component> call, string what)
    {
        // An exception is logged and swallowed, so one failing component does not stop the others
        // or the rest of the frame. The flags set beforehand stay set, so the failed call is not
        // retried.
        try { call(c); }
        catch (Exception e) { Log.Line($"{c} failed in its {what} call: {e}"); }
    }

    // ---- frame ----------------------------------------------------------------------------

    public void RunPendingStarts()
    {
        // Starts may create components that start in the same pass.
        for (int i = 0; i < m_pendingStarts.Count; i++)
        {
            var c = m_pendingStarts[i];
            if (c.m_destroyed || c.m_started) continue;
            // Disabled before its start came up. Clearing the flag lets the next Activate queue it
            // again; otherwise it would never start.
            if (!c.m_live) { c.m_startQueued = false; continue; }
            c.m_started = true;
            Guard(c, static x => x.OnStart(), "start");
        }
        m_pendingStarts.Clear();
    }

    public void Tick(float realSeconds)
    {
        GameTime.Advance(realSeconds);
        for (int i = 0; i < Systems.Count; i++) Systems[i].BeforeUpdate();
        RunPendingStarts();
        // The count is fixed for the pass. Components registered during it have not started yet
        // and get their first update in a later frame.
        int count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            // Destroyed components can still be in the list here, so the flags decide who runs.
            if (!c.m_live || !c.m_started || c.m_destroyed) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Log.Line($"{c} failed in its update: {e}"); }
        }
        Routines.Update();
        Calls.Update();
        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterUpdate();
        count = m_components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_components[i];
            if (!c.m_live || !c.m_started || c.m_destroyed) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { Log.Line($"{c} failed in its late update: {e}"); }
        }
        for (int i = 0; i < Systems.Count; i++) Systems[i].AfterLateUpdate();
        // Requested destruction is carried out before a screen load, so the load begins from a
        // settled tree.
        ProcessDestroys();
        Screens.ProcessPending();
        // Clears whatever the screen's build function or the load callbacks queued for
        // destruction.
        ProcessDestroys();
        // Starts components created during this frame, including those of a newly loaded screen,
        // before the next frame begins.
        RunPendingStarts();
    }

    // ---- destruction -------------------------------------------------------------------------

    public void QueueDestroy(SceneObject obj) => m_destroyObjects.Add(obj);

    public void QueueDestroy(Component c)
    {
        if (c.m_destroyQueued) return;
        c.m_destroyQueued = true;
        m_destroyComponents.Add(c);
    }

    public void ProcessDestroys()
    {
        // Destruction callbacks may queue more work, so this repeats until both lists are empty.
        while (m_destroyObjects.Count > 0 || m_destroyComponents.Count > 0)
        {
            for (int i = 0; i < m_destroyComponents.Count; i++) DestroyComponent(m_destroyComponents[i]);
            m_destroyComponents.Clear();
            // Destroy calls may queue more objects; take the list as it stands.
            var batch = m_destroyBatch;
            batch.Clear();
            batch.AddRange(m_destroyObjects);
            m_destroyObjects.Clear();
            // An object queued twice is harmless, as DestroyNow returns at once for one already
            // destroyed.
            for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
            batch.Clear();
        }
        if (m_componentsDirty)
        {
            m_components.RemoveAll(static c => c.m_destroyed);
            m_componentsDirty = false;
        }
    }

    /// <summary>
    /// Destroys immediately, without the queue. Only the top object is unlinked from its parent or
    /// the root list; its descendants stay attached to it and are marked destroyed.
    /// </summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.m_destroyed) return;
        obj.m_destroyRequested = true;
        TearDown(obj);
        var parent = obj.Transform.Parent;
        if (parent != null) { parent.m_children.Remove(obj.Transform); obj.Transform.m_parent = null; }
        else m_roots.Remove(obj);
    }

    void TearDown(SceneObject obj)
    {
        obj.m_destroyed = true;
        for (int i = 0; i < obj.m_components.Count; i++)
        {
            var c = obj.m_components[i];
            if (c.m_destroyed) continue;
            // OnDisabled runs before the component is marked destroyed, OnDestroyed after. A
            // component that was never created gets neither call.
            if (c.m_live) { c.m_live = false; Guard(c, static x => x.OnDisabled(), "disable"); }
            c.m_destroyed = true;
            if (c.m_created) Guard(c, static x => x.OnDestroyed(), "destruction");
            m_componentsDirty = true;
        }
        var children = obj.Transform.m_children;
        // Children follow their parent, so a parent's components are destroyed before those of its
        // descendants.
        for (int i = 0; i < children.Count; i++) TearDown(children[i].SceneObject);
    }

    void DestroyComponent(Component c)
    {
        if (c.m_destroyed) return;
        if (c.m_live) { c.m_live = false; Guard(c, static x => x.OnDisabled(), "disable"); }
        c.m_destroyed = true;
        if (c.m_created) Guard(c, static x => x.OnDestroyed(), "destruction");
        // The owner lives on, so the component must leave its list; TearDown skips this because
        // the whole object goes.
        c.SceneObject.m_components.Remove(c);
        m_componentsDirty = true;
    }

    /// <summary>Destroys every root that does not survive screen changes.</summary>
    public void DestroyScreenObjects()
    {
        // Iterates over a copy because DestroyNow removes roots from the list.
        foreach (var root in m_roots.ToArray())
            if (!root.SurvivesScreenChanges) DestroyNow(root);
        ProcessDestroys();
    }

    // ---- lookup ------------------------------------------------------------------------------

    public SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            // For "Canvas/Panel/Button" the root name is "Canvas" and "Panel/Button" is looked up
            // beneath it. Roots sharing a name are tried in turn.
            string rootName = path[..slash];
            foreach (var root in m_roots)
            {
                if (root.Name != rootName || root.IsDestroyed) continue;
                var found = root.Transform.Find(path[(slash + 1)..]);
                if (found != null && (includeInactive || found.SceneObject.ActiveInHierarchy)) return found.SceneObject;
            }
            // A partial path may start below the roots.
            foreach (var root in m_roots)
            {
                // Here "Panel/Button" matches even when Panel sits somewhere under Canvas, because
                // the whole path is tried relative to every object visited.
                var found = FindPathBelow(root.Transform, path, includeInactive);
                if (found != null) return found;
            }
            return null;
        }
        foreach (var root in m_roots)
        {
            var found = FindByName(root, nameOrPath, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindPathBelow(Transform t, string path, bool includeInactive)
    {
        if (!includeInactive && !t.SceneObject.ActiveInHierarchy) return null;
        var found = t.Find(path);
        if (found != null && !found.SceneObject.IsDestroyed && (includeInactive || found.SceneObject.ActiveInHierarchy))
            return found.SceneObject;
        foreach (var child in t.m_children)
        {
            var below = FindPathBelow(child, path, includeInactive);
            if (below != null) return below;
        }
        return null;
    }

    /// <summary>
    /// Depth first, parent before children: a match deep under the first root wins over a second
    /// root of that name. An inactive object hides its whole subtree unless inactive ones are
    /// included.
    /// </summary>
    static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.m_children)
        {
            var found = FindByName(child.SceneObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var root in m_roots)
        {
            // A root stays listed while its own teardown runs, so lookups made from destruction
            // callbacks have to skip it.
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var root in m_roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
    }
}

/// <summary>The frame loop, as driven by the application shell or by a test.</summary>
public static class Engine
{
    /// <summary>Runs one frame: starts, updates, routines, delayed calls, systems, late updates, destruction, screen loads.</summary>
    public static void Tick(float realSeconds) => World.Current.Tick(realSeconds);

    /// <summary>Runs frames of a fixed length until the given scaled or real seconds have passed.</summary>
    public static void Run(float seconds, float step = 1f / 60f)
    {
        // Rounds up to whole frames: 0.51 s at 1/60 gives 30.6, so 31 frames. The small
        // subtraction keeps a rounding error such as 60.000004 from adding a 61st frame, and zero
        // seconds runs none.
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        for (int i = 0; i < frames; i++) Tick(step);
    }

    public static void RunFrames(int frames, float step = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(step);
    }

    public static void AddSystem(IFrameSystem system)
    {
        var systems = World.Current.Systems;
        if (systems.Contains(system)) return;
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence between
        // them.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static IReadOnlyList<SceneObject> Roots => World.Current.Roots;
    public static int RoutineCount => World.Current.Routines.Count;

    /// <summary>Tears everything down and starts an empty world with the same systems (tests, and a fresh start).</summary>
    public static void Reset()
    {
        var old = World.Current;
        // The old world is still current during teardown, so callbacks that look up World.Current
        // reach the world their objects belong to.
        foreach (var root in old.Roots.ToArray()) old.DestroyNow(root);
        var fresh = new World();
        // Systems carry over in their sorted order, while routines, delayed calls and queued work
        // stay behind with the old world.
        foreach (var s in old.Systems) { s.Reset(); fresh.Systems.Add(s); }
        World.Replace(fresh);
        GameTime.Reset();
        Screens.Reset();
    }
}
