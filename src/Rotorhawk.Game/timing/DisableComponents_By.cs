using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Switches a component on once, lifeTime seconds after the behaviour starts.</summary>
public class DisableComponents_By : Behaviour
{
    public float lifeTime = 5f;
    public Component? componentsToDisable;

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, componentsToDisable, nameof(componentsToDisable)).Enabled = true;
    }
}
