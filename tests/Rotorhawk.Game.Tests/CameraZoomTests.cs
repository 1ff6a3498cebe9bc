/*
 * Checks the zoom components, the camera shake with its noise, and the demo scene that uses a
 * zoom. Build makes a camera, fire button, steering stub, aim transform and scope overlay and
 * wires them into the chosen zoom, and the tests then hold or release Z and step the runtime.
 * Frame time and fixed step are both Dt, so one frame is one tick and expected values can be
 * worked out by repeating Toward. Fades run as routines that outlive the frame that started them,
 * and several tests count their "done" lines in the shared log.
 */
using System.Collections;
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they clear
/// and count lines in a static log.
/// </summary>
[Collection(Measured.Alone)]
public class CameraZoomTests
{
    private const float Dt = 0.02f;
    private readonly Runtime _rt;

    public CameraZoomTests()
    {
        Log.Clear();
        _rt = new Runtime();
        _rt.Clock.FixedStep = Dt;
    }

    /// <summary>
    /// Has no behaviour of its own; the tests look at its Enabled flag to see which steering is
    /// switched on.
    /// </summary>
    private sealed class Gyro : Behaviour { }

    private sealed record Rig(Camera Cam, SceneObject Button, Gyro Gyro, Transform Aim, CanvasGroup Scope);

