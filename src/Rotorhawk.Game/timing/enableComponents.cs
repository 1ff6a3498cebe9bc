using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Switches a component on for lifeTime seconds per call; overlapping calls each switch it off when their own time is up.</summary>
public class enableComponents : Behaviour
{
    public float lifeTime = 3f;
    public Component? componentsToDisable;

    public void runCode()
    {
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = true;
        StartRoutine(SwitchOffLater());
    }

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = false;
    }
}
