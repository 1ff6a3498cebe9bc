using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

/// <summary>
/// Gun zoom on Z: pressing it switches the gyroscope aim on, fades the scope in and shows the fire button;
/// while held the field of view narrows (on every other frame), and on release everything returns.
/// </summary>
public class zoomSmooth : Behaviour
{
    public Camera? gunCam;
    public SceneObject? shootBotton;
    public Component? myGyro;
    public Transform? resetRotation;
    public int zoom = 30;
    public int normalzoom = 60;
    public float smooth = 5f;
    private bool isZoomed;
    public CanvasGroup? uiElement;

    private CanvasFadeSet? _fades;

    protected override void OnCreate() => _fades = new CanvasFadeSet(this, logDone: false);

    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
        => new CanvasFade(this, logDone: false).Set(cg, start, end, lerpTime);

    protected override void OnTick()
    {
        if (InputFacade.GetKeyDown(KeyCode.Z))
        {
            SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = true;
            _fades!.Start(uiElement, 1f, 0.5f);
            SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(true);
        }
        if (InputFacade.GetKeyUp(KeyCode.Z))
        {
            SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = false;
            SceneRef.Need(this, resetRotation, nameof(resetRotation)).LocalRotation = System.Numerics.Quaternion.Identity;
            _fades!.Start(uiElement, 0f, 0.5f);
            SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(false);
        }
        var cam = SceneRef.Need(this, gunCam, nameof(gunCam));
        if (InputFacade.GetKey(KeyCode.Z))
        {
            bool was = isZoomed;
            isZoomed = !isZoomed;
            if (was) return;
            cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, zoom, Time.Delta * smooth);
        }
        else cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, normalzoom, Time.Delta * smooth);
    }
}

/// <summary>
/// Gun zoom driven by the held state alone: while Z is held it zooms, aims by gyroscope and fades the scope in
/// (on every other frame); otherwise it keeps everything pulled back to the normal view.
/// </summary>
public class zoom_ : Behaviour
{
    public Camera? gunCam;
    public SceneObject? shootBotton;
    public Component? myGyro;
    public Transform? resetRotation;
    public int zoom = 30;
    public int normalzoom = 60;
    private float smooth = 5f;
    private bool isZoomed;
    public CanvasGroup? uiElement;

    private CanvasFadeSet? _fades;

    protected override void OnCreate() => _fades = new CanvasFadeSet(this, logDone: true);

    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
        => new CanvasFade(this, logDone: true).Set(cg, start, end, lerpTime);

    protected override void OnTick()
    {
        var cam = SceneRef.Need(this, gunCam, nameof(gunCam));
        if (InputFacade.GetKey(KeyCode.Z))
        {
            bool was = isZoomed;
            isZoomed = !isZoomed;
            if (was) return;
            cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, zoom, Time.Delta * smooth);
            SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = true;
            _fades!.Start(uiElement, 1f, 0.5f);
            SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(true);
        }
        else
        {
            cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, normalzoom, Time.Delta * smooth);
            SceneRef.Need(this, resetRotation, nameof(resetRotation)).LocalRotation = System.Numerics.Quaternion.Identity;
            SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = false;
            _fades!.Start(uiElement, 0f, 0.5f);
            SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(false);
        }
    }
}
