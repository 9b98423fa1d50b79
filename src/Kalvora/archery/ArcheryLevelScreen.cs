/*
 * Assembles a playable archery level, or the tutorial, entirely in code, and holds the small
 * components that animate its interface. Build makes the world first, then a switched-off canvas
 * and level object, and hangs the HUD, panels and popup on them while filling in the fields of
 * Manager and Spawner. The private helpers each build one piece and return it or store it on the
 * manager. Objects are switched on only at the end, once those fields are set. After that
 * RunCoinsLabel, HideOnFirstShot and Bob work by themselves in per-frame updates, with
 * RunCoinsLabel reading the coin count from the manager.
 */
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.UI;

namespace Kalvora.Archery;

/// <summary>A level screen (and the tutorial): the island, the tower with the archer, the wave, and the interface over them.</summary>
public static class ArcheryLevelScreen
{
    /// <summary>
    /// The level number n counts from 1: it seeds and sizes the wave and appears in the title. In
    /// the tutorial it still goes to the manager, but no wave, wave counter or level title is made,
    /// and the spawner gets no enemies or spawn points here; a target to shoot at takes their
    /// place.
    /// </summary>
    public static void Build(int n, bool tutorial)
    {
        // One settings object is built on first use and then shared by later levels, so a change
        // made to it while playing one level is still there in the next.
        var data = ArcheryLevels.Data;
        PhysicsWorld.Current.Gravity = new Vector3(0, -9.81f, 0);
        // Pieces on the bodies layer pass through one another; they still meet whatever lies on
        // other layers, as far as this call goes.
        PhysicsWorld.Current.IgnoreLayerCollision(ArcheryPieces.BodiesLayer, ArcheryPieces.BodiesLayer);
        var world = ArcheryWorld.Build(out var rig, out var camera, out var characterPosition);

        // ---- interface ----
        var canvas = Canvas.Create("ArcheryCanvas", ArcheryUi.Reference);
        var root = canvas.Transform;
        root.SceneObject.SetActive(false);
        var levelObj = new SceneObject("Level");
        // Off before any component is added, so that the manager does not start or update with
        // half its fields empty. The canvas above and the spawner's object below are held back in
        // the same way.
        levelObj.SetActive(false);
        var manager = levelObj.AddComponent<Manager>();
        manager.data = data;
        manager.tutorial = tutorial;
        // Takes the number of the level being played, not n + 1, whatever the field's name
        // suggests.
        manager.nextLevelButtonIndex = n;
        manager.tower = world.Tower;
        manager.towerFractured = ArcheryPieces.TowerFractured;
        manager.characterPosition = characterPosition;
        manager.mainCamera = camera.Transform;
        // A method is handed over here, not a finished button: the manager can call it with a
        // parent for each special arrow it wants to show.
        manager.button = SpecialArrowButton;
        manager.pauseImage = Art.Icon(IconKind.Gear);
        manager.resumeImage = Art.Icon(IconKind.Play);

        var follow = new SceneObject("Arrow camera");
        var followCam = follow.AddComponent<Camera3D>();
        followCam.FieldOfView = 50;
        followCam.Depth = 1;
        followCam.Background = ArcheryArt.SkyTop;
        followCam.BackgroundBottom = ArcheryArt.SkyBottom;
        // Fog shares its hue with the bottom of the sky, so that far scenery fades into the
        // background and not into a band of another colour.
        followCam.FogColor = ArcheryArt.SkyBottom.WithAlpha(0.9f);
        followCam.FogStart = 40; followCam.FogEnd = 140;
        followCam.Enabled = false; // on only while the kill camera runs
        manager.followCamera = followCam;
        manager.followArrow = follow.AddComponent<FollowArrow>();
        // Far enough back to see the whole body fall, a little above it.
        manager.followArrow.distance = 4.4f;
        manager.followArrow.height = 0.9f;

        var hud = Ui.Node("Game interface", root).Fill();
        manager.gameInterface = hud;
        var runCoins = ArcheryUi.Pill("Run coins", hud.Transform, IconKind.Coin, Ui.TopLeft, new Vector2(130, 40), 150, out _);
        // The component sits on the level object and not on the label, so it needs the label
        // passed in and does not depend on the HUD object being active.
        var coinsHud = levelObj.AddComponent<RunCoinsLabel>();
        coinsHud.label = runCoins;
        // The result is thrown away: the call is made for its side effect, which is to build the
        // table of coin strings while the level loads and not at the first count shown.
        _ = Numbers.Text(0);
        coinsHud.manager = manager;
        if (!tutorial)
        {
            var wave = Ui.Image("Wave pill", hud.Transform, Art.CounterPill(), new Color(0.08f, 0.1f, 0.2f, 0.55f)).At(Ui.Top, new Vector2(190, 50), new Vector2(0, 40));
            ArcheryUi.NoHit(Ui.Image("Icon", wave.Transform, Art.Icon(IconKind.Heart), Color.Hex("#FF6B6B"))).At(Ui.Left, new Vector2(38, 38), new Vector2(10, 0), new Vector2(0, 0.5f));
            manager.spawnedLabel = ArcheryUi.Label("spawned enemies label", wave.Transform, "", 26).Fill(50, 0, 14, 0);
            ArcheryUi.Label("Level title", hud.Transform, ArcheryText.Get("level") + " " + n, 20, Color.White.WithAlpha(0.9f)).At(Ui.Top, new Vector2(200, 26), new Vector2(0, 78));
        }
        var pause = ArcheryUi.Round("Pause button", hud.Transform, Palette.Violet, IconKind.Gear, Ui.TopRight, 64, new Vector2(-50, 46), manager.pauseGame);
        // Finds the picture by the child name "Icon", which must match the name ArcheryUi.Round
        // gives it. The manager keeps this image so that it can swap between the gear and play
        // icons set above.
        manager.pauseButton = pause.Transform.Find("Icon").SceneObject.GetComponent<Image>();
        var arrows = Ui.Node("special arrow buttons", hud.Transform).At(Ui.BottomRight, new Vector2(260, 100), new Vector2(-150, -70));
        var row = arrows.AddComponent<StackLayoutGroup>();
        row.Horizontal = true;
        row.Spacing = 16;
        row.StretchAcross = false;
        manager.specialArrowButtons = arrows.Transform;
        var cards = Ui.Node("new enemy buttons", hud.Transform).At(Ui.Left, new Vector2(90, 320), new Vector2(60, 20));
        var column = cards.AddComponent<StackLayoutGroup>();
        column.Spacing = 10;
        column.StretchAcross = false;
        manager.newEnemyButtons = cards.Transform;
        var hint = ArcheryUi.Label("Aim hint", hud.Transform, ArcheryText.Get(tutorial ? "tutorial_hint" : "aim_hint"), 22, Color.White).At(Ui.Bottom, new Vector2(560, 40), new Vector2(0, -36));
        hint.SceneObject.AddComponent<HideOnFirstShot>();

        // ---- panels ----
        manager.skipText = KillCamFrame(root);
        BuildPause(root, manager);
        manager.victoryPanel = EndPanel(root, "Victory panel", ArcheryText.Get("victory"), Palette.Green, manager, victory: true, out manager.victoryPanelGroup);
        manager.defeatPanel = EndPanel(root, "Defeat panel", ArcheryText.Get("defeat"), Palette.Red, manager, victory: false, out manager.defeatPanelGroup);
        // One label serves both end panels, which hold only the coin picture. It hangs on the root
        // beside them, at the same height as that coin, so it has to be shown and hidden
        // separately from either panel.
        manager.coinsText = ArcheryUi.Label("Coins text", root, "", 44, Color.Hex("#FFD23F")).At(Ui.Center, new Vector2(300, 60), new Vector2(0, 20));
        // Panels start hidden (the tutorial's manager leaves them as they are built).
        manager.skipText.SetActive(false);
        manager.pausePanel.SetActive(false);
        manager.victoryPanel.SetActive(false);
        manager.defeatPanel.SetActive(false);
        manager.coinsText.SceneObject.SetActive(false);
        // The spawner lives on the rig's own object, so switching that off to fill in the fields
        // also switches off the rig until the end of this method.
        var spawnerObj = rig.SceneObject;
        spawnerObj.SetActive(false);
        var spawner = spawnerObj.AddComponent<Spawner>();
        spawner.data = data;
        spawner.manager = manager;
        spawner.towerPosition = Vector3.Zero;
        spawner.startWait = 2f;
        spawner.newEnemyButtons = cards.Transform;
        spawner.newEnemyButton = EnemyCard;
        // The spawner must exist before this call, because the popup's Close button is bound to
        // its closeNewEnemyPopup. The view comes back as the result and the animator through the
        // out argument, straight into the spawner's field.
        spawner.popupView = BuildPopup(root, spawner, out spawner.newEnemyPopupAnimator);
        manager.spawner = spawner;
        if (!tutorial)
        {
            // The wave is seeded from n, so a level plays the same list each time. Level 3, for
            // example, gives 3 + 2 * 3 = 9 enemies with a base gap of 4.2 - 0.75 = 3.45 seconds,
            // each delay falling between 0.8 and 1.2 times that. Prewarm needs this same list,
            // since it counts the enemies of each kind to decide how many objects to make ahead.
            spawner.enemies = ArcheryLevels.Wave(n);
            ArcheryLevels.Prewarm(spawner.enemies);
            // Keeps the order of SpawnAngles, because each enemy in the wave names its lane by
            // index: 1 must be the middle lane at 0 degrees, the only one used in levels 1 and 2.
            for (int i = 0; i < ArcheryLevels.SpawnAngles.Length; i++) spawner.spawnpoints.Add(world.SpawnPoints[i]);
        }
        else BuildTutorialTarget(manager);

        var curtain = Ui.Image("Screen transition", root, null, Color.Hex("#0B1020")).Fill();
        // The curtain fills the whole screen, so if it took taps it could swallow those meant for
        // the buttons it covers.
        curtain.RaycastTarget = false;
        manager.transitionController = ArcheryAnim.Transition(curtain.SceneObject);
        manager.loadingText = ArcheryUi.Label("Loading text", root, ArcheryText.Get("loading"), 28).At(Ui.BottomRight, new Vector2(260, 40), new Vector2(-150, -40)).SceneObject;

        // Nothing may be switched on before this point: by now the manager and the spawner hold
        // references to each other, and the panels, popup and wave or target are in place.
        spawnerObj.SetActive(true);
        levelObj.SetActive(true);
        root.SceneObject.SetActive(true);
        // Scenery behind the first view comes into sight as the view turns toward the lanes: ready now.
        Scene3D.PrepareMeshes();
    }

