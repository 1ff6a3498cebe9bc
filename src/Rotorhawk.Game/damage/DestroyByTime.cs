using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>Gives a pooled object back after its lifetime, counted again from every acquisition.</summary>
public class DestroyByTime : Behaviour
{
    public float lifetime;

    protected override void OnStart() => ObjectPoolManager.Instance.Release(SceneObject, lifetime);
}
