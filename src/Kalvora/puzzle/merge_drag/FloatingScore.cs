#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// "+points" popping up over a merged cell: grows to 1.2 and settles (0.3 s), waits, rises 30 units
/// with an overshoot over a second while its text fades from 0.6 s, then goes back to the pool.
/// </summary>
public class FloatingScore : Component
{
    static readonly Stack<FloatingScore> s_pool = new();

    public Text txt = null!;

    protected internal override void OnDestroyed()
    {
        // A pooled score dies with its screen; a destroyed one must not be handed out again.
        if (s_pool.Count > 0 && s_pool.Contains(this)) s_pool.Clear();
    }

    /// <summary>Fills the pool up to count scores under parent, so the first merges of a game instantiate nothing.</summary>
    public static void Prewarm(Transform parent, int count)
    {
        // Scores of a screen that is gone are skipped when popped; they do not count here.
        if (s_pool.Any(static p => p.IsDestroyed))
        {
            var live = s_pool.Where(static p => !p.IsDestroyed).Reverse().ToArray();
            s_pool.Clear();
            foreach (var p in live) s_pool.Push(p);
        }
        for (int made = s_pool.Count; made < count; made++)
        {
            var score = Templates.Instantiate(G1Templates.FloatingScore, parent)?.GetComponent<FloatingScore>();
            if (score == null) return;
            score.txt.ReserveChars(12);
            score.Release();
        }
    }

    public static void Show(Transform parent, Vector3 worldPosition, int points)
    {
        FloatingScore? score = null;
        while (s_pool.Count > 0 && (score == null || score.IsDestroyed)) score = s_pool.Pop();
        if (score == null || score.IsDestroyed)
        {
            var obj = Templates.Instantiate(G1Templates.FloatingScore, parent);
            score = obj?.GetComponent<FloatingScore>();
            if (score == null) return;
        }
        score.Play(parent, worldPosition, points);
    }

    // The whole show, in seconds: pop to 1.2 and settle by 0.3, rest, rise from 0.6 to 1.6 while fading.
    const float Length = 1.6f, RiseFrom = 0.6f, RiseFor = 1f, Rise = 30f;
    float m_elapsed;
    Vector3 m_start;
    bool m_playing;

    void Play(Transform parent, Vector3 worldPosition, int points)
    {
        Transform.SetParent(parent);
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
        Transform.Position = worldPosition;
        Transform.LocalScale = new Vector3(0.5f);
        ShowPoints(txt, points);
        txt.Alpha = 1f;
        m_start = Transform.LocalPosition;
        m_elapsed = 0f;
        m_playing = true;
    }

    // Driven by its own clock rather than tweens: a cascade shows dozens of these, and this way they make no garbage.
    protected internal override void OnUpdate()
    {
        if (!m_playing) return;
        m_elapsed += GameTime.DeltaTime;
        float t = m_elapsed;
        float scale = t < 0.2f ? 0.5f + 0.7f * Easing.Evaluate(Ease.OutQuad, t / 0.2f)
            : t < 0.3f ? 1.2f - 0.2f * Easing.Evaluate(Ease.OutQuad, (t - 0.2f) / 0.1f)
            : 1f;
        Transform.LocalScale = new Vector3(scale);
        float rise = t <= RiseFrom ? 0f : Easing.Evaluate(Ease.OutBack, MathF.Min(1f, (t - RiseFrom) / RiseFor));
        Transform.LocalPosition = m_start + new Vector3(0, -Rise * rise, 0);
        txt.Alpha = t <= RiseFrom ? 1f : 1f - MathF.Min(1f, (t - RiseFrom) / RiseFor);
        if (t >= Length) Release();
    }

    void Release()
    {
        m_playing = false;
        SceneObject.SetActive(false);
        s_pool.Push(this);
    }

    static void ShowPoints(Text text, int points)
    {
        Span<char> chars = stackalloc char[12];
        chars[0] = '+';
        points.TryFormat(chars[1..], out int length, default, CultureInfo.InvariantCulture);
        text.SetChars(chars[..(length + 1)]);
    }
}
