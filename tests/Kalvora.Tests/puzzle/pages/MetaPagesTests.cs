/*
 * Drives the task, achievement, login, skin and shop pages the way a player would and checks what
 * they show, pay and store. A test first seeds the shared singletons (TaskData, AchiveData,
 * LoginData, GM), then has the fixture show a page from its template, so the first binding already
 * sees that data. It then calls the click handlers directly and reads the widgets, the diamond
 * balance, the red dots, the open dialogs and the page requests. Time and ads move only when the
 * test moves them, through GameClock with GlobalTimer and through Complete on a recorded ad.
 * Because this state is static, each test class joins the "Statics" collection, whose classes
 * xUnit does not run in parallel with one another.
 */
using Assets.Scripts.GameManager;
using Kalvora.Hub;
using Kalvora.Platform.Render;
using Kalvora.Platform.Core;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;
using Kalvora.Puzzle.Pages;
using PageTask = Kalvora.Puzzle.Pages.Task;

namespace Kalvora.Tests.Puzzle.Pages;

/// <summary>
/// Task rows pass through three states, finishing, finished and received, and the diamonds arrive
/// only in the step from finished to received, which a completed ad triggers.
/// </summary>
[Collection("Statics")]
public sealed class TaskPageTests : PagesFixture
{
    /// <summary>
    /// Single also asserts that the id is bound to exactly one row: a missing or doubled row throws
    /// here instead of failing a later assert.
    /// </summary>
    TaskItem Row(PageTask page, int id) => page.items.Single(i => i.id == id);

    [Fact]
    public void Progress_past_the_target_is_clamped_on_a_task_and_not_on_an_achievement()
    {
        // The target is 5, so 7 overshoots by two; the task row must cut this to "5/5", while the
        // achievement below shows its surplus as "7/5".
        TaskData.GetInstance().Add(100101, 7, false);
        AchiveData.GetInstance().Add(1, 6, true); // level chains start at 1: 7 of 5
        var task = Row(Show<PageTask>(PageTemplates.TASK), 100101);
        var achive = Show<Achive>(PageTemplates.ACHIVE).m_items.Single(i => i.type == 1);

        Assert.Equal("5/5", task.txt_progress.Value);
        Assert.Equal(1f, task.img_pregress.FillAmount);
        Assert.Equal("7/5", achive.txt_src.Value);
        // Both bars stop at a full 1, so the overshoot of an achievement can be seen in its text
        // alone.
        Assert.Equal(1f, achive.img_progress.FillAmount);
        Assert.Equal("12", task.txt_awards.Value);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_30101"), task.txt_desc.Value);
        // Reaches the page again from the row's parent, which also pins that the rows sit directly
        // under the object carrying the PageTask component.
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_30102"), Row(task.Transform.Parent.SceneObject.GetComponent<PageTask>(), 100102).txt_desc.Value);
    }

    [Fact]
    public void A_claim_pays_only_when_its_ad_completes_and_the_last_claim_turns_the_task_dot_off()
    {
        var tasks = TaskData.GetInstance();
        // Two finished tasks are needed to test the dot: it has to survive the first claim and go
        // out with the second. They pay 12 and 20, hence the 32 at the end.
        tasks.Add(100101, 5, false);
        tasks.Add(100105, 3, false);
        var page = Show<PageTask>(PageTemplates.TASK);
        var row = Row(page, 100101);
        Assert.True(TaskDot.ActiveSelf);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_20001"), row.btn_txt.Value);
        Assert.Equal(row.m_colors[1], row.btn_image.Color);
        int before = GM.GetInstance().Diamond;

        // The click only requests an ad. Until that ad completes, the balance and the FINISHED
        // status must stay as they were, or an abandoned ad would still pay.
        row.OnClickButton();
        var ad = Assert.Single(Ads);
        Assert.Equal(AdsManager.AdType.GetTask, ad.Type);
        Assert.Equal(before, GM.GetInstance().Diamond);
        Assert.Equal(TaskData.TASK_STATUS_FINISHED, tasks.Get(100101).status);

        // Completion runs the payment, the status change and the row's repaint in one go; no frame
        // is run before the asserts.
        ad.Complete();
        Assert.Equal(before + 12, GM.GetInstance().Diamond);
        Assert.Equal(TaskData.TASK_STATUS_RECEIVED, tasks.Get(100101).status);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_20004"), row.btn_txt.Value);
        Assert.Equal(row.m_colors[2], row.btn_image.Color);
        Assert.True(TaskDot.ActiveSelf, "task 100105 is still claimable");

        Row(page, 100105).OnClickButton();
        // Ads keeps completed requests, so the second claim is at index 1, and a count still at 2
        // further down proves that the taken row asked for no third ad.
        Ads[1].Complete();
        Assert.False(TaskDot.ActiveSelf);
        Assert.Equal(before + 32, GM.GetInstance().Diamond);

        // Taken: a toast, no ad, nothing paid.
        row.OnClickButton();
        Assert.Equal(2, Ads.Count);
        Assert.Equal(before + 32, GM.GetInstance().Diamond);
    }

