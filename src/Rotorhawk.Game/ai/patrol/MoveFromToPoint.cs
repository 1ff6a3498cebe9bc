using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>Loops from where it starts (A) through B, C and D and back: 12 s a leg, 3 s for the way home.</summary>
public class MoveFromToPoint : Behaviour
{
    public Vector3 pointB;
    public Vector3 pointC;
    public Vector3 pointD;

    // The loop walks every leg with this one body, so going round makes nothing.
    private Leg? _leg;

    protected override void OnStart() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var pointA = Transform.Position;
        var leg = _leg ??= new Leg(this);
        while (true)
        {
            yield return leg.Set(Transform, pointA, pointB, 12f);
            yield return leg.Set(Transform, pointB, pointC, 12f);
            yield return leg.Set(Transform, pointC, pointD, 12f);
            yield return leg.Set(Transform, pointD, pointA, 3f);
        }
    }

    /// <summary>Moves the transform from start to end in <paramref name="time"/> seconds, a step a frame; the last step lands on the end.</summary>
    public IEnumerator MoveObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time)
        => new Leg(this).Set(thisTransform, startPos, endPos, time);

    private sealed class Leg : IRoutineBody
    {
        public Routine? Record { get; set; } = Routine.Ready();

        private readonly MoveFromToPoint _owner;
        private Transform _transform = null!;
        private Vector3 _start, _end;
        private float _i, _rate;

        public Leg(MoveFromToPoint owner) => _owner = owner;

        public Leg Set(Transform transform, Vector3 start, Vector3 end, float time)
        {
            _transform = transform;
            _start = start;
            _end = end;
            _i = 0f;
            _rate = 1f / time;
            return this;
        }

        public bool MoveNext()
        {
            if (!(_i < 1f)) return false;
            _i += _owner.Time.Delta * _rate;
            _transform.Position = Vector3.Lerp(_start, _end, MathF.Min(_i, 1f));
            return true;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();
    }
}
