using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// A structure made of parts (<see cref="DanageChild"/> and its kin): every fallen part costs it 10, and below 0
/// it falls itself, hiding the HUD, showing the base-complete panel and playing its voice line.
/// </summary>
public class DanageParent : Behaviour
{
    public float health = 100f;
    public SceneObject? playerObj;
    public SceneObject? jeepObj;
    public SceneObject? telePTo;
    public SceneObject? teleJeepSpot;
    public SceneObject? hud;
    public string? voice;
    public AudioSource? audioSource;
    public SceneObject? baseComplete;

    /// <summary>One part has fallen. A parent already down keeps counting and detonates again while it exists.</summary>
    public void takeHelth()
    {
        health -= 10f;
        if (health < 0f) Detonate();
    }

    public void telep()
    {
        SceneRef.Need(this, playerObj, nameof(playerObj)).Transform.Position = SceneRef.Need(this, telePTo, nameof(telePTo)).Transform.Position;
        SceneRef.Need(this, jeepObj, nameof(jeepObj)).Transform.Position = SceneRef.Need(this, teleJeepSpot, nameof(teleJeepSpot)).Transform.Position;
    }

    public void Detonate()
    {
        SceneRef.Need(this, hud, nameof(hud)).SetActive(false);
        SceneRef.Need(this, baseComplete, nameof(baseComplete)).SetActive(true);
        SceneRef.Need(this, audioSource, nameof(audioSource)).PlayOneShot(voice ?? "");
        Destroy(SceneObject, 1f);
    }
}
