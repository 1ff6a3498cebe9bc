using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Gives its sound a random pitch at the start, so repeated sounds do not all match.</summary>
public class audio_pitch : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnStart() => SceneRef.Need(this, audioSource, nameof(audioSource)).Pitch = Random.Range(1f, 1.9f);
}
