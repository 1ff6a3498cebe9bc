using System.Collections;
using Rotorhawk.Engine;

// Delay timers: each waits its lifeTime on the scaled clock and then acts once. The routine belongs to the
// behaviour, so hiding or destroying the object before the delay ends cancels the action.

/// <summary>Runs its event list lifeTime seconds after each time it is shown.</summary>
public class eventTime : Behaviour
{
    public float lifeTime = 3f;
    public EventList myEvent = new();

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        myEvent.Invoke();
    }
}

/// <summary>Counts one player loss lifeTime seconds after each time it is shown.</summary>
public class eventTime2 : Behaviour
{
    public float lifeTime = 3f;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        if (DeadPlayerUi.instance == null) throw new InvalidOperationException("eventTime2: there is no DeadPlayerUi in the scene");
        DeadPlayerUi.instance.findPayer();
    }
}

/// <summary>Shows a turret (or any object) lifeTime seconds after each time it is shown.</summary>
public class enableOnjTime : Behaviour
{
    public float lifeTime = 3f;
    public SceneObject? turretT;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, turretT, nameof(turretT)).SetActive(true);
    }
}

/// <summary>Switches a component on for lifeTime seconds per call; overlapping calls each switch it off when their own time is up.</summary>
public class enableComponents : Behaviour
{
    public float lifeTime = 3f;
    public Component? componentsToDisable;

    public void runCode()
    {
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = true;
        StartRoutine(SwitchOffLater());
    }

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = false;
    }
}

/// <summary>Switches a component on once, lifeTime seconds after the behaviour starts.</summary>
public class DisableComponents_By : Behaviour
{
    public float lifeTime = 5f;
    public Component? componentsToDisable;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = true;
    }
}

/// <summary>Inverts the enabled flag of each listed component once, lifeTime seconds after the behaviour starts.</summary>
public class DisableEnableComponents_ByTime : Behaviour
{
    public float lifeTime = 5f;
    [SceneField] private Component?[] componentsToDisable = Array.Empty<Component?>();

    internal Component?[] Components { get => componentsToDisable; set => componentsToDisable = value; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        for (int i = 0; i < componentsToDisable.Length; i++)
        {
            var c = SceneRef.Need(this, componentsToDisable[i], $"{nameof(componentsToDisable)}[{i}]");
            c.Enabled = !c.Enabled;
        }
    }
}
