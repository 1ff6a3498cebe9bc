using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>
/// Flies the arcade ship by the inputs a player would use (the legacy axes "Horizontal" and "Vertical" and the
/// virtual button "Fire1"): it keeps firing, and each frame it tries a few two-part manoeuvres over the next
/// seconds against the straight-line paths of every hazard ahead (up to the moment a shot of its own already in
/// flight meets it: what its guns are clearing is no reason to back away), taking the one that keeps the widest gap,
/// then the one that makes the most headway. Sits on the arcade HUD, so it outlives the ship: once the
/// completion panel is up it presses Continue, and after a loss it presses Restart. `--autopilot` turns it on.
/// </summary>
public sealed class ArcadePilot : Behaviour
{
    public PlayerController? ship;
    public string hazardTag = "Enemy";
    /// <summary>Tag of the ship's own shots: a hazard one of them is about to meet is no threat past that moment.</summary>
    public string shotTag = "Bullet";
    /// <summary>Reach of the ship for the gap test, metres: its box, corners included.</summary>
    public float shipRadius = 1.45f;
    /// <summary>Gap, metres beyond touching, above which a manoeuvre counts as fully safe.</summary>
    public float safeGap = 2.5f;
    /// <summary>How far ahead (and behind) hazards are looked at, metres.</summary>
    public float lookAhead = 70f;
    public float firstPart = 0.5f;
    public float horizon = 2.4f;
    public Button? continueButton;
    public Button? retryButton;
    public float continueDelay = 2.5f;

    private static readonly float[] s_side = { -1f, -0.5f, 0f, 0.5f, 1f };
    private static readonly float[] s_ahead = { 1f, 0.35f, -0.6f };
    private const int Steps = 24;

    private Button? _waitingOn;
    private float _shownAt = -1f;
    private bool _pressed;
    // Hazards ahead this frame, packed once so the manoeuvre search reads flat arrays.
    private Vector3[] _pos = new Vector3[64];
    private Vector3[] _vel = new Vector3[64];
    private float[] _radius = new float[64];
    // Seconds until each hazard meets a shot already on its way; it is no threat past that.
    private float[] _shotAt = new float[64];
    private int _count;

    protected override void OnCreate() => Enabled = Autopilot.Requested;

    protected override void OnDisable() => Release();

    protected override void OnDestroyed() => Release();

    protected override void OnTick()
    {
        if (Press(continueButton) || Press(retryButton)) { Release(); return; }
        if (ship == null || ship.IsDestroyed || !ship.SceneObject.ActiveInHierarchy || ship.boundary == null)
        {
            Release();
            return;
        }
        Gather(ship.Transform.Position);
        var (h, v) = Choose(ship.Transform.Position, ship.speed, ship.boundary);
        var input = Input;
        input.SetAxis("Horizontal", h);
        input.SetAxis("Vertical", v);
        input.SetButton("Fire1", true);
    }

