#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// Bursts of sparks in a cell's colour: the explosion of a cleared cell (a template instance that
/// removes itself after 2 s) and the flash of a merge. Shared by both number puzzles.
/// </summary>
public class ParticlesControl : Component
{
    public const string ExplodeTemplate = "Prefabs/effect/eff_comp";
    const float Lifetime = 2f;

    /// <summary>The sparks; tinted with the cell's colour.</summary>
    public Transform? child;
    readonly Random m_random = GameRandom.NewGenerator();

    static readonly Stack<ParticlesControl> s_pool = new();

    /// <summary>Sparks fly out from a world point and fade; the effect is gone after 2 s.</summary>
    public static void PlayExplodeEffic(Transform parent, Vector3 worldPosition, Color color) =>
        Spawn(parent, worldPosition)?.Burst(color, 150f, 0.6f, Lifetime);

    /// <summary>A smaller, quicker burst where a group merged.</summary>
    public static void PlayMergeFlash(Transform parent, Vector3 worldPosition, Color color) =>
        Spawn(parent, worldPosition)?.Burst(color, 90f, 0.4f, 1f);

    /// <summary>Fills the pool up to count effects under parent, so the first bursts of a game instantiate nothing.</summary>
    public static void Prewarm(Transform parent, int count)
    {
        // Effects of a screen that is gone are skipped when popped; they do not count here.
        if (s_pool.Any(static e => e.IsDestroyed))
        {
            var live = s_pool.Where(static e => !e.IsDestroyed).Reverse().ToArray();
            s_pool.Clear();
            foreach (var e in live) s_pool.Push(e);
        }
        for (int made = s_pool.Count; made < count; made++)
        {
            var effect = Templates.Instantiate(ExplodeTemplate, parent)?.GetComponent<ParticlesControl>();
            if (effect == null) return;
            effect.SizeSparks();
            effect.Release();
        }
    }

    /// <summary>An effect from the pool of finished ones, or a new one from the template.</summary>
    static ParticlesControl? Spawn(Transform parent, Vector3 worldPosition)
    {
        ParticlesControl? effect = null;
        while (s_pool.Count > 0 && (effect == null || effect.IsDestroyed)) effect = s_pool.Pop();
        if (effect == null || effect.IsDestroyed)
            effect = Templates.Instantiate(ExplodeTemplate, parent)?.GetComponent<ParticlesControl>();
        if (effect == null) return null;
        effect.Transform.SetParent(parent);
        effect.SceneObject.SetActive(true);
        effect.Transform.Position = worldPosition;
        effect.Transform.SetAsLastSibling();
        return effect;
    }

    void Release()
    {
        SceneObject.SetActive(false);
        if (!s_pool.Contains(this)) s_pool.Push(this);
    }

    // Each spark's flight, run by the effect's own clock: cascades burst often, and this makes no garbage.
    Vector3[] m_to = Array.Empty<Vector3>();
    float[] m_size = Array.Empty<float>();
    Image?[] m_images = Array.Empty<Image?>();
    float m_elapsed, m_seconds, m_lifetime;
    bool m_playing;

    void Burst(Color color, float reach, float seconds, float lifetime)
    {
        m_elapsed = 0f;
        m_seconds = seconds;
        m_lifetime = lifetime;
        m_playing = true;
        if (child == null) return;
        SizeSparks();
        int n = child.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var spark = child.GetChild(i);
            float angle = (i * 360f / n) + (float)m_random.NextDouble() * 20f;
            float distance = reach * (0.6f + 0.4f * (float)m_random.NextDouble());
            m_to[i] = new Vector3(MathF.Cos(angle * MathF.PI / 180f) * distance, MathF.Sin(angle * MathF.PI / 180f) * distance, 0);
            m_size[i] = 0.6f + 0.8f * (float)m_random.NextDouble();
            spark.LocalPosition = Vector3.Zero;
            spark.LocalScale = new Vector3(m_size[i]);
            var img = m_images[i];
            if (img != null) img.Color = i % 3 == 0 ? Color.White : Color.Lerp(color, Color.White, 0.25f);
        }
    }

    /// <summary>One flight record per spark, made when the effect is first pooled rather than by its first burst.</summary>
    void SizeSparks()
    {
        if (child == null) return;
        int n = child.ChildCount;
        if (m_to.Length == n) return;
        m_to = new Vector3[n];
        m_size = new float[n];
        m_images = new Image?[n];
        for (int i = 0; i < n; i++) m_images[i] = child.GetChild(i).SceneObject.GetComponent<Image>();
    }

    protected internal override void OnUpdate()
    {
        if (!m_playing) return;
        m_elapsed += GameTime.DeltaTime;
        if (m_elapsed >= m_lifetime)
        {
            m_playing = false;
            Release();
            return;
        }
        if (child == null || m_elapsed > m_seconds + GameTime.DeltaTime) return;
        float t = MathF.Min(1f, m_elapsed / m_seconds);
        float fly = Easing.Evaluate(Ease.OutCubic, t), fade = Easing.Evaluate(Ease.InQuad, t);
        for (int i = 0; i < m_to.Length; i++)
        {
            var spark = child.GetChild(i);
            spark.LocalPosition = m_to[i] * fly;
            spark.LocalScale = new Vector3(m_size[i] * (1f - 0.7f * fade));
            var img = m_images[i];
            if (img != null) img.Alpha = 1f - fade;
        }
    }
}
