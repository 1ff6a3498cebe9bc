/*
 * Plays the CameraTest scene through a headless session whose input comes from a timeline file
 * written by the test. The timeline presses a key and clicks UI buttons at set frames, and the
 * test steps the session to points between them and reads the scene objects. This covers the
 * wiring from buttons to camera components, which tests on single components leave out.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

/// <summary>CameraTest run headless: a number key glides the first rig, the UI buttons switch rigs and views.</summary>
public class CameraSceneTests
{
    /// <summary>
    /// The key is down for a single frame, and the glide must then carry on by itself. The clicks
    /// come one frame apart, so the rig switch precedes the view choice.
    /// </summary>
    private const string Timeline = """
        { "events": [
          { "frame": 1,   "key": "Alpha2", "down": true },
          { "frame": 2,   "key": "Alpha2", "down": false },
          { "frame": 200, "call": { "target": "Canvas/NextCamera", "method": "onClick" } },
          { "frame": 201, "call": { "target": "Canvas/View3", "method": "onClick" } },
          { "frame": 202, "call": { "target": "Canvas/Help", "method": "onClick" } }
        ] }
        """;

    [Fact]
    public void KeysAndButtonsDriveTheRigs()
    {
        var dir = Directory.CreateTempSubdirectory("rotorhawk-cameras");
        // The finally block deletes the folder with the timeline and preferences even when an
        // assertion throws.
        try
        {
            var timeline = Path.Combine(dir.FullName, "timeline.json");
            File.WriteAllText(timeline, Timeline);
            GameSetup.Register();
            var session = new Session(new SessionOptions
            {
                Scene = "CameraTest", Frames = 400, Seed = 1, InputTimeline = timeline, Headless = true,
                PrefsPath = Path.Combine(dir.FullName, "prefs.json"), ContentRoot = ContentFolder.Find(),
            });
            Log.Clear();
            session.Start();
            var rt = session.Runtime;
            var glide = rt.Find("GlideCam")!;
            var buttonGlide = rt.FindByPath("ButtonGlideCam")!;
            var view2 = rt.Find("Views/View2")!.Transform;
            var label = rt.Find("Canvas/CameraName")!.GetComponent<Text>()!;
            // Continues from the frames already run, so calls must go upwards; a smaller number
            // does nothing.
            void RunTo(int frame) { while (session.FramesRun < frame) Assert.True(session.Step()); }

            RunTo(1);
            Assert.Equal("GlideCam", label.Value);
            RunTo(200);
            // The glide approaches its view by fractions, hence a tolerance instead of equality.
            Assert.True(Vector3.Distance(view2.Position, glide.Transform.Position) < 0.05f, $"{glide.Transform.Position}");
            Assert.True(Rotations.Angle(view2.Rotation, glide.Transform.Rotation) < 0.5f);

            // Frame 203 lies past all three clicks.
            RunTo(203);
            Assert.False(glide.ActiveSelf);
            Assert.True(buttonGlide.ActiveSelf);
            Assert.Equal("ButtonGlideCam", label.Value);
            Assert.Same(rt.Find("Views/View3")!.Transform, buttonGlide.GetComponent<CameraCon2>()!.currentView);
            Assert.StartsWith("Hold left mouse button", rt.Find("Canvas/Info")!.GetComponent<Text>()!.Value);
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
            session.Finish();
        }
        finally { dir.Delete(true); }
    }
}
