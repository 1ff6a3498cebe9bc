/*
 * Drives myUi from physics events alone, with no record of who is inside.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

/// <summary>Shows a prompt while the player stays in the zone.</summary>
public class ontrigerstay : Behaviour
{
    public SceneObject? myUi;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) SceneRef.Need(this, myUi, nameof(myUi)).SetActive(true);
    }

    /// <summary>
    /// With two tagged colliders inside, one leaving hides the prompt until the other's next stay
    /// event.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) SceneRef.Need(this, myUi, nameof(myUi)).SetActive(false);
    }
}
