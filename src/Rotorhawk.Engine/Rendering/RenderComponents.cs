using System.Numerics;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine.Rendering;

/// <summary>RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathx.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Parse(string s)
    {
        if (!TryParse(s, out var c)) throw new FormatException($"'{s}' is not a colour: expected #RRGGBB or #RRGGBBAA");
        return c;
    }

    public static bool TryParse(string s, out Color c)
    {
        c = default;
        if (s is not { Length: 7 or 9 } || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString()
        => $"#{(int)MathF.Round(R * 255):X2}{(int)MathF.Round(G * 255):X2}{(int)MathF.Round(B * 255):X2}{(int)MathF.Round(A * 255):X2}";
}

/// <summary>A view into the world. The enabled camera with the highest depth draws last, on top.</summary>
public sealed class Camera : Component
{
    [SceneField] private float fieldOfView = 60f;
    [SceneField] private float nearClip = 0.3f;
    [SceneField] private float farClip = 1000f;
    [SceneField] private float depth;
    [SceneField] private bool isMain = true;
    [SceneField] private CameraClear clearFlags = CameraClear.Sky;
    [SceneField] private Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    internal int _liveIndex = -1;

    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-3f, 179f); }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public float Depth { get => depth; set => depth = value; }
    public bool IsMain { get => isMain; set => isMain = value; }
    /// <summary>What fills the screen behind the world: the scene's sky or <see cref="BackgroundColor"/>.</summary>
    public CameraClear ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);

    /// <summary>The live main camera: the first live camera flagged main, else any live camera.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null) return null;
            var cams = RenderWorld.Of(rt).Cameras;
            Camera? any = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.isMain) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>Ray from the camera through a screen point given in pixels from the top left.</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
    {
        var screen = Input.ScreenSize;
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float nx = (pixels.X / screen.X) * 2f - 1f;
        float ny = 1f - (pixels.Y / screen.Y) * 2f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Pixels from the top left where a world point appears; z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Input.ScreenSize;
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * aspect), ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * screen.X, (1f - ny) * 0.5f * screen.Y, local.Z);
    }
}

public enum CameraClear { Sky, SolidColor }

public enum LightKind { Directional, Point }

/// <summary>A light: the sun (directional) or a point light for flashes and fires.</summary>
public sealed class Light : Component
{
    [SceneField] private LightKind kind = LightKind.Point;
    [SceneField] private float intensity = 1f;
    [SceneField] private float range = 10f;
    [SceneField] private Color color = Color.White;

    public LightKind Kind { get => kind; set => kind = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public float Range { get => range; set => range = value; }
    public Color Color { get => color; set => color = value; }

    internal int _liveIndex = -1;
    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);
}

/// <summary>Draws a model (a primitive or a content model) in a colour.</summary>
public sealed class MeshRenderer : Component
{
    [SceneField] private string model = "box";
    [SceneField] private Color color = Color.White;

    public string Model { get => model; set => model = value; }
    public Color Color { get => color; set => color = value; }

    internal int _liveIndex = -1;
    // A window's renderer keeps the model it resolved for this name here, so a frame looks up no names.
    private string? _resolvedName;
    private object? _resolvedModel, _resolvedBy;

    /// <summary>
    /// The model <paramref name="resolver"/> last resolved this renderer's model name to, or null when the name
    /// changed since or another resolver (a new model library) asks.
    /// </summary>
    public object? CachedModel(object resolver)
        => ReferenceEquals(_resolvedName, model) && ReferenceEquals(_resolvedBy, resolver) ? _resolvedModel : null;

    /// <summary>Keeps what <paramref name="resolver"/> resolved the current model name to, for <see cref="CachedModel"/>.</summary>
    public void CacheModel(object resolver, object resolved)
    {
        _resolvedName = model;
        _resolvedModel = resolved;
        _resolvedBy = resolver;
    }
    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);
}

/// <summary>A polyline through points in world or local space.</summary>
public sealed class LineRenderer : Component
{
    [SceneField] private List<Vector3> positions = new();
    [SceneField] private float width = 0.1f;
    [SceneField] private Color color = Color.Red;
    [SceneField] private bool useWorldSpace = true;

    public float Width { get => width; set => width = value; }
    public Color Color { get => color; set => color = value; }
    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    public int PositionCount
    {
        get => positions.Count;
        set
        {
            while (positions.Count < value) positions.Add(Vector3.Zero);
            if (positions.Count > value) positions.RemoveRange(value, positions.Count - value);
        }
    }
    public IReadOnlyList<Vector3> Positions => positions;
    public void SetPosition(int index, Vector3 p) { if (index >= positions.Count) PositionCount = index + 1; positions[index] = p; }
    public Vector3 GetPosition(int index) => positions[index];

    internal int _liveIndex = -1;
    protected internal override void OnEnable() => RenderWorld.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(this)?.Remove(this);
}
