using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Scenes;

/// <summary>FlightTest run headless from an input timeline: climb, cruise, turn, let go.</summary>
public class DroneHeadlessRunTests
{
    private const string Timeline = """
        { "events": [
          { "frame": 0,   "key": "I", "down": true },
          { "frame": 60,  "key": "I", "down": false },
          { "frame": 60,  "axis": "Vertical", "value": 1.0 },
          { "frame": 120, "key": "L", "down": true },
          { "frame": 180, "key": "L", "down": false },
          { "frame": 300, "axis": "Vertical", "value": 0.0 }
        ] }
        """;

    [Fact]
    public void FlightTestClimbsTurnsHoldsItsSpeedAndComesToRest()
    {
        var dir = Directory.CreateTempSubdirectory("rotorhawk-flight");
        try
        {
            var timeline = Path.Combine(dir.FullName, "timeline.json");
            File.WriteAllText(timeline, Timeline);
            var content = ContentFolder.Find();
            var session = new Session(new SessionOptions
            {
                Scene = "FlightTest", Frames = 1000, Seed = 1, InputTimeline = timeline, Headless = true,
                PrefsPath = Path.Combine(dir.FullName, "prefs.json"), ContentRoot = content,
            });
            GameSetup.Register();
            Log.Clear();
            session.Start();
            var rt = session.Runtime;
            var drone = rt.Find("PlayerDrone")!;
            var flight = drone.GetComponent<dronemovementcf2>()!;
            var body = drone.GetComponent<RigidBody>()!;
            var sound = drone.Transform.Find("drone_sound")!.SceneObject.GetComponent<AudioSource>()!;
            var camera = rt.Find("Main Camera")!.Transform;
            float startY = drone.Transform.Position.Y;

            void RunTo(int frame) { while (session.FramesRun < frame) Assert.True(session.Step()); }

            RunTo(60);
            Assert.True(drone.Transform.Position.Y > startY + 2f, $"climbed only to {drone.Transform.Position.Y}");
            Assert.Equal(450f, flight.upForce);

            float top = 0f, cruiseTop = 0f;
            for (int f = 60; f < 300; f++)
            {
                RunTo(f + 1);
                top = MathF.Max(top, body.Velocity.Length());
                if (f >= 200) cruiseTop = MathF.Max(cruiseTop, body.Velocity.Length());
                // Set from the speed before the frame's last physics step.
                Assert.InRange(sound.Pitch - (body.Velocity.Length() / 100f + 1f), -0.01f, 0.01f);
            }
            // Full forward push alone would reach 30 m/s against the drag; the clamp holds the cruise a little
            // above 10, and even the turn's climbing lift on top stays far below that.
            Assert.InRange(cruiseTop, 10f, 14f);
            Assert.InRange(top, cruiseTop, 18f);
            // L held for 50 physics ticks: the target heading is 125 degrees and the heading has caught up.
            Assert.Equal(125f, flight.wantedYRotation, 3);
            Assert.Equal(125f, flight.currentYRotation, 1);
            DroneFlightTests.AssertEuler(new Vector3(0f, 125f, 0f), drone.Transform.EulerAngles, 0.1f);
            // The chase camera sits behind the drone, facing its heading.
            var behind = drone.Transform.Position - drone.Transform.Forward * 4f;
            Assert.True(Vector3.Distance(new Vector3(behind.X, 0f, behind.Z), new Vector3(camera.Position.X, 0f, camera.Position.Z)) < 3f);
            Assert.Equal(125f, camera.EulerAngles.Y, 0);

            RunTo(600);
            Assert.True(body.Velocity.Length() < 0.5f, $"still moving at {body.Velocity}");
            Assert.Equal(98.1f, flight.upForce);
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
            session.Finish();
        }
        finally { dir.Delete(true); }
    }
}
