using Rotorhawk.Engine;

namespace Rotorhawk.Game.Flight;

/// <summary>Feeds the kinematic mover from the legacy axes; pushing right or forward moves towards local -x and -z.</summary>
public class dManager_ : Behaviour
{
    public dControl2_? dcontroal;

    protected override void OnPhysicsTick()
        => dcontroal!.Move(-Input.GetAxis("Horizontal"), -Input.GetAxis("Vertical"));
}
