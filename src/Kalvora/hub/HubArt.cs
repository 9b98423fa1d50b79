using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;

namespace Kalvora.Hub;

/// <summary>The hub's pictures, all generated: one place that picks them from the art library.</summary>
public static class HubArt
{
    public static Sprite Backdrop() => Art.BackgroundGradient();
    public static Sprite Glow() => Art.Glow();
    public static Sprite Confetti() => Art.Confetti(540, 960);
    public static Sprite Pill() => Art.RoundRect(32);
    public static Sprite Circle() => Art.RoundRect(64);
    public static Sprite GlossyPill(Swatch color) => Art.PillButton(color);
    public static Sprite RoundButton(Swatch color) => Art.CircleButton(color);
    public static Sprite Dialog() => Art.Panel();
    public static Sprite Card(int game) => game == 0 ? Art.RoundRect(30) : Art.Card(Palette.Game(game).Light, Palette.Game(game).Main, 30);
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
    public static Sprite Emblem(int game) => Art.Emblem(game);

    /// <summary>Every picture of the hub and the placeholder screens, so they can be made before the first frame.</summary>
    public static IEnumerable<Sprite> All()
    {
        yield return Backdrop(); yield return Glow(); yield return Confetti(); yield return Pill(); yield return Circle();
        yield return GlossyPill(Palette.Green); yield return GlossyPill(Palette.Violet);
        yield return RoundButton(Palette.Green); yield return RoundButton(Palette.Red);
        yield return Dialog(); yield return Coin(); yield return Padlock(); yield return Trophy(); yield return Video();
        yield return Plus(); yield return Play(); yield return Close(); yield return Back(); yield return SpeakerOn(); yield return SpeakerOff();
        for (int n = 1; n <= 4; n++) { yield return Card(n); yield return Emblem(n); yield return GlossyPill(Palette.Game(n)); }
    }

    /// <summary>Two quick breaths, then a rest: the gold offer's pulse over its five-second loop.</summary>
    public static readonly AnimationCurve AttentionCurve = AnimationCurve.Smooth(
        (0f, 0f), (0.08f, 1f), (0.16f, 0.1f), (0.24f, 0.8f), (0.34f, 0f), (1f, 0f));
}
