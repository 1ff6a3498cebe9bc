using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

/// <summary>
/// Flies the player's drone from target to target, aims and fires, by pressing the same inputs a player would
/// (facade axes and keys). Sits disabled on the player drone of the campaign levels; `--autopilot` turns it on.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Set from the command line before a scene loads.</summary>
    public static bool Requested;

    public string targetTag = "Enemy";
    /// <summary>Height above the target's origin at which the drone's horizontal gun line meets it.</summary>
    public float aimHeight = 1.2f;
    public float fireRange = 38f;
    public float stopRange = 14f;
    /// <summary>Cruise height while travelling, clear of trees and roofs.</summary>
    public float cruiseHeight = 9f;
    public float headingTolerance = 3f;

    private dronemovementcf2? _flight;
    private SceneObject? _target;
    private float _nextSearch;
    private float _lastYaw;
    private float _yawRate;

    protected override void OnCreate()
    {
        Enabled = Requested;
        _flight = GetComponent<dronemovementcf2>();
    }

    protected override void OnDisable() => Release();

    protected override void OnTick()
    {
        var input = Input;
        if (_target == null || !_target.ActiveInHierarchy || Time.Time >= _nextSearch)
        {
            _target = Nearest();
            _nextSearch = Time.Time + 0.5f;
        }
        if (_target == null) { Release(); return; }

        Vector3 me = Transform.Position;
        Vector3 to = _target.Transform.Position - me;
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

        bool near = flat < fireRange;
        float wantY = _target.Transform.Position.Y + (near ? aimHeight : cruiseHeight);
        float dy = wantY - me.Y;
        input.SetKey(KeyCode.I, dy > 0.4f);
        input.SetKey(KeyCode.K, dy < -0.6f);

        bool facing = MathF.Abs(Mathx.DeltaAngle(yaw, wanted)) < 20f;
        input.SetAxis("Vertical", facing && flat > stopRange ? (near ? 0.5f : 1f) : 0f);
        input.SetAxis("Horizontal", 0f);
        input.SetKey(KeyCode.Space, near && MathF.Abs(Mathx.DeltaAngle(yaw, wanted)) < 6f && MathF.Abs(dy) < 0.8f);
    }

    private SceneObject? Nearest()
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var all = World.FindAllWithTag(targetTag);
        for (int i = 0; i < all.Count; i++)
        {
            float d = Vector3.DistanceSquared(all[i].Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = all[i]; }
        }
        return best;
    }

    private void Release()
    {
        var input = Runtime.CurrentOrNull?.Input;
        if (input == null) return;
        foreach (var k in s_keys) input.SetKey(k, false);
        input.SetAxis("Vertical", null);
        input.SetAxis("Horizontal", null);
    }

    private static readonly KeyCode[] s_keys = { KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.Space };
}
