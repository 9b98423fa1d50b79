/*
 * Builds the drag puzzle's panel as an object tree in code and hands its parts to Game1Manager
 * through the manager's fields. Build makes the tree under an inactive root, calling BuildTopBar,
 * BuildQueue and BuildProps for their sections, then switches the root on and has PrepareUploads
 * ready the textures. Creation order matters, because later siblings lie in front of earlier ones.
 * Offsets grow to the right and downwards. The slots and blocks use board units under nodes scaled
 * by BoardScale; the panel's direct children are placed in page units.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The game's panel ("Prefabs/G001"): score, board, queue of next numbers and props, laid out for the
/// collection's game area of 540 × 840 (the page below the hub's top bar).
/// </summary>
public static class G1GameLayout
{
    /// <summary>Board units (120 a cell) to page units.</summary>
    public const float BoardScale = 0.7f;
    /// <summary>
    /// Shared by the tray and the clip, which keeps slots and blocks aligned; the negative y lifts
    /// the board 22 page units above the panel's centre.
    /// </summary>
    static readonly Vector2 BoardOffset = new(0, -22);

    /// <summary>Queue slots in the queue box: the next number large at the left, the rest smaller after it.</summary>
    static readonly (float X, float Scale)[] Slots = { (-170, 1f), (-45, 0.72f), (50, 0.62f), (132, 0.55f), (205, 0.5f) };

    static FontAsset Bold => Fonts.Load("font/font_bold");

    public static SceneObject Build(Transform? parent)
    {
        // Every picture of the game is drawn now, not in the middle of the first merge or prop.
        foreach (var make in G1Art.All()) make();
        // The root is inactive while the tree grows and is switched on after the last manager
        // field is set; keep new assignments before that switch.
        var root = Ui.Node("G001", parent).Fill();
        root.SetActive(false);

        // In the collection's second skin the board sits on the skin's dusk instead of its own violet.
        Kalvora.Puzzle.Pages.PuzzleTheme.Follow(G1Art.Backdrop(), Kalvora.Puzzle.Pages.PuzzleTheme.DuskBackdrop());
        Ui.Image("bg", root.Transform, G1Art.Backdrop()).Fill().RaycastTarget = false;
        var glow = Ui.Image("bgPs", root.Transform, G1Art.Glow(), Color.Hex("#9A6BFF").WithAlpha(0.45f)).At(Ui.Center, new Vector2(820, 820), new Vector2(0, BoardOffset.Y));
        glow.RaycastTarget = false;
        // An endless pulse: 3 seconds up to 1.08 times the size, then 3 seconds back.
        glow.Transform.ScaleTo(1.08f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var model = root.AddComponent<Game1DataLoader>();
        var manager = root.AddComponent<Game1Manager>();
        manager.bgPs = glow.SceneObject;

        BuildTopBar(root.Transform, manager);
        // The 600-unit board is 420 page units wide at scale 0.7, so a tray of 458 shows a rim of
        // 19 on each side.
        var tray = Ui.Image("tray", root.Transform, G1Art.Tray()).At(Ui.Center, new Vector2(458, 458), BoardOffset);
        tray.RaycastTarget = false;
        var slots = Ui.Node("slots", tray.Transform).At(Ui.Center, new Vector2(600, 600));
        slots.Transform.LocalScale = new Vector3(BoardScale);
        for (int i = 0; i < Game1DataLoader.CELL_COUNT; i++)
        {
            // A slot is 116 wide in a 120-unit cell, which leaves a gap of 4 between neighbours.
            var slot = Ui.Image("slot" + i, slots.Transform, G1Art.Slot(), G1Art.SlotFill).At(Ui.Center, new Vector2(116, 116));
            slot.RaycastTarget = false;
            // Overrides the centred position from At. The index must go through the same
            // CellPosition as the blocks, or slots and blocks drift apart.
            slot.Transform.LocalPosition = G1Block.CellPosition(i);
        }

        // Numbers dropping in from above appear at the board's edge; the margin keeps edge decorations whole.
        var clip = Ui.Node("boardClip", root.Transform).At(Ui.Center, new Vector2(660, 660) * BoardScale, BoardOffset);
        // The clip is 660 board units wide (462 on the page) around a 600-unit box, a margin of 30
        // per side. A block's 172-unit decoration centred in an edge cell, 60 from the box's edge,
        // reaches 86 - 60 = 26 beyond it and so stays uncut.
        clip.AddComponent<RectMask>();
        // Same size, centre and scale as the slots node, so one local position means the same cell
        // in both. Being a child of the clip, its content is cut at the board's edge.
        var box = Ui.Node("gameBox", clip.Transform).At(Ui.Center, new Vector2(600, 600));
        box.Transform.LocalScale = new Vector3(BoardScale);
        manager.gameBox = box;

        var heart = Ui.Image("img_heart", box.Transform, G1Art.Heart()).At(Ui.Center, new Vector2(72, 72));
        heart.RaycastTarget = false;
        manager.m_img_heart = heart.SceneObject;

        BuildQueue(root.Transform, manager);
        BuildProps(root.Transform, manager);

        // Dim layer for choosing where to use a prop. It takes no taps, so they pass through to
        // what lies below. It is created here but moved to the clip's sibling index further down,
        // which leaves the top bar and tray behind it and the blocks, queue and props in front.
        var propMask = Ui.Image("m_propMask", root.Transform, null, new Color(0.03f, 0.01f, 0.1f, 0.55f)).Fill();
        propMask.RaycastTarget = false;
        var hint = G1Templates.Localised("hint", propMask.Transform, "TXT_NO_50039", 30, Color.White);
        hint.At(Ui.Top, new Vector2(480, 60), new Vector2(0, 140), new Vector2(0.5f, 0));
        hint.ShadowColor = Color.Black.WithAlpha(0.5f);
        manager.m_propMask = propMask.SceneObject;
        manager.m_propHint = hint;
        propMask.SceneObject.SetActive(false);
        // The dim sits right behind the board, so the board and the props stay lit and tappable.
        propMask.Transform.SetSiblingIndex(clip.Transform.GetSiblingIndex());

        var combo = Ui.Image("m_img_double", root.Transform, G1Art.Button(Palette.Red), Color.White).At(Ui.Center, new Vector2(220, 92), new Vector2(0, -150));
        combo.RaycastTarget = false;
        var comboTitle = G1Templates.Localised("title", combo.Transform, "TXT_NO_10141", 22, Color.White);
        comboTitle.At(Ui.Top, new Vector2(180, 30), new Vector2(0, 6), new Vector2(0.5f, 0));
        var comboText = G1Templates.Label("txt", combo.Transform, "x2", 38, Color.White);
        comboText.At(Ui.Center, new Vector2(180, 44), new Vector2(0, 10));
        comboText.ShadowColor = Palette.Red.Dark;
        manager.m_img_double = combo;
        combo.SceneObject.SetActive(false);

        // One hidden picture per prop, added in id order, so the picture of prop id comes at
        // position id - 1 among those added here.
        for (int id = 1; id <= 3; id++)
        {
            var img = Ui.Image("prop" + id, root.Transform, G1Art.Prop(id)).At(Ui.Center, new Vector2(120, 120));
            img.RaycastTarget = false;
            img.SceneObject.SetActive(false);
            manager.m_img_props.Add(img.Transform);
        }

        // Made after the board, queue and props so that it covers them, with the finger after it
        // to stay on top. Unlike the dim layer above, it keeps its default tap handling and is not
        // hidden here.
        var mask = Ui.Image("m_mask", root.Transform, null, new Color(0.03f, 0.01f, 0.1f, 0.7f)).Fill();
        manager.m_mask = mask.SceneObject;
        var finger = G1TutorialLayout.BuildFinger("m_figner", root.Transform);
        manager.m_figner = finger.SceneObject;

        root.SetActive(true);
        // Runs after activation, so pictures that components add while the panel starts up are
        // found as well.
        PrepareUploads(root);
        return root;
    }

    static void BuildTopBar(Transform root, Game1Manager manager)
    {
        var pause = Ui.Button("PauseButton", root, G1Art.RoundButton(Palette.Violet), Color.White)
            .At(Ui.TopLeft, new Vector2(72, 72), new Vector2(20, 10), Vector2.Zero);
        var bars = Ui.Node("bars", pause.Transform).At(Ui.Center, new Vector2(30, 30), new Vector2(0, -3));
        Ui.Image("l", bars.Transform, G1Art.Pill()).At(Ui.Left, new Vector2(10, 30), new Vector2(2, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        Ui.Image("r", bars.Transform, G1Art.Pill()).At(Ui.Right, new Vector2(10, 30), new Vector2(-2, 0), new Vector2(1, 0.5f)).RaycastTarget = false;
        // The loader is looked up at the press, not at build time; without a loader or a
        // subscriber the press does nothing. The hosting screen's back key invokes the same handle
        // when no dialog is open.
        pause.OnClick.AddListener(() => Game1DataLoader.GetInstance()?.OnClickReturnHandle?.Invoke(null));
        manager.m_pauseButton = pause.SceneObject;

        var caption = G1Templates.Localised("scoreTitle", root, "TXT_NO_10001", 24, new Color(0.85f, 0.8f, 1f));
        caption.At(Ui.Top, new Vector2(240, 30), new Vector2(0, 4), new Vector2(0.5f, 0));
        var score = G1Templates.Label("txt_score", root, "0", 64, Color.White);
        score.At(Ui.Top, new Vector2(300, 70), new Vector2(0, 28), new Vector2(0.5f, 0));
        score.ShadowColor = new Color(0.1f, 0.04f, 0.3f, 0.7f);
        score.ShadowOffset = new Vector2(0, 4);
        score.AddComponent<Kalvora.Puzzle.Hub.OverlayNumber>().m_formatString = "{0:0,00}";
        manager.txt_score = score.SceneObject;

        var best = Ui.Image("BestPill", root, G1Art.Pill(), new Color(0.05f, 0.02f, 0.16f, 0.45f)).At(Ui.Top, new Vector2(190, 38), new Vector2(0, 100), new Vector2(0.5f, 0));
        Ui.Image("crown", best.Transform, G1Art.Icon(IconKind.Trophy)).At(Ui.Left, new Vector2(34, 34), new Vector2(10, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
        var bestText = G1Templates.Label("txt", best.Transform, "0", 24, Color.Hex("#FFE27A"));
        bestText.At(Ui.Right, new Vector2(130, 34), new Vector2(-14, 0), new Vector2(1, 0.5f));
        bestText.AddComponent<G1BestText>();
    }

    static void BuildQueue(Transform root, Game1Manager manager)
    {
        var shelf = Ui.Image("shelf", root, G1Art.Pill(), new Color(0.05f, 0.02f, 0.16f, 0.4f)).At(Ui.Center, new Vector2(500, 130), new Vector2(0, 264));
        shelf.RaycastTarget = false;
        // The ring is a child of the panel, not of the scaled queue box, so the slot's x is
        // multiplied by the box's 0.85 by hand: -170 becomes -144.5. Change both factors together.
        var next = Ui.Image("nextRing", root, G1Art.Glow(), Color.Hex("#FFE27A").WithAlpha(0.55f)).At(Ui.Center, new Vector2(190, 190), new Vector2(Slots[0].X * 0.85f, 264));
        next.RaycastTarget = false;
        next.Transform.ScaleTo(1.1f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var box = Ui.Node("bloodBox", root).At(Ui.Center, new Vector2(500, 130), new Vector2(0, 264));
        // Multiplies with each slot's own scale: the first 116-unit slot shows at 98.6 page units,
        // the last at 116 × 0.5 × 0.85 = 49.3.
        box.Transform.LocalScale = new Vector3(0.85f);
        manager.bloodBox = box;
        for (int i = 0; i < Slots.Length; i++)
        {
            var anchor = Ui.Node("slot" + i, box.Transform).At(Ui.Center, new Vector2(116, 116));
            anchor.Transform.LocalPosition = new Vector3(Slots[i].X, 0, 0);
            anchor.Transform.LocalScale = new Vector3(Slots[i].Scale);
            // Anchors are added from left to right, so their order is the queue order, next number
            // first.
            manager.bloodPosList.Add(anchor);
        }
    }

    static void BuildProps(Transform root, Game1Manager manager)
    {
        var panel = Ui.Node("m_pannel_props", root).At(Ui.Bottom, new Vector2(500, 104), new Vector2(0, -2), new Vector2(0.5f, 1));
        manager.m_pannel_props = panel;
        var pros = Ui.Node("img_pros", panel.Transform).Fill();
        for (int id = 1; id <= 3; id++)
        {
            // A for loop shares one variable among its closures. Without this copy each button
            // would pass 4, the value of id once the loop has ended.
            int prop = id;
            // Ids 1, 2 and 3 land at x = -140, 0 and 140, centred on the middle prop.
            var b = Ui.Button("item" + id, pros.Transform, G1Art.RoundButton(Palette.Violet), Color.White)
                .At(Ui.Center, new Vector2(86, 86), new Vector2((id - 2) * 140, -10));
            var glow = Ui.Image("img01", b.Transform, G1Art.Glow(), Color.Hex("#FFE27A")).At(Ui.Center, new Vector2(170, 170));
            glow.RaycastTarget = false;
            glow.Transform.SetAsFirstSibling();
            glow.SceneObject.SetActive(false);
            Ui.Image("icon", b.Transform, G1Art.Prop(id)).At(Ui.Center, new Vector2(62, 62), new Vector2(0, -6)).RaycastTarget = false;
            var price = Ui.Image("price", b.Transform, G1Art.Pill(), new Color(0.06f, 0.02f, 0.2f, 0.85f)).At(Ui.Bottom, new Vector2(88, 30), new Vector2(0, 12), new Vector2(0.5f, 1));
            price.RaycastTarget = false;
            // Prices are indexed from 0 and ids from 1. The price is read once, as the panel is
            // built; a cost of 0 shows a localised text in place of the gem and the number.
            int cost = Constant.COMMON_CONFIG_PROP[id - 1];
            if (cost == 0) G1Templates.Localised("txt", price.Transform, "TXT_NO_50037", 20, Color.Hex("#9CF2A0")).Fill(4, 0, 4, 2);
            else
            {
                Ui.Image("gem", price.Transform, G1Art.Icon(IconKind.Gem)).At(Ui.Left, new Vector2(24, 24), new Vector2(6, 0), new Vector2(0, 0.5f)).RaycastTarget = false;
                G1Templates.Label("txt", price.Transform, cost.ToString(CultureInfo.InvariantCulture), 20, Color.White)
                    .At(Ui.Right, new Vector2(58, 28), new Vector2(-6, 0), new Vector2(1, 0.5f));
            }
            b.OnClick.AddListener(() => manager.OnClickProp(prop));
        }
    }

    /// <summary>
    /// The upload bytes of every picture the panel and its popups show, made as the panel is built: the heart,
    /// the combo badge, the sparks and the new-number popup first show in the middle of a cascade, where
    /// making them would stall that frame.
    /// </summary>
    static void PrepareUploads(SceneObject root)
    {
        var images = new List<Image>();
        // Inactive objects are included because the combo badge, the dim layer and the flying
        // props are hidden at this point.
        root.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
            if (image.Sprite != null) RaylibRenderer.Prepare(image.Sprite.Texture);
        // The tree walk above cannot reach pictures used only by popups and effects, which are
        // built from other templates, so these are prepared by name.
        foreach (var make in G1Art.All()) RaylibRenderer.Prepare(make().Texture);
        RaylibRenderer.Prepare(G1Art.Glow().Texture);
        RaylibRenderer.Prepare(G1Art.Button(Palette.Violet).Texture);
    }
}
