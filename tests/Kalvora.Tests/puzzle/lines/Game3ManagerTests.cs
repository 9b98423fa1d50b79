/*
 * Checks the level-select page as a player would meet it: the constructor loads the configs and
 * templates, a test writes records into the store, and Open then builds the page from them. The
 * page has two panels whose names mislead: ScrollViewLv is the list of categories in Lvs, and
 * ScrollView is the grid of level buttons in CheckPoints. Clicks lead from the list to the grid
 * and on to the game, and page changes are caught through a global event.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Resources;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.Lines;
using Kalvora.Tests.Puzzle.Hub;

namespace Kalvora.Tests.Puzzle.Lines;

/// <summary>The level-select page built headless from its template over a fresh store.</summary>
[Collection("Statics")]
public sealed class Game3ManagerTests : PuzzleHubFixture
{
    readonly List<(string Name, int Value)> m_pages = new();
    Game3Manager m_page;

    public Game3ManagerTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadLanguage();
        Configs.LoadG003();
        Configs.LoadG00301();
        LineTemplates.Register();
        BuildLayers();
        GlobalEventHandle.OnClickPageButtonHandle += (name, value) => m_pages.Add((name, value));
    }

    public override void Dispose()
    {
        // These tables are static, so they are emptied here to keep this test's levels, some of
        // them made up, from reaching other classes.
        Configs._G3CateroryModel.Clear();
        Configs.TG00301.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Records have to be saved before this call, since the page works out its locks and labels
    /// while it is being built.
    /// </summary>
    void Open()
    {
        var canvas = Canvas.Create("PageCanvas", new Vector2(540, 960));
        m_page = Templates.Instantiate(LineTemplates.PAGE, canvas.Transform).GetComponent<Game3Manager>();
        Frames(2);
    }

    G3Category Category(int id) => m_page.Lvs.Single(c => c.Id == id);
    /// <summary>
    /// Buttons left over from a larger category stay in the list but are inactive, so they are
    /// filtered out. ActiveSelf ignores the parent, which lets this work while the grid is hidden.
    /// </summary>
    bool[] Unlocked() => m_page.CheckPoints.Where(b => b.SceneObject.ActiveSelf).Select(b => b.activity).ToArray();

    [Fact]
    public void A_fresh_install_opens_the_first_category_and_its_first_level_only()
    {
        Open();

        // Opening the page writes this record itself. Its value 0 means nothing has been won yet,
        // while the first category is already open.
        Assert.Equal("0", Stored("LocalData_G003_Record_Score_301"));
        Assert.True(Category(301).IsActivity);
        Assert.All(m_page.Lvs.Skip(1), c => Assert.False(c.IsActivity));
        Assert.Equal("0/30", Category(301).Label.Value);
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 29)), Unlocked());
        Assert.True(m_page.ScrollViewLv.ActiveSelf);
        Assert.False(m_page.ScrollView.ActiveSelf);
    }

    [Fact]
    public void Winning_a_level_unlocks_one_past_it_and_the_label_shows_its_place()
    {
        // The category starts at 30001, so a record of 30005 is place 5. That gives the label
        // 5/30, a bar of one sixth and six open buttons.
        GM.GetInstance().SaveG003ScoreRecord(301, 30005);
        Open();

        Assert.Equal(Enumerable.Range(1, 30).Select(n => n <= 6), Unlocked());
        Assert.Equal("5/30", Category(301).Label.Value);
        Assert.Equal(5f / 30f, Category(301).Progress.FillAmount, 4);

        // Index 5 is the sixth button, level 30006, the one just unlocked. Starting it hides the
        // page.
        m_page.CheckPoints[5].OnClick();
        Assert.Equal(("Game03", 30006), m_pages.Single());
        Assert.False(m_page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Locked_buttons_refuse_with_a_toast_or_silently()
    {
        Open();

        Category(302).OnClick();
        Assert.False(m_page.ScrollView.ActiveSelf);
        // A locked category explains itself with a toast, while the locked level button below just
        // sends no page event.
        Assert.Equal("This pack is locked. Finish the previous pack first.", Toasts.ToastList.Single().text.Value);

        m_page.CheckPoints[1].OnClick();
        Assert.Empty(m_pages);
    }

    [Fact]
    public void Back_leaves_the_grid_for_the_list_and_the_list_for_the_puzzle_hub()
    {
        Open();
        Category(301).OnClick();
        Assert.True(m_page.ScrollView.ActiveSelf);

        Back();
        Assert.True(m_page.ScrollViewLv.ActiveSelf);
        Assert.False(m_page.ScrollView.ActiveSelf);
        Assert.Empty(m_pages);

        Back();
        Assert.Equal(("main", 0), m_pages.Single());
    }

    [Fact]
    public void A_larger_category_reuses_the_buttons_and_adds_only_the_missing_ones()
    {
        // A minimal level of one row and three cells. The doubled braces are filled in, the single
        // ones belong to the JSON.
        static string Level(int id, int category) =>
            $$"""{ "ID": {{id}}, "Next": {{id + 1}}, "Level": {{id % 100}}, "G003": {{category}}, "Row": 1, "Col": 3, "Target": 1, "Maps": "[[1,0],[1,1],[1,0]]", "Award": 1 }""";
        ResourceLoader.RegisterText("Config/G003", """[{ "ID": 301, "Star": 1, "Count": 2, "Lang": "TXT_NO_30401" }, { "ID": 302, "Star": 2, "Count": 5, "Lang": "TXT_NO_30402" }]""");
        ResourceLoader.RegisterText("Config/G00301", "[" + string.Join(",", new[] { Level(30001, 301), Level(30002, 301), Level(30003, 302),
            Level(30004, 302), Level(30005, 302), Level(30006, 302), Level(30007, 302) }) + "]");
        Configs.LoadG003();
        Configs.LoadG00301();
        // Gives 302 the state that 301 has on a fresh install: nothing won and the first level
        // open.
        GM.GetInstance().SaveG003ScoreRecord(302, 0);
        Open();
        var first = m_page.CheckPoints.ToList();

        m_page.DoClickLv(Category(302));
        Assert.Equal(5, m_page.CheckPoints.Count);
        // The two buttons made for 301 must be the same objects, still in front, with three new
        // ones after them.
        Assert.Equal(first, m_page.CheckPoints.Take(2));
        Assert.Equal(new[] { true, false, false, false, false }, Unlocked());

        m_page.DoClickLv(Category(301));
        // Going back to the smaller category hides three buttons instead of destroying them, and
        // the two in use get the keys of 301 again.
        Assert.Equal(2, m_page.CheckPoints.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "30001", "30002" }, m_page.CheckPoints.Where(b => b.SceneObject.ActiveSelf).Select(b => b.Key));
        Assert.Equal((0 + 2) * 150, G3MapData.GetInstance().GetGameBoxHeightEx(301));   // 7 levels in all: 2 / 4 rows + 2
    }
}
