/*
 * Builds a repeatable list of broken content files in memory; the caller writes them to disk and
 * runs them. Generate parses each shipped file, edits a fresh clone of its tree in one place, and
 * hands the text to AddVariant, which also builds the scene that leads to a broken template file.
 * Hand-written cases from Limits and Nesting follow. One Random feeds the drawn choices, and case
 * names come from the length of the list, so both the order of draws and the order of adds decide
 * what a given case holds. PrepareContent is separate and has to run on the content folder before
 * the cases that name its special files mean anything.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rotorhawk.Tests;

/// <summary>
/// One malformed variant of a shipped file: the scene to load (written as scenes/NAME.json) and, for a variant of a
/// template file, that file and copies of the files that lead to it from a scene (written under templates/ with
/// names that start with NAME).
/// </summary>
public sealed record FuzzCase(string Name, string Scene, IReadOnlyDictionary<string, string> Files, string Made)
{
    /// <summary>Written byte for byte (each char one byte), to make text that is not UTF-8.</summary>
    public bool RawBytes { get; init; }
}

/// <summary>
/// Makes malformed variants of the shipped scenes and templates from one seed: cut files, values of every wrong kind,
/// unknown keys and types, bad references, text that is not text, paths out of the content folder and to special
/// files, include cycles, deep nesting and values big enough to stall or exhaust the game.
/// </summary>
public static class FuzzCorpus
{
    /// <summary>
    /// Changing this, or adding a draw anywhere in Generate, shifts the variants drawn after it, so
    /// a case name from an earlier run may then stand for something else.
    /// </summary>
    public const int Seed = 26;
    /// <summary>
    /// Stands in for a lone surrogate while the text is still a JSON tree, because the serializer
    /// would not write such a character out unchanged. Finish swaps it for the escape afterwards.
    /// </summary>
    private const string Surrogate = "@@LONE_SURROGATE@@";

    /// <summary>
    /// Lets shipped files with comments or trailing commas parse. Variants written back from the
    /// tree lose both; cut variants keep them, since they are slices of the raw text.
    /// </summary>
    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Paths that must never be read as content: outside the folder, devices, a pipe, a folder, an oversized file.</summary>
    public static readonly string[] BadPaths =
    {
        "/etc/passwd", "../../../../../../../../etc/passwd", "/dev/zero", "/dev/urandom", "/proc/self/environ",
        "templates/fuzz_pipe.json", "templates/fuzz_big.json", "templates/fuzz_folder.json", "templates", "..", "../content/scenes/Level_1.json",
    };

    /// <summary>Writes the special files the cases name: a named pipe, a file over the size limit, a folder with a .json name.</summary>
    public static void PrepareContent(string contentRoot)
    {
        // The existence checks below let this run again on a folder that was kept from an earlier
        // run, where mkfifo would fail on a pipe already there.
        var templates = Path.Combine(contentRoot, "templates");
        Directory.CreateDirectory(Path.Combine(templates, "fuzz_folder.json"));
        var pipe = Path.Combine(templates, "fuzz_pipe.json");
        // 0x1B6 is octal 666, read and write for everyone before the umask applies. Opening a pipe
        // for reading blocks while nobody has it open for writing, so a loader that tries shows up
        // as a hang.
        if (!File.Exists(pipe) && mkfifo(pipe, 0x1B6) != 0) throw new IOException($"cannot make the pipe {pipe}");
        var big = Path.Combine(templates, "fuzz_big.json");
        if (!File.Exists(big))
        {
            using var fs = File.Create(big);
            // The content is valid JSON followed by 20 MiB of spaces, which JSON allows after the
            // value, so size is the one thing wrong with it.
            fs.Write("{ \"templates\": [] }"u8);
            var spaces = new byte[1 << 20];
            Array.Fill(spaces, (byte)' ');
            for (int i = 0; i < 20; i++) fs.Write(spaces);
        }
    }

    /// <summary>
    /// Binds the C library call directly, so the corpus can be prepared only on a system that has
    /// libc with mkfifo.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    /// <summary>
    /// The same seed and the same shipped files give the same list. The shipped folder is only
    /// read; nothing is written here.
    /// </summary>
    public static List<FuzzCase> Generate(string shippedContent, int seed = Seed)
    {
        var rng = new Random(seed);
        var cases = new List<FuzzCase>();
        // GetFiles promises no order. Sorting by ordinal keeps each random draw tied to the same
        // file on every machine.
        var scenes = Directory.GetFiles(Path.Combine(shippedContent, "scenes"), "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var templates = Directory.GetFiles(Path.Combine(shippedContent, "templates"), "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();

        // Adds a case whose text is used as it stands, so a caller with the surrogate placeholder
        // in its text must call Finish first. The thirteenth case is named fuzz_0012, and its
        // template, if it has one, goes to templates/fuzz_0012_t.json.
        void Add(string made, string scene, string? template = null)
        {
            string name = $"fuzz_{cases.Count:D4}";
            var files = new Dictionary<string, string>();
            if (template != null) files[$"templates/{name}_t.json"] = template;
            cases.Add(new FuzzCase(name, scene, files, made));
        }

        // Built once from the unbroken files, so the route to a template does not depend on the
        // variant being made.
        var includes = IncludeGraph(shippedContent, scenes.Concat(templates));

        // A variant of a template file is loaded the way the game loads it: through the first scene that includes it
        // (directly or through other template files, which are copied to lead to the variant). A template file no
        // scene includes is loaded by a scene that places one instance of each of its templates.
        void AddVariant(string made, string? template, string text)
        {
            // With no template path the variant is itself the scene. Otherwise the broken text
            // becomes the NAME_t.json file, and the rest of the method finds a scene to reach it.
            if (template == null) { Add(made, Finish(text)); return; }
            string name = $"fuzz_{cases.Count:D4}";
            var files = new Dictionary<string, string> { [$"templates/{name}_t.json"] = Finish(text) };
            var chain = Chain(includes, template);
            string scene;
            if (chain == null)
            {
                JsonNode? parsed = null;
                // A cut file usually no longer parses. The host scene then gets no instances but
                // still includes the file, which is enough to make the loader read it.
                try { parsed = JsonNode.Parse(text, documentOptions: s_read); } catch (JsonException) { }
                scene = InstanceHost($"templates/{name}_t.json", parsed);
            }
            else
            {
                // chain: scene, template files in between, the template file itself.
                string next = $"{name}_t.json";
                // Works from the variant back towards the scene, since each copy must name the
                // file made just before it. For scenes/A, templates/b, templates/c with c broken,
                // i = 1 copies b as NAME_1.json including NAME_t.json, and A is then pointed at
                // templates/NAME_1.json. With a chain of two the loop does not run and the scene
                // includes the variant directly.
                for (int i = chain.Count - 2; i >= 1; i--)
                {
                    var copy = Retarget(File.ReadAllText(Path.Combine(shippedContent, chain[i])), chain[i + 1], next);
                    next = $"{name}_{i}.json";
                    files[$"templates/{next}"] = copy;
                }
                // The scene is not in the templates folder, so its include needs the "templates/"
                // prefix; the copies above sit beside each other and use bare names.
                scene = Retarget(File.ReadAllText(Path.Combine(shippedContent, chain[0])), chain[1], "templates/" + next);
            }
            cases.Add(new FuzzCase(name, scene, files, made));
        }

        // The second item is null for a scene and the content-relative path for a template file,
        // so isTemplate below carries a path, not a yes or no.
        var bases = scenes.Select(f => (f, (string?)null)).Concat(templates.Select(f => (f, (string?)("templates/" + Path.GetFileName(f))))).ToArray();
        foreach (var (file, isTemplate) in bases)
        {
            var text = File.ReadAllText(file);
            var label = Path.GetFileName(file);
            var root = JsonNode.Parse(text, documentOptions: s_read)!;
            var slots = Slots(root).ToList();

            // Cut short anywhere.
            for (int i = 0; i < 2; i++)
            {
                // The upper bound is exclusive, so for 100 characters the cut falls between 1 and
                // 98: never an empty file and never the whole one.
                int at = rng.Next(1, text.Length - 1);
                AddVariant($"{label}: cut at {at}", isTemplate, text[..at]);
            }
            // A value of a wrong kind, or a number far out of range.
            for (int i = 0; i < 12; i++)
            {
                // Each variant starts from a new clone so that it holds one fault, not the sum of
                // those before it. The slot must be picked from the clone, because Set writes into
                // the tree the slot was listed from.
                var copy = root.DeepClone();
                var s = PickSlot(copy, rng);
                if (s == null) break;
                var v = Wrong(rng);
                s.Value.Set(v);
                // A C# null from Wrong is stored as a JSON null, so the label spells it out by
                // hand.
                AddVariant($"{label}: {s.Value.Where} = {v?.ToJsonString() ?? "null"}", isTemplate, copy.ToJsonString());
            }
            // Text that is not text, control characters, a very long string, a path that is not content.
            for (int i = 0; i < 4; i++)
            {
                var copy = root.DeepClone();
                // Only places that already hold a string are used, so the kind is right and the
                // text alone is at fault.
                var strings = Slots(copy).Where(x => x.Node is JsonValue jv && jv.GetValueKind() == JsonValueKind.String).ToList();
                if (strings.Count == 0) break;
                var s = strings[rng.Next(strings.Count)];
                // The four turns of the loop take one arm each, so a file with at least one string
                // gets all four kinds. The serializer escapes the control characters, which keeps
                // the second one valid JSON.
                string v = (i % 4) switch
                {
                    0 => "a" + Surrogate,
                    1 => "bell\u0007\u0000nul",
                    2 => new string('x', 100_000),
                    _ => BadPaths[rng.Next(BadPaths.Length)],
                };
                s.Set(JsonValue.Create(v));
                AddVariant($"{label}: {s.Where} = {Short(v)}", isTemplate, copy.ToJsonString());
            }
            // Unknown keys, unknown component types, a component without its type, a key or entry removed.
            {
                var copy = root.DeepClone();
                var objs = Objects(copy).ToList();
                if (objs.Count > 0) { objs[rng.Next(objs.Count)]["bogusKey"] = 1; AddVariant($"{label}: unknown object key", isTemplate, copy.ToJsonString()); }
                copy = root.DeepClone();
                var comps = Components(copy).ToList();
                if (comps.Count > 0)
                {
                    comps[rng.Next(comps.Count)]["type"] = "NoSuchBehaviour";
                    AddVariant($"{label}: unknown component type", isTemplate, copy.ToJsonString());
                    // A fresh clone has the same components, so the count checked above still
                    // holds and the draw below cannot meet an empty list.
                    copy = root.DeepClone();
                    comps = Components(copy).ToList();
                    comps[rng.Next(comps.Count)]["nosuchField"] = 3;
                    AddVariant($"{label}: unknown field", isTemplate, copy.ToJsonString());
                    copy = root.DeepClone();
                    comps = Components(copy).ToList();
                    comps[rng.Next(comps.Count)].Remove("type");
                    AddVariant($"{label}: component without type", isTemplate, copy.ToJsonString());
                }
                for (int i = 0; i < 2; i++)
                {
                    copy = root.DeepClone();
                    var s = PickSlot(copy, rng);
                    if (s == null) break;
                    // Where was recorded when the slot was listed, so the label can still name the
                    // place after the value is gone.
                    s.Value.Remove();
                    AddVariant($"{label}: {s.Value.Where} removed", isTemplate, copy.ToJsonString());
                }
            }
            // References to nothing, to a template that does not exist, to the wrong kind of thing.
            {
                // Finds the places that hold a reference in the shipped file. Only their paths are
                // kept, because the nodes belong to root; each turn below finds the same place in
                // its own clone by that path.
                var refs = Slots(root).Where(x => x.Node is JsonObject o && (o.ContainsKey("ref") || o.ContainsKey("template"))).Select(x => x.Where).ToList();
                foreach (var bad in new JsonNode[] { new JsonObject { ["ref"] = "nobody" }, new JsonObject { ["template"] = "NoSuchTemplate" },
                             new JsonObject { ["ref"] = "x", ["component"] = "NoSuchType" }, new JsonObject { ["ref"] = 5 } })
                {
                    if (refs.Count == 0) break;
                    var copy = root.DeepClone();
                    var where = refs[rng.Next(refs.Count)];
                    var target = Slots(copy).First(x => x.Where == where);
                    // A JSON node can have only one parent. Each bad node is created for one turn
                    // and placed once, so it needs no clone.
                    target.Set(bad);
                    AddVariant($"{label}: {target.Where} = {bad.ToJsonString()}", isTemplate, copy.ToJsonString());
                }
            }
            // Includes: a path out of the content folder or to a special file, a missing file, the file itself.
            if (root is JsonObject ro)
            {
                foreach (var inc in new[] { BadPaths[rng.Next(BadPaths.Length)], BadPaths[rng.Next(BadPaths.Length)], "no_such_file.json", "a" + Surrogate })
                {
                    var copy = (JsonObject)ro.DeepClone();
                    // Replaces the whole include list, so whatever the file took from its old
                    // includes goes missing too. The loader has to report the bad path or cope
                    // with both.
                    copy["include"] = new JsonArray(inc);
                    AddVariant($"{label}: include {Short(inc)}", isTemplate, copy.ToJsonString());
                }
            }
        }

        // An otherwise empty scene, so nothing but the include can cause the outcome.
        foreach (var inc in BadPaths) Add($"include {inc}", $$"""{ "include": ["{{inc}}"], "objects": [] }""");
        // Include cycles: a file that includes itself, and two that include each other.
        // A template file that includes itself is read once.
        string cycle = $"fuzz_{cases.Count:D4}";
        Add("include cycle", $$"""{ "include": ["templates/{{cycle}}_t.json"], "objects": [ { "instance": "Loop" } ] }""",
            $$"""{ "include": ["{{cycle}}_t.json"], "templates": [ { "name": "Loop" } ] }""");

        Limits(Add, rng);
        Nesting(Add);
        // The first three are not JSON numbers at all. The last is well-formed but far beyond the
        // range of a double, which ends near 1.8e308.
        foreach (var t in new[] { "NaN", "Infinity", "-Infinity", "1e99999" })
            Add($"fixedStep {t}", $$"""{ "settings": { "fixedStep": {{t}} }, "objects": [] }""");
        Add("scene name with a lone surrogate", Finish($$"""{ "scene": "{{Surrogate}}", "objects": [] }"""));
        Add("sky with a lone surrogate", Finish($$"""{ "settings": { "sky": "#{{Surrogate}}" }, "objects": [] }"""));
        // Written one byte per character, this gives C3 28. C3 opens a two-byte UTF-8 sequence and
        // 28 cannot continue it.
        Add("invalid UTF-8", "{ \"scene\": \"\u00C3(\", \"objects\": [] }");
        // Must follow its Add at once, as it changes the last case in the list. Without the flag
        // the character would be encoded as proper UTF-8 and the file would be valid.
        cases[^1] = cases[^1] with { RawBytes = true };
        Add("empty file", "");
        Add("array at the top", "[]");
        return cases;
    }

    /// <summary>Which content files (content-relative, '/'-separated) each file includes.</summary>
    private static Dictionary<string, List<string>> IncludeGraph(string content, IEnumerable<string> files)
    {
        var graph = new Dictionary<string, List<string>>();
        foreach (var f in files)
        {
            // Forward slashes make the keys match the "scenes/" and "templates/" prefixes used
            // elsewhere.
            var rel = Path.GetRelativePath(content, f).Replace('\\', '/');
            var list = new List<string>();
            if (JsonNode.Parse(File.ReadAllText(f), documentOptions: s_read)?["include"] is JsonArray inc)
                foreach (var i in inc)
                {
                    var name = i!.GetValue<string>();
                    // Looks beside the including file first and otherwise takes the name as
                    // relative to the content folder. In templates/a.json, "b.json" becomes
                    // templates/b.json if that exists; in a scene, "templates/b.json" is not found
                    // under scenes/ and stays as written.
                    var beside = Path.GetRelativePath(content, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(f)!, name))).Replace('\\', '/');
                    list.Add(File.Exists(Path.Combine(content, beside)) ? beside : name);
                }
            graph[rel] = list;
        }
        return graph;
    }

    /// <summary>The shortest path of includes from a scene to <paramref name="template"/>, or null when no scene includes it.</summary>
    private static List<string>? Chain(Dictionary<string, List<string>> graph, string template)
    {
        // Serves both as the set of files already seen and as the link back to the file that led
        // there; a scene has no such file and maps to null.
        var from = new Dictionary<string, string?>();
        var queue = new Queue<string>();
        // A breadth-first search from all scenes at once, so the first time the template comes off
        // the queue its path is a shortest one. Sorting the scenes settles ties the same way in
        // each run.
        foreach (var k in graph.Keys.Where(k => k.StartsWith("scenes/", StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal)) { from[k] = null; queue.Enqueue(k); }
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == template)
            {
                var chain = new List<string>();
                // Follows the links back from the template and inserts at the front, which leaves
                // the scene first and the template last.
                for (string? x = at; x != null; x = from[x]) chain.Insert(0, x);
                return chain;
            }
            // A file that is included but has no entry in the graph is treated as including
            // nothing.
            foreach (var n in graph.GetValueOrDefault(at) ?? new List<string>())
                if (from.TryAdd(n, at)) queue.Enqueue(n);
        }
        return null;
    }

    /// <summary>The file's text with its include of <paramref name="included"/> (content-relative) replaced by <paramref name="replacement"/>.</summary>
    private static string Retarget(string text, string included, string replacement)
    {
        // The file must be an object with an include array. That holds for the callers, since
        // Chain found the next file through that very array.
        var root = JsonNode.Parse(text, documentOptions: s_read)!.AsObject();
        var inc = root["include"]!.AsArray();
        for (int i = 0; i < inc.Count; i++)
        {
            var name = inc[i]!.GetValue<string>();
            // An include may be written in full or relative to its own folder. The added slash
            // makes "c.json" match templates/c.json but keeps it from matching templates/abc.json.
            if (name == included || included.EndsWith("/" + name, StringComparison.Ordinal)) inc[i] = replacement;
        }
        return root.ToJsonString();
    }

    private static string InstanceHost(string include, JsonNode? template)
    {
        // Behaviours of such templates expect a pool manager in the scene, as every level has.
        var objects = new JsonArray { new JsonObject { ["name"] = "Pool", ["components"] = new JsonArray(new JsonObject { ["type"] = "ObjectPoolManager" }) } };
        // Spaces the instances 6 apart along x and numbers them: the first is I0 at x = 0, the
        // second I1 at x = 6. Position is evaluated before the name, where i is raised.
        int i = 0;
        // The template file may be the broken part, so entries that are not objects or have no
        // string name are passed over instead of failing the generator.
        if (template?["templates"] is JsonArray list)
            foreach (var t in list)
                if (t is JsonObject o && o["name"] is JsonValue v && v.TryGetValue(out string? name))
                    objects.Add(new JsonObject { ["instance"] = name, ["position"] = new JsonArray(i * 6, 2, 0), ["name"] = $"I{i++}" });
        return new JsonObject { ["include"] = new JsonArray(include), ["objects"] = objects }.ToJsonString();
    }

    /// <summary>Values that can stall or exhaust the game when taken as they are.</summary>
    private static void Limits(Action<string, string, string?> add, Random rng)
    {
        // Values are pasted into the JSON text as they are, so numbers like 1e300 reach the loader
        // in exactly this spelling, and string values must bring their own quotes.
        string Obj(string comps, string extra = "") => $$"""{ "name": "X", "position": [0, 2, 0]{{extra}}, "components": [ {{comps}} ] }""";
        string Scene(string objects, string settings = "{}") => $$"""{ "settings": {{settings}}, "objects": [ {{objects}} ] }""";
        void Add(string made, string scene) => add(made, scene, null);

        // The body and collider give the physics something to step, so a bad step size is put to
        // use and not just parsed.
        foreach (var step in new[] { "1e-9", "1e-30", "0.0001", "0", "-0.02", "0.6", "1e300" })
            Add($"fixedStep {step}", Scene(Obj("""{ "type": "RigidBody" }, { "type": "BoxCollider" }"""), $$"""{ "fixedStep": {{step}} }"""));
        // One field at a time, so that a failing case names the field to blame.
        foreach (var (field, value) in new[] { ("amplitude", "1e30"), ("amplitude", "1e9"), ("resolution", "100000"), ("resolution", "0"), ("resolution", "-5"),
                     ("size", "[1e30, 0, 1e30]"), ("size", "[1e-9, 0, 1e-9]"), ("noiseScale", "1e30"), ("heights", "[1, 2, 3]") })
            Add($"TerrainCollider {field} {value}", Scene(Obj($$"""{ "type": "TerrainCollider", "{{field}}": {{value}} }""")));
        // Large values together can multiply into something that each field's own limit would let
        // through.
        Add("TerrainCollider every field large", Scene(Obj("""{ "type": "TerrainCollider", "size": [1e12, 0, 1e12], "resolution": 50000, "amplitude": 1e20, "noiseScale": 1e10, "baseHeight": 1e30 }""")));
        foreach (var (field, value) in new[] { ("maxParticles", "1000000000"), ("maxParticles", "-1"), ("rate", "1e9"), ("rate", "-1"), ("burst", "2000000000"),
                     ("lifetime", "1e30"), ("lifetime", "-1"), ("duration", "1e-30"), ("speed", "1e38"), ("size", "1e30") })
            Add($"ParticleSystem {field} {value}", Scene(Obj($$"""{ "type": "ParticleSystem", "{{field}}": {{value}} }""")));
        foreach (var (field, value) in new[] { ("size", "[1e9, 40, 1e9]"), ("cellSize", "1e-6"), ("cellSize", "0"), ("cellSize", "-1"), ("agentRadius", "1e9"), ("sampleDistance", "1e30") })
            Add($"NavSurface {field} {value}", Scene(Obj($$"""{ "type": "NavSurface", "{{field}}": {{value}} }""") + "," + Obj("""{ "type": "BoxCollider", "size": [50, 1, 50] }""")));
        foreach (var (field, value) in new[] { ("speed", "1e30"), ("acceleration", "-1"), ("stoppingDistance", "-1"), ("angularSpeed", "1e38") })
            Add($"NavAgent {field} {value}", Scene(Obj($$"""{ "type": "NavAgent", "{{field}}": {{value}} }""")));
        foreach (var (field, value) in new[] { ("speed", "1e38"), ("speed", "-1") })
            Add($"Animator {field} {value}", Scene(Obj($$"""{ "type": "Animator", "{{field}}": {{value}}, "states": [ { "name": "a", "length": 1 } ], "defaultState": "a" }""")));
        foreach (var (field, value) in new[] { ("mass", "1e-30"), ("mass", "1e38"), ("drag", "-1"), ("drag", "1e38"), ("velocity", "[1e30, 0, 0]") })
            Add($"RigidBody {field} {value}", Scene(Obj($$"""{ "type": "RigidBody", "{{field}}": {{value}} }, { "type": "SphereCollider" }""")));
        foreach (var (type, field, value) in new[] { ("BoxCollider", "size", "[1e30, 1e30, 1e30]"), ("BoxCollider", "size", "[0, 0, 0]"), ("SphereCollider", "radius", "1e30"),
                     ("SphereCollider", "radius", "-1"), ("CapsuleCollider", "height", "1e30"), ("CapsuleCollider", "direction", "7") })
            Add($"{type} {field} {value}", Scene(Obj($$"""{ "type": "RigidBody" }, { "type": "{{type}}", "{{field}}": {{value}} }""")));
        foreach (var (field, value) in new[] { ("fieldOfView", "0"), ("fieldOfView", "1e30"), ("nearClip", "0"), ("farClip", "-1") })
            Add($"Camera {field} {value}", Scene(Obj($$"""{ "type": "Camera", "{{field}}": {{value}} }""")));
        // The clip values carry escaped quotes because they are pasted in as JSON strings.
        foreach (var (field, value) in new[] { ("volume", "1e30"), ("pitch", "0"), ("pitch", "-1"), ("minDistance", "-1"), ("clip", "\"/dev/zero\""), ("clip", "\"../../../../etc/passwd\"") })
            Add($"AudioSource {field} {value}", Scene(Obj($$"""{ "type": "AudioSource", "{{field}}": {{value}} }""")));
        foreach (var model in new[] { "/dev/zero", "../../../../etc/passwd", "fuzz_pipe" })
            Add($"MeshRenderer model {model}", Scene(Obj($$"""{ "type": "MeshRenderer", "model": "{{model}}" }""")));
        // The value stays out of the label, as one of them is 200,000 characters long; the two
        // fontSize cases are told apart by their case names.
        foreach (var (field, value) in new[] { ("fontSize", "1e9"), ("fontSize", "-1"), ("text", $"\"{new string('y', 200_000)}\"") })
            Add($"Text {field}", Scene("""{ "name": "C", "components": [ { "type": "Canvas" } ], "children": [ """ + Obj($$"""{ "type": "RectTransform" }, { "type": "Text", "{{field}}": {{value}} }""") + "] }"));
        // With maxValue at 1, a minValue of 5 turns the range upside down and a value of 1e30 lies
        // far outside it.
        foreach (var (field, value) in new[] { ("minValue", "5"), ("value", "1e30") })
            Add($"Slider {field} {value}", Scene("""{ "name": "C", "components": [ { "type": "Canvas" } ], "children": [ """ + Obj($$"""{ "type": "RectTransform" }, { "type": "Slider", "{{field}}": {{value}}, "maxValue": 1 }""") + "] }"));
        foreach (var (type, field, value) in new[] { ("WaveSpawner", "waves", """[ { "name": "w", "count": 2000000000, "rate": 1e9 } ]"""), ("WaveSpawner", "waves", """[ { "name": "w", "count": -5, "rate": -1 } ]"""),
                     ("WaveSpawner", "timeBetweenWaves", "-1"), ("GameController", "hazardCount", "2000000000"), ("GameController", "spawnWait", "-1"),
                     ("HazardStream", "hazardCount", "-3"), ("TimedRemoval", "seconds", "-1"), ("CountDown", "lifeTime", "1e38") })
            Add($"{type} {field} {value}", Scene(Obj($$"""{ "type": "{{type}}", "{{field}}": {{value}} }""")));
        // Closing braces in this text are kept apart by spaces, because in a $$ string a doubled
        // brace belongs to an interpolation.
        foreach (var max in new[] { "2000000000", "-1" })
            Add($"pool node maximum {max}", $$"""
                { "templates": [ { "name": "Ball", "components": [ { "type": "SphereCollider" } ] } ],
                  "objects": [ { "name": "Pool", "components": [ { "type": "ObjectPoolManager", "m_poolLibrary": { "m_nodes": [ { "m_name": "Ball", "m_maximum": {{max}}, "m_prefab": { "template": "Ball" } } ] } } ] } ] }
                """);
        // Piles of bodies in one spot.
        foreach (int n in new[] { 1000, 3000 })
        {
            // The bodies share one position, so the number of pairs grows with the square: 1000
            // bodies make 499,500 pairs and 3000 make 4,498,500.
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append($$"""{ "name": "B{{i}}", "position": [0, 1, 0], "components": [ { "type": "RigidBody" }, { "type": "BoxCollider" } ] }""");
            }
            Add($"{n} bodies in one spot", Scene(sb + "," + Obj("""{ "type": "BoxCollider", "size": [100, 1, 100] }""")));
        }
        // The objects have no components, so this measures the cost of sheer numbers in loading
        // and stepping.
        Add("100000 objects", Scene(string.Join(",", Enumerable.Range(0, 100_000).Select(i => $$"""{ "name": "O{{i}}" }"""))));
        _ = rng;
    }

    private static void Nesting(Action<string, string, string?> add)
    {
        // Children 300 deep: within the parser's depth but deep for anything recursive.
        string deep = "{ \"name\": \"Leaf\" }";
        // Each turn wraps the text so far in an object and an array, so 60 turns add 120 levels of
        // JSON nesting. N0 ends up just outside the leaf and N59 outermost.
        for (int i = 0; i < 60; i++) deep = $$"""{ "name": "N{{i}}", "children": [ {{deep}} ] }""";
        add("children 60 deep", $$"""{ "objects": [ {{deep}} ] }""", null);
        // The brackets balance, so the text is well-formed and the depth is what the loader must
        // deal with.
        add("arrays 5000 deep", "{ \"objects\": " + new string('[', 5000) + new string(']', 5000) + " }", null);
        add("objects 200 deep in a field", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"AudioSource\", \"clip\": "
            + string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200) + " } ] } ] }", null);
    }

    /// <summary>
    /// Puts in the six characters of a JSON escape for a high surrogate with no low one after it.
    /// It has to run on the finished text; text without the placeholder comes back unchanged.
    /// </summary>
    private static string Finish(string json) => json.Replace(Surrogate, "\\ud800");

    /// <summary>
    /// For labels only: 40 characters or fewer stay whole, longer text is cut to 40 and marked.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Makes a new node on each call, as a node already placed in one tree cannot be placed in
    /// another. Some values sit just past a type's limits: 2147483648 is one more than an int
    /// holds, and 1e300 fits a double but not a float.
    /// </summary>
    private static JsonNode? Wrong(Random rng) => rng.Next(14) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(3.5),
        2 => JsonValue.Create(-1),
        3 => new JsonArray(1, 2),
        4 => new JsonObject { ["x"] = 1 },
        5 => null,
        6 => JsonValue.Create(true),
        7 => JsonValue.Create(1e300),
        8 => JsonValue.Create(-1e300),
        9 => JsonValue.Create(1e9),
        10 => JsonValue.Create(2147483648L),
        11 => JsonValue.Create(0),
        12 => JsonValue.Create(1e-30),
        _ => new JsonArray(1e30, -1e30, 1e30),
    };

    /// <summary>A place in a JSON tree that holds a value: set it or remove it.</summary>
    private readonly record struct Slot(JsonNode? Node, JsonNode Parent, string? Key, int Index, string Where)
    {
        /// <summary>
        /// Changes the tree the slot was listed from. Node keeps the old value, so list the slots
        /// again to see the new one.
        /// </summary>
        public void Set(JsonNode? v)
        {
            if (Parent is JsonObject o) o[Key!] = v;
            else ((JsonArray)Parent)[Index] = v;
        }

        public void Remove()
        {
            // Removing an array entry moves the later ones down, which leaves other slots of that
            // array with stale indexes. Callers remove one value per clone.
            if (Parent is JsonObject o) o.Remove(Key!);
            else ((JsonArray)Parent).RemoveAt(Index);
        }
    }

    /// <summary>
    /// Walks the tree depth first, a value before what it contains; the root itself is not a slot.
    /// For { "a": [1, null] } the paths are .a, .a[0] and .a[1]. Nulls are listed too but not
    /// entered. The walk is lazy, so callers finish with it before they change the tree.
    /// </summary>
    private static IEnumerable<Slot> Slots(JsonNode root, string where = "")
    {
        if (root is JsonObject o)
            foreach (var kv in o.ToList())
            {
                var w = where + "." + kv.Key;
                yield return new Slot(kv.Value, o, kv.Key, -1, w);
                if (kv.Value != null) foreach (var s in Slots(kv.Value, w)) yield return s;
            }
        else if (root is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                var w = $"{where}[{i}]";
                yield return new Slot(a[i], a, null, i, w);
                if (a[i] != null) foreach (var s in Slots(a[i]!, w)) yield return s;
            }
    }

    private static Slot? PickSlot(JsonNode root, Random rng)
    {
        var all = Slots(root).ToList();
        // Each place is equally likely whatever its depth, so larger parts of a file get more of
        // the draws. Null means there is nothing to change, as in an empty object.
        return all.Count == 0 ? null : all[rng.Next(all.Count)];
    }

    /// <summary>
    /// Yields game objects and templates at every level of children, a parent before its children.
    /// The root must be a JSON object, since looking up a key on an array throws.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonNode root)
    {
        foreach (var key in new[] { "objects", "templates", "children" })
            if (root[key] is JsonArray list)
                foreach (var o in list.OfType<JsonObject>())
                {
                    yield return o;
                    foreach (var c in Objects(o)) yield return c;
                }
    }

    /// <summary>
    /// Returns the live nodes of the tree, so a caller that edits one changes the clone it came
    /// from. An object without a components array adds nothing.
    /// </summary>
    private static IEnumerable<JsonObject> Components(JsonNode root)
        => Objects(root).SelectMany(o => o["components"] is JsonArray cs ? cs.OfType<JsonObject>() : Enumerable.Empty<JsonObject>());
}
