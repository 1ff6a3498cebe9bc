using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// Flies the player's drone through a level by pressing the inputs a player would (facade axes, keys, the gun
/// pitch stick and the fire buttons): it takes the nearest live target and either closes in with level guns,
/// holding the muzzle at the target's height, or (with a <see cref="standoff"/>) keeps that distance at
/// <see cref="attackHeight"/> above it, turns the guns onto it and fires while the gun's line is on it, sliding
/// from side to side so shells fly past. Then it flies through <see cref="waypoints"/> (a level's objectives that
/// are places rather than targets) and, with nothing left, presses the completion panel's button after a short
/// pause, so a run carries on. Sits disabled on the player drone of the campaign levels; `--autopilot` turns it
/// on. Levels tune it through its fields; a level that needs more can derive from it and override
/// <see cref="ChooseTarget"/>, <see cref="Fly"/> or <see cref="Done"/>.
/// </summary>
public class Autopilot : Behaviour
{
    [ThreadStatic] private static bool t_requested;

    /// <summary>
    /// Whether the pilots fly: the run's `--autopilot` (the current world's session), or what this thread asked for
    /// (a test or tool that drives a world without a session). Setting it sets both.
    /// </summary>
    public static bool Requested
    {
        get => t_requested || Runtime.CurrentOrNull?.Session?.Options.Autopilot == true;
        set
        {
            t_requested = value;
            if (Runtime.CurrentOrNull?.Session is { } s) s.Options.Autopilot = value;
        }
    }

    public string targetTag = "Enemy";
    /// <summary>More tags whose objects are targets too.</summary>
    public List<string> moreTargetTags = new();
    /// <summary>Height above the target's origin that the gun's line should meet.</summary>
    public float aimHeight = 1.1f;
    /// <summary>Close in (no <see cref="standoff"/>): distance within which it fires, and where it stops closing.</summary>
    public float fireRange = 26f;
    public float stopRange = 12f;
    /// <summary>Cruise height above the target while travelling, clear of trees and roofs.</summary>
    public float cruiseHeight = 10f;
    /// <summary>
    /// Zero: the close-in way, holding the muzzle at the target's height with the guns level. Above zero: the
    /// distance kept from the target while fighting from <see cref="attackHeight"/> above it, aiming with the gun
    /// pitch, from <see cref="attackRange"/> on.
    /// </summary>
    public float standoff;
    public float attackHeight = 6f;
    public float attackRange = 50f;
    /// <summary>Least height above the ground under the drone.</summary>
    public float clearance = 3f;
    public float headingTolerance = 2f;
    /// <summary>Side-stick amplitude while fighting, and the seconds between changes of side.</summary>
    public float weave = 0.6f;
    public float weavePeriod = 2.5f;
    /// <summary>Fire the rocket pod ("Fire1") too, when standing off.</summary>
    public bool useRockets = true;
    /// <summary>Places to fly through, in order, once no target is left; each counts as reached within 4 m.</summary>
    public List<Transform> waypoints = new();
    /// <summary>Where the shots leave; the drone's own origin when unset.</summary>
    public Transform? gunMuzzle;
    /// <summary>Pressed once it has been on screen for <see cref="continueDelay"/> seconds with nothing left to do.</summary>
    public Button? continueButton;
    public float continueDelay = 3f;

    private dronemovementcf2? _flight;
    private GunPitch? _pitch;
    private SceneObject? _target;
    private float _nextSearch;
    private float _lastYaw;
    private float _yawRate;
    private float _continueShownAt = -1f;
    private bool _continued;
    private bool _rocketHeld;
    private int _waypoint;

    protected override void OnCreate()
    {
        Enabled = Requested;
        _flight = GetComponent<dronemovementcf2>();
        _pitch = GetComponent<GunPitch>();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnTick()
    {
        // A target that falls is replaced at once; otherwise the nearest is looked for twice a second.
        if ((_target != null && !TargetState.IsLive(_target)) || Time.Time >= _nextSearch)
        {
            _target = ChooseTarget();
            _nextSearch = Time.Time + 0.5f;
        }
        if (_target != null)
        {
            Fly(_target.Transform.Position, _target);
            return;
        }
        while (_waypoint < waypoints.Count && (waypoints[_waypoint] == null || Flat(waypoints[_waypoint].Position - Transform.Position) < 4f))
            _waypoint++;
        if (_waypoint < waypoints.Count)
        {
            Fly(waypoints[_waypoint].Position, null);
            return;
        }
        Release();
        Done();
    }

    /// <summary>The target to fight next: the nearest live object with <see cref="targetTag"/> or one of <see cref="moreTargetTags"/>.</summary>
    protected virtual SceneObject? ChooseTarget()
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        Nearest(targetTag, ref best, ref bestD);
        for (int t = 0; t < moreTargetTags.Count; t++) Nearest(moreTargetTags[t], ref best, ref bestD);
        return best;
    }

