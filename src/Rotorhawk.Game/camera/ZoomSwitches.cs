using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;

/// <summary>Instant gun zoom on Z: a narrow view aimed by one steering behaviour, the normal view by the other.</summary>
public class zoom_1 : Behaviour
{
    public Camera? gunCam;
    public Component? gyr;
    public Component? gyr2;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z))
        {
            SceneRef.Need(this, gunCam, nameof(gunCam)).FieldOfView = 30f;
            SceneRef.Need(this, gyr, nameof(gyr)).Enabled = true;
            SceneRef.Need(this, gyr2, nameof(gyr2)).Enabled = false;
        }
        if (InputFacade.GetKeyUp(KeyCode.Z))
        {
            SceneRef.Need(this, gyr, nameof(gyr)).Enabled = false;
            SceneRef.Need(this, gyr2, nameof(gyr2)).Enabled = true;
            SceneRef.Need(this, gunCam, nameof(gunCam)).FieldOfView = 60f;
        }
    }
}

/// <summary>Gun view on Z by switching whole cameras: the gun camera, scope and fire button replace the main camera.</summary>
public class zoom_2 : Behaviour
{
    public SceneObject? shootCam;
    public SceneObject? mainCam;
    public SceneObject? scope;
    public SceneObject? shootBotton;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z)) Switch(this, true, shootCam, mainCam, scope, shootBotton);
        if (InputFacade.GetKeyUp(KeyCode.Z)) Switch(this, false, shootCam, mainCam, scope, shootBotton);
    }

    internal static void Switch(Component owner, bool zoomed, SceneObject? shootCam, SceneObject? mainCam, SceneObject? scope, SceneObject? shootBotton)
    {
        SceneRef.Need(owner, shootCam, nameof(shootCam)).SetActive(zoomed);
        SceneRef.Need(owner, mainCam, nameof(mainCam)).SetActive(!zoomed);
        SceneRef.Need(owner, scope, nameof(scope)).SetActive(zoomed);
        SceneRef.Need(owner, shootBotton, nameof(shootBotton)).SetActive(zoomed);
    }
}

/// <summary>As zoom_2, and hides the waypoint marker while the gun view is up.</summary>
public class zoom_3 : Behaviour
{
    public SceneObject? shootCam;
    public SceneObject? mainCam;
    public SceneObject? scope;
    public SceneObject? shootBotton;
    public SceneObject? wayPoint;

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z))
        {
            zoom_2.Switch(this, true, shootCam, mainCam, scope, shootBotton);
            SceneRef.Need(this, wayPoint, nameof(wayPoint)).SetActive(false);
        }
        if (InputFacade.GetKeyUp(KeyCode.Z))
        {
            zoom_2.Switch(this, false, shootCam, mainCam, scope, shootBotton);
            SceneRef.Need(this, wayPoint, nameof(wayPoint)).SetActive(true);
        }
    }
}
