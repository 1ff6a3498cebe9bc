using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>
/// The scope overlay's fade: moves a canvas group's alpha from start to end over a time, once per physics step.
/// </summary>
/// <remarks>
/// The zooms restart one fade in place instead of stacking a new routine each time: of several fades running
/// together the newest writes last and so decides the alpha, which is exactly what a restarted fade shows.
/// </remarks>
internal sealed class CanvasFade : IEnumerator
{
    private readonly Component _owner;
    private readonly bool _logDone;
    private CanvasGroup? _group;
    private float _start, _end, _lerpTime, _t0;
    private Routine? _routine;

    public CanvasFade(Component owner, bool logDone)
    {
        _owner = owner;
        _logDone = logDone;
    }

    public CanvasFade Set(CanvasGroup? group, float start, float end, float lerpTime)
    {
        _group = group;
        _start = start;
        _end = end;
        _lerpTime = lerpTime;
        _t0 = Runtime.Current.Clock.Time;
        return this;
    }

    /// <summary>Fades from the group's current alpha to end, taking over from the fade already running.</summary>
    public void Restart(CanvasGroup? group, float end, float lerpTime)
    {
        if (group == null) throw new InvalidOperationException($"uiElement of {_owner} is not set");
        Set(group, group.Alpha, end, lerpTime);
        if (_routine == null || _routine.IsDone) _routine = _owner.StartRoutine(this);
        else Step();
    }

    /// <summary>Writes the alpha for now; true once the fade has reached its end.</summary>
    private bool Step()
    {
        var group = _group ?? throw new InvalidOperationException($"the fade of {_owner} has no canvas group");
        // A fade of no length lands on its end at once rather than dividing by zero.
        float f = _lerpTime > 0f ? (Runtime.Current.Clock.Time - _t0) / _lerpTime : 1f;
        group.Alpha = Mathx.Lerp(_start, _end, f);
        return f >= 1f;
    }

    public bool MoveNext()
    {
        if (!Step()) return true;
        if (_logDone) Log.Info("done");
        return false;
    }

    public object? Current => Wait.PhysicsStep;

    public void Reset() => throw new NotSupportedException();
}
