using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>Kinematic mover: slides the transform by its speed and leans it in proportion, without forces.</summary>
public class dControl2_ : Behaviour
{
    internal Vector3 _Speed;
    public float _speedMultiple = 1f;

    public void Move(float speedX, float speedZ)
    {
        _Speed.X = speedX;
        _Speed.Z = speedZ;
        updateDrone();
    }

    public void updateDrone()
    {
        float dt = Time.Delta;
        float y = Transform.LocalEulerAngles.Y;
        Transform.LocalPosition += _Speed * _speedMultiple * dt;
        // The lean follows the speed of this step; it is not accumulated.
        Transform.LocalRotation = Rotations.Euler(_Speed.Z * 10f * 60f * dt, y, _Speed.X * -10f * 60f * dt);
    }
}
