/*
 * Tests the archery game around the hits: drawing and firing the bow, the arrow buttons, the kill
 * camera, pause, target choice, the wave with its cards, the character and level menu, and the
 * table of levels. Bow and level tests build on ArcheryFixture and add only the objects they need,
 * while the menu tests use a small Menu helper on the hub. Input arrives through Pointer, one
 * frame per call, and progress such as a won level or a bought character passes through Prefs,
 * which a newly opened menu reads again.
 */
using System.Numerics;
using Kalvora.Archery;
using Kalvora.Hub;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Tests.Hub;

namespace Kalvora.Tests.Archery;

/// <summary>
/// The bow from pointer to arrow, including its waits and the line that predicts the flight.
/// </summary>
[Collection("Statics")]
public class BowTests
{
    sealed class Bow
    {
        public PlayerArcher Archer;
        public Animator Animator;
        public int Fired;
    }

    /// <summary>
    /// Builds an archer five units up that fires countable arrows. The object stays inactive until
    /// the animator, the idle arrow, the manager and the data are set, so that nothing starts
    /// without them.
    /// </summary>
    static Bow Make(ArcheryFixture f)
    {
        var bow = new Bow();
        var obj = new SceneObject("Archer");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.SetActive(false);
        var controller = new AnimatorController().AddBool("Aiming");
        controller.AddState("Idle");
        // Doesn't loop and lasts half a second; a test plays it by this name to put the bow into
        // reloading.
        controller.AddState("Reloading", new AnimationClip("reload", loop: false, length: 0.5f));
        bow.Animator = obj.AddComponent<Animator>();
        bow.Animator.Controller = controller;
        var idle = new SceneObject("Idle arrow", obj.Transform);
        idle.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        new SceneObject("Arrow pointer", obj.Transform);
        bow.Archer = obj.AddComponent<PlayerArcher>();
        bow.Archer.idleArrow = idle;
        bow.Archer.animator = bow.Animator;
        bow.Archer.manager = f.Manager;
        bow.Archer.data = f.Data;
        bow.Archer.lineRenderer = obj.AddComponent<LineRenderer>();
        // Counts normal arrows only, as a special arrow has its own factory. The shot has no
        // gravity, so its velocity can still be read as it was at launch.
        f.Data.defaultArrow = () =>
        {
            bow.Fired++;
            var a = new SceneObject("Shot");
            a.AddComponent<Rigidbody>().UseGravity = false;
            return a;
        };
        obj.SetActive(true);
        Engine.Tick(ArcheryFixture.Step);
        return bow;
    }

    /// <summary>
    /// Press, move and release, one frame each; the release is what fires. Equal heights give a
    /// shot without changing the aim.
    /// </summary>
    static void Drag(float fromY, float toY)
    {
        ArcheryFixture.Pointer(new Vector2(400, fromY), true);
        ArcheryFixture.Pointer(new Vector2(400, toY), true);
        ArcheryFixture.Pointer(new Vector2(400, toY), false);
    }

    [Fact]
    public void A_drag_and_release_fires_along_the_aim_then_the_bow_waits_before_the_next()
    {
        using var f = new ArcheryFixture();
        var bow = Make(f);
        Drag(300, 400); // down: the aim rises
        Assert.Equal(1, bow.Fired);
        var v = bow.Archer.LastShot.GetComponent<Rigidbody>().Velocity;
        Assert.True(v.X > 0 && v.Y > 0, v.ToString());
        // Direction comes from the aim, but the speed is the shooting force whatever the angle.
        Assert.Equal(bow.Archer.shootingForce, v.Length(), 2);
        Drag(300, 300);
        Assert.Equal(1, bow.Fired); // still within the half second after a shot
        // With the three frames of the drag above this is more than the half second, so the next
        // release may fire.
        ArcheryFixture.Run(0.5f);
        Drag(300, 300);
        Assert.Equal(2, bow.Fired);
    }

