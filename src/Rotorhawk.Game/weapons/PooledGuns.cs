using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;

/// <summary>
/// What the player's guns share: the shot template (its name is the pool key), the muzzle and the least time
/// between two shots.
/// </summary>
public abstract class PooledGun : Behaviour
{
    public SceneObject? shot;
    public Transform? shotSpawn;
    public float fireRate;

    /// <summary>Earliest game time of the next shot; zero, so the first shot is never held back.</summary>
    protected float nextFire;
    protected AudioSource? sound;

    protected override void OnCreate() => sound = GetComponent<AudioSource>();

    /// <summary>Whether this frame's input asks for a shot.</summary>
    protected abstract bool Triggered();

    protected override void OnTick()
    {
        if (!Triggered()) return;
        if (!(Time.Time > nextFire)) return;
        nextFire = Time.Time + fireRate;
        Fire();
    }

    protected virtual void Fire()
    {
        ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}

/// <summary>Fires pooled shots while "Fire1" is held.</summary>
public class gun1 : PooledGun
{
    protected override bool Triggered() => Input.GetButton("Fire1");
}

/// <summary>One pooled shot per press of "Fire1", however long it is held.</summary>
public class gun2 : PooledGun
{
    protected override bool Triggered() => Input.GetButtonDown("Fire1");
}

/// <summary>Fires pooled shots while Space is held on the input facade; silent.</summary>
public class gun1Cf2 : PooledGun
{
    protected override bool Triggered() => InputFacade.GetKey(KeyCode.Space);

    protected override void Fire()
        => ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
}

/// <summary>Clones its shot at the muzzle while "Fire1" is held (not pooled).</summary>
public class Shoot2 : PooledGun
{
    protected override bool Triggered() => Input.GetButton("Fire1");

    protected override void Fire()
    {
        Clone(shot!, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}

/// <summary>Fires one pooled shot per call of <see cref="shootGun1"/>, bound to a UI button.</summary>
public class gunButton : Behaviour
{
    public SceneObject? shot;
    public Transform? shotSpawn;
    /// <summary>Kept for scene data; a button press always fires.</summary>
    public float fireRate;

    private AudioSource? sound;

    protected override void OnCreate() => sound = GetComponent<AudioSource>();

    public void shootGun1()
    {
        ObjectPoolManager.Instance.Acquire(shot!.Name, shotSpawn!.Position, shotSpawn.Rotation);
        sound!.Play();
    }
}
