using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// The core of the pooled shots. Each step casts a ray exactly one step ahead before moving, so a fast shot cannot
/// pass through a thin collider, and stops at what it hit. A shot lives <see cref="maxLifeTime"/> seconds of game
/// time, a timer its tick checks (no garbage per shot), which ends when the shot leaves play; when it runs out,
/// <see cref="LifeEnded"/> says what is left behind.
/// </summary>
public abstract class PooledProjectile : Behaviour
{
    public float speed = 1000f;
    public int layerMask;
    public float maxLifeTime = 3f;

    private protected RaycastHit hit;
    private protected Transform? myTransform;

    /// <summary>What the shot does where the ray met something; it already stands at the hit point.</summary>
    private protected abstract void OnRayHit();
    /// <summary>What the shot does when its life runs out before a hit took it back.</summary>
    private protected abstract void LifeEnded();

    /// <summary>One step of <paramref name="dt"/> seconds: to the hit point and <see cref="OnRayHit"/>, or straight on.</summary>
    private protected void Step(float dt)
    {
        var t = myTransform ??= Transform;
        float step = speed * dt;
        if (Physics.Raycast(t.Position, t.Forward, out hit, step, layerMask))
        {
            t.Position = hit.Point;
            OnRayHit();
        }
        else t.Translate(new Vector3(0f, 0f, step), Space.Self);
    }

    // The end of life, as a lifetime wait would see it; cleared when the shot leaves play so a reuse starts afresh.
    private bool _lifePending;
    private float _lifeEnds;

    /// <summary>Starts the life unless one runs already: two starts in a row keep the earlier end.</summary>
    private protected void BeginLife()
    {
        if (_lifePending) return;
        _lifePending = true;
        _lifeEnds = Time.Time + maxLifeTime;
    }

    /// <summary>Game time at which the running life ends.</summary>
    private protected float LifeEnds => _lifeEnds;

    /// <summary>Ends the life once its time has come; a shot calls it from its tick.</summary>
    private protected void TickLife()
    {
        if (!_lifePending || Time.Time < _lifeEnds) return;
        _lifePending = false;
        LifeEnded();
    }

    protected override void OnDisable() => _lifePending = false;
}
