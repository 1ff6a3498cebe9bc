using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// A crowd walker: wanders from one object tagged "goal" to another picked at random, with its own gait.
/// </summary>
public class AIcontroler : Behaviour
{
    private SceneObject[] goalLocations = Array.Empty<SceneObject>();
    private NavAgent? agent;
    private Animator? anim;

    private float _configuredSpeed = float.NaN;

    protected override void OnStart()
    {
        Crowd.Join(this, out goalLocations, out agent, out anim);
        anim.SetTrigger("isWalking");
        Crowd.SetGait(agent, anim, Random.Range(0.5f, 1f), ref _configuredSpeed);
    }

    protected override void OnTick()
    {
        if (agent!.RemainingDistance < 1f) Crowd.PickGoal(agent, goalLocations);
    }
}

/// <summary>What the crowd walkers and the fleeing walkers share.</summary>
internal static class Crowd
{
    /// <summary>
    /// What every crowd walker does at its start: collect the goals, set off to one, and give the animator its
    /// own walk offset. A walker without its agent or animator fails here, at its start.
    /// </summary>
    public static void Join(Component walker, out SceneObject[] goals, out NavAgent agent, out Animator anim)
    {
        var world = OwnWorld.Of(walker);
        goals = Goals(world);
        agent = walker.GetComponent<NavAgent>()!;
        PickGoal(agent, goals);
        anim = walker.GetComponent<Animator>()!;
        anim.SetFloat("wOffset", world.Random.Range(0f, 1f));
    }

    /// <summary>The active objects tagged "goal", copied once.</summary>
    public static SceneObject[] Goals(Runtime world)
    {
        var found = world.FindAllWithTag("goal");
        var goals = new SceneObject[found.Count];
        for (int i = 0; i < goals.Length; i++) goals[i] = found[i];
        return goals;
    }

    /// <summary>Sends the agent to a goal picked at random (it may be the one it stands at); no goals, no destination.</summary>
    public static void PickGoal(NavAgent agent, SceneObject[] goals)
    {
        if (goals.Length == 0) return;
        var world = OwnWorld.Of(agent);
        agent.SetDestination(goals[world.Random.Range(0, goals.Length)].Transform.Position);
    }

    /// <summary>
    /// Sets the gait factor on the animator and scales the agent's speed by it. The speed it scales is the one the
    /// agent had at the walker's first start, so a walker restarted by the pool does not slow down with every reuse.
    /// </summary>
    public static void SetGait(NavAgent agent, Animator anim, float m, ref float configuredSpeed)
    {
        anim.SetFloat("speedMukt", m);
        if (float.IsNaN(configuredSpeed)) configuredSpeed = agent.Speed;
        agent.Speed = configuredSpeed * m;
    }
}
