using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// A walker that wanders between the goals and runs from an obstacle announced within 30 m: it screams, runs
/// 30 m away (or to the reachable point nearest that) and walks again 3 s later.
/// </summary>
public class Flee : Behaviour
{
    private SceneObject[] goalLocations = Array.Empty<SceneObject>();
    private NavAgent? agent;
    private Animator? anim;
    private float speedMult;
    private float detecttonRadious = 30f;
    private float fleeRadious = 30f;
    public AudioSource? scream;

    private readonly NavPath _plan = new();
    private readonly LaterActions _calmDowns;

    public Flee() => _calmDowns = new LaterActions(this, static () => 3f, ResetAgent);

    internal float SpeedMult => speedMult;

    // An announcer may speak before this walker's start event: it already knows its agent and animator.
    protected override void OnCreate()
    {
        agent = GetComponent<NavAgent>();
        anim = GetComponent<Animator>();
    }

    protected override void OnStart()
    {
        Crowd.Join(this, out goalLocations, out agent, out anim);
        // Every walker of the crowd leaving an announcer's trigger is news, and scares that close together each
        // calm down on their own: room for one from each walker.
        _calmDowns.Reserve(World.Tags.Count("agents"));
        ResetAgent();
    }

    private void ResetAgent()
    {
        anim!.SetTrigger("isWalking");
        speedMult = Random.Range(0.3f, 1f);
        agent!.Speed = 2f * speedMult;
        agent.AngularSpeed = 200f;
        anim.SetFloat("speedMukt", speedMult);
    }

    protected override void OnTick()
    {
        if (agent!.RemainingDistance < 1f) Crowd.PickGoal(agent, goalLocations);
    }

    /// <summary>An obstacle appeared at <paramref name="psoition"/>: run from it when it is nearer than the detection radius.</summary>
    public void DetectNewObsticle(Vector3 psoition)
    {
        var here = Transform.Position;
        if (!(Vector3.Distance(psoition, here) < detecttonRadious)) return;
        // An obstacle right on the walker gives no direction (NaN), and a plan to NaN is invalid: it stays.
        var fleeDirection = Vector3.Normalize(here - psoition);
        var newGoal = here + fleeDirection * fleeRadious;
        if (!agent!.CalculatePath(newGoal, _plan)) return;
        agent.SetDestination(_plan.LastCorner);
        anim!.SetTrigger("isRunning");
        scream!.Play();
        agent.Speed = 4f;
        agent.AngularSpeed = 500f;
        // Each scare calms down 3 s after it, however many came in between.
        _calmDowns.Start();
    }
}

internal static class Announcer
{
    public static SceneObject[] Collect(Runtime world)
    {
        var found = world.FindAllWithTag("agents");
        var agents = new SceneObject[found.Count];
        for (int i = 0; i < agents.Length; i++) agents[i] = found[i];
        return agents;
    }

    /// <summary>Tells each walker's <see cref="Flee"/>; a walker without one is skipped, and one that fails does not keep the news from the rest.</summary>
    public static void Announce(Component from, IReadOnlyList<SceneObject> agents, Vector3 position)
    {
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsDestroyed) continue;
            var flee = a.GetComponent<Flee>();
            if (flee == null) continue;
            try { flee.DetectNewObsticle(position); }
            catch (Exception e) { Runtime.ReportHandlerError(flee, "obstacle announcement from " + from.SceneObject.Path, e); }
        }
    }
}
