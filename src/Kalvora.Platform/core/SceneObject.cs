namespace Kalvora.Platform.Core;

/// <summary>
/// A node of the scene tree: a name, a transform (or a rect transform on a canvas) and components.
/// Objects are created active under the given parent (or as a root of the current screen).
/// </summary>
public sealed class SceneObject
{
    internal static World World => World.Current;

    internal readonly List<Component> m_components = new();
    bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_destroyRequested;
    internal bool m_destroyed;
    bool m_survives;

    public string Name { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    /// <summary>The rect of a UI object; an object made without one (not by CreateUI) is a layout bug, named here.</summary>
    public RectTransform RequiredRect => RectTransform ?? throw new InvalidOperationException($"\"{Name}\" is not a UI object: it has no rect transform.");
    public string Tag { get; set; } = "";
    public int Layer { get; set; }

    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy => m_activeInHierarchy;
    public bool IsDestroyed => m_destroyed || m_destroyRequested;
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>Whether this object (a root) is kept when another screen loads.</summary>
    public bool SurvivesScreenChanges => Transform.Root.SceneObject.m_survives;

    public SceneObject(string name = "Object", Transform? parent = null, bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        World.Register(this);
        if (parent != null)
        {
            parent.m_children.Add(Transform);
            Transform.m_parent = parent;
        }
        else World.AddRoot(this);
        m_activeInHierarchy = parent == null || parent.SceneObject.m_activeInHierarchy;
    }

    /// <summary>A new object with a rect transform, for the user interface.</summary>
    public static SceneObject CreateUI(string name, Transform? parent) => new(name, parent, rect: true);

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        component.SceneObject = this;
        m_components.Add(component);
        World.RegisterComponent(component);
        if (m_activeInHierarchy) World.Awaken(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => (component = GetComponent<T>()) != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components) if (c is T t && !c.m_destroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.m_children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.m_children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Shows or hides this object and its subtree; components get their enable and disable calls.</summary>
    public void SetActive(bool active)
    {
        if (m_activeSelf == active || IsDestroyed) return;
        m_activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = m_activeSelf && (parent == null || parent.SceneObject.m_activeInHierarchy);
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        if (now)
        {
            // Copy: a component's enable call may add siblings.
            for (int i = 0; i < m_components.Count; i++) World.Activate(m_components[i]);
        }
        else
        {
            for (int i = 0; i < m_components.Count; i++) World.Deactivate(m_components[i]);
        }
        for (int i = 0; i < Transform.m_children.Count; i++) Transform.m_children[i].SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this object's root alive when another screen loads.</summary>
    public void KeepAcrossScreens()
    {
        var root = Transform.Root.SceneObject;
        root.m_survives = true;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.m_destroyRequested = true;
        World.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component component)
    {
        if (component == null || component.m_destroyed) return;
        World.QueueDestroy(component);
    }

    /// <summary>Destroys the object now, calling its components' destruction calls before returning.</summary>
    public static void DestroyNow(SceneObject obj)
    {
        if (obj == null || obj.m_destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>An active object by name or slash path ("Canvas/Panel/Button"); null when none.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, also searching inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string nameOrPath) => World.Find(nameOrPath, includeInactive: true);

    /// <summary>The first live component of type T on an active object, in scene order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.FindFirst<T>(includeInactive);

    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class =>
        World.FindAll(results, includeInactive);

    public override string ToString() => Name;
}
