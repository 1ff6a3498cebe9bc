using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Spawning;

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
