using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>Runs a behaviour (an intro camera) for a while after the object appears, then switches it off.</summary>
public class Destroyit : Behaviour
{
    public float lifeTime = 5f;
    public Behaviour? cam;

    protected override void OnEnable() => SceneRef.Need(this, cam, nameof(cam)).Enabled = true;

    protected override void OnStart() => StartRoutine(SwitchOffLater());

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.Seconds(lifeTime);
        SceneRef.Need(this, cam, nameof(cam)).Enabled = false;
    }
}