    [Fact]
    public void Releasing_while_reloading_fires_nothing_and_aiming_comes_back()
    {
        using var f = new ArcheryFixture();
        var bow = Make(f);
        bow.Animator.Play("Reloading");
        Engine.Tick(ArcheryFixture.Step);
        // Puts the archer in the state of a running reload; the release below has to hand aiming
        // back although nothing is fired.
        bow.Archer.canAim = false;
        Drag(300, 380);
        Assert.Equal(0, bow.Fired);
        Assert.True(bow.Archer.canAim);
        // The predicted line is emptied on release too, so it doesn't stay on the screen.
        Assert.Equal(0, bow.Archer.lineRenderer.PositionCount);
    }

    [Fact]
    public void A_shot_with_a_special_arrow_restarts_its_cooldown_and_goes_back_to_the_normal_arrow()
    {
        using var f = new ArcheryFixture();
        var bow = Make(f);
        int special = 0;
        f.Data.specialArrows.Add(new specialArrow { delay = 2, arrow = () => { special++; return new SceneObject("Ice arrow"); } });
        f.Manager.playerArcher = bow.Archer;
        // Equal to the arrow's delay of 2, which means fully loaded, so the arrow can be chosen at
        // once.
        f.Manager.buttonsTime.Add(2);
        f.Manager.changeArrow(0);
        Assert.Equal(0, f.Manager.selectedArrow);
        Drag(300, 300);
        Assert.Equal(1, special);
        // -1 stands for the normal arrow; other values are indexes into specialArrows.
        Assert.Equal(-1, f.Manager.selectedArrow);
        // The shot set the timer back to zero, and only a frame or so may have been added since.
        Assert.True(f.Manager.buttonsTime[0] < 0.1f);
        ArcheryFixture.Run(0.5f);
        Drag(300, 300);
        // The second shot came from defaultArrow, which had made no arrow until then.
        Assert.Equal(1, bow.Fired);
    }

    [Fact]
    public void The_flight_line_stops_at_the_first_collider_it_would_touch()
    {
        using var f = new ArcheryFixture();
        var start = new Vector3(0, 5, 0);
        var velocity = new Vector3(20, 0, 0);
        var gravity = new Vector3(0, -9.81f, 0);
        int open = PlayerArcher.PredictionCount(start, velocity, gravity, 40);
        // Nothing is in the way, so all 40 requested points are kept.
        Assert.Equal(40, open);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(10, 5, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 20, 20);
        // The new wall has to be known to the physics world before the line is tested against it.
        Engine.Tick(ArcheryFixture.Step);
        int blocked = PlayerArcher.PredictionCount(start, velocity, gravity, 40);
        // Steps are one unit of speed long: the wall's face at x = 9.5 is reached on the tenth.
        Assert.InRange(blocked, 9, 12);
    }
}

/// <summary>
/// Everything the manager and the spawner do between the start of a level and its end.
/// </summary>
[Collection("Statics")]
public class LevelFlowTests
{
    /// <summary>
    /// Serves as the manager's button factory. The tests look up "button" and "loading bar" by name
    /// below, so the names are part of the contract.
    /// </summary>
    static SceneObject ArrowButton(Transform parent)
    {
        var frame = Ui.Image("frame", parent);
        var face = Ui.Button("button", frame.Transform);
        Ui.Image("deselect icon", frame.Transform);
        Ui.Image("loading bar", frame.Transform, null, null, ImageType.Filled);
        return frame.SceneObject;
    }

