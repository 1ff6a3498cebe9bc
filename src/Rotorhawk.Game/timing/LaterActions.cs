using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>
/// An action that runs a delay after each <see cref="Start"/>, as a routine of its own that waits and then acts
/// would: every start begins such a routine (one still waiting runs on beside it), so the actions take their turn
/// among the other routines (and their draws from the world's random numbers) where they always did; the delay is
/// read as the routine begins, and one stopped with its object never acts. The routine bodies are kept and started
/// again, so a start in play makes no garbage.
/// </summary>
internal sealed class LaterActions
{
    private readonly Component _owner;
    private readonly Func<float> _seconds;
    private readonly Action _act;
    private readonly List<Body> _bodies = new(2);

    public LaterActions(Component owner, Func<float> seconds, Action act)
    {
        _owner = owner;
        _seconds = seconds;
        _act = act;
        // Most wait once at a time: the first body is made with the owner.
        _bodies.Add(new Body(this));
    }

    /// <summary>Makes bodies for this many waits at once, so that many starts close together make no garbage.</summary>
    public void Reserve(int waits)
    {
        _bodies.EnsureCapacity(waits);
        while (_bodies.Count < waits) _bodies.Add(new Body(this));
    }

    public void Start()
    {
        Body? free = null;
        for (int i = 0; i < _bodies.Count && free == null; i++)
            if (_bodies[i].Idle) free = _bodies[i];
        if (free == null) _bodies.Add(free = new Body(this));
        free.Routine = _owner.StartRoutine(free.Begin());
    }

    private sealed class Body : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly LaterActions _later;
        private bool _waited;
        private object? _current;
        public Routine? Routine;

        public Body(LaterActions later) => _later = later;

        public bool Idle => Routine == null || Routine.IsDone;

        public Body Begin()
        {
            _waited = false;
            _current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                _current = Wait.Seconds(_later._seconds());
                return true;
            }
            _current = null;
            _later._act();
            return false;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();
    }
}
