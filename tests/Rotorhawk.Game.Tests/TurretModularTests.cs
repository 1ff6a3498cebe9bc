/*
 * Tests a turret assembled from separate gun, health, aiming and audio components joined by a hub.
 * ModularRig builds the whole turret with a player in front of it, and ClipLog stands in for the
 * audio device, so the order of clip names shows what the turret did. Tests usually run a frame or
 * more first to get past the gun's fire delay, call Take to drop earlier sounds, then act and
 * compare sounds, ammo and object state.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Tests;

/// <summary>An audio device that only writes down which clips were started.</summary>
public sealed class ClipLog : IAudioDevice
{
    public readonly List<string> Started = new();
    /// <summary>
    /// The handle is the number of clips since the last Take, so handles repeat; Update and Stop
    /// ignore them.
    /// </summary>
    public int Start(AudioClip clip, float volume, float pitch, float pan, bool loop) { Started.Add(clip.Name); return Started.Count; }
    public void Update(int handle, float volume, float pitch, float pan) { }
    public void Stop(int handle) { }
    public void EndFrame() { }
    /// <summary>
    /// Returns a copy and empties the log, so each check sees only the clips started since the
    /// previous one.
    /// </summary>
    public List<string> Take() { var l = new List<string>(Started); Started.Clear(); return l; }
}

/// <summary>Writes down the "ApplyDamage" messages it receives.</summary>
public sealed class DamageLog : Behaviour
{
    public readonly List<float> Amounts = new();
    /// <summary>
    /// The method name has to match the message string, since SendMessage finds its receiver by
    /// name.
    /// </summary>
    public void ApplyDamage(float amount) => Amounts.Add(amount);
}

/// <summary>A modular turret built in code: hub, gun, aiming, health, sounds and one loose piece.</summary>
internal sealed class ModularRig
{
    public const string Fire = "synth:gunshot", Hit = "synth:beep", Reload = "synth:reload", Empty = "synth:empty";

    public readonly Runtime Rt;
    public readonly ClipLog Sounds = new();
    public readonly SceneObject Player, Turret, Piece;
    public readonly TurretController Hub;
    public readonly TurretGun Gun;
    public readonly TurretHealth Health;
    public readonly TurretRotation Aim;

    /// <summary>
    /// By default the player stands level with the gun point at height 1 and 10 m ahead, so the
    /// unrotated barrel already points at it.
    /// </summary>
    public ModularRig(bool findPlayerVariant = false, Vector3? playerAt = null)
    {
        Log.Clear();
        Rt = new Runtime(31);
        Rt.GetSystem<AudioSystem>()!.Device = Sounds;
        Player = Rt.CreateObject("PlayerDrone");
        Player.Tag = "Player";
        Player.Transform.Position = playerAt ?? new Vector3(0, 1, 10);

        Turret = Rt.CreateObject("turret");
        var source = Turret.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        Hub = Turret.AddComponent<TurretController>();
        Gun = findPlayerVariant ? Turret.AddComponent<ShootingSystem_Find_Player>() : Turret.AddComponent<ShootingSystem>();
        Gun.fireMuzzle = Rt.CreateObject("muzzle", Turret.Transform).AddComponent<ParticleSystem>();
        // Stopped at the start, so a playing muzzle effect later proves that a shot was fired.
        Gun.fireMuzzle.Stop();
        Health = Turret.AddComponent<TurretHealth>();
        Aim = Turret.AddComponent<TurretRotation>();
        Aim.gunAimPoint = Rt.CreateObject("gun", Turret.Transform).Transform;
        Aim.gunAimPoint.LocalPosition = new Vector3(0, 1, 0);
        var audio = Turret.AddComponent<AudioHandler>();
        (audio.fire, audio.getHit, audio.reload, audio.outOfAmmo) = (Fire, Hit, Reload, Empty);

        Piece = Rt.CreateObject("piece", Aim.gunAimPoint);
        var body = Piece.AddComponent<RigidBody>();
        // While the turret is whole its piece is kinematic and its collider is off; destruction
        // reverses both and detaches the piece.
        body.IsKinematic = true;
        var collider = Piece.AddComponent<BoxCollider>();
        collider.Enabled = false;

        // Gives null for the find-player variant, which is not a ShootingSystem, so in that case
        // the hub has no gun to drive.
        Hub._Shooting = Gun as ShootingSystem;
        Hub._Audio = audio;
        Hub._Health = Health;
        Hub._Rotation = Aim;
        Hub._Rigidbodies = new[] { body };
        Hub._MeshColliders = new Collider[] { collider };
    }

    /// <summary>
    /// Uses the overload that takes a hit point and a hit object, as opposed to the bare Fire() of
    /// a button.
    /// </summary>
    public void Pull() => Gun.Fire(Player.Transform.Position, Player);
}

public class TurretModularTests
{
    [Fact]
    public void MagazineAndReloadSequence()
    {
        var rig = new ModularRig();
        var gun = rig.Gun;
        // One 0.25 s frame is already longer than the 0.1 s fire delay, so the pull below is not
        // held back by it.
        rig.Rt.Frame(0.25f);
        rig.Sounds.Take();

        // Empty at first: the first pull clicks and reloads, and fires nothing.
        rig.Pull();
        Assert.Equal(new[] { ModularRig.Empty, ModularRig.Reload }, rig.Sounds.Take());
        Assert.Equal((0, 500), (gun.ammo, gun.totalAmmo));
        rig.Pull(); // ignored while reloading
        Assert.Empty(rig.Sounds.Take());
        // 1.75 s into the reload nothing has moved yet; the eighth frame completes 2 s and shifts
        // 50 rounds from the reserve to the magazine.
        rig.Rt.Run(7, 0.25f);
        Assert.Equal((0, 500), (gun.ammo, gun.totalAmmo));
        rig.Rt.Frame(0.25f);
        Assert.Equal((50, 450), (gun.ammo, gun.totalAmmo));

        // Pull every frame until the reserve and the magazine are both spent.
        int shots = 0, reloads = 1;
        // The frame cap only stops a gun that never runs dry from hanging the test. Reloads start
        // at 1 because the first reload's sound was taken above; 500 rounds in magazines of 50
        // make 10 in all.
        for (int frame = 0; frame < 10_000 && (gun.ammo > 0 || gun.totalAmmo > 0 || gun.Reloading); frame++)
        {
            rig.Pull();
            foreach (var s in rig.Sounds.Take())
            {
                if (s == ModularRig.Fire) shots++;
                if (s == ModularRig.Reload) reloads++;
            }
            rig.Rt.Frame(0.25f);
        }
        Assert.Equal(500, shots);
        Assert.Equal(10, reloads);

        // From now on every pull clicks and reloads, and the magazine stays empty.
        for (int i = 0; i < 3; i++)
        {
            rig.Pull();
            Assert.Equal(new[] { ModularRig.Empty, ModularRig.Reload }, rig.Sounds.Take());
            // 2.25 s outlasts the 2 s reload, so the next pull is not ignored; with an empty
            // reserve the reload adds nothing.
            rig.Rt.Run(9, 0.25f);
            Assert.Equal((0, 0), (gun.ammo, gun.totalAmmo));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PullDuringTheFireDelayIsSilentFromTheSightButClicksFromAButton(bool sighted)
    {
        var rig = new ModularRig();
        var gun = rig.Gun;
        gun.ammo = 10;
        rig.Rt.Frame(0.05f);
        rig.Sounds.Take();
        var muzzle = gun.fireMuzzle!;

        // Picks the overload under test: the sight passes what it hit, the button passes nothing.
        void Pull() { if (sighted) rig.Pull(); else gun.Fire(); }

        Pull(); // 0.05 s since start: inside the 0.1 s delay
        Assert.Equal(sighted ? Array.Empty<string>() : new[] { ModularRig.Empty }, rig.Sounds.Take());
        Assert.Equal(10, gun.ammo);
        Assert.False(muzzle.IsPlaying);

        // Now 0.15 s since the start, past the delay, so both kinds of pull fire and use one
        // round.
        rig.Rt.Run(2, 0.05f);
        Pull();
        Assert.Equal(new[] { ModularRig.Fire }, rig.Sounds.Take());
        Assert.Equal(9, gun.ammo);
        Assert.True(muzzle.IsPlaying);
        // No time has passed since the shot, so the delay applies again; neither kind uses a
        // round, but the button still clicks.
        Pull(); // straight after a shot
        Assert.Equal(sighted ? Array.Empty<string>() : new[] { ModularRig.Empty }, rig.Sounds.Take());
        Assert.Equal(9, gun.ammo);
    }

    [Fact]
    public void FindPlayerVariantHurtsWhatItHitsAndLeavesAHitEffect()
    {
        var rig = new ModularRig(findPlayerVariant: true);
        var gun = (ShootingSystem_Find_Player)rig.Gun;
        gun.ammo = 5;
        gun.ammoDamage = 7.5f;
        // Serves as a template: the gun puts a clone in the scene, which is why the search below
        // looks for "Spark(Clone)" among the roots.
        gun.bulletHitEffect = new SceneObject("Spark");
        var damage = rig.Player.AddComponent<DamageLog>();
        rig.Rt.Run(3, 0.05f);
        Assert.Null(rig.Hub._Shooting); // the hub only drives the plain gun

        // Away from the player's position, so the spark's place shows that the given point is used
        // and not the target's own.
        var point = new Vector3(1, 2, 3);
        gun.Fire(point, rig.Player);
        Assert.Equal(new[] { 7.5f }, damage.Amounts);
        var spark = rig.Rt.Roots.Single(o => o.Name == "Spark(Clone)");
        Assert.Equal(point, spark.Transform.Position);
        Assert.Equal(4, gun.ammo);

        gun.Fire(point, rig.Player); // too early: no damage either
        Assert.Single(damage.Amounts);
    }

    /// <summary>
    /// Covers damage equal to, above and below the starting health of 100. Health stops at 0, so
    /// 150 does not leave -50, while 99.9 leaves about 0.1 and the turret stands.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(150f, true)]
    [InlineData(99.9f, false)]
    public void DamageEqualToHealthDestroysTheTurret(float damage, bool destroyed)
    {
        var rig = new ModularRig();
        rig.Rt.Frame(0.25f);
        rig.Sounds.Take();
        rig.Turret.SendMessage("ApplyDamage", damage);

        // The hit sound plays whether or not the turret survives.
        Assert.Equal(new[] { ModularRig.Hit }, rig.Sounds.Take());
        Assert.Equal(destroyed, rig.Health.isDestroyed);
        Assert.Equal(destroyed ? 0f : 100f - damage, rig.Health.health, 4);
        var body = rig.Piece.GetComponent<RigidBody>()!;
        Assert.Equal(!destroyed, body.IsKinematic);
        Assert.Equal(destroyed, rig.Piece.GetComponent<BoxCollider>()!.Enabled);
        // Loose pieces leave the turret to tumble on their own.
        Assert.Equal(destroyed, rig.Piece.Transform.Parent == null);

        // 2.75 s after the hit the turret is still there; two more frames pass the 3 s removal
        // delay. The detached piece has to be removed as well.
        rig.Rt.Run(11, 0.25f);
        Assert.False(rig.Turret.IsDestroyed);
        rig.Rt.Run(2, 0.25f);
        Assert.Equal(destroyed, rig.Turret.IsDestroyed);
        Assert.Equal(destroyed, rig.Piece.IsDestroyed);
    }

    [Fact]
    public void HitsAfterDestructionStillSoundAndKeepTheFirstRemoval()
    {
        var rig = new ModularRig();
        rig.Rt.Frame(0.25f);
        rig.Health.ApplyDamage(100f);
        rig.Rt.Run(8, 0.25f);
        rig.Sounds.Take();
        // Arrives 2 s after the destroying hit. If it restarted the removal delay, the turret
        // would still exist at the check 1 s later.
        rig.Health.ApplyDamage(1f);
        Assert.Equal(new[] { ModularRig.Hit }, rig.Sounds.Take());
        Assert.Equal(0f, rig.Health.health);
        rig.Rt.Run(4, 0.25f); // 3 s after the first destroying hit
        Assert.True(rig.Turret.IsDestroyed);
    }

    /// <summary>
    /// Each row gives a player position and whether the gun should end up aimed at it. The first
    /// needs both a sideways and an upward turn; the third has Y at 0, so its distance from the
    /// turret's origin is exactly 20.
    /// </summary>
    public static TheoryData<Vector3?, bool> AimCases => new()
    {
        { new Vector3(8, 6, 10), true },
        { new Vector3(0, 1, 19.9f), true },
        { new Vector3(0, 0, 20f), false },   // exactly at range: not in reach (strictly less)
        { null, false },                     // no player in the level
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void GunTurnsOnAllAxesTowardThePlayerOnlyInRange(Vector3? playerAt, bool turns)
    {
        var rig = new ModularRig(playerAt: playerAt ?? new Vector3(0, 5, 5));
        if (playerAt == null) rig.Player.Tag = "Untagged";
        rig.Aim.rotationSpeed = 5f;
        // Four seconds of frames give the gradual turn time to settle before the direction is
        // checked.
        rig.Rt.Run(240, 1f / 60f);
        var aim = rig.Aim.gunAimPoint!;
        if (!turns)
        {
            Assert.Equal(Quaternion.Identity, aim.Rotation);
            return;
        }
        var toPlayer = Vector3.Normalize(rig.Player.Transform.Position - aim.Position);
        // A dot product above 0.999 allows an error of roughly 2.5 degrees, since a smoothed turn
        // need not land exactly on target.
        Assert.True(Vector3.Dot(aim.Forward, toPlayer) > 0.999f);
    }
}
