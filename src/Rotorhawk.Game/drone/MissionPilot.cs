using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// What the autopilot needs on the missions, where terrorists walk among civilians. Sitting after the drone's
/// <see cref="Autopilot"/>, it takes the trigger back whenever a civilian stands in the line of fire or just behind
/// the target, or cover stands in the way, and slides the drone sideways until the line is clear; it also slides the
/// drone off a roof it settled on. With <see cref="sniper"/> it flies nothing: it holds the zoom, turns the gun mount
/// by the gyroscope rates a player would give by turning the phone, and presses "Fire1" once the mount is on a
/// terrorist. On the loss panel it presses Retry, so a long run carries on. Off unless `--autopilot` asked for it,
/// as the autopilot is.
/// </summary>
public sealed class MissionPilot : Behaviour
{
    /// <summary>Layers of the people who must not be hit.</summary>
    public int civilianLayers;
    /// <summary>Layers of the ground: a shot that ends there is a miss, not a shot into cover.</summary>
    public int groundLayers = 1 << 10;
    /// <summary>
    /// Where the shots leave and which way they go. Unset, the pilot guards no line: it only answers the loss panel,
    /// where the drone itself may be gone.
    /// </summary>
    public Transform? gunMuzzle;
    /// <summary>How far past the target a civilian still holds the gun: a miss flies on.</summary>
    public float clearBehind = 25f;
    public float lineLength = 60f;
    public Button? retryButton;
    public float retryDelay = 3f;

    public bool sniper;
    public string targetTag = "Enemy";
    /// <summary>The zoomed gyroscope aim that turns the gun mount (its gain sets the rates to give).</summary>
    public Gyr_E4? gunGyro;
    /// <summary>Height above a target's origin to aim at.</summary>
    public float aimHeight = 1.1f;
    /// <summary>Largest aim error, in degrees, at which the sniper fires.</summary>
    public float fireTolerance = 0.5f;
    /// <summary>Speed of the rifle's shot, for leading a walking target.</summary>
    public float shotSpeed = 250f;
    public Button? continueButton;
    public float continueDelay = 3f;

    private SceneObject? _target;
    private float _nextSearch;
    private float _strafe = 0.7f;
    private float _nextFlip;
    private float _shownAt = -1f;
    private bool _pressed;
    private float _retryShownAt = -1f;
    /// <summary>How often the loss panel's Retry was pressed.</summary>
    private int retries;
    private bool _holdingLine;
    private bool _fireHeld;
    private float _heldFor, _heldFromY;
    private bool _sensorsFromDevices, _tookSensors;
    private bool _sliding;
    private SceneObject? _tracked;
    private Vector3 _trackedAt, _targetVelocity;

    protected override void OnCreate() => Enabled = Autopilot.Requested;

