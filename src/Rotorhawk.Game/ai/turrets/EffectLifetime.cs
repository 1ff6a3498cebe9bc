using Rotorhawk.Engine;

/// <summary>Removes a cloned effect (a shell burst, a hit spark) once it has played, so they do not pile up.</summary>
public class EffectLifetime : Behaviour
{
    public float seconds = 1f;

    protected override void OnStart() => Destroy(SceneObject, seconds);
}
