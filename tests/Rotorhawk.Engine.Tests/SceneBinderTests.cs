/*
 * Checks how scene JSON becomes components: which fields bind, how custom value readers plug in
 * and how type names resolve. Load wraps a component list in a one-object scene, writes it to a
 * temporary folder and loads it from there. The constructor must register this assembly first,
 * since the scenes name BinderProbe, which is defined here.
 */
using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Engine.Tests;

public struct Curve { public float[] keys; }

public sealed class BinderProbe : Behaviour
{
    public Curve curve;
    [NotSceneField] public int runtimeCount;
    [SceneField] private Vector3 hidden;
    public Vector3 Hidden => hidden;
    public Rendering.Camera? cam;
}

public class SceneBinderTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance per test, so each test gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rotorhawk-bind-" + Guid.NewGuid().ToString("N"));

    public SceneBinderTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        SceneLoader.RegisterAssembly(typeof(SceneBinderTests).Assembly);
    }

    /// <summary>
    /// A file still in use must not fail a test that has passed, so an IOException is swallowed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private LoadedScene Load(string components)
    {
        var f = Path.Combine(_dir, "scenes", "S.json");
        // With the $$ prefix only doubled braces insert a value; single ones stay literal JSON.
        File.WriteAllText(f, $$"""{ "objects": [ { "id": "o", "name": "O", "components": [ {{components}} ] } ] }""");
        return SceneLoader.LoadFile(f, _dir);
    }

    [Fact]
    public void Private_scene_fields_bind_and_run_time_fields_are_refused()
    {
        // The reference names the object's own id and the Camera comes after the probe, so
        // references resolve regardless of component order.
        var s = Load("""{ "type": "BinderProbe", "hidden": [1, 2, 3], "cam": { "ref": "o" } }, { "type": "Camera", "fieldOfView": 40 }""");
        var p = s.Roots[0].GetComponent<BinderProbe>()!;
        Assert.Equal(new Vector3(1, 2, 3), p.Hidden);
        Assert.Equal(40f, p.cam!.FieldOfView);
        Assert.True(s.Roots[0].IsTemplate);   // nothing is in a world until it is entered
        var e = Assert.Throws<SceneLoadException>(() => Load("""{ "type": "BinderProbe", "runtimeCount": 3 }"""));
        Assert.Equal("runtimeCount", e.Key);
    }

    [Fact]
    public void Readers_registered_for_a_type_turn_its_values_and_their_faults_into_load_errors()
    {
        // The target type, Curve, is inferred from what the lambda returns. The message of its
        // FormatException comes back as Problem.
        SceneValues.Register(e => e.ValueKind == JsonValueKind.Array
            ? new Curve { keys = e.EnumerateArray().Select(x => x.GetSingle()).ToArray() }
            : throw new FormatException("a curve is an array of keys"));
        var p = Load("""{ "type": "BinderProbe", "curve": [0, 0.5, 1] }""").Roots[0].GetComponent<BinderProbe>()!;
        Assert.Equal(new[] { 0f, 0.5f, 1f }, p.curve.keys);
        var e = Assert.Throws<SceneLoadException>(() => Load("""{ "type": "BinderProbe", "curve": 3 }"""));
        Assert.Equal(("O", "curve", "a curve is an array of keys"), (e.ObjectPath, e.Key, e.Problem));
    }

    [Fact]
    public void Component_types_resolve_by_exact_class_name_only()
    {
        Assert.Equal(typeof(BinderProbe), ComponentTypes.FindComponent("BinderProbe"));
        Assert.Null(ComponentTypes.FindComponent("binderprobe"));
        Assert.Equal(typeof(Physics.RigidBody), ComponentTypes.FindComponent("RigidBody"));
        Assert.Null(ComponentTypes.FindComponent("Transform2"));
    }
}
