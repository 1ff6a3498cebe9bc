using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A part that carries the gun camera: its fall takes the camera and its button away.</summary>
public class DanageChildCamSwitch : DanageChildBase
{
    public SceneObject? buttonCam;
    public SceneObject? gunCam;

    protected override void OnParticleCollision(SceneObject other) => ParticleHit(other);

    protected override void OnPartDown()
    {
        SceneRef.Need(this, buttonCam, nameof(buttonCam)).SetActive(false);
        SceneRef.Need(this, gunCam, nameof(gunCam)).SetActive(false);
    }
}