    /// <summary>A special arrow's button: a round frame, the arrow's picture as the button, and its cooldown bar beneath.</summary>
    /// <summary>What the kill camera shows over its view: wide-screen bars and the hint to tap, in the lower bar.</summary>
    static SceneObject KillCamFrame(Transform root)
    {
        var frame = Ui.Node("Skip text", root).Fill();
        var bar = new Color(0.02f, 0.02f, 0.05f, 0.88f);
        // Bars are 4000 units wide so that they reach past both edges of the canvas on wide
        // screens without being measured against it.
        ArcheryUi.NoHit(Ui.Image("Top bar", frame.Transform, null, bar)).At(Ui.Top, new Vector2(4000, 62), Vector2.Zero);
        var bottom = ArcheryUi.NoHit(Ui.Image("Bottom bar", frame.Transform, null, bar)).At(Ui.Bottom, new Vector2(4000, 62), Vector2.Zero);
        var label = ArcheryUi.Label("Label", bottom.Transform, ArcheryText.Get("skip"), 24, Color.White).At(Ui.Center, new Vector2(400, 40), Vector2.Zero);
        ArcheryAnim.Pulse(label.Transform);
        return frame;
    }

    /// <summary>
    /// Called through manager.button. The arrow's picture is the only part made as a button; the
    /// track, the bar and the deselect mark ignore taps so that they do not block it. The bar is a
    /// horizontally filled image, so its length follows its fill amount and its size stays fixed.
    /// </summary>
    static SceneObject SpecialArrowButton(Transform parent)
    {
        var frame = Ui.Image("special arrow", parent, Art.CircleButton(Palette.Violet, 96), Color.White).At(Ui.Center, new Vector2(92, 92));
        var track = Ui.Image("track", frame.Transform, Art.ProgressTrack(20), new Color(0, 0, 0, 0.35f), ImageType.Sliced).At(Ui.Bottom, new Vector2(84, 14), new Vector2(0, 16));
        track.RaycastTarget = false;
        var bar = Ui.Image("loading bar", frame.Transform, Art.ProgressFill(Palette.Amber, 16), Color.White, ImageType.Filled).At(Ui.Bottom, new Vector2(80, 10), new Vector2(0, 14));
        bar.FillMethod = FillMethod.Horizontal;
        bar.RaycastTarget = false;
        Ui.Button("button", frame.Transform, Art.Icon(IconKind.Star), Color.White).At(Ui.Center, new Vector2(58, 58), new Vector2(0, -4));
        var deselect = Ui.Image("deselect icon", frame.Transform, Art.CircleButton(Palette.Red, 48), Color.White).At(Ui.TopRight, new Vector2(30, 30), new Vector2(-4, 4));
        ArcheryUi.NoHit(Ui.Image("x", deselect.Transform, Art.Icon(IconKind.Close))).At(Ui.Center, new Vector2(18, 18));
        deselect.RaycastTarget = false;
        return frame.SceneObject;
    }

