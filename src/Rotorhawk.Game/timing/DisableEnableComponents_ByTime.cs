using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Game.Hud;

namespace Rotorhawk.Game.Timing;

/// <summary>Inverts the enabled flag of each listed component once, lifeTime seconds after the behaviour starts.</summary>
public class DisableEnableComponents_ByTime : Behaviour
{
    public float lifeTime = 5f;
    [SceneField] private Component?[] componentsToDisable = Array.Empty<Component?>();

    internal Component?[] Components { get => componentsToDisable; set => componentsToDisable = value; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return Wait.Seconds(lifeTime);
        for (int i = 0; i < componentsToDisable.Length; i++)
        {
            // The field's name is built only for the error: a string per component would be garbage at every run.
            var c = componentsToDisable[i] ?? throw new MissingSceneReferenceException(this, $"{nameof(componentsToDisable)}[{i}]");
            c.Enabled = !c.Enabled;
        }
    }
}
