using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

/// <summary>
/// The input facade behind the on-screen controls: axes by name in [-1, 1] and keys by code, from the keyboard,
/// a gamepad and the touch controls placed in the scene.
/// </summary>
public static class InputFacade
{
    private static InputState Input => Runtime.Current.Input;

    public static float GetAxis(string name) => Input.GetAxis(name);
    public static bool GetKey(KeyCode key) => Input.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Input.GetKeyUp(key);
    public static bool GetMouseButton(int button) => Input.GetMouseButton(button);
}
