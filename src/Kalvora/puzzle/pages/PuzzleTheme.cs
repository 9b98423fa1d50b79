using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Puzzle.Pages;

/// <summary>
/// The puzzle collection's two skins. Skin 1 is the cool sky of blue and violet; skin 2 is a warm
/// sunset of peach, coral and plum. Every list here holds one entry per skin, skin 1 first, ready for
/// a <see cref="SkinComponent"/>; the helpers mark an element in one call.
/// </summary>
public static class PuzzleTheme
{
    public const int SKINS = 2;

    public static readonly Color SunsetTop = Color.Hex("#FFB071");
    public static readonly Color SunsetBottom = Color.Hex("#C23F7E");

    public static readonly Swatch Coral = new(Color.Hex("#FF7B5C"), Color.Hex("#D0463C"), Color.Hex("#FFC3B0"));
    public static readonly Swatch Plum = new(Color.Hex("#C0509A"), Color.Hex("#8A2C6E"), Color.Hex("#F0B8DC"));
    public static readonly Swatch Teal = new(Color.Hex("#2ECBA5"), Color.Hex("#14907A"), Color.Hex("#A6F0DD"));
    public static readonly Swatch Rose = new(Color.Hex("#FF5E86"), Color.Hex("#C93060"), Color.Hex("#FFB8CA"));
    public static readonly Swatch WarmGrey = new(Color.Hex("#D3B9B1"), Color.Hex("#A4857E"), Color.Hex("#F1E4E0"));
    /// <summary>A white candy swatch: its sprites take their colour from the image's tint.</summary>
    public static readonly Swatch Neutral = new(Color.White, Color.Hex("#B8B8B8"), Color.White);

    public static readonly Color[] Ink = { PuzzleArt.Ink, Color.Hex("#5B2340") };
    public static readonly Color[] InkSoft = { PuzzleArt.InkSoft, Color.Hex("#A35F78") };
    /// <summary>Tint of the white dialog panels and cards.</summary>
    public static readonly Color[] Panel = { Color.White, Color.Hex("#FFF1E4") };
    /// <summary>Background of a row on a page.</summary>
    public static readonly Color[] Row = { Color.Hex("#F4F1FF"), Color.Hex("#FFF0E6") };
    /// <summary>Dark translucent pills (timers, tags) over the backdrop.</summary>
    public static readonly Color[] Shade = { new(0.08f, 0.05f, 0.25f, 0.72f), new(0.36f, 0.08f, 0.2f, 0.66f) };
    /// <summary>The modal mask's dim.</summary>
    public static readonly Color[] Dim = { new(0.04f, 0.02f, 0.16f, 1f), new(0.2f, 0.04f, 0.1f, 1f) };
    /// <summary>Background glow over the backdrop.</summary>
    public static readonly Color[] Glow = { new(1f, 1f, 1f, 0.35f), new(1f, 0.92f, 0.7f, 0.45f) };

    /// <summary>The frame's candy colours as the sunset skin paints them.</summary>
    public static Swatch Second(Swatch s)
    {
        if (s == Palette.Blue) return Coral;
        if (s == Palette.Violet) return Plum;
        if (s == Palette.Green) return Teal;
        if (s == PuzzleArt.Pink) return Rose;
        if (s == PuzzleArt.Grey) return WarmGrey;
        return s;
    }

    public static Swatch[] Swatches(Swatch s) => new[] { s, Second(s) };

    public static Sprite[] Backdrops() => new[] { PuzzleArt.Backdrop(), Art.VerticalGradient(SunsetTop, SunsetBottom) };

    /// <summary>The swatch of skin <paramref name="skin"/> (1-based) for a colour of skin 1.</summary>
    public static Swatch ForSkin(Swatch s, int skin) => skin == 2 ? Second(s) : s;

    // ---- marking ----

    public static SkinComponent Backdrop(Image image) => SkinComponent.Swap(image, Backdrops());

    public static SkinComponent Button(Image image, Swatch s) => SkinComponent.Swap(image, PuzzleArt.Button(s), PuzzleArt.Button(Second(s)));

    public static SkinComponent Round(Image image, Swatch s) => SkinComponent.Swap(image, PuzzleArt.Round(s), PuzzleArt.Round(Second(s)));

    public static SkinComponent Card(Image image, Swatch s) => SkinComponent.Swap(image, PuzzleArt.Card(s), PuzzleArt.Card(Second(s)));

    public static SkinComponent InkText(Text text) => SkinComponent.Font(text, Ink);

    public static SkinComponent InkSoftText(Text text) => SkinComponent.Font(text, InkSoft);

    public static SkinComponent Tint(Graphic graphic, Color[] perSkin) => SkinComponent.Tint(graphic, perSkin);

