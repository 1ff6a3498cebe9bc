using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>The flight models against the real physics step: forces in the drone's frame, lift, rotation and the quad-rotor couple.</summary>
public class DroneForceTests
{
    [Fact]
    public void ForwardPushNeedsOnlyANonZeroAxisAndThePitchHoldsWhenItIsExactlyZero()
    {
        var f = new DroneFixture();
        f.Body.Mass = 10f;
        var d = f.Add<dronemovement>();
        f.Drone.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        d.tiltAmountForward = 4f;

        f.Axes(0f, 0f);
        f.Tick(d.MovementForwaed);
        Assert.Equal(4f, d.tiltAmountForward);
        Near(Vector3.Zero, f.Body.Velocity);

        // 0.1 is below the 0.2 threshold but not zero: 0.1 × 500 N along the drone's forward (+x here).
        f.Axes(0.1f, 0f);
        f.Tick(d.MovementForwaed);
        Near(new Vector3(50f / 10f * 0.02f, 0f, 0f), f.Body.Velocity);
        Assert.InRange(d.tiltAmountForward, 1f, 4f);      // heading for 10 × 0.1

        var cf2 = f.Add<dronemovementcf2>();
        cf2.tiltAmountForward = 4f;
        f.Tick(cf2.MovementForwaed);
        Assert.InRange(cf2.tiltAmountForward, 0f, 3.99f); // cf2 only lets the pitch settle to 0
    }

    [Fact]
    public void SidePushIsInTheDroneFrameAndRollsAgainstIt()
    {
        var f = new DroneFixture();
        f.Body.Mass = 10f;
        var d = f.Add<dronemovementcf3>();
        f.Drone.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        f.Axes(0f, 1f);
        f.Tick(d.Swerve);
        Near(new Vector3(0f, 0f, -300f / 10f * 0.02f), f.Body.Velocity);  // the drone's right is world -z
    }

    [Theory]
    [InlineData("main")]
    [InlineData("cf2")]
    [InlineData("cf3")]
    public void WithNoInputTheLiftHoldsAtenKilogramDroneAndTheRotationIsRebuilt(string model)
    {
        var f = new DroneFixture();
        f.Body.Mass = 10f;
        f.Body.UseGravity = true;
        f.Drone.Transform.Position = new Vector3(0f, 20f, 0f);
        f.Drone.Transform.EulerAngles = new Vector3(30f, 0f, 0f);
        Behaviour b = model switch { "main" => f.Drone.AddComponent<dronemovement>(), "cf2" => f.Drone.AddComponent<dronemovementcf2>(), _ => f.Drone.AddComponent<dronemovementcf3>() };
        if (b is dronemovement m) m.currentYRotation = 40f;
        if (b is dronemovementcf2 c2) c2.currentYRotation = 40f;
        if (b is dronemovementcf3 c3)
        {
            c3.currentYRotation = 40f;
            c3.droneSound = f.Drone.Transform.Find("drone_sound")!.SceneObject.GetComponent<Rotorhawk.Engine.Audio.AudioSource>();
        }
        f.Axes(0f, 0f);
        f.Rt.Run(100, 0.02f);
        // Two seconds of free fall would lose 19.6 m; only the first tick, pushed along the authored 30° pitch, sags.
        Assert.InRange(f.Drone.Transform.Position.Y, 19.9f, 20.001f);
        // The authored pitch is gone; the heading eases from the scene's 40 towards the target 0.
        var e = f.Drone.Transform.EulerAngles;
        DroneFlightTests.AssertEuler(new Vector3(0f, e.Y, 0f), e);
        Assert.InRange(e.Y, 0f, 39f);
        Assert.DoesNotContain(Log.Entries, x => x.Level == LogLevel.Error);
    }

    [Fact]
    public void QuadRotorHoversOnAQuarterOfGravityPerRotorAndCapsItsClimb()
    {
        var f = new DroneFixture();
        f.Body.UseGravity = true;
        f.Drone.Transform.Position = new Vector3(0f, 20f, 0f);
        f.Drone.AddComponent<BoxCollider>();
        f.Drone.AddComponent<Drone>();
        f.Rt.Run(50, 0.02f);
        Assert.Equal(20f, f.Drone.Transform.Position.Y, 2);
        Near(Vector3.Zero, f.Body.Velocity, 1e-3f);

        // Full trigger: the lift is capped at 50 N, so one step gains (50 - 9.81) × 0.02 m/s.
        f.Rt.Input.SetAxis("Trigger", 1f);
        float vy = f.Body.Velocity.Y;
        f.Rt.Frame(0.02f);
        Assert.Equal(vy + (50f - 9.81f) * 0.02f, f.Body.Velocity.Y, 3);
    }

    [Fact]
    public void QuadRotorYawCoupleIsCappedOnlyWhenTurningRight()
    {
        float YawRate(float h2)
        {
            var f = new DroneFixture();
            f.Drone.AddComponent<BoxCollider>();
            f.Drone.AddComponent<Drone>();
            f.Rt.Input.SetAxis("Horizontal2", h2);
            f.Rt.Input.SetAxis("Trigger", 0f);
            f.Rt.Frame(0.02f);
            return f.Body.AngularVelocity.Y;
        }
        float small = YawRate(0.1f);   // spin 0.35, under the cap
        float full = YawRate(1f);      // spin 3.5, capped at 0.5
        float back = YawRate(-1f);     // spin -3.5, passes as it is
        Assert.True(small > 0f);
        Assert.Equal(0.5f / 0.35f, full / small, 2);
        Assert.Equal(-3.5f / 0.35f, back / small, 2);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"{actual}, expected {expected}");
}
