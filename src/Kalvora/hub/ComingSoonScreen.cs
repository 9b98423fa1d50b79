/*
 * Fills the gaps in the screen table with a placeholder built from a game's number. Registration
 * stores a delegate, so no canvas or art is made until that delegate runs Build. RegisterMissing
 * skips names that already exist, so it has to run after the games have registered their own
 * screens.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Hub;

/// <summary>Stands in for a game that has not landed yet: names it, says it is on its way, and leads back to the hub.</summary>
public static class ComingSoonScreen
{
    public static void Register(string screenName, int gameNumber) =>
        Screens.Register(screenName, () => Build(gameNumber));

    /// <summary>Registers the placeholder for every game whose screen no game has registered yet.</summary>
    public static void RegisterMissing() => RegisterMissing(GameRecords.All);

    public static void RegisterMissing(IEnumerable<GameRecord> records)
    {
        foreach (var record in records)
            if (!Screens.Exists(record.ScreenName)) Register(record.ScreenName, record.Number);
    }

    static void Build(int n)
    {
        var bold = Fonts.Load("font/font_bold");
        // A number without a record gets the violet swatch here, so the glow, title shadow and
        // badge below still have colours.
        var swatch = GamePalette.Game(n);
        var canvas = Canvas.Create("ComingSoonCanvas", HubScreen.Reference);
        var root = canvas.Transform;
        Ui.Image("Background", root, HubArt.Backdrop()).Fill();
        Ui.Image("Glow", root, HubArt.Glow(), swatch.Main.WithAlpha(0.6f)).At(Ui.Center, new Vector2(700, 700), new Vector2(0, -90));
        HubArt.ConfettiLayer(root, new Color(1, 1, 1, 0.4f));

        var emblem = Ui.Image("Emblem", root, HubArt.Emblem(n)).At(Ui.Center, new Vector2(240, 240), new Vector2(0, -190));
        // The loop count of -1 repeats without end, and Yoyo runs each pass back the way it came,
        // so the emblem breathes between its own size and 1.06 without a jump.
        emblem.Transform.ScaleTo(new Vector3(1.06f, 1.06f, 1f), 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // The text id comes from the record; without one it is built from the number, so 7 asks
        // for "game7".
        var title = Ui.Label("GameTitle", root, HubText.Get(GameRecords.Get(n)?.TitleTextId ?? "game" + n), 48, Color.White, TextAlign.MiddleCenter, bold)
            .At(Ui.Center, new Vector2(480, 70), new Vector2(0, 0));
        HubScreen.Fit(title, 24);
        title.ShadowColor = swatch.Dark.WithAlpha(0.9f);
        title.ShadowOffset = new Vector2(0, 4);

        // Offsets grow downwards from the centre: emblem -190, title 0, badge 72, body 170. Making
        // one of them taller means moving its neighbours too.
        var badge = Ui.Image("Badge", root, HubArt.GlossyPill(swatch), Color.White).At(Ui.Center, new Vector2(280, 60), new Vector2(0, 72));
        var headline = Ui.Label("Headline", badge.Transform, HubText.Get("coming_title"), 26, Color.White, TextAlign.MiddleCenter, bold).Fill(12, 0, 12, 4);
        HubScreen.Fit(headline, 14);

        var body = Ui.Label("Body", root, HubText.Get("coming_body"), 24, new Color(0.88f, 0.84f, 1f), TextAlign.UpperCenter)
            .At(Ui.Center, new Vector2(420, 110), new Vector2(0, 170));
        body.LineSpacing = 1.1f;

        // Chevron 18..46, label 54..162: the longest word keeps clear of the chevron.
        var back = Ui.Button("BackButton", root, HubArt.GlossyPill(Palette.Violet), Color.White)
            .At(Ui.TopLeft, new Vector2(176, 60), new Vector2(24, 28), Vector2.Zero);
        // The arrow takes no raycasts, so a press on it reaches the button beneath.
        Ui.Image("Arrow", back.Transform, HubArt.Back()).At(Ui.Left, new Vector2(28, 28), new Vector2(18, -2), new Vector2(0, 0.5f)).RaycastTarget = false;
        // The label's right edge is 176 - 14 = 162 and its left edge 162 - 108 = 54, which leaves
        // 8 units after the arrow's end at 46.
        HubScreen.Fit(Ui.Label("Label", back.Transform, HubText.Get("back"), 22, Color.White, TextAlign.MiddleCenter, bold)
            .At(Ui.Right, new Vector2(108, 44), new Vector2(-14, -2), new Vector2(1, 0.5f)), 12);
        back.AddComponent<BreakButton>();
    }
}