    [Fact]
    public void A_special_arrow_button_is_disabled_until_its_delay_has_passed_since_the_start_or_its_use()
    {
        using var f = new ArcheryFixture();
        // Chosen before InitializeSpecialArrows, which makes buttons only for the arrows that fit
        // the selected character.
        Prefs.SetInt(MainMenu.SelectedCharacterKey, 1);
        f.Data.specialArrows.Add(new specialArrow { delay = 1f, requiredCharacter = 1 });
        f.Data.specialArrows.Add(new specialArrow { delay = 1f, requiredCharacter = 2 }); // not for this archer
        var canvas = Canvas.Create("C", new Vector2(960, 540));
        f.Manager.specialArrowButtons = canvas.Transform;
        f.Manager.button = ArrowButton;
        f.Manager.InitializeSpecialArrows();
        Assert.Null(f.Data.specialArrows[1].button);
        var face = f.Data.specialArrows[0].button.Transform.Find("button").SceneObject.GetComponent<Button>();
        ArcheryFixture.Run(0.5f);
        Assert.False(face.Interactable);
        // 0.5 + 0.6 = 1.1 seconds since the start, past the delay of 1.
        ArcheryFixture.Run(0.6f);
        Assert.True(face.Interactable);
        // The timer stops at the delay: it reads exactly 1 and not 1.1.
        Assert.Equal(1f, f.Manager.buttonsTime[0]);
        Assert.Equal(f.Data.buttonReadyColor, f.Data.specialArrows[0].button.Transform.Find("loading bar").SceneObject.GetComponent<Image>().Color);
        f.Manager.buttonsTime[0] = 0; // a shot with it
        ArcheryFixture.Run(0.1f);
        Assert.False(face.Interactable);
    }

