using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// Our instancing shader (GLSL 330): the per-instance matrix carries the instance colour in its bottom row;
/// sun, ambient and distance fog, and in its point-light variant up to <see cref="MaxPointLights"/> point lights.
/// The unlit variant (particles, lines, sky) keeps the colour and the fog only.
/// </summary>
internal enum ShaderKind { Unlit, Lit, PointLit }

internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxPointLights = 8;

    // A software rasteriser shades vertices on one thread and pixels on all of them, and what a pixel costs is
    // mostly the values interpolated to it. So sun, ambient and fog are worked out per vertex (primitives are
    // flat-faced or smooth, so it looks the same) and handed on as one finished colour; only the point-light
    // variant, used in frames that have point lights, carries position and normal on to light each pixel.
    // Normals skip the inverse-scale correction: exact for boxes (their normals lie on the scaled axes), close
    // enough for squashed round shapes.
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifndef WORLD_SPACE
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec4 fragColor;
        #ifdef POINT_LIGHTS
        out vec3 fragPointColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
        #ifdef WORLD_SPACE
            mat4 m = mat4(1.0);
            vec4 color = vertexColor;
        #else
            mat4 m = instanceTransform;
            vec4 color = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
        #endif
            vec4 world = m * vec4(vertexPosition, 1.0);
            float fog = clamp((length(world.xyz - viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
        #ifdef UNLIT
            fragColor = vec4(mix(color.rgb, fogColor, fog), color.a);
        #else
            vec3 n = normalize(mat3(m) * vertexNormal);
            vec3 light = ambientColor + sunColor * max(dot(n, -sunDir), 0.0);
            fragColor = vec4(mix(color.rgb * light, fogColor, fog), color.a);
        #ifdef POINT_LIGHTS
            // what the point lights' sum is multiplied by: the colour, under the fog as the sun's light is
            fragPointColor = color.rgb * (1.0 - fog);
            fragPosition = world.xyz;
            fragNormal = n;
        #endif
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        in vec4 fragColor;
        #ifdef POINT_LIGHTS
        in vec3 fragPointColor;
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 lightPos[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        #endif
        out vec4 finalColor;
        void main()
        {
        #ifdef POINT_LIGHTS
            vec3 n = normalize(fragNormal);
            vec3 light = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = lightPos[i].xyz - fragPosition;
                float d2 = dot(d, d);
                // Out of reach the attenuation is nothing. No branch for it: a software rasteriser runs both sides
                // of one for a block of pixels, and testing it cost more than the light (a twentieth of the frame
                // with four lights). 1 / range in the colour's w spares a division per light and pixel.
                float inv = inversesqrt(max(d2, 1e-8));
                float att = max(1.0 - d2 * inv * lightColor[i].w, 0.0);
                light += lightColor[i].rgb * (att * att) * max(dot(n, d) * inv, 0.0);
            }
            finalColor = vec4(fragColor.rgb + fragPointColor * light, fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    public readonly Shader Shader;
    public Material Material;
    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _viewPos, _lightPos, _lightColor;
    public readonly ShaderKind Kind;
    /// <summary>The point lights a point-lit variant adds up; fewer given are padded with dark ones.</summary>
    public readonly int Lights;
    private readonly Vector4[] _padPos, _padColor;

    /// <param name="worldSpace">
    /// Vertices already in the world (the terrain), drawn with <see cref="Raylib.DrawMesh"/>: no instance matrix, so a
    /// call uploads no instance buffer.
    /// </param>
    /// <param name="lights">How many point lights the point-lit variant adds up (1 to <see cref="MaxPointLights"/>).</param>
    public SceneShader(ShaderKind kind, bool worldSpace = false, int lights = 1)
    {
        Kind = kind;
        if (lights < 1 || lights > MaxPointLights) throw new ArgumentOutOfRangeException(nameof(lights));
        Lights = lights;
        _padPos = new Vector4[lights];
        _padColor = new Vector4[lights];
        string head = "#version 330\n" + (worldSpace ? "#define WORLD_SPACE\n" : "") + kind switch
        {
            ShaderKind.Unlit => "#define UNLIT\n",
            ShaderKind.PointLit => "#define POINT_LIGHTS\n#define LIGHTS " + lights + "\n",
            _ => "",
        };
        Shader = Raylib.LoadShaderFromMemory(head + Vertex, head + Fragment);
        if (Shader.Id == 0 || !Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile (needs OpenGL 3.3)");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        if (!worldSpace) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightPos = Raylib.GetShaderLocation(Shader, "lightPos");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public void SetFog(Vector3 color, Vector2 range, Vector3 viewPos)
    {
        Set(_fogColor, color);
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        Set(_viewPos, viewPos);
    }

    public void SetSun(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Set(_sunDir, direction);
        Set(_sunColor, color);
        Set(_ambient, ambient);
    }

    /// <summary>
    /// Point lights, at most <see cref="Lights"/>: Raylib position with the range in w; colour times intensity with
    /// 1 / range in w. The places left over take lights of no colour and no reach.
    /// </summary>
    public void SetPointLights(ReadOnlySpan<Vector4> positionRange, ReadOnlySpan<Vector4> color)
    {
        int n = Math.Min(positionRange.Length, Lights);
        positionRange[..n].CopyTo(_padPos);
        color[..n].CopyTo(_padColor);
        // 1 / range of a light beyond reach everywhere: its attenuation is 0, so the colour adds nothing either way
        for (int i = n; i < Lights; i++) { _padPos[i] = new Vector4(0f, -1e6f, 0f, 1f); _padColor[i] = new Vector4(0f, 0f, 0f, 1f); }
        fixed (Vector4* p = _padPos) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec4, Lights);
        fixed (Vector4* c = _padColor) Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec4, Lights);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // unloads the shader with the material
        Raylib.UnloadMaterial(Material);
    }
}

/// <summary>
/// The point-lit shader built for 1, 2, 4 and 8 lights. Its loop then runs a fixed number of times and is unrolled
/// with every light's values at a known place; a loop to a uniform count makes a software rasteriser fetch them
/// for each pixel (the render bench with one light: 13 % of the frame's CPU time). A frame or a tile with fewer
/// lights takes the next larger, padded with dark lights. Sun and fog are set on a variant the first time it is
/// taken in a frame.
/// </summary>
internal sealed class PointLitShaders : IDisposable
{
    private readonly SceneShader[] _variants;
    private readonly int[] _setIn;
    private int _frame;
    private Vector3 _sunDir, _sunColor, _ambient, _fogColor, _viewPos;
    private Vector2 _fogRange;

    public PointLitShaders(bool worldSpace)
    {
        _variants = new SceneShader[4];
        for (int i = 0; i < _variants.Length; i++) _variants[i] = new SceneShader(ShaderKind.PointLit, worldSpace, 1 << i);
        _setIn = new int[_variants.Length];
    }

    /// <summary>This frame's sun and fog, for the variants taken from now on.</summary>
    public void BeginFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        _sunDir = sunDir; _sunColor = sunColor; _ambient = ambient;
        _fogColor = fogColor; _fogRange = fogRange; _viewPos = viewPos;
        _frame++;
    }

    /// <summary>The variant for <paramref name="lights"/> lights (1 to <see cref="SceneShader.MaxPointLights"/>), with this frame's sun and fog.</summary>
    public SceneShader For(int lights)
    {
        int i = lights <= 1 ? 0 : lights <= 2 ? 1 : lights <= 4 ? 2 : 3;
        var shader = _variants[i];
        if (_setIn[i] != _frame)
        {
            _setIn[i] = _frame;
            shader.SetSun(_sunDir, _sunColor, _ambient);
            shader.SetFog(_fogColor, _fogRange, _viewPos);
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var v in _variants) v.Dispose();
    }
}
