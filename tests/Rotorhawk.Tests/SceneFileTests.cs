/*
 * Checks how scene JSON becomes live objects, and how faults in it are reported. Tests write files
 * into a TempContent folder, tie a Runtime to that folder with SceneManager.Install, load, and
 * then inspect the objects by path. Three ways of loading are covered: LoadSceneNow acts at once,
 * LoadScene swaps scenes during the next Frame, and LoadSceneAsync builds over many frames and
 * then waits for Activate. The JSON names test types such as Probe and Grumpy, which TempContent
 * registers with SceneLoader in its static constructor, so a TempContent must exist before
 * anything is loaded.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

public class SceneFileTests : IDisposable
{
    /// <summary>
    /// Made anew for every test, since xUnit creates one instance of the class per test; scene
    /// names such as "Good" and "Bad" can therefore be reused freely.
    /// </summary>
    private readonly TempContent _c = new();
    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The comment line and the comma after the last template are deliberate: content files may
    /// contain both, and loading this text proves it.
    /// </summary>
    private const string Bullets = """
    // bullets shared by several scenes
    { "templates": [
        { "name": "Bullet", "components": [ { "type": "SphereCollider", "radius": 0.1, "isTrigger": true } ] },
    ] }
    """;

    /// <summary>
    /// Sets nearly every Probe field once, each to a value that differs from its default. Object A
    /// refers to "b", which is declared after it, so references can only be resolved once all
    /// objects are known. The include path is relative to the scenes folder where the scene is
    /// written, and Turret takes its Bullet template from that included file.
    /// </summary>
    private const string Scene = """
    {
      "scene": "Probe",
      "settings": { "fixedStep": 0.01, "gravity": [0, -5, 0], "sky": "#102030", "fog": { "color": "#FFFFFF", "start": 10, "end": 20 } },
      "include": ["../templates/bullets.json"],
      "templates": [
        { "name": "Turret", "children": [ { "id": "muzzle", "name": "Muzzle", "position": [0, 1, 2] } ],
          "components": [ { "type": "Probe", "target": { "ref": "muzzle" }, "bullet": { "template": "Bullet" } } ] }
      ],
      "objects": [
        { "id": "a", "name": "A", "tag": "Player", "layer": "Water", "position": [1, 2, 3], "rotation": [0, 90, 0],
          "components": [
            { "type": "Probe", "count": 3, "speed": 2.5, "label": "hi", "armed": true, "mood": "Angry",
              "offset": [1, 2, 3], "range": [4, 5], "turn": [0, 0, 90], "tint": "#FF000080", "mask": [0, "Water", 8],
              "wave": { "label": "w1", "count": 2, "delays": [0.5, 1] }, "waves": [ { "count": 1 }, { "count": 4 } ],
              "span": { "min": -1, "max": 1 }, "steps": [1, 2], "secret": 42,
              "target": { "ref": "b" }, "pivot": { "ref": "b/Child" }, "buddy": { "ref": "b" },
              "bullet": { "template": "Bullet" }, "loadout": { "asset": "heavy" },
              "onFire": [ { "target": { "ref": "b" }, "component": "Probe", "method": "HitBy", "arg": 2 },
                          { "target": { "ref": "b/Child" }, "method": "SetActive", "arg": false } ] },
            { "type": "RigidBody", "mass": 2, "useGravity": false, "velocity": [0, 1, 0], "constraints": ["FreezeRotationX", "FreezeRotationZ"] },
            { "type": "Light", "enabled": false, "intensity": 3 },
          ] },
        { "id": "b", "name": "B", "active": true,
          "components": [ { "type": "Probe" }, { "type": "Button", "onClick": [ { "target": { "ref": "a" }, "method": "Hit" } ] } ],
          "children": [ { "name": "Child", "components": [ { "type": "Text", "text": "Target : 0" } ] } ] },
      ],
    }
    """;

    /// <summary>
    /// The include and the data asset must be on disk before the load, because the scene names both
    /// and a missing one is an error. LoadSceneNow gets the full path that _c.Scene returns, and
    /// the objects are ready when it returns.
    /// </summary>
    private Runtime LoadProbe()
    {
        _c.Write("templates/bullets.json", Bullets);
        _c.Write("assets/heavy.json", """{ "type": "Loadout", "rockets": 4, "guns": ["minigun"] }""");
        var rt = new Runtime();
        SceneManager.Install(rt, _c.Root).LoadSceneNow(_c.Scene("Probe", Scene));
        return rt;
    }

    [Fact]
    public void Every_kind_of_value_reaches_its_field()
    {
        var rt = LoadProbe();
        var a = rt.FindByPath("A")!;
        var b = rt.FindByPath("B")!;
        var p = a.GetComponent<Probe>()!;
        // The layer is given by name in the file and arrives as its number: "Water" is layer 4.
        Assert.Equal(("Player", 4, new Vector3(1, 2, 3)), (a.Tag, a.Layer, a.Transform.Position));
        // Angles pass through a quaternion on the way, so they are compared to 3 decimals and not
        // exactly.
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Equal((3, 2.5f, "hi", true, Mood.Angry), (p.count, p.speed, p.label, p.armed, p.mood));
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5)), (p.offset, p.range));
        Assert.Equal(90f, Rotations.ToEuler(p.turn).Z, 3);
        // Eight hex digits are read as red, green, blue, alpha: FF, 00, 00, 80 give 1, 0, 0 and
        // 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        // A mask list may mix layer numbers and names. [0, "Water", 8] sets bits 0, 4 and 8: 1 +
        // 16 + 256 = 273.
        Assert.Equal(1 | (1 << 4) | (1 << 8), p.mask);
        Assert.Equal(("w1", 2), (p.wave.label, p.wave.count));
        Assert.Equal(new[] { 0.5f, 1f }, p.wave.delays);
        Assert.Equal(new[] { 1, 4 }, p.waves.Select(w => w.count));
        Assert.Equal((-1f, 1f), (p.span.min, p.span.max));
        Assert.Equal(new[] { 1f, 2f }, p.steps);
        // The field behind Secret is private and starts at 1; it can be set from the file because
        // it carries SceneField.
        Assert.Equal(42, p.Secret);
        Assert.Same(b, p.target);
        // "b/Child" is an id followed by a path of child names. The type of the field decides what
        // is stored: the object for target, its Transform for pivot, its Probe for buddy.
        Assert.Same(b.Transform.Find("Child"), p.pivot);
        Assert.Same(b.GetComponent<Probe>(), p.buddy);
        // A template reference gives the shared template itself and not a clone of it.
        Assert.Same(rt.Templates["Bullet"], p.bullet);
        // heavy.json contains no name; "heavy" comes from the name the asset is referred to by.
        Assert.Equal((4, "heavy", "minigun"), (p.loadout!.rockets, p.loadout.name, p.loadout.guns[0]));

        var body = a.GetComponent<RigidBody>()!;
        Assert.Equal((2f, false, new Vector3(0, 1, 0)), (body.Mass, body.UseGravity, body.Velocity));
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        Assert.Equal((false, 3f), (a.GetComponent<Light>()!.Enabled, a.GetComponent<Light>()!.Intensity));
        Assert.Equal("Target : 0", b.Transform.Find("Child")!.SceneObject.GetComponent<Text>()!.Value);

        Assert.Equal(0.01f, rt.Clock.FixedStep);
        Assert.Equal(new Vector3(0, -5, 0), rt.Physics.Gravity);
        Assert.Equal("Probe", rt.SceneName);
        // The fog block in the file has a colour and distances but no switch, so giving the block
        // is enough to turn fog on.
        Assert.True(SceneManager.Current.Settings.Fog);
    }

    [Fact]
    public void Event_lists_from_the_file_call_their_targets()
    {
        var rt = LoadProbe();
        var a = rt.FindByPath("A")!;
        var b = rt.FindByPath("B")!;
        rt.Frame(0.02f);
        a.GetComponent<Probe>()!.onFire.Invoke();
        // HitBy adds its argument, so hits goes from 0 to 2. The second entry of the same list
        // then passes false to SetActive on Child.
        Assert.Equal(2, b.GetComponent<Probe>()!.hits);
        Assert.False(b.Transform.Find("Child")!.SceneObject.ActiveSelf);
        // This entry names no component, yet Hit belongs to Probe and not to the object, so the
        // method has to be found among the target's components.
        b.GetComponent<Button>()!.Click();
        Assert.Equal(1, a.GetComponent<Probe>()!.hits);
    }

    [Fact]
    public void References_inside_a_template_point_into_each_clone()
    {
        var rt = LoadProbe();
        var turret = rt.Templates["Turret"];
        Assert.True(turret.IsTemplate);
        // Two clones are needed: with one, a reference still shared between clones would go
        // unnoticed.
        var one = rt.Clone(turret);
        var two = rt.Clone(turret);
        var p1 = one.GetComponent<Probe>()!;
        // "muzzle" was resolved inside the template, so cloning has to redirect the reference to
        // the clone's own Muzzle.
        Assert.Same(one.Transform.Find("Muzzle")!.SceneObject, p1.target);
        Assert.Same(two.Transform.Find("Muzzle")!.SceneObject, two.GetComponent<Probe>()!.target);
        // A reference to another template stays on that template.
        Assert.Same(rt.Templates["Bullet"], p1.bullet);
        Assert.True(rt.Templates["Bullet"].IsTemplate);
    }

    [Fact]
    public void Scene_objects_can_be_instances_of_templates_with_their_own_values()
    {
        // T1 overrides parts of Turret, the second object takes it unchanged, and Watcher reaches
        // into T1 by id and child name.
        var file = _c.Scene("Inst", """
        { "templates": [
            { "name": "Turret", "tag": "Enemy", "position": [0, 1, 0],
              "components": [ { "type": "Probe", "count": 5, "target": { "ref": "muzzle" } }, { "type": "Light", "intensity": 2 } ],
              "children": [ { "id": "muzzle", "name": "Muzzle" } ] } ],
          "objects": [
            { "id": "t1", "instance": "Turret", "name": "T1", "position": [5, 0, 0],
              "components": [ { "type": "Probe", "count": 9 }, { "type": "Probe", "count": 1 } ], "children": [ { "name": "Extra" } ] },
            { "instance": "Turret" },
            { "name": "Watcher", "components": [ { "type": "Probe", "pivot": { "ref": "t1/Muzzle" } } ] } ] }
        """);
        var rt = new Runtime();
        SceneManager.Install(rt, _c.Root).LoadSceneNow(file);
        var t1 = rt.FindByPath("T1")!;
        var probes = t1.GetComponents<Probe>();
        // The first Probe entry changes the one from the template, 5 to 9. The second finds no
        // further Probe to change and is added, with count 1.
        Assert.Equal(new[] { 9, 1 }, probes.Select(p => p.count));
        // Light is not mentioned in T1 and keeps the template's intensity.
        Assert.Equal(2f, t1.GetComponent<Light>()!.Intensity);
        Assert.Equal(("Enemy", new System.Numerics.Vector3(5, 0, 0)), (t1.Tag, t1.Transform.Position));
        // The override of count leaves target alone, and it points to T1's own Muzzle, not to the
        // template's.
        Assert.Same(t1.Transform.Find("Muzzle")!.SceneObject, probes[0].target);
        Assert.NotNull(t1.Transform.Find("Extra"));
        // An instance without a name takes the name of its template.
        var plain = rt.FindByPath("Turret")!;
        Assert.Equal((5, new System.Numerics.Vector3(0, 1, 0)), (plain.GetComponent<Probe>()!.count, plain.Transform.Position));
        Assert.Same(plain.Transform.Find("Muzzle")!.SceneObject, plain.GetComponent<Probe>()!.target);
        Assert.Same(t1.Transform.Find("Muzzle"), rt.FindByPath("Watcher")!.GetComponent<Probe>()!.pivot);
        // The 9 set on T1 must not leak back into the template, or later clones would inherit it.
        Assert.Equal(5, rt.Templates["Turret"].GetComponent<Probe>()!.count);
    }

    /// <summary>
    /// Every row has a single fault, so the reported place is unambiguous. Keys inside a value are
    /// joined as in "wave.cont", list entries are numbered as in "onFire[0]", and a bad type is
    /// reported at "components[0].type". The object path runs through the parents, "X/Y", and an
    /// object without a name appears under its id, "X/x". The runtimeOnly row shows that a private
    /// field without SceneField is refused like an unknown one, and the Grumpy row that the text of
    /// a constructor's exception reaches the message.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // object json, expected object path, expected key, expected words
        { """{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "X", "components[0].type", "unknown component type 'NoSuchThing'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "cuont": 1 } ] }""", "X", "cuont", "Probe has no scene-set field 'cuont'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "count": "three" } ] }""", "X", "count", "expected a whole number, found a string" },
        { """{ "name": "X", "components": [ { "type": "Probe", "count": 1.5 } ] }""", "X", "count", "expected a whole number" },
        { """{ "name": "X", "components": [ { "type": "Probe", "offset": [1, 2] } ] }""", "X", "offset", "expected an array of 3 numbers" },
        { """{ "name": "X", "components": [ { "type": "Probe", "mood": "Sad" } ] }""", "X", "mood", "expected one of Calm, Angry" },
        { """{ "name": "X", "components": [ { "type": "Probe", "tint": "red" } ] }""", "X", "tint", "expected a colour" },
        { """{ "name": "X", "components": [ { "type": "Probe", "target": { "ref": "nobody" } } ] }""", "X", "target", "unknown id 'nobody'" },
        { """{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Probe", "pivot": { "ref": "x/Nope" } } ] } ], "id": "x" }""", "X/Y", "pivot", "has no child at 'Nope'" },
        { """{ "id": "x", "name": "X", "components": [ { "type": "Probe", "buddy": { "ref": "x/Y" } } ], "children": [ { "name": "Y" } ] }""", "X", "buddy", "'Y' has no Probe" },
        { """{ "name": "X", "components": [ { "type": "Probe", "bullet": { "template": "Nope" } } ] }""", "X", "bullet", "unknown template 'Nope'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "wave": { "cont": 1 } } ] }""", "X", "wave.cont", "Wave has no field 'cont'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "mask": ["NoLayer"] } ] }""", "X", "mask", "no layer is named 'NoLayer'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "loadout": { "asset": "missing" } } ] }""", "X", "loadout", "no data asset 'missing'" },
        { """{ "id": "x", "name": "X", "components": [ { "type": "Probe", "onFire": [ { "target": { "ref": "x" }, "component": "Probe", "method": "Fly" } ] } ] }""", "X", "onFire[0]", "Probe has no method 'Fly'" },
        { """{ "name": "X", "components": [ { "type": "Probe", "runtimeOnly": 3 } ] }""", "X", "runtimeOnly", "no scene-set field" },
        { """{ "name": "X", "colour": "#FFFFFF" }""", "X", "colour", "unknown object key" },
        { """{ "name": "X", "instance": "Nope" }""", "X", "instance", "unknown template 'Nope'" },
        { """{ "name": "X", "components": [ { "type": "Grumpy" } ] }""", "X", "components[0].type", "Grumpy could not be made: not today" },
        { """{ "name": "X", "layer": 40 }""", "X", "layer", "out of range" },
        { """{ "id": "x", "name": "X", "children": [ { "id": "x" } ] }""", "X/x", "id", "used twice" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_faulty_value_names_file_object_and_key_and_loads_nothing(string obj, string path, string key, string words)
    {
        // With two dollar signs only double braces insert a value, so the JSON's single braces
        // stay as they are. The valid "Keep" stands before the faulty object to catch a loader
        // that adds objects as it goes.
        var file = _c.Scene("Bad", $$"""{ "objects": [ { "name": "Keep" }, {{obj}} ] }""");
        var rt = new Runtime();
        var e = Assert.Throws<SceneLoadException>(() => SceneManager.Install(rt, _c.Root).LoadSceneNow(file));
        Assert.Equal((path, key), (e.ObjectPath, e.Key));
        // Only the end is compared, because the folder in front of it differs in every run.
        Assert.EndsWith("Bad.json", e.File);
        Assert.Contains(words, e.Message);
        // Not even "Keep" may remain: a load either succeeds as a whole or adds nothing.
        Assert.Empty(rt.Roots);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" } """, "not valid JSON")]
    [InlineData("""[ 1, 2 ]""", "one JSON object")]
    [InlineData("""{ "objcts": [] }""", "unknown key")]
    [InlineData("""{ "include": ["nowhere.json"], "objects": [] }""", "template file 'nowhere.json' is found neither")]
    [InlineData("""{ "include": ["a\u0000b.json"], "objects": [] }""", "control character")]
    [InlineData("""{ "scene": "../../etc", "objects": [] }""", "scene name")]
    [InlineData("""{ "settings": { "fixedStep": 0 }, "objects": [] }""", "physics step")]
    [InlineData("""{ "templates": [ { "name": "A" }, { "name": "B", "instance": "A" } ] }""", "only scene objects can be instances")]
    [InlineData("""{ "templates": [ { "name": "A", "components": [ { "type": "Probe", "target": { "ref": "s" } } ] } ], "objects": [ { "id": "s" } ] }""", "unknown id 's'")]
    public void File_level_faults_are_refused(string text, string words)
    {
        var file = _c.Scene("Bad", text);
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.LoadFile(file, _c.Root));
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_running_one_and_reports()
    {
        _c.Scene("Good", """{ "objects": [ { "name": "Old" } ] }""");
        _c.Scene("Broken", """{ "objects": [ { "name": "New", "components": [ { "type": "Nope" } ] } ] }""");
        var rt = new Runtime();
        var sm = SceneManager.Install(rt, _c.Root);
        sm.LoadSceneNow("Good");
        // True only means that the request was accepted: the name is well formed and its file
        // exists. The fault inside the file comes to light during the next Frame and is reported
        // through LastError.
        Assert.True(sm.LoadScene("Broken"));
        rt.Frame(0.02f);
        // The old scene may be removed only after the new one has been read without error;
        // otherwise a broken file would leave the game with no scene.
        Assert.NotNull(rt.FindByPath("Old"));
        Assert.Null(rt.FindByPath("New"));
        Assert.Equal("Good", sm.ActiveSceneName);
        Assert.Contains("unknown component type 'Nope'", sm.LastError);
    }

    /// <summary>
    /// "../scenes/Good" would lead to a file that does exist, so it has to be refused for its form.
    /// "Missing" is well formed and is refused because it has no file.
    /// </summary>
    [Theory]
    [InlineData("../scenes/Good")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Level_1;rm")]
    [InlineData("Missing")]
    public void Bad_or_unknown_scene_names_are_refused_before_anything_happens(string name)
    {
        _c.Scene("Good", """{ "objects": [ { "name": "Old" } ] }""");
        var rt = new Runtime();
        var sm = SceneManager.Install(rt, _c.Root);
        sm.LoadSceneNow("Good");
        // The two calls signal refusal differently: LoadScene returns false, LoadSceneAsync
        // returns null.
        Assert.False(sm.LoadScene(name));
        Assert.Null(sm.LoadSceneAsync(name));
        rt.Frame(0.02f);
        // Running a frame first makes sure that no swap was queued in spite of the refusal.
        Assert.NotNull(rt.FindByPath("Old"));
        Assert.NotNull(sm.LastError);
    }

    [Fact]
    public void LoadScene_replaces_the_scene_at_the_end_of_the_frame_keeping_survivors()
    {
        _c.Scene("One", """{ "objects": [ { "name": "Old" }, { "name": "Keeper", "survivesSceneLoad": true } ] }""");
        _c.Scene("Two", """{ "objects": [ { "name": "New" } ] }""");
        var rt = new Runtime();
        var sm = SceneManager.Install(rt, _c.Root);
        sm.LoadSceneNow("One");
        var keeper = rt.FindByPath("Keeper");
        sm.LoadScene("Two");
        // Code that calls LoadScene in the middle of a frame can go on using the old objects until
        // that frame ends.
        Assert.NotNull(rt.FindByPath("Old"));
        rt.Frame(0.02f);
        Assert.Null(rt.FindByPath("Old"));
        // The survivor has to be the same instance, not a copy or a reload.
        Assert.Same(keeper, rt.FindByPath("Keeper"));
        Assert.NotNull(rt.FindByPath("New"));
        Assert.Equal("Two", sm.ActiveSceneName);
    }

    [Fact]
    public void A_background_load_reports_rising_progress_and_waits_for_activation()
    {
        // Every object's count equals its index, so checking the last one, O399, shows that the
        // build reached the end with the right values.
        var objects = string.Join(",", Enumerable.Range(0, 400).Select(i => $$"""{ "name": "O{{i}}", "components": [ { "type": "Probe", "count": {{i}} } ] }"""));
        _c.Scene("Big", $$"""{ "objects": [ {{objects}} ] }""");
        _c.Scene("Small", """{ "objects": [ { "name": "Old" } ] }""");
        var rt = new Runtime();
        var sm = SceneManager.Install(rt, _c.Root);
        sm.LoadSceneNow("Small");
        // One item per frame stretches the load over many frames, so that progress can be watched
        // between its ends.
        sm.ItemsPerFrame = 1;
        var op = sm.LoadSceneAsync("Big")!;
        // The value before the first frame is sampled too, so the check for rising progress covers
        // the start.
        var seen = new List<float> { op.Progress };
        // The cap of 5000 frames, far above the 400 objects, turns a load that never becomes ready
        // into a failed assertion instead of a hang.
        for (int i = 0; i < 5000 && !op.IsReady; i++)
        {
            rt.Frame(0.02f);
            seen.Add(op.Progress);
        }
        Assert.True(op.IsReady);
        Assert.Equal(100f, seen[^1]);
        Assert.True(seen.Count > 20, "the objects are made over many frames");
        // Equal neighbours are allowed; progress may pause but must not fall.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // A value between 30 and 99 shows that progress follows the building of objects and does
        // not jump from start to finish.
        Assert.Contains(seen, p => p is > 30 and < 99);
        // Three more frames without Activate must change nothing: a finished load stays in the
        // background while the old scene runs on.
        rt.Run(3, 0.02f);
        Assert.NotNull(rt.FindByPath("Old"));
        // Activate only gives permission; the scenes are swapped in the Frame that follows.
        op.Activate();
        rt.Frame(0.02f);
        Assert.Null(rt.FindByPath("Old"));
        Assert.Equal(399, rt.FindByPath("O399")!.GetComponent<Probe>()!.count);
        Assert.True(op.IsDone);
        Assert.Equal("Big", sm.ActiveSceneName);
    }

    [Fact]
    public void Resources_load_template_files_by_path_and_refuse_paths_that_leave_the_folder()
    {
        _c.Write("resources/fx/Boom.json", """{ "templates": [ { "name": "Boom", "components": [ { "type": "Probe", "count": 9 } ] } ] }""");
        var rt = new Runtime();
        // This is the only call that tells the runtime where the content folder is, so it has to
        // come before Resources is used.
        SceneManager.Install(rt, _c.Root);
        // The path is relative to the resources folder and has no extension.
        var t = rt.Resources.Load("fx/Boom")!;
        Assert.Equal(9, t.GetComponent<Probe>()!.count);
        // A second load returns the same template object, so callers may compare or share it.
        Assert.Same(t, rt.Resources.Load("fx/Boom"));
        // A path out of the folder and a path without a file both give null, so callers need a
        // null check and not a catch.
        Assert.Null(rt.Resources.Load("../scenes/Good"));
        Assert.Null(rt.Resources.Load("fx/None"));
    }
}
