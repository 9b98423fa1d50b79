/*
 * Builds the whole object tree of the column game in code and hands its pieces to the controller.
 * Build puts G2BoardGenerator and Game2Manager on an inactive root, then four helpers add the top
 * bar, the board, the launch boxes and the props, storing pieces in the manager's fields and
 * wiring input to its handlers. The order of the steps matters: later siblings draw over earlier
 * ones, and BuildProps looks up by name the frame that BuildBoard made. The root is switched on
 * only when the tree is complete. G2Templates.Register registers Build as the game's template.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// The game's panel ("Prefabs/G002") for the collection's game area of 540 × 840: score, the board in
/// its window between the ceiling and the end line, the launch boxes under it, props beside it.
/// Board parts are laid out in board units (110 a cell) under nodes scaled by <see cref="BoardScale"/>.
/// </summary>
public static class G2GameLayout
{
    /// <summary>
    /// A cell of 110 board units is 70.4 page units at this scale, so five columns take 352 of the
    /// page's 540. Nodes that hold board units carry the scale themselves; a size or offset set
    /// outside them has to be multiplied by it by hand.
    /// </summary>
    public const float BoardScale = 0.64f;
    /// <summary>The board's centre at its start, from the page's centre (page units, y down).</summary>
    static readonly Vector2 BoardCentre = new(-14, -26);
    /// <summary>The launch boxes' centre line below the page's centre.</summary>
    const float BoxesY = 328f;

    /// <summary>
    /// Works from back to front: background, the four helpers' parts, then tips, effects, combo
    /// badge and finger, which therefore draw over the board. Returns the root already switched on.
    /// </summary>
    public static SceneObject Build(Transform? parent)
    {
        // Every picture of the game is drawn now, not in the middle of the first merge.
        foreach (var make in G2Art.All()) make();
        var root = Ui.Node("G002", parent).Fill();
        // Off while the tree grows, so that the components added below do not start while the
        // fields they use are still empty. SetActive(true) has to stay the last step.
        root.SetActive(false);
        Ui.Image("bg", root.Transform, G2Art.Backdrop()).Fill().RaycastTarget = false;
        var glow = Ui.Image("bgGlow", root.Transform, G2Art.Glow(), Color.Hex("#6FD3FF").WithAlpha(0.35f)).At(Ui.Center, new Vector2(760, 760), BoardCentre);
        glow.RaycastTarget = false;
        // A loop count of −1 repeats without end: 3 s up to 1.08, 3 s back.
        glow.Transform.ScaleTo(1.08f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var model = root.AddComponent<G2BoardGenerator>();
        var manager = root.AddComponent<Game2Manager>();
        // A shot crosses the whole window (some 1000 board units) in under half a second: the 500 a
        // second the controller starts from would keep the player waiting two seconds for every shot.
        manager.m_upSpeed = 2400f;
        // The manager must exist by now, since the helpers fill its fields and BuildBoard reads
        // the end line from its Motion.
        BuildTopBar(root.Transform, manager);
        BuildBoard(root.Transform, manager);
        BuildBoxes(root.Transform, manager);
        BuildProps(root.Transform, manager);

        var tips = G2Templates.Localised("m_txt_tips", root.Transform, "TXT_NO_50011", 24, Color.White, wrap: true);
        // The page's y runs down and a pivot y of 1 is the lower edge, so the −6 leaves the text 6
        // units above the page's bottom.
        tips.At(Ui.Bottom, new Vector2(500, 56), new Vector2(0, -6), new Vector2(0.5f, 1));
        tips.ShadowColor = Color.Black.WithAlpha(0.45f);
        tips.ShadowOffset = new Vector2(0, 2);
        manager.m_txt_tips = tips;

        var effects = Ui.Node("effects", root.Transform).Fill();
        manager.m_effects = effects.Transform;

        // Centred on the board, not on the page, by sharing BoardCentre.X. At 130 below the page's
        // centre it lies over the lower part of the board window, which ends near 286 (−26 + 487 ×
        // 0.64).
        var combo = Ui.Image("m_img_double", root.Transform, G2Art.Button(Palette.Red), Color.White).At(Ui.Center, new Vector2(210, 92), new Vector2(BoardCentre.X, 130));
        combo.RaycastTarget = false;
        var comboTitle = G2Templates.Localised("title", combo.Transform, "TXT_NO_10141", 22, Color.White);
        comboTitle.At(Ui.Top, new Vector2(180, 30), new Vector2(0, 6), new Vector2(0.5f, 0));
        var comboText = G2Templates.Label("txt", combo.Transform, "2", 38, Color.White);
        comboText.At(Ui.Center, new Vector2(180, 44), new Vector2(0, 10));
        comboText.ShadowColor = Palette.Red.Dark;
        manager.m_img_double = combo;
        combo.SceneObject.SetActive(false);

        var finger = Ui.Image("m_img_finger", root.Transform, G2Art.Finger()).At(Ui.Center, new Vector2(66, 88));
        finger.RaycastTarget = false;
        // The pivot moves to the middle of the top edge, so the position set next places that
        // point and not the picture's centre.
        finger.RequiredRect.Pivot = new Vector2(0.5f, 0f);
        // Resting under the middle box, fingertip at its lower edge.
        finger.Transform.LocalPosition = new Vector3(BoardCentre.X, BoxesY + 18, 0);
        manager.m_img_finger = finger;
        finger.SceneObject.SetActive(false);

        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The offsets stack downward from the page's top edge: caption from 2, score from 26 to 88,
    /// record pill from 90 to 124.
    /// </summary>
    static void BuildTopBar(Transform root, Game2Manager manager)
    {
        var pause = Ui.Button("PauseButton", root, G2Art.RoundButton(Palette.Blue), Color.White)
            .At(Ui.TopLeft, new Vector2(68, 68), new Vector2(18, 10), Vector2.Zero);
        // The pause sign is two pills in a box of 28: less an inset of 2 at each side and two bars
        // of 9, a gap of 6 remains.
        var bars = Ui.Node("bars", pause.Transform).At(Ui.Center, new Vector2(28, 28), new Vector2(0, -3));
        Ui.Image("l", bars.Transform, G2Art.Pill()).At(Ui.Left, new Vector2(9, 28), new Vector2(2, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        Ui.Image("r", bars.Transform, G2Art.Pill()).At(Ui.Right, new Vector2(9, 28), new Vector2(-2, 0), new Vector2(1, 0.5f)).RaycastTarget = false;
        // The model is looked up at each press, not at build time; without a model or a handler
        // the press does nothing.
        pause.OnClick.AddListener(() => G2BoardGenerator.GetInstance()?.OnClickReturnHandle?.Invoke(null));
        manager.m_pauseButton = pause.SceneObject;

        var caption = G2Templates.Localised("scoreTitle", root, "TXT_NO_10001", 22, new Color(0.8f, 0.9f, 1f));
        caption.At(Ui.Top, new Vector2(240, 28), new Vector2(0, 2), new Vector2(0.5f, 0));
        var score = G2Templates.Label("txt_score", root, "0", 58, Color.White);
        score.At(Ui.Top, new Vector2(300, 62), new Vector2(0, 26), new Vector2(0.5f, 0));
        score.ShadowColor = new Color(0.02f, 0.1f, 0.25f, 0.7f);
        score.ShadowOffset = new Vector2(0, 4);
        score.AddComponent<Kalvora.Puzzle.Hub.OverlayNumber>().m_formatString = "{0:0,00}";
        manager.txt_score = score.SceneObject;

        var best = Ui.Image("BestPill", root, G2Art.Pill(), new Color(0.02f, 0.08f, 0.2f, 0.5f)).At(Ui.Top, new Vector2(160, 34), new Vector2(0, 90), new Vector2(0.5f, 0));
        best.RaycastTarget = false;
        Ui.Image("crown", best.Transform, G2Art.Icon(IconKind.Trophy)).At(Ui.Left, new Vector2(32, 32), new Vector2(8, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var bestText = G2Templates.Label("txt", best.Transform, "0", 24, Color.Hex("#FFE27A"));
        bestText.At(Ui.Right, new Vector2(100, 34), new Vector2(-12, 0), new Vector2(1, 0.5f));
        manager.m_txt_best = bestText;
    }

    /// <summary>
    /// Nests three spaces: the clip window in page units, the stage inside it scaled to board
    /// units, and m_map inside the stage as the part that sinks. Within the stage the order of
    /// creation is the order of drawing: lanes, danger glow, board, ceiling, end line.
    /// </summary>
    static void BuildBoard(Transform root, Game2Manager manager)
    {
        float width = 5 * G2BoardGenerator.CONSTANT_CELL_WIDTH;
        float height = G2BoardMotion.BoardHeight;
        // Motion measures upward while the layout's y runs down, so LineY is negated wherever it
        // is used here: −473 becomes 473.
        var motion = manager.Motion;
        // The window runs from the board's top at its start down to just past the end line.
        float top = -height / 2f, bottom = -motion.LineY + 14f;
        // With top −385 and bottom 487 the window is 872 board units high and its middle lies 51
        // below the board's centre; scaled, that is about 558 high and 32.6 lower. The extra 26
        // gives the tray a rim of 13 on each side. It is a sibling of the clip, not a child, so
        // the mask does not cut the rim off.
        var frame = Ui.Image("frame", root, G2Art.Tray()).At(Ui.Center,
            new Vector2(width * BoardScale + 26, (bottom - top) * BoardScale + 26), BoardCentre + new Vector2(0, (top + bottom) / 2f * BoardScale));
        frame.RaycastTarget = false;

        // Has no visible colour: it is there to cut off its children at the window's edges and to
        // receive the presses on the board.
        var clip = Ui.Image("boardClip", root, null, Color.Clear).At(Ui.Center,
            new Vector2(width * BoardScale + 8, (bottom - top) * BoardScale), BoardCentre + new Vector2(0, (top + bottom) / 2f * BoardScale));
        clip.AddComponent<RectMask>();
        var touch = clip.AddComponent<EventTrigger>();
        touch.Add(PointerEventType.PointerDown, manager.OnTouchMap);

        var stage = Ui.Node("stage", clip.Transform).At(Ui.Center, new Vector2(width, height));
        stage.Transform.LocalScale = new Vector3(BoardScale);
        // Takes back the clip's own shift of 32.6, so the stage's origin is the board's centre at
        // its start and positions below can be written straight in board units.
        stage.Transform.LocalPosition = new Vector3(0, -(top + bottom) / 2f * BoardScale, 0);

        // The column lanes and the zone below the board stay put; the board sinks over them.
        for (int col = 0; col < 5; col++)
        {
            // Columns are centred at −220, −110, 0, 110 and 220; the 220 is two cell widths and
            // has to change along with the width or the number of columns.
            var lane = Ui.Image("lane" + col, stage.Transform, G2Art.Lane(), Color.White.WithAlpha(0.55f))
                .At(Ui.Center, new Vector2(G2BoardGenerator.CONSTANT_CELL_WIDTH - 8, bottom - top - 8));
            lane.RaycastTarget = false;
            lane.Transform.LocalPosition = new Vector3(col * G2BoardGenerator.CONSTANT_CELL_WIDTH - 220f, (top + bottom) / 2f, 0);
        }
        // Centred on the end line and starting fully transparent, so it is present but unseen
        // until its alpha is raised.
        var danger = Ui.Image("danger", stage.Transform, G2Art.Glow(), G2Art.Danger).At(Ui.Center, new Vector2(width + 120, 260));
        danger.RaycastTarget = false;
        danger.Transform.LocalPosition = new Vector3(0, -motion.LineY, 0);
        danger.Alpha = 0f;
        manager.m_danger = danger;

        // Local position zero corresponds to Motion.Position 0. The coin is a child of this node
        // and so travels with the board.
        var map = Ui.Node("m_map", stage.Transform).At(Ui.Center, new Vector2(width, height));
        manager.m_map = map;
        var coin = Ui.Image("m_img_coin", map.Transform, G2Art.Coin()).At(Ui.Center, new Vector2(70, 70));
        coin.RaycastTarget = false;
        coin.SceneObject.SetActive(false);
        manager.m_img_coin = coin.SceneObject;

        // The ceiling presses down from above, one board height over the board.
        var mask = Ui.Image("m_mask", stage.Transform, G2Art.Ceiling()).At(Ui.Center, new Vector2(width + 40, height));
        mask.RaycastTarget = false;
        // At its start the ceiling spans −1155 to −385 and so ends exactly where the window
        // begins: it is wholly clipped and comes into view only as it moves down.
        mask.Transform.LocalPosition = new Vector3(0, -height, 0);
        manager.m_mask = mask.SceneObject;

        // Unscaled, the picture covers 460 to 486 around 473, just inside the window's lower edge
        // at 487; this is what the 14 added to bottom leaves room for.
        var line = Ui.Image("m_objEndPos", stage.Transform, G2Art.EndLine()).At(Ui.Center, new Vector2(width + 30, 26));
        line.RaycastTarget = false;
        line.Transform.LocalPosition = new Vector3(0, -motion.LineY, 0);
        line.Transform.ScaleTo(new Vector3(1.03f, 1.25f, 1f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        manager.m_objEndPos = line.SceneObject;
    }

    /// <summary>
    /// One strip takes press, drag and release for the whole row, so a drag can pass from one box
    /// to the next without changing its receiver.
    /// </summary>
    static void BuildBoxes(Transform root, Game2Manager manager)
    {
        var strip = Ui.Image("bloodBox", root, null, Color.Clear).At(Ui.Center, new Vector2(5 * G2BoardGenerator.CONSTANT_CELL_WIDTH, 120) * BoardScale, new Vector2(BoardCentre.X, BoxesY));
        var trigger = strip.AddComponent<EventTrigger>();
        trigger.Add(PointerEventType.PointerDown, manager.OnTouchStartBox);
        trigger.Add(PointerEventType.Drag, manager.OnTouchMoveBox);
        trigger.Add(PointerEventType.PointerUp, manager.onTouchEndBox);
        // The strip is sized in page units, 352 × 76.8, while this child carries the scale, so the
        // boxes use the same 110 spacing as the columns above them.
        var boxes = Ui.Node("boxes", strip.Transform).At(Ui.Center, new Vector2(550, 120));
        boxes.Transform.LocalScale = new Vector3(BoardScale);
        for (int col = 0; col < 5; col++)
        {
            var box = Ui.Image("Box" + col.ToString(CultureInfo.InvariantCulture), boxes.Transform, G2Art.LaunchBox()).At(Ui.Center, new Vector2(104, 104));
            box.Transform.LocalPosition = new Vector3(col * G2BoardGenerator.CONSTANT_CELL_WIDTH - 220f, 0, 0);
            var glow = Ui.Image("glow", box.Transform, G2Art.Glow(), Color.Hex("#9BE7FF").WithAlpha(0.8f)).At(Ui.Center, new Vector2(170, 170));
            glow.RaycastTarget = false;
            glow.Transform.SetAsFirstSibling();
            glow.SceneObject.SetActive(false);
            // Added from left to right, so the index in the list is the column.
            manager.bloodPosList.Add(box.SceneObject);
        }
    }

    /// <summary>
    /// Needs BuildBoard to have run, because the dimming layer is placed relative to the frame.
    /// </summary>
    static void BuildProps(Transform root, Game2Manager manager)
    {
        var panel = Ui.Node("m_pannel_props", root).At(Ui.Right, new Vector2(84, 330), new Vector2(-4, -40), new Vector2(1, 0.5f));
        manager.m_pannel_props = panel;
        var pros = Ui.Node("img_pros", panel.Transform).Fill();
        var icons = new[] { IconKind.Bomb, IconKind.Hammer, IconKind.StarGold };
        for (int id = 1; id <= 3; id++)
        {
            // A for loop has one id variable for all its rounds; without this copy every button
            // would pass the final value 4 to OnClickProp.
            int prop = id;
            // Ids start at 1, hence id − 1 for the arrays; the buttons stand at −112, −8 and 96.
            var b = Ui.Button("item" + id, pros.Transform, G2Art.RoundButton(Palette.Blue), Color.White)
                .At(Ui.Center, new Vector2(72, 72), new Vector2(0, (id - 2) * 104 - 8));
            var glow = Ui.Image("img01", b.Transform, G2Art.Glow(), Color.Hex("#FFE27A")).At(Ui.Center, new Vector2(150, 150));
            glow.RaycastTarget = false;
            glow.Transform.SetAsFirstSibling();
            glow.SceneObject.SetActive(false);
            Ui.Image("icon", b.Transform, G2Art.Icon(icons[id - 1])).At(Ui.Center, new Vector2(48, 48), new Vector2(0, -4)).RaycastTarget = false;
            var price = Ui.Image("price", b.Transform, G2Art.Pill(), new Color(0.02f, 0.08f, 0.22f, 0.9f)).At(Ui.Bottom, new Vector2(74, 26), new Vector2(0, 14), new Vector2(0.5f, 1));
            price.RaycastTarget = false;
            // The price is read once, here; a cost of 0 shows a localised text in place of the gem
            // and the amount.
            int cost = Constant.COMMON_CONFIG_PROP[id - 1];
            if (cost == 0) G2Templates.Localised("txt", price.Transform, "TXT_NO_50037", 18, Color.Hex("#9CF2A0")).Fill(4, 0, 4, 2);
            else
            {
                Ui.Image("gem", price.Transform, G2Art.Icon(IconKind.Gem)).At(Ui.Left, new Vector2(20, 20), new Vector2(5, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
                G2Templates.Label("txt", price.Transform, cost.ToString(CultureInfo.InvariantCulture), 18, Color.White)
                    .At(Ui.Right, new Vector2(46, 24), new Vector2(-5, 0), new Vector2(1, 0.5f));
            }
            b.OnClick.AddListener(() => manager.OnClickProp(prop));
        }
        // Ignores presses, so it only darkens and does not block what lies under it.
        var dim = Ui.Image("m_propMask", root, null, new Color(0.01f, 0.03f, 0.1f, 0.55f)).Fill();
        dim.RaycastTarget = false;
        dim.SceneObject.SetActive(false);
        // Right behind the board, so the board and the props stay lit and tappable.
        var frame = root.Find("frame");
        // Taking the frame's index pushes the frame and its later siblings in front of the dim.
        // The background and the top bar, made before the frame, stay behind it and are darkened.
        if (frame != null) dim.Transform.SetSiblingIndex(frame.GetSiblingIndex());
        manager.m_propMask = dim.SceneObject;
    }
}
