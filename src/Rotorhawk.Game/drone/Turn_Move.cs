using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Spins and drifts at constant rates, in its own axes or the world's.</summary>
public class Turn_Move : Behaviour
{
    public float TurnX, TurnY, TurnZ;
    public float MoveX, MoveY, MoveZ;
    // The scene field keeps its name; the runtime stays reachable as Runtime.Current.
    public new bool World;

    protected override void OnTick()
    {
        float dt = Time.Delta;
        var space = World ? Space.World : Space.Self;
        Transform.Rotate(new Vector3(TurnX, TurnY, TurnZ) * dt, space);
        Transform.Translate(new Vector3(MoveX, MoveY, MoveZ) * dt, space);
    }
}
