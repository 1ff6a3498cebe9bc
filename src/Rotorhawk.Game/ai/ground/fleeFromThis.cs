using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>Announces its own position to every fleeing walker (tagged "agents") when it is switched on.</summary>
public class fleeFromThis : Behaviour
{
    private SceneObject[] agents = Array.Empty<SceneObject>();

    protected override void OnEnable()
    {
        agents = Announcer.Collect(World);
        Announcer.Announce(this, agents, Transform.Position);
    }
}
