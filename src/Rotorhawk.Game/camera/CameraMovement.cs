/*
 * Turns mouse input into camera motion once per tick. Yaw and pitch are kept in fields and written
 * out whole, while panning and zooming are relative moves from wherever the camera is.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>An editor-style free camera: look with the right button, pan with the middle one, zoom with button 4 or the wheel.</summary>
public class CameraMovement : Behaviour
{
    [SceneField] private float lookSpeedH = 2f;
    [SceneField] private float lookSpeedV = 2f;
    [SceneField] private float zoomSpeed = 2f;
    [SceneField] private float dragSpeed = 3f;

    internal float yaw;
    internal float pitch;

    protected override void OnStart()
    {
        // Starting from the present angles keeps the first look drag from snapping the camera to
        // zero.
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X;
    }

    protected override void OnTick()
    {
        var input = Input;
        float dt = Time.Delta;
        if (input.GetMouseButton(1))
        {
            yaw += lookSpeedH * input.GetAxis("Mouse X");
            pitch -= lookSpeedV * input.GetAxis("Mouse Y");
            // Roll is written as 0, and pitch has no limit here.
            Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        }
        if (input.GetMouseButton(2))
            Transform.Translate(new Vector3(-input.GetAxisRaw("Mouse X") * dt * dragSpeed, -input.GetAxisRaw("Mouse Y") * dt * dragSpeed, 0f));
        if (input.GetMouseButton(4))
            Transform.Translate(new Vector3(0f, 0f, input.GetAxisRaw("Mouse X") * zoomSpeed * 0.07f));
        // Needs no button, so it runs on every tick; an axis value of 0 moves nothing.
        Transform.Translate(new Vector3(0f, 0f, input.GetAxis("Mouse ScrollWheel") * zoomSpeed));
    }
}
