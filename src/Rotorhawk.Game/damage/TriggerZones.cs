using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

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

/// <summary>Shows a prompt while the player stays in the zone.</summary>
public class ontrigerstay : Behaviour
{
    public SceneObject? myUi;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) SceneRef.Need(this, myUi, nameof(myUi)).SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player")) SceneRef.Need(this, myUi, nameof(myUi)).SetActive(false);
    }
}

/// <summary>Runs a behaviour only while a follower's target spot is inside.</summary>
public class ontrigerstayAi : Behaviour
{
    public Behaviour? on;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.CompareTag("jspot")) SceneRef.Need(this, on, nameof(on)).Enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("jspot")) SceneRef.Need(this, on, nameof(on)).Enabled = false;
    }
}
