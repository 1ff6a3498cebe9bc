/*
 * Turns parsed scene files into object trees through two work lists per stage: a queue of objects
 * to make and a list of components whose fields wait to be set. The constructor queues the
 * top-level entries of each file. Step then takes one entry at a time: Make creates an object with
 * its components and adds their bindings and its children to the lists of the same stage, and Bind
 * fills one component once that stage's queue is empty. Callers repeat Step until it returns true,
 * or call RunToEnd, and then read Roots, Templates and Settings.
 */
using System.Text.Json;

namespace Rotorhawk.Engine.Scenes;

/// <summary>
/// Makes the objects of a parsed scene as template trees (no world), in slices so a loading screen keeps drawing.
/// Templates come first, every object and component of them, then their fields; then the scene's objects the same
/// way, so scene objects can be instances of finished templates and references may point anywhere in a file.
/// Nothing reaches the world until the whole build has succeeded.
/// </summary>
internal sealed class SceneBuild
{
    /// <summary>
    /// Make refuses an object with a key outside this set, so a new key has to be added here as
    /// well as read there. The error text lists the set too.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new()
    {
        "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "survivesSceneLoad", "components", "children", "instance",
    };

    private const int TemplateStage = 0, SceneStage = 1;

    private readonly SceneSource _source;
    private readonly IReadOnlyDictionary<string, SceneObject>? _fallbackTemplates;
    /// <summary>
    /// Both arrays are indexed by stage: 0 for templates, 1 for scene objects.
    /// </summary>
    private readonly Queue<Pending>[] _objects = { new(), new() };
    private readonly List<Binding>[] _bindings = { new(), new() };
    /// <summary>
    /// Position of the next binding to run in each stage's list; the lists themselves are never
    /// shortened.
    /// </summary>
    private readonly int[] _nextBinding = new int[2];
    private int _stage, _done;
    private bool _settingsRead;

    /// <summary>
    /// Index is the place in the JSON array and serves only to label an object without name or id.
    /// ParentPath is empty at the top level.
    /// </summary>
    private readonly record struct Pending(JsonElement Json, FileScope Scope, SceneObject? Parent, string ParentPath, int Index, bool TemplateRoot, int Stage);
    private readonly record struct Binding(Component Component, JsonElement Json, BindContext Context);

    public SceneBuild(SceneSource source, IReadOnlyDictionary<string, SceneObject>? fallbackTemplates = null)
    {
        _source = source;
        _fallbackTemplates = fallbackTemplates;
        Assets = new DataAssets(this, source.ContentRoot);
        foreach (var file in source.Files)
        {
            // One scope per file covers its templates and its objects, so an id must be unique
            // across both, while two files may use the same id.
            var scope = new FileScope(file, this);
            if (file.Root.TryGetProperty("templates", out var t)) Enqueue(t, scope, null, "", true, TemplateStage);
            if (file.Root.TryGetProperty("objects", out var o)) Enqueue(o, scope, null, "", false, SceneStage);
        }
    }

