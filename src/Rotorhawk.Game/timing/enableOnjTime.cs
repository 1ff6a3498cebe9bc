using Rotorhawk.Engine;

namespace Rotorhawk.Game.Timing;

/// <summary>Shows a turret (or any object) lifeTime seconds after each time it is shown.</summary>
public class enableOnjTime : Behaviour
{
    public float lifeTime = 3f;
    public SceneObject? turretT;

    private readonly LaterSteps _act;

    public enableOnjTime() => _act = new LaterSteps(this, () => SceneRef.Need(this, turretT, nameof(turretT)).SetActive(true), 3f);

    protected override void OnEnable() => _act.Start(lifeTime);
}