    [Fact]
    public void A_claim_whose_task_the_daily_reset_rewrote_meanwhile_pays_nothing_and_returns_to_the_card_list()
    {
        TaskData.GetInstance().Add(100101, 5, false);
        var page = Show<PageTask>(PageTemplates.TASK);
        var row = Row(page, 100101);
        int before = GM.GetInstance().Diamond;
        // The claim is left hanging on purpose: its ad is open while the day changes underneath
        // it.
        row.OnClickButton();

        // Moving the clock alone changes nothing on the page; the timer update after it notices
        // the new day and resets the tasks.
        GameClock.Set(Now.AddDays(1));
        GlobalTimer.GetInstance().Update(Step);
        Assert.Equal("0/5", row.txt_progress.Value); // the page rebinds on the reset
        // The late ad finds its task back at 0 of 5. The claim has to look at the status again at
        // this moment, since the one seen at the click is out of date.
        Ads.Single().Complete();

        Assert.Equal(before, GM.GetInstance().Diamond);
        // The one bottom click is the way back to the card list, taken in place of a payment.
        Assert.Equal(1, BottomClicks);
        Assert.Equal(TaskData.TASK_STATUS_FINISHING, TaskData.GetInstance().Get(100101).status);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_20002"), row.btn_txt.Value);
    }

    [Fact]
    public void An_unfinished_task_leads_to_the_games_and_a_row_without_a_table_entry_stays_blank()
    {
        var page = Show<PageTask>(PageTemplates.TASK);
        Row(page, 100102).OnClickButton();
        // With no progress the button acts as a shortcut to the games, so it must leave the ad
        // list empty.
        Assert.Equal(1, BottomClicks);
        Assert.Empty(Ads);

        var blank = page.items[0];
        string before = blank.txt_progress.Value;
        // No table entry has id 999, so binding has to leave the row's old texts alone rather than
        // throw or clear them.
        blank.id = 999;
        blank.BindDataToUI();
        Assert.Equal(before, blank.txt_progress.Value);
    }

    [Fact]
    public void Rows_enter_from_below_one_after_another_and_the_back_key_leads_home()
    {
        // Uses Open, not Show, because the asserts need to catch the entrance while it is still
        // running.
        var page = Open<PageTask>(PageTemplates.TASK);
        var rows = page.Rows;
        Assert.Equal(5, rows.Count);
        // Rows rest 134 apart starting at 122, so the fifth one ends at 122 + 536 = 658.
        float home0 = 122, home4 = 122 + 4 * 134;
        // First frame: the first row is on its way, the last one still waits hidden below.
        Assert.False(rows[4].SceneObject.ActiveSelf);
        // Y grows downwards here: a waiting row is parked ENTRANCE_DROP past its resting place,
        // and so comes in from below.
        Assert.Equal(home4 + PuzzlePage.ENTRANCE_DROP, rows[4].AnchoredPosition.Y, 1);
        // Enough time for row 0 to land but not for the later starters: row 3 is already visible
        // and row 4 is still more than one unit short of 658.
        Run(PuzzlePage.ENTRANCE_TIME + 0.05f);
        Assert.Equal(home0, rows[0].AnchoredPosition.Y, 1);
        Assert.True(rows[3].SceneObject.ActiveSelf);
        Assert.True(rows[4].AnchoredPosition.Y > home4 + 1);
        Run(0.3f);
        Assert.All(rows, r => Assert.True(r.SceneObject.ActiveSelf));
        Assert.Equal(home4, rows[4].AnchoredPosition.Y, 1);

        Back();
        Assert.Equal(new[] { "main" }, PageRequests);
    }
}

