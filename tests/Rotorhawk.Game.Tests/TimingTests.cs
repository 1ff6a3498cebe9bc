/*
 * Checks delayed events, countdowns, toggles and triggers by stepping a Runtime and looking at
 * active flags, enabled flags and listener counts. Timers that begin when their object is shown
 * are added to a hidden object first, so SetActive(true) fixes the moment their delay starts.
 * Others begin with the start event, which comes with the first frame and so shifts their end by
 * one frame. Most steps are 0.25 s, which a float holds exactly, so a delay ends on a predictable
 * frame. Two tests also compare the thread's allocated bytes before and after an action.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

/// <summary>
/// One collection runs its tests in sequence, which the shared static Log and the allocation
/// readings depend on.
/// </summary>
[Collection(Measured.Alone)]
public class TimingTests
{
    private readonly Runtime _rt;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with an empty log and a runtime of
    /// its own.
    /// </summary>
    public TimingTests()
    {
        Log.Clear();
        _rt = new Runtime();
    }

    /// <summary>
    /// Has no behaviour of its own; tests only watch its Enabled flag.
    /// </summary>
    private sealed class Probe : Behaviour { }

    [Fact]
    public void Event_timer_acts_once_per_showing_that_lasts_its_delay()
    {
        var o = _rt.CreateObject("timer");
        o.SetActive(false);
        var t = o.AddComponent<eventTime>();
        t.lifeTime = 1f;
        int runs = 0;
        t.myEvent.AddListener(() => runs++);

        o.SetActive(true);
        // Three frames reach 0.75 s, short of the 1 s delay. Five more reach 2 s, where a
        // repeating timer would have run twice.
        _rt.Run(3, 0.25f);
        Assert.Equal(0, runs);
        _rt.Run(5, 0.25f);
        Assert.Equal(1, runs);

        // A showing cut short acts not at all; the next full one acts once.
        o.SetActive(false);
        o.SetActive(true);
        _rt.Frame(0.25f);
        o.SetActive(false);
        // Two seconds pass while hidden, so a delay that survived hiding would show up here as a
        // second run.
        _rt.Run(8, 0.25f);
        Assert.Equal(1, runs);
        o.SetActive(true);
        _rt.Run(8, 0.25f);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Showing_an_event_timer_again_makes_no_garbage_and_each_full_showing_still_acts()
    {
        var o = _rt.CreateObject("timer");
        o.SetActive(false);
        var t = o.AddComponent<eventTime>();
        t.lifeTime = 0.5f;
        int runs = 0;
        t.myEvent.AddListener(() => runs++);
        // What the showings cost (the event list copies its listeners when it runs, which is not the timer's).
        long Set(bool on)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            o.SetActive(on);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One full showing and one that is cut short. Only the SetActive calls are measured; the
        // frames in which the event runs stay outside the sum.
        long Show()
        {
            long bytes = Set(true);
            _rt.Run(4, 0.25f);
            bytes += Set(false);
            // Shown again and hidden in the frame it went: that run is cut short and never acts.
            bytes += Set(true) + Set(false);
            _rt.Frame(0.25f);
            return bytes;
        }
        // The first round may allocate while things are set up, so its bytes are ignored. It still
        // runs the event once, which with the four measured rounds makes five.
        Show();
        for (int i = 0; i < 4; i++) Assert.Equal(0, Show());
        Assert.Equal(5, runs);
    }

    /// <summary>
    /// Even with a delay of zero the event does not run inside SetActive; it comes with the next
    /// frame.
    /// </summary>
    [Fact]
    public void No_delay_still_waits_for_the_next_resumption()
    {
        var o = _rt.CreateObject("timer");
        o.SetActive(false);
        var t = o.AddComponent<eventTime>();
        t.lifeTime = 0f;
        int runs = 0;
        t.myEvent.AddListener(() => runs++);
        o.SetActive(true);
        Assert.Equal(0, runs);
        _rt.Frame(0.02f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Object_and_player_loss_timers_act_after_their_delay()
    {
        var turret = _rt.CreateObject("turret");
        turret.SetActive(false);
        var lost = _rt.CreateObject("lostPanel");
        lost.SetActive(false);
        var counter = _rt.CreateObject("counter").AddComponent<DeadPlayerUi>();
        counter.playerUi_ = lost;
        // With a total of 1, a single loss reported by eventTime2 is enough to bring up the panel.
        counter.pagesTotal = 1;

        var o = _rt.CreateObject("timers");
        o.SetActive(false);
        var show = o.AddComponent<enableOnjTime>();
        show.lifeTime = 1f;
        show.turretT = turret;
        o.AddComponent<eventTime2>().lifeTime = 1.5f;
        o.SetActive(true);

        // Both delays start together when the object is shown: the turret is due at the fourth
        // frame (1 s) and the panel at the sixth (1.5 s).
        _rt.Run(3, 0.25f);
        Assert.False(turret.ActiveSelf);
        _rt.Frame(0.25f);
        Assert.True(turret.ActiveSelf);
        Assert.False(lost.ActiveSelf);
        _rt.Run(2, 0.25f);
        Assert.True(lost.ActiveSelf);
    }

    /// <summary>
    /// runCode switches the component on at once and off after lifeTime. A second call neither
    /// cancels nor extends the first, so calls at 0 and 0.5 s end at 1 and 1.5 s.
    /// </summary>
    [Fact]
    public void Overlapping_runCode_calls_each_switch_the_component_off_at_their_own_time()
    {
        var target = _rt.CreateObject("gun").AddComponent<Probe>();
        target.Enabled = false;
        var e = _rt.CreateObject("switch").AddComponent<enableComponents>();
        e.lifeTime = 1f;
        e.componentsToDisable = target;

        e.runCode();
        Assert.True(target.Enabled);
        _rt.Run(2, 0.25f);
        e.runCode();
        _rt.Run(2, 0.25f); // t = 1: the first call's delay ends
        Assert.False(target.Enabled);
        // Switched back on by hand, since otherwise the second call's switch-off could not be
        // seen.
        target.Enabled = true;
        _rt.Run(2, 0.25f); // t = 1.5: the second one's
        Assert.False(target.Enabled);
    }

    [Fact]
    public void Start_timers_run_once_per_life_and_a_twice_listed_component_ends_as_it_was()
    {
        var a = _rt.CreateObject("a").AddComponent<Probe>();
        var b = _rt.CreateObject("b").AddComponent<Probe>();
        var c = _rt.CreateObject("c").AddComponent<Probe>();
        c.Enabled = false;

        var o = _rt.CreateObject("timers");
        var flip = o.AddComponent<DisableEnableComponents_ByTime>();
        flip.lifeTime = 1f;
        // Each entry flips its component once, so a is flipped twice and ends enabled, while b is
        // flipped once and ends disabled.
        flip.Components = new Component?[] { a, b, a };
        var on = o.AddComponent<DisableComponents_By>();
        on.lifeTime = 1f;
        // Despite its name, componentsToDisable is switched on when the delay ends, which is why c
        // starts out disabled.
        on.componentsToDisable = c;

        // The start event comes with the first frame (t = 0.25), so the delay ends at t = 1.25.
        _rt.Run(4, 0.25f);
        Assert.False(c.Enabled);
        _rt.Frame(0.25f);
        Assert.True(a.Enabled);
        Assert.False(b.Enabled);
        Assert.True(c.Enabled);

        // Showing the object again does not start them again.
        c.Enabled = false;
        o.SetActive(false);
        o.SetActive(true);
        _rt.Run(8, 0.25f);
        // A second run would have flipped b back on and enabled c again.
        Assert.False(b.Enabled);
        Assert.False(c.Enabled);
    }

    [Fact]
    public void Count_down_shows_whole_seconds_left_and_runs_its_event_when_time_is_up()
    {
        var text = _rt.CreateObject("label").AddComponent<Text>();
        var o = _rt.CreateObject("countdown");
        o.SetActive(false);
        var t = o.AddComponent<eventTimeUi>();
        t.lifeTime = 3f;
        t.CountDown = text;
        int runs = 0;
        t.myEvent.AddListener(() => runs++);
        o.SetActive(true);

        _rt.Frame(0.25f);
        Assert.Equal("3", text.Value); // 2.75 rounds to 3
        // Four frames in, 1 s has gone and 2 s are left.
        _rt.Run(3, 0.25f);
        Assert.Equal("2", text.Value);
        _rt.Run(7, 0.25f); // t = 2.75, 0.25 left
        // A quarter second left already rounds to 0, so the label reads "0" one frame before the
        // event runs at t = 3.
        Assert.Equal("0", text.Value);
        Assert.Equal(0, runs);
        _rt.Frame(0.25f);
        Assert.Equal(1, runs);
        _rt.Run(4, 0.25f);
        Assert.Equal("0", text.Value); // below zero reads 0, no minus sign
        Assert.Equal(0f, t.CurrentTime);
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The trio goes off only when droneShoot and droneCam are both on. The other three
    /// combinations switch it on, so parts that were out of step come back together.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void Gun_view_toggle_switches_the_trio_together(bool shoot, bool cam, bool expected)
    {
        var t = _rt.CreateObject("buttons").AddComponent<Tougle_B2>();
        t.droneShoot = _rt.CreateObject("shoot");
        t.droneCam = _rt.CreateObject("cam");
        t.scopeImage = _rt.CreateObject("scope");
        t.droneShoot.SetActive(shoot);
        t.droneCam.SetActive(cam);
        // Starts as the opposite of the expected result, so a scope image that was left alone
        // fails the test.
        t.scopeImage.SetActive(!expected);

        t.tougleD();
        Assert.Equal(expected, t.droneShoot.ActiveSelf);
        Assert.Equal(expected, t.droneCam.ActiveSelf);
        Assert.Equal(expected, t.scopeImage.ActiveSelf);
    }

    [Fact]
    public void Toggles_without_their_references_do_nothing_and_the_camera_flips()
    {
        // droneCam and mainCam are left unset, so each method lacks one reference it needs.
        // Nothing may change, not even the parts that are set, and nothing is logged.
        var t = _rt.CreateObject("buttons").AddComponent<Tougle_B2>();
        t.droneShoot = _rt.CreateObject("shoot");
        t.scopeImage = _rt.CreateObject("scope");
        t.tougleD();
        t.tougleC();
        Assert.True(t.droneShoot.ActiveSelf);
        Assert.True(t.scopeImage.ActiveSelf);
        Assert.Empty(Log.Entries);

        t.mainCam = _rt.CreateObject("main");
        t.tougleC();
        Assert.False(t.mainCam.ActiveSelf);
        t.tougleC();
        Assert.True(t.mainCam.ActiveSelf);
    }

    [Fact]
    public void Key_toggle_shows_its_object_while_X_is_held()
    {
        var shown = _rt.CreateObject("map");
        shown.SetActive(false);
        _rt.CreateObject("keys").AddComponent<TogleObject_>().TogleObject = shown;

        _rt.Input.SetKey(KeyCode.X, true);
        _rt.Frame(0.02f);
        Assert.True(shown.ActiveSelf);
        // A second frame with the key still down tells holding apart from flipping: a toggle per
        // frame would hide the object again.
        _rt.Frame(0.02f);
        Assert.True(shown.ActiveSelf);
        _rt.Input.SetKey(KeyCode.X, false);
        _rt.Frame(0.02f);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Hide_button_and_trigger_run_their_actions()
    {
        var d = _rt.CreateObject("panel").AddComponent<Disable_Object>();
        d.enableThis = _rt.CreateObject("one");
        d.enableThis2 = _rt.CreateObject("two");
        d.disableo();
        Assert.False(d.enableThis.ActiveSelf);
        Assert.False(d.enableThis2.ActiveSelf);

        var zone = _rt.CreateObject("zone");
        var trigger = zone.AddComponent<eventTrigger>();
        int runs = 0;
        trigger.myEvent.AddListener(() => runs++);
        var other = _rt.CreateObject("anything").AddComponent<BoxCollider>();
        // The same untagged collider enters twice and both count, so this trigger neither filters
        // by tag nor stops after one use.
        zone.SendMessage("OnTriggerEnter", other);
        zone.SendMessage("OnTriggerEnter", other);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void A_running_count_down_allocates_nothing_per_frame()
    {
        var text = _rt.CreateObject("label").AddComponent<Text>();
        var o = _rt.CreateObject("countdown");
        o.SetActive(false);
        var t = o.AddComponent<eventTimeUi>();
        (t.lifeTime, t.CountDown) = (4f, text);
        o.SetActive(true);
        // 100 frames last 5 s, past the 4 s countdown, so every number shown later has been built
        // already.
        _rt.Run(100, 0.05f); // builds the number texts once

        o.SetActive(false);
        o.SetActive(true);
        // The restart and its first frame stay outside the measurement, which is about a countdown
        // already running.
        _rt.Frame(0.05f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ends at 3.55 s, with 0.45 s left. The label has reached "0", but the event is not due
        // yet, so its cost stays out of the reading.
        _rt.Run(70, 0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("0", text.Value);
    }

    [Fact]
    public void Demo_scene_counts_down_then_shows_go_and_the_tower()
    {
        var rt = PoolDemoSceneTests.Load("TimingDemo");
        // 62 frames bring the scene to 3.1 s, with Go still hidden. The 40 that follow bring it to
        // 5.1 s, by which time it must be showing.
        rt.Run(62, 0.05f);
        Assert.Equal("2", rt.FindByPath("Canvas/CountDown")!.GetComponent<Text>()!.Value);
        Assert.True(rt.FindByPath("TowerA")!.ActiveSelf);
        Assert.False(rt.FindByPath("Canvas/Go")!.ActiveSelf);
        rt.Run(40, 0.05f);
        Assert.True(rt.FindByPath("Canvas/Go")!.ActiveSelf);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