    /// <summary>
    /// Called through spawner.newEnemyButton. The character image is left without a picture for the
    /// caller to fill, and each card carries its own NewEnemyPopup, which its click opens.
    /// </summary>
    static SceneObject EnemyCard(Transform parent)
    {
        var card = Ui.Button("New enemy", parent, Art.CircleButton(Palette.Amber, 96), Color.White).At(Ui.Center, new Vector2(80, 80));
        Ui.Image("Character image", card.Transform, null, Color.White).At(Ui.Center, new Vector2(66, 66), new Vector2(0, -4)).RaycastTarget = false;
        ArcheryUi.NoHit(ArcheryUi.Label("New", card.Transform, ArcheryText.Get("new"), 16, Color.White)).At(Ui.Bottom, new Vector2(80, 22), new Vector2(0, 6));
        var popup = card.AddComponent<NewEnemyPopup>();
        card.OnClick.AddListener(popup.openPopup);
        ArcheryAnim.Pulse(card.Transform, 1.1f, 0.5f);
        return card.SceneObject;
    }

    /// <summary>
    /// Builds the card that describes a new enemy, with empty texts and no picture; the returned
    /// view holds the four parts to be filled for each kind. Build does not switch the holder off
    /// as it does the other panels, and passes its animator to the spawner.
    /// </summary>
    static NewEnemyPopupView BuildPopup(Transform root, Spawner spawner, out Animator animator)
    {
        var holder = Ui.Node("New enemy popup", root).Fill();
        ArcheryUi.Dim("Dim", holder.Transform, 0.6f);
        var panel = ArcheryUi.Panel("Panel", holder.Transform, new Vector2(560, 360));
        var view = new NewEnemyPopupView
        {
            bigImage = Ui.Image("big image", panel.Transform, null, Color.White).At(Ui.Left, new Vector2(170, 170), new Vector2(40, -20), new Vector2(0, 0.5f)),
            name = ArcheryUi.Label("name", panel.Transform, "", 36, ArcheryUi.Ink).At(Ui.Top, new Vector2(480, 50), new Vector2(0, 20)),
            description = Ui.Label("description", panel.Transform, "", 18, ArcheryUi.Ink.WithAlpha(0.8f), TextAlign.UpperLeft, ArcheryUi.Bold).At(Ui.TopRight, new Vector2(300, 70), new Vector2(-30, 80), new Vector2(1, 0)),
            stats = Ui.Label("stats", panel.Transform, "", 17, ArcheryUi.Ink, TextAlign.UpperLeft, ArcheryUi.Bold).At(Ui.TopRight, new Vector2(300, 150), new Vector2(-30, 150), new Vector2(1, 0)),
        };
        view.bigImage.RaycastTarget = false;
        view.stats.LineSpacing = 0.8f;
        ArcheryUi.Button("Close", panel.Transform, Palette.Green, ArcheryText.Get("got_it"), Ui.Bottom, new Vector2(200, 60), new Vector2(0, -10), spawner.closeNewEnemyPopup);
        animator = ArcheryAnim.Popup(holder);
        return view;
    }