/// <summary>
/// Unlike a task, an achievement pays at the click itself, and its row then moves on to the next
/// stage of the same chain while the counted total is kept.
/// </summary>
[Collection("Statics")]
public sealed class AchivePageTests : PagesFixture
{
    [Fact]
    public void Claiming_a_stage_shows_the_next_at_once_and_the_last_one_ends_at_done_in_colour_2()
    {
        var achives = AchiveData.GetInstance();
        achives.Add(1, 6, true); // 7 of 5
        var row = Show<Achive>(PageTemplates.ACHIVE).m_items.Single(i => i.type == 1);
        Assert.True(AchievDot.ActiveSelf);
        int before = GM.GetInstance().Diamond;

        // The first stage (5) pays 10, and the total of 7 carries over to the next target, giving
        // "7/10". That is unfinished, so the dot goes out and the colour falls back to index 0.
        row.OnClickButton();
        Assert.Equal(before + 10, GM.GetInstance().Diamond);
        Assert.Equal("7/10", row.txt_src.Value);
        Assert.Equal(row.m_btnColors[0], row.btn_image.Color);
        Assert.Same(row.sprites[1], row.img_icon.Sprite);
        Assert.False(AchievDot.ActiveSelf);
        Assert.NotNull(Dialogs.Top?.GetComponent<Confirm>()); // the video bonus offer
        // The bonus offer is closed here and again after the second claim, so that the final count
        // of 0 dialogs speaks only for the last two clicks.
        Dialogs.Close(null);

        // 7 + 3 reaches 10 exactly, which is enough to claim. The row recolours without being
        // shown again, so it must follow changes in the data. This stage pays 20, making 30 in
        // all.
        achives.Add(1, 3, true);
        Assert.Equal(row.m_btnColors[1], row.btn_image.Color);
        row.OnClickButton();
        Assert.Equal(before + 30, GM.GetInstance().Diamond);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_20004"), row.m_btn_txt.Value);
        Assert.Equal(row.m_btnColors[2], row.btn_image.Color);
        Assert.True(row.img_finish.ActiveSelf);
        Dialogs.Close(null);

        // Done and in progress rows pay nothing and open nothing.
        row.OnClickButton();
        Show<Achive>(PageTemplates.ACHIVE).m_items.Single(i => i.type == 2).OnClickButton();
        Assert.Equal(before + 30, GM.GetInstance().Diamond);
        Assert.Equal(0, Dialogs.Count);
    }
}

/// <summary>
/// Days are numbered from 1 in the page's and the data's calls, but from 0 in m_items and in the
/// list from GetSignInData, so day 2 is found at index 1.
/// </summary>
[Collection("Statics")]
public sealed class LoginPageTests : PagesFixture
{
    static Button DayButton(Activity page, int day) => page.m_items[day - 1].Transform.Find("button").SceneObject.GetComponent<Button>();

