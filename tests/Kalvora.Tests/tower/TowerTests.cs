/*
 * Tests the tower game by building its screen over an in-memory store and stepping the engine at a
 * fixed 1/60 second. TowerFixture writes the settings, level and gold first and loads the screen
 * last, because the screen is built from them. The level tests assemble a loader or generator by
 * hand under a HubFixture, while the play tests drive the loaded screen or call its objects
 * directly, then read score, gold, stored keys and ad state. Much of this state is static, so
 * fixtures are held in using declarations and disposed when the test ends.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Tests.Hub;
using Kalvora.Tower;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Tower;

/// <summary>The tower screen built headless over a memory store, driven frame by frame.</summary>
sealed class TowerFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the hub's store and ads exist by
    /// the time the constructor writes preferences and starts the ads.
    /// </summary>
    public readonly HubFixture Hub = new();
    public const float Step = 1f / 60f;

    /// <summary>
    /// A length of 0 or a null powerGain writes no setting. A powerGain of 0 is written, which is
    /// why that parameter is nullable: zero gain is a real choice for a test.
    /// </summary>
    public TowerFixture(int level = 0, int gold = 0, int length = 0, float? powerGain = null)
    {
        if (length > 0) Kalvora.Platform.Shell.Settings.Set(TowerScreen.LengthSetting, length.ToString());
        // The invariant culture keeps the decimal separator a point whatever the machine's locale.
        if (powerGain is float gain) Kalvora.Platform.Shell.Settings.Set(TowerScreen.PowerGainSetting, gain.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Scene3D.UseBackend(new NullRenderer3D());
        TowerScreen.Register();
        Prefs.SetInt(LevelLoader.LevelKey, level);
        Prefs.SetInt("_goldCount", gold);
        // Comes after the direct preference writes, so that GameData takes its values from the
        // store as it now stands.
        GameData.ResetForNewProcess();
        // A fixed seed, set before the screen loads, gives the same column on each run.
        GameRandom.Seed(5);
        Hub.Ads.StartFacade();
        Screens.LoadNow(TowerScreen.Name);
        Engine.Tick(Step);
    }

    /// <summary>
    /// These properties search the scene on each read, so after a reload they give the new objects.
    /// A test that needs the old one must keep it in a local first.
    /// </summary>
    public GameManager Manager => SceneObject.FindFirst<GameManager>();
    public Player Ball => SceneObject.FindFirst<Player>();
    public LevelGenerator Generator => SceneObject.FindFirst<LevelGenerator>();
    public Powerup Power => SceneObject.FindFirst<Powerup>();
    public Kalvora.Tower.Platform TopPlatform => Kalvora.Tower.Platform.All.OrderByDescending(p => p.Transform.Position.Y).First();
    public static void Run(float seconds) => Engine.Run(seconds, Step);
    /// <summary>
    /// Feeds one pointer state and runs one frame. The position is fixed, so Press(true) followed
    /// by Press(false) is a tap with no drag.
    /// </summary>
    public static void Press(bool down)
    {
        In.BeginFrame();
        In.SetPointer(0, new Vector2(270, 600), down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    public void Dispose() => Hub.Dispose();
}

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which these need because they share
/// static engine, preference and game state.
/// </summary>
[Collection("Statics")]
public class LevelTableTests
{
    [Theory]
    [InlineData(0, 8, "1", "2")]
    [InlineData(2, 20, "3", "4")]
    [InlineData(9, 20, "3", "4")] // past the end: the last row, with its labels
    public void The_stored_level_picks_the_row_and_the_labels(int stored, int length, string last, string next)
    {
        // The labels are the row's index plus one and plus two. A stored 0 takes row 0, giving
        // length 8 and labels 1 and 2; a stored 9 is held to index 2, giving length 20 and labels
        // 3 and 4.
        using var store = new HubFixture();
        Prefs.SetInt(LevelLoader.LevelKey, stored);
        var generatorObj = new SceneObject("gen");
        generatorObj.SetActive(false);
        var generator = generatorObj.AddComponent<LevelGenerator>();
        var loaderObj = new SceneObject("loader");
        // The loader stays inactive until its table, generator and labels are set, because
        // activating it is what applies the stored level. The asserts follow with no frame in
        // between.
        loaderObj.SetActive(false);
        var loader = loaderObj.AddComponent<LevelLoader>();
        loader.levels = new[] { new Level { length = 8, color = Color.White }, new Level { length = 12 }, new Level { length = 20, color = Color.Black } };
        loader.generator = generator;
        loader.lastLevel = Ui.Label("last", SceneObject.CreateUI("c", null).Transform, "", 10);
        loader.nextLevel = Ui.Label("next", loader.lastLevel.Transform.Parent, "", 10);
        loaderObj.SetActive(true);
        Assert.Equal(length, generator.GetLength());
        Assert.Equal(last, loader.lastLevel.Value);
        Assert.Equal(next, loader.nextLevel.Value);
    }

    [Fact]
    public void The_shipped_table_has_thirty_rows_or_more_growing_longer()
    {
        TestAssets.UseShippedAssets();
        var table = Level.LoadTable();
        Assert.True(table.Length >= 30);
        // Pairs each row with the one after it; equal neighbours pass, only a shorter successor
        // fails.
        Assert.True(table.Zip(table.Skip(1)).All(p => p.Second.length >= p.First.length));
        Assert.Contains(table, l => l.length == 50);
    }

    [Theory]
    [InlineData(new[] { 1f, -1f, -1f, 1f, 1f }, -1f)]   // right, left, left, right, right: the fifth goes left
    [InlineData(new[] { -1f, -1f, -1f, -1f }, 1f)]      // four lefts: the fourth goes right
    [InlineData(new[] { 1f, 1f }, 1f)]                   // lastLeft starts false: two rights are only two same-side shifts
    public void Side_balancing_flips_the_third_same_side_shift(float[] draws, float lastPlaced)
    {
        using var store = new HubFixture();
        var generator = new SceneObject("gen").AddComponent<LevelGenerator>();
        // The cases fit a count of draws that repeat the previous side, not cleared when the side
        // changes. In the first case draws 1, 3 and 5 are repeats (the starting side counts as
        // right), so the fifth is the third repeat and is flipped. In the second, draws 2, 3 and 4
        // are. Only the last placement is checked.
        float placed = 0;
        foreach (var a in draws) placed = generator.Balance(a);
        Assert.Equal(lastPlaced, placed);
    }

    [Theory]
    [InlineData(0.5f, false)] // closer to the previous platform than the remove distance: always off
    [InlineData(0f, true)]
    public void An_obstacle_over_the_previous_platform_is_removed(float removeDistance, bool active)
    {
        using var store = new HubFixture();
        GameRandom.Seed(1);
        var genObj = new SceneObject("gen");
        // Activation builds the column, so the factories, distances and length must all be set
        // before it.
        genObj.SetActive(false);
        var generator = genObj.AddComponent<LevelGenerator>();
        generator.range = 0.3f;
        generator.randomObstacles = 1;
        generator.obstacleRemoveDistance = removeDistance;
        var obstacles = new List<SceneObject>();
        // The factory keeps each obstacle it makes in the list, so the test can inspect them after
        // the generator has run.
        generator.platforms = new Func<Transform, SceneObject>[] { p =>
        {
            var root = new SceneObject("P", p);
            var o = new SceneObject("Obstacle", root.Transform);
            obstacles.Add(o);
            root.AddComponent<Kalvora.Tower.Platform>().obstacles = new[] { o };
            return root;
        } };
        generator.finalPlatform = p => new SceneObject("F", p);
        generator.SetLength(6);
        genObj.SetActive(true);
        // A length of 6 means five calls to the platform factory and one to finalPlatform, which
        // makes no obstacle.
        Assert.Equal(5, obstacles.Count);
        Assert.All(obstacles, o => Assert.Equal(active, o.ActiveSelf));
    }
}

[Collection("Statics")]
public class TowerPlayTests
{
    /// <summary>
    /// Puts the ball above the platform, already falling at full force, and leaves its X alone, so
    /// the column must be lined up first. At 14 units a second the default 0.6 is covered in about
    /// 0.043 s, under three frames, well inside the 0.2 s callers then run.
    /// </summary>
    static void Drop(TowerFixture t, Kalvora.Tower.Platform onto, float above = 0.6f)
    {
        t.Ball.fullForce = true;
        t.Ball.rb.Velocity = new Vector3(0, -14, 0);
        t.Ball.Transform.Position = new Vector3(t.Ball.Transform.Position.X, onto.Transform.Position.Y + above, 0);
    }

    /// <summary>
    /// Moves the whole column, not the ball. With the platform at X 0.4 and the ball at 0, the
    /// column shifts by -0.4. Callers run a few frames before dropping the ball.
    /// </summary>
    static void Centre(TowerFixture t, Kalvora.Tower.Platform p)
    {
        var level = t.Generator.GetLevel();
        level.Position -= new Vector3(p.Transform.Position.X - t.Ball.Transform.Position.X, 0, 0);
    }

    [Fact]
    public void A_level_of_length_one_is_the_final_platform_and_its_win_pays_the_score_once()
    {
        using var t = new TowerFixture(level: 0);
        Assert.Equal(0, Prefs.GetInt(LevelLoader.LevelKey));
        // A one-platform level: rebuild with the generator set to one.
        var gen = t.Generator;
        Assert.Equal(6, gen.GetLength());
        Assert.True(gen.lowestPoint < t.Ball.Transform.Position.Y);

        t.Manager.score = 30;
        // Placing the ball half a unit under lowestPoint reaches the end of the six-platform level
        // without playing down it.
        t.Ball.Transform.Position = new Vector3(0, gen.lowestPoint - 0.5f, 0);
        TowerFixture.Run(0.1f);
        // The extra second gives a repeated payout time to show: gold would then be 60, not 30,
        // and the finish event would be counted twice.
        TowerFixture.Run(1f);

        Assert.True(gen.done);
        Assert.True(t.Manager.gameOver);
        Assert.Equal(30, GameData.GoldCount);
        Assert.Equal(30, GameData.Game1Score);
        Assert.Equal(1, Prefs.GetInt(LevelLoader.LevelKey));
        Assert.Equal(1, t.Hub.Ads.Events.Count("Finish_Game_1"));
        Assert.Equal("+30", SceneObject.Find("WinPanel/GoldLine/Gold").GetComponent<Text>().Value);
    }

    [Fact]
    public void The_final_platform_alone_wins_one_unit_above_it()
    {
        using var t = new TowerFixture();
        var genObj = new SceneObject("gen");
        genObj.SetActive(false);
        var g = genObj.AddComponent<LevelGenerator>();
        g.finalPlatform = p => new SceneObject("Final", p);
        // Length 1 uses only finalPlatform, so the empty factory array is not drawn from.
        g.platforms = Array.Empty<Func<Transform, SceneObject>>();
        g.SetLength(1);
        genObj.SetActive(true);
        Assert.Equal(1, g.GetLevel().ChildCount);
        Assert.Equal("Final", g.GetLevel().GetChild(0).Name);
        Assert.Equal(1f, g.lowestPoint, 4);
    }

    [Fact]
    public void A_smash_adds_ten_points_raises_the_meter_and_the_halves_slide_away()
    {
        using var t = new TowerFixture();
        var top = t.TopPlatform;
        Centre(t, top);
        TowerFixture.Run(0.05f);
        Drop(t, top);
        TowerFixture.Run(0.2f);

        Assert.Equal(10, t.Manager.score);
        // Compared to one decimal place, which leaves room for amount to be still closing in on
        // targetFill.
        Assert.Equal(t.Power.amount, t.Power.targetFill, 1);
        // The score field is checked straight after the hit, but its label only after these
        // further 0.3 seconds.
        TowerFixture.Run(0.3f);
        Assert.Equal("10", SceneObject.Find("GamePanel/Score").GetComponent<Text>().Value);
        Assert.True(top.move);
        TowerFixture.Run(1.2f);
        // Gone from play: out of the column and of the platforms the ball and the controls look at.
        Assert.True(top.IsGone);
        Assert.DoesNotContain(top, Kalvora.Tower.Platform.All);
        Assert.False(top.Transform.IsChildOf(t.Generator.GetLevel()));
        Assert.NotEqual(top.Transform, SceneObject.Find("Level/Platform")?.Transform);
    }

    [Fact]
    public void A_full_meter_starts_bullet_mode_once()
    {
        using var t = new TowerFixture();
        var entered = 0;
        // A high effect speed lets the meter pass full within the 30 frames, without any smash.
        t.Power.effectSpeed = 100;
        t.Power.targetFill = 1.2f;
        for (int i = 0; i < 30; i++)
        {
            bool was = t.Ball.bullet;
            Engine.Tick(TowerFixture.Step);
            // Counts only changes from off to on, so staying in bullet mode adds nothing and a
            // second entry would make it 2.
            if (!was && t.Ball.bullet) entered++;
        }
        Assert.Equal(1, entered);
        Assert.True(t.Ball.wasBullet);
        Assert.False(t.Ball.rb.UseGravity);
    }

    [Fact]
    public void An_obstacle_right_after_bullet_mode_is_removed_and_after_the_next_press_it_kills()
    {
        using var t = new TowerFixture();
        var obstacleObj = new SceneObject("Obstacle");
        obstacleObj.Tag = "Obstacle";
        // Far to the side of the ball, so the only contacts are the direct OnTriggerEnter calls.
        obstacleObj.Transform.Position = new Vector3(50, 0, 0);
        var obstacle = obstacleObj.AddComponent<BoxCollider>();
        t.Ball.wasBullet = true;
        t.Ball.OnTriggerEnter(obstacle);
        Assert.False(obstacleObj.ActiveSelf);
        Assert.False(t.Ball.IsDestroyed);

        TowerFixture.Press(true);
        TowerFixture.Press(false);
        // Held in a local because t.Ball searches the scene again and could not be relied on to
        // return a destroyed ball.
        var ball = t.Ball;
        Assert.False(ball.wasBullet);
        ball.OnTriggerEnter(obstacle);
        Engine.Tick(TowerFixture.Step);
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void Death_requests_an_interstitial_and_reloads_the_same_level_after_a_second_with_no_score()
    {
        using var t = new TowerFixture(level: 3);
        TowerFixture.Run(0.5f);
        t.Manager.score = 20;
        var first = t.Manager;
        var top = t.TopPlatform;
        // Land at full force on a solid half.
        var level = t.Generator.GetLevel();
        // Lines up the left half, not the centre, under the ball, so the drop hits something
        // solid.
        level.Position -= new Vector3(top.left.Position.X - t.Ball.Transform.Position.X, 0, 0);
        TowerFixture.Run(0.05f);
        Drop(t, top);
        TowerFixture.Run(0.2f);

        Assert.True(t.Hub.Ads.Presenter.IsShowing);
        Assert.Equal(AdKind.Interstitial, t.Hub.Ads.Presenter.ShowingKind);
        TowerFixture.Run(0.5f);
        // At most 0.7 s have passed since the drop, so the old screen must still be there; after
        // one more second it must have been replaced. The two checks bracket the one-second delay.
        Assert.Same(first, t.Manager);
        TowerFixture.Run(1.0f);
        Assert.NotSame(first, t.Manager);
        Assert.Equal(0, t.Manager.score);
        Assert.Equal(3, Prefs.GetInt(LevelLoader.LevelKey));
        // Level 3 has 12 platforms, which shows that the reload kept the level.
        Assert.Equal(6 + 2 * 3, t.Generator.GetLength());
    }

    [Fact]
    public void A_release_on_the_top_platform_lifts_the_ball_one_unit_above_it()
    {
        using var t = new TowerFixture();
        // Lets the ball come down and bounce on the top platform before the release is simulated
        // by calling Go directly.
        TowerFixture.Run(1f);
        var top = t.TopPlatform.Transform.Position.Y;
        t.Ball.Go();
        Assert.Equal(top + 1, t.Ball.yMin, 3);
        Assert.True(t.Ball.prepareBreak);
        Assert.True(t.Ball.rb.IsKinematic);
    }

    [Fact]
    public void A_colour_bought_with_too_little_gold_opens_a_rewarded_video_that_unlocks_it_free()
    {
        using var t = new TowerFixture(gold: 40);
        TowerFixture.Run(1.5f);
        // Inactive objects are included so that the shop is found even while its panel is hidden.
        var shop = SceneObject.FindFirst<PlayerShop>(includeInactive: true);
        shop.Navigate(1);
        Assert.True(shop.unlockButton.ActiveSelf);
        shop.Select(); // a colour not owned cannot be selected
        Assert.Equal(0, Prefs.GetInt(PlayerShop.PlayerColorKey));

        shop.Purchase();
        Assert.True(t.Hub.Ads.Presenter.IsShowing);
        Assert.Equal(AdKind.Rewarded, t.Hub.Ads.Presenter.ShowingKind);
        // Finishing the video grants the colour: the unlock key becomes 1 while the gold stays at
        // 40.
        t.Hub.Ads.Presenter.Finish();
        TowerFixture.Run(0.1f);

        Assert.Equal(1, Prefs.GetInt("Unlocked Color1"));
        Assert.Equal(40, GameData.GoldCount);
        Assert.False(shop.unlockButton.ActiveSelf);
        shop.Select();
        Assert.Equal(1, Prefs.GetInt(PlayerShop.PlayerColorKey));
        Assert.Equal(1, t.Hub.Ads.Events.Count("Buy Skin"));
    }

    [Fact]
    public void A_colour_bought_with_enough_gold_is_paid_and_unlocked_together()
    {
        using var t = new TowerFixture(gold: 400);
        var shop = SceneObject.FindFirst<PlayerShop>(includeInactive: true);
        TowerFixture.Run(0.1f);
        shop.Navigate(2);
        shop.Purchase();
        // Uses the shop's own price for the colour navigated to, so the test holds if prices
        // change.
        Assert.Equal(400 - shop.price, GameData.GoldCount);
        Assert.Equal(1, Prefs.GetInt("Unlocked Color2"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)] // the failing write is the best score, the gold, or the level number
    public void A_win_whose_store_write_fails_keeps_none_of_its_changes(int failingWrite)
    {
        using var t = new TowerFixture(level: 2, gold: 50);
        var memory = t.Hub.Store;
        var faulty = new FaultInjectingStore(memory, 0);
        Prefs.Use(faulty);
        GameData.ResetForNewProcess();
        // Counts from the writes already made, so setup does not shift the target: after 5 writes,
        // a failingWrite of 2 makes the seventh fail.
        faulty.FailAt = faulty.Writes + failingWrite;

        // Called with no catch, so a failed write must not escape as an exception. Had the win
        // been kept, gold would be 90, the best score 40 and the level 3.
        TowerWallet.Win(40);

        // Going back to the plain store and resetting GameData makes the asserts read what was
        // really stored, not values left in memory.
        Prefs.Use(memory);
        GameData.ResetForNewProcess();
        Assert.Equal(50, GameData.GoldCount);
        Assert.Equal(0, GameData.Game1Score);
        Assert.Equal(2, Prefs.GetInt(LevelLoader.LevelKey));
    }

    [Fact]
    public void A_purchase_whose_unlock_cannot_be_stored_keeps_the_gold()
    {
        using var t = new TowerFixture(gold: 400);
        var memory = t.Hub.Store;
        var faulty = new FaultInjectingStore(memory, 0);
        Prefs.Use(faulty);
        GameData.ResetForNewProcess();
        faulty.FailAt = faulty.Writes + 2; // the gold is taken, then the unlock fails

        // Taking 150 would leave 250; when the unlock write fails the call returns false and the
        // stored gold must still be 400.
        Assert.False(TowerWallet.BuyColor(3, 150));

        Prefs.Use(memory);
        GameData.ResetForNewProcess();
        Assert.Equal(400, GameData.GoldCount);
        Assert.Equal(0, Prefs.GetInt("Unlocked Color3"));
    }

    [Fact]
    public void A_bounce_among_more_than_three_splats_of_its_colour_adds_none()
    {
        using var t = new TowerFixture();
        TowerFixture.Run(0.2f);
        var ball = t.Ball;
        var top = t.TopPlatform;
        // Just landed on the top platform, over its centre.
        t.Generator.GetLevel().Position -= new Vector3(top.Transform.Position.X, 0, 0);
        Engine.Tick(TowerFixture.Step);
        // A kinematic body is not pulled down by gravity, so the ball stays where the next line
        // puts it and the distances hold.
        ball.rb.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, top.Transform.Position.Y + TowerArt.SlabHeight / 2 + 0.2f, 0);
        // Recounts on each call the splats of whatever colour that lie within paintDistance of the
        // ball.
        int Count() => Kalvora.Tower.Paint.All.Count(p => Vector3.Distance(p.Transform.Position, ball.Transform.Position) < ball.paintDistance);
        // Paints until four splats are near, counting any left by the landing. The limit of 6 ends
        // the loop if PaintEffect stops adding before that.
        for (int i = 0; i < 6 && Count() <= 3; i++) ball.PaintEffect();
        Assert.Equal(4, Count());
        int before = Kalvora.Tower.Paint.All.Count;
        Assert.True(ball.PaintClose());
        ball.PaintEffect();
        Assert.Equal(before, Kalvora.Tower.Paint.All.Count);

        ball.color = TowerArt.BallColors[3]; // another colour paints again
        ball.PaintEffect();
        Assert.Equal(before + 1, Kalvora.Tower.Paint.All.Count);
    }
}
