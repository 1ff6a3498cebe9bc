/*
 * Checks how an Animator keeps its parameters, moves between states and behaves when cloned, by
 * ticking a Runtime frame by frame. Walker builds a small state graph for the tests of live
 * behaviour, while the cloning tests put together a template outside the runtime and clone it in.
 * Setting a parameter only stores it; a frame has to run before a transition acts on it, whereas
 * Play switches state at once. Log is shared static state, so tests clear it just before the call
 * whose message they look for. The allocation tests compare the current thread's byte counter
 * before and after, so warm-up has to come first.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;

[Collection(Measured.Alone)]
public class AnimatorTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no objects or parameters carry
    /// over from one test to the next.
    /// </summary>
    private readonly Runtime _rt = new();

    /// <summary>Idle, Walk and Run; "run" switches Walk and Run both ways, "isWalking" leads anywhere to Walk, "Wave" plays once.</summary>
    private Animator Walker()
    {
        var o = _rt.CreateObject("Walker");
        var a = o.AddComponent<Animator>();
        a.States.Add(new AnimatorState { name = "Idle" });
        a.States.Add(new AnimatorState { name = "Walk", length = 1f });
        a.States.Add(new AnimatorState { name = "Run", length = 0.5f });
        a.States.Add(new AnimatorState { name = "Wave", length = 0.5f, loop = false, next = "Idle" });
        a.Transitions.Add(new AnimatorTransition { from = "Walk", to = "Run", parameter = "run", condition = AnimatorCondition.If });
        a.Transitions.Add(new AnimatorTransition { from = "Run", to = "Walk", parameter = "run", condition = AnimatorCondition.IfNot });
        a.Transitions.Add(new AnimatorTransition { to = "Walk", parameter = "isWalking", condition = AnimatorCondition.If });
        a.Transitions.Add(new AnimatorTransition { from = "Idle", to = "Run", parameter = "speed", condition = AnimatorCondition.Greater, threshold = 3f });
        return a;
    }

    [Fact]
    public void Parameters_keep_their_values_by_type()
    {
        var a = Walker();
        a.SetBool("run", true);
        a.SetFloat("wOffset", 0.25f);
        a.SetInteger("lives", 3);
        Assert.True(a.GetBool("run"));
        Assert.Equal(0.25f, a.GetFloat("wOffset"));
        Assert.Equal(3, a.GetInteger("lives"));
        // Unset or other-typed reads give the type's zero; writing the wrong type is refused and logged.
        Assert.False(a.GetBool("nothing"));
        // Clearing here ensures that the entry found below comes from the refused SetFloat and not
        // from an earlier call.
        Log.Clear();
        a.SetFloat("run", 2f);
        Assert.True(a.GetBool("run"));
        Assert.Contains(Log.Entries, e => e.Text.Contains("parameter 'run' is a Bool"));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_takes_it()
    {
        var a = Walker();
        Assert.Equal("Idle", a.CurrentStateName);
        // The transition on "isWalking" has no from state, so it applies in Idle here and again
        // further down, when Walk is already playing.
        a.SetTrigger("isWalking");
        Assert.True(a.GetTrigger("isWalking"));
        _rt.Frame(1f / 60f);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.False(a.GetTrigger("isWalking"));

        // Into the state already playing: taken, but the state does not restart.
        _rt.Run(30);
        // A restart would put StateTime back near zero, so a time greater than this one after the
        // next frame proves that Walk simply played on.
        float t = a.StateTime;
        a.SetTrigger("isWalking");
        _rt.Frame(1f / 60f);
        Assert.False(a.GetTrigger("isWalking"));
        Assert.True(a.StateTime > t);

        a.SetTrigger("isWalking");
        a.ResetTrigger("isWalking");
        Assert.False(a.GetTrigger("isWalking"));
    }

    [Fact]
    public void Bool_and_float_conditions_move_between_states()
    {
        var a = Walker();
        // Greater is strict: 3 against the threshold of 3 leaves the animator in Idle, and 3.5
        // moves it to Run.
        a.SetFloat("speed", 3f);
        _rt.Frame(1f / 60f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetFloat("speed", 3.5f);
        // Run has to hold for this frame even though "run" has not been set yet and the transition
        // back to Walk asks for it to be false. Only the explicit SetBool below, followed by
        // another frame, leads on to Walk.
        _rt.Frame(1f / 60f);
        Assert.Equal("Run", a.CurrentStateName);
        a.SetBool("run", false);
        _rt.Frame(1f / 60f);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("run", true);
        _rt.Frame(1f / 60f);
        Assert.Equal("Run", a.CurrentStateName);
    }

    [Fact]
    public void Play_starts_a_state_by_name_and_a_one_shot_state_hands_on_when_done()
    {
        var a = Walker();
        a.Play("Wave");
        Assert.Equal("Wave", a.CurrentStateName);
        Assert.Equal(0f, a.StateTime);
        _rt.Run(15);
        Assert.Equal("Wave", a.CurrentStateName);
        // Wave lasts 0.5 s, so half of it is 0.25 s, which 15 frames reach at 1/60 s each.
        // Comparing to one decimal leaves room for small differences in timing.
        Assert.Equal(0.5f, a.NormalizedTime, 1);
        // 35 frames in all come to about 0.58 s, past the 0.5 s length. Wave does not loop, so its
        // next state, Idle, takes over without any transition.
        _rt.Run(20);
        Assert.Equal("Idle", a.CurrentStateName);

        Log.Clear();
        // An unknown name must leave the current state alone and only log, so a wrong name does
        // not stop play.
        a.Play("Dance");
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Contains(Log.Entries, e => e.Text.Contains("no state 'Dance'"));
    }

    [Fact]
    public void Scene_data_declares_parameters_with_starting_values_and_clones_copy_them()
    {
        var t = new SceneObject("Soldier");
        var a = t.AddComponent<Animator>();
        // The declared parameters sit in a private field, reached here by its name as a string.
        // Renaming that field still compiles, but GetField then returns null and the test fails
        // with a null reference.
        var ps = (List<AnimatorParameter>)typeof(Animator).GetField("parameters", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(a)!;
        // A starting value is a float whatever the type: 1 reads back as true for a Bool.
        ps.Add(new AnimatorParameter { name = "run", type = AnimatorParameterType.Bool, value = 1f });
        ps.Add(new AnimatorParameter { name = "speedMukt", type = AnimatorParameterType.Float, value = 0.7f });
        a.States.Add(new AnimatorState { name = "Idle" });

        var clone = _rt.Clone(t).GetComponent<Animator>()!;
        Assert.True(clone.GetBool("run"));
        Assert.Equal(0.7f, clone.GetFloat("speedMukt"));
        Assert.Equal(2, clone.ParameterCount);
        // No state was ever chosen, so the clone starts in the first one listed.
        Assert.Equal("Idle", clone.CurrentStateName);
    }

    [Fact]
    public void A_clone_from_scene_data_makes_no_garbage_at_its_first_tick_and_first_parameters()
    {
        // What the world itself makes for its first ticking clone is not the animator's.
        var warm = new SceneObject("Warm-up");
        // An animator without states is enough to take the runtime through its first clone and
        // ticks before anything is measured.
        warm.AddComponent<Animator>();
        _rt.Clone(warm);
        _rt.Run(3);
        var t = new SceneObject("Soldier");
        var a = t.AddComponent<Animator>();
        var ps = (List<AnimatorParameter>)typeof(Animator).GetField("parameters", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(a)!;
        ps.Add(new AnimatorParameter { name = "run", type = AnimatorParameterType.Bool });
        a.States.Add(new AnimatorState { name = "Idle" });
        a.States.Add(new AnimatorState { name = "Run", length = 0.7f });
        a.Transitions.Add(new AnimatorTransition { from = "Idle", to = "Run", parameter = "run", condition = AnimatorCondition.If });
        // A parameter only a transition names is declared by its first set.
        a.Transitions.Add(new AnimatorTransition { from = "Run", to = "Idle", parameter = "tired", condition = AnimatorCondition.If });
        var clone = _rt.Clone(t).GetComponent<Animator>()!;

        // Cloning itself stays outside the measurement; what counts is the first tick, the first
        // set of a declared parameter, the first set of an undeclared one, and the frame that
        // changes state.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Frame(1f / 60f);
        clone.SetBool("run", true);
        // False keeps the Run to Idle transition from firing, so the clone is still in Run at the
        // end.
        clone.SetBool("tired", false);
        _rt.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Run", clone.CurrentStateName);
    }

    [Fact]
    public void Setting_parameters_every_frame_allocates_nothing()
    {
        var a = Walker();
        // Every parameter the loop writes is set once beforehand, and three frames run, so
        // first-use costs fall outside the measured part.
        a.SetBool("run", false);
        a.SetFloat("speedMukt", 1f);
        a.SetTrigger("isWalking");
        _rt.Run(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Flipping "run" while the trigger is set again each frame keeps the transitions busy,
            // so the zero covers state changes as well as plain writes.
            a.SetBool("run", i % 2 == 0);
            a.SetFloat("speedMukt", i);
            a.SetTrigger("isWalking");
            _rt.Frame(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
