using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Scenes;
using Xunit.Abstractions;

/// <summary>
/// The drone held at full descent in the campaign's real scenes, with each flight model: the terrain, a building's
/// roof and a flat box ground all stop it, from any height, and it never sinks more than a few centimetres in.
/// </summary>
public class DroneGroundTests
{
    private readonly ITestOutputHelper _out;
    public DroneGroundTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var level in new[] { "Level_1", "Level_2" })
            foreach (var model in new[] { "dronemovementcf2", "dronemovement", "dronemovementcf3", "Drone" })
                d.Add(level, model);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_descent_for_ten_seconds_stays_on_the_terrain_a_roof_and_a_box_ground(string level, string model)
    {
        var dir = Directory.CreateTempSubdirectory("rotorhawk-ground");
        try
        {
            var session = new Session(new SessionOptions
            {
                Scene = level, Seed = 1, Headless = true, Frames = 100_000,
                PrefsPath = Path.Combine(dir.FullName, "prefs.json"), ContentRoot = ContentFolder.Find(),
            });
            SceneLoader.RegisterAssembly(typeof(dronemovementcf2).Assembly);
            session.Start();
            var rt = session.Runtime;
            var drone = rt.Find("PlayerDrone")!;
            var body = drone.GetComponent<RigidBody>()!;
            var box = drone.GetComponent<BoxCollider>()!;
            // The turrets of the Outpost may shoot: the drone must live through the test.
            var glass = drone.GetComponent<OnPCol>()!;
            glass.health = int.MaxValue;
            glass.health2 = float.MaxValue;
            if (model != "dronemovementcf2")
            {
                drone.GetComponent<dronemovementcf2>()!.Enabled = false;
                if (model == "dronemovement") drone.AddComponent<dronemovement>();
                if (model == "dronemovementcf3") drone.AddComponent<dronemovementcf3>();
                if (model == "Drone") drone.AddComponent<Drone>();
            }
            // The flat box ground sits far from the level's own objects.
            var ground = rt.CreateObject("BoxGround");
            ground.Transform.Position = new Vector3(-150f, 60f, -120f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 2f, 30f);
            var building = rt.Find("Building1")!;
            var roofTop = building.Transform.Position.Y + 6.6f;
            var terrain = rt.Physics.Terrain!;
            var terrainSpot = new Vector2(23.3f, 31.7f);
            var surfaces = new (string name, Vector2 xz, Func<float> top)[]
            {
                ("terrain", terrainSpot, () => terrain.HeightAt(drone.Transform.Position.X, drone.Transform.Position.Z)),
                ("roof", new Vector2(building.Transform.Position.X + 0.7f, building.Transform.Position.Z - 1.1f), () => roofTop),
                ("box ground", new Vector2(-150f, -120f), () => 61f),
            };

            rt.Input.SetKey(KeyCode.K, true);
            rt.Input.SetAxis("Trigger", -1f);
            float half = box.Size.Y * 0.5f;
            foreach (var (name, xz, top) in surfaces)
            {
                // Several drop heights, so the last step before the surface lands at a different depth each time.
                foreach (float drop in new[] { 37.3f, 80.1f })
                {
                    float surface = top();
                    body.Position = new Vector3(xz.X, surface + drop, xz.Y);
                    body.Rotation = Quaternion.Identity;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    float lowest = float.MaxValue;
                    for (int f = 0; f < 600; f++)
                    {
                        Assert.True(session.Step());
                        var p = drone.Transform.Position;
                        // The lowest corner of the drone's box against the surface under its centre.
                        float reach = half;
                        var up = drone.Transform.Up;
                        reach = half * MathF.Abs(up.Y) + box.Size.X * 0.5f * MathF.Sqrt(MathF.Max(0f, 1f - up.Y * up.Y)) * 1.42f;
                        lowest = MathF.Min(lowest, p.Y - reach - top());
                    }
                    _out.WriteLine($"{level} {model} {name} from {drop} m: lowest {lowest * 100f:0.0} cm");
                    Assert.True(lowest > -0.05f, $"{model} over the {name} of {level} sank {-lowest:0.000} m below the surface");
                    Assert.True(drone.Transform.Position.Y - top() < 1.5f, $"{model} over the {name} of {level} did not come down");
                }
            }
        }
        finally { dir.Delete(true); }
    }
}