    [Fact]
    public void Only_a_counted_day_with_its_reward_waiting_can_be_pressed_and_a_claim_pays_and_marks_it()
    {
        LoginData.GetInstance().SetSignInData(1, LoginData.DAY_REWARD_TAKEN);
        LoginData.GetInstance().SetSignInData(2, LoginData.DAY_REWARD_WAITING);
        // The sign-in data was written directly, so the dots are re-evaluated by hand before the
        // page is opened.
        DotManager.GetInstance().Check();
        Assert.True(LoginDot.ActiveSelf);
        var page = Show<Activity>(PageTemplates.ACTIVITY);
        Assert.False(DayButton(page, 1).Interactable);
        Assert.True(DayButton(page, 2).Interactable);
        Assert.False(DayButton(page, 7).Interactable);
        Assert.True(page.m_items[0].Transform.Find("img_finish").SceneObject.ActiveSelf);
        Assert.Equal(page.m_colors[2], page.m_items[0].Transform.Find("img_item_bg").SceneObject.GetComponent<Image>().Color);
        Assert.Equal("8", page.m_items[1].Transform.Find("img_icon/img_bg/txt_value").SceneObject.GetComponent<Text>().Value);
        int before = GM.GetInstance().Diamond;

        // Calling the handler skips the button's Interactable flag, so this shows that OnClickDay
        // itself refuses a day that is not counted.
        page.OnClickDay(7); // not counted: nothing
        Assert.Equal(before, GM.GetInstance().Diamond);
        page.OnClickDay(2);
        Assert.Equal(before + 8, GM.GetInstance().Diamond);
        Assert.Equal(LoginData.DAY_REWARD_TAKEN, LoginData.GetInstance().GetSignInData()[1]);
        Assert.False(DayButton(page, 2).Interactable);
        Assert.False(LoginDot.ActiveSelf);
        // The award dialog opens after the payment and only reports it; its button just has to
        // close it.
        var award = Dialogs.Top.GetComponent<ActivityDialog>();
        Assert.Equal("+8", award.m_txt_awards.Value);
        Assert.Equal(Language.GetInstance().GetText("TXT_NO_30302"), award.m_txt_day.Value);
        award.OnClickButton();
        Assert.Equal(0, Dialogs.Count);
    }

    [Fact]
    public void The_second_day_opens_the_login_dialog_which_ignores_the_back_key_and_pays_when_closed()
    {
        // The install time is the starting point for counting days. Moving the clock one day on
        // makes the first reward due, and the two frames give the dialog time to open.
        GM.GetInstance().SaveInstallTime();
        GameClock.Set(Now.AddDays(1));
        GlobalTimer.GetInstance().Update(Step);
        Frames(2);

        Assert.True(LoginDot.ActiveSelf);
        var dialog = Dialogs.Top?.GetComponent<Activity>();
        Assert.NotNull(dialog);
        // Back must leave this dialog on top, because the reward is paid on the way out through
        // OnClickReturn.
        Back();
        Assert.Same(dialog.SceneObject, Dialogs.Top);

        int before = GM.GetInstance().Diamond;
        // Closing pays 5 and marks index 0, the first day, without any press on a day button.
        dialog.OnClickReturn();
        Assert.Equal(before + 5, GM.GetInstance().Diamond);
        Assert.Equal(LoginData.DAY_REWARD_TAKEN, LoginData.GetInstance().GetSignInData()[0]);
        Assert.Equal(0, Dialogs.Count);
        Assert.False(LoginDot.ActiveSelf);
        Assert.Empty(PageRequests);
    }
}

/// <summary>
/// In the skin data 0 means owned and 1 means locked. The status picture uses index 0 for a skin
/// that can be chosen, 1 for the one in use and 2 for a locked one.
/// </summary>
[Collection("Statics")]
public sealed class SkinPageTests : PagesFixture
{
    Image Status(Skin page, int skin) => page.m_items[skin - 1].Transform.Find("img_status").SceneObject.GetComponent<Image>();

    /// <summary>Every skinned element of the scene shows skin <paramref name="skin"/>'s entry.</summary>
    static int AssertAllPainted(int skin)
    {
        int checkedCount = 0;
        var all = new List<SkinComponent>();
        SceneObject.FindAll(all);
        foreach (var component in all)
        {
            // Checks at most one look per component, in the order sprite, colour, font. A
            // component whose list is shorter than the skin number is counted without being
            // compared.
            var image = component.GetComponent<Image>();
            if (component.m_isSprite && component.m_sprites.Length >= skin) Assert.Same(component.m_sprites[skin - 1], image.Sprite);
            else if (component.m_isColor && component.m_colors.Length >= skin) Assert.Equal(component.m_colors[skin - 1], component.GetComponent<Graphic>().Color);
            else if (component.m_isFont && component.m_colors.Length >= skin) Assert.Equal(component.m_colors[skin - 1], component.GetComponent<Text>().Color);
            checkedCount++;
        }
        // Callers compare this with 20 so that the check cannot pass on a scene with hardly any
        // skinned elements.
        return checkedCount;
    }

