/*
 * Builds the tutorial page's object tree in code and connects it to a G1BoardManager component on
 * the root. Build creates the root inactive, adds the component, then hands it the click targets,
 * texts, boxes, queue anchors and finger as it makes them, and activates the root last. Positions
 * are fixed numbers, so the cell strip, tray and shelf match only as long as their sizes and
 * scales are changed together. BuildFinger also works alone, under any parent.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The tutorial page ("Prefabs/G00103"): a strip of three cells, the queue, a tip line and the hint finger,
/// on the page below the collection's top bar.
/// </summary>
public static class G1TutorialLayout
{
    /// <summary>
    /// Local x and scale of each queue anchor, front of the queue first. The gaps narrow with the
    /// scale: a 116 wide anchor covers −228 to −112 at the first entry and 176 to 234 at the last,
    /// so the row stays within its 500 wide box.
    /// </summary>
    static readonly (float X, float Scale)[] Slots = { (-170, 1f), (-45, 0.72f), (50, 0.62f), (132, 0.55f), (205, 0.5f) };

    public static SceneObject Build(Transform? parent)
    {
        var root = Ui.Node("G00103", parent).Fill(0, 120, 0, 0);
        // Stays inactive until the end of Build, so the page does not become active while its
        // references are still null.
        root.SetActive(false);
        Ui.Image("bg", root.Transform, G1Art.Backdrop()).Fill();
        var glow = Ui.Image("glow", root.Transform, G1Art.Glow(), Color.Hex("#9A6BFF").WithAlpha(0.45f)).At(Ui.Center, new Vector2(760, 640), new Vector2(0, -40));
        glow.RaycastTarget = false;
        var page = root.AddComponent<G1BoardManager>();

        var ret = Ui.Button("m_btn_return", root.Transform, G1Art.RoundButton(Palette.Violet), Color.White)
            .At(Ui.TopLeft, new Vector2(72, 72), new Vector2(20, 12), Vector2.Zero);
        Ui.Image("icon", ret.Transform, G1Art.Icon(IconKind.Back)).At(Ui.Center, new Vector2(34, 34), new Vector2(0, -3)).RaycastTarget = false;
        ret.OnClick.AddListener(page.OnClickReturn);
        page.m_btn_return = ret.SceneObject;

        var skip = Ui.Button("m_btn_skip", root.Transform, G1Art.Button(Palette.Amber), Color.White)
            .At(Ui.TopRight, new Vector2(150, 66), new Vector2(-20, 16), new Vector2(1, 0));
        G1Templates.Localised("Label", skip.Transform, "TXT_NO_10018", 26, Color.White).Fill(12, 2, 12, 12);
        skip.OnClick.AddListener(page.OnClickSkip);
        page.m_btn_skip = skip.SceneObject;

        var bubble = Ui.Image("bubble", root.Transform, G1Art.Panel()).At(Ui.Top, new Vector2(480, 150), new Vector2(0, 100), new Vector2(0.5f, 0));
        bubble.RaycastTarget = false;
        var tip = G1Templates.Localised("m_tips01", bubble.Transform, "TXT_NO_50043", 30, G1Art.Ink, wrap: true);
        tip.Fill(24, 16, 24, 20);
        // The lookup relies on Localised putting a LanguageComponent on the label; without one,
        // m_tips01 would silently be null here.
        page.m_tips01 = tip.GetComponent<Kalvora.Puzzle.Core.LanguageComponent>()!;

        var mask = Ui.Image("m_mask", root.Transform, G1Art.Panel(), Color.Hex("#FFF3C4")).At(Ui.Center, new Vector2(480, 120), new Vector2(0, 176));
        mask.RaycastTarget = false;
        var maskText = G1Templates.Localised("txt", mask.Transform, "TXT_NO_50049", 28, G1Art.Ink, wrap: true);
        maskText.Fill(20, 12, 20, 16);
        page.m_mask = mask.SceneObject;

        var tray = Ui.Image("tray", root.Transform, G1Art.Tray()).At(Ui.Center, new Vector2(420, 180), new Vector2(0, 0));
        tray.RaycastTarget = false;
        var box = Ui.Node("gameBox", root.Transform).At(Ui.Center, new Vector2(360, 120), new Vector2(0, 0));
        // The scale also applies to the slots inside: the 360 × 120 box shows as 378 × 126, which
        // still fits the 420 × 180 tray.
        box.Transform.LocalScale = new Vector3(1.05f);
        for (int i = 0; i < 3; i++)
        {
            var slot = Ui.Image("slot" + i, box.Transform, G1Art.Slot(), G1Art.SlotFill).At(Ui.Center, new Vector2(116, 116));
            slot.RaycastTarget = false;
            // Uses the page's own cell formula, so the slot pictures and anything the page places
            // by CellPosition in this box line up.
            slot.Transform.LocalPosition = G1BoardManager.CellPosition(i);
        }
        page.gameBox = box;

        var shelf = Ui.Image("shelf", root.Transform, G1Art.Pill(), new Color(0.05f, 0.02f, 0.16f, 0.4f)).At(Ui.Center, new Vector2(500, 130), new Vector2(0, 300));
        shelf.RaycastTarget = false;
        // Same place and size as the shelf but a separate node, because the 0.85 scale is meant
        // for the anchors and would shrink the shelf too.
        var blood = Ui.Node("bloodBox", root.Transform).At(Ui.Center, new Vector2(500, 130), new Vector2(0, 300));
        blood.Transform.LocalScale = new Vector3(0.85f);
        for (int i = 0; i < Slots.Length; i++)
        {
            var anchor = Ui.Node("slot" + i, blood.Transform).At(Ui.Center, new Vector2(116, 116));
            anchor.Transform.LocalPosition = new Vector3(Slots[i].X, 0, 0);
            anchor.Transform.LocalScale = new Vector3(Slots[i].Scale);
            // List order is queue order, taken from Slots.
            page.bloodPosList.Add(anchor);
        }
        page.bloodBox = blood;

        var hand = BuildFinger("m_img_finger", root.Transform);
        page.m_img_finger = hand;

        root.SetActive(true);
        return root;
    }

    /// <summary>The hint finger: its tip sits 100 left of and 70 above the object's origin.</summary>
    public static Image BuildFinger(string name, Transform parent)
    {
        var finger = Ui.Node(name, parent).At(Ui.Center, new Vector2(10, 10));
        // The returned Image is a transparent pivot, not the visible hand; moving it carries the
        // picture along.
        var hand = finger.AddComponent<Image>();
        hand.Color = Color.Clear;
        hand.RaycastTarget = false;
        // The picture covers x −127 to −27 and y −75 to 39 around the pivot, which puts the
        // fingertip, near its corner, at about (−100, −70). Changing the size or offset moves the
        // point the finger indicates.
        Ui.Image("hand", finger.Transform, G1Art.Finger()).At(Ui.Center, new Vector2(100, 114), new Vector2(-77, -18)).RaycastTarget = false;
        return hand;
    }
}