    private void Gather(Vector3 me)
    {
        _count = 0;
        var all = World.FindAllWithTag(hazardTag);
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.ActiveInHierarchy) continue;
            var p = o.Transform.Position;
            float dz = p.Z - me.Z;
            if (dz < -6f || dz > lookAhead || MathF.Abs(p.Y - me.Y) > 4f) continue;
            var body = o.GetComponent<RigidBody>();
            if (_count == _pos.Length)
            {
                Array.Resize(ref _pos, _count * 2);
                Array.Resize(ref _vel, _count * 2);
                Array.Resize(ref _radius, _count * 2);
                Array.Resize(ref _shotAt, _count * 2);
            }
            _pos[_count] = p;
            _vel[_count] = body != null ? body.Velocity : Vector3.Zero;
            _radius[_count] = RadiusOf(o);
            _shotAt[_count] = float.PositiveInfinity;
            _count++;
        }
        // Each shot in flight takes the first hazard whose path it meets.
        var shots = World.FindAllWithTag(shotTag);
        for (int k = 0; k < shots.Count; k++)
        {
            var o = shots[k];
            if (!o.ActiveInHierarchy) continue;
            var bp = o.Transform.Position;
            var bv = o.GetComponent<RigidBody>() is { } body ? body.Velocity : Vector3.Zero;
            float reach = HalfWidthOf(o);
            int first = -1;
            float firstT = float.PositiveInfinity;
            for (int i = 0; i < _count; i++)
            {
                float closing = bv.Z - _vel[i].Z;
                float ahead = _pos[i].Z - bp.Z;
                if (closing <= 1f || ahead < 0f) continue;
                float t = ahead / closing;
                float across = _pos[i].X + _vel[i].X * t - (bp.X + bv.X * t);
                if (t < firstT && MathF.Abs(across) < _radius[i] + reach) { firstT = t; first = i; }
            }
            if (first >= 0 && firstT < _shotAt[first]) _shotAt[first] = firstT;
        }
    }

    /// <summary>Half of a shot's width across the canyon, from its box.</summary>
    private static float HalfWidthOf(SceneObject o)
    {
        float sx = MathF.Abs(o.Transform.LossyScale.X);
        if (o.GetComponent<BoxCollider>() is { } box) return 0.5f * box.Size.X * sx;
        if (o.GetComponent<SphereCollider>() is { } sphere) return sphere.Radius * sx;
        return 0f;
    }

    /// <summary>Reach of a hazard in the ground plane, from its own collider.</summary>
    private static float RadiusOf(SceneObject o)
    {
        var s = o.Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        if (o.GetComponent<SphereCollider>() is { } sphere) return sphere.Radius * scale;
        if (o.GetComponent<BoxCollider>() is { } box)
            return 0.5f * MathF.Max(box.Size.X * MathF.Abs(s.X), box.Size.Z * MathF.Abs(s.Z));
        return scale;
    }

    private (float h, float v) Choose(Vector3 me, float speed, Boundary b)
    {
        float bestScore = float.NegativeInfinity;
        float bestH = 0f, bestV = 1f;
        for (int a = 0; a < s_side.Length * s_ahead.Length; a++)
        {
            float h1 = s_side[a % s_side.Length], v1 = s_ahead[a / s_side.Length];
            for (int c = 0; c < s_side.Length * s_ahead.Length; c++)
            {
                float h2 = s_side[c % s_side.Length], v2 = s_ahead[c / s_side.Length];
                float gap = Gap(me, speed, b, h1, v1, h2, v2, out float endX);
                // A near miss is worth avoiding at any price; beyond that, headway counts for more than a wider gap,
                // or a dense stretch would have it backing away for good. Near the walls it has one way out only.
                float score = 12f * MathF.Min(gap, 0.8f) + 3f * MathF.Min(gap, safeGap) + 2.5f * v1 + 1.2f * v2
                    - 0.3f * MathF.Max(0f, MathF.Abs(endX) - 5f) - 0.05f * (MathF.Abs(h1 - h2) + MathF.Abs(h1));
                if (score > bestScore) { bestScore = score; bestH = h1; bestV = v1; }
            }
        }
        return (bestH, bestV);
    }

    /// <summary>The smallest gap to any hazard along the manoeuvre, and where across it ends.</summary>
    private float Gap(Vector3 me, float speed, Boundary b, float h1, float v1, float h2, float v2, out float endX)
    {
        float dt = horizon / Steps;
        float x = me.X, z = me.Z, t = 0f, worst = float.PositiveInfinity;
        for (int s = 0; s < Steps; s++)
        {
            bool first = t < firstPart;
            float nx = Math.Clamp(x + (first ? h1 : h2) * speed * dt, b.xMin, b.xMax);
            float nz = Math.Clamp(z + (first ? v1 : v2) * speed * dt, b.zMin, b.zMax);
            float sx = (nx - x) / dt, sz = (nz - z) / dt;
            // Nearer moments count for more: a hazard far along the plan can still be dodged next frame.
            float slack = 0.15f * t;
            for (int i = 0; i < _count; i++)
            {
                if (t >= _shotAt[i]) continue;
                // Closest approach within the step, not only at its ends: a shot closes 2 m or more a step.
                var p = _pos[i] + _vel[i] * t;
                float rx = p.X - x, rz = p.Z - z;
                float wx = _vel[i].X - sx, wz = _vel[i].Z - sz;
                float ww = wx * wx + wz * wz;
                float u = ww > 1e-6f ? Math.Clamp(-(rx * wx + rz * wz) / ww, 0f, dt) : 0f;
                rx += wx * u;
                rz += wz * u;
                float gap = MathF.Sqrt(rx * rx + rz * rz) - _radius[i] - shipRadius + slack;
                if (gap < worst) worst = gap;
            }
            x = nx;
            z = nz;
            t += dt;
        }
        endX = x;
        return worst;
    }

    /// <summary>Presses a button once it has been on screen for <see cref="continueDelay"/> seconds.</summary>
    private bool Press(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.SceneObject.ActiveInHierarchy || !button.Interactable)
        {
            if (ReferenceEquals(button, _waitingOn)) { _waitingOn = null; _shownAt = -1f; }
            return false;
        }
        if (_pressed) return true;
        if (!ReferenceEquals(button, _waitingOn)) { _waitingOn = button; _shownAt = Time.UnscaledTime; }
        if (Time.UnscaledTime - _shownAt < continueDelay) return true;
        _pressed = true;
        Log.Info("autopilot: pressing " + button.SceneObject.Name);
        button.Click();
        return true;
    }

    private void Release()
    {
        var input = SceneObject.Runtime?.Input;
        if (input == null) return;
        input.SetAxis("Horizontal", null);
        input.SetAxis("Vertical", null);
        input.SetButton("Fire1", false);
    }
}
