using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tween;

/// <summary>
/// The running tweens. They advance once per frame after the components' updates (and routines and delayed
/// calls), by scaled seconds or, for real-time tweens, by real seconds. The system joins the engine when the
/// first tween is made, and again after the world is replaced. A tween whose target (scene object, transform
/// or component) is destroyed is killed without its completion callback.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> s_tweens = new();
    static readonly List<Tween> s_leaving = new();
    static readonly TweenSystem s_system = new();
    static object? s_registeredWorld;

    /// <summary>The ease of new value tweens and jumps (punches are linear, sequences run their timeline linearly).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens playing or paused, not counting those inside sequences.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_tweens.Count; i++)
                if (s_tweens[i].m_active && s_tweens[i].m_parent == null) n++;
            return n;
        }
    }

    // ---- making tweens ------------------------------------------------------------------------------

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        FromDelegates(getter, setter, end, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        FromDelegates(getter, setter, end, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        FromDelegates(getter, setter, end, duration);

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        FromDelegates(getter, setter, end, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        FromDelegates(getter, setter, end, duration);

    /// <summary>Punches a vector reached through a getter and setter (see <see cref="PunchTween"/>).</summary>
    public static PunchTween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        float vibrato = 10f, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var host = new DelegateHost<Vector3>(getter, setter);
        return Track(PunchTween.Make(host, DelegateHost<Vector3>.Get, DelegateHost<Vector3>.Set, punch, duration, vibrato, elasticity));
    }

    /// <summary>An empty sequence, to be filled before the next frame advances it.</summary>
    public static Sequence Sequence() => Track(Kalvora.Platform.Tween.Sequence.Make());

    static ValueTween<T> FromDelegates<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var host = new DelegateHost<T>(getter, setter);
        return Track(ValueTween<T>.Make(host, DelegateHost<T>.Get, DelegateHost<T>.Set, end, duration));
    }

    /// <summary>A tween of a host's value through static accessors, targeted at the host.</summary>
    internal static ValueTween<T> Value<T>(object host, Func<object, T> get, Action<object, T> set, T end, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(host);
        var tween = ValueTween<T>.Make(host, get, set, end, duration);
        tween.m_target = host;
        return Track(tween);
    }

    internal static T Track<T>(T tween) where T : Tween
    {
        EnsureRegistered();
        s_tweens.Add(tween);
        return tween;
    }

    static void EnsureRegistered()
    {
        var world = World.Current;
        if (ReferenceEquals(world, s_registeredWorld)) return;
        Engine.AddSystem(s_system);
        s_registeredWorld = world;
    }

    // ---- pools -------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes spare tweens up front for recyclable animations, so that their first uses in play make nothing:
    /// sequences, their callback points, punches and jumps (value tweens: <see cref="ReserveValues{T}"/>).
    /// </summary>
    public static void Reserve(int sequences = 0, int callbacks = 0, int punches = 0, int jumps = 0)
    {
        Kalvora.Platform.Tween.Sequence.Pool.Reserve(sequences);
        CallbackTween.Pool.Reserve(callbacks);
        PunchTween.Pool.Reserve(punches);
        JumpTween.Pool.Reserve(jumps);
        EnsureRoom(sequences + callbacks + punches + jumps);
    }

    /// <summary>Tweens made because no spare of their kind was waiting (spares made by a reserve do not count).</summary>
    internal static long MadeInPlay;

    /// <summary>Makes spare value tweens of one value type (moves, scales and rotations are Vector3 ones, fades float).</summary>
    public static void ReserveValues<T>(int count) where T : struct
    {
        ValueTween<T>.Pool.Reserve(count);
        EnsureRoom(count);
    }

    /// <summary>The running list and the list of those leaving grow with the spares, not in play.</summary>
    static void EnsureRoom(int more)
    {
        s_tweens.EnsureCapacity(s_tweens.Count + more);
        s_leaving.EnsureCapacity(s_leaving.Count + more);
    }

    // ---- by target ----------------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween of the target, including sequences with an item on it (a scene object stands for its
    /// transform and components). With <paramref name="complete"/> each jumps to its end first. Returns how many.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        // Tweens made by completion callbacks during this call are new work, not to be killed.
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (!t.m_active || t.m_parent != null || !t.Animates(target)) continue;
            killed++;
            t.Kill(complete);
        }
        return killed;
    }

    public static int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (!t.m_active || t.m_parent != null) continue;
            killed++;
            t.Kill(complete);
        }
        return killed;
    }

    public static bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_active && t.m_parent == null && t.Animates(target)) return true;
        }
        return false;
    }

    // ---- the frame -------------------------------------------------------------------------------------

    static void Update()
    {
        float scaled = GameTime.DeltaTime;
        float real = GameTime.UnscaledDeltaTime;
        // Tweens made during this pass wait for the next frame.
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = s_tweens[i];
            if (!t.m_active || t.m_parent != null) continue;
            try
            {
                if (Tween.IsGone(t.m_target)) { t.KillInternal(); continue; }
                if (!t.m_playing) continue;
                t.Update(t.m_realTime ? real : scaled);
            }
            catch (Exception e)
            {
                Log.Line($"A tween of {t.m_target} failed and was stopped: {e}");
                t.Discard();
            }
        }
        Compact();
    }

    static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < s_tweens.Count; i++)
        {
            var t = s_tweens[i];
            if (t.m_active && t.m_parent == null) s_tweens[kept++] = t;
            else if (t.m_recyclable && t.m_parent == null) s_leaving.Add(t);
        }
        if (kept < s_tweens.Count) s_tweens.RemoveRange(kept, s_tweens.Count - kept);
        RecycleLeaving();
    }

    /// <summary>
    /// Recycles the finished recyclable roots only once none of them is in the running list: a tween taken from
    /// its pool again can then never be in the list twice, whoever takes it.
    /// </summary>
    static void RecycleLeaving()
    {
        for (int i = 0; i < s_leaving.Count; i++) s_leaving[i].Recycle();
        s_leaving.Clear();
    }

    static void Clear()
    {
        foreach (var t in s_tweens)
        {
            t.Discard();
            if (t.m_recyclable && t.m_parent == null) s_leaving.Add(t);
        }
        s_tweens.Clear();
        RecycleLeaving();
    }

    sealed class TweenSystem : IFrameSystem
    {
        public int Order => 0;
        public void AfterUpdate() => Update();
        public void Reset() => Clear();
    }

    sealed class DelegateHost<T>
    {
        readonly Func<T> m_get;
        readonly Action<T> m_set;
        public DelegateHost(Func<T> get, Action<T> set) { m_get = get; m_set = set; }
        public static readonly Func<object, T> Get = static o => ((DelegateHost<T>)o).m_get();
        public static readonly Action<object, T> Set = static (o, v) => ((DelegateHost<T>)o).m_set(v);
    }
}
