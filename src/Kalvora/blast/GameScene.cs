/*
 * Shows a block-matching level and turns presses into moves, leaving the rules to GameBoard. Build
 * makes the HUD and popup stack, then Begin picks and loads the level, creates the board with the
 * scene as its IBoardListener and lays out the cells. After that, control runs both ways: OnUpdate
 * and the press handlers call the board, and the board calls back through the listener methods,
 * which move pooled views, emit particles and set texts. Those callbacks read tilePositions and
 * m_pitch, so layout must come before the board is filled. BlastText caches counter strings, and
 * FlyingCoin animates coins paid on the board.
 */
using System.Globalization;
using System.Numerics;
using Kalvora.Ads;
using Monetize;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;
using Kalvora.Platform.Tween;

namespace Kalvora.Blast;

/// <summary>Number texts made once and kept, so counters that change every tap create no strings.</summary>
public static class BlastText
{
    /// <summary>
    /// One cache per format, keyed by the number, because the same value reads differently in each:
    /// 75 is "75", "+75" or "01:15". Entries are not removed, so a value outside the prepared
    /// ranges costs one string the first time it is asked for.
    /// </summary>
    static readonly Dictionary<int, string> s_ints = new(), s_plus = new(), s_clock = new();
    static bool s_prepared;

    /// <summary>Makes the texts a board shows in play ahead (scores move in steps of five).</summary>
    public static void Prepare()
    {
        // A popup may have made a text or two before the first board: that must not skip the rest.
        if (s_prepared) return;
        s_prepared = true;
        // Small numbers are made one by one in the three formats. Above 200 the scores follow
        // multiples of five, up to 30000 for totals and 5000 for gains. A number outside these,
        // such as Int(203), still works: Get makes it on first use.
        for (int n = 0; n <= 200; n++) { Int(n); Plus(n); Clock(n); }
        for (int n = 205; n <= 30000; n += 5) Int(n);
        for (int n = 205; n <= 5000; n += 5) Plus(n);
        // Clock texts need single seconds, and this run ends at 600, which is "10:00". Longer
        // countdowns can be made ahead through PrepareClock.
        for (int n = 201; n <= 600; n++) Clock(n);
    }

    /// <summary>Makes the clock texts of a countdown from <paramref name="seconds"/> down ahead, so it shows them without allocating.</summary>
    public static void PrepareClock(int seconds)
    {
        // The cap of one day (86400) bounds how many strings a huge value can create, and a
        // negative value creates none. Times above the cap still display, made by Clock when first
        // shown.
        for (int n = Math.Min(seconds, 24 * 3600); n >= 0; n--)
            if (!s_clock.ContainsKey(n)) Clock(n);
    }

