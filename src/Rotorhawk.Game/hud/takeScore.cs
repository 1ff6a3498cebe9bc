/*
 * Takes one off the target count at start, which also opens completeUi while the count is within
 * the goal.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Hud;

public class takeScore : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas.instance)?.takeScore();
}
