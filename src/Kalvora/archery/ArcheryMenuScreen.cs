using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>The archery menu screen: the island behind, the archer on a stand, level buttons and the shop.</summary>
public static class ArcheryMenuScreen
{
    /// <summary>
    /// Moves the island's props that would stand behind the menu's title and buttons (the right part of
    /// the view) off to the side, so nothing shows between the buttons; the view keeps its trees on the left.
    /// </summary>
    static void ClearMenuSide(Camera3D camera)
    {
        const float aspect = 16f / 9f;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(aspect);
        var right = camera.Transform.Right;
        foreach (var root in Engine.Roots)
        {
            var name = root.Name;
            if (!name.StartsWith("Scenery ", StringComparison.Ordinal) && !name.StartsWith("Lane side ", StringComparison.Ordinal)) continue;
            // Small steps to the right until the prop is clear of the menu's side or out of view.
            for (int step = 0; step < 40 && BehindMenu(viewProjection, root.Transform.Position); step++)
                root.Transform.Position += right * 1.5f;
        }
    }

    /// <summary>Whether a point of the ground shows in the part of the view the menu covers (right of the middle, below the top bar).</summary>
    static bool BehindMenu(Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p + new Vector3(0, 0.5f, 0), 1), viewProjection);
        if (clip.W <= 0.1f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return x > -0.05f && x < 1.1f && y > -1.1f && y < 0.75f;
    }

    public static void Build()
    {
        var data = ArcheryLevels.Data;
        PhysicsWorld.Current.Gravity = new Vector3(0, -9.81f, 0);
        ArcheryWorld.Build(out var rig, out var camera, out _);
        // The menu looks at a stand beside the tower rather than over the archer's shoulder.
        var standAt = new Vector3(12, 0, 6);
        var eye = standAt + new Vector3(6.4f, 2.5f, 0.4f);
        camera.Transform.SetParent(null);
        camera.FieldOfView = 44;
        camera.Transform.Position = eye;
        // Looking back towards the tower, with the stand on the left of the view and room for the menu on the right.
        camera.Transform.Rotation = Arrow.Facing(standAt + new Vector3(0, 1.35f, -3.1f) - eye);
        var stand = new SceneObject("Character stand");
        stand.Transform.Position = standAt;
        var standR = stand.AddComponent<MeshRenderer>();
        var b = new MeshBuilder { Color = ArcheryArt.WoodDark };
        b.Cylinder(Vector3.Zero, 1.0f, 0.95f, 0.25f, 10);
        b.Color = ArcheryArt.WoodLight;
        b.Cylinder(new Vector3(0, 0.25f, 0), 0.9f, 0.9f, 0.06f, 10);
        standR.Mesh = b.Build("stand");
        standR.Material = new Material("stand", Color.White) { Gloss = 0.4f };
        var characterPosition = new SceneObject("Character position", stand.Transform);
        characterPosition.Transform.LocalPosition = new Vector3(0, 0.31f, 0);
        characterPosition.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _ = rig;
        ClearMenuSide(camera);

        var canvas = Canvas.Create("ArcheryMenuCanvas", ArcheryUi.Reference);
        var root = canvas.Transform;
        root.SceneObject.SetActive(false);
        var menu = root.SceneObject.AddComponent<MainMenu>();
        menu.data = data;
        menu.characterPosition = characterPosition.Transform;

        // Top bar.
        // Back to the hub, by the button or the device back key.
        ArcheryUi.Round("BackButton", root, Palette.Violet, IconKind.Back, Ui.TopLeft, 60, new Vector2(46, 42), null).AddComponent<BreakButton>();
        menu.coinLabel = ArcheryUi.Pill("Coins label", root, IconKind.Coin, Ui.TopRight, new Vector2(-210, 42), 160, out _);
        var music = ArcheryUi.Round("Music button", root, Palette.Blue, IconKind.SpeakerOn, Ui.TopRight, 60, new Vector2(-46, 42), menu.changeMusicVolume);
        menu.musicButtonImage = music.Transform.Find("Icon").SceneObject.GetComponent<Image>();
        menu.musicEnabledSprite = Art.Icon(IconKind.SpeakerOn);
        menu.musicDisabledSprite = Art.Icon(IconKind.SpeakerOff);

        // Title page.
        var title = Ui.Node("Title page", root).Fill();
        var logo = ArcheryUi.Label("Title", title.Transform, ArcheryText.Get("title"), 76, Color.White).At(Ui.Right, new Vector2(520, 100), new Vector2(-40, -110), new Vector2(1, 0.5f));
        logo.OutlineColor = ArcheryArt.Accent.Dark;
        ArcheryUi.Label("Subtitle", title.Transform, ArcheryText.Get("subtitle"), 24, Color.White).At(Ui.Right, new Vector2(520, 40), new Vector2(-40, -44), new Vector2(1, 0.5f));
        var play = ArcheryUi.Button("Play button", title.Transform, Palette.Green, ArcheryText.Get("play"), Ui.Right, new Vector2(260, 84), new Vector2(-170, 60), menu.start, IconKind.Play);
        ArcheryAnim.Pulse(play.Transform, 1.05f, 0.8f);
        ArcheryUi.Button("Tutorial button", title.Transform, Palette.Amber, ArcheryText.Get("tutorial"), Ui.Right, new Vector2(220, 60), new Vector2(-190, 150), menu.tutorial);

        // Levels page.
        var levels = Ui.Node("Levels page", root).Fill();
        var panel = ArcheryUi.Panel("Level panel", levels.Transform, new Vector2(440, 380), new Vector2(220, 30));
        ArcheryUi.Label("Heading", panel.Transform, ArcheryText.Get("choose_level"), 30, ArcheryUi.Ink).At(Ui.Top, new Vector2(400, 50), new Vector2(0, 14));
        var grid = Ui.Node("Level grid", panel.Transform).At(Ui.Top, new Vector2(400, 290), new Vector2(0, 70));
        menu.levelButtons = new Button[ArcheryLevels.Count];
        for (int i = 0; i < ArcheryLevels.Count; i++)
        {
            int n = i + 1;
            var cell = Ui.Button("Level button " + n, grid.Transform, Art.Button(i % 2 == 0 ? ArcheryArt.Accent : Palette.Blue, 22, 84), Color.White)
                .At(Ui.TopLeft, new Vector2(84, 84), new Vector2(12 + (i % 4) * 97, (i / 4) * 96), Vector2.Zero);
            ArcheryUi.NoHit(ArcheryUi.Label("Number", cell.Transform, n.ToString(), 36)).Fill(0, 0, 0, 6);
            var lockIcon = Ui.Image("Lock", cell.Transform, Art.Icon(IconKind.Padlock)).At(Ui.Center, new Vector2(52, 52));
            lockIcon.RaycastTarget = false;
            cell.OnClick.AddListener(() => menu.openSceneIndex(n));
            menu.levelButtons[i] = cell;
        }

        // Information page: the archer's story in place of the levels.
        var info = Ui.Node("Info page", root).Fill();
        var card = ArcheryUi.Panel("Info", info.Transform, new Vector2(440, 300), new Vector2(220, 10));
        menu.characterInfoNameLabel = ArcheryUi.Label("Name text", card.Transform, "", 36, ArcheryUi.Ink).At(Ui.Top, new Vector2(400, 54), new Vector2(0, 20));
        menu.characterInfo = Ui.Label("Character info", card.Transform, "", 20, ArcheryUi.Ink.WithAlpha(0.85f), TextAlign.UpperCenter, ArcheryUi.Bold).At(Ui.Top, new Vector2(380, 200), new Vector2(0, 90));

        // Character selection over the stand.
        var selection = Ui.Node("Character selection", root).At(Ui.Left, new Vector2(420, 460), new Vector2(30, 20), new Vector2(0, 0.5f));
        menu.characterSelection = selection;
        menu.characterNameLabel = ArcheryUi.Label("Character name", selection.Transform, "", 34).At(Ui.Top, new Vector2(300, 50), new Vector2(0, 0));
        menu.leftButton = ArcheryUi.Round("left", selection.Transform, ArcheryArt.Accent, IconKind.Back, Ui.Left, 62, new Vector2(40, 0), menu.characterLeft).SceneObject;
        var right = ArcheryUi.Round("right", selection.Transform, ArcheryArt.Accent, IconKind.Back, Ui.Right, 62, new Vector2(-40, 0), menu.characterRight);
        right.Transform.LocalScale = new Vector3(-1, 1, 1);
        menu.rightButton = right.SceneObject;
        var turn = Ui.Image("Turn area", selection.Transform, null, Color.Clear).At(Ui.Center, new Vector2(220, 300), new Vector2(0, 10));
        turn.AddComponent<PressHandler>().pressed = menu.startRotating;
        menu.characterLock = Ui.Image("Character lock", selection.Transform, Art.Icon(IconKind.Padlock)).At(Ui.Center, new Vector2(84, 84), new Vector2(0, -10)).SceneObject;
        menu.characterLock.GetComponent<Image>().RaycastTarget = false;
        var buy = ArcheryUi.Button("Buy button", selection.Transform, Palette.Amber, ArcheryText.Get("buy"), Ui.Bottom, new Vector2(200, 62), new Vector2(-50, -10), menu.buyCharacter, IconKind.Coin);
        menu.buyCharacterButton = buy.SceneObject;
        menu.priceLabel = ArcheryUi.Label("Price label", selection.Transform, "", 28, Color.Hex("#FFE066")).At(Ui.Bottom, new Vector2(100, 62), new Vector2(110, -10));
        // The information button swaps the levels for the archer's story and back, so it stays with the archer.
        var infoButton = ArcheryUi.Button("Info button", selection.Transform, Palette.Violet, ArcheryText.Get("info"), Ui.TopLeft, new Vector2(130, 48), new Vector2(-10, 60), menu.archerInfo);
        menu.infoButtonText = infoButton.Transform.Find("Text").SceneObject.GetComponent<Text>();
        var warning = ArcheryUi.Label("Character warning", root, ArcheryText.Get("buy_first"), 26, Color.Hex("#FFE066")).At(Ui.Center, new Vector2(520, 44), new Vector2(-140, 140));
        warning.OutlineColor = ArcheryUi.Ink.WithAlpha(0.6f);
        menu.characterWarning = warning.SceneObject;
        menu.characterWarningFade = warning.AddComponent<CanvasGroup>();

        menu.mainMenuController = Pages(root.SceneObject);
        var curtain = Ui.Image("Screen transition", root, null, Color.Hex("#0B1020")).Fill();
        curtain.RaycastTarget = false;
        menu.transitionController = ArcheryAnim.Transition(curtain.SceneObject);
        menu.loadingText = ArcheryUi.Label("Loading text", root, ArcheryText.Get("loading"), 28).At(Ui.BottomRight, new Vector2(260, 40), new Vector2(-150, -40)).SceneObject;
        root.SceneObject.SetActive(true);
    }

    /// <summary>The menu's pages by the integer "Main menu": 0 the title, 1 the levels, 2 the archer's information.</summary>
    static Animator Pages(SceneObject root)
    {
        var c = new AnimatorController().AddInt("Main menu");
        AnimatorState Page(string name, bool title, bool levels, bool info) => c.AddState(name, new AnimationClip(name, loop: true, length: 1f)
            .Active("Title page", new Key<bool>(0, title)).Active("Levels page", new Key<bool>(0, levels)).Active("Info page", new Key<bool>(0, info)));
        var t = Page("Title", true, false, false);
        var l = Page("Levels", false, true, false);
        var i = Page("Information", false, false, true);
        c.DefaultState = t;
        c.FromAnyState(t).WhenEquals("Main menu", 0);
        c.FromAnyState(l).WhenEquals("Main menu", 1);
        c.FromAnyState(i).WhenEquals("Main menu", 2);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }
}

/// <summary>Calls back when pressed (a drag area that starts turning the preview).</summary>
public sealed class PressHandler : Component, IPointerDownHandler
{
    public Action pressed;
    public void OnPointerDown(PointerEventData e) => pressed?.Invoke();
}
