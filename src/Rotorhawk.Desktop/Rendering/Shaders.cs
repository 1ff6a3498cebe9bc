using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// Our instancing shader (GLSL 330): the per-instance matrix carries the instance colour in its bottom row;
/// sun, ambient, up to <see cref="MaxPointLights"/> point lights and distance fog. The unlit variant (particles,
/// lines) keeps the colour and the fog only.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxPointLights = 8;

    // The vertex stage is kept to the bare minimum: a software rasteriser shades vertices on one thread but
    // pixels on all of them. Normals skip the inverse-scale correction: exact for boxes (their normals lie on
    // the scaled axes), close enough for squashed round shapes.
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]) * vertexColor;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(m) * vertexNormal;
            fragFog = clamp((length(world.xyz - viewPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        out vec4 finalColor;
        void main()
        {
        #ifdef UNLIT
            vec3 c = fragColor.rgb;
        #else
            vec3 n = normalize(fragNormal);
            vec3 light = ambientColor + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                light += lightColor[i].rgb * (att * att) * max(dot(n, d / max(dist, 1e-4)), 0.0);
            }
            vec3 c = fragColor.rgb * light;
        #endif
            finalColor = vec4(mix(c, fogColor, fragFog), fragColor.a);
        }
        """;

    public readonly Shader Shader;
    public Material Material;
    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogRange, _viewPos, _lightCount, _lightPos, _lightColor;
    public readonly bool Lit;

    public SceneShader(bool lit)
    {
        Lit = lit;
        string head = "#version 330\n" + (lit ? "" : "#define UNLIT\n");
        Shader = Raylib.LoadShaderFromMemory(head + Vertex, head + Fragment);
        if (Shader.Id == 0 || !Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile (needs OpenGL 3.3)");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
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

    public void SetPointLights(ReadOnlySpan<Vector4> positionRange, ReadOnlySpan<Vector4> color)
    {
        int n = positionRange.Length;
        Raylib.SetShaderValue(Shader, _lightCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector4* p = positionRange) Raylib.SetShaderValueV(Shader, _lightPos, p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* c = color) Raylib.SetShaderValueV(Shader, _lightColor, c, ShaderUniformDataType.Vec4, n);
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
