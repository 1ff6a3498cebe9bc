using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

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

/// <summary>A tap test: a tap that lands on a collider in the world, not on the UI, writes a line.</summary>
public class TapScript : Behaviour
{
    private readonly List<UiElement> _uiHits = new();

    protected override void OnTick()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main ?? throw new InvalidOperationException("TapScript: there is no main camera");
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (Physics.Raycast(ray, out _) && !IsPointerOverUIObject()) Log.Info("CUBE CUBE CUBE");
    }

    public bool IsPointerOverUIObject()
    {
        var ui = UiSystem.Current;
        if (ui == null) return false;
        ui.RaycastAll(Input.PointerPosition, _uiHits);
        return _uiHits.Count > 0;
    }
}