    protected override void OnStart()
    {
        if (!sniper) return;
        var flier = GetComponent<Autopilot>();
        if (flier != null) flier.Enabled = false;
        // The pilot turns the phone itself; the mouse must not turn it back while it flies.
        _sensorsFromDevices = Input.SensorsFromDevices;
        Input.SensorsFromDevices = false;
        _tookSensors = true;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnTick()
    {
        PressRetry();
        if (sniper) Snipe();
        else GuardTheLine();
    }

    private void GuardTheLine()
    {
        // Without a gun (a pilot that only answers the loss panel) there is no line to guard.
        if (gunMuzzle == null) return;
        var input = Input;
        if (SlideOffARoof(input)) return;
        if (!input.GetKey(KeyCode.Space))
        {
            if (_holdingLine) input.SetAxis("Horizontal", 0f);
            _holdingLine = false;
            return;
        }
        if (LineIsClear(gunMuzzle.Position, gunMuzzle.Forward)) return;
        input.SetKey(KeyCode.Space, false);
        if (Time.Time >= _nextFlip)
        {
            _strafe = -_strafe;
            _nextFlip = Time.Time + 6f;
        }
        input.SetAxis("Horizontal", _strafe);
        _holdingLine = true;
    }

    /// <summary>
    /// The autopilot comes down to its target's height in a straight line and may settle on a roof on the way: asking
    /// to descend for a second without sinking, the drone slides sideways until it falls clear.
    /// </summary>
    private bool SlideOffARoof(InputState input)
    {
        float y = Transform.Position.Y;
        if (!input.GetKey(KeyCode.K) || y < _heldFromY - 0.5f)
        {
            // Not asking to come down, or coming down at last: a fresh second of watching starts.
            if (_sliding) input.SetAxis("Horizontal", 0f);
            _sliding = false;
            _heldFor = 0f;
            _heldFromY = y;
            return false;
        }
        _heldFor += Time.Delta;
        if (!_sliding && _heldFor >= 1f)
        {
            if (_heldFromY - y < 0.3f) _sliding = true;
            else { _heldFor = 0f; _heldFromY = y; }
        }
        if (!_sliding) return false;
        input.SetKey(KeyCode.Space, false);
        input.SetAxis("Horizontal", _strafe);
        return true;
    }

    /// <summary>
    /// True when the first thing along the line is a terrorist (or open ground, a miss) and no civilian stands within
    /// <see cref="clearBehind"/> metres behind it. A house, a tree or a wall in the way blocks it as a civilian does:
    /// the shots would only hit the cover.
    /// </summary>
    private bool LineIsClear(Vector3 from, Vector3 direction)
    {
        const int notThePlayer = Layers.DefaultRaycastLayers & ~(1 << 8);
        if (!Physics.Raycast(from, direction, out var hit, lineLength, notThePlayer)) return true;
        var first = hit.Collider.SceneObject;
        if (IsCivilian(first)) return false;
        if (!first.CompareTag(targetTag) && (groundLayers & (1 << first.Layer)) == 0) return false;
        var beyond = hit.Point + direction * 0.9f;
        return !Physics.Raycast(beyond, direction, out hit, clearBehind, civilianLayers);
    }

    private bool IsCivilian(SceneObject o) => (civilianLayers & (1 << o.Layer)) != 0;

    private void Snipe()
    {
        var input = Input;
        if ((_target != null && !Alive(_target)) || Time.Time >= _nextSearch)
        {
            _target = Nearest();
            _nextSearch = Time.Time + 0.5f;
        }
        if (_target == null || gunGyro == null)
        {
            Release();
            PressContinue();
            return;
        }
        input.SetKey(KeyCode.Z, true);
        var mount = gunGyro.Transform;
        // Lead a walking target by the shot's flight time.
        var at = _target.Transform.Position;
        float dt = MathF.Max(Time.Delta, 1e-4f);
        if (_target == _tracked) _targetVelocity = Vector3.Lerp(_targetVelocity, (at - _trackedAt) / dt, 0.2f);
        else _targetVelocity = Vector3.Zero;
        _tracked = _target;
        _trackedAt = at;
        var to = at + new Vector3(0f, aimHeight, 0f) - mount.Position;
        to += _targetVelocity * (to.Length() / shotSpeed);
        var local = Vector3.Transform(to, Quaternion.Inverse(mount.Rotation));
        float yawError = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        // Pitching down is a positive turn about x.
        float pitchError = -MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * Mathx.Rad2Deg;
        // Each physics step turns the mount by -(gain + 1) × rate × dt degrees on each axis.
        float perRate = gunGyro.gSpeed + 1f;
        const float settle = 5f;
        float rx = Math.Clamp(-pitchError * settle / perRate, -1.5f, 1.5f);
        float ry = Math.Clamp(-yawError * settle / perRate, -1.5f, 1.5f);
        var rate = new Vector3(rx, ry, 0f);
        input.GyroRotationRate = rate;
        input.GyroRotationRateUnbiased = rate;
        bool onTarget = MathF.Abs(yawError) < fireTolerance && MathF.Abs(pitchError) < fireTolerance;
        var muzzle = gunMuzzle ?? mount;
        // The rifle fires once per press of "Fire1": press and let go on alternate frames while on target.
        bool fire = !_fireHeld && onTarget && LineIsClear(muzzle.Position, muzzle.Forward);
        input.SetButton("Fire1", fire);
        _fireHeld = fire;
    }

    private static bool Alive(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return false;
        var jeep = o.GetComponent<jeepAi>();
        return jeep == null || !jeep.Exploded;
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
        if (_pressed || !Shown(continueButton, ref _shownAt, continueDelay)) return;
        _pressed = true;
        Log.Info("mission pilot: pressing " + continueButton!.SceneObject.Name);
        continueButton.Click();
    }

    private void PressRetry()
    {
        if (!Shown(retryButton, ref _retryShownAt, retryDelay)) return;
        _retryShownAt = -1f;
        retries++;
        Log.Info("mission pilot: the mission was lost, pressing " + retryButton!.SceneObject.Name);
        retryButton.Click();
    }

    /// <summary>True once the button has been up and pressable for <paramref name="delay"/> seconds of real time.</summary>
    private bool Shown(Button? button, ref float since, float delay)
    {
        if (button == null || button.IsDestroyed || !button.SceneObject.ActiveInHierarchy || !button.Interactable)
        {
            since = -1f;
            return false;
        }
        if (since < 0f) since = Time.UnscaledTime;
        return Time.UnscaledTime - since >= delay;
    }

    private void Release()
    {
        var input = SceneObject.Runtime?.Input;
        if (input == null) return;
        if (_tookSensors)
        {
            input.SensorsFromDevices = _sensorsFromDevices;
            _tookSensors = false;
        }
        if (sniper)
        {
            input.SetKey(KeyCode.Z, false);
            input.SetButton("Fire1", false);
            _fireHeld = false;
            input.GyroRotationRate = Vector3.Zero;
            input.GyroRotationRateUnbiased = Vector3.Zero;
        }
        else if (_holdingLine || _sliding) input.SetAxis("Horizontal", 0f);
        _holdingLine = _sliding = false;
    }
}
