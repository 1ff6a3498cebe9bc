using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The foot soldier: patrols random points near where it stands, chases the object tagged "e" once it is in the
/// sight sphere, and inside the attack sphere halts, faces it and fires its muzzle flash and sound at a fixed
/// cooldown. Every physics tick schedules a decision one second later, so the soldier reacts a second late.
/// The cooldown ends after the decisions of the first frame that reaches it, where a delayed call would end it.
/// </summary>
public class EnemyAiTutorial : Behaviour
{
    public Animator? myan;
    public NavAgent? agent;
    public Transform? player;
    public int whatIsGround;
    public int whatIsPlayer;
    public Transform? shotSpawn;
    public Vector3 walkPoint;
    private bool walkPointSet;
    public float walkPointRange;
    public float timeBetweenAttacks;
    private bool alreadyAttacked;
    private double attackReadyAt;
    public ParticleSystem? fireMuzzle;
    public AudioSource? shootAudio;
    public float sightRange;
    public float attackRange;
    public bool playerInSightRange;
    public bool playerInAttackRange;

    private readonly PendingSteps _steps;

    public EnemyAiTutorial() => _steps = new PendingSteps(this, updateAfrettime, ResetAttackWhenDue);

    internal bool WalkPointSet => walkPointSet;
    internal bool AlreadyAttacked => alreadyAttacked;

    protected override void OnEnable()
    {
        player = World.FindWithTag("e")?.Transform;
        float speed = Random.Range(5f, 7f);
        agent!.Speed = speed;
        GetComponent<NavAgent>()!.Speed = speed;
    }

    protected override void OnPhysicsTick() => _steps.Schedule(1f);

    /// <summary>One decision: the two sphere checks pick patrol, chase, attack or nothing.</summary>
    private void updateAfrettime()
    {
        if (!Units.Exists(player)) return;
        var here = Transform.Position;
        playerInSightRange = Physics.CheckSphere(here, sightRange, whatIsPlayer);
        playerInAttackRange = Physics.CheckSphere(here, attackRange, whatIsPlayer);
        if (!playerInSightRange && !playerInAttackRange) Patroling();
        if (playerInSightRange && !playerInAttackRange) ChasePlayer();
        if (playerInAttackRange && playerInSightRange) AttackPlayer();
    }

    private void Patroling()
    {
        if (!walkPointSet) SearchWalkPoint();
        if (walkPointSet) agent!.SetDestination(walkPoint);
        if (Vector3.Distance(Transform.Position, walkPoint) < 1f) walkPointSet = false;
        // A point the soldier cannot get within a metre of (inside a tree or a wall) is given up once it stands as
        // close as it gets: without this it would wait there for good.
        else if (walkPointSet && (!agent!.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.05f)) walkPointSet = false;
    }

    private void SearchWalkPoint()
    {
        float randomZ = Random.Range(-walkPointRange, walkPointRange);
        float randomX = Random.Range(-walkPointRange, walkPointRange);
        var p = Transform.Position;
        walkPoint = new Vector3(p.X + randomX, p.Y, p.Z + randomZ);
        if (Physics.Raycast(walkPoint, -Transform.Up, 2f, whatIsGround)) walkPointSet = true;
    }

    private void ChasePlayer()
    {
        myan!.SetBool("run", true);
        agent!.SetDestination(player!.Position);
    }

    private void AttackPlayer()
    {
        myan!.SetBool("run", false);
        agent!.SetDestination(Transform.Position);
        Transform.LookAt(player!);
        if (alreadyAttacked) return;
        fireMuzzle!.Play();
        alreadyAttacked = true;
        attackReadyAt = Time.TimeAsDouble + MathF.Max(0f, timeBetweenAttacks);
        shootAudio!.Play();
    }

    private void ResetAttackWhenDue()
    {
        if (alreadyAttacked && Time.TimeAsDouble >= attackReadyAt) alreadyAttacked = false;
    }
}
