using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>Announces its position to every fleeing walker whenever one of them leaves its trigger.</summary>
public class fleeFromThis1 : Behaviour
{
    private SceneObject[] agents = Array.Empty<SceneObject>();

    protected override void OnStart() => agents = Announcer.Collect(World);

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("agents")) Announcer.Announce(this, agents, Transform.Position);
    }
}
