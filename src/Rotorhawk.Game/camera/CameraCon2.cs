/*
 * Splits choosing from moving: a button method only replaces currentView, and the physics tick
 * then steps the camera toward it.
 */
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Glides the camera to the viewpoint a UI button picks.</summary>
public class CameraCon2 : Behaviour
{
    public Transform[]? views;
    public float transitionSpeed;
    public Transform? currentView;

    public void cam1() => currentView = ViewGlide.Pick(views, 0, currentView);
    public void cam2() => currentView = ViewGlide.Pick(views, 1, currentView);
    public void cam3() => currentView = ViewGlide.Pick(views, 2, currentView);

    protected override void OnPhysicsTick()
    {
        // Until a view is set, here or in the scene, the camera stays put.
        if (currentView != null) ViewGlide.Step(Transform, currentView, Time.Delta * transitionSpeed);
    }
}
