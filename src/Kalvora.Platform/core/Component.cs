using System.Collections;
using System.Reflection;

namespace Kalvora.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Calls, in order: <see cref="OnCreate"/> when the object is first
/// active (at once when added to an active object), <see cref="OnEnabled"/> each time it becomes enabled and
/// active, <see cref="OnStart"/> once before its first update, <see cref="OnUpdate"/> every frame,
/// <see cref="OnLateUpdate"/> after every update of the frame, <see cref="OnDisabled"/> when it stops being
/// enabled and active, and <see cref="OnDestroyed"/> when it is destroyed (end of frame).
/// </summary>
public abstract class Component
{
    bool m_enabled = true;
    internal bool m_created;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_live;        // enabled-and-active state as last signalled to the component
    internal bool m_destroyed;
    internal bool m_destroyQueued;

    // Set by the engine as the component (or transform) is attached, before any code of it runs.
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;
    /// <summary>The rect of a UI component; a component on an object without one is a layout bug, named here.</summary>
    public RectTransform RequiredRect => SceneObject.RequiredRect;
    public string Name => SceneObject.Name;

    /// <summary>Whether this component takes part in updates; toggling it sends the enable and disable calls.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (!m_created || m_destroyed) return;
            if (value) World.Current.Activate(this); else World.Current.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => m_enabled && !m_destroyed && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed => m_destroyed || SceneObject == null || SceneObject.IsDestroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines -------------------------------------------------------------------------------

    /// <summary>Runs an iterator as a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => World.Current.Routines.Stop(routine);
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    // ---- delayed calls ------------------------------------------------------------------------

    /// <summary>Calls the named parameterless method of this component after a delay in scaled seconds.</summary>
    public void CallLater(string methodName, float delaySeconds) =>
        World.Current.Calls.Schedule(this, methodName, ResolveMethod(methodName), delaySeconds, 0f);

    /// <summary>Calls the named method after a delay and then again every <paramref name="repeatSeconds"/>.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        World.Current.Calls.Schedule(this, methodName, ResolveMethod(methodName), delaySeconds, repeatSeconds);

    public void CallLater(Action action, float delaySeconds) =>
        World.Current.Calls.Schedule(this, null, action, delaySeconds, 0f);

    public bool IsCallPending(string methodName) => World.Current.Calls.IsPending(this, methodName);
    public bool IsAnyCallPending() => World.Current.Calls.IsPending(this, null);
    /// <summary>Seconds until the named call runs, or null when none is pending.</summary>
    public float? PendingCallDelay(string methodName) => World.Current.Calls.RemainingDelay(this, methodName);
    public void CancelCall(string methodName) => World.Current.Calls.Cancel(this, methodName);
    public void CancelAllCalls() => World.Current.Calls.Cancel(this, null);

    static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();

    Action? ResolveMethod(string name)
    {
        var key = (GetType(), name);
        if (!s_methods.TryGetValue(key, out var method))
        {
            method = GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, Type.EmptyTypes, null);
            s_methods[key] = method;
        }
        if (method == null)
        {
            Log.Line($"{GetType().Name} has no method {name} to call later.");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
