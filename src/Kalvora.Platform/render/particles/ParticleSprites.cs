#nullable enable
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render.Particles;

/// <summary>Generic particle pictures made in code, each made once on first use.</summary>
public static class ParticleSprites
{
    static Sprite? s_softDot;
    static Sprite? s_disc;

    /// <summary>A white dot fading smoothly to clear at its rim: sparks, dust, glows.</summary>
    public static Sprite SoftDot => s_softDot ??= Make("particle-soft-dot", 64, static d => 1f - SmoothStep(0f, 1f, d));

    /// <summary>A white disc with an anti-aliased edge: confetti, drops, coins' glints.</summary>
    public static Sprite Disc => s_disc ??= Make("particle-disc", 64, static d => Math.Clamp((1f - d) * 32f, 0f, 1f));

    static Sprite Make(string name, int size, Func<float, float> alphaAtDistance)
    {
        var px = new Pixmap(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - c) / c, dy = (y - c) / c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            px.SetPixel(x, y, Color.White.WithAlpha(d >= 1f ? 0f : alphaAtDistance(d)));
        }
        return new Sprite(name, new Texture(name, px));
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
