using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Shows a turret (or any object) lifeTime seconds after each time it is shown.</summary>
public class enableOnjTime : Behaviour
{
    public float lifeTime = 3f;
    public SceneObject? turretT;

    private readonly LaterActions _later;

    public enableOnjTime() => _later = new LaterActions(this, () => lifeTime, () => SceneRef.Need(this, turretT, nameof(turretT)).SetActive(true));

    protected override void OnEnable() => _later.Start();
}
