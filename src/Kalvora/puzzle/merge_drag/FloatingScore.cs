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
    static readonly Dictionary<int, string> s_texts = new();

    public Text txt = null!;
    Action m_release = null!;

    protected internal override void OnCreate() => m_release = Release;

    protected internal override void OnDestroyed()
    {
        // A pooled score dies with its screen; a destroyed one must not be handed out again.
        if (s_pool.Count > 0 && s_pool.Contains(this)) s_pool.Clear();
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

    void Play(Transform parent, Vector3 worldPosition, int points)
    {
        Transform.SetParent(parent);
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
        Transform.Position = worldPosition;
        Transform.LocalScale = new Vector3(0.5f);
        txt.Value = Text(points);
        txt.Alpha = 1f;
        var start = Transform.LocalPosition;
        Tweens.Kill(this);
        Tweens.Sequence().SetTarget(this)
            .Append(Transform.ScaleTo(1.2f, 0.2f))
            .Append(Transform.ScaleTo(1f, 0.1f))
            .AppendInterval(0.3f)
            .Append(Transform.MoveLocalTo(start + new Vector3(0, -30, 0), 1f).SetEase(Ease.OutBack))
            .Insert(0.6f, txt.FadeTo(0f, 1f))
            .OnComplete(m_release);
    }

    void Release()
    {
        SceneObject.SetActive(false);
        s_pool.Push(this);
    }

    static string Text(int points)
    {
        if (!s_texts.TryGetValue(points, out var text))
        {
            text = "+" + points.ToString(CultureInfo.InvariantCulture);
            if (s_texts.Count < 512) s_texts[points] = text;
        }
        return text;
    }
}