    public string SceneName => _source.SceneName;
    /// <summary>
    /// Filled as objects are made, so the list is partial until IsComplete is true.
    /// </summary>
    public List<SceneObject> Roots { get; } = new();
    public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);
    public SceneSettings Settings { get; } = new();
    public DataAssets Assets { get; }
    public bool IsComplete { get; private set; }
    /// <summary>Objects and components made so far.</summary>
    public int Done => _done;
    /// <summary>0..1 of the building work done.</summary>
    public float Fraction => _source.WorkItems == 0 ? (IsComplete ? 1f : 0f) : Math.Min(1f, _done / (float)_source.WorkItems);

    /// <summary>
    /// A template of this build wins over a fallback of the same name, and a fallback that has been
    /// destroyed counts as missing.
    /// </summary>
    public SceneObject? FindTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var t)) return t;
        return _fallbackTemplates != null && _fallbackTemplates.TryGetValue(name, out t) && !t.IsDestroyed ? t : null;
    }

    /// <summary>
    /// Makes up to <paramref name="items"/> objects or components (at least one) and says whether the build is done.
    /// Counting items rather than time keeps a loading screen the same number of frames on any machine.
    /// </summary>
    public bool Step(int items)
    {
        if (IsComplete) return true;
        // The flag is set after the read, so settings are read once, ahead of the first object.
        if (!_settingsRead) { ReadSettings(); _settingsRead = true; }
        int made = 0;
        do
        {
            // Looked up again on each pass because the stage can change within a slice. Objects go
            // first: bindings start only when the queue is empty, so the ids of the stage are all
            // known by the time a field refers to one.
            var queue = _objects[_stage];
            var bindings = _bindings[_stage];
            if (queue.Count > 0)
            {
                var p = queue.Dequeue();
                try { Make(p); }
                catch (Exception e) when (e is not SceneLoadException)
                {
                    // Uses the parent's path because the failure may have come before Make worked
                    // out the object's own, for instance when the entry is not a JSON object.
                    throw p.Scope.File.Fail(p.ParentPath, "", $"an object here could not be made: {e.GetType().Name}: {e.Message}", e);
                }
            }
            else if (_nextBinding[_stage] < bindings.Count) Bind(bindings[_nextBinding[_stage]++]);
            else if (_stage == TemplateStage) { _stage = SceneStage; continue; }
            else { IsComplete = true; return true; }
            // The switch of stage skips this count, but its continue still evaluates ++made, so it
            // uses up one of the slice's items.
            _done++;
        } while (++made < items);
        // Notices the end when the slice ran out on the last item, which saves the caller an empty
        // call. With one bare scene object and no templates, the first Step(1) only changes stage
        // and returns false; the second makes the object and returns true here.
        if (_stage == SceneStage && _objects[SceneStage].Count == 0 && _nextBinding[SceneStage] >= _bindings[SceneStage].Count) IsComplete = true;
        return IsComplete;
    }

    public void RunToEnd()
    {
        while (!Step(int.MaxValue)) { }
    }

    /// <summary>
    /// The queue is first in, first out, and children are added while their parent is being made,
    /// so a parent exists before its children are dequeued.
    /// </summary>
    private void Enqueue(JsonElement list, FileScope scope, SceneObject? parent, string parentPath, bool templateRoot, int stage)
    {
        int i = 0;
        foreach (var o in list.EnumerateArray()) _objects[stage].Enqueue(new Pending(o, scope, parent, parentPath, i++, templateRoot, stage));
    }

    private void Make(Pending p)
    {
        var json = p.Json;
        // Name and id are read leniently first, so that even the error about a wrong type can
        // carry a path. A third child with neither, under "Heli/Body", is shown as "Heli/Body/#2".
        string? name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string? id = json.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String ? idEl.GetString() : null;
        string label = name ?? id ?? $"#{p.Index}";
        string path = p.ParentPath.Length == 0 ? label : p.ParentPath + "/" + label;
        var c = new BindContext(p.Scope, path);

        // A misspelt key stops the load instead of being ignored, before any object is created.
        foreach (var prop in json.EnumerateObject())
            if (!s_objectKeys.Contains(prop.Name)) throw c.Fail(prop.Name, $"unknown object key; an object has {string.Join(", ", s_objectKeys)}");
        if (json.TryGetProperty("name", out n) && n.ValueKind != JsonValueKind.String) throw c.Fail("name", "expected a string");
        if (json.TryGetProperty("id", out idEl) && idEl.ValueKind != JsonValueKind.String) throw c.Fail("id", "expected a string");
        if (p.TemplateRoot && name == null) throw c.Fail("name", "a template needs a name");

        SceneObject obj;
        if (json.TryGetProperty("instance", out var inst))
        {
            // Templates may still be waiting for their fields in this stage. In the scene stage
            // their bindings have all run, so a clone starts from set values.
            if (p.Stage == TemplateStage) throw c.Fail("instance", "only scene objects can be instances of templates");
            if (inst.ValueKind != JsonValueKind.String) throw c.Fail("instance", "expected a template name");
            var template = FindTemplate(inst.GetString()!) ?? throw c.Fail("instance",
                $"unknown template '{inst.GetString()}': define it under \"templates\" or include its file");
            obj = Cloner.CloneTree(template);
            if (name != null) obj.Name = name;
        }
        else obj = new SceneObject(name ?? id ?? "SceneObject");
        if (id != null)
        {
            // ResolveRef cuts a reference at its first '/', so "tail/rotor" looks up the id "tail"
            // and then walks to the child "rotor". An id containing a slash could never be found.
            if (id.Length == 0 || id.Contains('/')) throw c.Fail("id", "an id is a non-empty string without '/'");
            if (!p.Scope.Ids.TryAdd(id, obj)) throw c.Fail("id", $"id '{id}' is used twice in this file");
        }
        // Keys that are absent change nothing, so an instance keeps what its clone came with for
        // each of them.
        if (json.TryGetProperty("tag", out var tag))
            obj.Tag = tag.ValueKind == JsonValueKind.String && tag.GetString()!.Length > 0 ? tag.GetString()! : throw c.Fail("tag", "expected a tag name");
        if (json.TryGetProperty("layer", out var layer)) obj.Layer = SceneValues.ReadLayer(layer, c, "layer");
        if (json.TryGetProperty("active", out var active)) obj.SetActive(Read<bool>(active, c, "active"));
        if (json.TryGetProperty("survivesSceneLoad", out var keep)) obj.SurvivesSceneLoad = Read<bool>(keep, c, "survivesSceneLoad");
        if (json.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = Read<System.Numerics.Vector3>(pos, c, "position");
        if (json.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = Read<System.Numerics.Quaternion>(rot, c, "rotation");
        if (json.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = Read<System.Numerics.Vector3>(scale, c, "scale");

        if (p.Parent != null) obj.Transform.SetParent(p.Parent.Transform, false);
        else if (p.TemplateRoot)
        {
            // Duplicates are looked for among this build's templates only; a name that also exists
            // in the fallback set is allowed and hides it.
            if (Templates.ContainsKey(name!)) throw c.Fail("name", $"a template named '{name}' is defined twice");
            Templates[name!] = obj;
        }
        else Roots.Add(obj);

        if (json.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw c.Fail("components", "expected an array of components");
            int i = 0;
            // On an instance, an entry first sets the fields of the template's component of its type.
            var inherited = obj.Components.Where(x => x is not Transform).ToList();
            foreach (var cj in comps.EnumerateArray())
            {
                string key = $"components[{i++}]";
                if (cj.ValueKind != JsonValueKind.Object || !cj.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                    throw c.Fail(key, "a component is an object whose \"type\" names its class");
                var type = SceneValues.FindType(tn.GetString()!, c, key + ".type");
                if (type == typeof(Transform)) throw c.Fail(key + ".type", "every object has its transform already: use position, rotation and scale");
                // The match is on the exact class, and a matched component leaves the list so that
                // it is claimed once. If the template has one Light and the instance lists two,
                // the first entry adjusts the inherited Light and the second adds another.
                int own = inherited.FindIndex(x => x.GetType() == type);
                if (own >= 0)
                {
                    _bindings[p.Stage].Add(new Binding(inherited[own], cj, c));
                    inherited.RemoveAt(own);
                    continue;
                }
                Component comp;
                // Only creates the component. Its fields wait for Bind, because they may refer to
                // objects further down the file that do not exist yet.
                try { comp = obj.AddComponent(ComponentTypeInfo.Get(type).Create()); }
                catch (Exception e)
                {
                    throw c.Fail(key + ".type", $"{tn.GetString()} could not be made: {e.Message}", e);
                }
                _bindings[p.Stage].Add(new Binding(comp, cj, c));
            }
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw c.Fail("children", "expected an array of objects");
            // Children become new objects on an instance too; none is matched by name with a child
            // that came from the template.
            Enqueue(children, p.Scope, obj, path, false, p.Stage);
        }
    }

    /// <summary>
    /// The reader hands back a boxed value, and unboxing demands exactly T: a reader for float that
    /// returned a double would throw here.
    /// </summary>
    private static T Read<T>(JsonElement e, in BindContext c, string key) => (T)SceneValues.ReaderFor(typeof(T))(e, c, key)!;

    private static void Bind(Binding b)
    {
        var comp = b.Component;
        var binder = FieldBinder.ForComponent(comp.GetType());
        var typeName = comp.GetType().Name;
        foreach (var p in b.Json.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Goes through the Enabled property rather than a slot, so "enabled" works for any
            // component without being one of its scene-set fields.
            if (p.Name == "enabled") { comp.Enabled = Read<bool>(p.Value, b.Context, "enabled"); continue; }
            var slot = binder.Find(p.Name) ?? throw b.Context.Fail(p.Name, $"{typeName} has no scene-set field '{p.Name}'");
            try { slot.Set(comp, p.Value, b.Context, p.Name); }
            catch (Exception e) when (e is not SceneLoadException)
            {
                // Prefers the inner exception's message when there is one, and keeps the whole
                // exception as the cause.
                throw b.Context.Fail(p.Name, $"cannot be set: {(e.InnerException ?? e).Message}", e);
            }
        }
        string? problem;
        // Runs after this component's entries are all set, so it can judge fields against each
        // other. Components later in the list are not filled yet. Null means no problem.
        try { problem = comp.CheckSceneFields(); }
        catch (Exception e) { problem = $"its fields could not be checked: {e.GetType().Name}: {e.Message}"; }
        if (problem != null) throw b.Context.Fail("", $"{typeName}: {problem}");
    }

    private void ReadSettings()
    {
        // Only the first file's settings are read; a settings block in a later file has no effect
        // here.
        var file = _source.Files[0];
        if (!file.Root.TryGetProperty("settings", out var s)) return;
        var c = new BindContext(new FileScope(file, this), "");
        if (s.ValueKind != JsonValueKind.Object) throw c.Fail("settings", "expected an object");
        foreach (var p in s.EnumerateObject())
        {
            string key = "settings." + p.Name;
            switch (p.Name)
            {
                case "fixedStep":
                    float step = Read<float>(p.Value, c, key);
                    // Written as a negated range so that NaN, which fails both comparisons, is
                    // refused as well.
                    if (!(step >= SceneSettings.MinFixedStep && step <= SceneSettings.MaxFixedStep))
                        throw c.Fail(key, $"{step} is out of range: the physics step takes {SceneSettings.MinFixedStep} to {SceneSettings.MaxFixedStep} seconds (shorter steps stall the frame)");
                    Settings.FixedStep = step;
                    break;
                case "gravity": Settings.Gravity = Read<System.Numerics.Vector3>(p.Value, c, key); break;
                case "sky": Settings.Sky = Read<Rendering.Color>(p.Value, c, key); break;
                // Clamped without an error, unlike the step: 1.4 becomes 1.
                case "ambient": Settings.Ambient = Math.Clamp(Read<float>(p.Value, c, key), 0f, 1f); break;
                case "fog":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw c.Fail(key, "expected an object with color, start and end");
                    // The object's presence alone turns fog on. Keys it leaves out keep the
                    // defaults of SceneSettings, and RenderSettings shows fog only if the end lies
                    // beyond the start.
                    Settings.Fog = true;
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        string fk = key + "." + f.Name;
                        switch (f.Name)
                        {
                            case "color": Settings.FogColor = Read<Rendering.Color>(f.Value, c, fk); break;
                            case "start": Settings.FogStart = Read<float>(f.Value, c, fk); break;
                            case "end": Settings.FogEnd = Read<float>(f.Value, c, fk); break;
                            default: throw c.Fail(fk, "unknown fog key; fog has color, start and end");
                        }
                    }
                    break;
                default: throw c.Fail(key, "unknown setting; settings are fixedStep, gravity, sky, ambient and fog");
            }
        }
    }
}
