/*
 * Drives the drone's gun pitch, an aimed shell, a turret's health and the wreck colouring through
 * a seeded Runtime, one hand-stepped frame at a time. Each test builds its own small scene, runs a
 * frame so the components can start, then feeds input or damage and reads the state back. Log and
 * PlayerSettings.InvertPitch are static, so scene builders clear the first and the pitch test
 * restores the second.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

/// <summary>The player's gun pitch and the Outpost's pieces: shells that can be dodged, gunners that bullets hurt, burnt wrecks.</summary>
public class AimAndDefenceTests
{
    /// <summary>
    /// Builds a drone with a gun child and a muzzle below that, then runs one frame with no input,
    /// so callers begin at the resting pitch of 2 degrees that the expected values count from.
    /// </summary>
    private static (Runtime rt, GunPitch pitch, Transform mount) Drone()
    {
        Log.Clear();
        var rt = new Runtime(seed: 1);
        var drone = rt.CreateObject("drone");
        var gun = rt.CreateObject("Gun", drone.Transform);
        gun.AddComponent<gun1Cf2>().shotSpawn = rt.CreateObject("Muzzle", gun.Transform).Transform;
        var pitch = drone.AddComponent<GunPitch>();
        rt.Frame(1f / 60f);
        return (rt, pitch, gun.Transform);
    }

    /// <summary>
    /// Thirty frames of 1/60 s make half a second, so 45 degrees a second moves the aim by 22.5: F
    /// goes from 2 to 24.5, while R would reach -20.5 and stops at -10. An empty key or a zero
    /// stick means that input is left untouched.
    /// </summary>
    [Theory]
    [InlineData("F", 0f, false, 2f + 45f * 0.5f)]        // F tilts down at 45 degrees a second
    [InlineData("R", 0f, false, -10f)]                   // R tilts up, down to the upper limit
    [InlineData("", 1f, false, 2f - 45f * 0.5f < -10f ? -10f : 2f - 45f * 0.5f)]  // the stick up raises the aim
    [InlineData("", 1f, true, 2f + 45f * 0.5f)]          // the invert setting turns the stick round
    public void The_gun_pitch_follows_the_keys_and_the_stick_within_its_limits(string key, float stick, bool invert, float expected)
    {
        // The setting is static and outlives the test, so the old value is kept and put back in
        // the finally block even when an assertion throws.
        bool was = PlayerSettings.InvertPitch;
        PlayerSettings.InvertPitch = invert;
        try
        {
            var (rt, pitch, mount) = Drone();
            if (key != "") rt.Input.SetKey(Enum.Parse<KeyCode>(key), true);
            if (stick != 0f) rt.Input.SetAxis("Aim Y", stick);
            for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
            Assert.Equal(expected, pitch.pitch, 1);
            // A dot product near 1 between unit quaternions means the same rotation, so the mount
            // has really turned and not just the number.
            Assert.True(Quaternion.Dot(mount.LocalRotation, Rotations.Euler(pitch.pitch, 0f, 0f)) > 0.9999f);
        }
        finally { PlayerSettings.InvertPitch = was; }
    }

    [Fact]
    public void Moving_the_mouse_up_raises_the_aim_and_a_positive_pitch_aims_the_muzzle_down()
    {
        var (rt, pitch, mount) = Drone();
        rt.Input.SetAxis("Mouse Y", 0.8f);
        rt.Frame(1f / 60f);
        // The mouse value is applied once as a movement, not scaled by the frame time as the keys
        // are.
        Assert.Equal(2f - 0.8f * pitch.mouseDegrees, pitch.pitch, 3);
        rt.Input.SetAxis("Mouse Y", null);
        // Forward.Y is minus the sine of the pitch, so exactly 30 degrees gives -0.5 and would
        // fail the strict check. One frame of F adds 0.75 degrees, which gives about -0.51.
        pitch.pitch = 30f;
        rt.Input.SetKey(KeyCode.F, true);
        rt.Frame(1f / 60f);
        Assert.True(mount.Forward.Y < -0.5f, $"forward {mount.Forward} should point down");
    }

    /// <summary>
    /// An empty marker that lets the test find the cloned effect by component type.
    /// </summary>
    private sealed class Burst : Behaviour { }

    [Theory]
    [InlineData(0f, true)]      // a drone that holds still is hit
    [InlineData(8f, false)]     // one that moved 8 m after the shot is missed
    public void An_aimed_shell_flies_at_where_the_drone_was(float sidestep, bool hit)
    {
        Log.Clear();
        var rt = new Runtime(seed: 1);
        var drone = rt.CreateObject("drone");
        drone.Tag = "Player";
        drone.Transform.Position = new Vector3(0, 5, 30);
        drone.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.5f, 1.4f);
        var burst = rt.CreateObject("Burst");
        burst.AddComponent<Burst>();
        burst.Transform.Position = new Vector3(0, -1000, 0);
        var shell = rt.CreateObject("Shell");
        shell.Transform.Position = new Vector3(0, 5, 0);
        var aimed = shell.AddComponent<AimedShell>();
        aimed.impactEffect = burst;
        // The shell gets its mark in this frame, so the drone must not be moved until after it.
        rt.Frame(0.02f);
        drone.Transform.Position += new Vector3(sidestep, 0, 0);
        // The limit of 150 frames is 3 s of flight; it keeps a shell that never bursts from
        // looping forever.
        for (int i = 0; i < 150 && !shell.IsDestroyed; i++) rt.Frame(0.02f);
        Assert.True(shell.IsDestroyed);
        // The template carries the marker too and is parked 1000 m down, so it is left out; Single
        // also proves that just one burst was made.
        var at = rt.FindComponents<Burst>().Single(b => b.SceneObject != burst).Transform.Position;
        Assert.Equal(hit, Vector3.Distance(at, drone.Transform.Position) < 1.5f);
        // Missed or not, it bursts on its mark or at the drone, never beyond.
        Assert.InRange(at.Z, 28.5f, 30.01f);
    }

    [Fact]
    public void Bullets_hurt_a_gunner_through_its_receiver_and_bring_it_down()
    {
        Log.Clear();
        var rt = new Runtime(seed: 1);
        var gunner = rt.Clone(HudTemplateTests.Load("turrets.json")["ModularTurret"]);
        rt.Frame(1f / 60f);
        var health = gunner.GetComponent<TurretHealth>()!;
        // The damage goes by message name, as a bullet sends it, so this also covers the receiver
        // on the turret.
        gunner.SendMessage("Damage", 40f);
        Assert.Equal(60f, health.health);
        gunner.SendMessage("Damage", 70f);
        Assert.True(health.isDestroyed);
        Assert.False(TargetState.IsLive(gunner));
        gunner.SendMessage("Damage", 10f);   // a wreck takes no more
        // From 60, a hit of 70 would leave -10; reading 0 after it and a further 10 shows that
        // health stops at zero.
        Assert.Equal(0f, health.health);
    }

    [Fact]
    public void A_wreck_is_burnt_dark_and_a_pooled_target_comes_back_in_its_colours()
    {
        Log.Clear();
        var rt = new Runtime(seed: 1);
        var jeep = rt.CreateObject("Jeep");
        var mesh = jeep.AddComponent<MeshRenderer>();
        mesh.Color = new Color(0.4f, 0.5f, 0.2f);
        var receiver = jeep.AddComponent<DamageEnable2>();
        jeep.AddComponent<WreckLook>();
        rt.Frame(1f / 60f);
        Assert.Equal(new Color(0.4f, 0.5f, 0.2f), mesh.Color);
        receiver.Damage(60f);
        rt.Frame(1f / 60f);
        // The wreck's colour is the original times 0.28, so red falls from 0.4 to 0.112 and green
        // from 0.5 to 0.14.
        Assert.Equal(0.4f * 0.28f, mesh.Color.R, 3);
        Assert.Equal(0.5f * 0.28f, mesh.Color.G, 3);
        // Switching off and on stands for a trip through a pool. No frame runs before the check,
        // so the colour must be restored during the switch itself.
        jeep.SetActive(false);
        jeep.SetActive(true);
        Assert.Equal(new Color(0.4f, 0.5f, 0.2f), mesh.Color);
    }
}
