/*
 * Adds one to the "Terrorist" count at start and leaves the light as it is.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Hud;

public class Instance_UI_Score_Up : Behaviour
{
    protected override void OnStart() => CounterToken.Live(this, Instance_UI_Canvas_Count_Up_Down.instance)?.findPage_Add();
}
