using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>Mouse look for the main camera; any button or key held flies this object forward.</summary>
public class MouseLookSimple : Behaviour
{
    public float mouseSensitivity = 2f;
    private float rotationX;
    private float rotationY;

    internal (float x, float y) Rotation => (rotationX, rotationY);

    protected override void OnTick()
    {
        var cam = (Camera.Main ?? throw new InvalidOperationException("MouseLookSimple: there is no main camera")).Transform;
        // The yaw lives in the camera itself; only the pitch is kept here.
        rotationX = cam.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * mouseSensitivity;
        rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * mouseSensitivity, -50f, 50f);
        cam.LocalEulerAngles = new Vector3(-rotationY, rotationX, 0f);
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.AnyKey)
            Transform.Translate(new Vector3(0f, 0f, 100f * Time.Delta));
    }
}
