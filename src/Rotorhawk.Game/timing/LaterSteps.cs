using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>
/// A step that runs a fixed time after each <see cref="Start"/>, as a routine of its own that waits and then acts
/// would: each start begins such a routine, so the steps take their turn among the other routines (and their draws
/// from the world's random numbers) where they always did, and one stopped with its object never runs. The routine
/// bodies are kept and started again, so a start makes none.
/// </summary>
internal sealed class LaterSteps
{
    private readonly Component _owner;
    private readonly Action _step;
    private readonly float _seconds;
    private readonly List<Body> _bodies = new(2);

    public LaterSteps(Component owner, Action step, float seconds)
    {
        _owner = owner;
        _step = step;
        _seconds = seconds;
        // Most units wait for one step at a time: its body is made with the unit.
        _bodies.Add(new Body(this));
    }

    public void Start()
    {
        Body? free = null;
        for (int i = 0; i < _bodies.Count && free == null; i++)
            if (_bodies[i].Idle) free = _bodies[i];
        if (free == null) _bodies.Add(free = new Body(this));
        free.Routine = _owner.StartRoutine(free.Begin(_seconds));
    }

    private sealed class Body : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly LaterSteps _steps;
        private bool _waited;
        private float _seconds;
        public Routine? Routine;

        public Body(LaterSteps steps) => _steps = steps;

        public bool Idle => Routine == null || Routine.IsDone;

        public Body Begin(float seconds)
        {
            _waited = false;
            _seconds = seconds;
            return this;
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            _steps._step();
            return false;
        }

        public object? Current => Wait.Seconds(_seconds);

        public void Reset() => throw new NotSupportedException();
    }
}
