using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>Turns the modular turret's gun toward the player while the player is in range, on all three axes.</summary>
public class TurretRotation : Behaviour
{
    private TurretController? controller;
    public bool autoRotate = true;
    public Transform? gunAimPoint;
    /// <summary>Blend rate of the turn, per second.</summary>
    public float rotationSpeed = 1f;

    protected override void OnStart() => controller = GetComponent<TurretController>();

    protected override void OnTick()
    {
        if (!autoRotate || !CanTarget()) return;
        var target = controller!._Shooting!.target!;
        var aim = gunAimPoint!;
        var wanted = Rotations.LookRotation(target.Position - aim.Position, aim.Up);
        aim.Rotation = Rotations.Nlerp(aim.Rotation, wanted, rotationSpeed * Time.Delta);
    }

    public bool CanTarget()
    {
        var shooting = controller!._Shooting!;
        var target = shooting.target;
        return target != null && !target.SceneObject.IsDestroyed
            && Vector3.Distance(Transform.Position, target.Position) < shooting.range;
    }
}
