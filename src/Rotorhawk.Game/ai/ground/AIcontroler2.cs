using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// A crowd walker that stands still while <see cref="player"/> is within <see cref="enemyDiatancerun"/>, and
/// wanders between the goals again once the player is beyond it.
/// </summary>
public class AIcontroler2 : Behaviour
{
    private SceneObject[] goalLocations = Array.Empty<SceneObject>();
    private Animator? anim;
    public float enemyDiatancerun = 4f;
    public SceneObject? player;
    private NavAgent? agent;

    private float _configuredSpeed = float.NaN;

    protected override void OnStart()
    {
        Crowd.Join(this, out goalLocations, out agent, out anim);
        anim.SetTrigger("isWalking");
        Crowd.SetGait(agent, anim, Random.Range(0.1f, 1.5f), ref _configuredSpeed);
    }

    protected override void OnTick()
    {
        if (agent!.RemainingDistance < 1f) Crowd.PickGoal(agent, goalLocations);
        // While the player is close, a fresh destination on its own spot every frame holds the walker still.
        if (Vector3.Distance(Transform.Position, player!.Transform.Position) < enemyDiatancerun)
            agent.SetDestination(Transform.Position);
    }
}
