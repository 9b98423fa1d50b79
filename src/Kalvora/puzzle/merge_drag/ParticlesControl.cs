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
    Action? m_remove;

    static readonly Stack<ParticlesControl> s_pool = new();

    /// <summary>Sparks fly out from a world point and fade; the effect is gone after 2 s.</summary>
    public static void PlayExplodeEffic(Transform parent, Vector3 worldPosition, Color color) =>
        Spawn(parent, worldPosition)?.Burst(color, 150f, 0.6f, Lifetime);

    /// <summary>A smaller, quicker burst where a group merged.</summary>
    public static void PlayMergeFlash(Transform parent, Vector3 worldPosition, Color color) =>
        Spawn(parent, worldPosition)?.Burst(color, 90f, 0.4f, 1f);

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

    void Burst(Color color, float reach, float seconds, float lifetime)
    {
        CallLater(m_remove ??= Release, lifetime);
        if (child == null) return;
        for (int i = 0; i < child.ChildCount; i++)
        {
            var spark = child.GetChild(i);
            var img = spark.SceneObject.GetComponent<Image>();
            float angle = (i * 360f / child.ChildCount) + (float)m_random.NextDouble() * 20f;
            float distance = reach * (0.6f + 0.4f * (float)m_random.NextDouble());
            var to = new Vector3(MathF.Cos(angle * MathF.PI / 180f) * distance, MathF.Sin(angle * MathF.PI / 180f) * distance, 0);
            spark.LocalPosition = Vector3.Zero;
            float size = 0.6f + 0.8f * (float)m_random.NextDouble();
            spark.LocalScale = new Vector3(size);
            if (img != null)
            {
                img.Color = i % 3 == 0 ? Color.White : Color.Lerp(color, Color.White, 0.25f);
                img.FadeTo(0f, seconds).SetEase(Ease.InQuad);
            }
            spark.MoveLocalTo(to, seconds).SetEase(Ease.OutCubic);
            spark.ScaleTo(size * 0.3f, seconds).SetEase(Ease.InQuad);
        }
    }
}