    [Fact]
    public void A_fresh_install_uses_skin_1_and_buying_skin_2_with_exactly_its_price_leaves_0_and_repaints_everything()
    {
        var page = Show<Skin>(PageTemplates.SKIN);
        var task = Show<PageTask>(PageTemplates.TASK);
        Assert.Same(page.m_sprites[1], Status(page, 1).Sprite);
        Assert.Same(page.m_sprites[2], Status(page, 2).Sprite);
        Assert.True(AssertAllPainted(1) > 20);

        // Exactly the price is the boundary case: 300 buys the skin and leaves 0, while the theory
        // below shows 299 failing.
        GM.GetInstance().Diamond = PageTemplates.SkinPrices[1];
        page.OnClickSkin(2);
        var unlock = Dialogs.Top.GetComponent<SkinUnLock>();
        Assert.Equal(2, unlock.SkinID);
        Assert.Equal(PageTemplates.SkinPrices[1].ToString(), unlock.m_skinPrice.Value);
        unlock.OnClickBuy();

        Assert.Equal(0, GM.GetInstance().Diamond);
        Assert.Equal(new List<int> { 0, 0 }, GM.GetInstance().GetSkinData());
        Assert.Equal(2, GM.GetInstance().SkinID);
        // Reads the stored choice with 1 as the fallback, so a 2 can only come from a real write.
        Assert.Equal(2, Prefs.GetInt(Constant.LOCALDATA_SKINID, 1));
        Assert.Equal(0, Dialogs.Count);
        Assert.Same(page.m_sprites[0], Status(page, 1).Sprite);
        Assert.Same(page.m_sprites[1], Status(page, 2).Sprite);
        Assert.True(AssertAllPainted(2) > 20);
        // The rows' own colour lists switch too.
        var row = task.items[1];
        // This row has no progress, so it uses entry 0, now taken from m_colors2 instead of
        // m_colors.
        Assert.Equal(row.m_colors2[0], row.btn_image.Color);

        page.OnClickSkin(1);
        Assert.Equal(1, GM.GetInstance().SkinID);
        AssertAllPainted(1);
        Assert.Equal(new List<int> { 0, 0 }, GM.GetInstance().GetSkinData());
    }

    [Theory]
    [InlineData(299, false)] // one diamond short: a toast, nothing changes
    [InlineData(300, true)]  // a store write fails: nothing is kept
    public void A_purchase_that_cannot_go_through_changes_nothing(int diamonds, bool failWrite)
    {
        var page = Show<Skin>(PageTemplates.SKIN);
        GM.GetInstance().Diamond = diamonds;
        page.OnClickSkin(2);
        var unlock = Dialogs.Top.GetComponent<SkinUnLock>();
        // The failing store is in place only while the purchase runs. The real one is put back
        // before the asserts, so that they read what was actually kept.
        if (failWrite) Prefs.Use(new FaultInjectingStore(Store, 2));
        unlock.OnClickBuy();
        Prefs.Use(Store);

        Assert.Equal(diamonds, GameData.GoldCount);
        // Looks past the in-memory balance into the store itself; a key that was never written
        // counts as unchanged.
        Assert.Equal(diamonds, Store.TryGet("_goldCount", out var gold) ? gold.Int : diamonds);
        Assert.Equal(new List<int> { 0, 1 }, GM.GetInstance().GetSkinData());
        Assert.Equal(1, GM.GetInstance().SkinID);
        Assert.Equal(1, Prefs.GetInt(Constant.LOCALDATA_SKINID, 1));
        // The unlock dialog stays open after a failed purchase, so the player can try again or
        // leave.
        Assert.Same(unlock.SceneObject, Dialogs.Top);
        AssertAllPainted(1);
    }

    [Fact]
    public void A_trial_skin_is_chosen_like_an_owned_one_and_an_unknown_skin_is_ignored()
    {
        GM.GetInstance().SetSkinData(2, Skin.STATUS_TRIAL);
        var page = Show<Skin>(PageTemplates.SKIN);
        Assert.Same(page.m_sprites[0], Status(page, 2).Sprite);
        page.OnClickSkin(2);
        Assert.Equal(0, Dialogs.Count);
        Assert.Equal(2, GM.GetInstance().SkinID);
        Assert.Same(page.m_sprites[1], Status(page, 2).Sprite);

        // The skin data has two entries, so 3 is out of range and must leave the current skin in
        // place.
        page.OnClickSkin(3);
        Assert.Equal(2, GM.GetInstance().SkinID);
    }

