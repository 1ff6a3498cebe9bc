using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Damage;

/// <summary>An impact sound for particle hits, at a random pitch so a spray does not drone.</summary>
public class playColosion : Behaviour
{
    public AudioSource? impa;

    protected override void OnParticleCollision(SceneObject other)
    {
        var source = SceneRef.Need(this, impa, nameof(impa));
        source.Pitch = Random.Range(1f, 1.9f);
        source.Play();
    }
}
