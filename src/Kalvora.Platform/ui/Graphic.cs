using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>Something drawn on a canvas: a colour, whether it catches the pointer, and its drawing.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Draws with the object's screen matrix and the alpha of the enclosing groups.</summary>
    internal abstract void Draw(IRenderer renderer, in Matrix3x2 matrix, float groupAlpha);

    /// <summary>Multiplier set by a button's press and disabled states, kept apart from <see cref="Color"/> so colour tweens stay free.</summary>
    internal Color StateTint = Color.White;

    protected Color Tinted(float groupAlpha)
    {
        var c = StateTint == Color.White ? Color : Color * StateTint;
        return c.WithAlpha(c.A * groupAlpha);
    }
}

/// <summary>Shared white texture for untextured shapes.</summary>
public static class UiTextures
{
    static Texture? s_white;
    public static Texture White
    {
        get
        {
            if (s_white != null) return s_white;
            var px = new Pixmap(4, 4);
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) px.SetPixel(x, y, Color.White);
            return s_white = new Texture("white", px);
        }
    }
}
