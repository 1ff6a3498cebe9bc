using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>
/// An action that runs a delay after each <see cref="Start"/>, as a routine of its own that waits and then acts
/// would: every start begins such a routine (one still waiting, of a behaviour only disabled, runs on beside it), the
/// delay is read as the routine begins, and one stopped with its object never acts. The routine bodies are kept and
/// started again, so showing a timer again in play makes no garbage. A run that ended keeps its routine record until
/// its frame is over, and a start in that frame would make a new one: such a start takes another body.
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
        // A timer mostly waits once at a time: its body is made with the timer.
        _bodies.Add(new Body(this));
    }

    private int Frame => OwnWorld.Of(_owner).Clock.FrameCount;

    public void Start()
    {
        Body? free = null;
        int frame = Frame;
        for (int i = 0; i < _bodies.Count && free == null; i++)
            if (_bodies[i].Idle && _bodies[i].EndedFrame != frame) free = _bodies[i];
        if (free == null) _bodies.Add(free = new Body(this));
        free.Running = true;
        free.Routine = _owner.StartRoutine(free.Begin());
    }

    /// <summary>The owner was disabled: runs stopped with its object end in this frame.</summary>
    public void Disabled()
    {
        int frame = Frame;
        foreach (var b in _bodies)
            if (b.Running)
            {
                b.Running = false;
                b.EndedFrame = frame;
            }
    }

    private sealed class Body : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly LaterActions _later;
        private bool _waited;
        private object? _current;
        public Routine? Routine;
        public bool Running;
        public int EndedFrame = -1;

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
            Running = false;
            EndedFrame = _later.Frame;
            _later._act();
            return false;
        }

        public object? Current => _current;

        public void Reset() => throw new NotSupportedException();
    }
}
