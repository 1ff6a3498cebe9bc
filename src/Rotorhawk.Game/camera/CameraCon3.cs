using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>As <see cref="CameraCon2"/>, but the buttons only switch once the scene has given a first view.</summary>
public class CameraCon3 : Behaviour
{
    public Transform[]? views;
    public float transitionSpeed;
    public Transform? currentView;

    public void cam1() { if (currentView != null) currentView = ViewGlide.Pick(views, 0, currentView); }
    public void cam2() { if (currentView != null) currentView = ViewGlide.Pick(views, 1, currentView); }
    public void cam3() { if (currentView != null) currentView = ViewGlide.Pick(views, 2, currentView); }

    protected override void OnPhysicsTick()
    {
        if (currentView != null) ViewGlide.Step(Transform, currentView, Time.Delta * transitionSpeed);
    }
}
