using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

// Delay timers: each waits its lifeTime on the scaled clock and then acts once. The routine belongs to the
// behaviour, so hiding or destroying the object before the delay ends cancels the action.

/// <summary>Runs its event list lifeTime seconds after each time it is shown.</summary>
public class eventTime : Behaviour
{
    public float lifeTime = 3f;
    public EventList myEvent = new();

    private readonly LaterActions _later;

    public eventTime() => _later = new LaterActions(this, () => lifeTime, () => myEvent.Invoke());

    protected override void OnEnable() => _later.Start();
}