    [Fact]
    public void A_tap_ends_the_kill_camera_at_once()
    {
        using var f = new ArcheryFixture();
        // Far longer than the test, so only the tap can end the camera.
        f.Data.killCamDuration = 30;
        f.Data.killCamTimescale = 0.2f;
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 6, -8);
        f.Manager.mainCamera = cam.Transform;
        // Set by hand because the manager started in the fixture, before this camera existed. It
        // is the place the camera must return to.
        f.Manager.camStartPos = cam.Transform.LocalPosition;
        cam.AddComponent<Camera3D>();
        var follow = new SceneObject("Arrow camera");
        f.Manager.followCamera = follow.AddComponent<Camera3D>();
        // The higher depth lets this camera win over the main one as soon as it is enabled; until
        // then it is off.
        f.Manager.followCamera.Depth = 1;
        f.Manager.followCamera.Enabled = false;
        f.Manager.followArrow = follow.AddComponent<FollowArrow>();
        var bone = new SceneObject("head_end");
        bone.Transform.Position = new Vector3(20, 2, 0);
        // The arrow hangs on the bone it hit, and the kill camera takes its target from that
        // parent.
        var arrow = new SceneObject("Arrow", bone.Transform);
        f.Manager.zoomCamera(arrow);
        Assert.True(f.Manager.KillCamActive);
        Assert.Equal(0.2f, GameTime.TimeScale);
        Assert.Same(f.Manager.followCamera, Camera3D.Main); // the arrow camera takes the view
        Assert.Same(bone.Transform, f.Manager.followArrow.camTarget);
        Assert.True(Vector3.Distance(follow.Transform.Position, bone.Transform.Position) < 4f);
        ArcheryFixture.Run(1f);
        Assert.True(f.Manager.KillCamActive);
        ArcheryFixture.Pointer(new Vector2(10, 10), true);
        // A tap is a press followed by a release, so both frames are fed.
        ArcheryFixture.Pointer(new Vector2(10, 10), false);
        Assert.False(f.Manager.KillCamActive);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(new Vector3(0, 6, -8), cam.Transform.LocalPosition);
        Assert.Same(cam.GetComponent<Camera3D>(), Camera3D.Main);
    }

    [Fact]
    public void A_head_kill_may_show_the_kill_camera_but_never_for_the_last_enemy()
    {
        using var f = new ArcheryFixture();
        f.Data.killCamChance = 1; // always
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 1, head: 1);
        // Also keeps the level from being won by the first kill, as one enemy is still alive.
        var last = f.Enemy(new Vector3(30, 0, 0), lives: 1, head: 1);
        last.lastEnemy = true;
        var head = ArcheryFixture.Zone(e, "head_end");
        f.Arrow(head.Transform.Position).OnTriggerEnter(head);
        Assert.True(f.Manager.KillCamActive);
        // Ends the first camera on the next step. Otherwise the last assertion couldn't tell an
        // old camera from a new one.
        f.Manager.skipKillCam = true;
        Engine.Tick(ArcheryFixture.Step);
        var lastHead = ArcheryFixture.Zone(last, "head_end");
        f.Arrow(lastHead.Transform.Position).OnTriggerEnter(lastHead);
        Assert.False(f.Manager.KillCamActive);
    }

    [Fact]
    public void Pause_stops_time_and_is_ignored_once_the_level_has_ended()
    {
        using var f = new ArcheryFixture();
        f.Manager.pauseGame();
        Assert.Equal(0f, GameTime.TimeScale);
        f.Manager.pauseGame();
        Assert.Equal(1f, GameTime.TimeScale);
        // With the level over, the call below must leave the time scale alone; a toggle would have
        // set it to 0.
        f.Manager.gameEnded = true;
        f.Manager.pauseGame();
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_target_skips_enemies_near_the_tower_and_prefers_unfrozen_ones()
    {
        using var f = new ArcheryFixture();
        // Nearer than the 5 units that count as too close, so it is not chosen even when it is the
        // only one left.
        var close = f.Enemy(new Vector3(4, 0, 0));
        var frozenNear = f.Enemy(new Vector3(8, 0, 0));
        frozenNear.freeze = true; frozenNear.freezeDamage = 0;
        // Farther away than the frozen enemy but not frozen, which counts for more than distance.
        var far = f.Enemy(new Vector3(25, 0, 0));
        Assert.Same(far, f.Spawner.GetTargetEnemy());
        far.freeze = true; far.freezeDamage = 0;
        Assert.Same(frozenNear, f.Spawner.GetTargetEnemy()); // only frozen ones left: the nearest
        frozenNear.die(); far.die();
        Engine.Tick(ArcheryFixture.Step);
        Assert.Same(frozenNear, f.Spawner.GetTargetEnemy()); // none left beyond 5 units: the last choice stays
        Assert.False(close.IsDestroyed);
    }

    [Theory]
    [InlineData(0.5f, 1f)]  // closed within the first second: time must not stop behind a closed popup
    [InlineData(1.5f, 0f)]  // still open after a second: time stops until it is closed
    public void A_new_enemy_card_opens_its_popup_and_stops_time_only_while_it_is_open(float closeAfter, float timeScaleBeforeClose)
    {
        using var f = new ArcheryFixture();
        var canvas = Canvas.Create("Cards", new Vector2(960, 540));
        var holder = Ui.Node("New enemy popup", canvas.Transform);
        f.Spawner.newEnemyPopupAnimator = ArcheryAnim.Popup(holder);
        var card = Ui.Node("card", canvas.Transform).AddComponent<NewEnemyPopup>();
        // Card and spawner share one animator: the card opens the popup, and the spawner closes
        // it.
        card.popupAnimator = f.Spawner.newEnemyPopupAnimator;
        card.enemy = new EnemyKind { name = "Goblin", startLives = 2 };
        card.openPopup();
        Assert.True(holder.GetComponent<CanvasGroup>().BlocksRaycasts);
        ArcheryFixture.Run(closeAfter);
        // Read before the close, which sets the time scale back to 1.
        float before = GameTime.TimeScale;
        f.Spawner.closeNewEnemyPopup();
        // Carries the first row past the one-second mark, 0.5 + 1 = 1.5, where a stop of time
        // still pending from the opening would take effect.
        ArcheryFixture.Run(1f);
        Assert.Equal(timeScaleBeforeClose, before);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(card.IsDestroyed);
        Assert.False(holder.GetComponent<CanvasGroup>().BlocksRaycasts);
    }

    [Fact]
    public void The_wave_spawns_in_order_with_its_delays_and_cards_for_new_kinds()
    {
        using var f = new ArcheryFixture();
        var point = new SceneObject("Spawn");
        point.Transform.Position = new Vector3(30, 0, 0);
        f.Spawner.spawnpoints.Add(new spawnpoint { spawnPoint = point.Transform });
        // Both entries use this one kind, so only the newEnemy flag decides which of them gets a
        // card.
        var kind = new EnemyKind { name = "Brute", startLives = 5, runSpeed = 1.5f, walkSpeed = 0.75f, coins = 20, build = () => { var o = new SceneObject("Brute"); o.AddComponent<Enemy>(); return o; } };
        f.Spawner.enemies.Add(new enemy { enemyPrefab = kind, delay = 2, newEnemy = true });
        f.Spawner.enemies.Add(new enemy { enemyPrefab = kind, delay = 0 });
        var cards = Canvas.Create("Cards", new Vector2(960, 540));
        f.Spawner.newEnemyButtons = cards.Transform;
        f.Spawner.newEnemyButton = p => Ui.Node("card", p);
        // Spawned by hand; the fixture's start wait of 1000 keeps the spawner from starting the
        // wave itself.
        f.Spawner.Spawn(0);
        Assert.Equal(1, f.Manager.spawnedEnemies);
        Assert.Equal(1, cards.Transform.ChildCount);
        var popup = cards.Transform.GetChild(0).SceneObject.GetComponent<NewEnemyPopup>();
        Assert.Equal("- Lives: 5\n\n- Run Speed: 1.5\n\n- Walk Speed: 0.75\n\n- Coins: 20", NewEnemyPopup.Stats(popup.enemy));
        f.Spawner.Spawn(1);
        // The second entry isn't marked as new, so the count stays at one.
        Assert.Equal(1, cards.Transform.ChildCount);
        var spawned = new List<Enemy>();
        SceneObject.FindAll(spawned);
        // Index 1 is the last of two entries, and the enemy spawned from it must carry the mark
        // that keeps the kill camera away.
        Assert.Contains(spawned, e => e.lastEnemy && e.spawnerIndex == 1);
    }
}

