using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// Lets the player tilt the drone's guns and rocket pod up and down, so the crosshair can be brought onto a
/// target below or above the drone. The mounts are the objects of the guns found on the drone at start (the gun,
/// and the rocket pod a level adds); each is turned about its own x axis from the pose it was placed in.
/// Mouse Y (with the settings' sensitivity and invert, applied by the input), the gamepad's right stick
/// ("Aim Y", with the same settings) and the R and F keys move the pitch; positive pitch aims down.
/// </summary>
public sealed class GunPitch : Behaviour
{
    public float pitch = 2f;
    public float minPitch = -10f;
    public float maxPitch = 60f;
    /// <summary>Degrees per unit of the "Mouse Y" axis.</summary>
    public float mouseDegrees = 1.5f;
    /// <summary>Degrees per second at full stick or with R or F held.</summary>
    public float rate = 45f;

    private readonly List<Transform> _mounts = new();
    private readonly List<Quaternion> _rest = new();

    protected override void OnStart()
    {
        var guns = SceneObject.GetComponentsInChildren<PooledGun>();
        foreach (var g in guns)
        {
            if (_mounts.Contains(g.Transform)) continue;
            _mounts.Add(g.Transform);
            _rest.Add(g.Transform.LocalRotation);
        }
        Apply();
    }

    protected override void OnTick()
    {
        float dt = Time.Delta;
        // The player's sensitivity and invert apply to the stick as they do to the mouse.
        float stick = PlayerSettings.AimPitch(Input.GetAxis("Aim Y"));
        float keys = (Input.GetKey(KeyCode.F) ? 1f : 0f) - (Input.GetKey(KeyCode.R) ? 1f : 0f);
        // Up on the mouse or the stick raises the aim, which is a smaller pitch.
        float change = -Input.GetAxis("Mouse Y") * mouseDegrees - stick * rate * dt + keys * rate * dt;
        if (change == 0f) return;
        pitch = Math.Clamp(pitch + change, minPitch, maxPitch);
        Apply();
    }

    private void Apply()
    {
        var turn = Rotations.Euler(pitch, 0f, 0f);
        for (int i = 0; i < _mounts.Count; i++)
            if (!_mounts[i].IsDestroyed) _mounts[i].LocalRotation = _rest[i] * turn;
    }
}
