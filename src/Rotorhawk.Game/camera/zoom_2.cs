/*
 * Pressing or releasing Z runs Switch once, which flips four scene objects together; between those
 * two moments nothing is touched, so the scene's own setup holds until the first press.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Cameras;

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

    /// <summary>
    /// Static and handed its objects so that zoom_3 can pass its own; the parameter names match the
    /// fields in both classes, because nameof here gives SceneRef.Need the parameter's name.
    /// </summary>
    internal static void Switch(Component owner, bool zoomed, SceneObject? shootCam, SceneObject? mainCam, SceneObject? scope, SceneObject? shootBotton)
    {
        SceneRef.Need(owner, shootCam, nameof(shootCam)).SetActive(zoomed);
        SceneRef.Need(owner, mainCam, nameof(mainCam)).SetActive(!zoomed);
        SceneRef.Need(owner, scope, nameof(scope)).SetActive(zoomed);
        SceneRef.Need(owner, shootBotton, nameof(shootBotton)).SetActive(zoomed);
    }
}
