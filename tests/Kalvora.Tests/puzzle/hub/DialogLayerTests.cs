/*
 * Exercises the dialog and toast layers on a bare canvas, without the main screen. The constructor
 * builds the layers and a page probe that counts the back presses reaching it. Tests then open
 * either a plain node through Open or a real template through the fixture's Dialog, act on it, and
 * move time on with Frames and Run at a sixtieth of a second per frame. Layers, language, game
 * state and the level-up hook are static, so the fixture resets them around each test.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Hub;

/// <summary>
/// xunit runs the classes of one collection one after another, which the shared static managers
/// need: a test in parallel would open dialogs in this one's layer.
/// </summary>
[Collection("Statics")]
public sealed class DialogLayerTests : PuzzleHubFixture
{
    /// <summary>
    /// Returns goes up by one for a back press that no dialog took, so it tells whether a press got
    /// past the layer.
    /// </summary>
    readonly BackListenerProbe m_page;

    public DialogLayerTests()
    {
        // Dialogs and Toasts are null until this has run, so it comes before anything that uses
        // them.
        BuildLayers();
        m_page = new SceneObject("Page").AddComponent<BackListenerProbe>();
        Frames(1);
    }

    /// <summary>
    /// The node carries no dialog component, so what happens to it comes from the layer alone. It
    /// must be made under m_parent before show takes it over.
    /// </summary>
    SceneObject Open(string name, bool ignoreBack)
    {
        var obj = Ui.Node(name, Dialogs.m_parent);
        Dialogs.show(obj, ignoreBack);
        return obj;
    }

    [Fact]
    public void Back_key_closes_dialogs_last_in_first_out_then_reaches_the_page()
    {
        var lower = Open("Lower", false);
        var upper = Open("Upper", false);
        Frames(1);

        // One Back is two frames, press and release, and may close just one dialog: the count goes
        // from 2 to 1.
        Back();
        Assert.True(upper.IsDestroyed);
        Assert.False(lower.IsDestroyed);
        Assert.Equal(1, Dialogs.Count);

        Back();
        Assert.True(lower.IsDestroyed);
        Assert.False(Dialogs.IsShow());
        // The press that closed the last dialog must not count for the page as well, or this would
        // read 1.
        Assert.Equal(0, m_page.Returns);

        Back();
        Assert.Equal(1, m_page.Returns);
    }

    [Fact]
    public void A_dialog_that_ignores_the_back_key_stays_and_keeps_the_page_from_returning()
    {
        var login = Open("Login", true);
        Back();
        // The second press shows that the first did not quietly release the block.
        Back();
        Assert.False(login.IsDestroyed);
        Assert.True(Dialogs.isIgnoreBack());
        Assert.Equal(0, m_page.Returns);

        // Its own button still closes it.
        Dialogs.Close(null);
        Frames(1);
        Assert.True(login.IsDestroyed);
    }

    [Fact]
    public void The_back_key_is_ignored_while_the_page_is_hidden()
    {
        // The probe sits on the object hidden here and hands that object to the back-key rule, so
        // the press must find no taker.
        m_page.SceneObject.SetActive(false);
        Back();
        Assert.Equal(0, m_page.Returns);
    }

    [Fact]
    public void Close_destroys_the_mask_with_its_dialog_runs_the_callback_and_does_nothing_when_empty()
    {
        var dialog = Open("Dialog", false);
        // show puts the dialog inside a mask, so its parent is now the mask. The check below makes
        // sure it is not the layer itself, which has to outlive the dialog.
        var mask = dialog.Transform.Parent.SceneObject;
        Assert.NotSame(Dialogs.SceneObject, mask);
        int called = 0;

        Dialogs.Close(() => called++);
        // Only one dialog was open, so this call finds none and must drop its callback: called
        // stays at 1.
        Dialogs.Close(() => called++);
        Frames(1);

        Assert.Equal(1, called);
        Assert.True(mask.IsDestroyed);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void A_shown_dialog_pops_from_half_size_past_full_and_settles()
    {
        var dialog = Open("Dialog", false);
        // The half size is there as soon as show returns, before any frame. At 0.2 s the scale is
        // about a tenth too large, and by 0.35 s it is back to exactly 1.
        Assert.Equal(0.5f, dialog.Transform.LocalScale.X, 3);
        Run(0.2f);
        Assert.InRange(dialog.Transform.LocalScale.X, 1.05f, 1.15f);
        Run(0.15f);
        Assert.Equal(1f, dialog.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The four flags are confirm, ok, cancel and video. OK uses a lone confirm button, while
    /// OkAndCancel and VIDEO2 show the same pair.
    /// </summary>
    [Theory]
    [InlineData(ConfirmType.OK, true, false, false, false)]
    [InlineData(ConfirmType.OkAndCancel, false, true, true, false)]
    [InlineData(ConfirmType.VIDEO, false, false, true, true)]
    [InlineData(ConfirmType.VIDEO2, false, true, true, false)]
    public void Confirm_shows_the_buttons_of_its_type(ConfirmType type, bool confirm, bool ok, bool cancel, bool video)
    {
        // One template serves the four types, so a button is missing because SetType hid it.
        var dialog = Dialog<Confirm>(Utils.CONFIRM_VIDEO);
        dialog.SetType(type);
        Frames(1);
        Assert.Equal(confirm, dialog.m_btn_confirm.SceneObject.ActiveInHierarchy);
        Assert.Equal(ok, dialog.m_btn_ok.SceneObject.ActiveInHierarchy);
        Assert.Equal(cancel, dialog.m_btn_cancel.SceneObject.ActiveInHierarchy);
        Assert.Equal(video, dialog.m_btn_vedio.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Confirm_closes_first_then_runs_its_callback_and_resolves_ids()
    {
        // Starts as true, so the test fails both when the callback never runs and when it runs
        // with the dialog still open.
        bool openWhenCalled = true;
        // The last argument true makes the text an id to look up in the language table; with
        // false, as below, it is shown as written.
        Utils.ShowConfirmOrCancel(() => { }, () => openWhenCalled = Dialogs.IsShow(), "TXT_NO_50052", true);
        var confirm = Dialogs.Top.GetComponent<Confirm>();
        Assert.Equal("Do you really want to quit?", confirm.m_txt_content.Value);

        confirm.m_btn_cancel.Click();
        Assert.False(openWhenCalled);

        Utils.ShowConfirm(null, "plain words", false);
        Assert.Equal("plain words", Dialogs.Top.GetComponent<Confirm>().m_txt_content.Value);
        Assert.False(Dialogs.Top.GetComponent<Confirm>().m_btn_cancel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Three_toasts_stack_upwards_newest_lowest_and_each_leaves_after_two_and_a_half_seconds()
    {
        // The toasts appear at 0, 0.3 and 0.6 s, and the stack is examined at 0.9 s.
        ToastManager.Show("first", false);
        Run(0.3f);
        ToastManager.Show("second", false);
        Run(0.3f);
        ToastManager.Show("TXT_NO_50001", true);
        Run(0.3f);

        var list = Toasts.ToastList;
        Assert.Equal(new[] { "Not enough diamonds!", "second", "first" }, list.Select(t => t.text.Value));
        float step = list[0].RectTransform.Height + ToastManager.GAP;
        // Index 0 is the newest and lies one step up, the next two steps, the oldest three; a step
        // is a toast's height plus the gap.
        for (int i = 0; i < 3; i++) Assert.Equal(step * (i + 1), list[i].Height, 1);

        // The first appeared 0.9 s ago: it goes at 2.5 s, the others after it in turn.
        Run(1.5f);
        Assert.Equal(3, list.Count);
        // The clock goes from 2.4 to 2.55 s, past the first toast's end at 2.5. The others end at
        // 2.8 and 3.1 s, so the list is empty at 3.15.
        Run(0.15f);
        Assert.Equal(2, list.Count);
        Run(0.6f);
        Assert.Empty(list);
    }

    [Fact]
    public void A_missing_toast_text_shows_its_id()
    {
        // An id without an entry still gives a visible toast, which names the id to look for.
        ToastManager.Show("TXT_NO_99999", true);
        Assert.Equal("ERROR NO TXT_NO_99999", Toasts.ToastList[0].text.Value);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234, "1,234")]
    [InlineData(1000000, "1,000,000")]
    public void Pause_shows_the_score_grouped_from_a_thousand(int score, string shown)
    {
        // The callbacks may be null, as here, when just the display matters.
        var pause = Utils.ShowPause(score, null, null, null);
        Assert.Equal(shown, pause.m_lb_score_value.Value);
    }

    [Fact]
    public void Pause_runs_each_callback_and_closes()
    {
        var calls = new List<string>();
        // Each button closes its own dialog, so three are stacked and each click goes to whichever
        // is on top by then.
        Utils.ShowPause(10, () => calls.Add("home"), () => calls.Add("refresh"), () => calls.Add("continue"));
        Utils.ShowPause(10, () => calls.Add("home"), () => calls.Add("refresh"), () => calls.Add("continue"));
        Utils.ShowPause(10, () => calls.Add("home"), () => calls.Add("refresh"), () => calls.Add("continue"));

        Dialogs.Top.GetComponent<Pause>().m_btn_continue.Click();
        Dialogs.Top.GetComponent<Pause>().m_btn_refresh.Click();
        Dialogs.Top.GetComponent<Pause>().m_btn_home.Click();

        Assert.Equal(new[] { "continue", "refresh", "home" }, calls);
        Assert.False(Dialogs.IsShow());
    }

    /// <summary>
    /// Several codes may share a toggle: 40 and 6 both light number 1.
    /// </summary>
    [Theory]
    [InlineData(40, 1)]
    [InlineData(6, 1)]
    [InlineData(41, 2)]
    [InlineData(30, 6)]
    [InlineData(10, 0)]
    public void Language_choice_highlights_the_current_language(int code, int toggle)
    {
        Language.GetInstance().Set((Kalvora.Platform.Shell.SystemLanguage)code);
        var choice = Dialog<SettingLanguage>(SettingLanguage.TEMPLATE);
        Assert.Equal(toggle, choice.SelectedIndex);
        Assert.Single(choice.m_toggles, t => t.IsOn);
    }

    [Fact]
    public void Choosing_a_language_redraws_every_text_at_once_and_keeps_one_toggle_on()
    {
        // Opened before the language changes, so its label is already drawn and has to be redrawn
        // in place.
        var pause = Utils.ShowPause(5, null, null, null);
        var choice = Dialog<SettingLanguage>(SettingLanguage.TEMPLATE);
        Assert.Equal("Score", pause.m_lb_score.Value);

        // Setting IsOn acts as a tap. No frame runs before the checks, so the language and the
        // texts must change within this call.
        choice.m_toggles[6].IsOn = true;
        Assert.Equal(Kalvora.Platform.Shell.SystemLanguage.Russian, Language.GetInstance().Id);
        Assert.Equal("Очки", pause.m_lb_score.Value);
        Assert.Equal(6, choice.SelectedIndex);
        Assert.Single(choice.m_toggles, t => t.IsOn);

        // Tapping the toggle that is on leaves it on.
        choice.m_toggles[6].IsOn = false;
        Assert.Equal(6, choice.SelectedIndex);
    }

    [Fact]
    public void Level_up_shows_the_level_pays_its_row_and_resumes_the_column_game()
    {
        var gm = GM.GetInstance();
        gm.Init();
        // Level and game are set before the dialog is made, because its texts are read straight
        // afterwards.
        gm.Lv = 4;
        gm.GameId = 2;
        // Null means the hook was not called; the final check for false fails on null too, so it
        // proves the resume call happened.
        bool? paused = null;
        LevelUp.PauseColumnGame = p => paused = p;
        int before = gm.Diamond;

        var levelUp = Dialog<LevelUp>(LevelUp.TEMPLATE);
        Assert.Equal("Level 4", levelUp.m_txt_lv_value.Value);
        Assert.Equal("+5", levelUp.m_txt_awards.Value);

        levelUp.OnClickOK();
        Assert.Equal(before + 5, gm.Diamond);
        Assert.False(paused);
        Assert.False(Dialogs.IsShow());
    }

    [Fact]
    public void Level_up_glow_fades_out_while_growing_then_rests_and_repeats()
    {
        var glow = Dialog<LevelUp>(LevelUp.TEMPLATE).m_img_cirlce;
        Frames(1);
        Assert.Equal(0.8f, glow.Transform.LocalScale.X, 1);
        // Nearly one second in, the glow is almost invisible and close to 1.2 in size. About a
        // second later, at roughly 2.03 s, it is bright and small again, so a cycle lasts about
        // two seconds.
        Run(0.98f);
        Assert.InRange(glow.Alpha, 0f, 0.05f);
        Assert.InRange(glow.Transform.LocalScale.X, 1.18f, 1.2f);
        Run(1.03f);
        Assert.InRange(glow.Alpha, 0.8f, 1f);
        Assert.InRange(glow.Transform.LocalScale.X, 0.8f, 0.85f);
    }
}
