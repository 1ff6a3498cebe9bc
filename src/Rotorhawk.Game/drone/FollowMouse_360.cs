using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>Turns its object to face the point under the pointer on the main camera's near plane.</summary>
public class FollowMouse_360 : Behaviour
{
    protected override void OnTick()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("FollowMouse_360: there is no main camera");
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        // The ray starts at the camera; step along it to the near plane.
        float along = Vector3.Dot(ray.Direction, cam.Transform.Forward);
        var onNearPlane = ray.Origin + ray.Direction * (cam.NearClip / MathF.Max(along, 1e-4f));
        Transform.LookAt(onNearPlane, Vector3.UnitY);
    }
}
