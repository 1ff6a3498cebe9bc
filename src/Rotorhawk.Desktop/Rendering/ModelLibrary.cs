using System.Numerics;
using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>One primitive of a model, flattened; parents come before their children.</summary>
public readonly struct ModelPart
{
    public string Name { get; init; }
    public Primitive Shape { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; }
    public Vector3 Scale { get; init; }
    public Color Color { get; init; }
    /// <summary>Index of the part whose frame this one rides on, or -1.</summary>
    public int Parent { get; init; }
    /// <summary>Axis, in the part's own frame, it turns about at <see cref="SpinSpeed"/> degrees per second.</summary>
    public Vector3 SpinAxis { get; init; }
    public float SpinSpeed { get; init; }
    /// <summary>True when this part or one it rides on spins, so its pose changes with time.</summary>
    public bool Moves { get; init; }
}

/// <summary>A model: primitives with poses and colours, some turning (rotors, radar dishes).</summary>
public sealed class ModelDefinition
{
    public string Name { get; }
    public ModelPart[] Parts { get; }
    /// <summary>Pose of each part's frame in the model (no scale), for parts that do not move.</summary>
    internal Matrix4x4[] StaticFrames { get; }
    /// <summary>Mesh matrix of each part in the model (centring, scale and frame), for parts that do not move.</summary>
    internal Matrix4x4[] StaticMatrices { get; }
    public bool AnyMoving { get; }

    public ModelDefinition(string name, ModelPart[] parts)
    {
        Name = name;
        Parts = parts;
        StaticFrames = new Matrix4x4[parts.Length];
        StaticMatrices = new Matrix4x4[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var frame = Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            if (p.Parent >= 0) frame *= StaticFrames[p.Parent];
            StaticFrames[i] = frame;
            StaticMatrices[i] = BaseOf(p.Shape) * Matrix4x4.CreateScale(p.Scale) * frame;
            AnyMoving |= p.Moves;
        }
    }

    /// <summary>The model that is a single primitive in the renderer's colour.</summary>
    public static ModelDefinition Single(Primitive shape) => new(shape.ToString().ToLowerInvariant(), new[]
    {
        new ModelPart { Name = "", Shape = shape, Rotation = Quaternion.Identity, Scale = Vector3.One, Color = Color.White, Parent = -1 },
    });

    /// <summary>Mesh matrices of every part at a time in seconds (spinning parts turned), into <paramref name="into"/>.</summary>
    public void Pose(float time, Span<Matrix4x4> into, Span<Matrix4x4> frames)
    {
        for (int i = 0; i < Parts.Length; i++)
        {
            ref readonly var p = ref Parts[i];
            if (!p.Moves) { into[i] = StaticMatrices[i]; frames[i] = StaticFrames[i]; continue; }
            var rot = p.Rotation;
            if (p.SpinSpeed != 0f)
                rot *= Quaternion.CreateFromAxisAngle(p.SpinAxis, Mathx.Repeat(p.SpinSpeed * time, 360f) * Mathx.Deg2Rad); // about its own axis
            var frame = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.Position);
            if (p.Parent >= 0) frame *= frames[p.Parent];
            frames[i] = frame;
            into[i] = BaseOf(p.Shape) * Matrix4x4.CreateScale(p.Scale) * frame;
        }
    }

    // Raylib builds cylinders and cones up from their base; every primitive here is centred.
    internal static Matrix4x4 BaseOf(Primitive p) => p is Primitive.Cylinder or Primitive.Cone
        ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity;
}

/// <summary>
/// The models scenes name in <c>MeshRenderer.Model</c>: the primitives and content/models/NAME.json.
/// A file that does not parse is reported and left out; the rest still load.
/// </summary>
public sealed class ModelLibrary
{
    private readonly Dictionary<string, ModelDefinition> _models = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public ModelLibrary()
    {
        foreach (Primitive p in Enum.GetValues<Primitive>())
        {
            var m = ModelDefinition.Single(p);
            _models[m.Name] = m;
        }
        _models["cube"] = _models["box"];
    }

    public int Count => _models.Count;
    public IEnumerable<string> Names => _models.Keys;