    /// <summary>
    /// Groups thousands, so 12500 gives "12,500", whereas Plus does not and gives "+1250" for 1250.
    /// The invariant culture fixes the separator as a comma, which is one of the glyphs BuildHud
    /// warms up.
    /// </summary>
    public static string Int(int n) => Get(s_ints, n, static v => v.ToString("n0", CultureInfo.InvariantCulture));
    public static string Plus(int n) => Get(s_plus, n, static v => "+" + v.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Minutes do not roll over into hours: 3600 gives "60:00". Expects zero or more, since a
    /// negative remainder would print its own minus sign inside the text.
    /// </summary>
    public static string Clock(int seconds) => Get(s_clock, seconds, static v => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", v / 60, v % 60));

    /// <summary>
    /// The makers passed in are static lambdas that capture nothing, so a hit costs one lookup and
    /// no closure. A miss stores the new string before returning it.
    /// </summary>
    static string Get(Dictionary<int, string> cache, int n, Func<int, string> make)
    {
        if (!cache.TryGetValue(n, out var s)) cache[n] = s = make(n);
        return s;
    }
}

/// <summary>
/// The board screen (its root object is named "GameScene"): lays the level out, shows every step of the
/// rules (<see cref="GameBoard"/>) with motion, particles and sounds, and passes presses on the board, the
/// booster buttons and the settings button to them.
/// </summary>
public sealed class GameScene : Component, IBoardListener
{
    /// <summary>Seconds a block takes to fall to its cell.</summary>
    public float blockFallSpeed = 0.3f;
    public float horizontalSpacing = 4f, verticalSpacing = 4f;
    public Vector2 levelLocation = new(0, 40);

    public GameBoard board;
    public Level level;
    public GameConfiguration gameConfig;
    public float blockWidth, blockHeight;
    /// <summary>
    /// Centre of each cell relative to the middle of the board, at index x + y * width, the same
    /// index the board uses for its tiles. Y grows downward, so row 0 is the top row.
    /// </summary>
    public readonly List<Vector2> tilePositions = new();
    public bool autoplay;
    bool m_autoplayLoops;

    RectTransform m_boardRect, m_tiles, m_ice, m_fx;
    Image m_boardBack, m_boosterOverlay;
    readonly List<Image> m_cells = new();
    /// <summary>
    /// Released views wait here, inactive but still children of m_tiles, until TakeView pops one. A
    /// new object is made just when the pool is empty.
    /// </summary>
    readonly Stack<TileView> m_viewPool = new(256);
    readonly Stack<Image> m_icePool = new(256);
    readonly List<FloatingText> m_texts = new();
    readonly List<Flash> m_flashes = new();
    ParticleSystem m_burst, m_sparks;
    RectTransform m_coinLayer, m_limitPanel;
    ParticleSystem m_coinBurst, m_coinSparkle;
    readonly List<FlyingCoin> m_flyingCoins = new();
    Text m_limitText, m_limitCaption, m_scoreText;
    Image m_starFill;
    readonly Image[] m_starMarks = new Image[3];
    /// <summary>
    /// One entry per goal of the level, with the text and tick that show it. RefreshGoals compares
    /// its count with the level's to decide whether the row must be built.
    /// </summary>
    List<(Goal Goal, Text Amount, Image Tick)> m_goals = new();
    RectTransform m_goalRow;
    readonly Text[] m_boosterCounts = new Text[4];
    readonly Button[] m_boosterButtons = new Button[4];
    /// <summary>
    /// Distance between the centres of neighbouring cells: the block size plus the spacing.
    /// LayoutBoard sets it, and hit testing, drops, ice and flashes scale from it, so a change of
    /// layout has to go through that method.
    /// </summary>
    float m_pitch;
    LevelBot m_bot;
    SceneObject m_warm;
    int m_frames;
    float m_botWait;
    /// <summary>
    /// Non-null when the level could not be loaded. The board is then null as well, which is why
    /// OnUpdate and the press and button handlers test for it first.
    /// </summary>
    string m_loadError;

    public static GameScene Instance { get; private set; }
    public PopupStack Popups => PopupStack.Current;

    // ---- screen --------------------------------------------------------------------------------------

    public static void Build()
    {
        var manager = PuzzleMatchManager.GetInstance();
        BlastText.Prepare();
        var canvas = Canvas.Create("GameScene", BlastUi.Reference);
        var root = canvas.Transform;
        BlastUi.Backdrop(root);
        var scene = canvas.AddComponent<GameScene>();
        // The HUD comes before Begin, because Begin resizes the board panel, fills in the booster
        // counts and starts the board, whose callbacks write to these texts and images.
        scene.BuildHud(root);
        PopupStack.Create();
        scene.Begin(manager);
        scene.BuildCoinLayer(Canvas.Create("CoinCanvas", BlastUi.Reference, sortOrder: 20).Transform);
    }

    protected internal override void OnDestroyed()
    {
        // Cleared just when it still points here: if a newer screen has already set Instance,
        // destroying the old one must not wipe it.
        if (Instance == this) Instance = null;
    }

    void Begin(PuzzleMatchManager manager)
    {
        Instance = this;
        gameConfig = PuzzleMatchManager.LoadConfiguration();
        autoplay = Settings.GetBool("blast.autoplay", false);
        m_autoplayLoops = Settings.GetBool("blast.autoplay.loop", false);
        // The level is settled by priority: the "blast.level" setting if above zero, then the last
        // selected level, then the next level of the saved progress. With no setting and a last
        // selection of 0, NextLevel decides. The result is written back so that other screens and
        // OnStart's message name the same level.
        int number = manager.lastSelectedLevel;
        int forced = Settings.GetInt("blast.level", 0);
        if (forced > 0) number = forced;
        if (number < 1) number = BlastProgress.NextLevel;
        manager.lastSelectedLevel = number;
        try { level = LevelLoader.Load(number); }
        catch (Kalvora.Platform.Resources.ResourceException e)
        {
            Log.Line(e.Message);
            m_loadError = e.Message;
            return;
        }
        // Order matters from here. The bot needs the board, and LayoutBoard has to fill
        // tilePositions and m_pitch before ResetLevelData, so that tile callbacks can place their
        // views. RefreshGoals comes last because it reads the board's game state.
        board = new GameBoard(gameConfig, GameRandom.NewGenerator(), this);
        if (autoplay) m_bot = new LevelBot(board);
        LayoutBoard();
        RefreshBoosterCounts();
        board.ResetLevelData(level);
        RefreshGoals();
    }

    protected internal override void OnStart()
    {
        if (m_loadError == null) return;
        // A level that cannot be read goes back to the level select with the reason shown there.
        var message = m_loadError;
        Popups.Open<AlertPopup>("Popups/AlertPopup", a =>
        {
            a.SetText("Level " + PuzzleMatchManager.instance.lastSelectedLevel, message);
            a.onClosed = () => BlastTransition.FadeTo(BlastScreens.LevelSelect);
        });
    }

    void BuildHud(Transform root)
    {
        var hud = Ui.Image("Hud", root, BlastArt.DarkPanel()).At(Ui.Top, new Vector2(516, 176), new Vector2(0, 14), new Vector2(0.5f, 0));
        var limit = Ui.Image("LimitPanel", hud.Transform, BlastArt.RoundButton(Palette.Amber)).At(Ui.Left, new Vector2(128, 128), new Vector2(10, 2), new Vector2(0, 0.5f));
        limit.RaycastTarget = false;
        m_limitPanel = limit.RectTransform;
        m_limitCaption = BlastUi.Label("LimitCaption", limit.Transform, "Moves", 20);
        m_limitCaption.At(Ui.Top, new Vector2(110, 28), new Vector2(0, 22), new Vector2(0.5f, 0));
        m_limitText = BlastUi.Label("LimitText", limit.Transform, "", 46);
        m_limitText.BestFitMinSize = 0;
        m_limitText.At(Ui.Center, new Vector2(110, 56), new Vector2(0, 10));

        var goalsBox = Ui.Image("GoalsPanel", hud.Transform, Art.RoundRect(24), Color.Black.WithAlpha(0.22f)).At(Ui.TopLeft, new Vector2(290, 100), new Vector2(146, 14), Vector2.Zero);
        goalsBox.RaycastTarget = false;
        m_goalRow = Ui.Node("GoalRow", goalsBox.Transform).Fill().RectTransform;

        var settings = BlastUi.IconButton("SettingsButton", hud.Transform, IconKind.Gear, Palette.Violet, 60, OnSettingsButtonPressed)
            .At(Ui.TopRight, new Vector2(60, 60), new Vector2(-10, 14), new Vector2(1, 0));

        var track = Ui.Image("StarBar", hud.Transform, BlastArt.Track()).At(Ui.BottomLeft, new Vector2(240, 30), new Vector2(146, -18), new Vector2(0, 1));
        track.RaycastTarget = false;
        m_starFill = Ui.Image("Fill", track.Transform, BlastArt.Fill(Palette.Amber)).Fill(4, 4, 4, 4);
        m_starFill.Type = ImageType.Filled;
        m_starFill.FillMethod = FillMethod.Horizontal;
        m_starFill.FillAmount = 0;
        for (int i = 0; i < 3; i++)
        {
            m_starMarks[i] = BlastUi.Icon("Star" + (i + 1), track.Transform, BlastArt.Icon(IconKind.StarGold), new Vector2(34, 34), Vector2.Zero, Ui.Left);
            m_starMarks[i].Color = new Color(0.3f, 0.25f, 0.5f, 0.9f);
        }
        m_scoreText = BlastUi.Label("ScoreText", hud.Transform, "", 30);
        m_scoreText.At(Ui.BottomRight, new Vector2(100, 40), new Vector2(-26, -14), new Vector2(1, 1));
        m_scoreText.Alignment = TextAlign.MiddleRight;
        m_scoreText.BestFitMinSize = 0;

        m_boardRect = Ui.Node("Board", root).At(Ui.Center, new Vector2(520, 600), levelLocation).RectTransform;
        m_boardBack = Ui.Image("BoardBack", m_boardRect, BlastArt.DarkPanel()).At(Ui.Center, new Vector2(500, 580));
        // The tile, cell and ice images drawn over this panel switch RaycastTarget off, so a press
        // on them lands here. An image added above the panel has to do the same or it will swallow
        // taps.
        m_boardBack.AddComponent<BoardInput>().scene = this;
        var cells = Ui.Node("Cells", m_boardRect).Fill();
        // Refills drop in from above the board: the tile layer is clipped to the board's panel, so they
        // appear at its top edge instead of falling over the counters on a short board.
        m_tiles = Ui.Node("Tiles", m_boardRect).At(Ui.Center, new Vector2(500, 580)).RectTransform;
        m_tiles.SceneObject.AddComponent<RectMask>();
        m_ice = Ui.Node("IceLayer", m_boardRect).Fill().RectTransform;
        m_fx = Ui.Node("Effects", m_boardRect).Fill().RectTransform;
        _ = cells;

        // Every picture of play is drawn once, nearly clear, so its texture is uploaded before the first tap.
        var warm = Ui.Node("Warm", m_fx).At(Ui.TopLeft, new Vector2(8, 8));
        var sprites = BlastArt.All();
        for (int i = 0; i < sprites.Length; i++)
        {
            var img = Ui.Image("W" + i, warm.Transform, sprites[i](), Color.White.WithAlpha(0.02f)).At(Ui.TopLeft, new Vector2(4, 4));
            img.RaycastTarget = false;
        }
        foreach (var extra in new[] { BlastArt.Glow(), BlastArt.Icon(IconKind.Check), BlastArt.Fill(Palette.Amber), BlastArt.Icon(IconKind.StarGold) })
            Ui.Image("WExtra", warm.Transform, extra, Color.White.WithAlpha(0.02f)).At(Ui.TopLeft, new Vector2(4, 4)).RaycastTarget = false;
        Ui.Image("WDisc", warm.Transform, ParticleSprites.Disc, Color.White.WithAlpha(0.02f)).At(Ui.TopLeft, new Vector2(4, 4)).RaycastTarget = false;
        // And every glyph the counters use, at the sizes they use, so no atlas grows in play.
        foreach (var size in new[] { 20f, 22f, 24f, 30f, 34f, 46f })
            BlastUi.Label("WText", warm.Transform, "0123456789,+:-", size).At(Ui.TopLeft, new Vector2(400, 60)).Alpha = 0.02f;
        m_warm = warm;

        m_burst = MakeParticles("BlockBurst", 26f, 220f, 0.55f);
        m_sparks = MakeParticles("Sparks", 14f, 360f, 0.7f);
        // Score texts are made now, kept inactive and reused, so a gain in play creates no
        // objects. The count limits how many can float at once; the flashes below work the same
        // way.
        for (int i = 0; i < 16; i++)
        {
            var t = BlastUi.Label("ScoreFloat", m_fx, "", 34, Color.White);
            t.At(Ui.Center, new Vector2(220, 50));
            t.BestFitMinSize = 0;
            t.OutlineColor = Color.Hex("#6A2DC4");
            t.OutlineWidth = 3;
            var ft = t.AddComponent<FloatingText>();
            ft.text = t;
            t.SceneObject.SetActive(false);
            m_texts.Add(ft);
        }
        for (int i = 0; i < 12; i++)
        {
            var img = Ui.Image("Flash", m_fx, BlastArt.Glow());
            img.RaycastTarget = false;
            var f = img.AddComponent<Flash>();
            f.image = img;
            img.SceneObject.SetActive(false);
            m_flashes.Add(f);
        }

        m_boosterOverlay = Ui.Image("BoosterOverlay", root, null, Color.Hex("#12082E").WithAlpha(0.45f)).At(Ui.Bottom, new Vector2(540, 150), Vector2.Zero, new Vector2(0.5f, 1));
        m_boosterOverlay.RaycastTarget = false;
        m_boosterOverlay.Alpha = 0;
        var bar = Ui.Image("BoosterBar", root, BlastArt.DarkPanel()).At(Ui.Bottom, new Vector2(480, 112), new Vector2(0, -16), new Vector2(0.5f, 1));
        for (int t = 0; t < 4; t++)
        {
            var type = (BoosterType)t;
            // Subtracting 1.5 centres the four buttons: with a step of 112 they sit at -168, -56,
            // 56 and 168. The button's place in the row is also its BoosterType value.
            var b = Ui.Button("Booster" + (t + 1) + "Button", bar.Transform, BlastArt.RoundButton(Palette.Violet)).At(Ui.Center, new Vector2(92, 92), new Vector2((t - 1.5f) * 112, -2));
            BlastUi.Icon("Icon", b.Transform, BlastArt.Booster(type), new Vector2(62, 62), new Vector2(0, -4));
            var badge = BlastUi.Icon("Badge", b.Transform, BlastArt.RoundButton(Palette.Red), new Vector2(38, 38), new Vector2(-2, 2), Ui.TopRight);
            badge.RectTransform.Pivot = new Vector2(0.8f, 0.2f);
            m_boosterCounts[t] = BlastUi.Label("Count", badge.Transform, "0", 20);
            m_boosterCounts[t].Fill(0, 0, 0, 4);
            m_boosterButtons[t] = b;
            // The listener needs its own copy: a for loop has one shared variable, so capturing t
            // would make each button report 4 once the loop had ended.
            int index = t;
            b.OnClick.AddListener(() => OnBoosterButtonPressed(index));
        }
    }

    /// <summary>
    /// Builds a system that emits nothing by itself: looping, play on enable and the rate are off,
    /// so particles come from Emit calls. The given life, speed and size are upper limits; a life
    /// of 0.55 gives particles lasting 0.33 to 0.55 seconds. Without a parent it goes under m_fx,
    /// which must exist by then.
    /// </summary>
    ParticleSystem MakeParticles(string name, float size, float speed, float life, Transform parent = null)
    {
        var obj = Ui.Node(name, parent ?? m_fx);
        obj.At(Ui.Center, new Vector2(10, 10));
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnEnable = false;
        ps.RateOverTime = 0;
        // One system serves the whole board and is moved before each burst. In world space the
        // particles already flying stay on their paths instead of jumping along with it.
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartLifetime = new MinMax(life * 0.6f, life);
        ps.StartSpeed = new MinMax(speed * 0.4f, speed);
        ps.StartSize = new MinMax(size * 0.5f, size);
        ps.StartRotation = new MinMax(0, 360);
        ps.AngularVelocity = new MinMax(-360, 360);
        ps.Gravity = new Vector3(0, 900, 0);
        ps.Drag = 1.5f;
        ps.ColorOverLifetime = Gradient.FadeOut(0.5f);
        ps.SizeOverLifetime = static t => 1f - 0.6f * t;
        ps.Shape = ParticleShape.Circle(18f);
        ps.Sprites = new[] { ParticleSprites.Disc };
        ps.MaxParticles = 1500;
        obj.AddComponent<UiParticleRenderer>();
        return ps;
    }

    void LayoutBoard()
    {
        float zoom = gameConfig.ZoomFor(Display.Width, Display.Height);
        // The tighter of the two directions wins, so cells stay square and the board fits, with 86
        // as the limit for small boards. A 9 by 9 level at zoom 1 gives min(56, 64.9, 86) = 56,
        // and blocks of 52 after the spacing of 4. Zoom can shrink this to half but not enlarge
        // it.
        m_pitch = MathF.Min(MathF.Min(504f / level.width, 584f / level.height), 86f) * Math.Clamp(zoom, 0.5f, 1f);
        blockWidth = blockHeight = m_pitch - horizontalSpacing;
        tilePositions.Clear();
        // Row by row, so that the list index equals x + y * width; swapping the loops would break
        // CellAt and the tile callbacks. Positions are centred on zero: with 9 columns at a pitch
        // of 56, x runs from -224 to 224.
        for (int y = 0; y < level.height; y++)
            for (int x = 0; x < level.width; x++)
                tilePositions.Add(new Vector2(m_pitch * x - m_pitch * (level.width - 1) / 2f, m_pitch * y - m_pitch * (level.height - 1) / 2f));
        m_boardBack.RectTransform.SizeDelta = new Vector2(m_pitch * level.width + 18, m_pitch * level.height + 18);
        // The clipping layer takes the panel's size, so refills appear exactly at the panel's top
        // edge whatever the level's shape.
        m_tiles.SizeDelta = m_boardBack.RectTransform.SizeDelta;
        var cells = m_boardRect.Find("Cells");
        foreach (var c in m_cells) SceneObject.Destroy(c.SceneObject);
        m_cells.Clear();
        for (int i = 0; i < level.tiles.Count; i++)
        {
            // A hole in the level gets no background picture but keeps its entry in tilePositions,
            // so the indices after it do not shift.
            if (level.tiles[i] is BlockTile { type: BlockType.Empty }) continue;
            var img = Ui.Image("Cell", cells, BlastArt.Cell()).At(Ui.Center, new Vector2(m_pitch, m_pitch), tilePositions[i]);
            img.RaycastTarget = false;
            m_cells.Add(img);
        }
    }

    // ---- frame ---------------------------------------------------------------------------------------

    protected internal override void OnUpdate()
    {
        // Removes the warm-up pictures on the fourth update, after they have had a few frames in
        // which to be drawn.
        if (m_warm != null && ++m_frames > 3) { SceneObject.Destroy(m_warm); m_warm = null; }
        if (board == null) return;
        bool popupOpen = Popups != null && Popups.IsOpen;
        // The board is updated while a popup is open too; it is handed the flag and decides for
        // itself what has to wait.
        board.Update(GameTime.DeltaTime, popupOpen);
        if (autoplay) Autoplay(popupOpen);
    }

    /// <summary>The level checker plays the board (benchmarks and demonstrations); popups close themselves.</summary>
    void Autoplay(bool popupOpen)
    {
        if (popupOpen)
        {
            var top = Popups.Top;
            // These popups are left to close by themselves. Closing them here would also reach the
            // restart below, in the middle of a level.
            if (top is LevelGoalsPopup or RegenLevelPopup or BoosterAwardPopup) return;
            // A finished level stays on its popup unless the run loops (benchmarks play on and on).
            if (top != null && !top.IsClosing && m_autoplayLoops)
            {
                // The IsClosing test above matters because a popup may stay on the stack for
                // several frames while it closes; without it each of those frames would restart
                // the level again.
                top.Close();
                board.RestartGame();
            }
            return;
        }
        if (!board.AcceptsTaps || !board.IsIdle) return;
        // The wait runs down just while the board is idle and takes taps, so the bot pauses 0.35
        // seconds after things settle, not after its last tap. It starts at zero, so the first
        // move comes at once.
        if ((m_botWait -= GameTime.DeltaTime) > 0) return;
        m_botWait = 0.35f;
        int move = m_bot.ChooseMove();
        // A negative move means the bot found nothing to tap; it asks again after the next wait.
        if (move >= 0) board.Tap(move);
    }

    /// <summary>A press on the board's panel at a screen point.</summary>
    public void OnBoardPressed(Vector2 screen)
    {
        if (board == null || (Popups != null && Popups.IsOpen) || BlastTransition.Busy) return;
        int idx = CellAt(screen);
        // In booster mode, a press beside the cells or on a cell without a tile cancels the mode.
        // Outside it, a press beside the cells does nothing.
        if (board.boosterMode && (idx < 0 || board.tileEntities[idx] == null)) { board.LeaveBoosterMode(); return; }
        if (idx >= 0) board.Tap(idx);
    }

    /// <summary>
    /// Reverses the formula of LayoutBoard and rounds to the nearest cell, so gaps between blocks
    /// count as part of a neighbour. With 9 columns at a pitch of 56, a press 100 left of the
    /// centre gives -1.79 + 4 = 2.21, column 2. Returns -1 outside the board.
    /// </summary>
    int CellAt(Vector2 screen)
    {
        if (!m_tiles.ScreenPointToLocal(screen, out var local)) return -1;
        var centre = m_tiles.Rect.Center;
        float fx = (local.X - centre.X) / m_pitch + (level.width - 1) / 2f;
        float fy = (local.Y - centre.Y) / m_pitch + (level.height - 1) / 2f;
        int x = (int)MathF.Round(fx), y = (int)MathF.Round(fy);
        if (x < 0 || y < 0 || x >= level.width || y >= level.height) return -1;
        return x + y * level.width;
    }

    /// <summary>The centre of a cell on screen, for tests and scripts.</summary>
    public Vector2 CellScreenPoint(int x, int y)
    {
        // The counterpart of CellAt. The coordinates must lie on the board, as they are turned
        // into an index unchecked.
        var centre = m_tiles.Rect.Center;
        return m_tiles.LocalToScreen(centre + tilePositions[x + y * level.width]);
    }

    // ---- buttons -------------------------------------------------------------------------------------

    public void OnBooster1ButtonPressed() => OnBoosterButtonPressed(0);
    public void OnBooster2ButtonPressed() => OnBoosterButtonPressed(1);
    public void OnBooster3ButtonPressed() => OnBoosterButtonPressed(2);
    public void OnBooster4ButtonPressed() => OnBoosterButtonPressed(3);

    public void OnBoosterButtonPressed(int index)
    {
        if (board == null || board.currentlyAwardingBoosters || (Popups != null && Popups.IsOpen)) return;
        var type = (BoosterType)index;
        // Pressing the active booster again switches it off, while pressing another one switches
        // over to it. The comparison comes after LeaveBoosterMode, so it relies on the board
        // keeping boosterModeType when the mode ends.
        if (board.boosterMode) { board.LeaveBoosterMode(); if (board.boosterModeType == type) return; }
        if (BlastProgress.Boosters(type) <= 0)
        {
            // With none left, the press offers a purchase instead. The popup receives
            // RefreshBoosterCounts as a callback so that the badges can follow what was bought.
            Popups.Open<BuyBoostersPopup>("Popups/BuyBoostersPopup", p => p.SetBooster(type, RefreshBoosterCounts));
            return;
        }
        board.EnterBoosterMode(type);
    }

    public void OnSettingsButtonPressed()
    {
        if (board == null || (Popups != null && Popups.IsOpen)) return;
        Popups.Open<Popup>("Popups/InGameSettingsPopup");
    }

    public void RefreshBoosterCounts()
    {
        for (int t = 0; t < 4; t++) m_boosterCounts[t].Value = BlastText.Int(BlastProgress.Boosters((BoosterType)t));
    }

    public void StartGame() => board.StartGame();
    public void RestartGame() => board.RestartGame();
    public void Continue() => board.Continue();

    // ---- coins paid on the board -------------------------------------------------------------------------

    /// <summary>
    /// The layer above the popups where paid coins fly: a burst of coins out of the price, a few that fly on to
    /// the moves or time panel, and a sparkle where they land. Made once with the screen and reused.
    /// </summary>
    void BuildCoinLayer(Transform canvas)
    {
        m_coinLayer = Ui.Node("CoinLayer", canvas).Fill().RectTransform;
        var coin = BlastArt.Icon(IconKind.Coin);
        // Starts from the settings shared with the block bursts and then overrides them: coins fly
        // faster, fall harder and keep more of their size. The sprites are replaced because
        // MakeParticles gives a plain disc.
        m_coinBurst = MakeParticles("CoinParticles", 34f, 520f, 0.9f, m_coinLayer);
        m_coinBurst.Sprites = new[] { coin };
        m_coinBurst.StartColor = Color.White;
        m_coinBurst.Gravity = new Vector3(0, 1400, 0);
        m_coinBurst.Drag = 0.8f;
        m_coinBurst.Shape = ParticleShape.Circle(30f);
        m_coinBurst.ColorOverLifetime = Gradient.FadeOut(0.65f);
        m_coinBurst.SizeOverLifetime = static t => 1f - 0.35f * t;
        m_coinBurst.MaxParticles = 64;
        m_coinSparkle = MakeParticles("CoinSparkle", 12f, 260f, 0.45f, m_coinLayer);
        m_coinSparkle.StartColor = ParticleColor.Between(Palette.Gold, Color.White);
        m_coinSparkle.Gravity = Vector3.Zero;
        m_coinSparkle.Shape = ParticleShape.Circle(24f);
        m_coinSparkle.MaxParticles = 128;
        for (int i = 0; i < FlyingCoin.PerPurchase; i++)
        {
            var img = Ui.Image("FlyingCoin", m_coinLayer, coin).At(Ui.Center, new Vector2(48, 48));
            img.RaycastTarget = false;
            var fc = img.AddComponent<FlyingCoin>();
            fc.image = img;
            fc.arrived = OnCoinArrived;
            img.SceneObject.SetActive(false);
            m_flyingCoins.Add(fc);
        }
    }

    /// <summary>Coins paid for more moves or time fly from a point on screen (the price) to the limit panel.</summary>
    public void PlayCoinParticles(Vector2 screenFrom)
    {
        // Both ends are converted to the coin layer's own space, because the limit panel lives on
        // another canvas. If either conversion fails, nothing is played.
        if (m_coinLayer == null || !m_coinLayer.ScreenPointToLocal(screenFrom, out var from)) return;
        if (!m_coinLayer.ScreenPointToLocal(m_limitPanel.ScreenCenter, out var to)) return;
        var centre = m_coinLayer.Rect.Center;
        // The coins are anchored at the layer's centre, so the points have to be measured from
        // there as well.
        from -= centre;
        to -= centre;
        m_coinBurst.RectTransform.AnchoredPosition = from;
        m_coinBurst.Emit(18);
        for (int i = 0; i < m_flyingCoins.Count; i++)
        {
            // A ring bursts out (golden-angle spread, the same every time), then each coin flies home in turn.
            float angle = i * 2.39996f;
            // The radius cycles through 52, 64 and 76, so the coins do not form a neat circle.
            var spread = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (52f + 12f * (i % 3));
            m_flyingCoins[i].RectTransform.SetAsLastSibling();
            // Starts are 0.04 seconds apart, so the eighth coin waits 0.28 seconds and lands after
            // about 1.02. Launching a coin that is still flying simply starts it over with the new
            // points.
            m_flyingCoins[i].Launch(from, spread, to, 0.04f * i);
        }
    }

    void OnCoinArrived(FlyingCoin coin)
    {
        m_coinSparkle.RectTransform.AnchoredPosition = coin.RectTransform.AnchoredPosition;
        m_coinSparkle.Emit(5);
        // Coins land 0.04 seconds apart but a punch lasts 0.25, so punches overlap. Resetting the
        // scale makes each start from normal size, not from wherever the one before had got to.
        m_limitPanel.LocalScale = Vector3.One;
        m_limitPanel.PunchScale(new Vector3(0.14f, 0.14f, 0f), 0.25f, 6, 0.8f);
    }

    /// <summary>Coins in the air right now (scripts and tests).</summary>
    public int CoinsInFlight
    {
        get
        {
            // A launched coin still waiting for its delay counts as in flight, so this reaches the
            // full number as soon as PlayCoinParticles returns.
            int n = 0;
            foreach (var c in m_flyingCoins) if (c.Busy) n++;
            return n;
        }
    }

    // ---- what the rules did ----------------------------------------------------------------------------

    Vector2 PositionOf(int idx) => tilePositions[idx];

    /// <summary>
    /// Hands out an active view, reused or new. It may still carry the size, sprite and position of
    /// its former tile, so the caller has to set these, as OnTileCreated does.
    /// </summary>
    TileView TakeView()
    {
        if (m_viewPool.Count > 0)
        {
            var v = m_viewPool.Pop();
            v.SceneObject.SetActive(true);
            v.Rect.SetAsLastSibling();
            return v;
        }
        var img = Ui.Image("Tile", m_tiles, null).At(Ui.Center, new Vector2(blockWidth, blockHeight));
        img.RaycastTarget = false;
        var view = img.AddComponent<TileView>();
        view.image = img;
        return view;
    }

    /// <summary>
    /// Cuts the link in both directions before pooling. As the entity's view is null afterwards,
    /// releasing the same entity twice does nothing and the view cannot enter the pool twice.
    /// </summary>
    void ReleaseView(TileEntity e)
    {
        if (e.view is not TileView v) return;
        e.view = null;
        v.entity = null;
        v.Reset();
        v.SceneObject.SetActive(false);
        m_viewPool.Push(v);
    }

    void IBoardListener.OnTileCreated(TileEntity entity, int idx, int dropRows)
    {
        var v = TakeView();
        v.entity = entity;
        entity.view = v;
        v.Reset();
        v.Rect.SizeDelta = new Vector2(blockWidth, blockHeight);
        v.image.Sprite = entity switch
        {
            Booster b => BlastArt.Booster(b.type),
            Block bl => BlastArt.Block(bl.type),
            _ => null,
        };
        var to = PositionOf(idx);
        // A refill starts dropRows cells above its target plus 0.3 of a cell: for 3 rows at a
        // pitch of 56, that is 184.8 higher. With zero rows the tile appears in place without
        // falling.
        if (dropRows > 0) v.FallTo(to - new Vector2(0, m_pitch * (dropRows + 0.3f)), to, blockFallSpeed);
        else v.Place(to);
        // An empty block keeps its view, linked but hidden, so it is released like any other tile;
        // TakeView makes the view active again for its next owner.
        if (entity is Block { type: BlockType.Empty }) v.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Falls from where the view is drawn now, not from the centre of its old cell, so a tile that
    /// is moved again during a fall carries on without a jump.
    /// </summary>
    void IBoardListener.OnTileMoved(TileEntity entity, int from, int to)
    {
        if (entity.view is TileView v) v.FallTo(v.Rect.AnchoredPosition, PositionOf(to), blockFallSpeed);
    }

    void IBoardListener.OnTileDestroyed(TileEntity entity, int idx)
    {
        // The first arm uses the block type as an index into BlastArt.Colours, so the enum values
        // up to Block6 have to match that table's order. Other types need a colour of their own or
        // they burst in gold.
        var colour = entity switch
        {
            Block { type: <= BlockType.Block6 } b => BlastArt.Colours[(int)b.type].Main,
            Block { type: BlockType.Stone } => Color.Hex("#A59FB5"),
            Block { type: BlockType.Ball } => Color.Hex("#FFFFFF"),
            Block { type: BlockType.Collectable } => Color.Hex("#7FE3FF"),
            _ => Palette.Gold,
        };
        Burst(m_burst, idx, colour, entity is Block { type: BlockType.Collectable } ? 18 : 9);
        ReleaseView(entity);
    }

    /// <summary>
    /// Takes the tile away without the burst that OnTileDestroyed adds.
    /// </summary>
    void IBoardListener.OnTileRemoved(TileEntity entity, int idx) => ReleaseView(entity);

    /// <summary>
    /// Moves the shared system to the cell and then emits. The position and colour have to be set
    /// first, as Emit uses them for the new particles.
    /// </summary>
    void Burst(ParticleSystem ps, int idx, Color colour, int count)
    {
        ps.RectTransform.AnchoredPosition = PositionOf(idx);
        ps.StartColor = ParticleColor.Between(colour, Color.Lerp(colour, Color.White, 0.5f));
        ps.Emit(count);
    }

    void IBoardListener.OnIceCreated(Blocker ice, int idx)
    {
        var img = m_icePool.Count > 0 ? m_icePool.Pop() : Ui.Image("Ice", m_ice, BlastArt.Ice());
        img.RaycastTarget = false;
        img.SceneObject.SetActive(true);
        // Placed anew each time, because a pooled image still has the position and size from its
        // last use.
        img.RectTransform.Place(Ui.Center, new Vector2(m_pitch - 1, m_pitch - 1), PositionOf(idx));
        ice.view = img;
    }

    void IBoardListener.OnIceBroken(Blocker ice, int idx)
    {
        if (ice.view is Image img)
        {
            img.SceneObject.SetActive(false);
            m_icePool.Push(img);
        }
        Burst(m_sparks, idx, Color.Hex("#DDF6FF"), 12);
    }

    void IBoardListener.OnBoosterCreated(Booster booster, int idx)
    {
        // The entrance animation needs the view that OnTileCreated attaches, so the board has to
        // report the tile first and the booster second.
        if (booster.view is TileView v) v.Spawn();
        Burst(m_sparks, idx, Palette.Gold, 14);
    }

    /// <summary>
    /// Shows the shape of the blast; what it destroys is reported tile by tile through
    /// OnTileDestroyed. A type without its own case gets the pale round flash of the default.
    /// </summary>
    void IBoardListener.OnBoosterFx(Booster booster, int idx)
    {
        var at = PositionOf(idx);
        float w = m_pitch * level.width, h = m_pitch * level.height;
        switch (booster)
        {
            case Bomb bomb:
                bool horizontal = bomb.direction == Bomb.Direction.Horizontal;
                FlashLine(at, horizontal);
                // A matching combo lights three parallel lines, the bomb's own and one on each
                // side. A non-matching one adds a line across, which makes a cross.
                if (bomb.hasMatchingCombo)
                {
                    var step = horizontal ? new Vector2(0, m_pitch) : new Vector2(m_pitch, 0);
                    FlashLine(at - step, horizontal);
                    FlashLine(at + step, horizontal);
                }
                else if (bomb.hasNonMatchingCombo) FlashLine(at, !horizontal);
                break;
            case Dynamite:
                Flash(at, new Vector2(m_pitch * 4, m_pitch * 4), Color.Hex("#FFB347"));
                Burst(m_sparks, idx, Color.Hex("#FF7A3D"), 40);
                break;
            default:
                Flash(at, new Vector2(m_pitch * 3, m_pitch * 3), Color.Hex("#E3C9FF"));
                Burst(m_sparks, idx, Color.Hex("#FFFFFF"), 30);
                break;
        }

        // A line covers the whole row or column, so the coordinate along it is set to 0, the
        // board's middle. At a pitch of 56 with 9 columns, it is 579.6 long and 78.4 thick,
        // slightly larger than the row itself.
        void FlashLine(Vector2 p, bool horizontal) =>
            Flash(horizontal ? new Vector2(0, p.Y) : new Vector2(p.X, 0), horizontal ? new Vector2(w * 1.15f, m_pitch * 1.4f) : new Vector2(m_pitch * 1.4f, h * 1.15f), Color.Hex("#FFF1B8"));
    }

    /// <summary>
    /// Takes the first free flash. If they are busy the effect is skipped, which costs a picture
    /// and leaves play unchanged.
    /// </summary>
    void Flash(Vector2 at, Vector2 size, Color colour)
    {
        foreach (var f in m_flashes)
        {
            if (f.Busy) continue;
            f.Show(at, size, colour);
            return;
        }
    }

    void IBoardListener.OnFloatingScore(int idx, int amount)
    {
        foreach (var t in m_texts)
        {
            if (t.Busy) continue;
            t.RectTransform.SetAsLastSibling();
            t.Show(PositionOf(idx), BlastText.Plus(amount));
            return;
        }
    }

    void IBoardListener.OnScoreChanged(int score)
    {
        m_scoreText.Value = BlastText.Int(score);
        if (level == null) return;
        // The bar ends 10% beyond the third star, so that star stands inside it. With score3 at
        // 1000 the end is 1100, and a score of 550 fills half. The minimum of 1 prevents a
        // division by zero.
        float top = Math.Max(1, level.score3 * 1.1f);
        m_starFill.FillAmount = Math.Clamp(score / top, 0f, 1f);
        for (int i = 0; i < 3; i++)
        {
            int mark = i == 0 ? level.score1 : i == 1 ? level.score2 : level.score3;
            var rt = m_starMarks[i].RectTransform;
            // 232 is the width of the fill, the 240 track less 4 at either end, and 17 is half a
            // star's width. A mark at 1000 of 1100 lands at about 193.9. Changing the track or
            // star size in BuildHud means changing these too.
            rt.AnchoredPosition = new Vector2(232 * mark / top - 17, 0);
            bool lit = score >= mark;
            var want = lit ? Color.White : new Color(0.3f, 0.25f, 0.5f, 0.9f);
            m_starMarks[i].Color = want;
            m_starMarks[i].RectTransform.LocalScale = lit ? new Vector3(1.15f, 1.15f, 1) : Vector3.One;
        }
    }

    void IBoardListener.OnLimitChanged(int limit)
    {
        bool time = level.limitType == LimitType.Time;
        m_limitCaption.Value = time ? "Time" : "Moves";
        m_limitText.Value = time ? BlastText.Clock(limit) : BlastText.Int(limit);
        // The warning colour starts at 10 seconds or at 3 moves, the limit value itself included.
        m_limitText.Color = limit <= (time ? 10 : 3) ? Color.Hex("#FFD0D6") : Color.White;
    }

    void IBoardListener.OnGoalsChanged() => RefreshGoals();

    /// <summary>
    /// Builds the row if the number of goals differs, then updates texts and ticks in place. The
    /// list starts empty, so the first call for a level with goals builds it; a change of level
    /// with the same number of goals would reuse the old entries.
    /// </summary>
    void RefreshGoals()
    {
        if (level == null) return;
        if (m_goals.Count != level.goals.Count)
        {
            // Goes backwards because destroying a child at once shifts the indices of those after
            // it.
            for (int i = m_goalRow.ChildCount - 1; i >= 0; i--) SceneObject.DestroyNow(m_goalRow.GetChild(i).SceneObject);
            // Icons shrink as goals are added: two goals give min(52, 73.5) = 52, three give about
            // 49. A level without goals does not get here, so the division has a non-zero count.
            m_goals = BlastUi.GoalRow(m_goalRow, level, board.gameState, Math.Min(52f, 250f / (level.goals.Count * 1.7f)), Color.White);
        }
        foreach (var (goal, amount, tick) in m_goals)
        {
            bool done = goal.IsComplete(board.gameState);
            // A score goal shows the score to reach, while other goals count down what is left: a
            // target of 20 with 13 done shows 7. Zero is the floor if progress overshoots the
            // target.
            amount.Value = goal is ReachScoreGoal r ? BlastText.Int(r.score) : BlastText.Int(Math.Max(0, goal.Target - goal.Progress(board.gameState)));
            amount.SceneObject.SetActive(!done);
            if (tick.SceneObject.ActiveSelf != done) tick.SceneObject.SetActive(done);
        }
    }

    void IBoardListener.OnNoMatches(int idx)
    {
        // The cell may be empty, or its tile may have no view; either way there is nothing to
        // shake.
        if (board.tileEntities[idx]?.view is TileView v) v.Shake();
    }

    void IBoardListener.OnHint(List<int> cells)
    {
        foreach (var c in cells) if (board.tileEntities[c]?.view is TileView v) v.SetHint(true);
    }

    void IBoardListener.OnHintReset(List<int> cells)
    {
        foreach (var c in cells) if (board.tileEntities[c]?.view is TileView v) v.SetHint(false);
    }

    void IBoardListener.OnSound(string clip) => SoundManager.PlaySound(clip);

    void IBoardListener.OnRequestInterstitial()
    {
        if (!autoplay) AdManager.ShowInterstitial();
    }

    void IBoardListener.OnBoosterModeChanged(bool on)
    {
        m_boosterOverlay.FadeTo(on ? 1f : 0f, 0.2f);
        for (int t = 0; t < 4; t++)
        {
            // Reads the type from the board, so the board has to set boosterModeType before it
            // reports that the mode is on. When the mode goes off, the four buttons return to
            // normal size.
            bool chosen = on && board.boosterModeType == (BoosterType)t;
            m_boosterButtons[t].Transform.LocalScale = chosen ? new Vector3(1.15f, 1.15f, 1) : Vector3.One;
        }
    }

    void IBoardListener.OnOpenPopup(string path)
    {
        // The pattern covers both paths before the null check applies. The manager gets the result
        // before a popup opens, so that it is already there when the player leaves the level.
        if (path is "Popups/WinPopup" or "Popups/BoosterAwardPopup" && PuzzleMatchManager.instance != null)
            PuzzleMatchManager.instance.unlockedNextLevel = board.unlockedNextLevel;
        if (Popups == null) return;
        switch (path)
        {
            case "Popups/LevelGoalsPopup":
                // Play begins when this popup closes: the close callback is what calls StartGame,
                // so without it the level would stay on its goals.
                Popups.Open<LevelGoalsPopup>(path, p => { p.SetLevel(level); p.onClosed = StartGame; });
                break;
            case "Popups/WinPopup":
                SoundManager.PlaySound("Win");
                Popups.Open<WinPopup>(path, p => p.SetResult(level, board.gameState));
                break;
            case "Popups/NoMovesOrTimePopup":
                Popups.Open<NoMovesOrTimePopup>(path, p => p.SetLevel(level, gameConfig));
                break;
            case "Popups/LosePopup":
                // The board giving the level up itself (no continue offer in between): the life goes first.
                PuzzleMatchManager.instance?.livesSystem.RemoveLife();
                ShowLose();
                break;
            default:
                Popups.Open<Popup>(path);
                break;
        }
    }

    /// <summary>Opens the lose popup after the continue offer was declined (a life is taken by the caller).</summary>
    public void ShowLose()
    {
        SoundManager.PlaySound("Lose");
        Popups.Open<LosePopup>("Popups/LosePopup", p => p.SetResult(level, board.gameState));
    }
}

/// <summary>Catches presses on the board's panel for the board screen.</summary>
public sealed class BoardInput : Component, IPointerDownHandler
{
    public GameScene scene;
    /// <summary>
    /// Reacts when the pointer goes down, not on release, and passes the screen point on;
    /// OnBoardPressed works out the cell and decides whether presses are accepted.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => scene?.OnBoardPressed(e.Position);
}

/// <summary>A paid coin: bursts out of the price, then flies to its target and reports its landing; reused.</summary>
public sealed class FlyingCoin : Component
{
    public const int PerPurchase = 8;
    const float OutSeconds = 0.24f, HomeSeconds = 0.5f;

    public Image image;
    public Action<FlyingCoin> arrived;
    Vector2 m_from, m_spread, m_to;
    /// <summary>
    /// The age doubles as the state: -1 means idle and zero or more means launched, which is what
    /// Busy tests.
    /// </summary>
    float m_age = -1, m_delay;

    public bool Busy => m_age >= 0;

    public void Launch(Vector2 from, Vector2 spread, Vector2 to, float delay)
    {
        m_from = from;
        m_spread = spread;
        m_to = to;
        m_delay = delay;
        m_age = 0;
        RectTransform.AnchoredPosition = from;
        // Scale zero hides the coin at the price while it waits out its delay; OnUpdate does not
        // touch it until then.
        RectTransform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
    }

    protected internal override void OnUpdate()
    {
        if (m_age < 0) return;
        m_age += GameTime.DeltaTime;
        float t = m_age - m_delay;
        if (t < 0) return;
        if (t < OutSeconds)
        {
            float k = t / OutSeconds;
            // Fast at first and slowing towards the ring: halfway through the time the coin has
            // covered 87.5% of the way.
            float ease = 1f - (1f - k) * (1f - k) * (1f - k);
            RectTransform.AnchoredPosition = Vector2.Lerp(m_from, m_spread, ease);
            // Grows from 0.4 to 1, passing slightly above 1 on the way, for a small pop.
            float s = 0.4f + 0.6f * EaseOutBack(k);
            RectTransform.LocalScale = new Vector3(s, s, 1f);
            return;
        }
        // Capped at 1, so a long frame lands the coin exactly on its target rather than past it.
        // At h = 0 the position and scale equal the end of the first stage, so the two join
        // without a jump.
        float h = Math.Min(1f, (t - OutSeconds) / HomeSeconds);
        // The cube makes a slow start and a fast finish: halfway through the time the coin has
        // gone 12.5% of the way home.
        RectTransform.AnchoredPosition = Vector2.Lerp(m_spread, m_to, h * h * h);
        float scale = 1f - 0.35f * h * h;
        RectTransform.LocalScale = new Vector3(scale, scale, 1f);
        // The swing shrinks by the factor 1 - h and is gone at landing, so the coin arrives
        // upright.
        RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (1f - h) * 0.6f * MathF.Sin(t * 18f));
        if (h < 1f) return;
        // The coin is made idle before the callback runs, so Busy is already false there and a new
        // launch from it would hold. Its position stays on the target, which OnCoinArrived reads
        // to place the sparkle.
        m_age = -1;
        RectTransform.LocalRotation = Quaternion.Identity;
        SceneObject.SetActive(false);
        arrived?.Invoke(this);
    }

    static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        // Gives 0 at t = 0 and 1 at t = 1 but overshoots in between: t = 0.5 gives about 1.088,
        // which is a coin scale of about 1.05.
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