    /// <summary>
    /// Resume calls the same manager.pauseGame as the HUD's pause button, so that method has to
    /// work in both directions. The finished screen is stored on the manager and not returned, and
    /// Build hides it afterwards, so this must run before that.
    /// </summary>
    static void BuildPause(Transform root, Manager manager)
    {
        var screen = Ui.Node("Pause screen", root).Fill();
        ArcheryUi.Dim("Dim", screen.Transform);
        var panel = ArcheryUi.Panel("Panel", screen.Transform, new Vector2(420, 300));
        ArcheryUi.Label("Title", panel.Transform, ArcheryText.Get("paused"), 40, ArcheryUi.Ink).At(Ui.Top, new Vector2(380, 60), new Vector2(0, 24));
        ArcheryUi.Button("Resume", panel.Transform, Palette.Green, ArcheryText.Get("resume"), Ui.Center, new Vector2(260, 64), new Vector2(0, 0), manager.pauseGame, IconKind.Play);
        ArcheryUi.Button("Retry", panel.Transform, Palette.Amber, ArcheryText.Get("retry"), Ui.Bottom, new Vector2(170, 56), new Vector2(-95, -30), manager.retry);
        ArcheryUi.Button("Home", panel.Transform, Palette.Violet, ArcheryText.Get("menu"), Ui.Bottom, new Vector2(170, 56), new Vector2(95, -30), manager.home);
        manager.pausePanel = screen;
    }

