#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled seconds: slows down and stops with the time scale.</summary>
    Normal,
    /// <summary>Real seconds: runs on while the game is paused or in slow motion.</summary>
    UnscaledTime,
}

/// <summary>The playing state of an animator as a query sees it.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; }
    /// <summary>Passes played: 0.5 is half way through the first pass; a held clip keeps counting past 1.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public bool Loop { get; }

    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the state machine of an <see cref="AnimatorController"/> on the objects below it. Each frame, after
/// the components' updates and the tweens and before the late updates, it advances the playing state, takes
/// at most one transition whose conditions hold, and writes the clip values (blended during a transition)
/// onto the objects at the clips' paths. Properties the playing clips do not name are left alone.
///
/// Disabling the animator (or hiding its object) leaves the objects as they are; enabling it again restarts
/// the default state with the default parameter values, unless <see cref="KeepStateOnDisable"/> is set.
/// A parameter name the controller lacks is logged once and otherwise ignored. Nothing is allocated per
/// frame once the clips are bound (on the first frame).
/// </summary>
public sealed class Animator : Component
{
    enum Group { Position, Rotation, Scale, Color, Fill, Active, Custom, GroupAlpha }

    sealed class Binding
    {
        public Group Group;
        public Transform? Target;
        public IColorTarget? ColorTarget;
        public Image? Image;
        public CanvasGroup? CanvasGroup;
        public object? Component;
        public ClipCurve? Custom;
        public int FirstChannel;
        public int ChannelCount;
        public bool Valid;
    }

    AnimatorController? m_controller;
    float[] m_values = Array.Empty<float>();

    // Bound channels: one float value of one object; the clip curves of each state map onto them.
    readonly List<Binding> m_bindings = new();
    int[][] m_curveChannels = Array.Empty<int[]>();
    int[] m_channelBinding = Array.Empty<int>();
    int[] m_channelComponent = Array.Empty<int>();
    float[] m_source = Array.Empty<float>();
    float[] m_destination = Array.Empty<float>();
    float[] m_snapshot = Array.Empty<float>();
    bool[] m_hasSource = Array.Empty<bool>();
    bool[] m_hasDestination = Array.Empty<bool>();
    bool m_bound;

    int m_state = -1;
    float m_time;
    float m_previousTime;
    int m_next = -1;
    float m_nextTime;
    float m_nextPreviousTime;
    bool m_stateFresh, m_nextFresh;
    float m_blendElapsed;
    float m_blendDuration;
    int m_version;
    bool m_everEnabled;
    HashSet<string>? m_reported, m_reportedStates;

