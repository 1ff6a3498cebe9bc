using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Glides the camera to one of the authored viewpoints, chosen by keys 1 to 5.</summary>
public class CameraCon : Behaviour
{
    public Transform[]? views;
    public float transitionSpeed;
    public Transform? currentView;

    protected override void OnTick() => currentView = ViewGlide.PickByKeys(Input, views, currentView);

    protected override void OnPhysicsTick()
    {
        if (currentView != null) ViewGlide.Step(Transform, currentView, Time.Delta * transitionSpeed);
    }
}