    [Fact]
    public void With_skin_2_every_page_takes_its_second_colour_lists()
    {
        TaskData.GetInstance().Add(100101, 5, false);
        LoginData.GetInstance().SetSignInData(1, LoginData.DAY_REWARD_TAKEN);
        GM.GetInstance().SetSkinData(2, Skin.STATUS_OWNED);
        // The skin is set before any page exists, so this covers the first binding, where the
        // purchase test covers repainting pages already shown.
        GM.GetInstance().SetLocalSkinID(2);
        var task = Show<PageTask>(PageTemplates.TASK).items[0];
        var achive = Show<Achive>(PageTemplates.ACHIVE).m_items[0];
        var login = Show<Activity>(PageTemplates.ACTIVITY);

        // The four asserts hit different states: a finished task (1), an achievement in progress
        // (0), a taken day (2) and a day not yet counted (1).
        Assert.Equal(task.m_colors2[1], task.btn_image.Color);
        Assert.Equal(achive.m_btnColors2[0], achive.btn_image.Color);
        Assert.Equal(login.m_colors2[2], login.m_items[0].Transform.Find("img_item_bg").SceneObject.GetComponent<Image>().Color);
        Assert.Equal(login.m_colors2[1], login.m_items[1].Transform.Find("img_item_bg").SceneObject.GetComponent<Image>().Color);
        AssertAllPainted(2);
    }
}

[Collection("Statics")]
public sealed class SkinComponentTests : PagesFixture
{
    [Fact]
    public void An_element_paints_its_entry_for_the_skin_and_an_empty_colour_list_stops_before_the_sprite()
    {
        var a = Ui.Image("A", PageLayer, null, Color.White);
        var b = Ui.Image("B", PageLayer, null, Color.White);
        var spriteA = Kalvora.Puzzle.Hub.PuzzleArt.Gem();
        var spriteB = Kalvora.Puzzle.Hub.PuzzleArt.Star();
        SkinComponent.Tint(a, Color.Hex("#111111"), Color.Hex("#222222"));
        var stopped = b.AddComponent<SkinComponent>();
        // Marked as both colour and sprite but given no colours: painting must give up at the
        // empty colour list, so B never gets a sprite although two are ready.
        stopped.m_isColor = true;
        stopped.m_isSprite = true;
        stopped.m_sprites = new[] { spriteA, spriteB };
        Frames(1);
        Assert.Equal(Color.Hex("#111111"), a.Color);
        Assert.Null(b.Sprite);

        GM.GetInstance().SetLocalSkinID(2);
        Assert.Equal(Color.Hex("#222222"), a.Color);
        Assert.Null(b.Sprite);

        SceneObject.DestroyNow(a.SceneObject);
        // There is no assert: the test passes if the skin change does not throw on a handler left
        // behind by the destroyed element.
        GM.GetInstance().SetLocalSkinID(1); // a destroyed element is no longer painted
    }

