using Rotorhawk.Engine;

namespace Rotorhawk.Game.Enemies;

/// <summary>
/// The pooled jeep's health: each time it comes out of the pool it starts at 100 with its driving behaviours held
/// off for half a second; particle hits make it smoke and blow it up, as does bullet damage; then it explodes and
/// goes back to the pool.
/// </summary>
public class jeepAi : Behaviour
{
    public float health = 60f;
    public SceneObject? smoke;
    public SceneObject? explosion;
    private bool exploded;
    public Behaviour[]? component;

    // True from the enable event until the driving behaviours come back on.
    private bool _holding;
    private readonly LaterActions _turnOn;

    public jeepAi() => _turnOn = new LaterActions(this, static () => 0.5f, turnOn);

    internal bool Exploded => exploded;

    protected override void OnEnable()
    {
        health = 100f;
        exploded = false;
        smoke!.SetActive(false);
        diabd();
        _holding = true;
        _turnOn.Start();
    }

    // The pool library switches every behaviour of an object it hands out back on after the enable event, then
    // re-runs start logic: holding them off again here keeps the half second of a pooled spawn.
    protected override void OnStart()
    {
        if (_holding) diabd();
    }

    private void turnOn()
    {
        _holding = false;
        enib();
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        health -= 15f;
        if (health < 65f) DoSmoke();
        if (health <= 0f)
        {
            Detonate();
            diabd();
            returnToPool();
        }
    }

    public void Damage(float damage)
    {
        health -= damage;
        if (health < 0f)
        {
            Detonate();
            diabd();
            returnToPool();
        }
    }

    private void diabd()
    {
        foreach (var c in component!) c.Enabled = false;
    }

    private void enib()
    {
        foreach (var c in component!) c.Enabled = true;
    }

    private void DoSmoke() => smoke!.SetActive(true);

    private void Detonate()
    {
        exploded = true;
        if (explosion != null) PoolManager.instance!.ReuseObject(explosion, Transform.Position, Transform.Rotation);
    }

    private void returnToPool() => ObjectPoolManager.Instance.Release(SceneObject);
}
