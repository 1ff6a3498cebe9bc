/*
 * Covers the token components, which change a HUD counter when they start. A token finds its
 * counter through a static instance rather than a reference, so each test builds the counter it
 * needs, adds tokens to another object and runs frames. Since the static instances outlive a test,
 * the test for a missing counter first sets them to null. Failures are observed through error
 * entries in the static Log.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.UI;

public class HudTokenTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// No frame is run here, so the counter starts together with whatever else the caller adds
    /// before the first frame. The panels are left active because these tests look at the count
    /// alone.
    /// </summary>
    private Instance_UI_Canvas Counter()
    {
        var hud = _rt.CreateObject("HUD");
        var c = hud.AddComponent<Instance_UI_Canvas>();
        c.txtPages = hud.AddComponent<Text>();
        c.completeUi = _rt.CreateObject("Complete");
        c.homeBase = _rt.CreateObject("Base");
        return c;
    }

    [Fact]
    public void Tokens_move_their_counters_once_per_start()
    {
        var target = Counter();
        var hud2 = _rt.CreateObject("Terror");
        var terror = hud2.AddComponent<Instance_UI_Canvas_Count_Up_Down>();
        terror.txtPages = hud2.AddComponent<Text>();
        terror.directionalLight = _rt.CreateObject("Light");
        var dead = _rt.CreateObject("Dead").AddComponent<DeadPlayerUi>();
        dead.playerUi_ = _rt.CreateObject("Lost");
        dead.playerUi_.SetActive(false);

        var fx = _rt.CreateObject("Explosion");
        // Two Instance_UI_Score and one takeScore leave the target at 0 + 2 - 1 = 1. One Down and
        // two Up tokens take the other counter from its starting 3 to 3 - 1 + 2 = 4.
        fx.AddComponent<Instance_UI_Score>();
        fx.AddComponent<Instance_UI_Score>();
        fx.AddComponent<takeScore>();
        fx.AddComponent<Instance_UI_Score_Down>();
        fx.AddComponent<Instance_UI_Score_Up>();
        fx.AddComponent<Instance_UI_Score_Up>();
        fx.AddComponent<D_>();
        _rt.Run(3);

        Assert.Equal(1, target.pagesFound);
        Assert.Equal(4, terror.pagesFound);
        Assert.True(dead.playerUi_.ActiveSelf);

        // Activating the object again does not start the tokens again.
        fx.SetActive(false);
        fx.SetActive(true);
        _rt.Run(2);
        Assert.Equal(1, target.pagesFound);
    }

    [Fact]
    public void A_token_on_a_pooled_instance_counts_at_the_redelivered_start_and_again_at_its_first_engine_start()
    {
        var target = Counter();
        _rt.Frame(1f / 60f);

        var fx = _rt.CreateObject("Explosion");
        // The object is inactive before the token is added, as a pooled instance would be.
        fx.SetActive(false);
        fx.AddComponent<Instance_UI_Score>();
        // What the pool does on an acquisition: activate, then re-run start logic by message.
        fx.SetActive(true);
        // The message runs OnStart directly and counts 1, but the engine does not take it as the
        // component's start. The next frame therefore runs OnStart once more and the count becomes
        // 2.
        fx.SendMessage("OnStart");
        Assert.Equal(1, target.pagesFound);
        _rt.Frame(1f / 60f);
        Assert.Equal(2, target.pagesFound);

        // On the second acquisition the engine's own start is already spent, so only the message
        // counts: 2 becomes 3, not 4.
        fx.SetActive(false);
        fx.SetActive(true);
        fx.SendMessage("OnStart");
        _rt.Frame(1f / 60f);
        Assert.Equal(3, target.pagesFound);
    }

    [Fact]
    public void Audio_token_counts_then_plays()
    {
        var target = Counter();
        var fx = _rt.CreateObject("Explosion");
        var audio = fx.AddComponent<AudioSource>();
        // Playing on enable is switched off so that IsPlaying can become true only through the
        // token.
        audio.PlayOnEnable = false;
        audio.Clip = "synth:beep";
        fx.AddComponent<Instance_UI_ScoreAudio>().audioSource = audio;
        _rt.Frame(1f / 60f);
        Assert.Equal(1, target.pagesFound);
        Assert.True(audio.IsPlaying);
    }

    [Fact]
    public void A_token_without_a_counter_logs_and_does_nothing()
    {
        // Counters from earlier tests may still be held in these static fields, so they are
        // emptied to produce the missing-counter case.
        Instance_UI_Canvas.instance = null;
        Instance_UI_Canvas_Count_Up_Down1.instance = null;
        Log.Clear();
        var fx = _rt.CreateObject("Explosion");
        fx.AddComponent<Instance_UI_Score>();
        fx.AddComponent<Instance_UI_Score_Up1>();
        // The probe is added after the two failing tokens on the same object. Its start shows that
        // their errors do not stop later components from starting.
        var after = fx.AddComponent<Probe>();
        _rt.Run(2);

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Instance_UI_Canvas"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Instance_UI_Canvas_Count_Up_Down1"));
        Assert.True(after.Started);

        // A destroyed counter is no counter either.
        var c = Counter();
        _rt.Frame(1f / 60f);
        Assert.Same(c, Instance_UI_Canvas.instance);
        _rt.Destroy(c.SceneObject);
        _rt.Frame(1f / 60f);
        // Clearing the log here means the error found below must come from the late token, not
        // from the first half of the test.
        Log.Clear();
        _rt.CreateObject("Late").AddComponent<Instance_UI_Score>();
        _rt.Frame(1f / 60f);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Instance_UI_Canvas"));
        Assert.Equal(0, c.pagesFound);
    }

    [Fact]
    public void An_unset_panel_ends_the_operation_after_the_count_changed()
    {
        var hud = _rt.CreateObject("HUD");
        var c = hud.AddComponent<Instance_UI_Canvas>();
        c.txtPages = hud.AddComponent<Text>();
        // With a goal of 1, the first token already reaches it while completeUi is unset. The
        // asserts pin the order of work: count, then text, then completeUi, where the operation
        // ends with an error, so homeBase is not reached and stays hidden.
        c.pagesTotal = 1;
        var home = _rt.CreateObject("Base");
        home.SetActive(false);
        c.homeBase = home;
        _rt.Frame(1f / 60f);
        Log.Clear();
        _rt.CreateObject("fx").AddComponent<Instance_UI_Score>();
        _rt.Frame(1f / 60f);

        Assert.Equal(1, c.pagesFound);
        Assert.Equal("Target : 1 / 1", c.txtPages.Value);
        Assert.False(home.ActiveSelf);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("completeUi"));
    }

    /// <summary>
    /// Records that the engine called OnStart on it.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public bool Started;
        protected override void OnStart() => Started = true;
    }
}
