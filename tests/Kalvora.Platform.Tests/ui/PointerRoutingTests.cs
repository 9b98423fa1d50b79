/*
 * Feeds synthetic pointer input through the engine and checks which UI controls react to it. Frame
 * plays one input frame followed by one engine tick, and Tap builds a press and a release from two
 * of them. The helpers lay out buttons on a 540 × 960 canvas, and the tests then count clicks or
 * read the state the controls end up in. Input, display and engine are static and shared, so the
 * constructor resets them before each case.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Platform.Tests.UI;

[Collection("Engine")]
public class PointerRoutingTests
{
    public PointerRoutingTests()
    {
        Engine.Reset();
        In.Reset();
        // Matches the reference size the canvases are created with, so one canvas unit is one
        // screen pixel and test positions can be read directly as pointer positions.
        Display.SetViewSize(540, 960);
    }

    static void Frame(Vector2 pos, bool down)
    {
        // The order matters: the pointer state is set between BeginFrame and EndFeeding, and the
        // tick comes last so that the UI sees the finished input of this frame.
        In.BeginFrame();
        In.SetPointer(0, pos, down);
        In.EndFeeding();
        Engine.Tick(1 / 60f);
    }

    /// <summary>
    /// Press and release need separate frames, because a frame carries just one state for the
    /// pointer.
    /// </summary>
    static void Tap(Vector2 pos) { Frame(pos, true); Frame(pos, false); }

    static (Canvas canvas, Button button) CanvasWithButton(string name, Vector2 at, Vector2 size, Transform parent = null)
    {
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        var b = MakeButton(name, canvas.Transform, at, size);
        return (canvas, b);
    }

    static Button MakeButton(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var obj = SceneObject.CreateUI(name, parent);
        // The pivot is the centre, so at is the middle of the button: at (200, 200) with size
        // (200, 100) it covers x 100 to 300 and y 150 to 250.
        obj.RectTransform.Place(Vector2.Zero, size, at, new Vector2(0.5f, 0.5f));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Fact]
    public void Tap_clicks_the_top_most_button_only()
    {
        var (canvas, below) = CanvasWithButton("below", new Vector2(200, 200), new Vector2(200, 100));
        // Covers x 120 to 320 against 100 to 300 for the lower button, so x = 250 hits both and x
        // = 110 only the lower one.
        var above = MakeButton("above", canvas.Transform, new Vector2(220, 200), new Vector2(200, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        Tap(new Vector2(250, 200));   // both overlap here; the later sibling draws on top
        Tap(new Vector2(110, 200));   // only the lower one
        Assert.Equal(1, aboveClicks);
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_not_a_click()
    {
        var (_, button) = CanvasWithButton("b", new Vector2(200, 200), new Vector2(100, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frame(new Vector2(200, 200), true);
        // Leaves the button, which ends at 250 on both axes, with the pointer still held; the
        // release then happens over empty canvas.
        Frame(new Vector2(400, 600), true);
        Frame(new Vector2(400, 600), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Canvas_scales_to_the_view_and_points_convert_both_ways()
    {
        // Twice the canvas reference size on both axes, hence the expected scale factor of 2.
        Display.SetViewSize(1080, 1920);
        var (canvas, button) = CanvasWithButton("b", new Vector2(100, 100), new Vector2(50, 50));
        Engine.Tick(1 / 60f);
        Assert.Equal(2f, canvas.ScaleFactor, 3);
        // Canvas position 100 becomes 200 on screen. The way back divides by the scale and is
        // relative to the pivot: (250 − 200) / 2 = 25.
        var center = button.RectTransform.ScreenCenter;
        Assert.Equal(new Vector2(200, 200), center);
        Assert.True(button.RectTransform.ScreenPointToLocal(new Vector2(250, 250), out var local));
        Assert.Equal(new Vector2(25, 25), local);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Clicks must use the scaled area too: on screen the button covers 150 to 250, whereas
        // unscaled it would end at 125 and miss this tap.
        Tap(new Vector2(220, 180));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_group_masked_area_and_disabled_button_take_no_clicks()
    {
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        var maskObj = SceneObject.CreateUI("mask", canvas.Transform);
        // The mask covers 0 to 100 on both axes, the clipped button x 70 to 170. So x = 150 is on
        // the button but masked away, and x = 90 lies inside both.
        maskObj.RectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(0, 0), Vector2.Zero);
        maskObj.AddComponent<RectMask>();
        var clipped = MakeButton("clipped", maskObj.Transform, new Vector2(120, 50), new Vector2(100, 100));
        var grouped = MakeButton("grouped", canvas.Transform, new Vector2(400, 400), new Vector2(100, 100));
        grouped.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var disabled = MakeButton("disabled", canvas.Transform, new Vector2(400, 700), new Vector2(100, 100));
        disabled.Interactable = false;
        int clicks = 0;
        // One counter serves all three buttons, so a single zero covers the three blocked taps.
        // The last tap then proves that the clipped button does work where it is visible.
        foreach (var b in new[] { clipped, grouped, disabled }) b.OnClick.AddListener(() => clicks++);
        Tap(new Vector2(150, 50));  // inside the button but outside its mask
        Tap(new Vector2(400, 400));
        Tap(new Vector2(400, 700));
        Assert.Equal(0, clicks);
        Tap(new Vector2(90, 50));   // inside both
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Counts enter and exit events; it sits on the button's own object, so it reports when the
    /// pointer crosses that button's area.
    /// </summary>
    class EnterProbe : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public int Enters, Exits;
        public void OnPointerEnter(PointerEventData e) => Enters++;
        public void OnPointerExit(PointerEventData e) => Exits++;
    }

    [Fact]
    public void Pointer_enter_and_exit_follow_the_mouse()
    {
        var (_, button) = CanvasWithButton("b", new Vector2(200, 200), new Vector2(100, 100));
        var probe = button.AddComponent<EnterProbe>();
        Frame(new Vector2(10, 10), false);
        Frame(new Vector2(200, 200), false);
        // Still inside the button, which spans 150 to 250: moving within it must not raise a
        // second enter.
        Frame(new Vector2(210, 200), false);
        Frame(new Vector2(500, 900), false);
        Assert.Equal(1, probe.Enters);
        Assert.Equal(1, probe.Exits);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_does_not_click_inside()
    {
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        var view = SceneObject.CreateUI("view", canvas.Transform);
        view.RectTransform.Place(Vector2.Zero, new Vector2(540, 400), Vector2.Zero, Vector2.Zero);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = SceneObject.CreateUI("content", view.Transform);
        // The anchors span the parent's full width, so a SizeDelta x of 0 means as wide as the
        // view, while the height is fixed at 1200, three times the view's 400.
        content.RectTransform.AnchorMin = Vector2.Zero;
        content.RectTransform.AnchorMax = new Vector2(1, 0);
        content.RectTransform.Pivot = Vector2.Zero;
        content.RectTransform.SizeDelta = new Vector2(0, 1200);
        scroll.Content = content.RectTransform;
        var item = MakeButton("item", content.Transform, new Vector2(270, 100), new Vector2(300, 80));
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        Frame(new Vector2(270, 100), true);
        // Drags 100 pixels down in ten steps. The content follows the pointer, so the item can
        // still be beneath it at release; the click has to be dropped because this was a drag.
        for (int i = 1; i <= 10; i++) Frame(new Vector2(270, 100 - i * 10), true);
        Frame(new Vector2(270, 0), false);
        Assert.Equal(0, clicks);
        Assert.True(content.RectTransform.AnchoredPosition.Y < -50);
        Engine.Run(3f);
        // The lower limit is view height minus content height, 400 − 1200 = -800; at 0 the content
        // sits at its starting edge.
        Assert.InRange(content.RectTransform.AnchoredPosition.Y, -800f, 0f); // stays in range after inertia
    }

    [Fact]
    public void Toggle_flips_and_notifies_and_slider_follows_the_pointer()
    {
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        var tObj = SceneObject.CreateUI("toggle", canvas.Transform);
        tObj.RectTransform.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        tObj.AddComponent<Image>();
        var toggle = tObj.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Tap(new Vector2(100, 100));
        Tap(new Vector2(100, 100));
        // The first tap reports false, so a new toggle starts switched on; the listener receives
        // the value after each flip.
        Assert.Equal(new[] { false, true }, seen);

        var sObj = SceneObject.CreateUI("slider", canvas.Transform);
        sObj.RectTransform.Place(Vector2.Zero, new Vector2(200, 40), new Vector2(100, 300), Vector2.Zero);
        sObj.AddComponent<Image>();
        var slider = sObj.AddComponent<Slider>();
        // The slider starts at x = 100 and is 200 wide, so pressing at 150 gives (150 − 100) / 200
        // = 0.25.
        Tap(new Vector2(150, 320));
        Assert.Equal(0.25f, slider.Value, 2);
    }
}
