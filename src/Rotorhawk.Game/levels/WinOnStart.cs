using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>Runs its authored calls each time it becomes active.</summary>
public sealed class WinOnStart : Behaviour
{
    public EventList myEvent = new();

    protected override void OnEnable() => myEvent.Invoke();
}
