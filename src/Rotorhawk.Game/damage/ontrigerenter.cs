using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

// Zones that switch UI or behaviours while a tagged object is inside. The tag is that of the entering
// collider's own scene object.

/// <summary>Reaching the zone completes the stage for good: leaving again changes nothing.</summary>
public class ontrigerenter : Behaviour
{
    public SceneObject? completeUi;
    public SceneObject? myUi2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        SceneRef.Need(this, completeUi, nameof(completeUi)).SetActive(true);
        SceneRef.Need(this, myUi2, nameof(myUi2)).SetActive(false);
    }
}
