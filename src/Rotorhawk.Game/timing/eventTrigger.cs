using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Timing;

/// <summary>Runs its event list each time anything enters its trigger volume.</summary>
public class eventTrigger : Behaviour
{
    public EventList myEvent = new();

    protected override void OnTriggerEnter(Collider other) => myEvent.Invoke();
}
