/*
 * Checks the shipped level table against the scene files, the launchers and the menu, and checks
 * that the parser refuses malformed tables. The shipped table is loaded once and only read, and
 * its rows also generate the launcher cases. Tests that open the menu first replace the static
 * preference store, register the game, create a Runtime and load "MainMenu", in that order. Level
 * numbers are 1-based in the cases and launcher names, but list indices start at 0.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

/// <summary>The level table (content/levels.json) that the launchers, the menu and these tests read.</summary>
public class LevelTableTests
{
    /// <summary>
    /// A table that fails to load breaks this static initialiser, and with it the whole class, not
    /// one test.
    /// </summary>
    private static readonly LevelTable Shipped = LevelTable.LoadFile(ContentFolder.Find());

    /// <summary>
    /// Yields one case per level, numbered from 1, so a level added to the table is tested without
    /// a change here.
    /// </summary>
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var row in Shipped.RowNames)
            for (int n = 1; n <= Shipped.Row(row).Count; n++) data.Add(row, n);
        return data;
    }

    [Fact]
    public void Every_row_names_scenes_that_exist_and_opens_its_levels_in_order()
    {
        var scenes = Path.Combine(ContentFolder.Find(), "scenes");
        // The names are sorted before comparing, so the order of the rows in the JSON does not
        // matter, but a third row would fail here.
        Assert.Equal(new[] { LoadLevel_DP1.Row, LoadLevel_DP2.Row }, Shipped.RowNames.Order());
        foreach (var row in Shipped.RowNames)
        {
            var levels = Shipped.Row(row);
            Assert.NotEmpty(levels);
            for (int i = 0; i < levels.Count; i++)
            {
                var l = levels[i];
                // A null name is passed over because RetryLoading is optional.
                foreach (var scene in new[] { l.Scene, l.Loading, l.RetryLoading })
                    if (scene != null) Assert.True(File.Exists(Path.Combine(scenes, scene + ".json")), $"{row} {i + 1}: no scene {scene}");
                Assert.False(string.IsNullOrWhiteSpace(l.Title));
                // Equal unlock values are allowed; only a drop fails, for instance 3 followed by
                // 2.
                if (i > 0) Assert.True(l.Unlock >= levels[i - 1].Unlock, $"{row} {i + 1} unlocks before the level ahead of it");
            }
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void A_launcher_loads_the_tables_level_behind_its_loading_scene(string row, int number)
    {
        Prefs.Store = new PreferenceStore();
        GameSetup.Register();
        var rt = new Runtime();
        SceneManager.Current.LoadSceneNow("MainMenu");
        rt.Frame(0.02f);
        var launchers = rt.FindByPath("Launchers")!;
        var level = Shipped.Row(row)[number - 1];
        Launch(launchers, row, number);
        // The call itself records the target scene in LoadingScreen. The loading scene becomes the
        // current one only in the next frame, which is why the two asserts stand on either side of
        // it.
        Assert.Equal(level.Scene, LoadingScreen.Instance.LevelName);
        rt.Frame(0.02f);
        Assert.Equal(level.Loading, rt.SceneName);
    }

    /// <summary>
    /// The two launcher types are handled separately, since the same-named methods are reached
    /// through their concrete classes. Each array holds four methods, so a fifth level in a row
    /// would run past its end: extend the launcher and this array together with the table.
    /// </summary>
    private static void Launch(SceneObject launchers, string row, int number)
    {
        Action[] go;
        if (row == LoadLevel_DP1.Row)
        {
            var l = launchers.GetComponent<LoadLevel_DP1>()!;
            go = new Action[] { l.Loadlevel_1, l.Loadlevel_2, l.Loadlevel_3, l.Loadlevel_4 };
        }
        else
        {
            var l = launchers.GetComponent<LoadLevel_DP2>()!;
            go = new Action[] { l.Loadlevel_1, l.Loadlevel_2, l.Loadlevel_3, l.Loadlevel_4 };
        }
        go[number - 1]();
    }

    [Fact]
    public void The_menu_titles_and_locks_its_buttons_from_the_table()
    {
        Prefs.Store = new PreferenceStore();
        // The stored progress must be in place before the menu loads. With 2 stored, levels whose
        // unlock is 1 or 2 are open and higher ones locked.
        Prefs.SetInt(LevelProgress.Key, 2);
        GameSetup.Register();
        var rt = new Runtime();
        SceneManager.Current.LoadSceneNow("MainMenu");
        rt.Run(2, 0.02f);
        foreach (var selector in rt.FindComponents<LevelSelector>())
        {
            var levels = Shipped.Row(selector.row);
            // Button i belongs to level i of the selector's row. A row may have more levels than
            // buttons, but fewer would fail on the index.
            for (int i = 0; i < selector.levelButtons.Length; i++)
            {
                var button = selector.levelButtons[i];
                Assert.Equal(levels[i].Unlock <= 2, button.Interactable);
                Assert.Contains(levels[i].Title, button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
            }
        }
    }

    /// <summary>
    /// The rows cover a scene name with a path in it, a missing field, an unlock below 1, a row
    /// that is not a list, a root that is not an object, and JSON cut short. Even the last must
    /// surface as a FormatException naming the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"campaign\": [ { \"scene\": \"../secret\", \"loading\": \"Load1\", \"unlock\": 1 } ] }", "level 1 of 'campaign'")]
    [InlineData("{ \"campaign\": [ { \"scene\": \"Level_1\", \"unlock\": 1 } ] }", "\"loading\" is missing")]
    [InlineData("{ \"campaign\": [ { \"scene\": \"Level_1\", \"loading\": \"Load1\", \"unlock\": 0 } ] }", "\"unlock\"")]
    [InlineData("{ \"campaign\": { } }", "must be a list")]
    [InlineData("[ ]", "expected an object")]
    [InlineData("{ \"campaign\": [ ", "levels.json")]
    public void A_bad_table_is_refused_with_the_file_and_the_fault(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => LevelTable.Parse(json, "levels.json"));
        Assert.Contains("levels.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