    /// <summary>Loads every model file of a folder; returns how many loaded.</summary>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            try
            {
                var name = Path.GetFileNameWithoutExtension(file);
                _models[name] = Parse(name, File.ReadAllText(file), file);
                n++;
            }
            catch (Exception e) when (e is FormatException or JsonException or IOException)
            {
                Log.Error($"model {file} not loaded: {e.Message}");
            }
        }
        return n;
    }

    public void Add(ModelDefinition model) => _models[model.Name] = model;

    public bool TryGet(string name, out ModelDefinition model) => _models.TryGetValue(name, out model!);

    /// <summary>The model by name; an unknown name is reported once and drawn as a box.</summary>
    public ModelDefinition Resolve(string? name)
    {
        if (name != null && _models.TryGetValue(name, out var m)) return m;
        if (_reportedMissing.Add(name ?? "")) Log.Error($"model '{name}' is not a primitive nor in content/models; drawn as a box");
        return _models["box"];
    }

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a model file: <c>{ "parts": [ { "shape", "position", "rotation", "scale", "color", "spin", "parts" } ] }</c>.</summary>
    public static ModelDefinition Parse(string name, string json, string source = "model")
    {
        using var doc = JsonDocument.Parse(json, s_json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("parts", out var parts) || parts.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{source}: expected an object with a \"parts\" array");
        var list = new List<ModelPart>();
        ReadParts(parts, -1, false, list, source, "parts");
        if (list.Count == 0) throw new FormatException($"{source}: a model needs at least one part");
        return new ModelDefinition(name, list.ToArray());
    }

    private static void ReadParts(JsonElement array, int parent, bool parentMoves, List<ModelPart> into, string source, string path)
    {
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            string where = $"{source}: {path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a part is an object");
            foreach (var prop in e.EnumerateObject())
                if (prop.Name is not ("name" or "shape" or "position" or "rotation" or "scale" or "color" or "spin" or "parts"))
                    throw new FormatException($"{where}: unknown key \"{prop.Name}\"");
            string shapeName = e.TryGetProperty("shape", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException($"{where}: \"shape\" is missing");
            if (!Primitives.TryParse(shapeName, out var shape))
                throw new FormatException($"{where}: unknown shape \"{shapeName}\" (box, sphere, cylinder, capsule, cone, plane)");
            var color = Color.White;
            if (e.TryGetProperty("color", out var c))
            {
                if (c.ValueKind != JsonValueKind.String || !Color.TryParse(c.GetString()!, out color))
                    throw new FormatException($"{where}: \"color\" must be \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            Vector3 spinAxis = Vector3.UnitY;
            float spinSpeed = 0f;
            if (e.TryGetProperty("spin", out var spin))
            {
                if (spin.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: \"spin\" is {{ \"axis\": [x, y, z], \"speed\": degrees per second }}");
                if (spin.TryGetProperty("axis", out var ax)) spinAxis = Vec(ax, where, "spin.axis");
                if (spinAxis.LengthSquared() < 1e-8f) throw new FormatException($"{where}: spin axis is zero");
                spinAxis = Vector3.Normalize(spinAxis);
                if (spin.TryGetProperty("speed", out var sp))
                {
                    if (sp.ValueKind != JsonValueKind.Number) throw new FormatException($"{where}: spin speed must be a number");
                    spinSpeed = sp.GetSingle();
                }
            }
            bool moves = parentMoves || spinSpeed != 0f;
            var part = new ModelPart
            {
                Name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "",
                Shape = shape,
                Position = e.TryGetProperty("position", out var pos) ? Vec(pos, where, "position") : Vector3.Zero,
                Rotation = e.TryGetProperty("rotation", out var rot) ? Rotations.Euler(Vec(rot, where, "rotation")) : Quaternion.Identity,
                Scale = e.TryGetProperty("scale", out var sc) ? Vec(sc, where, "scale") : Vector3.One,
                Color = color,
                Parent = parent,
                SpinAxis = spinAxis,
                SpinSpeed = spinSpeed,
                Moves = moves,
            };
            into.Add(part);
            int self = into.Count - 1;
            if (e.TryGetProperty("parts", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new FormatException($"{where}: \"parts\" must be an array");
                ReadParts(children, self, moves, into, source, $"{path}[{i - 1}].parts");
            }
        }
    }

    private static Vector3 Vec(JsonElement e, string where, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new FormatException($"{where}: \"{key}\" must be [x, y, z]");
        float x = 0, y = 0, z = 0;
        int k = 0;
        foreach (var v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{where}: \"{key}\" must hold numbers");
            float f = v.GetSingle();
            if (!float.IsFinite(f)) throw new FormatException($"{where}: \"{key}\" must be finite");
            if (k == 0) x = f; else if (k == 1) y = f; else z = f;
            k++;
        }
        return new Vector3(x, y, z);
    }
}
