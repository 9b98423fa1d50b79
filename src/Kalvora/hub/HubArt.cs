using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Hub;

/// <summary>The hub's pictures, all generated: one place that picks them from the art library.</summary>
public static class HubArt
{
    public static Sprite Backdrop() => Art.BackgroundGradient();
    public static Sprite Glow() => Art.Glow();
    public static Sprite ConfettiTile() => Art.Confetti();

    /// <summary>
    /// The faint confetti over a whole screen, as the seamless tile repeated: a twelfth of the pixels of one
    /// screen-sized picture, so the first frame has less to read and upload.
    /// </summary>
    public static SceneObject ConfettiLayer(Transform parent, Color tint)
    {
        var layer = Ui.Node("Confetti", parent).Fill();
        var tile = ConfettiTile();
        const float size = 256f;
        for (int row = 0; row * size < HubScreen.Reference.Y; row++)
            for (int col = 0; col * size < HubScreen.Reference.X; col++)
                Ui.Image("Tile", layer.Transform, tile, tint).At(Ui.TopLeft, new Vector2(size, size), new Vector2(col * size, row * size)).RaycastTarget = false;
        return layer;
    }
    public static Sprite Pill() => Art.RoundRect(32);
    public static Sprite Circle() => Art.RoundRect(64);
    public static Sprite GlossyPill(Swatch color) => Art.PillButton(color);
    public static Sprite RoundButton(Swatch color) => Art.CircleButton(color);
    public static Sprite Dialog() => Art.Panel();
    public static Sprite Card(int game) => game == 0 ? Art.RoundRect(30) : Art.Card(GamePalette.Game(game).Light, GamePalette.Game(game).Main, 30);
    public static Sprite Coin() => Art.Icon(IconKind.Coin);
    public static Sprite Padlock() => Art.Icon(IconKind.Padlock);
    public static Sprite Trophy() => Art.Icon(IconKind.Trophy);
    public static Sprite Video() => Art.Icon(IconKind.VideoAd);
    public static Sprite Plus() => Art.Icon(IconKind.Plus);
    public static Sprite Play() => Art.Icon(IconKind.Play);
    public static Sprite Close() => Art.Icon(IconKind.Close);
    public static Sprite Back() => Art.Icon(IconKind.Back);
    public static Sprite SpeakerOn() => Art.Icon(IconKind.SpeakerOn);
    public static Sprite SpeakerOff() => Art.Icon(IconKind.SpeakerOff);
    public static Sprite Emblem(int game) => GameEmblems.Emblem(game);

    // What the hub, its dialogs and the placeholder screens show, the largest first so the threads
    // that make them finish together.
    static readonly Func<Sprite>[] s_sprites =
    {
        () => Emblem(4), () => Emblem(3), () => Emblem(2), () => Emblem(1), ConfettiTile,
        Trophy, Coin, Padlock, () => Card(1), () => Card(2), () => Card(3), () => Card(4),
        Dialog, () => GlossyPill(Palette.Green), () => GlossyPill(Palette.Violet),
        () => GlossyPill(GamePalette.Game(1)), () => GlossyPill(GamePalette.Game(2)), () => GlossyPill(GamePalette.Game(3)), () => GlossyPill(GamePalette.Game(4)),
        () => RoundButton(Palette.Green), () => RoundButton(Palette.Red), Glow,
        SpeakerOn, SpeakerOff, Video, Back, Close, Plus, Play,
        Circle, Pill, () => Art.RoundRect(30), Backdrop,
    };

    /// <summary>Makes every picture of the hub on a few threads; returns when all are cached.</summary>
    public static void Prepare() => Art.Prepare(s_sprites);

    /// <summary>Every picture of the hub and the placeholder screens, so they can be made before the first frame.</summary>
    public static IEnumerable<Sprite> All()
    {
        foreach (var make in s_sprites) yield return make();
    }

    /// <summary>Two quick breaths, then a rest: the gold offer's pulse over its five-second loop.</summary>
    public static readonly AnimationCurve AttentionCurve = AnimationCurve.Smooth(
        (0f, 0f), (0.08f, 1f), (0.16f, 0.1f), (0.24f, 0.8f), (0.34f, 0f), (1f, 0f));
}
