/*
 * Builds interface objects in code with one call each and places them by chaining. Node creates
 * the bare object, and Image, Label and Button add their components to one; At and Fill then place
 * its rect and return what they were given, so a call can end in the variable that keeps the
 * component.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>Short hands for building interface trees in code.</summary>
public static class Ui
{
    public static SceneObject Node(string name, Transform? parent) => SceneObject.CreateUI(name, parent);

    public static Image Image(string name, Transform? parent, Sprite? sprite = null, Color? color = null, ImageType type = ImageType.Simple)
    {
        var obj = Node(name, parent);
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        // A sprite with a border turns Simple into Sliced, also when the caller passed Simple
        // explicitly; to draw such a sprite as Simple, set Type on the returned image.
        img.Type = sprite != null && sprite.HasBorder && type == ImageType.Simple ? ImageType.Sliced : type;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float size, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter, FontAsset? font = null)
    {
        var obj = Node(name, parent);
        var t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        // Without a font the label stays on Fonts.Default, which Text looks up at each use.
        if (font != null) t.Font = font;
        return t;
    }

    /// <summary>A button whose background is an image on the same object.</summary>
    public static Button Button(string name, Transform parent, Sprite? sprite = null, Color? color = null)
    {
        var img = Image(name, parent, sprite, color);
        // Goes on the image's own object, not on a child, so both share one rect.
        return img.AddComponent<Button>();
    }

    // Fluent placement on any component's rect.
    public static T At<T>(this T c, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) where T : Component
    {
        c.RequiredRect.Place(anchor, size, offset, pivot);
        return c;
    }

    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        c.RequiredRect.Stretch(left, top, right, bottom);
        return c;
    }

    /// <summary>
    /// The generic versions need a component; these serve a bare object, such as Node returns.
    /// </summary>
    public static SceneObject At(this SceneObject o, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        o.RequiredRect.Place(anchor, size, offset, pivot);
        return o;
    }

    public static SceneObject Fill(this SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        o.RequiredRect.Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>
    /// Fractions of the parent's rect with Y growing downwards, so the top is 0 and the bottom is
    /// 1.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}
