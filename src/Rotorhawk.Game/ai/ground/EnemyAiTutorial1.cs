/*
 * Looks its target up by name once, at creation, then hands the agent the target's current
 * position every frame, so a moving target is followed with no sight or range check.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Navigation;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>The pure chaser: walks toward the object named "PlayerDrone" every frame. Its other fields are unused.</summary>
public class EnemyAiTutorial1 : Behaviour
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
    public SceneObject? projectile;
    public float sightRange;
    public float attackRange;
    public bool playerInSightRange;
    public bool playerInAttackRange;

    /// <summary>
    /// Assigns even when nothing is found, so player is then null.
    /// </summary>
    protected override void OnCreate() => player = World.Find("PlayerDrone")?.Transform;

    protected override void OnTick()
    {
        // With the target missing or destroyed, the frame passes without a new destination; the
        // name is not looked up again.
        if (Units.Exists(player)) ChasePlayer();
    }

    private void ChasePlayer() => agent!.SetDestination(player!.Position);
}
