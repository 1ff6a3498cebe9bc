using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Like <see cref="CameraCon"/> but glides once a frame after everything moved; no view until a key picks one.</summary>
public class CameraController : Behaviour
{
    public Transform[]? views;
    public float transitionSpeed;
    internal Transform? currentView;

    protected override void OnTick() => currentView = ViewGlide.PickByKeys(Input, views, currentView);

    protected override void OnLateTick()
    {
        if (currentView != null) ViewGlide.Step(Transform, currentView, Time.Delta * transitionSpeed);
    }
}
