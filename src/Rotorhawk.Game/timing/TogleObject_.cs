using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Timing;

/// <summary>Shows its object while X is held.</summary>
public class TogleObject_ : Behaviour
{
    public SceneObject? TogleObject;

    protected override void OnTick()
    {
        // The release is tested after the press, so if both fall in one tick the object ends
        // hidden.
        if (InputFacade.GetKeyDown(KeyCode.X)) SceneRef.Need(this, TogleObject, nameof(TogleObject)).SetActive(true);
        if (InputFacade.GetKeyUp(KeyCode.X)) SceneRef.Need(this, TogleObject, nameof(TogleObject)).SetActive(false);
    }
}