/// <summary>
/// The menu: which levels are open, and how choosing and buying a character affects starting them.
/// </summary>
[Collection("Statics")]
public class ArcheryMenuTests
{
    sealed class Menu : IDisposable
    {
        public readonly HubFixture Hub = new();
        public MainMenu Control;
        public readonly MainGameData Data = new();
        public readonly List<string> Loaded = new();

        public Menu(int gold = 0)
        {
            // Stored before the reset, so that GameData starts with this amount.
            Prefs.SetInt("_goldCount", gold);
            GameData.ResetForNewProcess();
            Data.characters.Add(new Character { characterName = "Robin", character = () => new SceneObject("Robin") });
            Data.characters.Add(new Character { characterName = "Frost", price = 300, character = () => new SceneObject("Frost") });
            // Three levels stand against four buttons, so the last button has no level behind it.
            for (int n = 1; n <= 3; n++) Screens.Register(ArcheryScreens.LevelFromMenu + n, () => { });
        }

        /// <summary>
        /// Builds a fresh menu from what is stored. A second call replaces Control, much like
        /// coming back to the menu after a level.
        /// </summary>
        public void Open()
        {
            var canvas = Canvas.Create("Menu", new Vector2(960, 540));
            // Inactive until the buttons, locks and warnings are assigned, as the menu sets their
            // state when it starts.
            canvas.SceneObject.SetActive(false);
            Control = canvas.AddComponent<MainMenu>();
            Control.data = Data;
            Control.characterPosition = new SceneObject("Character position").Transform;
            Control.levelButtons = new Button[4];
            for (int i = 0; i < 4; i++)
            {
                Control.levelButtons[i] = Ui.Button("Level button " + i, canvas.Transform);
                Ui.Image("Lock", Control.levelButtons[i].Transform);
            }
            Control.characterWarning = Ui.Node("Character warning", canvas.Transform);
            Control.characterLock = Ui.Node("Character lock", canvas.Transform);
            canvas.SceneObject.SetActive(true);
            Engine.Tick(ArcheryFixture.Step);
        }

        /// <summary>
        /// Both signs must agree: the button reacts and its lock is hidden.
        /// </summary>
        public bool Open(int i) => Control.levelButtons[i].Interactable && !Control.levelButtons[i].Transform.Find("Lock").SceneObject.ActiveSelf;

        public void Dispose() => Hub.Dispose();
    }

