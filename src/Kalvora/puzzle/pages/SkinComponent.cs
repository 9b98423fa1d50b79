using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// Makes an element follow the skin in use: its text colour, its image colour and/or its sprite are
/// taken from per-skin lists (skin 1 first). It paints itself when created and on every skin change.
/// Mark an element with <see cref="Tint"/>, <see cref="Font"/> or <see cref="Swap"/>.
/// </summary>
public class SkinComponent : Component
{
    public bool m_isFont;
    public bool m_isColor;
    public bool m_isSprite;
    /// <summary>Colour per skin, skin 1 first.</summary>
    public Color[] m_colors = Array.Empty<Color>();
    /// <summary>Sprite per skin, skin 1 first.</summary>
    public Sprite[] m_sprites = Array.Empty<Sprite>();

    Action m_onSkin;

    protected internal override void OnCreate()
    {
        m_onSkin = Transiform;
        GlobalEventHandle.DoTransiformSkin += m_onSkin;
        Transiform();
    }

    protected internal override void OnDestroyed()
    {
        if (m_onSkin != null) GlobalEventHandle.DoTransiformSkin -= m_onSkin;
        m_onSkin = null;
    }

    /// <summary>Paints the element for the skin in use. A skin beyond a list leaves that part unchanged.</summary>
    public void Transiform()
    {
        int s = GM.GetInstance().SkinID;
        if (m_isFont)
        {
            if (m_colors == null || m_colors.Length == 0) return;
            var text = GetComponent<Text>();
            if (text != null && s >= 1 && s <= m_colors.Length) text.Color = m_colors[s - 1];
        }
        if (m_isColor)
        {
            if (m_colors == null || m_colors.Length == 0) return;
            var image = GetComponent<Image>();
            if (image != null && s >= 1 && s <= m_colors.Length) image.Color = m_colors[s - 1];
        }
        if (m_isSprite && m_sprites != null && m_sprites.Length > 0)
        {
            var image = GetComponent<Image>();
            if (image != null && s >= 1 && s <= m_sprites.Length && m_sprites[s - 1] != null) image.Sprite = m_sprites[s - 1];
        }
    }

    /// <summary>The image (or any graphic but a text) takes one colour per skin.</summary>
    public static SkinComponent Tint(Graphic graphic, params Color[] perSkin)
    {
        var skin = Add(graphic);
        skin.m_isColor = true;
        skin.m_colors = perSkin;
        skin.Transiform();
        return skin;
    }

    /// <summary>The text takes one colour per skin.</summary>
    public static SkinComponent Font(Text text, params Color[] perSkin)
    {
        var skin = Add(text);
        skin.m_isFont = true;
        skin.m_colors = perSkin;
        skin.Transiform();
        return skin;
    }

    /// <summary>The image takes one sprite per skin.</summary>
    public static SkinComponent Swap(Image image, params Sprite[] perSkin)
    {
        var skin = Add(image);
        skin.m_isSprite = true;
        skin.m_sprites = perSkin;
        skin.Transiform();
        return skin;
    }

    /// <summary>
    /// The mark is created at once, hidden or not: an element marked while hidden (a pooled view, a popup
    /// waiting for its first show) follows skin changes from now on, and its first show sets nothing up.
    /// </summary>
    static SkinComponent Add(Component graphic)
    {
        var skin = graphic.GetComponent<SkinComponent>() ?? graphic.AddComponent<SkinComponent>();
        World.Current.Awaken(skin);
        return skin;
    }
}
