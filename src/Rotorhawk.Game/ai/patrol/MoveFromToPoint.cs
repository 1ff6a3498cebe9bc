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

    protected override void OnStart() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        var pointA = Transform.Position;
        while (true)
        {
            yield return MoveObject(Transform, pointA, pointB, 12f);
            yield return MoveObject(Transform, pointB, pointC, 12f);
            yield return MoveObject(Transform, pointC, pointD, 12f);
            yield return MoveObject(Transform, pointD, pointA, 3f);
        }
    }

    /// <summary>Moves the transform from start to end in <paramref name="time"/> seconds, a step a frame; the last step lands on the end.</summary>
    public IEnumerator MoveObject(Transform thisTransform, Vector3 startPos, Vector3 endPos, float time)
    {
        float i = 0f;
        float rate = 1f / time;
        while (i < 1f)
        {
            i += Time.Delta * rate;
            thisTransform.Position = Vector3.Lerp(startPos, endPos, MathF.Min(i, 1f));
            yield return null;
        }
    }
}
