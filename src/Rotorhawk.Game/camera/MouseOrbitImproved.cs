using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Cameras;

/// <summary>
/// A free camera: drag with mouse button 0 or 1 (or a finger) to look around, the arrow keys to move, both
/// mouse buttons together to fly forward. With a finger on the screen it follows the touch, as on a phone.
/// </summary>
public class MouseOrbitImproved : Behaviour
{
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float moveSpeed = 1f;

    internal float x;
    internal float y;
    internal Vector2 oldMousePosition;
    internal int lastTouchCount;

    protected override void OnCreate()
    {
        var e = Transform.EulerAngles;
        x = e.Y;
        y = e.X;
        oldMousePosition = Input.PointerPosition;
        var body = GetComponent<RigidBody>();
        if (body != null) body.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void OnTick()
    {
        var input = Input;
        bool touch = input.TouchCount > 0;
        if (input.GetMouseButtonDown(0))
        {
            // The press only marks where the drag starts.
            oldMousePosition = touch ? input.Touches[0] : input.PointerPosition;
            return;
        }
        bool b0 = input.GetMouseButton(0), b1 = input.GetMouseButton(1);
        if (b0 || b1)
        {
            Vector2 delta;
            if (touch)
            {
                if (input.TouchCount != lastTouchCount)
                {
                    oldMousePosition = input.Touches[0];
                    lastTouchCount = input.TouchCount;
                }
                // A finger turns the view against its drag, the mouse with it.
                delta = input.Touches[0] - oldMousePosition;
                oldMousePosition = input.Touches[0];
            }
            else
            {
                delta = oldMousePosition - input.PointerPosition;
                oldMousePosition = input.PointerPosition;
            }
            // The pointer's y grows downward, the drag rules count it upward (as the "Mouse Y" axis does): a mouse
            // dragged up pitches the view up, a finger dragged up pitches it down.
            delta.Y = -delta.Y;
            x -= delta.X * xSpeed * 0.0008f;
            y += delta.Y * ySpeed * 0.0008f;
            Transform.Rotation = Rotations.Euler(y, x, 0f);
        }

        var direction = Vector3.Zero;
        if (input.GetKey(KeyCode.RightArrow)) direction = Transform.Right;
        if (input.GetKey(KeyCode.LeftArrow)) direction = -Transform.Right;
        if (input.GetKey(KeyCode.UpArrow) || (b0 && b1)) direction = Transform.Forward;
        if (input.GetKey(KeyCode.DownArrow)) direction = -Transform.Forward;
        Transform.Position += direction * Time.Delta * moveSpeed;
    }
}
