/*
 * Counts one loss on DeadPlayerUi at start, if it is live.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Hud;

public class D_ : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, DeadPlayerUi.instance)?.findPayer();
}
