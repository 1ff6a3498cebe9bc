/*
 * Checks four HUD counters: the target count with its completion panel, the terrorist count that
 * puts out a light, the loss count, and the score with its stored record. Helpers wire a counter
 * to its texts and panels, the tests call its methods or set its count, and then read the text and
 * which objects are active. The score counter rewrites its lines on each frame, so those tests run
 * a frame before reading them. Prefs is static and outlives a Runtime, which is why the score
 * tests clear it before they build a counter.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

[Collection(Measured.Alone)]
public class HudCounterTests
{
    private readonly Runtime _rt = new();

    private (SceneObject obj, Text text) TextObject(string name)
    {
        var o = _rt.CreateObject(name);
        return (o, o.AddComponent<Text>());
    }

    /// <summary>
    /// Starts switched off, so finding it active later shows that the counter opened it.
    /// </summary>
    private SceneObject Hidden(string name)
    {
        var o = _rt.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private Instance_UI_Canvas TargetCounter(out SceneObject completeUi, out SceneObject homeBase)
    {
        var (hud, text) = TextObject("HUD");
        var c = hud.AddComponent<Instance_UI_Canvas>();
        c.txtPages = text;
        c.completeUi = completeUi = Hidden("Complete");
        c.homeBase = homeBase = Hidden("HomeBase");
        // The fields are wired before this first frame, after which the opening text is in place.
        _rt.Frame(1f / 60f);
        return c;
    }

    [Fact]
    public void Target_counter_reaches_its_goal_on_the_fourth_add_and_again_on_the_fifth()
    {
        var c = TargetCounter(out var complete, out var home);
        Assert.Equal("Target : 0 / 4", c.txtPages!.Value);

        for (int i = 0; i < 3; i++) c.addScore();
        Assert.Equal("Target : 3 / 4", c.txtPages.Value);
        Assert.False(complete.ActiveSelf);

        c.addScore();
        Assert.Equal("Target : 4 / 4", c.pagesString);
        Assert.True(complete.ActiveSelf);
        Assert.True(home.ActiveSelf);

        // Closed by hand, so the fifth add has to open them again: the goal counts as reached at 4
        // or more, not just at 4.
        complete.SetActive(false);
        home.SetActive(false);
        c.addScore();
        Assert.Equal("Target : 5 / 4", c.txtPages.Value);
        Assert.True(complete.ActiveSelf);
        Assert.True(home.ActiveSelf);
    }

    /// <summary>
    /// The count drops first and is then compared with the goal of 4: 2 becomes 1 and opens, 6
    /// becomes 5 and does not. Nothing stops it at zero, so 0 becomes -1 and still opens.
    /// </summary>
    [Theory]
    [InlineData(2, "Target : 1 / 4", true)]
    [InlineData(6, "Target : 5 / 4", false)]
    [InlineData(0, "Target : -1 / 4", true)]
    public void takeScore_opens_the_panel_while_the_count_stays_within_the_goal(int start, string shown, bool opens)
    {
        var c = TargetCounter(out var complete, out var home);
        c.pagesFound = start;
        c.takeScore();
        Assert.Equal(shown, c.txtPages!.Value);
        Assert.Equal(opens, complete.ActiveSelf);
        // Taking a score never opens the home base in these cases; adding up to the goal does.
        Assert.False(home.ActiveSelf);
    }

    [Fact]
    public void Terrorist_counter_puts_the_light_out_on_findPage_and_never_back_on()
    {
        var (hud, text) = TextObject("HUD");
        var light = _rt.CreateObject("Directional Light");
        var c = hud.AddComponent<Instance_UI_Canvas_Count_Up_Down>();
        c.txtPages = text;
        c.directionalLight = light;
        _rt.Frame(1f / 60f);
        Assert.Equal("Terrorist 3", text.Value);

        c.findPage();
        Assert.Equal("Terrorist 2", text.Value);
        Assert.False(light.ActiveSelf);

        // Five adds take 2 to 7, past the starting 3, so there is no upper limit, and the light
        // stays out even above the starting count.
        for (int i = 0; i < 5; i++) c.findPage_Add();
        Assert.Equal("Terrorist 7", text.Value);
        Assert.False(light.ActiveSelf);
    }

    [Fact]
    public void Loss_counter_opens_its_panel_at_the_total()
    {
        var o = _rt.CreateObject("Dead");
        var panel = Hidden("PlayerLost");
        var c = o.AddComponent<DeadPlayerUi>();
        c.playerUi_ = panel;
        c.pagesTotal = 2;
        _rt.Frame(1f / 60f);
        // With a total of 2, the first call brings the count to 1 and leaves the panel closed; the
        // second reaches the total.
        c.findPayer();
        Assert.False(panel.ActiveSelf);
        c.findPayer();
        Assert.True(panel.ActiveSelf);
        // This counter opens its panel without ever filling in a text.
        Assert.Null(c.pagesString);
    }

    /// <summary>
    /// Runs no frame, so the caller can still set the count before the lines are first written.
    /// </summary>
    private Instance_UI_Canvas_Count_Up_Down1 ScoreCounter(out Text score, out Text record)
    {
        var hud = _rt.CreateObject("Score");
        score = hud.AddComponent<Text>();
        record = _rt.CreateObject("Record").AddComponent<Text>();
        var c = hud.AddComponent<Instance_UI_Canvas_Count_Up_Down1>();
        c.txtPages = score;
        c.hiScoreText = record;
        return c;
    }

    [Fact]
    public void Record_is_stored_only_when_beaten_and_a_reset_store_gives_zero()
    {
        Prefs.DeleteAll();
        Prefs.SetInt("Record", 3);
        var c = ScoreCounter(out var score, out var record);
        _rt.Frame(1f / 60f);
        Assert.Equal(" SCORE : 0", score.Value);
        Assert.Equal(" Record : 3", record.Value);

        c.pagesFound = 3;
        // The counter holds the record of 3 in memory, so this value is a tripwire: if an equal
        // score were saved, the store would read 3 instead of -99.
        Prefs.SetInt("Record", -99); // an equal score must not write the store
        _rt.Frame(1f / 60f);
        Assert.Equal(-99, Prefs.GetInt("Record", 0));

        c.findPage_Add();
        // findPage_Add writes its own wording into the same text at once, and the next frame
        // replaces it with the score line.
        Assert.Equal("Terrorist 4", score.Value);
        _rt.Frame(1f / 60f);
        Assert.Equal(" SCORE : 4", score.Value);
        Assert.Equal(" Record : 4", record.Value);
        Assert.Equal(4, Prefs.GetInt("Record", 0));

        Prefs.DeleteAll();
        // A second runtime is needed because the first counter already holds a record of 4 in
        // memory, whatever the store says.
        var rt2 = new Runtime();
        var fresh = rt2.CreateObject("Score").AddComponent<Instance_UI_Canvas_Count_Up_Down1>();
        fresh.txtPages = fresh.SceneObject.AddComponent<Text>();
        fresh.hiScoreText = rt2.CreateObject("Record").AddComponent<Text>();
        rt2.Frame(1f / 60f);
        Assert.Equal(0, fresh.hiScoreCount);
        Assert.Equal(" Record : 0", fresh.hiScoreText.Value);
    }

    /// <summary>
    /// A float holds whole numbers exactly up to 16,777,216, so 16,777,217 rounds down to that and
    /// is shown with seven significant digits as 1.677722E+07. From 10,000,000, which has eight
    /// digits, the text switches to exponent form.
    /// </summary>
    [Theory]
    [InlineData(-1, "-1")]
    [InlineData(0, "0")]
    [InlineData(9_999_999, "9999999")]
    [InlineData(10_000_000, "1E+07")]
    [InlineData(16_777_217, "1.677722E+07")]
    public void Score_text_goes_through_single_precision(int count, string text)
    {
        Assert.Equal(text, Instance_UI_Canvas_Count_Up_Down1.ScoreText(count));
    }

    [Fact]
    public void Steady_score_frames_allocate_nothing()
    {
        Prefs.DeleteAll();
        var c = ScoreCounter(out _, out _);
        c.pagesFound = 12;
        // The score of 12 beats the empty store, so the record is saved in these warm-up frames
        // and not in the measured ones.
        _rt.Run(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Scoring_in_play_allocates_nothing_and_a_count_past_the_made_lines_still_reads_right()
    {
        Prefs.DeleteAll();
        Prefs.SetInt("Record", 50); // not beaten below: storing a record is the store's own cost
        var c = ScoreCounter(out var score, out var record);
        _rt.Run(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each round changes the score and draws it, so the zero below covers changing lines as
        // well as steady ones.
        for (int i = 0; i < 7; i++)
        {
            c.findPage_Add();
            _rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((" SCORE : 7", " Record : 50"), (score.Value, record.Value));

        // Set directly, so the add below gives 2001, which also beats the record of 50 and has it
        // stored on the next frame.
        c.pagesFound = 2000;
        c.findPage_Add();
        Assert.Equal("Terrorist 2001", score.Value);
        _rt.Frame(1f / 60f);
        Assert.Equal((" SCORE : 2001", " Record : 2001"), (score.Value, record.Value));
        // One more frame lets the new lines and the saved record settle; allocation is measured
        // only from here on.
        _rt.Frame(1f / 60f);
        before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