    /// <summary>
    /// Starts from the unzoomed state: button hidden, steering off, scope clear. The aim gets a
    /// rotation of its own so that a reset to identity can be seen.
    /// </summary>
    private Rig Build<T>(out T zoom) where T : Behaviour, new()
    {
        var cam = _rt.CreateObject("GunCam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var button = _rt.CreateObject("ShootButton");
        button.SetActive(false);
        var gyro = _rt.CreateObject("Gyro").AddComponent<Gyro>();
        gyro.Enabled = false;
        var aim = _rt.CreateObject("Aim").Transform;
        aim.LocalRotation = Rotations.Euler(10f, 20f, 0f);
        var scope = _rt.CreateObject("Scope").AddComponent<CanvasGroup>();
        scope.Alpha = 0f;
        var rig = new Rig(cam, button, gyro, aim, scope);

        var o = _rt.CreateObject("Zoom");
        // The object stays inactive until the fields are set, so the component does not begin work
        // with empty references.
        o.SetActive(false);
        zoom = o.AddComponent<T>();
        // There are cases for two zoom types. Any other T would compile but come back unwired.
        switch (zoom)
        {
            case zoomSmooth z: (z.gunCam, z.shootBotton, z.myGyro, z.resetRotation, z.uiElement) = (cam, button, gyro, aim, scope); break;
            case zoom_ z: (z.gunCam, z.shootBotton, z.myGyro, z.resetRotation, z.uiElement) = (cam, button, gyro, aim, scope); break;
        }
        o.SetActive(true);
        return rig;
    }

    /// <summary>
    /// One step closes Dt × 5 = 0.1 of the gap: from 60 towards 30 gives 57, and the next step
    /// gives 54.3.
    /// </summary>
    private static float Toward(float from, float to) => from + (to - from) * Dt * 5f;

    [Fact]
    public void Smooth_zoom_narrows_on_every_other_held_frame_and_returns_on_release()
    {
        var r = Build(out zoomSmooth _);
        _rt.Input.SetKey(KeyCode.Z, true);
        _rt.Frame(Dt);
        float fov = Toward(60f, 30f);
        Assert.Equal(fov, r.Cam.FieldOfView, 4);
        Assert.True(r.Gyro.Enabled);
        Assert.True(r.Button.ActiveSelf);

        _rt.Frame(Dt); // isZoomed was true: no change this frame
        Assert.Equal(fov, r.Cam.FieldOfView, 4);
        _rt.Frame(Dt);
        fov = Toward(fov, 30f);
        Assert.Equal(fov, r.Cam.FieldOfView, 4);

        // The scope fades in linearly from the press (t = 0.02) and is full half a second later.
        _rt.Run(10, Dt);
        // 13 frames have run, so the clock reads 0.26 and the expected alpha is 0.24 / 0.5 = 0.48.
        Assert.Equal((_rt.Clock.Time - Dt) / 0.5f, r.Scope.Alpha, 3);
        _rt.Run(15, Dt);
        Assert.Equal(1f, r.Scope.Alpha, 4);

        _rt.Input.SetKey(KeyCode.Z, false);
        fov = r.Cam.FieldOfView;
        // Pulling back works on consecutive frames, unlike zooming in, which skips every other
        // one. The two checks below therefore apply Toward once and then twice.
        _rt.Frame(Dt);
        Assert.Equal(Toward(fov, 60f), r.Cam.FieldOfView, 4);
        Assert.False(r.Gyro.Enabled);
        Assert.False(r.Button.ActiveSelf);
        Assert.Equal(Quaternion.Identity, r.Aim.LocalRotation);
        _rt.Frame(Dt);
        Assert.Equal(Toward(Toward(fov, 60f), 60f), r.Cam.FieldOfView, 4);
        _rt.Run(30, Dt);
        Assert.Equal(0f, r.Scope.Alpha, 4);
    }

    [Fact]
    public void A_single_held_frame_zooms_once()
    {
        var r = Build(out zoomSmooth _);
        _rt.Input.SetKey(KeyCode.Z, true);
        _rt.Frame(Dt);
        _rt.Input.SetKey(KeyCode.Z, false);
        _rt.Frame(Dt);
        // In numbers: 60 goes to 57 while held, then 57.3 on release.
        Assert.Equal(Toward(Toward(60f, 30f), 60f), r.Cam.FieldOfView, 4);
    }

    [Fact]
    public void Held_state_zoom_keeps_pulling_back_while_Z_is_up_and_zooms_while_held()
    {
        var r = Build(out zoom_ _);
        // Starts as if zoomed in, though Z was not pressed, to show that the component acts on the
        // state of the key and not on its release.
        r.Cam.FieldOfView = 40f;
        r.Scope.Alpha = 1f;
        r.Gyro.Enabled = true;
        r.Button.SetActive(true);
        _rt.Run(5, Dt);
        Assert.True(r.Cam.FieldOfView > 40f);
        Assert.False(r.Gyro.Enabled);
        Assert.False(r.Button.ActiveSelf);
        Assert.True(r.Scope.Alpha < 1f);
        _rt.Run(100, Dt);
        Assert.Equal(60f, r.Cam.FieldOfView, 1);
        // A fade lasts 0.5 s, so one frame is 4% of it. After 105 frames about 0.96 to the power
        // 105, or 0.014, is left.
        Assert.True(r.Scope.Alpha < 0.02f); // each frame's fresh fade takes 4% of what is left

        _rt.Input.SetKey(KeyCode.Z, true);
        _rt.Frame(Dt);
        Assert.True(r.Gyro.Enabled);
        Assert.True(r.Button.ActiveSelf);
        float fov = r.Cam.FieldOfView;
        // The second held frame must leave the view as it is, the same alternation as in the
        // smooth zoom.
        _rt.Frame(Dt);
        Assert.Equal(fov, r.Cam.FieldOfView, 4);
        _rt.Run(120, Dt);
        Assert.True(r.Scope.Alpha > 0.9f, $"alpha {r.Scope.Alpha}");
        Assert.True(r.Cam.FieldOfView < 45f, $"fov {r.Cam.FieldOfView}");
    }

    [Fact]
    public void Held_state_zoom_starts_a_fade_each_frame_of_work_and_each_writes_done_at_its_end()
    {
        var r = Build(out zoom_ z);
        r.Scope.Alpha = 1f;
        // 24 frames are 0.48 s, just short of the 0.5 s that the first fade needs.
        _rt.Run(24, Dt);
        Assert.Equal(0, Log.Count("done"));      // none has run its 0.5 s yet
        _rt.Run(36, Dt);
        // A fade takes 25 frames, so of the 60 started about 60 - 25 = 35 have ended. The range
        // allows one either way for rounding of the clock.
        Assert.InRange(Log.Count("done"), 34, 36); // the fades of the first 35 frames or so
        Assert.True(r.Scope.Alpha < 0.2f);

        z.Enabled = false;                        // no new fades; the running ones go on to their ends
        _rt.Run(30, Dt);
        // One fade was started in each of the 60 enabled frames, and 30 more frames outlast the
        // youngest. Disabling the component must not stop its routines, or this count would fall
        // short.
        Assert.Equal(60, Log.Count("done"));
        Assert.Equal(0f, r.Scope.Alpha, 5);
    }

    [Fact]
    public void A_fade_with_equal_ends_holds_its_alpha_for_its_time_then_ends()
    {
        var r = Build(out zoom_ z);
        z.Enabled = false; // its tick would restart its own fades
        r.Scope.Alpha = 0.4f;
        // Start and end alpha are equal, so the fade must end by elapsed time: it is still running
        // at 0.48 s and finished by 0.52 s.
        var fade = z.StartRoutine(z.FadeCanvasGroup(r.Scope, 0.4f, 0.4f, 0.5f));
        _rt.Run(24, Dt);
        Assert.Equal(0.4f, r.Scope.Alpha, 5);
        Assert.False(fade.IsDone);
        _rt.Run(2, Dt);
        Assert.True(fade.IsDone);
        Assert.True(Log.Contains("done"));
    }

    [Fact]
    public void Instant_zoom_sets_the_view_and_swaps_steering()
    {
        var cam = _rt.CreateObject("GunCam").AddComponent<Camera>();
        // The starting view of 45 is neither zoom value, so both 30 and 60 must have been written.
        // They are compared exactly because this zoom has no glide.
        cam.FieldOfView = 45f;
        var z = _rt.CreateObject("Zoom").AddComponent<zoom_1>();
        z.gunCam = cam;
        z.gyr = _rt.CreateObject("gyr").AddComponent<Gyro>();
        z.gyr2 = _rt.CreateObject("gyr2").AddComponent<Gyro>();
        z.gyr.Enabled = false;

        _rt.Input.SetKey(KeyCode.Z, true);
        _rt.Frame(Dt);
        Assert.Equal(30f, cam.FieldOfView);
        Assert.True(z.gyr.Enabled);
        Assert.False(z.gyr2.Enabled);
        _rt.Input.SetKey(KeyCode.Z, false);
        _rt.Frame(Dt);
        Assert.Equal(60f, cam.FieldOfView);
        Assert.False(z.gyr.Enabled);
        Assert.True(z.gyr2.Enabled);
    }

    [Fact]
    public void Camera_switch_zoom_swaps_whole_views_and_the_waypoint()
    {
        var z = _rt.CreateObject("Zoom").AddComponent<zoom_3>();
        z.shootCam = _rt.CreateObject("shootCam");
        z.mainCam = _rt.CreateObject("mainCam");
        z.scope = _rt.CreateObject("scope");
        z.shootBotton = _rt.CreateObject("button");
        z.wayPoint = _rt.CreateObject("wayPoint");
        // New objects start active, so the press must hide the second group and the release the
        // first.
        var zoomed = new[] { z.shootCam, z.scope, z.shootBotton };
        var normal = new[] { z.mainCam, z.wayPoint };

        _rt.Input.SetKey(KeyCode.Z, true);
        _rt.Frame(Dt);
        Assert.All(zoomed, o => Assert.True(o.ActiveSelf));
        Assert.All(normal, o => Assert.False(o.ActiveSelf));
        _rt.Input.SetKey(KeyCode.Z, false);
        _rt.Frame(Dt);
        Assert.All(zoomed, o => Assert.False(o.ActiveSelf));
        Assert.All(normal, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void Shake_wobbles_smoothly_within_its_radii_and_holds_still_with_none()
    {
        var cam = _rt.CreateObject("Cam");
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        var shake = cam.AddComponent<CameraShake>();
        var still = _rt.CreateObject("Still");
        still.Transform.Position = new Vector3(-4f, 5f, 6f);
        var none = still.AddComponent<CameraShake>();
        // With both radii at zero the object must stay exactly on its starting point, checked each
        // frame without a tolerance.
        none.bigRadius = 0f;
        none.smallRadius = 0f;

        var last = cam.Transform.Position;
        bool moved = false;
        for (int i = 0; i < 300; i++)
        {
            _rt.Frame(Dt);
            var p = cam.Transform.Position;
            var off = p - shake.InitPos;
            // The shake moves x and y alone, so the depth must match exactly.
            Assert.Equal(3f, p.Z);
            Assert.True(MathF.Abs(off.X) <= 3.5f && MathF.Abs(off.Y) <= 3.5f, $"{off}");
            // The first frame is left out, since going from the resting position to the first
            // noise offset may be a larger jump.
            if (i > 0) Assert.True(Vector3.Distance(last, p) < 0.5f, $"jump {last} -> {p}");
            // Without this flag a shake that did nothing would pass all the limits above.
            moved |= Vector3.Distance(last, p) > 1e-4f;
            last = p;
            Assert.Equal(new Vector3(-4f, 5f, 6f), still.Transform.Position);
        }
        Assert.True(moved);
    }

    [Fact]
    public void Noise_without_speed_repeats_its_value()
    {
        var n = new Noise(0f);
        float first = n.Update();
        // Time moves on between the two updates, so equal values show that at zero speed the
        // sample point stays put.
        _rt.Frame(Dt);
        Assert.Equal(first, n.Update());
        Assert.InRange(first, -1f, 1f);
    }

    [Fact]
    public void Steady_zoom_and_shake_frames_allocate_nothing()
    {
        Build(out zoom_ _);
        Build(out zoomSmooth _);
        _rt.CreateObject("Cam").AddComponent<CameraShake>();
        _rt.Input.SetKey(KeyCode.Z, true);
        // Long enough that the log has room for the "done" lines of the measured frames once it is cleared.
        _rt.Run(300, Dt);
        Log.Clear();

        // The counter covers the current thread, and the warm-up frames above are outside the
        // measurement. Zoom, fades and shake then run for 120 frames and may not allocate a single
        // byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.Run(120, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Demo_scene_zooms_the_gun_camera_while_Z_is_held()
    {
        // The scene comes with its own runtime, so input and frames must go through rt and not the
        // field _rt.
        var rt = PoolDemoSceneTests.Load("ZoomDemo");
        var cam = rt.FindByPath("DroneRig/GunMount/GunCam")!.GetComponent<Camera>()!;
        var scope = rt.FindByPath("Canvas/Scope")!.GetComponent<CanvasGroup>()!;
        rt.Run(10, Dt);
        rt.Input.SetKey(KeyCode.Z, true);
        // 100 frames are two seconds, long past the half-second fade, so the scope's alpha can be
        // compared exactly with 1.
        rt.Run(100, Dt);
        Assert.True(cam.FieldOfView < 35f);
        Assert.Equal(1f, scope.Alpha);
        Assert.True(rt.FindByPath("Canvas/FireButton")!.ActiveSelf);
        Assert.True(rt.FindByPath("DroneRig/GunMount")!.GetComponent<Gyr_E4>()!.Enabled);
        rt.Input.SetKey(KeyCode.Z, false);
        rt.Run(100, Dt);
        Assert.True(cam.FieldOfView > 59f);
        Assert.Equal(0f, scope.Alpha);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
