/*
 * Checks the single operations of the flight models: speed clamp, yaw, roll, motor pitch, lift
 * share and angle wrapping. DroneFixture supplies a drone without gravity and adds the models
 * switched off, so a test calls one operation at a time through Tick, inside a physics tick of
 * 0.02 s. Smoothed values carry over from tick to tick, so loops of ticks stand for elapsed time
 * and their order matters. The quad-rotor formulas are static and need no world, and the kinematic
 * mover runs in a runtime of its own through whole frames.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class DroneFlightTests
{
    /// <summary>
    /// Columns are speed, vertical axis, horizontal axis and expected speed. One tick takes off a
    /// tenth of what exceeds 10, so 20 becomes 20 - 0.1 × 10 = 19, while 10 and 4 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 0f, 19f)]
    [InlineData(20f, 0f, 1f, 19f)]
    [InlineData(20f, 0f, 0f, 19f)]     // the main model clamps with no input too
    [InlineData(10f, 1f, 0f, 10f)]
    [InlineData(4f, 1f, 1f, 4f)]
    [InlineData(20f, 0.2f, 0f, 20f)]   // an axis exactly on the threshold skips the clamp
    [InlineData(20f, 1f, -0.2f, 20f)]
    public void MainModelClampsTheSpeedTowardsTen(float speed, float v, float h, float expected)
    {
        var f = new DroneFixture();
        var d = f.Add<dronemovement>();
        f.Axes(v, h);
        // All three components are non-zero, so a clamp that left out the vertical part would
        // change the direction and fail.
        var dir = Vector3.Normalize(new Vector3(3f, 4f, 12f));
        f.Body.Velocity = dir * speed;
        f.Tick(d.ClampingSpeedValues);
        Assert.Equal(expected, f.Body.Velocity.Length(), 4);
        Assert.True(Vector3.Distance(dir, Vector3.Normalize(f.Body.Velocity)) < 1e-5f, "the clamp keeps the direction");
    }

    [Fact]
    public void GentleModelsClampWhileMovingAndCoastToRestWithSticksIdle()
    {
        foreach (var model in new[] { "cf2", "cf3" })
        {
            // A fresh fixture per model, so that no velocity or smoothing state passes from one to
            // the other.
            var f = new DroneFixture();
            Action clamp = model == "cf2" ? f.Add<dronemovementcf2>().ClampingSpeedValues : f.Add<dronemovementcf3>().ClampingSpeedValues;
            f.Axes(1f, 0f);
            f.Body.Velocity = new Vector3(0f, 0f, 20f);
            f.Tick(clamp);
            Assert.Equal(19f, f.Body.Velocity.Length(), 4);

            f.Axes(0f, 0f);
            var start = new Vector3(3f, -2f, 4f);
            f.Body.Velocity = start;
            float last = start.Length();
            for (int i = 0; i < 50; i++)
            {
                f.Tick(clamp);
                float s = f.Body.Velocity.Length();
                // A strict fall on each tick rules out a stall or an overshoot that the check
                // after one second could miss.
                Assert.True(s < last, $"{model}: speed must fall every tick");
                last = s;
            }
            // Critically damped with smooth time 0.95: after one second (1 + wt) e^-wt of the speed is left, w = 2 / 0.95.
            float w = 2f / 0.95f;
            // The factor is about 0.378 and the start speed √29 ≈ 5.39, so about 2.04 should be
            // left after 50 ticks of 0.02 s.
            Assert.Equal((1f + w) * MathF.Exp(-w) * start.Length(), last, 1);
            Assert.True(Vector3.Distance(Vector3.Normalize(start), Vector3.Normalize(f.Body.Velocity)) < 1e-4f, "the vertical part eases with the rest");
            // With the 50 ticks before, this makes 500, or ten seconds.
            for (int i = 0; i < 450; i++) f.Tick(clamp);
            Assert.True(f.Body.Velocity.Length() < 1e-3f, $"{model}: at rest after ten seconds, still {f.Body.Velocity}");
        }
    }

    [Fact]
    public void YawKeysTurnTheTargetHeadingAndTheHeadingFollowsSmoothly()
    {
        var f = new DroneFixture();
        var d = f.Add<dronemovementcf2>();
        f.Keys("J");
        f.Tick(d.Rotation);
        // The target heading moves by 2.5° per tick while a key is held, and J turns it to the
        // negative side.
        Assert.Equal(-2.5f, d.wantedYRotation);
        // First step of a smooth time of 0.25 from rest: -2.5 + 2.9 e with e = 1 / (1 + x + 0.48x² + 0.235x³), x = 0.16.
        Assert.Equal(-0.028234f, d.currentYRotation, 5);
        for (int i = 0; i < 9; i++) f.Tick(d.Rotation);
        Assert.Equal(-25f, d.wantedYRotation, 4);
        Assert.InRange(d.currentYRotation, -25f, -0.03f);

        // Opposite keys cancel, so ten ticks leave the target at -25.
        f.Keys("JL");
        for (int i = 0; i < 10; i++) f.Tick(d.Rotation);
        Assert.Equal(-25f, d.wantedYRotation, 4);

        f.Keys("L");
        for (int i = 0; i < 4; i++) f.Tick(d.Rotation);
        // Four ticks of L add 4 × 2.5 = 10 to -25.
        Assert.Equal(-15f, d.wantedYRotation, 4);
        f.Keys("");
        // Three seconds are twelve smooth times of 0.25 s, long enough for the heading to reach
        // the target within two decimals.
        for (int i = 0; i < 150; i++) f.Tick(d.Rotation);
        Assert.Equal(-15f, d.currentYRotation, 2);
    }

    [Fact]
    public void RollSettlesWithoutSideInputAndMotorPitchFollowsSpeed()
    {
        var f = new DroneFixture();
        var d = f.Add<dronemovement>();
        d.tiltAmountSideways = -8f;
        // An axis exactly on the 0.2 threshold does not count as side input, so the roll eases
        // from -8 back to 0.
        f.Axes(0f, 0.2f);
        for (int i = 0; i < 100; i++) f.Tick(d.Swerve);
        Assert.Equal(0f, d.tiltAmountSideways, 3);

        f.Body.Velocity = new Vector3(30f, 0f, 40f);
        f.Tick(d.DroneSound);
        // The velocity (30, 0, 40) has length 50, for which the pitch must be 1.5.
        Assert.Equal(1.5f, d.droneSound!.Pitch, 5);
    }

    [Fact]
    public void FlightModelsFindTheirPartsAndSayWhatIsMissing()
    {
        var f = new DroneFixture();
        var d = f.Add<dronemovementcf2>();
        // No frame has run yet, so the parts must be found when the behaviour is added.
        Assert.Same(f.Body, d.ourDrone);
        Assert.Same(f.Drone.Transform.Find("drone_sound")!.SceneObject.GetComponent<Rotorhawk.Engine.Audio.AudioSource>(), d.droneSound);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        // Added directly and left enabled, unlike the models from the fixture, so that the frames
        // further down do run its ticks.
        var bare = f.Rt.CreateObject("bare").AddComponent<dronemovement>();
        Assert.Null(bare.ourDrone);
        Assert.Contains(Log.Entries, e => e.Text.Contains("'bare' has no rigid body"));
        Assert.Contains(Log.Entries, e => e.Text.Contains("\"drone_sound\""));
        // A drone without a body does nothing rather than failing every tick.
        Log.Clear();
        f.Rt.Run(5, 0.02f);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void KinematicMoverSlidesAndLeansWithSpeedKeepingItsYaw()
    {
        var rt = new Runtime();
        rt.Clock.FixedStep = 0.02f;
        var parent = rt.CreateObject("rig");
        var drone = rt.CreateObject("drone", parent.Transform);
        drone.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var control = drone.AddComponent<dControl2_>();
        control._speedMultiple = 2f;
        var manager = parent.AddComponent<dManager_>();
        manager.dcontroal = control;

        rt.Input.SetAxis("Horizontal", 1f);
        rt.Input.SetAxis("Vertical", 0.5f);
        rt.Frame(0.02f);
        // Move(-1, -0.5): x by -1 × 2 × 0.02, z by -0.5 × 2 × 0.02; pitch 600 × -0.5 × 0.02, roll -600 × -1 × 0.02.
        Assert.True(Vector3.Distance(new Vector3(-0.04f, 0f, -0.02f), drone.Transform.LocalPosition) < 1e-6f);
        AssertEuler(new Vector3(354f, 30f, 12f), drone.Transform.LocalEulerAngles);

        rt.Frame(0.02f);
        // The same input for a second frame doubles the offset but leaves the lean alone: position
        // adds up, while pitch and roll are set afresh from the current input.
        Assert.True(Vector3.Distance(new Vector3(-0.08f, 0f, -0.04f), drone.Transform.LocalPosition) < 1e-6f);
        AssertEuler(new Vector3(354f, 30f, 12f), drone.Transform.LocalEulerAngles);

        rt.Input.SetAxis("Horizontal", 0f);
        rt.Input.SetAxis("Vertical", 0f);
        // With the axes at zero the drone keeps its place, levels out at once and still holds its
        // yaw of 30.
        rt.Frame(0.02f);
        Assert.True(Vector3.Distance(new Vector3(-0.08f, 0f, -0.04f), drone.Transform.LocalPosition) < 1e-6f);
        AssertEuler(new Vector3(0f, 30f, 0f), drone.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// The lift is 9.81 + 100 × up, kept between 0 and 50 and then split over four rotors. For 0.5
    /// that is 59.81, cut to 50, so 12.5 each; for -1 it would be -90.19 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.81f / 4f)]
    [InlineData(0.3f, 39.81f / 4f)]
    [InlineData(0.5f, 12.5f)]      // the total lift is capped at 50
    [InlineData(10f, 12.5f)]
    [InlineData(-0.05f, (9.81f - 5f) / 4f)]
    [InlineData(-1f, 0f)]          // and never pulls down
    public void QuadRotorShareOfLiftIsCapped(float up, float share)
        => Assert.Equal(share, Drone.RotorShare(up), 5);

    [Fact]
    public void QuadRotorSpinIsCappedFromAboveOnlyAndAnglesWrapToHalfTurns()
    {
        Assert.Equal(0.5f, Drone.SpinCouple(3.5f));
        Assert.Equal(0.2f, Drone.SpinCouple(0.2f));
        Assert.Equal(-3.5f, Drone.SpinCouple(-3.5f));

        var e = new Vector3(190f, -200f, 180f);
        Drone.FixRanges(ref e);
        // Angles beyond a half turn move by 360: 190 becomes -170 and -200 becomes 160, while 180
        // itself stays. The vector is changed in place through ref.
        Assert.Equal(new Vector3(-170f, 160f, 180f), e);
        e = new Vector3(359f, 0f, 181f);
        Drone.FixRanges(ref e);
        Assert.Equal(new Vector3(-1f, 0f, -179f), e);
    }

    [Fact]
    public void QuadRotorPointsUseTheXScaleOnBothAxes()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("quad");
        // Three different scales show which one is used: the points lie at ±2 on both x and z, so
        // 5 and 7 play no part.
        o.Transform.LocalScale = new Vector3(2f, 5f, 7f);
        o.AddComponent<Rotorhawk.Engine.Physics.RigidBody>();
        var d = o.AddComponent<Drone>();
        Assert.Equal(new Vector3(-2f, 0f, 2f), d.frontLeft);
        Assert.Equal(new Vector3(2f, 0f, 2f), d.frontRight);
        Assert.Equal(new Vector3(-2f, 0f, -2f), d.rearLeft);
        Assert.Equal(new Vector3(2f, 0f, -2f), d.rearRight);
    }

    /// <summary>
    /// Compares angles axis by axis through the shortest turn between them, so 354 and -6 count as
    /// equal. The tolerance is in degrees. DroneForceTests uses this helper too.
    /// </summary>
    internal static void AssertEuler(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        for (int i = 0; i < 3; i++)
        {
            float d = MathF.Abs(Mathx.DeltaAngle(expected[i], actual[i]));
            Assert.True(d < tol, $"euler {actual}, expected {expected}");
        }
    }
}
