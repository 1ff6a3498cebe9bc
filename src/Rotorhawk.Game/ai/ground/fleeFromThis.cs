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
    // The walkers switched on at this moment, as the tag index holds them: no copy is made per announcement.
    protected override void OnEnable() => Announcer.Announce(this, World.FindAllWithTag("agents"), Transform.Position);
}
