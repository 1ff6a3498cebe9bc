using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The tower turret: twice a second it picks the nearest object with its tag in range, turns its head toward it
/// (yaw only) and either fires homing shells at a fixed rate or holds a damaging, slowing beam on it.
/// </summary>
public class Turret : Behaviour
{
    private Transform? target;
    private Enemy? targetEnemy;

    public float range = 15f;
    /// <summary>Shell cloned per shot; its <see cref="Bullet"/> homes on the target.</summary>
    public SceneObject? bulletPrefab;
    public float fireRate = 1f;
    private float fireCountdown;

    public bool useLaser;
    public int damageOverTime = 30;
    public float slowAmount = 0.5f;
    public LineRenderer? lineRenderer;
    public ParticleSystem? impactEffect;
    public Light? impactLight;

    public string enemyTag = "Enemy";
    public Transform? partToRotate;
    public float turnSpeed = 10f;
    public Transform? firePoint;

    internal Transform? Target => target;

    private const double SearchPeriod = 0.5;
    private double nextSearch;
    private bool searching;

    // The search runs after the frame ticks, where a repeating call would. A pooled turret's start runs again at
    // every acquisition and restarts the search from then, rather than adding one more search each time.
    protected override void OnStart()
    {
        nextSearch = Time.TimeAsDouble;
        searching = true;
    }

    // A turret switched off and on again (a trigger that runs it only while a unit is inside) kept searching while
    // it was off: it comes back with a target as fresh as that search would have left it.
    protected override void OnEnable()
    {
        if (!searching || Time.TimeAsDouble < nextSearch) return;
        while (nextSearch <= Time.TimeAsDouble) nextSearch += SearchPeriod;
        UpdateTarget();
    }

    protected override void OnLateTick()
    {
        if (Time.TimeAsDouble < nextSearch) return;
        nextSearch += SearchPeriod;
        UpdateTarget();
    }

    private void UpdateTarget()
    {
        var candidates = World.FindAllWithTag(enemyTag);
        var own = Transform.Position;
        float shortest = float.PositiveInfinity;
        SceneObject? nearest = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            float d = Vector3.Distance(own, candidates[i].Transform.Position);
            // Strictly less: of two at the same distance the earlier one stays.
            if (d < shortest)
            {
                shortest = d;
                nearest = candidates[i];
            }
        }

        if (nearest != null && shortest <= range)
        {
            target = nearest.Transform;
            targetEnemy = nearest.GetComponent<Enemy>();
        }
        else target = null;
    }

    protected override void OnTick()
    {
        // A target destroyed since the last search counts as gone.
        if (target == null || target.SceneObject.IsDestroyed)
        {
            target = null;
            if (useLaser) HideBeam();
            return;
        }

        LockOnTarget();

        if (useLaser)
        {
            Laser();
            return;
        }

        if (fireCountdown <= 0f)
        {
            Shoot();
            fireCountdown = 1f / fireRate;
        }
        fireCountdown -= Time.Delta;
    }

    private void LockOnTarget()
    {
        var lookRotation = Rotations.LookRotation(target!.Position - Transform.Position);
        var blended = Rotations.Nlerp(partToRotate!.Rotation, lookRotation, Time.Delta * turnSpeed);
        float yaw = Rotations.ToEuler(blended).Y;
        partToRotate.Rotation = Rotations.Euler(0f, yaw, 0f);
    }

    private void Laser()
    {
        // Something without an Enemy record takes no beam at all.
        if (targetEnemy == null || targetEnemy.IsDestroyed)
        {
            HideBeam();
            return;
        }
        targetEnemy.TakeDamage(Time.Delta * damageOverTime);
        targetEnemy.Slow(slowAmount);

        if (lineRenderer == null || !lineRenderer.Enabled)
        {
            if (lineRenderer != null) lineRenderer.Enabled = true;
            impactEffect?.Play();
            if (impactLight != null) impactLight.Enabled = true;
        }

        var from = firePoint!.Position;
        var to = target!.Position;
        lineRenderer?.SetPosition(0, from);
        lineRenderer?.SetPosition(1, to);

        if (impactEffect != null)
        {
            var d = from - to;
            impactEffect.Transform.Position = to + Mathx.SafeNormalize(d);
            if (d.LengthSquared() > 1e-12f) impactEffect.Transform.Rotation = Rotations.LookRotation(d);
        }
    }

    private void HideBeam()
    {
        if (lineRenderer == null || !lineRenderer.Enabled) return;
        lineRenderer.Enabled = false;
        impactEffect?.Stop();
        if (impactLight != null) impactLight.Enabled = false;
    }

    private void Shoot()
    {
        var shell = Clone(bulletPrefab!, firePoint!.Position, firePoint.Rotation);
        shell.GetComponent<Bullet>()?.Seek(target!);
    }
}
