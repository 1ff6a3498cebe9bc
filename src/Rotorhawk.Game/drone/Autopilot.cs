using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

/// <summary>
/// Flies the player's drone from target to target, aims and fires, by pressing the same inputs a player would
/// (facade axes and keys). Sits disabled on the player drone of the campaign levels; `--autopilot` turns it on.
/// Once no target is left it presses the completion panel's button after a short pause, so a run carries on.
/// </summary>
public sealed class Autopilot : Behaviour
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
    /// <summary>Height above the target's origin that the gun's line should meet.</summary>
    public float aimHeight = 1.1f;
    public float fireRange = 26f;
    public float stopRange = 12f;
    /// <summary>Cruise height above the target while travelling, clear of trees and roofs.</summary>
    public float cruiseHeight = 10f;
    public float headingTolerance = 2f;
    /// <summary>Where the shots leave; the drone's own origin when unset.</summary>
    public Transform? gunMuzzle;
    /// <summary>Pressed once it has been on screen for <see cref="continueDelay"/> seconds with no target left.</summary>
    public Button? continueButton;
    public float continueDelay = 3f;

    private dronemovementcf2? _flight;
    private SceneObject? _target;
    private float _nextSearch;
    private float _lastYaw;
    private float _yawRate;
    private float _continueShownAt = -1f;
    private bool _continued;

    protected override void OnCreate()
    {
        Enabled = Requested;
        _flight = GetComponent<dronemovementcf2>();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnTick()
    {
        // A target that falls is replaced at once; otherwise the nearest is looked for twice a second.
        if ((_target != null && !Alive(_target)) || Time.Time >= _nextSearch)
        {
            _target = Nearest();
            _nextSearch = Time.Time + 0.5f;
        }
        if (_target == null)
        {
            Release();
            PressContinue();
            return;
        }
        Fly(_target);
    }

    private void Fly(SceneObject target)
    {
        var input = Input;
        Vector3 me = Transform.Position;
        Vector3 goal = target.Transform.Position;
        Vector3 to = goal - me;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float yaw = _flight?.currentYRotation ?? Transform.EulerAngles.Y;
        float dt = MathF.Max(Time.Delta, 1e-4f);
        _yawRate = Mathx.Lerp(_yawRate, Mathx.DeltaAngle(_lastYaw, yaw) / dt, 0.3f);
        _lastYaw = yaw;

        // Lead the heading by the smoothing lag so the turn stops on target instead of swinging past it.
        float wanted = MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg;
        float error = Mathx.DeltaAngle(yaw + _yawRate * 0.25f, wanted);
        input.SetKey(KeyCode.L, error > headingTolerance);
        input.SetKey(KeyCode.J, error < -headingTolerance);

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
    }

    /// <summary>A target still in play: wrecks that stay in the scene no longer count.</summary>
    private static bool Alive(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return false;
        var tank = o.GetComponent<ExplosiveTankBase>();
        if (tank != null && tank.exploded) return false;
        var jeep = o.GetComponent<DamageEnable2>();
        return jeep == null || !jeep.exploded;
    }

    private SceneObject? Nearest()
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var all = World.FindAllWithTag(targetTag);
        for (int i = 0; i < all.Count; i++)
        {
            if (!Alive(all[i])) continue;
            float d = Vector3.DistanceSquared(all[i].Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = all[i]; }
        }
        return best;
    }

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
    }

    private static readonly KeyCode[] s_keys = { KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Space };
}
