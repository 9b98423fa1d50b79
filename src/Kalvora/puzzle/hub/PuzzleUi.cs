using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Hub;

/// <summary>Building blocks of the puzzle collection's layouts: texts by id, candy buttons, dialog panels.</summary>
public static class PuzzleUi
{
    public static FontAsset Bold => Fonts.Load("font/font_bold");

    /// <summary>A text that shows text id <paramref name="id"/> in the current language and follows language changes.</summary>
    public static Text Local(string name, Transform parent, string id, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var text = Ui.Label(name, parent, "", size, color, align);
        text.BestFitMinSize = MathF.Max(10, size * 0.5f);
        var local = text.AddComponent<LanguageComponent>();
        local.m_id = id;
        local.Set();
        return text;
    }

    /// <summary>A literal text (numbers, names) in the bold face.</summary>
    public static Text Label(string name, Transform parent, string value, float size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        var text = Ui.Label(name, parent, value, size, color, align, Bold);
        text.Wrap = false;
        text.BestFitMinSize = MathF.Max(10, size * 0.5f);
        return text;
    }

    /// <summary>A glossy pill button with a translated caption.</summary>
    public static Button Button(string name, Transform parent, Swatch color, string id, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var button = Ui.Button(name, parent, PuzzleArt.Button(color), Color.White).At(anchor, size, offset);
        var caption = Local("Label", button.Transform, id, 28, Color.White).Fill(18, 6, 18, 14);
        caption.Wrap = false;
        caption.ShadowColor = color.Dark.WithAlpha(0.8f);
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(string name, Transform parent, Swatch color, IconKind icon, Vector2 anchor, float size, Vector2 offset)
    {
        var button = Ui.Button(name, parent, PuzzleArt.Round(color), Color.White).At(anchor, new Vector2(size, size), offset);
        Ui.Image("Icon", button.Transform, PuzzleArt.Icon(icon)).At(Ui.Center, new Vector2(size * 0.5f, size * 0.5f), new Vector2(0, -size * 0.04f)).RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// The root of a dialog template: a white panel of the given size in the centre, built while inactive
    /// so the components see their layout values when they start. Call <see cref="Finish"/> at the end.
    /// </summary>
    public static SceneObject DialogRoot(string name, Transform parent, Vector2 size, string titleId = null)
    {
        var root = Ui.Image(name, parent, PuzzleArt.Panel()).At(Ui.Center, size).SceneObject;
        root.SetActive(false);
        if (titleId != null)
        {
            var ribbon = Ui.Image("TitleRibbon", root.Transform, PuzzleArt.Button(Palette.Blue), Color.White)
                .At(Ui.Top, new Vector2(MathF.Min(size.X - 60, 340), 84), new Vector2(0, -30), new Vector2(0.5f, 0));
            var title = Local("Title", ribbon.Transform, titleId, 34, Color.White).Fill(20, 4, 20, 16);
            title.Wrap = false;
            title.ShadowColor = Palette.Blue.Dark.WithAlpha(0.9f);
            title.ShadowOffset = new Vector2(0, 3);
        }
        return root;
    }

    /// <summary>A close cross at the dialog's top-right corner.</summary>
    public static Button CloseButton(Transform dialog) =>
        IconButton("CloseButton", dialog, Palette.Red, IconKind.Close, Ui.TopRight, 72, new Vector2(18, -18));

    public static SceneObject Finish(SceneObject root)
    {
        root.SetActive(true);
        return root;
    }
}
