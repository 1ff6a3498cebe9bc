using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A barrel that stops a behaviour (its fuse, a fire) once shot below 0, again on every further hit.</summary>
public class ExplosiveBarrelComponent : Behaviour
{
    public float health = 50f;
    public Behaviour? myComponent;

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f) SceneRef.Need(this, myComponent, nameof(myComponent)).Enabled = false;
    }
}
