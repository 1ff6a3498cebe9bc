/*
 * Exercises the gun components by feeding them button and key states and counting the shots that
 * appear. MakeRange supplies a runtime with a pool of shots, and MakeGun adds a gun of the
 * requested type to it; the tests then set input, step frames of known length and compare counts.
 * Most guns draw from the pool, while Shoot2 is counted by its clones among the scene roots.
 */
using System.Numerics;
using Cobalt;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

public class GunTests
{
    /// <summary>
    /// Bundles what a test needs to count shots. Fired looks at the pool on each read, so it
    /// reflects the moment of the call and counts only shots still taken out.
    /// </summary>
    private sealed class Range
    {
        public Runtime rt = null!;
        public ObjectPoolManager mgr = null!;
        public SceneObject shot = null!;
        public PoolLibraryNode Node => mgr.PoolLibrary!.Find("Shot")!;
        public int Fired => Node.Instances!.Count(r => r.Acquired);
    }

    private static Range MakeRange()
    {
        var shot = new SceneObject("Shot");
        shot.AddComponent<StartCounter>();
        var (rt, mgr) = PoolWorld.Create(("Shot", 50, shot));
        return new Range { rt = rt, mgr = mgr, shot = shot };
    }

    /// <summary>
    /// Also called by reflection with a type known only at run time, so a change to its parameters
    /// breaks that call when the test runs, not when it compiles.
    /// </summary>
    private static T MakeGun<T>(Range r, float fireRate) where T : PooledGun, new()
    {
        var obj = r.rt.CreateObject("gun");
        obj.Transform.Position = new Vector3(0, 5, 0);
        var audio = obj.AddComponent<AudioSource>();
        audio.PlayOnEnable = false;
        audio.Clip = "synth:gunshot";
        var gun = obj.AddComponent<T>();
        gun.shot = r.shot;
        gun.shotSpawn = obj.Transform;
        gun.fireRate = fireRate;
        return gun;
    }