    [Fact]
    public void An_element_marked_while_hidden_follows_the_skin_while_hidden_and_lets_go_when_destroyed_unseen()
    {
        // Other skinned elements may already be subscribed, so the test counts relative to this
        // number; an event without handlers is null and counts as 0.
        int listeners = GlobalEventHandle.DoTransiformSkin?.GetInvocationList().Length ?? 0;
        var pool = Ui.Node("Pool", PageLayer);
        pool.SetActive(false);
        var hidden = Ui.Image("Hidden", pool.Transform, null, Color.White);
        var gone = Ui.Image("Gone", pool.Transform, null, Color.White);
        SkinComponent.Tint(hidden, Color.Hex("#111111"), Color.Hex("#222222"));
        SkinComponent.Tint(gone, Color.Hex("#333333"), Color.Hex("#444444"));
        Frames(1);
        // Both elements have subscribed although their parent was never active, which is why the
        // hidden one can follow the skin change below.
        Assert.Equal(listeners + 2, GlobalEventHandle.DoTransiformSkin!.GetInvocationList().Length);

        GM.GetInstance().SetLocalSkinID(2);
        Assert.Equal(Color.Hex("#222222"), hidden.Color);
        // This element dies without ever having been active, so its handler must be released on
        // that path too, or the static event would keep it alive.
        SceneObject.DestroyNow(gone.SceneObject);
        Assert.Equal(listeners + 1, GlobalEventHandle.DoTransiformSkin!.GetInvocationList().Length);

        pool.SetActive(true);
        Frames(1);
        Assert.Equal(Color.Hex("#222222"), hidden.Color);
        GM.GetInstance().SetLocalSkinID(1);
        Assert.Equal(Color.Hex("#111111"), hidden.Color);
        // Still one more than at the start: becoming visible must not subscribe the element a
        // second time.
        Assert.Equal(listeners + 1, GlobalEventHandle.DoTransiformSkin!.GetInvocationList().Length);
    }

    [Fact]
    public void A_loaded_tree_follows_the_skin_for_the_frames_looks_and_for_pictures_a_game_registered()
    {
        var own = Kalvora.Platform.Render.Art.Art.VerticalGradient(Color.Hex("#010203"), Color.Hex("#040506"));
        var dusk = PuzzleTheme.DuskBackdrop();
        // Pairs a game's own picture with its skin 2 counterpart. The test registers it before
        // ApplyTree, which looks through the tree for pictures and colours it knows.
        PuzzleTheme.Follow(own, dusk);
        var panel = Ui.Node("Panel", PageLayer).Fill();
        var backdrop = Ui.Image("bg", panel.Transform, own);
        var button = Ui.Image("Button", panel.Transform, Kalvora.Puzzle.Hub.PuzzleArt.Button(Kalvora.Platform.Render.Art.Palette.Blue));
        var ink = Ui.Label("Ink", panel.Transform, "x", 20, Kalvora.Puzzle.Hub.PuzzleArt.Ink);
        var plain = Ui.Image("Plain", panel.Transform, null, Color.Hex("#123456"));
        PuzzleTheme.ApplyTree(panel.Transform);
        Frames(1);

        GM.GetInstance().SetLocalSkinID(2);
        Assert.Same(dusk, backdrop.Sprite);
        // Same compares references, so this also relies on PuzzleArt.Button handing out one shared
        // sprite per colour.
        Assert.Same(Kalvora.Puzzle.Hub.PuzzleArt.Button(PuzzleTheme.Coral), button.Sprite);
        Assert.Equal(PuzzleTheme.Ink[1], ink.Color);
        Assert.Equal(Color.Hex("#123456"), plain.Color);
        // A colour that belongs to no known look gets no SkinComponent at all, so a page's private
        // colours survive every skin change.
        Assert.Null(plain.GetComponent<SkinComponent>());
        GM.GetInstance().SetLocalSkinID(1);
        Assert.Same(own, backdrop.Sprite);
    }
}

[Collection("Statics")]
public sealed class ShopPageTests : PagesFixture
{
    [Fact]
    public void The_shop_hides_the_purchase_button_offers_the_video_and_asks_before_leaving_a_game()
    {
        var shop = Show<Shop>(PageTemplates.SHOP);
        Assert.False(shop.adsItem.Transform.Find("btn_purchase").SceneObject.ActiveSelf);
        int before = GM.GetInstance().Diamond;
        // Even when called directly, the purchase handler must not add diamonds.
        shop.OnClickPurchase("diamonds_100");
        Assert.Equal(before, GM.GetInstance().Diamond);

        shop.OnClickReturn();
        Assert.Equal(0, Dialogs.Count);
        // A running game together with shop mode 1 is what brings up the question; the return
        // before it, without them, opened no dialog.
        GM.GetInstance().GameId = 1;
        shop.SetShopMode(1);
        shop.OnClickReturn();
        Assert.NotNull(Dialogs.Top?.GetComponent<Confirm>());
        // Two returns give two requests: the second "main" is already recorded while the Confirm
        // is still open and unanswered.
        Assert.Equal(new[] { "main", "main" }, PageRequests);
    }
}