    internal bool m_registered;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>Multiplies the time of every state; 0 freezes the animation where it is.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Keeps state and parameters when the animator is disabled and enabled again.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state machine to play; setting it starts its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            value?.Validate();
            m_controller = value;
            m_bound = false;
            ResetToDefaults();
        }
    }

    // ---- parameters ---------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => m_controller != null && m_controller.ParameterIndex(name) >= 0;

    void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Lookup(name, type);
        if (i >= 0) m_values[i] = value;
    }

    float Get(string name, AnimatorParameterType type)
    {
        int i = Lookup(name, type);
        return i >= 0 ? m_values[i] : 0f;
    }

    int Lookup(string name, AnimatorParameterType type)
    {
        if (m_controller == null) return -1;
        int i = m_controller.ParameterIndex(name);
        if (i < 0)
        {
            if (FirstReport(name)) Log.Line($"{this}: the animator has no parameter {name}.");
            return -1;
        }
        var actual = m_controller.Parameters[i].Type;
        if (actual != type)
        {
            if (FirstReport(name)) Log.Line($"{this}: the parameter {name} is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    // A wrong name is logged once; asking again (every frame, say) costs a lookup and nothing more.
    bool FirstReport(string key)
    {
        m_reported ??= new HashSet<string>();
        return m_reported.Add(key);
    }

    // ---- queries ------------------------------------------------------------------------------------

    /// <summary>The state playing (during a transition, the one being left).</summary>
    public AnimatorStateInfo CurrentState => Info(m_state, m_time);
    /// <summary>The state being blended in during a transition; an empty name otherwise.</summary>
    public AnimatorStateInfo NextState => m_next >= 0 ? Info(m_next, m_nextTime) : default;
    public bool IsInTransition => m_next >= 0;
    /// <summary>Whether the state playing has this name (during a transition, the state being left).</summary>
    public bool IsName(string name) => m_controller != null && m_state >= 0 && m_controller.States[m_state].Name == name;
    public float NormalizedTime => CurrentState.NormalizedTime;
    public string CurrentStateName => m_controller != null && m_state >= 0 ? m_controller.States[m_state].Name : "";

    AnimatorStateInfo Info(int state, float time)
    {
        if (m_controller == null || state < 0) return new AnimatorStateInfo("", 0f, 0f, false);
        var s = m_controller.States[state];
        return new AnimatorStateInfo(s.Name, time / s.Length, s.Length, s.Loop);
    }

    // ---- direct control -----------------------------------------------------------------------------

    /// <summary>Jumps to a state at once (ending any transition), at a normalised time of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        int index = StateIndex(state);
        if (index < 0) return;
        m_next = -1;
        Enter(index, normalizedTime);
    }

    /// <summary>Blends from the state playing into another over some seconds.</summary>
    public void CrossFade(string state, float seconds, float normalizedTime = 0f)
    {
        int index = StateIndex(state);
        if (index < 0) return;
        if (seconds <= 0f || m_state < 0) { Play(state, normalizedTime); return; }
        BeginTransition(index, seconds, normalizedTime);
    }

    /// <summary>Back to the default state and the default parameter values.</summary>
    public void ResetToDefaults()
    {
        m_next = -1;
        m_state = -1;
        var c = m_controller;
        if (c == null) { m_values = Array.Empty<float>(); return; }
        if (m_values.Length != c.Parameters.Count) m_values = new float[c.Parameters.Count];
        for (int i = 0; i < m_values.Length; i++) m_values[i] = c.Parameters[i].DefaultValue;
        if (c.DefaultState != null) Enter(c.DefaultState.m_index, 0f);
    }

    /// <summary>Looks the clip paths up again (after objects below the animator were added or replaced).</summary>
    public void Rebind() => m_bound = false;

    int StateIndex(string name)
    {
        var s = m_controller?.FindState(name);
        if (s == null)
        {
            if (m_controller != null && (m_reportedStates ??= new HashSet<string>()).Add(name)) Log.Line($"{this}: the animator has no state {name}.");
            return -1;
        }
        return s.m_index;
    }

    void Enter(int state, float normalizedTime)
    {
        m_state = state;
        m_time = normalizedTime * m_controller!.States[state].Length;
        m_previousTime = m_time;
        m_stateFresh = true;
        m_version++;
    }

    void BeginTransition(int destination, float seconds, float offset)
    {
        m_next = destination;
        m_nextTime = offset * m_controller!.States[destination].Length;
        m_nextPreviousTime = m_nextTime;
        m_nextFresh = true;
        m_blendElapsed = 0f;
        m_blendDuration = seconds;
        if (m_bound) Capture();
        m_version++;
    }

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        if (m_everEnabled && !KeepStateOnDisable) ResetToDefaults();
        m_everEnabled = true;
        Engine.AddSystem(AnimatorSystem.Instance);
        AnimatorSystem.Instance.Add(this);
    }

    protected internal override void OnDisabled() => AnimatorSystem.Instance.Remove(this);

    internal void Tick()
    {
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        Evaluate(dt);
    }

    /// <summary>Advances the animation by some seconds and writes its values (the frame loop calls this itself).</summary>
    public void Evaluate(float deltaSeconds)
    {
        var c = m_controller;
        if (c == null || m_state < 0) return;
        if (!m_bound) Bind();
        float step = deltaSeconds * Speed;

        Advance(m_state, ref m_time, ref m_previousTime, ref m_stateFresh, step);
        if (m_next >= 0)
        {
            Advance(m_next, ref m_nextTime, ref m_nextPreviousTime, ref m_nextFresh, step);
            m_blendElapsed += MathF.Abs(deltaSeconds);
        }

        int version = m_version;
        FireEvents(m_state, m_previousTime, m_time, version);
        if (m_next >= 0 && version == m_version) FireEvents(m_next, m_nextPreviousTime, m_nextTime, version);
        if (m_state < 0 || IsDestroyed) return;

        if (m_next >= 0 && m_blendElapsed >= m_blendDuration) FinishTransition();
        if (m_next < 0) TakeTransition();

        Sample();
    }

    void Advance(int state, ref float time, ref float previous, ref bool fresh, float step)
    {
        // A state just entered counts from just before its start, so that an event at the entry time fires.
        previous = fresh ? time - 1e-6f : time;
        fresh = false;
        time += step * m_controller!.States[state].Speed;
    }

    void FinishTransition()
    {
        m_state = m_next;
        m_time = m_nextTime;
        m_previousTime = m_nextPreviousTime;
        m_stateFresh = m_nextFresh;
        m_next = -1;
    }

    // ---- transitions --------------------------------------------------------------------------------

    void TakeTransition()
    {
        var c = m_controller!;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.m_destinationIndex == m_state) continue;
            if (Holds(t)) { Take(t); return; }
        }
        var own = c.States[m_state].m_transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) { Take(own[i]); return; }
    }

    bool Holds(AnimatorTransition t)
    {
        var conditions = t.m_conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            int p = m_controller!.ParameterIndex(cond.Parameter);
            float v = m_values[p];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Equals => (int)v == (int)cond.Threshold,
                ConditionMode.NotEqual => (int)v != (int)cond.Threshold,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return !t.HasExitTime || ExitTimeReached(t.ExitTime);
    }

    bool ExitTimeReached(float exit)
    {
        var s = m_controller!.States[m_state];
        float length = s.Length;
        float now = m_time / length, before = m_previousTime / length;
        if (s.Loop && exit < 1f)
            return MathF.Floor(now - exit) > MathF.Floor(before - exit);
        return now >= exit;
    }

    void Take(AnimatorTransition t)
    {
        var conditions = t.m_conditions;
        var parameters = m_controller!.Parameters;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = m_controller.ParameterIndex(conditions[i].Parameter);
            if (parameters[p].Type == AnimatorParameterType.Trigger) m_values[p] = 0f;
        }
        if (t.Duration <= 0f)
        {
            m_next = -1;
            Enter(t.m_destinationIndex, t.Offset);
        }
        else BeginTransition(t.m_destinationIndex, t.Duration, t.Offset);
    }

    // ---- events -------------------------------------------------------------------------------------

    void FireEvents(int state, float from, float to, int version)
    {
        var s = m_controller!.States[state];
        var clip = s.Clip;
        if (clip == null || clip.m_events.Count == 0 || to <= from) return;
        var events = clip.m_events;
        float length = s.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time;
                if (e > from && e <= to && !Call(events[i].Callback, version)) return;
            }
            return;
        }
        // A looping clip fires its events on every pass the step covers (a few at most, after a stall).
        int firstPass = (int)MathF.Floor(from / length);
        int lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + 4);
        for (int pass = firstPass; pass <= lastPass; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time + pass * length;
                if (e > from && e <= to && !Call(events[i].Callback, version)) return;
            }
    }

    // False when the callback changed the state or removed the animator, so stale events stop.
    bool Call(Action callback, int version)
    {
        try { callback(); }
        catch (Exception e) { Log.Line($"{this}: an animation event failed: {e}"); }
        return version == m_version && !IsDestroyed && m_state >= 0;
    }

    // ---- binding and writing ------------------------------------------------------------------------

    void Bind()
    {
        m_bound = true;
        m_bindings.Clear();
        var states = m_controller!.States;
        var channelBinding = new List<int>();
        var channelComponent = new List<int>();
        m_curveChannels = new int[states.Count][];
        for (int s = 0; s < states.Count; s++)
        {
            var clip = states[s].Clip;
            if (clip == null) { m_curveChannels[s] = Array.Empty<int>(); continue; }
            var channels = new int[clip.m_curves.Count];
            for (int k = 0; k < channels.Length; k++)
            {
                var curve = clip.m_curves[k];
                var (group, component) = Channel(curve.Property);
                int b = FindOrAddBinding(curve, group, channelBinding, channelComponent);
                channels[k] = b < 0 ? -1 : m_bindings[b].FirstChannel + (group == Group.Custom ? 0 : component);
            }
            m_curveChannels[s] = channels;
        }
        m_channelBinding = channelBinding.ToArray();
        m_channelComponent = channelComponent.ToArray();
        int n = m_channelBinding.Length;
        m_source = new float[n];
        m_destination = new float[n];
        m_snapshot = new float[n];
        m_hasSource = new bool[n];
        m_hasDestination = new bool[n];
        if (m_next >= 0) Capture();
    }

    static (Group, int) Channel(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.PositionZ => (Group.Position, p - AnimatedProperty.PositionX),
        <= AnimatedProperty.RotationZ => (Group.Rotation, p - AnimatedProperty.RotationX),
        <= AnimatedProperty.ScaleZ => (Group.Scale, p - AnimatedProperty.ScaleX),
        <= AnimatedProperty.ColorA => (Group.Color, p - AnimatedProperty.ColorR),
        AnimatedProperty.FillAmount => (Group.Fill, 0),
        AnimatedProperty.Active => (Group.Active, 0),
        AnimatedProperty.GroupAlpha => (Group.GroupAlpha, 0),
        _ => (Group.Custom, 0),
    };

    int FindOrAddBinding(ClipCurve curve, Group group, List<int> channelBinding, List<int> channelComponent)
    {
        var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var b = m_bindings[i];
            if (b.Group != group || b.Target != target) continue;
            if (group == Group.Custom && !b.Custom!.SameChannel(curve)) continue;
            return b.Valid ? i : -1;
        }
        var binding = new Binding { Group = group, Target = target, Custom = group == Group.Custom ? curve : null };
        binding.Valid = target != null && Resolve(binding, curve);
        if (!binding.Valid)
            Log.Line(target == null
                ? $"{this}: no object at {curve.Path} for an animated {curve.Property}."
                : $"{this}: {curve.Path} has nothing to take an animated {curve.Property}.");
        binding.FirstChannel = channelBinding.Count;
        binding.ChannelCount = group switch { Group.Position or Group.Rotation or Group.Scale => 3, Group.Color => 4, _ => 1 };
        for (int k = 0; k < binding.ChannelCount; k++)
        {
            channelBinding.Add(m_bindings.Count);
            channelComponent.Add(k);
        }
        m_bindings.Add(binding);
        return binding.Valid ? m_bindings.Count - 1 : -1;
    }

    static bool Resolve(Binding b, ClipCurve curve)
    {
        var obj = b.Target!.SceneObject;
        switch (b.Group)
        {
            case Group.Color:
                b.ColorTarget = obj.GetComponent<IColorTarget>();
                return b.ColorTarget != null;
            case Group.Fill:
                b.Image = obj.GetComponent<Image>();
                return b.Image != null;
            case Group.GroupAlpha:
                b.CanvasGroup = obj.GetComponent<CanvasGroup>();
                return b.CanvasGroup != null;
            case Group.Custom:
                foreach (var c in obj.Components)
                    if (curve.m_componentType!.IsInstanceOfType(c)) { b.Component = c; return true; }
                return false;
            default:
                return true;
        }
    }

    /// <summary>Remembers what every channel holds now, the start of a blend for channels the source does not drive.</summary>
    void Capture()
    {
        for (int ch = 0; ch < m_snapshot.Length; ch++)
        {
            var b = m_bindings[m_channelBinding[ch]];
            if (b.Valid) m_snapshot[ch] = Read(b, m_channelComponent[ch]);
        }
    }

    void Sample()
    {
        Array.Clear(m_hasSource);
        Array.Clear(m_hasDestination);
        SampleState(m_state, m_time, m_source, m_hasSource);
        bool blending = m_next >= 0;
        float w = 1f;
        if (blending)
        {
            SampleState(m_next, m_nextTime, m_destination, m_hasDestination);
            w = m_blendDuration <= 0f ? 1f : Math.Clamp(m_blendElapsed / m_blendDuration, 0f, 1f);
        }
        for (int i = 0; i < m_bindings.Count; i++)
        {
            var b = m_bindings[i];
            if (b.Valid) Write(b, blending, w);
        }
    }

    void SampleState(int state, float time, float[] values, bool[] has)
    {
        var s = m_controller!.States[state];
        var clip = s.Clip;
        if (clip == null) return;
        float length = s.Length;
        float t = clip.Loop ? Wrap(time, length) : Math.Clamp(time, 0f, length);
        var channels = m_curveChannels[state];
        var curves = clip.m_curves;
        for (int k = 0; k < channels.Length && k < curves.Count; k++)
        {
            int ch = channels[k];
            if (ch < 0) continue;
            values[ch] = curves[k].Evaluate(t);
            has[ch] = true;
        }
    }

    static float Wrap(float time, float length)
    {
        float t = time % length;
        return t < 0f ? t + length : t;
    }

    void Write(Binding b, bool blending, float w)
    {
        Span<float> v = stackalloc float[4];
        bool any = false;
        for (int k = 0; k < b.ChannelCount; k++)
        {
            int ch = b.FirstChannel + k;
            if (!blending)
            {
                if (!m_hasSource[ch]) continue;
                v[k] = m_source[ch];
            }
            else
            {
                if (!m_hasSource[ch] && !m_hasDestination[ch]) continue;
                float from = m_hasSource[ch] ? m_source[ch] : m_snapshot[ch];
                float to = m_hasDestination[ch] ? m_destination[ch] : from;
                v[k] = b.Group == Group.Active ? (w >= 0.5f ? to : from) : from + (to - from) * w;
            }
            if (!any)
            {
                // The channels this frame does not drive keep what the object holds.
                for (int j = 0; j < b.ChannelCount; j++) if (j != k) v[j] = Read(b, j);
                any = true;
            }
        }
        if (!any) return;
        var t = b.Target!;
        switch (b.Group)
        {
            case Group.Position: t.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
            case Group.Rotation: t.LocalEulerAngles = new Vector3(v[0], v[1], v[2]); break;
            case Group.Scale: t.LocalScale = new Vector3(v[0], v[1], v[2]); break;
            case Group.Color: b.ColorTarget!.Color = new Color(v[0], v[1], v[2], v[3]); break;
            case Group.Fill: b.Image!.FillAmount = v[0]; break;
            case Group.Active: t.SceneObject.SetActive(v[0] >= 0.5f); break;
            case Group.GroupAlpha: b.CanvasGroup!.Alpha = v[0]; break;
            case Group.Custom: b.Custom!.m_setter!(b.Component!, v[0]); break;
        }
    }

    static float Read(Binding b, int component)
    {
        var t = b.Target!;
        switch (b.Group)
        {
            case Group.Position: return Pick(t.LocalPosition, component);
            case Group.Rotation: return Pick(t.LocalEulerAngles, component);
            case Group.Scale: return Pick(t.LocalScale, component);
            case Group.Color:
            {
                var c = b.ColorTarget!.Color;
                return component switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };
            }
            case Group.Fill: return b.Image!.FillAmount;
            case Group.Active: return t.SceneObject.ActiveSelf ? 1f : 0f;
            case Group.GroupAlpha: return b.CanvasGroup!.Alpha;
            default: return b.Custom!.m_getter!(b.Component!);
        }
    }

    static float Pick(Vector3 v, int component) => component switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
