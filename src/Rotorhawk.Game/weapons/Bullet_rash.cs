using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

/// <summary>Explodes on entering a trigger volume.</summary>
public class Bullet_rash : Behaviour
{
    public SceneObject? explosion;

    protected override void OnTriggerEnter(Collider other) => allBullet.Detonate(this, explosion);
}
