using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Damage;

/// <summary>The push of an explosion: loose bodies in its sphere are thrown, with one of its sounds.</summary>
public class Explosion3 : Behaviour
{
    public int Force;
    public int Radius;
    public List<string> Sounds = new();

    // Room for a crowded blast from the start: a list first growing at a blast in play would be garbage.
    private readonly List<Collider> _found = new(32);

    // Again at every acquisition from the pool: each reuse is a new blast.
    protected override void OnStart()
    {
        var p = Transform.Position;
        _found.Clear();
        Physics.OverlapSphere(p, Radius, _found);
        if (Sounds.Count > 0) AudioPlayer.PlayClipAtPoint(Sounds[Random.Range(0, Sounds.Count)], p);
        // A body with several colliders in the sphere is pushed once per collider.
        for (int i = 0; i < _found.Count; i++)
        {
            var body = _found[i].SceneObject.GetComponent<RigidBody>();
            body?.AddExplosionForce(Force, p, Radius, 3f);
        }
        _found.Clear();
    }
}
