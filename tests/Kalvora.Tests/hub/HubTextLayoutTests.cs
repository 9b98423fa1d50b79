/*
 * Lays out the hub, hint window, ad overlay and game screens in eight languages and reports texts
 * that do not fit. The language is set before the fixture is built, because its constructor loads
 * the hub's texts. CheckScreen compares the drawn box of a text with its parent and siblings in
 * view pixels, adding a line to a shared list for each problem. The test fails once at the end, so
 * one run names the faults of a whole language.
 */
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;

namespace Kalvora.Tests.Hub;

/// <summary>Every hub text, in every interface language, fits its box and stays clear of the icons beside it.</summary>
[Collection("Statics")]
public class HubTextLayoutTests
{
    public static TheoryData<string> Languages() => new() { "en", "ru", "zh", "zh-TW", "ja", "pt", "id", "hi" };

    /// <summary>Room a label keeps from the edge of the pill or card it sits on.</summary>
    const float Padding = 4f;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_hub_text_fits_in_every_language(string language)
    {
        // The language is process-wide; the finally block puts it back even when a check throws,
        // so later tests keep theirs.
        var saved = AppShell.SystemLanguage;
        AppShell.SystemLanguage = AppShell.FromCode(language);
        try
        {
            using var measure = new FontMeasure();
            using var hub = new HubFixture();
            hub.Launch();
            var problems = new List<string>();
            CheckScreen(problems);
            // The hint window covers the hub: its own texts are checked on their own.
            hub.Button(4).OnClickBuy();
            hub.Run(0.5f);
            CheckScreen(problems, SceneObject.Find("HintWindow"));
            // The advertisement overlay's words come from the same table.
            Kalvora.Ads.AdTexts.Lookup = HubText.Get;
            var overlay = new Kalvora.Ads.AdOverlay();
            overlay.Show(Kalvora.Platform.Sdk.AdKind.Rewarded, 1, _ => { });
            Engine.Tick(HubFixture.Step);
            CheckScreen(problems, SceneObject.Find("AdOverlay"));
            // Checked at the first frame and again after 1.2 seconds, so words that change while
            // the ad runs are measured too.
            Engine.Run(1.2f, HubFixture.Step);
            CheckScreen(problems, SceneObject.Find("AdOverlay"));
            overlay.Current.Close();
            // Lookup is static, so it is cleared once the overlay has been checked.
            Kalvora.Ads.AdTexts.Lookup = null;
            foreach (var record in GameRecords.All)
            {
                Screens.LoadNow(record.ScreenName);
                Engine.Tick(HubFixture.Step);
                CheckScreen(problems);
            }
            Assert.True(problems.Count == 0, $"{language}:\n" + string.Join("\n", problems));
        }
        finally
        {
            AppShell.SystemLanguage = saved;
        }
    }

    /// <summary>
    /// Checks active, non-empty texts, limited to the subtree of within when one is given.
    /// </summary>
    static void CheckScreen(List<string> problems, SceneObject within = null)
    {
        var texts = new List<Text>();
        SceneObject.FindAll(texts);
        foreach (var text in texts)
        {
            if (!text.SceneObject.ActiveInHierarchy || text.Value.Length == 0) continue;
            if (within != null && !IsUnder(text.Transform, within.Transform)) continue;
            string name = PathOf(text.Transform);
            if (text.Overflows) problems.Add($"{name} \"{text.Value}\" overflows its box at {text.DrawnSize}");
            var drawn = Drawn(text);
            // A parent with a sprite is a visible pill or card, so its edges and icons matter.
            // Other texts are tested for overflow alone.
            if (text.Transform.Parent is RectTransform parent && parent.SceneObject.GetComponent<Image>() is { Sprite: not null } pill)
            {
                var box = parent.ScreenRect;
                if (drawn.X < box.X + Padding || drawn.Right > box.Right - Padding)
                    problems.Add($"{name} \"{text.Value}\" reaches the edge of {parent.SceneObject.Name} ({drawn.X:0}..{drawn.Right:0} in {box.X:0}..{box.Right:0})");
                for (int i = 0; i < parent.ChildCount; i++)
                {
                    var sibling = parent.GetChild(i);
                    if (sibling == text.Transform || !sibling.SceneObject.ActiveInHierarchy || sibling is not RectTransform rt) continue;
                    if (sibling.SceneObject.GetComponent<Image>() is not { Sprite: not null }) continue;
                    var r = rt.ScreenRect;
                    // Widened sideways only: an icon from 10 to 30 blocks 6 to 34, while its
                    // height stays as drawn.
                    r = new RectF(r.X - Padding, r.Y, r.Width + 2 * Padding, r.Height);
                    // Two boxes overlap when they cross on both axes; the strict signs let boxes
                    // that just touch pass.
                    if (drawn.X < r.Right && r.X < drawn.Right && drawn.Y < r.Bottom && r.Y < drawn.Bottom)
                        problems.Add($"{name} \"{text.Value}\" runs into {sibling.SceneObject.Name}");
                }
            }
        }
    }

    /// <summary>The drawn lines' box in view pixels.</summary>
    static RectF Drawn(Text text)
    {
        var local = text.RectTransform.Rect;
        var screen = text.RectTransform.ScreenRect;
        var d = text.DrawnBounds;
        float kx = screen.Width / Math.Max(1e-3f, local.Width), ky = screen.Height / Math.Max(1e-3f, local.Height);
        return new RectF(screen.X + (d.X - local.X) * kx, screen.Y + (d.Y - local.Y) * ky, d.Width * kx, d.Height * ky);
    }

    static bool IsUnder(Transform t, Transform root)
    {
        // Starts at t itself, so the root counts as under itself.
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Climbs to the root first, so names read from the top down, as in HintWindow/Panel/Body.
    /// </summary>
    static string PathOf(Transform t) => t.Parent == null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;
}