    /// <summary>A text shadow that follows the swatch of its button.</summary>
    public static void Shadow(Text text, Swatch s) => text.ShadowColor = s.Dark.WithAlpha(0.8f);

    // ---- the frame's own elements ----

    static Dictionary<Sprite, Sprite[]> s_spriteLists;
    static readonly object s_lock = new();

    /// <summary>Frame sprites and their per-skin lists: the candy buttons, round buttons and cards of each colour, and the sky.</summary>
    static Dictionary<Sprite, Sprite[]> SpriteLists()
    {
        lock (s_lock)
        {
            if (s_spriteLists != null) return s_spriteLists;
            var lists = new Dictionary<Sprite, Sprite[]>();
            foreach (var s in new[] { Palette.Blue, Palette.Violet, Palette.Green, PuzzleArt.Pink, PuzzleArt.Grey })
            {
                var second = Second(s);
                lists[PuzzleArt.Button(s)] = new[] { PuzzleArt.Button(s), PuzzleArt.Button(second) };
                lists[PuzzleArt.Round(s)] = new[] { PuzzleArt.Round(s), PuzzleArt.Round(second) };
                lists[PuzzleArt.Card(s)] = new[] { PuzzleArt.Card(s), PuzzleArt.Card(second) };
            }
            lists[PuzzleArt.Backdrop()] = Backdrops();
            return s_spriteLists = lists;
        }
    }

    /// <summary>
    /// Makes a game's own picture follow the skin wherever <see cref="ApplyTree"/> finds it (its panels
    /// are marked when the hub loads them): <paramref name="skin1"/> and its look in skin 2 onwards.
    /// </summary>
    public static void Follow(Sprite skin1, params Sprite[] otherSkins)
    {
        ArgumentNullException.ThrowIfNull(skin1);
        var list = new Sprite[1 + otherSkins.Length];
        list[0] = skin1;
        otherSkins.CopyTo(list, 1);
        var lists = SpriteLists();
        lock (s_lock) lists[skin1] = list;
    }

    /// <summary>A deep dusk for a game board's backdrop in the sunset skin.</summary>
    public static Sprite DuskBackdrop() => Art.VerticalGradient(Color.Hex("#B4456F"), Color.Hex("#3A0F36"));

    static readonly Color RowTint = Color.Hex("#EEEAFF");
    static readonly Color[] RowTints = { RowTint, Color.Hex("#FFEBDD") };

    /// <summary>
    /// Marks every element under <paramref name="root"/> drawn in one of the frame's skinned looks (candy
    /// sprites, the sky, white panels, the ink colours, dark pills) so that it follows the skin. Elements
    /// that already carry a <see cref="SkinComponent"/> keep theirs.
    /// </summary>
    public static void ApplyTree(Transform root)
    {
        if (root == null) return;
        var sprites = SpriteLists();
        var images = new List<Image>();
        root.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        var panel = PuzzleArt.Panel();
        var whiteCard = PuzzleArt.WhiteCard();
        foreach (var image in images)
        {
            if (image.GetComponent<SkinComponent>() != null) continue;
            if (image.Sprite != null && sprites.TryGetValue(image.Sprite, out var list))
            {
                SkinComponent.Swap(image, list);
                continue;
            }
            if ((image.Sprite == panel || image.Sprite == whiteCard) && image.Color == Color.White) SkinComponent.Tint(image, Panel);
            else if (image.Color == RowTint) SkinComponent.Tint(image, RowTints);
            else if (IsShade(image.Color)) SkinComponent.Tint(image, new[] { image.Color, Shade[1].WithAlpha(image.Color.A) });
            else if (image.Sprite == Art.Glow() && image.Color == Glow[0]) SkinComponent.Tint(image, Glow);
        }
        var texts = new List<Text>();
        root.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            if (text.GetComponent<SkinComponent>() != null) continue;
            if (text.Color == Ink[0]) SkinComponent.Font(text, Ink);
            else if (text.Color == InkSoft[0]) SkinComponent.Font(text, InkSoft);
        }
    }

    /// <summary>A dialog's dimming mask takes the skin's dim colour; its fade keeps working on the alpha.</summary>
    public static void TintMask(SceneObject mask)
    {
        var image = mask?.GetComponent<Image>();
        if (image == null) return;
        int skin = Kalvora.Puzzle.Core.GM.GetInstance().SkinID;
        var dim = Dim[skin >= 1 && skin <= Dim.Length ? skin - 1 : 0];
        image.Color = dim.WithAlpha(image.Color.A);
    }

    /// <summary>The frame's dark violet pills behind timers and tags.</summary>
    static bool IsShade(Color c) => MathF.Abs(c.R - 0.08f) < 0.01f && MathF.Abs(c.G - 0.05f) < 0.01f && MathF.Abs(c.B - 0.25f) < 0.01f;
}
