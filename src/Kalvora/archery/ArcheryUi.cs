/*
 * Builds the shared widgets on top of the Ui factory and the art from Art, then places them by
 * anchor, size and offset. Button and Pill write their text through Label, which sets the common
 * font, shadow and fitting. Icons and captions laid over a widget go through NoHit, so that
 * pointer hits reach the widget beneath. Nothing is kept here between calls; the caller owns what
 * it gets back.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>Interface pieces shared by the archery screens: labels, buttons, panels and pills in one style.</summary>
public static class ArcheryUi
{
    public static readonly Vector2 Reference = new(960, 540);
    public static FontAsset Bold => Fonts.Load("font/font_bold");
    public static readonly Color Ink = Color.Hex("#1E2A44");

    public static Text Label(string name, Transform parent, string text, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Ui.Label(name, parent, text, size, color ?? Color.White, align, Bold);
        t.Wrap = false;
        // The smallest fitted size is half the asked one but not under 10: 26 gives 13, 16 gives
        // 10.
        t.BestFitMinSize = MathF.Max(10, size * 0.5f);
        t.ShadowColor = Ink.WithAlpha(0.35f);
        t.ShadowOffset = new Vector2(0, 2);
        return t;
    }

    public static Button Button(string name, Transform parent, Swatch color, string text, Vector2 anchor, Vector2 size, Vector2 offset, Action click, IconKind? icon = null)
    {
        // The art takes whole numbers while the layout keeps the exact size: a height of 45 passes
        // 22 and 45.
        var b = Ui.Button(name, parent, Art.Button(color, (int)(size.Y * 0.5f), (int)size.Y), Color.White).At(anchor, size, offset);
        // An empty text centres the icon; otherwise it sits at the left edge, inset by a quarter
        // of the height. Text must not be null, since its length is read here.
        if (icon is IconKind k)
            NoHit(Ui.Image("Icon", b.Transform, Art.Icon(k))).At(text.Length == 0 ? Ui.Center : Ui.Left, new Vector2(size.Y * 0.55f, size.Y * 0.55f), text.Length == 0 ? new Vector2(0, -2) : new Vector2(size.Y * 0.25f, -2), text.Length == 0 ? null : new Vector2(0, 0.5f));
        if (text.Length > 0)
        {
            var l = Label("Text", b.Transform, text, size.Y * 0.42f).Fill(icon != null ? size.Y * 0.7f : 10, 0, 10, 6);
            NoHit(l);
        }
        // A null click adds no listener, so the caller can attach its own to the returned button.
        if (click != null) b.OnClick.AddListener(click);
        return b;
    }

    public static Button Round(string name, Transform parent, Swatch color, IconKind icon, Vector2 anchor, float size, Vector2 offset, Action click)
    {
        var b = Ui.Button(name, parent, Art.CircleButton(color, (int)size), Color.White).At(anchor, new Vector2(size, size), offset);
        NoHit(Ui.Image("Icon", b.Transform, Art.Icon(icon))).At(Ui.Center, new Vector2(size * 0.5f, size * 0.5f), new Vector2(0, -2));
        if (click != null) b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>A dark rounded pill with an icon and a number, for counters.</summary>
    public static Text Pill(string name, Transform parent, IconKind icon, Vector2 anchor, Vector2 offset, float width, out Image pill)
    {
        pill = Ui.Image(name, parent, Art.CounterPill(), new Color(0.08f, 0.1f, 0.2f, 0.55f)).At(anchor, new Vector2(width, 46), offset);
        // The icon hangs 8 units out of the pill's left end and so ends at 36, leaving 8 before
        // the number, which starts at 44.
        NoHit(Ui.Image("Icon", pill.Transform, Art.Icon(icon))).At(Ui.Left, new Vector2(44, 44), new Vector2(-8, 0), new Vector2(0, 0.5f));
        var t = Label("Value", pill.Transform, "0", 26, Color.White, TextAlign.MiddleLeft).Fill(44, 0, 12, 0);
        NoHit(t);
        // The caller gets the number's label to update, and the background through the out
        // parameter.
        return t;
    }

    public static Image Panel(string name, Transform parent, Vector2 size, Vector2 offset = default) =>
        Ui.Image(name, parent, Art.Card(), Color.White).At(Ui.Center, size, offset);

    /// <summary>
    /// Returns its argument in its own type, so placement calls can be chained onto it.
    /// </summary>
    public static T NoHit<T>(T g) where T : Graphic
    {
        g.RaycastTarget = false;
        return g;
    }

    /// <summary>
    /// Has no sprite, only a translucent colour stretched over the parent. It is not passed through
    /// NoHit, so it keeps the hit setting Ui.Image gave it.
    /// </summary>
    public static Image Dim(string name, Transform parent, float alpha = 0.55f) =>
        Ui.Image(name, parent, null, new Color(0.03f, 0.05f, 0.12f, alpha)).Fill();
}
