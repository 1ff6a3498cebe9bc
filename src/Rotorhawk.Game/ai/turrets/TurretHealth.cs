using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// Health of the modular turret. The hit that would leave it at 0 or less destroys it: its pieces come loose and
/// fall under physics, and the turret is removed 3 s later.
/// </summary>
public class TurretHealth : Behaviour
{
    private TurretController? controller;
    public bool isDestroyed;
    public float health = 100f;
    /// <summary>Full health; nothing reads it yet.</summary>
    public float totalHealth = 100f;

    protected override void OnStart() => controller = GetComponent<TurretController>();

    /// <summary>Receiver of the "ApplyDamage" message.</summary>
    public void ApplyDamage(float damage)
    {
        if (health - damage > 0f) health -= damage;
        else
        {
            isDestroyed = true;
            health = 0f;
            Destroy();
        }
        controller!._Audio!.Play_GetHit();
    }

    public void Destroy()
    {
        var c = controller!;
        c.MeshCollider_Status(true);
        c.isKinematicRigidbodies(false);
        // The pieces leave the turret so they tumble on their own, and go with it.
        foreach (var body in c._Rigidbodies)
        {
            if (body.Transform.IsChildOf(Transform) && body.SceneObject != SceneObject)
            {
                body.Transform.SetParent(null, true);
                Destroy(body.SceneObject, 3f);
            }
        }
        Destroy(SceneObject, 3f);
    }
}
