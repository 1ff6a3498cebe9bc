using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>Switches an object on when a "j" unit enters the trigger.</summary>
public class tEnter : Behaviour
{
    public SceneObject? apSpawn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag("j")) SceneRef.Need(this, apSpawn, nameof(apSpawn)).SetActive(true);
    }
}

/// <summary>When a "j" unit enters the trigger, moves another object (not the unit) to a marker.</summary>
public class teleport : Behaviour
{
    public Transform? teleObj;
    public SceneObject? telepTo;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("j")) return;
        SceneRef.Need(this, telepTo, nameof(telepTo)).Transform.Position = SceneRef.Need(this, teleObj, nameof(teleObj)).Position;
    }
}

/// <summary>Moves an object to a marker when a control or an event list calls Telep.</summary>
public class teleportRandom : Behaviour
{
    public SceneObject? target;
    public SceneObject? teleportPos;

    public void Telep()
        => SceneRef.Need(this, target, nameof(target)).Transform.Position = SceneRef.Need(this, teleportPos, nameof(teleportPos)).Transform.Position;
}
