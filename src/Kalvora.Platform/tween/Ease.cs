/*
 * Maps a tween's linear progress to eased progress with one formula per curve, keeping no state,
 * so calls may come in any order. Evaluate settles both ends first, then picks the formula by the
 * Ease value; the bounce curves share one piecewise helper. A Sequence calls it only when it has
 * no curve set and its ease is not Linear.
 */
namespace Kalvora.Platform.Tween;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>
    /// As the zero value, this is what an Ease field holds until it is set.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The standard easing formulas, mapping progress 0..1 to eased progress (0 → 0, 1 → 1).</summary>
public static class Easing
{
    const float Pi = MathF.PI;
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that the two terms of InBack add up to 1 at x = 1.
    /// </summary>
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float x)
    {
        // The ends are pinned so that a finished tween lands on its end value bit for bit,
        // whatever rounding the formula does there.
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return x;
            case Ease.InSine: return 1f - MathF.Cos(x * Pi / 2f);
            case Ease.OutSine: return MathF.Sin(x * Pi / 2f);
            case Ease.InOutSine: return -(MathF.Cos(Pi * x) - 1f) / 2f;
            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            // Both halves give 0.5 at the middle, and the second mirrors the first: 0.25 gives
            // 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - Pow(-2f * x + 2f, 2) / 2f;
            case Ease.InCubic: return x * x * x;
            case Ease.OutCubic: return 1f - Pow(1f - x, 3);
            case Ease.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f - Pow(-2f * x + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(x, 4);
            case Ease.OutQuart: return 1f - Pow(1f - x, 4);
            case Ease.InOutQuart: return x < 0.5f ? 8f * Pow(x, 4) : 1f - Pow(-2f * x + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(x, 5);
            case Ease.OutQuint: return 1f - Pow(1f - x, 5);
            case Ease.InOutQuint: return x < 0.5f ? 16f * Pow(x, 5) : 1f - Pow(-2f * x + 2f, 5) / 2f;
            // Near x = 0 this gives about 2^-10 (0.001), so the curve leaves the pinned 0 with a
            // tiny step.
            case Ease.InExpo: return MathF.Pow(2f, 10f * x - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * x);
            case Ease.InOutExpo:
                return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, -20f * x + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - x * x);
            case Ease.OutCirc: return MathF.Sqrt(1f - (x - 1f) * (x - 1f));
            case Ease.InOutCirc:
                return x < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * x * x)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * x + 2f, 2)) + 1f) / 2f;
            // Dips below 0 before rising, to about -0.088 at x = 0.5, so callers must accept
            // results outside 0..1.
            case Ease.InBack: return BackC3 * x * x * x - BackC1 * x * x;
            case Ease.OutBack: return 1f + BackC3 * Pow(x - 1f, 3) + BackC1 * Pow(x - 1f, 2);
            case Ease.InOutBack:
                return x < 0.5f
                    ? Pow(2f * x, 2) * ((BackC2 + 1f) * 2f * x - BackC2) / 2f
                    : (Pow(2f * x - 2f, 2) * ((BackC2 + 1f) * (x * 2f - 2f) + BackC2) + 2f) / 2f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((x * 10f - 10.75f) * ElasticC4);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * x) * MathF.Sin((x * 10f - 0.75f) * ElasticC4) + 1f;
            // At x = 0.5 the sine is -1 and the power 1, so both branches meet at 0.5.
            case Ease.InOutElastic:
                return x < 0.5f
                    ? -(MathF.Pow(2f, 20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * x + 10f) * MathF.Sin((20f * x - 11.125f) * ElasticC5) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - x);
            case Ease.OutBounce: return OutBounce(x);
            // Each half is a whole bounce at half size: x = 0.25 gives (1 - OutBounce(0.5)) / 2,
            // about 0.117.
            case Ease.InOutBounce: return x < 0.5f ? (1f - OutBounce(1f - 2f * x)) / 2f : (1f + OutBounce(2f * x - 1f)) / 2f;
            default: return x;
        }
    }

    static float OutBounce(float x)
    {
        // n1 is d1 squared, which makes each arc reach exactly 1 where it meets the next; changing
        // one alone breaks the joins.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (x < 1f / d1) return n1 * x * x;
        // Shifts x to the middle of this arc, whose low point is 0.75: x = 0.5 gives 0.015625 +
        // 0.75.
        if (x < 2f / d1) { x -= 1.5f / d1; return n1 * x * x + 0.75f; }
        if (x < 2.5f / d1) { x -= 2.25f / d1; return n1 * x * x + 0.9375f; }
        x -= 2.625f / d1;
        return n1 * x * x + 0.984375f;
    }

    static float Pow(float x, int n)
    {
        // Starts from x itself, so n must be at least 1; the callers pass 2 to 5.
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }
}