    private void Nearest(string tag, ref SceneObject? best, ref float bestD)
    {
        var all = World.FindAllWithTag(tag);
        for (int i = 0; i < all.Count; i++)
        {
            if (!TargetState.IsLive(all[i])) continue;
            float d = Vector3.DistanceSquared(all[i].Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = all[i]; }
        }
    }

    private bool IsTarget(SceneObject? hit)
    {
        if (TargetState.IsLive(TargetState.Tagged(hit, targetTag))) return true;
        for (int t = 0; t < moreTargetTags.Count; t++)
            if (TargetState.IsLive(TargetState.Tagged(hit, moreTargetTags[t]))) return true;
        return false;
    }

    /// <summary>Flies towards <paramref name="goal"/>; with a <paramref name="target"/> there, fights it.</summary>
    protected virtual void Fly(Vector3 goal, SceneObject? target)
    {
        if (standoff > 0f || target == null) StandOff(goal, target);
        else CloseIn(goal);
    }

    /// <summary>The close-in way: level guns, the muzzle held at the target's height, firing from close by.</summary>
    private void CloseIn(Vector3 goal)
    {
        var input = Input;
        Vector3 me = Transform.Position;
        Vector3 to = goal - me;
        float flat = Flat(to);
        float yaw = Heading();
        float wanted = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
        Steer(wanted, yaw);

        // The gun hangs below the drone: hold the muzzle, not the body, at the aim height.
        float gunDrop = gunMuzzle != null ? me.Y - gunMuzzle.Position.Y : 0f;
        bool near = flat < fireRange;
        float wantY = goal.Y + (near ? aimHeight + gunDrop : cruiseHeight);
        float dy = wantY - me.Y;
        input.SetKey(KeyCode.I, dy > 0.25f);
        input.SetKey(KeyCode.K, dy < -0.35f);

        float off = MathF.Abs(Mathx.DeltaAngle(yaw, wanted));
        // Far away it cruises high; close in it waits for the height to settle before closing further.
        float push = off > 20f ? 0f : !near ? 1f : flat > stopRange && MathF.Abs(dy) < 2f ? 0.45f : 0f;
        input.SetAxis("Vertical", push);
        input.SetAxis("Horizontal", 0f);
        input.SetKey(KeyCode.Space, near && off < 4f && MathF.Abs(dy) < 0.6f);
        HoldPitch(0f);
    }

    private float Heading()
    {
        float yaw = _flight?.currentYRotation ?? Transform.EulerAngles.Y;
        float dt = MathF.Max(Time.Delta, 1e-4f);
        _yawRate = Mathx.Lerp(_yawRate, Mathx.DeltaAngle(_lastYaw, yaw) / dt, 0.3f);
        _lastYaw = yaw;
        return yaw;
    }

    /// <summary>Turns towards <paramref name="wanted"/>, leading the heading by the smoothing lag so the turn stops on target instead of swinging past it.</summary>
    private void Steer(float wanted, float yaw)
    {
        float error = Mathx.DeltaAngle(yaw + _yawRate * 0.25f, wanted);
        Input.SetKey(KeyCode.L, error > headingTolerance);
        Input.SetKey(KeyCode.J, error < -headingTolerance);
    }