    /// <summary>
    /// Both endings share the dimming, ribbon and coin and differ in their buttons. The group
    /// covers the whole screen object, so its alpha can fade everything in the panel together.
    /// </summary>
    static SceneObject EndPanel(Transform root, string name, string title, Swatch color, Manager manager, bool victory, out CanvasGroup group)
    {
        var screen = Ui.Node(name, root).Fill();
        group = screen.AddComponent<CanvasGroup>();
        ArcheryUi.Dim("Dim", screen.Transform, 0.5f);
        var ribbon = Ui.Image("Ribbon", screen.Transform, Art.Button(color, 40, 90), Color.White).At(Ui.Center, new Vector2(460, 90), new Vector2(0, -120));
        ArcheryUi.Label("Title", ribbon.Transform, title, 48).Fill(10, 0, 10, 8);
        ArcheryUi.NoHit(Ui.Image("Coin", screen.Transform, Art.Icon(IconKind.Coin))).At(Ui.Center, new Vector2(64, 64), new Vector2(-150, 20));
        // The large middle button is the likely next step: Next after a win, with Home and Retry
        // beside it, and Retry after a defeat, where no way onward is offered.
        if (victory)
        {
            ArcheryUi.Button("Next", screen.Transform, Palette.Green, ArcheryText.Get("next"), Ui.Center, new Vector2(220, 68), new Vector2(0, 120), manager.next, IconKind.Play);
            ArcheryUi.Round("Home", screen.Transform, Palette.Violet, IconKind.Back, Ui.Center, 64, new Vector2(-170, 120), manager.home);
            ArcheryUi.Round("Retry", screen.Transform, Palette.Amber, IconKind.Gear, Ui.Center, 64, new Vector2(170, 120), manager.retry);
        }
        else
        {
            ArcheryUi.Button("Retry", screen.Transform, Palette.Amber, ArcheryText.Get("retry"), Ui.Center, new Vector2(220, 68), new Vector2(0, 120), manager.retry);
            ArcheryUi.Round("Home", screen.Transform, Palette.Violet, IconKind.Back, Ui.Center, 64, new Vector2(-170, 120), manager.home);
        }
        return screen;
    }

