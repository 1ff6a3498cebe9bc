using Rotorhawk.Engine;

namespace Rotorhawk.Game.Weapons;

/// <summary>Drives a list of launchers: one of them is active at a time, selected by index, fired on request.</summary>
public class WeaponController2 : Behaviour
{
    public List<string> TargetTag = new() { "Enemy" };
    public List<WeaponLauncher?> WeaponLists = new();
    public int CurrentWeapon;
    public bool ShowCrosshair;

    protected override void OnCreate()
    {
        var found = new List<WeaponLauncher>();
        CollectLaunchers(SceneObject, found);
        if (found.Count == 0) return;
        WeaponLists = new List<WeaponLauncher?>(found);
        foreach (var launcher in found) launcher.TargetTag = TargetTag;
    }

    // Walks the active flags themselves: while a tree is being switched on, children are not marked active yet
    // when the creation event of their parent runs.
    private static void CollectLaunchers(SceneObject obj, List<WeaponLauncher> found)
    {
        obj.GetComponents(found);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) CollectLaunchers(children[i].SceneObject, found);
    }

    protected override void OnStart()
    {
        foreach (var launcher in WeaponLists)
        {
            if (launcher == null) continue;
            launcher.TargetTag = TargetTag;
            launcher.ShowCrosshair = ShowCrosshair;
        }
    }

    protected override void OnTick()
    {
        var list = WeaponLists;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[i]!.Active = false;
        var current = GetCurrentWeapon();
        if (current != null) current.Active = true;
    }

    /// <summary>The selected launcher, or null when the index is out of the list or names an empty entry.</summary>
    public WeaponLauncher? GetCurrentWeapon()
        => (uint)CurrentWeapon < (uint)WeaponLists.Count ? WeaponLists[CurrentWeapon] : null;

    public void LaunchWeapon(int index)
    {
        CurrentWeapon = index;
        LaunchWeapon();
    }

    public void LaunchWeapon() => GetCurrentWeapon()?.Shoot();

    public void SwitchWeapon()
    {
        CurrentWeapon++;
        if (CurrentWeapon >= WeaponLists.Count) CurrentWeapon = 0;
    }
}