    public static TheoryData<Type, int[]> HeldFire1 => new()
    {
        // Frames at t = 0.25, 0.5, 0.75, 1.0 with a rate of 0.5: the shot at exactly nextFire (0.75) is held back.
        { typeof(gun1), new[] { 1, 1, 1, 2 } },
        { typeof(Shoot2), new[] { 1, 1, 1, 2 } },
        // One shot per press, however long the button is held.
        { typeof(gun2), new[] { 1, 1, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(HeldFire1))]
    public void HoldingFire1FiresWithAStrictRateCheck(Type gunType, int[] shotsAfterFrame)
    {
        var r = MakeRange();
        var make = typeof(GunTests).GetMethod(nameof(MakeGun), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(gunType);
        var gun = (PooledGun)make.Invoke(null, new object[] { r, 0.5f })!;
        // Brings the clock to a multiple of 0.25, which floating point holds exactly. The third
        // frame then falls exactly 0.5 s after the first shot, the case where a strict comparison
        // holds fire until the fourth.
        r.rt.Frame(0.25f - r.rt.Clock.Time);
        r.rt.Input.SetButton("Fire1", true);
        var fired = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            r.rt.Frame(0.25f);
            fired.Add(gunType == typeof(Shoot2) ? r.rt.Roots.Count(o => o.Name == "Shot(Clone)") : r.Fired);
            if (i == 0) Assert.True(gun.GetComponent<AudioSource>()!.IsPlaying);
        }
        Assert.Equal(shotsAfterFrame, fired);
    }

    [Fact]
    public void Gun2FiresAgainOnTheNextPress()
    {
        var r = MakeRange();
        MakeGun<gun2>(r, 0.1f);
        r.rt.Input.SetButton("Fire1", true);
        r.rt.Run(3, 0.25f);
        r.rt.Input.SetButton("Fire1", false);
        // The release needs a frame of its own; otherwise the gun would see the button as held
        // throughout and not register a second press.
        r.rt.Frame(0.25f);
        r.rt.Input.SetButton("Fire1", true);
        r.rt.Frame(0.25f);
        Assert.Equal(2, r.Fired);
    }

    [Fact]
    public void ShotsLeaveAtTheMuzzlePoseAndZeroRateFiresEveryFrame()
    {
        var r = MakeRange();
        // With a rate of zero the next allowed time is the time of the last shot, and each frame
        // moves the clock past it, so five frames give five shots.
        var gun = MakeGun<gun1Cf2>(r, 0f);
        gun.Transform.Rotation = Rotations.Euler(0, 90, 0);
        r.rt.Input.SetKey(KeyCode.Space, true);
        r.rt.Run(5, 1f / 60f);
        Assert.Equal(5, r.Fired);
        var first = r.Node.Instances![0].GameObject;
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), first.Transform.Position) < 1e-4f);
        // A dot product near 1 means that the two rotations are practically the same.
        Assert.True(Quaternion.Dot(gun.Transform.Rotation, first.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void GunButtonFiresOnEveryCall()
    {
        var r = MakeRange();
        var obj = r.rt.CreateObject("button gun");
        obj.AddComponent<AudioSource>().PlayOnEnable = false;
        var gun = obj.AddComponent<gunButton>();
        gun.shot = r.shot;
        gun.shotSpawn = obj.Transform;
        // A rate of 10 would block the second and third calls, which follow with no time passing,
        // if this gun checked it. All three fire.
        gun.fireRate = 10f;
        gun.shootGun1();
        gun.shootGun1();
        gun.shootGun1();
        Assert.Equal(3, r.Fired);
    }

    [Fact]
    public void ParticleGunRestartsItsMuzzleWhileSpaceIsHeld()
    {
        var rt = new Runtime();
        var obj = rt.CreateObject("flamer");
        var audio = obj.AddComponent<AudioSource>();
        audio.PlayOnEnable = false;
        audio.Clip = "synth:gunshot";
        var particles = obj.AddComponent<ParticleSystem>();
        var gun = obj.AddComponent<gun1Cf3>();
        gun.audioSource = audio;
        gun.fireMuzzle = particles;
        gun.fireRate = 1f;
        rt.Frame(0.25f);
        // Stopped beforehand, so that playing afterwards can only come from the gun.
        particles.Stop();
        rt.Input.SetKey(KeyCode.Space, true);
        rt.Frame(0.25f);
        Assert.True(particles.IsPlaying);
        Assert.True(audio.IsPlaying);
    }

    /// <summary>
    /// At a rate of 0.001 s many shots would fit into one frame, yet six frames give six. At 0.05 s
    /// with frames of 0.02, three frames reach 0.06; the extra 0.01 is dropped, so nine frames give
    /// three.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 1f / 60f, 6, 6)]
    [InlineData(0.05f, 0.02f, 9, 3)]
    public void AutomaticEmitterFiresAtMostOncePerFrameAndDropsTheRemainder(float rate, float dt, int frames, int expected)
    {
        var r = MakeRange();
        var obj = r.rt.CreateObject("emitter");
        obj.AddComponent<AudioSource>().PlayOnEnable = false;
        var emitter = obj.AddComponent<WeaponController>();
        emitter.shot = r.shot;
        emitter.shotSpawn = obj.Transform;
        emitter.fireRate = rate;
        r.rt.Run(frames, dt);
        Assert.Equal(expected, r.Fired);
    }

    [Fact]
    public void ChooseGunSelectsTheFirstGunAndMarksItsButton()
    {
        var rt = new Runtime();
        var gunObj = rt.CreateObject("gun one");
        // Switched off first, so that its active state after the frame shows the chooser's work.
        // The chosen gun's button is marked by no longer being interactable.
        gunObj.SetActive(false);
        var button = rt.CreateObject("pick").AddComponent<Button>();
        var chooser = rt.CreateObject("chooser").AddComponent<choosegun1>();
        chooser.gun1 = gunObj;
        chooser.pick1_ = button;
        rt.Frame(1f / 60f);
        Assert.True(gunObj.ActiveSelf);
        Assert.False(button.Interactable);
    }
}
