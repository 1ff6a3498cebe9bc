using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Spawning;

/// <summary>Switches an object on when a "j" unit enters the trigger.</summary>
public class tEnter : Behaviour
{
    public SceneObject? apSpawn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("j")) SceneRef.Need(this, apSpawn, nameof(apSpawn)).SetActive(true);
    }
}