    [Fact]
    public void On_first_start_only_the_first_level_is_open_and_a_win_opens_its_next_button()
    {
        using var m = new Menu();
        m.Open();
        Assert.True(m.Open(0));
        Assert.False(m.Open(1));
        Assert.False(m.Open(2));
        Assert.False(m.Open(3)); // no such level either: greyed out
        Assert.Equal(1, Prefs.GetInt(MainMenu.AudioKey));

        Prefs.SetInt(MainMenu.LevelKey + 1, 1); // what winning level 1 stores (its next button is 1)
        // The level states come from Prefs when a menu starts, so a new one is needed to see the
        // win.
        m.Open();
        Assert.True(m.Open(1));
        Assert.False(m.Open(2));
    }

    [Fact]
    public void A_level_cannot_start_with_a_character_that_is_not_bought()
    {
        using var m = new Menu(gold: 100);
        m.Open();
        m.Control.characterRight();
        // Moving to a character selects and stores it even before it is bought, so starting a
        // level has to check ownership.
        Assert.Equal(1, Prefs.GetInt(MainMenu.SelectedCharacterKey));
        Assert.True(m.Control.characterLock.ActiveSelf);
        m.Control.openSceneIndex(1);
        Assert.True(m.Control.WarningShown);
        // Longer than the 1.1 seconds in which a permitted start has finished in the next test, so
        // a start under way would have shown by now.
        ArcheryFixture.Run(1.2f);
        Assert.NotEqual(ArcheryScreens.LevelFromMenu + 1, Screens.ActiveName);

        m.Control.buyCharacter(); // 100 gold is short of 300: nothing
        Assert.Equal(100, GameData.GoldCount);
        Assert.Equal(0, Prefs.GetInt(MainMenu.CharacterKey + 1));
    }

    [Fact]
    public void Buying_a_character_takes_its_price_once_and_then_its_levels_start()
    {
        using var m = new Menu(gold: 500);
        m.Open();
        m.Control.characterRight();
        m.Control.buyCharacter();
        // The second purchase must change nothing: 500 - 300 = 200 is left.
        m.Control.buyCharacter();
        Assert.Equal(200, GameData.GoldCount);
        Assert.Equal(1, Prefs.GetInt(MainMenu.CharacterKey + 1));
        Assert.False(m.Control.characterLock.ActiveSelf);
        m.Control.openSceneIndex(1);
        ArcheryFixture.Run(1.1f);
        Assert.Equal(ArcheryScreens.LevelFromMenu + 1, Screens.ActiveName);
    }
}

/// <summary>
/// Walks the whole level table in playing order.
/// </summary>
[Collection("Statics")]
public class ArcheryLevelTableTests
{
    [Fact]
    public void Twelve_levels_answer_to_both_names_and_their_waves_grow_with_cards_for_new_kinds()
    {
        using var hub = new HubFixture();
        // The screens exist only after this call.
        ArcheryScreens.Register();
        Assert.True(ArcheryLevels.Count >= 12);
        // Zero makes the first level need at least one enemy; from then on each count must exceed
        // the one before.
        int last = 0;
        // Kept across all levels, so a kind met in level 1 is no longer new in level 2. This is
        // why the levels must be walked in ascending order.
        var seen = new HashSet<string>();
        for (int n = 1; n <= ArcheryLevels.Count; n++)
        {
            Assert.True(Screens.Exists("level " + n) && Screens.Exists("Level " + n), "level " + n);
            var wave = ArcheryLevels.Wave(n);
            Assert.True(wave.Count > last, $"level {n} has more enemies than the one before");
            last = wave.Count;
            foreach (var e in wave)
            {
                // A card shows exactly when a kind first appears in the game.
                bool first = seen.Add(e.enemyPrefab.name);
                Assert.Equal(first, e.newEnemy);
            }
        }
        Assert.True(seen.Count >= 4, "several kinds of enemy");
        // Builds the wave twice and compares the spawn points, so a random choice that differs
        // between calls would show.
        Assert.Equal(ArcheryLevels.Wave(3).Select(e => e.spawnPointIndex), ArcheryLevels.Wave(3).Select(e => e.spawnPointIndex)); // the same every time
        Assert.True(Screens.Exists(ArcheryScreens.TutorialName));
    }
}
