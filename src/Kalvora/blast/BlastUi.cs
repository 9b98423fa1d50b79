using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>Building blocks of the game's screens and popups: texts, buttons, bars.</summary>
public static class BlastUi
{
    public static readonly Vector2 Reference = new(540, 960);
    public static FontAsset Bold => Fonts.Load("font/font_bold");

    public static Text Label(string name, Transform parent, string text, float size, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool shadow = true)
    {
        var t = Ui.Label(name, parent, text, size, color ?? Color.White, align, Bold);
        t.Wrap = false;
        t.BestFitMinSize = Math.Max(10, size * 0.5f);
        if (shadow)
        {
            t.ShadowColor = Color.Hex("#1B0E4A").WithAlpha(0.55f);
            t.ShadowOffset = new Vector2(0, Math.Max(2, size / 12f));
        }
        return t;
    }

    /// <summary>A glossy pill button with a bold caption.</summary>
    public static Button Button(string name, Transform parent, string caption, Swatch colour, Vector2 size, Action onClick, float fontSize = 30)
    {
        var b = Ui.Button(name, parent, BlastArt.Button(colour));
        b.RectTransform.SizeDelta = size;
        var label = Label("Label", b.Transform, caption, fontSize);
        label.Fill(16, 0, 16, 10);
        label.OutlineColor = colour.Dark.WithAlpha(0.6f);
        label.OutlineWidth = 2f;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(string name, Transform parent, IconKind icon, Swatch colour, float size, Action onClick)
    {
        var b = Ui.Button(name, parent, BlastArt.RoundButton(colour));
        b.RectTransform.SizeDelta = new Vector2(size, size);
        var img = Ui.Image("Icon", b.Transform, BlastArt.Icon(icon)).At(Ui.Center, new Vector2(size * 0.5f, size * 0.5f), new Vector2(0, -size * 0.04f));
        img.RaycastTarget = false;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 size, Vector2 offset = default, Vector2? anchor = null)
    {
        var img = Ui.Image(name, parent, sprite).At(anchor ?? Ui.Center, size, offset);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>The screen's backdrop: the warm sky with a soft glow.</summary>
    public static void Backdrop(Transform root)
    {
        Ui.Image("Background", root, BlastArt.Backdrop()).Fill().RaycastTarget = false;
        var glow = Ui.Image("Glow", root, BlastArt.Glow(), Color.Hex("#FFD98A").WithAlpha(0.35f)).At(Ui.Top, new Vector2(760, 560), new Vector2(0, 160));
        glow.RaycastTarget = false;
    }

    /// <summary>A slow, gentle breathing scale to draw the eye (play buttons, the current level).</summary>
    public static void Breathe(Transform t, float amount = 1.05f, float seconds = 0.9f) =>
        t.ScaleTo(new Vector3(amount, amount, 1f), seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    /// <summary>The picture of a goal: the block, ice or a star for a score goal.</summary>
    public static Sprite GoalSprite(Goal goal) => goal switch
    {
        CollectBlockGoal c => BlastArt.Block(c.blockType),
        CollectBlockerGoal => BlastArt.Ice(),
        _ => BlastArt.Icon(IconKind.StarGold),
    };

    /// <summary>A row of goal pictures with their amounts (and a tick when <paramref name="state"/> fulfils them).</summary>
    public static List<(Goal Goal, Text Amount, Image Tick)> GoalRow(Transform parent, Level level, GameState state, float iconSize, Color textColour, float width = 400)
    {
        var row = Ui.Node("Goals", parent);
        var list = new List<(Goal, Text, Image)>();
        // Five goals on a popup still fit: the icons shrink with their spacing.
        float step = Math.Min(iconSize * 1.7f, width / Math.Max(1, level.goals.Count));
        iconSize = Math.Min(iconSize, step / 1.35f);
        float start = -(level.goals.Count - 1) * step / 2f;
        for (int i = 0; i < level.goals.Count; i++)
        {
            var g = level.goals[i];
            var cell = Ui.Node("Goal" + i, row.Transform).At(Ui.Center, new Vector2(step, iconSize * 1.6f), new Vector2(start + i * step, 0));
            Icon("Icon", cell.Transform, GoalSprite(g), new Vector2(iconSize, iconSize), new Vector2(0, -iconSize * 0.25f));
            var amount = Label("Amount", cell.Transform, GoalText(g, state), iconSize * 0.42f, textColour, shadow: textColour == Color.White);
            amount.At(Ui.Bottom, new Vector2(step, iconSize * 0.5f), new Vector2(0, -2), new Vector2(0.5f, 1));
            var tick = Icon("Tick", cell.Transform, BlastArt.Icon(IconKind.Check), new Vector2(iconSize * 0.5f, iconSize * 0.5f), new Vector2(iconSize * 0.38f, iconSize * 0.05f));
            tick.Color = Palette.Green.Main;
            bool done = state != null && g.IsComplete(state);
            tick.SceneObject.SetActive(done);
            amount.SceneObject.SetActive(!done);
            list.Add((g, amount, tick));
        }
        return list;
    }

    /// <summary>What a goal still asks for: the score target, or the amount left to collect.</summary>
    public static string GoalText(Goal g, GameState state)
    {
        if (g is ReachScoreGoal r) return r.score.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
        int left = state == null ? g.Target : Math.Max(0, g.Target - g.Progress(state));
        return left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Three stars side by side; the first <paramref name="lit"/> gold, the rest dim.</summary>
    public static Image[] Stars(Transform parent, int lit, float size, float y = 0)
    {
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float lift = i == 1 ? -size * 0.18f : 0;
            var s = Icon("Star" + (i + 1), parent, BlastArt.Icon(IconKind.StarGold), new Vector2(size, size), new Vector2((i - 1) * size * 1.05f, y + lift));
            s.Color = i < lit ? Color.White : new Color(0.25f, 0.2f, 0.45f, 0.55f);
            stars[i] = s;
        }
        return stars;
    }
}
