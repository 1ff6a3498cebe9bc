/*
 * Flies a drone by touch input under a chase camera and checks that steady frames allocate no
 * managed memory. The single test builds its objects by hand in a fresh runtime, holds down two
 * touches, runs 100 frames to warm up, then compares the allocation counter before and after 300
 * more.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.UI;

[Collection(Measured.Alone)]
public class DroneSteadyFrameTests
{
    [Fact]
    public void FlyingBehindTheChaseCameraWithTouchControlsMakesNoGarbage()
    {
        var rt = new Runtime(seed: 1);
        rt.Clock.FixedStep = 0.02f;
        var drone = rt.CreateObject("PlayerDrone");
        drone.Transform.Position = new Vector3(0f, 30f, 0f);
        var body = drone.AddComponent<RigidBody>();
        body.Mass = 10f;
        body.Drag = 1f;
        drone.AddComponent<BoxCollider>();
        rt.CreateObject("drone_sound", drone.Transform).AddComponent<AudioSource>();
        drone.AddComponent<dronemovementcf2>();
        var cam = rt.CreateObject("cam").AddComponent<cameraFollow>();
        cam.ourDrone = drone.Transform;

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var stick = rt.CreateObject("LeftStick", canvas.Transform);
        var r = stick.AddComponent<RectTransform>();
        r.Anchor = new Vector2(0f, 1f);
        r.Offset = new Vector2(170f, -170f);
        r.Size = new Vector2(220f, 220f);
        stick.AddComponent<TouchStick>();
        var button = rt.CreateObject("TurnRight", canvas.Transform);
        button.AddComponent<RectTransform>().Size = new Vector2(80f, 80f);
        button.AddComponent<TouchButton>().key = KeyCode.L;

        rt.Input.Touches.Add(new Vector2(170f, 460f));   // stick pushed forward
        rt.Input.Touches.Add(new Vector2(640f, 360f));   // the turn button held
        // First-use allocations fall in these frames. The axis check that follows shows the stick
        // is really being read, since an idle scene could pass without proving anything.
        rt.Run(100, 1f / 60f);
        Assert.True(InputFacade.GetAxis("Vertical") > 0.5f);

        // This counter covers the calling thread, so garbage made on another thread would not show
        // up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(300, 1f / 60f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // Read after the measurement, as proof that the turn button was working during the run.
        Assert.True(drone.GetComponent<dronemovementcf2>()!.wantedYRotation > 100f, "the button turned the drone");
    }
}