    /// <summary>The stand-off way: keep away and above, aim with the gun pitch, weave, fire on target.</summary>
    private void StandOff(Vector3 goal, SceneObject? target)
    {
        var input = Input;
        Vector3 me = Transform.Position;
        Vector3 to = goal - me;
        float flat = Flat(to);
        float yaw = Heading();
        float wanted = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
        Steer(wanted, yaw);

        bool fighting = target != null && flat < attackRange;
        // The ground under the drone, roofs included, so it flies over buildings rather than settling on them.
        float ground = Physics.Raycast(me, -Vector3.UnitY, out var below, 200f, -261) ? below.Point.Y : float.MinValue;
        float wantY = MathF.Max(goal.Y + (fighting ? attackHeight : cruiseHeight), ground + clearance);
        float dy = wantY - me.Y;
        input.SetKey(KeyCode.I, dy > 0.4f);
        input.SetKey(KeyCode.K, dy < -0.6f);

        float off = MathF.Abs(Mathx.DeltaAngle(yaw, wanted));
        float push;
        if (off > 25f) push = 0f;
        else if (target == null) push = flat > 12f ? 1f : 0.4f;
        else if (!fighting) push = 1f;
        else push = flat > standoff + 5f ? 0.6f : flat < standoff - 6f ? -0.4f : 0f;
        input.SetAxis("Vertical", push);
        // Weaving while fighting keeps shells from finding the drone where they were aimed.
        float side = fighting && weave > 0f ? ((int)(Time.Time / weavePeriod) % 2 == 0 ? weave : -weave) : 0f;
        input.SetAxis("Horizontal", side);

        if (target == null)
        {
            input.SetKey(KeyCode.Space, false);
            HoldPitch(2f);
            return;
        }
        Aim(AimPoint(target, goal));
        bool onTarget = fighting && off < 12f && OnTarget();
        input.SetKey(KeyCode.Space, onTarget);
        // The pod fires once per press: press and let go on alternate frames while the rockets are on target.
        _rocketHeld = useRockets && onTarget && !_rocketHeld;
        input.SetButton("Fire1", _rocketHeld);
    }

    /// <summary>Nothing left to fight or reach: press the completion panel's button once it has been up a while.</summary>
    protected virtual void Done() => PressContinue();

    /// <summary>Where to aim at a target: the middle of its first solid collider, else <see cref="aimHeight"/> above it.</summary>
    protected virtual Vector3 AimPoint(SceneObject target, Vector3 at)
    {
        var box = target.GetComponentInChildren<BoxCollider>();
        if (box != null && !box.IsTrigger && box.Enabled) return box.Transform.TransformPoint(box.Center);
        return at + new Vector3(0f, aimHeight, 0f);
    }

    /// <summary>Moves the gun pitch stick so the guns' line meets <paramref name="point"/>.</summary>
    private void Aim(Vector3 point)
    {
        var from = gunMuzzle != null ? gunMuzzle.Position : Transform.Position;
        var d = point - from;
        HoldPitch(MathF.Atan2(-d.Y, MathF.Max(Flat(d), 0.5f)) * Mathx.Rad2Deg);
    }

    /// <summary>Moves the gun pitch stick towards <paramref name="wanted"/> degrees (down is positive).</summary>
    private void HoldPitch(float wanted)
    {
        if (_pitch == null) return;
        // Raising the stick lowers the pitch; the player's invert setting turns the stick round.
        float stick = Math.Clamp((_pitch.pitch - wanted) / 4f, -1f, 1f);
        if (PlayerSettings.InvertPitch) stick = -stick;
        Input.SetAxis("Aim Y", stick);
    }

    /// <summary>True while the gun's line meets a live target.</summary>
    private bool OnTarget()
    {
        var from = gunMuzzle != null ? gunMuzzle.Position : Transform.Position;
        var dir = gunMuzzle != null ? gunMuzzle.Forward : Transform.Forward;
        return Physics.Raycast(from, dir, out var hit, attackRange + 20f, -261) && IsTarget(hit.Collider.SceneObject);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void PressContinue()
    {
        if (_continued || continueButton == null || continueButton.IsDestroyed) return;
        if (!continueButton.SceneObject.ActiveInHierarchy || !continueButton.Interactable)
        {
            _continueShownAt = -1f;
            return;
        }
        if (_continueShownAt < 0f) _continueShownAt = Time.UnscaledTime;
        if (Time.UnscaledTime - _continueShownAt < continueDelay) return;
        _continued = true;
        Log.Info("autopilot: pressing " + continueButton.SceneObject.Name);
        continueButton.Click();
    }

    private void Release()
    {
        var input = SceneObject.Runtime?.Input;
        if (input == null) return;
        foreach (var k in s_keys) input.SetKey(k, false);
        input.SetAxis("Vertical", null);
        input.SetAxis("Horizontal", null);
        input.SetAxis("Aim Y", null);
        input.SetButton("Fire1", false);
        _rocketHeld = false;
    }

    private static readonly KeyCode[] s_keys = { KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Space };
}
