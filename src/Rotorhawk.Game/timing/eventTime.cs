using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

// Delay timers: each waits its lifeTime on the scaled clock and then acts once. The routine belongs to the
// behaviour, so hiding or destroying the object before the delay ends cancels the action.

/// <summary>Runs its event list lifeTime seconds after each time it is shown.</summary>
public class eventTime : Behaviour
{
    public float lifeTime = 3f;
    public EventList myEvent = new();

    // Each showing waits as a routine of its own; the waits are kept and started again, so a panel shown in play
    // (the completion panel) makes no garbage.
    private readonly LaterSteps _act;

    public eventTime() => _act = new LaterSteps(this, () => myEvent.Invoke(), 3f);

    protected override void OnEnable() => _act.Start(lifeTime);
}
