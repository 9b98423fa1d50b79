using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>A short message on a dark pill that fades away by itself 2.5 s after it appeared.</summary>
public class Toast : Component
{
    public const float HOLD_SECONDS = 0.5f;
    public const float FADE_SECONDS = 2f;

    public Image image;
    public Text text;

    public void InitToast(string str, Action callback)
    {
        if (text != null)
        {
            text.Value = str;
            text.Font = Language.GetInstance().GetFont();
        }
        FadeOut(callback);
    }

    /// <summary>Holds, then fades the pill and its text out; at the end runs callback and destroys the toast.</summary>
    public void FadeOut(Action callback)
    {
        var fade = Tweens.Sequence().AppendInterval(HOLD_SECONDS);
        if (image != null) fade.Append(image.FadeTo(0f, FADE_SECONDS).SetEase(Ease.InQuad));
        else fade.AppendInterval(FADE_SECONDS);
        if (text != null) fade.Join(text.FadeTo(0f, FADE_SECONDS).SetEase(Ease.InQuad));
        fade.AppendCallback(() =>
        {
            callback?.Invoke();
            SceneObject.Destroy(SceneObject);
        });
        fade.SetTarget(this);
    }

    /// <summary>Slides to the given height above the toast layer's base line.</summary>
    public void Move(float speed, int targetPos)
    {
        var rect = RectTransform;
        if (rect == null) return;
        // The layer's y grows downwards, so stacking upwards is a negative offset.
        rect.MoveAnchoredYTo(-targetPos, speed).SetEase(Ease.OutQuad);
    }

    /// <summary>Height above the base line, in canvas units.</summary>
    public float Height => RectTransform == null ? 0 : -RectTransform.AnchoredPosition.Y;
}
