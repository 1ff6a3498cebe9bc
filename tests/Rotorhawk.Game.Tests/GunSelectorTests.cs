/*
 * Covers the weapon selector, the launchers it controls and the health component that takes their
 * damage. Rig builds a turret with launchers as children over a rocket pool, and the tests call
 * the selector or a launcher directly, stepping frames where a result depends on the next tick.
 * Shots fire during the call itself, while the launchers' Active flags follow the selected index
 * only on the following frame.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class GunSelectorTests
{
    private static (Runtime rt, ObjectPoolManager mgr, WeaponController2 selector, WeaponLauncher[] launchers) Rig(int count, bool withHiddenLauncher = false, Action<WeaponLauncher>? configure = null)
    {
        var rocket = new SceneObject("Rocket");
        // The carrier gives each rocket a place to receive the target tags, which a test reads
        // back after firing.
        rocket.AddComponent<WeaponDamageCarrier>();
        var (rt, mgr) = PoolWorld.Create(("Rocket", 40, rocket));
        var host = new SceneObject("turret");
        var selector = host.AddComponent<WeaponController2>();
        selector.TargetTag = new List<string> { "Enemy", "ai" };
        selector.ShowCrosshair = true;
        var launchers = new WeaponLauncher[count];
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject("launcher" + i);
            child.Transform.SetParent(host.Transform, false);
            launchers[i] = child.AddComponent<WeaponLauncher>();
            launchers[i].Missile = rocket;
            launchers[i].FireRate = 0f;
            // Runs before the host is adopted, so the launcher starts with the configured values.
            configure?.Invoke(launchers[i]);
        }
        if (withHiddenLauncher)
        {
            var hidden = new SceneObject("hidden");
            hidden.SetActive(false);
            hidden.Transform.SetParent(host.Transform, false);
            hidden.AddComponent<WeaponLauncher>();
        }
        // Adoption comes last because the selector gathers its child launchers at that moment; the
        // whole hierarchy has to be in place.
        rt.Adopt(host);
        return (rt, mgr, selector, launchers);
    }

    /// <summary>
    /// Counts rockets currently taken from the pool, so it equals the shots fired as long as none
    /// has been returned.
    /// </summary>
    private static int Fired(ObjectPoolManager mgr) => mgr.PoolLibrary!.Find("Rocket")!.Instances!.Count(r => r.Acquired);

    [Fact]
    public void CreationCollectsActiveLaunchersAndStartHandsThemTagsAndCrosshair()
    {
        var (rt, mgr, selector, launchers) = Rig(2, withHiddenLauncher: true);
        // The hidden launcher is a child too, so this equality also shows that inactive children
        // are left out.
        Assert.Equal(launchers, selector.WeaponLists);
        rt.Frame(1f / 60f);
        Assert.All(launchers, l => Assert.Equal(new[] { "Enemy", "ai" }, l.TargetTag));
        Assert.All(launchers, l => Assert.True(l.ShowCrosshair));
        Assert.True(launchers[0].Active);
        Assert.False(launchers[1].Active);
        rt.Frame(1f / 60f);
        // Only the active launcher draws its crosshair.
        var overlay = rt.GetSystem<Rotorhawk.Engine.UI.UiSystem>()!.Overlay.Commands.ToArray();
        Assert.Single(overlay, c => c.Text == "+");
    }

    [Fact]
    public void LaunchSelectsFiresAndTheNextTickMovesTheActiveFlag()
    {
        var (rt, mgr, selector, launchers) = Rig(3);
        rt.Frame(1f / 60f);
        selector.LaunchWeapon(2);
        Assert.Equal(1, Fired(mgr));
        Assert.Equal(new[] { "Enemy", "ai" }, mgr.PoolLibrary!.Find("Rocket")!.Instances![0].GameObject.GetComponent<WeaponDamageCarrier>()!.TargetTag);
        // No frame has run since the launch, so the flag is still on the first launcher although
        // the third has fired.
        Assert.True(launchers[0].Active);
        rt.Frame(1f / 60f);
        Assert.Equal(new[] { false, false, true }, launchers.Select(l => l.Active));

        // Out of range: the index is kept, nothing fires and nothing is active after the next tick.
        selector.LaunchWeapon(5);
        Assert.Equal(5, selector.CurrentWeapon);
        Assert.Null(selector.GetCurrentWeapon());
        rt.Frame(1f / 60f);
        Assert.Equal(1, Fired(mgr));
        Assert.All(launchers, l => Assert.False(l.Active));
        // Without an argument the launch uses the stored index, still 5, which has no launcher.
        selector.LaunchWeapon();
        Assert.Equal(1, Fired(mgr));
    }

    /// <summary>
    /// Columns are launcher count, current index and expected next index. From 2 of 3 the step
    /// leads to 3, past the end, and wraps to 0; a stale index of 7 also lands on 0, and an empty
    /// list stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 7, 0)]
    public void SwitchWeaponWraps(int count, int current, int expected)
    {
        var (rt, mgr, selector, launchers) = Rig(count);
        selector.CurrentWeapon = current;
        selector.SwitchWeapon();
        Assert.Equal(expected, selector.CurrentWeapon);
    }

    [Fact]
    public void EmptyEntriesAreSkippedAndSceneListKeptWithoutChildren()
    {
        var rt = new Runtime();
        var other = rt.CreateObject("elsewhere").AddComponent<WeaponLauncher>();
        var host = new SceneObject("selector");
        var selector = host.AddComponent<WeaponController2>();
        // The host has no launcher children, so this list survives adoption. Index 0 is an empty
        // entry, giving no current weapon and no active launcher until the switch moves to index
        // 1.
        selector.WeaponLists = new List<WeaponLauncher?> { null, other };
        rt.Adopt(host);
        rt.Frame(1f / 60f);
        Assert.Equal(2, selector.WeaponLists.Count);
        Assert.Null(selector.GetCurrentWeapon());
        Assert.False(other.Active);
        selector.SwitchWeapon();
        rt.Frame(1f / 60f);
        Assert.True(other.Active);
    }

    [Fact]
    public void LauncherMagazineEmptiesThenReloads()
    {
        // Frames of 0.25 s exceed the fire rate of 0.1, so only the magazine limits the five
        // calls: three fire and two do nothing. Only 0.75 s pass after the third shot, so the 1 s
        // reload is still running at the check; four more frames complete it.
        var (rt, mgr, selector, launchers) = Rig(1, configure: l => { l.AmmoMax = 3; l.ReloadTime = 1f; l.FireRate = 0.1f; });
        var l = launchers[0];
        rt.Frame(0.25f);
        for (int i = 0; i < 5; i++) { l.Shoot(); rt.Frame(0.25f); }
        Assert.Equal(3, Fired(mgr));
        Assert.True(l.IsReloading);
        rt.Run(4, 0.25f);
        Assert.False(l.IsReloading);
        l.Shoot();
        Assert.Equal(4, Fired(mgr));
    }

    [Fact]
    public void HealthDiesOnceLeavesItsEffectAndComesBackWholeWhenReused()
    {
        var rt = new Runtime();
        var wreck = new SceneObject("Wreck");
        var target = rt.CreateObject("target");
        var health = target.AddComponent<WeaponHealth>();
        health.MaxHP = 30;
        health.HP = 30;
        health.DeadEffect = wreck;
        // Keeps the object after death so that it can be switched off and on again, as a reused
        // one would be.
        health.DestroyOnDead = false;
        target.SendMessage("ApplyDamage", 20);
        Assert.Equal(10, health.HP);
        // The second hit would take 10 to -10, but health stops at 0. The third meets a dead
        // target and must not leave another wreck.
        target.SendMessage("ApplyDamage", 20);
        target.SendMessage("ApplyDamage", 20);
        Assert.True(health.IsDead);
        Assert.Equal(0, health.HP);
        Assert.Single(rt.Roots, o => o.Name == "Wreck(Clone)");

        target.SetActive(false);
        // Enabling restores the health to MaxHP and clears the dead flag.
        target.SetActive(true);
        Assert.False(health.IsDead);
        Assert.Equal(30, health.HP);

        health.DestroyOnDead = true;
        target.SendMessage("ApplyDamage", 50);
        // Destruction is checked after a frame has run, not straight after the fatal hit.
        rt.Frame(1f / 60f);
        Assert.True(target.IsDestroyed);
    }
}
