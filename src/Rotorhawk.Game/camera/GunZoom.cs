using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// The gun zooms on Z: the gun camera narrows to <see cref="zoom"/> degrees and the gyroscope aim, the scope's
/// fade and the fire button come on; without Z all of it returns. Members differ in when they switch the aim.
/// </summary>
public abstract class GunZoom : Behaviour
{
    public Camera? gunCam;
    public SceneObject? shootBotton;
    public Component? myGyro;
    public Transform? resetRotation;
    public int zoom = 30;
    public int normalzoom = 60;
    private bool isZoomed;
    public CanvasGroup? uiElement;

    private CanvasFadeSet? _fades;

    /// <summary>How fast the field of view eases towards its goal.</summary>
    protected abstract float Smoothing { get; }
    /// <summary>Whether the scope's fades log when they finish.</summary>
    protected abstract bool LogFades { get; }

    protected override void OnCreate() => _fades = new CanvasFadeSet(this, LogFades);

    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
        => new CanvasFade(this, LogFades).Set(cg, start, end, lerpTime);

    protected Camera GunCamera => SceneRef.Need(this, gunCam, nameof(gunCam));

    /// <summary>
    /// One frame of holding Z: the view narrows on every other frame only (the flag flips each frame), as the
    /// zoom has always felt. True on the frames it narrowed.
    /// </summary>
    protected bool ZoomStep(Camera cam)
    {
        bool was = isZoomed;
        isZoomed = !isZoomed;
        if (was) return false;
        cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, zoom, Time.Delta * Smoothing);
        return true;
    }

    protected void ZoomOut(Camera cam) => cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, normalzoom, Time.Delta * Smoothing);

    protected void AimOn()
    {
        SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = true;
        _fades!.Start(uiElement, 1f, 0.5f);
        SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(true);
    }

    protected void AimOff()
    {
        SceneRef.Need(this, myGyro, nameof(myGyro)).Enabled = false;
        SceneRef.Need(this, resetRotation, nameof(resetRotation)).LocalRotation = System.Numerics.Quaternion.Identity;
        _fades!.Start(uiElement, 0f, 0.5f);
        SceneRef.Need(this, shootBotton, nameof(shootBotton)).SetActive(false);
    }
}
