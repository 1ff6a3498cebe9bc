using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Cameras;

/// <summary>What the view switchers share: picking a viewpoint by number key and gliding towards it.</summary>
public static class ViewGlide
{
    /// <summary>Keys 1 to 5 pick entries 0 to 4, tested in order so a later key wins; an entry beyond the array picks nothing.</summary>
    public static Transform? PickByKeys(InputState input, Transform[]? views, Transform? current)
    {
        for (int i = 0; i < 5; i++)
            if (input.GetKeyDown(KeyCode.Alpha1 + i)) current = Pick(views, i, current);
        return current;
    }

    public static Transform? Pick(Transform[]? views, int index, Transform? current)
        => views != null && index < views.Length ? views[index] : current;

    /// <summary>Moves the camera a fraction t of the way to the view, each Euler angle the short way round.</summary>
    public static void Step(Transform camera, Transform view, float t)
    {
        camera.Position = Mathx.Lerp(camera.Position, view.Position, t);
        var own = camera.EulerAngles;
        var target = view.EulerAngles;
        camera.EulerAngles = new System.Numerics.Vector3(
            Mathx.LerpAngle(own.X, target.X, t),
            Mathx.LerpAngle(own.Y, target.Y, t),
            Mathx.LerpAngle(own.Z, target.Z, t));
    }
}
