using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// The scope overlay's fade: moves a canvas group's alpha from start to end over a time, once per physics step.
/// </summary>
internal sealed class CanvasFade : IRoutineBody
{
    public Routine? Record { get; set; } = Routine.Ready();

    private readonly Component _owner;
    private readonly bool _logDone;
    private CanvasGroup? _group;
    private float _start, _end, _lerpTime, _t0;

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
        _t0 = OwnWorld.Of(_owner).Clock.Time;
        return this;
    }

    /// <summary>Writes the alpha for now; true once the fade has reached its end.</summary>
    private bool Step()
    {
        var group = _group ?? throw new InvalidOperationException($"the fade of {_owner} has no canvas group");
        // A fade of no length lands on its end at once rather than dividing by zero.
        float f = _lerpTime > 0f ? (OwnWorld.Of(_owner).Clock.Time - _t0) / _lerpTime : 1f;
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

/// <summary>
/// Fades an owner (a zoom's scope, a panel's fader) starts one after another, each from the group's alpha at its
/// start: every one runs to its own end as a routine of its own would, all of them stepping each physics step in the
/// order they began (so the newest writes last and decides the alpha), and each that ends writes "done" when the
/// owner logs it. One routine drives them all, so a zoom that starts a fade every frame makes no garbage.
/// </summary>
internal sealed class CanvasFadeSet : IRoutineBody
{
    public Routine? Record { get; set; } = Routine.Ready();

    private struct Fade
    {
        public CanvasGroup Group;
        public float Start, End, LerpTime, T0;
    }

    private readonly Component _owner;
    private readonly bool _logDone;
    // Room for a few fades at once before any starts: a list growing in play would be garbage.
    private readonly List<Fade> _fades = new(4);
    private Routine? _routine;

    public CanvasFadeSet(Component owner, bool logDone)
    {
        _owner = owner;
        _logDone = logDone;
    }

    /// <summary>Starts a fade of <paramref name="group"/> from its current alpha to <paramref name="end"/>.</summary>
    public void Start(CanvasGroup? group, float end, float lerpTime)
    {
        if (group == null) throw new InvalidOperationException($"uiElement of {_owner} is not set");
        bool running = _routine is { IsDone: false };
        // Fades of a routine stopped with its object ended with it.
        if (!running) _fades.Clear();
        _fades.Add(new Fade { Group = group, Start = group.Alpha, End = end, LerpTime = lerpTime, T0 = OwnWorld.Of(_owner).Clock.Time });
        if (!running) { _routine = _owner.StartRoutine(this); return; }
        // A fade takes its first step the moment it starts, as a routine does.
        if (Step(_fades[^1])) End(_fades.Count - 1);
    }

    private bool Step(in Fade fade)
    {
        // A fade of no length lands on its end at once rather than dividing by zero.
        float f = fade.LerpTime > 0f ? (OwnWorld.Of(_owner).Clock.Time - fade.T0) / fade.LerpTime : 1f;
        fade.Group.Alpha = Mathx.Lerp(fade.Start, fade.End, f);
        return f >= 1f;
    }

    private void End(int index)
    {
        _fades.RemoveAt(index);
        if (_logDone) Log.Info("done");
    }

    public bool MoveNext()
    {
        for (int i = 0; i < _fades.Count; i++)
            if (Step(_fades[i])) End(i--);
        return _fades.Count > 0;
    }

    public object? Current => Wait.PhysicsStep;

    public void Reset() => throw new NotSupportedException();
}
