using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The modular turret's laser sight: each physics step a ray runs along the barrel for the gun's range; when it
/// meets the player the line ends on the player and the trigger is pulled, otherwise the line shows the full range.
/// </summary>
public abstract class LaserSight : Behaviour
{
    /// <summary>The barrel tip; the ray runs along its forward axis.</summary>
    public Transform? startPoint;
    private TurretController? controller;
    private LineRenderer? lineRenderer;

    protected TurretController? Controller => controller;

    protected override void OnStart()
    {
        lineRenderer = startPoint?.SceneObject.GetComponent<LineRenderer>();
        controller = GetComponent<TurretController>();
    }

    /// <summary>False when the sight should stay as it is this step.</summary>
    protected virtual bool Active => true;

    protected override void OnPhysicsTick()
    {
        if (!Active || startPoint == null || lineRenderer == null) return;
        var shooting = controller!._Shooting!;
        float range = shooting.range;
        if (!Physics.Raycast(startPoint.Position, startPoint.Forward, out var hit, range, Layers.DefaultRaycastLayers)) return;

        if (hit.Transform.CompareTag("Player"))
        {
            lineRenderer.SetPosition(1, new Vector3(0f, 0f, hit.Distance));
            shooting.Fire(hit.Point, hit.Collider.SceneObject);
        }
        else
        {
            // Something else in the way: the sight still shows the whole range.
            lineRenderer.SetPosition(1, new Vector3(0f, 0f, range));
        }
    }

    /// <summary>Shows or hides the laser line (for buttons and animation events).</summary>
    public void TurretLaser_Status(bool val)
    {
        if (lineRenderer != null) lineRenderer.Enabled = val;
    }
}
