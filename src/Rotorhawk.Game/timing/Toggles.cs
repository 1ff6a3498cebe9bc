using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

/// <summary>Shows its object while X is held.</summary>
public class TogleObject_ : Behaviour
{
    public SceneObject? TogleObject;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.X)) SceneRef.Need(this, TogleObject, nameof(TogleObject)).SetActive(true);
        if (InputFacade.GetKeyUp(KeyCode.X)) SceneRef.Need(this, TogleObject, nameof(TogleObject)).SetActive(false);
    }
}

/// <summary>UI button operations that switch the gun view and the main camera.</summary>
public class Tougle_B2 : Behaviour
{
    public SceneObject? droneShoot;
    public SceneObject? droneCam;
    public SceneObject? scopeImage;
    public SceneObject? mainCam;

    /// <summary>Switches the gun view trio together: off when the gun and its camera are both up, else on.</summary>
    public void tougleD()
    {
        if (droneShoot == null || droneCam == null) return;
        bool on = !(droneShoot.ActiveSelf && droneCam.ActiveSelf);
        droneShoot.SetActive(on);
        droneCam.SetActive(on);
        SceneRef.Need(this, scopeImage, nameof(scopeImage)).SetActive(on);
    }

    public void tougleC()
    {
        if (mainCam != null) mainCam.SetActive(!mainCam.ActiveSelf);
    }
}

/// <summary>A UI button operation that hides two objects.</summary>
public class Disable_Object : Behaviour
{
    public SceneObject? enableThis;
    public SceneObject? enableThis2;

    public void disableo()
    {
        SceneRef.Need(this, enableThis, nameof(enableThis)).SetActive(false);
        SceneRef.Need(this, enableThis2, nameof(enableThis2)).SetActive(false);
    }
}

/// <summary>Runs its event list each time anything enters its trigger volume.</summary>
public class eventTrigger : Behaviour
{
    public EventList myEvent = new();

    protected override void OnTriggerEnter(Collider other) => myEvent.Invoke();
}

/// <summary>A marker that scenes place on objects; it does nothing by itself.</summary>
public class SetActive : Behaviour { }

/// <summary>A marker that scenes place on objects; it does nothing by itself.</summary>
public class tess : Behaviour { }