    /// <summary>The tutorial's straw target in front of the tower, with a hand showing the drag.</summary>
    static void BuildTutorialTarget(Manager manager)
    {
        var target = new SceneObject("Tutorial target");
        // Sixteen units along X from the tower, which stands at the origin.
        target.Transform.Position = new Vector3(16, 0, 0);
        var post = new SceneObject("post", target.Transform).AddComponent<MeshRenderer>();
        post.Mesh = ArcheryArt.Box(new Vector3(0.25f, 2.2f, 0.25f), ArcheryArt.WoodDark);
        post.Material = new Material("post", Color.White);
        // Half the post's height of 2.2, so that it stands on the ground and ends at 2.2. The
        // disc's centre at 2.4 with radius 1.1 then spans 1.3 to 3.5 and hides the top of the
        // post.
        post.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        // The name "chest" is the path the wobble clip in TargetHit turns, so renaming one means
        // renaming the other.
        var face = new SceneObject("chest", target.Transform);
        face.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        var faceR = face.AddComponent<MeshRenderer>();
        var b = new MeshBuilder { Color = Color.White };
        // The rings are solid discs of equal thickness, each smaller one raised by 0.01. Without
        // that step their faces would lie in one plane and flicker. The builder's colour applies
        // to what is added after it, so it is set before each disc.
        b.Cylinder(new Vector3(0, 0, 0), 1.1f, 1.1f, 0.2f, 20);
        b.Color = Color.Hex("#E5484D");
        b.Cylinder(new Vector3(0, 0.01f, 0), 0.8f, 0.8f, 0.2f, 20);
        b.Color = Color.White;
        b.Cylinder(new Vector3(0, 0.02f, 0), 0.5f, 0.5f, 0.2f, 20);
        b.Color = Color.Hex("#E5484D");
        b.Cylinder(new Vector3(0, 0.03f, 0), 0.22f, 0.22f, 0.2f, 20);
        faceR.Mesh = b.Build("target");
        faceR.Material = new Material("target", Color.White) { Gloss = 0.3f };
        // A quarter turn about Z carries the disc's +Y side, where the raised rings are, to -X.
        // That is the side facing the tower.
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var box = face.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.2f, 0.3f, 2.2f); // thin along the disc's axis, which the turn lays along X
        var t = target.AddComponent<Tutorial>();
        t.manager = manager;
        t.audioSource = target.AddComponent<Kalvora.Platform.Audio.AudioSource>();
        t.audioSource.Clip = Kalvora.Platform.Audio.AudioClips.Load(ArcherySound.Target);
        var spin = target.AddComponent<Animator>();
        spin.Controller = TargetHit();
        // Wobble is the default state, so an enabled animator would play it as soon as the level
        // starts. It stays off until the target is to react.
        spin.Enabled = false;
        t.animator = spin;
        var hand = new SceneObject("hand", target.Transform);
        // Set before Bob starts, because Bob takes this as its middle height: with its default
        // swing of 0.35 the marker moves between 4.05 and 4.75.
        hand.Transform.LocalPosition = new Vector3(0, 4.4f, 0);
        var handR = hand.AddComponent<MeshRenderer>();
        handR.Mesh = ArcheryArt.Warning();
        handR.Material = new Material("hand", Color.White) { Emission = new Color(0.4f, 0.1f, 0.1f) };
        hand.AddComponent<Bob>();
        t.hand = hand;
    }

    static AnimatorController TargetHit()
    {
        var c = new AnimatorController();
        // Angles are in degrees, and Z stays at 90 in each key because the clip replaces the
        // rotation given to the disc when it was built; with 0 there the disc would lie flat. Only
        // Y moves: out to 25, back past the middle to -12, then to rest at 0.8 seconds.
        c.DefaultState = c.AddState("Wobble", new AnimationClip("wobble", length: 0.8f)
            .Rotation("chest", new Key<Vector3>(0, new Vector3(0, 0, 90)), new Key<Vector3>(0.15f, new Vector3(0, 25, 90), Kalvora.Platform.Tween.Ease.OutQuad),
                new Key<Vector3>(0.4f, new Vector3(0, -12, 90)), new Key<Vector3>(0.8f, new Vector3(0, 0, 90), Kalvora.Platform.Tween.Ease.OutQuad)));
        return c;
    }
}

