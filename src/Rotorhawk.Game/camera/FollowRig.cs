using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>The chase of the behind-the-drone cameras.</summary>
public static class FollowRig
{
    /// <summary>Smooths towards the behind point in the drone's frame, lifted by the "Vertical" axis (up to a metre).</summary>
    public static Vector3 Chase(Vector3 position, Transform drone, Vector3 behind, ref Vector3 velocity, float dt)
    {
        var desired = drone.TransformPoint(behind) + new Vector3(0f, InputFacade.GetAxis("Vertical"), 0f);
        return Mathx.SmoothDamp(position, desired, ref velocity, 0.1f, dt);
    }
}

/// <summary>
/// Sits behind the player drone, rising a little as the player pushes forward, and takes its heading
/// from the drone's smoothed heading.
/// </summary>
public class cameraFollow : Behaviour
{
    public Transform? ourDrone;
    internal Vector3 velocyCameraFollow;
    public Vector3 behindPosition = new(0f, 2f, -4f);
    public float angle;

    private Transform? _flightOf;
    private dronemovementcf2? _flight;

    protected override void OnPhysicsTick()
    {
        if (ourDrone == null) return;
        Transform.Position = FollowRig.Chase(Transform.Position, ourDrone, behindPosition, ref velocyCameraFollow, Time.Delta);
        // The drone may be swapped at run time: look its flight model up again only then.
        if (_flightOf != ourDrone)
        {
            _flightOf = ourDrone;
            _flight = ourDrone.SceneObject.GetComponent<dronemovementcf2>();
        }
        if (_flight != null) Transform.Rotation = Rotations.Euler(angle, _flight.currentYRotation, 0f);
    }
}
