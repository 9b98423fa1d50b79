/*
 * Checks tweens on UI components: that colour, alpha and fill end exactly on their targets, and
 * that such a tween belongs to its component when searched for or killed through Tweens.
 * Engine.Reset runs before each case, and time moves only through Engine.RunFrames.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Platform.Tests.Tweening;

using Kalvora.Platform.Tween;

[Collection("Engine")]
public class UiTweenTests
{
    public UiTweenTests() => Engine.Reset();

    [Fact]
    public void Colour_alpha_and_fill_tweens_reach_their_ends_and_a_fade_leaves_the_colour_alone()
    {
        var root = SceneObject.CreateUI("root", null);
        var tinted = SceneObject.CreateUI("tinted", root.Transform).AddComponent<Image>();
        var faded = SceneObject.CreateUI("faded", root.Transform).AddComponent<Text>();
        var bar = SceneObject.CreateUI("bar", root.Transform).AddComponent<Image>();
        var group = root.AddComponent<CanvasGroup>();
        faded.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        bar.FillAmount = 1f;
        var red = new Color(1f, 0f, 0f, 0.5f);

        tinted.ColorTo(red, 0.5f);
        faded.FadeTo(0f, 0.8f).SetEase(Ease.OutQuad);
        bar.FillTo(0.25f, 0.5f);
        group.FadeTo(0.5f, 0.5f);
        // 24 frames are 0.4 s, half of the 0.8 s fade, so alpha must be strictly between its ends
        // while red and green are untouched. The next 24 finish the fade; the 0.5 s tweens are
        // done by then.
        Engine.RunFrames(24);
        Assert.Equal(0.2f, faded.Color.R);
        Assert.Equal(0.4f, faded.Color.G);
        Assert.InRange(faded.Color.A, 0.01f, 0.99f);
        Engine.RunFrames(24);

        Assert.Equal(red, tinted.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), faded.Color);
        Assert.Equal(0.25f, bar.FillAmount);
        Assert.Equal(0.5f, group.Alpha);
    }

    [Fact]
    public void Ui_tweens_are_targeted_at_their_component()
    {
        var obj = SceneObject.CreateUI("logo", null);
        var image = obj.AddComponent<Image>();
        image.FadeTo(0f, 1f);
        obj.Transform.ScaleTo(2f, 1f);
        Assert.True(Tweens.IsTweening(image));
        // Killing by component takes only the image's fade; the scale tween on the same object's
        // transform survives.
        Assert.Equal(1, Tweens.Kill(image));
        Assert.True(Tweens.IsTweening(obj.Transform));
    }
}
