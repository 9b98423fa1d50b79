#nullable enable
namespace Kalvora.Platform.Animation;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A named parameter of a controller with its value when an animator starts or is reset.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

/// <summary>A test of one parameter: a bool or trigger set (If) or clear (IfNot), or a number against a threshold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A state of a controller: a clip (or none: an empty state holds whatever the last clip left and lasts one
/// second for exit times) played at a speed, and the transitions that leave it.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> m_transitions = new();
    internal int m_index;

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => m_transitions;
    public AnimatorController Controller { get; }

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    /// <summary>Seconds of one pass of the state's clip; an empty state counts one second.</summary>
    public float Length => Clip == null || Clip.Length <= 0f ? 1f : Clip.Length;
    public bool Loop => Clip?.Loop ?? false;

    /// <summary>A transition from this state to another, taken in the order transitions were added.</summary>
    public AnimatorTransition To(AnimatorState destination) => To(destination.Name);

    public AnimatorTransition To(string destination)
    {
        var t = new AnimatorTransition(this, destination);
        m_transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A way from one state (or from any state) to another. It is taken when all its conditions hold and, with an
/// exit time, once the source state has played that far (normalised: 1 = one pass of its clip). In a looping
/// state an exit time below 1 is met each time a pass crosses it; otherwise it is met from that time on.
/// A transition with neither conditions nor exit time is refused when the controller is used. Taking a
/// transition consumes the triggers it tested. The change blends over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> m_conditions = new();
    internal int m_destinationIndex = -1;

    /// <summary>The source state, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => m_conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }
    /// <summary>Seconds over which the source fades into the destination; 0 switches at once.</summary>
    public float Duration { get; private set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    internal AnimatorTransition(AnimatorState? source, string destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>A bool parameter is true, or a trigger is set.</summary>
    public AnimatorTransition When(string parameter) => Add(new(parameter, ConditionMode.If));
    /// <summary>A bool parameter is false.</summary>
    public AnimatorTransition WhenNot(string parameter) => Add(new(parameter, ConditionMode.IfNot));
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(new(parameter, ConditionMode.Equals, value));
    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(new(parameter, ConditionMode.NotEqual, value));
    public AnimatorTransition WhenGreater(string parameter, float value) => Add(new(parameter, ConditionMode.Greater, value));
    public AnimatorTransition WhenLess(string parameter, float value) => Add(new(parameter, ConditionMode.Less, value));
    public AnimatorTransition When(AnimatorCondition condition) => Add(condition);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    AnimatorTransition Add(AnimatorCondition condition)
    {
        m_conditions.Add(condition);
        return this;
    }
}

/// <summary>
/// A state machine built in code: parameters, states with clips, and transitions between them. The first
/// state added is the default. One controller may drive many animators; each keeps its own parameter values
/// and playing state.
/// <code>
/// var c = new AnimatorController();
/// c.AddBool("Walking"); c.AddTrigger("Headshot");
/// var idle = c.AddState("Idle", idleClip);
/// var walk = c.AddState("Walk", walkClip);
/// idle.To(walk).When("Walking").Blend(0.15f);
/// walk.To(idle).WhenNot("Walking").Blend(0.15f);
/// c.FromAnyState("Dead").When("Headshot");
/// </code>
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> m_parameters = new();
    readonly List<AnimatorState> m_states = new();
    readonly List<AnimatorTransition> m_anyState = new();
    bool m_validated;

    public IReadOnlyList<AnimatorParameter> Parameters => m_parameters;
    public IReadOnlyList<AnimatorState> States => m_states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => m_anyState;
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state {name}.", nameof(name));
        var state = new AnimatorState(this, name, clip) { Speed = speed, m_index = m_states.Count };
        m_states.Add(state);
        DefaultState ??= state;
        m_validated = false;
        return state;
    }

    /// <summary>A transition that may leave whatever state plays; these are tested before the state's own.</summary>
    public AnimatorTransition FromAnyState(AnimatorState destination) => FromAnyState(destination.Name);

    public AnimatorTransition FromAnyState(string destination)
    {
        var t = new AnimatorTransition(null, destination);
        m_anyState.Add(t);
        m_validated = false;
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_states) if (s.Name == name) return s;
        return null;
    }

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < m_parameters.Count; i++) if (m_parameters[i].Name == name) return i;
        return -1;
    }

    AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (ParameterIndex(name) >= 0) throw new ArgumentException($"The controller already has a parameter {name}.", nameof(name));
        m_parameters.Add(new AnimatorParameter(name, type, value));
        m_validated = false;
        return this;
    }

    /// <summary>Resolves the destinations and checks every transition once the controller is used.</summary>
    internal void Validate()
    {
        if (m_validated) return;
        if (m_states.Count == 0) throw new InvalidOperationException("An animator controller needs at least one state.");
        foreach (var t in m_anyState) Resolve(t);
        foreach (var s in m_states)
            foreach (var t in s.m_transitions) Resolve(t);
        m_validated = true;
    }

    void Resolve(AnimatorTransition t)
    {
        var from = t.Source?.Name ?? "any state";
        var destination = FindState(t.Destination)
            ?? throw new InvalidOperationException($"The transition from {from} leads to {t.Destination}, which is not a state.");
        t.m_destinationIndex = destination.m_index;
        if (t.m_conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"The transition from {from} to {t.Destination} has neither conditions nor an exit time.");
        foreach (var c in t.m_conditions)
        {
            int p = ParameterIndex(c.Parameter);
            if (p < 0) throw new InvalidOperationException($"The transition from {from} to {t.Destination} tests {c.Parameter}, which is not a parameter.");
            var type = m_parameters[p].Type;
            bool flag = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            bool flagMode = c.Mode is ConditionMode.If or ConditionMode.IfNot;
            if (flag != flagMode || (type == AnimatorParameterType.Float && c.Mode is ConditionMode.Equals or ConditionMode.NotEqual))
                throw new InvalidOperationException($"The transition from {from} to {t.Destination} tests the {type} {c.Parameter} with {c.Mode}.");
        }
    }
}
