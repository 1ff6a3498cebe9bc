using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The one-second decision steps that soldiers and followers schedule on every physics tick. Each tick adds a step
/// due one second later; one timed routine per unit runs the steps that are due each frame after the frame ticks,
/// as a routine per step would, without making a routine per tick. The steps die with the routine when the unit's
/// object is switched off, and a step that throws is logged without taking the later ones with it. The queue is
/// its own routine body, so a pooled unit coming back restarts it without making a new one.
/// </summary>
internal sealed class PendingSteps : IRoutineBody
{
    public Routine? Record { get; set; } = Routine.Ready();

    private readonly Component _owner;
    private readonly Action _step;
    private readonly Action? _afterSteps;
    private float[] _due = new float[64];
    private int _head, _count;
    private Routine? _routine;

    /// <param name="afterSteps">Runs at the end of each frame's pass, after that frame's due steps.</param>
    public PendingSteps(Component owner, Action step, Action? afterSteps = null)
    {
        _owner = owner;
        _step = step;
        _afterSteps = afterSteps;
    }

    /// <summary>Steps scheduled and not yet run.</summary>
    public int Count => _count;

    public void Schedule(float delay)
    {
        if (_routine == null || _routine.IsDone)
        {
            // The object was switched off since: the steps it had pending ended with their routines.
            _head = _count = 0;
            _routine = _owner.StartRoutine(this);
        }
        if (_count == _due.Length)
        {
            var grown = new float[_due.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _due[(_head + i) % _due.Length];
            _due = grown;
            _head = 0;
        }
        _due[(_head + _count) % _due.Length] = OwnWorld.Of(_owner).Clock.Time + delay;
        _count++;
    }

    public bool MoveNext()
    {
        float now = OwnWorld.Of(_owner).Clock.Time;
        // Due times only grow, so the oldest step is always the next one due.
        while (_count > 0 && _due[_head] <= now)
        {
            _head = (_head + 1) % _due.Length;
            _count--;
            try { _step(); }
            catch (Exception e) { Runtime.ReportHandlerError(_owner, "timed routine", e); }
        }
        _afterSteps?.Invoke();
        return true;
    }

    /// <summary>Each pass waits for the next frame.</summary>
    public object? Current => null;

    public void Reset() => throw new NotSupportedException();
}

internal static class Units
{
    /// <summary>True for a transform whose object still exists.</summary>
    public static bool Exists(Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
