/*
 * Hides two referenced objects in a single call to disableo, the first before the second; nothing
 * in this class shows them again.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Timing;

/// <summary>A UI button operation that hides two objects.</summary>
public class Disable_Object : Behaviour
{
    public SceneObject? enableThis;
    public SceneObject? enableThis2;

    public void disableo()
    {
        SceneRef.Need(this, enableThis, nameof(enableThis)).SetActive(false);
        SceneRef.Need(this, enableThis2, nameof(enableThis2)).SetActive(false);
    }
}
