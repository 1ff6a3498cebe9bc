using System.Collections;
using Rotorhawk.Engine;

/// <summary>Gives a pooled object back after its lifetime, counted again from every acquisition.</summary>
public class DestroyByTime : Behaviour
{
    public float lifetime;

    protected override void OnStart() => ObjectPoolManager.Instance.Release(SceneObject, lifetime);
}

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
