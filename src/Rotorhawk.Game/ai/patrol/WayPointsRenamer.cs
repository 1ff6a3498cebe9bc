using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>Names the children of its object <see cref="WpName"/>-0, -1, ... in child order, for a patrol to find.</summary>
public class WayPointsRenamer : Behaviour
{
    public string WpName = "WayPointNameHere";

    protected override void OnStart()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.Name = WpName + "-" + i;
    }
}
