/*
 * Keeps the last button press in m_move and acts on it every physics tick until BtnStop clears it.
 * Moving follows the camera's forward axis; turning changes a stored yaw and rebuilds the rotation
 * from it.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>A camera driven by on-screen arrow buttons: forward and back move, left and right turn.</summary>
public class CameraScript : Behaviour
{
    public enum Move { None = 0, Forward = 1, Backward = 2, Left = 3, Right = 4 }

    public float speed = 2f;
    public float angularSpeed = 100f;

    internal float m_totalXAngleDeg;
    internal float m_totalYAngleDeg;
    internal Move m_move;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        m_totalXAngleDeg = e.X;
        m_totalYAngleDeg = e.Y;
        // Drops any starting roll, so the first turn does not change the tilt suddenly.
        Transform.Rotation = Rotations.Euler(e.X, e.Y, 0f);
    }

    /// <summary>
    /// A later press replaces an earlier one, so moving and turning never combine.
    /// </summary>
    public void OnBtnForwDown() => m_move = Move.Forward;
    public void OnBtnBackDown() => m_move = Move.Backward;
    public void OnBtnRightDown() => m_move = Move.Right;
    public void OnBtnLeftDown() => m_move = Move.Left;
    public void BtnStop() => m_move = Move.None;

    protected override void OnPhysicsTick()
    {
        float dt = Time.Delta;
        switch (m_move)
        {
            case Move.Forward: Transform.Position += Transform.Forward * speed * dt; break;
            case Move.Backward: Transform.Position -= Transform.Forward * speed * dt; break;
            // At 100 degrees per second, a tick of 0.02 s turns the camera by 2 degrees.
            case Move.Left: m_totalYAngleDeg -= dt * angularSpeed; Turn(); break;
            case Move.Right: m_totalYAngleDeg += dt * angularSpeed; Turn(); break;
        }
    }

    private void Turn() => Transform.Rotation = Rotations.Euler(m_totalXAngleDeg, m_totalYAngleDeg, 0f);
}
