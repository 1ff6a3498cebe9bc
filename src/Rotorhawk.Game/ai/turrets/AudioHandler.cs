/*
 * Plays one named sound per call through the AudioSource found on its own object at start.
 * TurretGun calls it for shots, reloads and an empty magazine, TurretHealth for hits, both
 * reaching it through the controller's _Audio field.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Enemies;

/// <summary>The modular turret's four sounds, each played once over whatever already sounds.</summary>
public class AudioHandler : Behaviour
{
    private TurretController? controller;
    public string fire = "";
    public string getHit = "";
    public string reload = "";
    public string outOfAmmo = "";
    private AudioSource? audioSource;

    protected override void OnStart()
    {
        controller = GetComponent<TurretController>();
        audioSource = GetComponent<AudioSource>();
    }

    /// <summary>
    /// The four players need OnStart to have found an AudioSource.
    /// </summary>
    public void Play_Fire() => audioSource!.PlayOneShot(fire);
    public void Play_GetHit() => audioSource!.PlayOneShot(getHit);
    public void Play_Reload() => audioSource!.PlayOneShot(reload);
    public void Play_OutOfAmmo() => audioSource!.PlayOneShot(outOfAmmo);
}
