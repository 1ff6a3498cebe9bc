using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Damage;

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