/// <summary>The run's coins in the corner, rewritten only when they change.</summary>
public sealed class RunCoinsLabel : Component
{
    public Text label;
    public Manager manager;
    /// <summary>
    /// The count now on the label; -1 means none yet, so even a first count of 0 differs from it
    /// and gets written.
    /// </summary>
    int m_shown = -1;
    /// <summary>
    /// Seconds left of the pop, running from PopSeconds down to 0.
    /// </summary>
    float m_pop;
    const float PopSeconds = 0.3f;

    // The count pops up a quarter and settles back; kept on a clock so that a kill allocates nothing.
    protected internal override void OnUpdate()
    {
        if (label == null) return;
        if (m_pop > 0)
        {
            // Clamped to exactly 0, so that the last step writes a scale of exactly 1. The square
            // makes the label shrink fast and then settle: 1.25 with the full 0.3 seconds left, 1
            // + 0.25 * 0.25 = 1.0625 with 0.15 left.
            m_pop = MathF.Max(0, m_pop - GameTime.DeltaTime);
            float s = 1f + 0.25f * (m_pop / PopSeconds) * (m_pop / PopSeconds);
            label.Transform.LocalScale = new Vector3(s, s, 1);
        }
        if (manager == null || manager.coins == m_shown) return;
        bool first = m_shown < 0;
        m_shown = manager.coins;
        label.Value = Numbers.Text(m_shown);
        // The first count appears without a pop. Coins that arrive during a pop start it again
        // from the full time, and the larger scale shows from the next update.
        if (!first) m_pop = PopSeconds;
    }
}

/// <summary>The texts of the run's coin counts, made ahead (coins come in steps of five) so that a kill makes no string.</summary>
static class Numbers
{
    /// <summary>
    /// The highest count with a ready string. With steps of five, 0 included, that makes 4000 / 5 +
    /// 1 = 801 entries.
    /// </summary>
    const int Made = 4000;
    static string[] s_texts;

    public static string Text(int n)
    {
        if (s_texts == null)
        {
            s_texts = new string[Made / 5 + 1];
            for (int i = 0; i < s_texts.Length; i++) s_texts[i] = (i * 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // A count of 35 returns entry 7, the ready "35". Negative counts, those above 4000 and
        // those not divisible by five, such as 37, are still correct but make a new string on each
        // call.
        return n >= 0 && n <= Made && n % 5 == 0 ? s_texts[n / 5] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A hint that goes once the player has started to aim.</summary>
public sealed class HideOnFirstShot : Component
{
    protected internal override void OnUpdate()
    {
        // Reacts to the press itself, wherever it lands, and not to an arrow being shot. Switching
        // off its own object also ends these updates.
        if (Kalvora.Platform.Input.Input.GetMouseButtonDown(0)) SceneObject.SetActive(false);
    }
}

/// <summary>Bobs its object up and down (hints and markers).</summary>
public sealed class Bob : Component
{
    public float height = 0.35f, speed = 3f;
    Vector3 m_start;
    /// <summary>
    /// The resting place is read once, at the start. Each update then sets the position from it, so
    /// moving the object later by its LocalPosition has no lasting effect; at speed 3 one full
    /// swing takes about 2.1 seconds.
    /// </summary>
    protected internal override void OnStart() => m_start = Transform.LocalPosition;
    protected internal override void OnUpdate() => Transform.LocalPosition = m_start + new Vector3(0, MathF.Sin((float)GameTime.Time * speed) * height, 0);
}
