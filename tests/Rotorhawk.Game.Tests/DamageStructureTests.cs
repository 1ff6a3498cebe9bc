/*
 * Checks structures made of parts, and the cockpit glass. Parent and Child build a base whose
 * parts point back to it through helth; a part that breaks switches itself off, frees its debris,
 * lights its smoke and takes 10 from the base, which falls once it drops below zero. The glass
 * keeps two separate healths, one for enemy particles and one for bullets, and shows its state
 * through the alpha of an overlay. Most tests call the damage helpers directly, while the last one
 * sends particles through the physics world.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.UI;
using static DamageTestKit;

public class DamageStructureTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// The hud starts on and baseComplete off, the reverse of what the fall leaves behind, so both
    /// changes can be seen.
    /// </summary>
    private DanageParent Parent()
    {
        var p = _rt.CreateObject("Base").AddComponent<DanageParent>();
        p.hud = _rt.CreateObject("Hud");
        p.baseComplete = _rt.CreateObject("BaseComplete");
        p.baseComplete.SetActive(false);
        p.audioSource = p.SceneObject.AddComponent<AudioSource>();
        p.voice = "synth:voice";
        return p;
    }

    /// <summary>
    /// The debris hangs under the part, and the part under the base, so a null parent on the debris
    /// later proves that it was set free.
    /// </summary>
    private T Child<T>(DanageParent parent, int i) where T : DanageChildBase, new()
    {
        var o = _rt.CreateObject("Part" + i, parent.Transform);
        var c = o.AddComponent<T>();
        c.helth = parent;
        c.detachChildObj = _rt.CreateObject("Debris", o.Transform).Transform;
        c.smoke = _rt.CreateObject("Smoke", o.Transform);
        c.smoke.SetActive(false);
        return c;
    }

    [Fact]
    public void The_parent_falls_at_the_eleventh_part_and_again_at_each_later_one()
    {
        var p = Parent();
        var parts = Enumerable.Range(0, 13).Select(i => Child<DanageChild>(p, i)).ToList();
        _rt.Frame(1f / 60f);

        // Each part starts at 30, so 31 breaks it and costs the base 10. Ten parts bring the base
        // from 100 to exactly 0, which still holds; the eleventh makes -10 and it falls.
        for (int i = 0; i < 10; i++) Hit(parts[i].SceneObject, 31f);
        Assert.Equal(0f, p.health);
        Assert.True(p.hud!.ActiveSelf);
        Assert.All(parts.Take(10), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(parts.Take(10), c => Assert.False(c.SceneObject.IsDestroyed));
        Assert.All(parts.Take(10), c => Assert.Null(c.detachChildObj!.Parent));
        Assert.All(parts.Take(10), c => Assert.True(c.smoke!.ActiveSelf));

        Hit(parts[10].SceneObject, 31f);
        Assert.False(p.hud.ActiveSelf);
        Assert.True(p.baseComplete!.ActiveSelf);

        // Switched back on so that the next part has to trigger the fall again to turn it off,
        // this time at -20.
        p.hud.SetActive(true);
        Hit(parts[11].SceneObject, 31f);
        Assert.Equal(-20f, p.health);
        Assert.False(p.hud.ActiveSelf);

        // Destroyed one second after its first detonation.
        _rt.Run(55);
        Assert.False(p.SceneObject.IsDestroyed);
        _rt.Run(10);
        Assert.True(p.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Each_part_costs_the_parent_ten_whatever_its_own_health()
    {
        var p = Parent();
        var tough = Child<DanageChildRocket>(p, 0);
        // Far above the default 30. The first hit takes the part to exactly 0, where it holds and
        // the base keeps its 100; 0.1 more breaks it, and the base loses 10, not 1000.
        tough.thisHealth = 1000f;
        _rt.Frame(1f / 60f);
        Hit(tough.SceneObject, 1000f);
        Assert.Equal(100f, p.health);
        Hit(tough.SceneObject, 0.1f);
        Assert.Equal(90f, p.health);
    }

    [Fact]
    public void Parts_take_particles_only_from_the_enemy_side_and_the_rocket_kind_none()
    {
        var p = Parent();
        var plain = Child<DanageChild>(p, 0);
        var cam = Child<DanageChildCamSwitch>(p, 1);
        cam.buttonCam = _rt.CreateObject("ButtonCam");
        cam.gunCam = _rt.CreateObject("GunCam");
        var rocket = Child<DanageChildRocket>(p, 2);
        _rt.Frame(1f / 60f);
        var friend = Emitter(_rt, "Player");
        var enemy = Emitter(_rt, "ai");

        foreach (var c in new DanageChildBase[] { plain, cam, rocket }) Particles(c.SceneObject, friend);
        Assert.Equal(30f, plain.thisHealth);
        // Three enemy hits of 10 take the plain and camera parts from 30 to 0, where they hold,
        // while the rocket part keeps its 30.
        for (int i = 0; i < 3; i++) foreach (var c in new DanageChildBase[] { plain, cam, rocket }) Particles(c.SceneObject, enemy);
        Assert.Equal(0f, plain.thisHealth);
        Assert.Equal(30f, rocket.thisHealth);
        Assert.True(cam.gunCam.ActiveSelf);

        // The fourth hit takes the camera part to -10. It switches off both cameras along with
        // itself, and the base reading 90 shows that no other part has broken.
        Particles(cam.SceneObject, enemy);
        Assert.False(cam.SceneObject.ActiveSelf);
        Assert.False(cam.buttonCam.ActiveSelf);
        Assert.False(cam.gunCam.ActiveSelf);
        Assert.Equal(90f, p.health);
    }

    [Fact]
    public void Cockpit_glass_cracks_in_two_steps_and_breaks_at_the_sixth_enemy_particle_hit()
    {
        var o = _rt.CreateObject("Cockpit");
        var glass = o.AddComponent<OnPCol>();
        glass.brokenGlass = _rt.CreateObject("BrokenGlass").AddComponent<CanvasGroup>();
        glass.brokenGlass.Alpha = 0f;
        _rt.Frame(1f / 60f);

        Particles(o, Emitter(_rt, "Untagged"));
        Assert.Equal(100, glass.health);

        var enemy = Emitter(_rt, "ai");
        var alphas = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Particles(o, enemy);
            alphas.Add(glass.brokenGlass.Alpha);
        }
        // Each enemy hit takes 20 from 100: 80 and 60 show 0.3, then 40, 20 and 0 show 0.8, and
        // -20 breaks the glass at full alpha. Zero holds here as well.
        Assert.Equal(new[] { 0.3f, 0.3f, 0.8f, 0.8f, 0.8f, 1f }, alphas);
        Assert.Equal(-20, glass.health);
        _rt.Frame(1f / 60f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Cockpit_glass_takes_bullets_on_its_second_health()
    {
        var o = _rt.CreateObject("Cockpit");
        var glass = o.AddComponent<OnPCol>();
        glass.brokenGlass = _rt.CreateObject("BrokenGlass").AddComponent<CanvasGroup>();
        glass.brokenGlass.Alpha = 0f;
        // Bullets wear down health2 and leave health at 100. The hit of 100 brings it to 0 with no
        // crack at all, and 1 more breaks the glass in a single step.
        Hit(o, 100f);
        Assert.Equal(100, glass.health);
        Assert.Equal(0f, glass.brokenGlass.Alpha);
        Hit(o, 1f);
        Assert.Equal(1f, glass.brokenGlass.Alpha);
    }

    [Fact]
    public void Enemy_spray_reaching_the_cockpit_through_the_physics_world_cracks_the_glass()
    {
        var cockpit = _rt.CreateObject("Cockpit");
        cockpit.Transform.Position = new Vector3(0, 0, 5);
        cockpit.AddComponent<BoxCollider>();
        var glass = cockpit.AddComponent<OnPCol>();
        glass.brokenGlass = _rt.CreateObject("BrokenGlass").AddComponent<CanvasGroup>();
        var spray = Emitter(_rt, "ai");
        _rt.Frame(0.02f);

        // Two particles of one spray in one step are one event.
        _rt.Physics.ParticleStep(new Vector3(0, 0, 3), new Vector3(0, 0, 6), Layers.DefaultRaycastLayers, spray, out _);
        _rt.Physics.ParticleStep(new Vector3(0.2f, 0, 3), new Vector3(0.2f, 0, 6), Layers.DefaultRaycastLayers, spray, out _);
        _rt.Frame(0.02f);
        // One event takes 20. Two would leave 60, and since 60 also shows an alpha of 0.3, only
        // the health tells the two cases apart.
        Assert.Equal(80, glass.health);
        Assert.Equal(0.3f, glass.brokenGlass.Alpha);
    }
}
