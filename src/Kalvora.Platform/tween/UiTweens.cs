using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tween;

/// <summary>Colour, alpha and fill tweens of user-interface components, each targeted at its component.</summary>
public static class UiTweens
{
    /// <summary>Tweens the whole colour, alpha included.</summary>
    public static ValueTween<Color> ColorTo(this Graphic graphic, Color end, float duration) =>
        Tweens.Value(graphic, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, end, duration);

    /// <summary>Tweens only the alpha of the colour, leaving red, green and blue to others.</summary>
    public static ValueTween<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.Value(graphic, static o => ((Graphic)o).Alpha, static (o, v) => ((Graphic)o).Alpha = v, alpha, duration);

    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.Value(group, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, alpha, duration);

    /// <summary>Tweens the fill amount (0..1) of a filled image.</summary>
    public static ValueTween<float> FillTo(this Image image, float amount, float duration) =>
        Tweens.Value(image, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, amount, duration);
}
