using System.Numerics;
using Raylib_cs;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using EColor = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Desktop.Rendering;

/// <summary>
/// Draws one world through its top camera: sky, instanced model parts lit by the sun and the nearest point
/// lights, then particles and lines unlit, all in fog. Needs an open window; allocates nothing per frame once
/// its buffers have grown to the scene.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly MeshLibrary _meshes;
    private readonly SceneShader _lit, _unlit, _groundLit;
    private readonly PointLitShaders _pointLit, _groundPointLit;
    private readonly InstanceBatch[] _batches = new InstanceBatch[Primitives.Count];
    // parts within reach of a point light, drawn with the per-pixel point-light shader
    private readonly InstanceBatch[] _nearLight = new InstanceBatch[Primitives.Count];
    // round parts a few pixels across, drawn with the coarser meshes
    private readonly InstanceBatch[] _far = new InstanceBatch[Primitives.Count];
    private readonly bool[] _hasFar = new bool[Primitives.Count];
    private Vector3 _eye;
    private float _farRatio;
    private int _pointLights;
    // Whether a part gathered this frame shows anything behind it (a colour or tint with alpha under 1).
    private bool _translucent;
    /// <summary>
    /// Set from the unmirrored camera axes, so it must be asked about engine-space positions.
    /// </summary>
    private ViewFrustum _frustum;
    private readonly InstanceBatch _particleBatch = new(), _lineBatch = new();
    private readonly TerrainDrawer _terrain;
    private readonly SkyDome _sky;
    /// <summary>
    /// Fog is kept here because drawing the sky overwrites the unlit shader's fog, which is then
    /// restored from these fields.
    /// </summary>
    private Vector3 _fogColor;
    private Vector2 _fogRange;
    /// <summary>
    /// Scratch space shared by all moving models, overwritten by each one posed; both arrays are
    /// indexed by part and grow together.
    /// </summary>
    private Matrix4x4[] _pose = new Matrix4x4[32], _frames = new Matrix4x4[32];
    /// <summary>
    /// Mirrored position in xyz and range in w, nearest light first; _lightColor and _lightDist run
    /// parallel to it.
    /// </summary>
    private readonly Vector4[] _lightPos = new Vector4[SceneShader.MaxPointLights];
    private readonly Vector4[] _lightColor = new Vector4[SceneShader.MaxPointLights];
    /// <summary>
    /// Squared distances from the eye, enough for ordering without a square root.
    /// </summary>
    private readonly float[] _lightDist = new float[SceneShader.MaxPointLights];
    /// <summary>
    /// The runtime that _world was looked up for.
    /// </summary>
    private Runtime? _rt;
    private RenderWorld? _world;

    // Round parts whose bound is under this many pixels take the coarser meshes. The bound is the length of the
    // part's three scaled axes, two to three and a half times a round part's own radius: a part drawn coarse is at
    // most about 14 pixels across, where 7 slices show the same silhouette as 14. Distant trees are most of a
    // level's instances, and llvmpipe shades every vertex on the main thread.
    private const float FarPixels = 24f;
    public ModelLibrary Models { get; }
    /// <summary>
    /// A field rather than a property, so counters of this struct can be incremented in place.
    /// </summary>
    public RenderStats Stats;

    /// <summary>The instance matrices of one primitive drawn in the last frame (the benchmark replays them).</summary>
    public Matrix4x4[] LastInstances(Primitive p) => [.. _batches[(int)p].Items, .. _nearLight[(int)p].Items, .. _far[(int)p].Items];
    /// <summary>The particle billboards of the last frame.</summary>
    public ReadOnlySpan<Matrix4x4> LastParticles => _particleBatch.Items;
    /// <summary>The terrain's GPU tiles (empty without a terrain), for the benchmark to draw bare.</summary>
    public IReadOnlyList<Mesh> TerrainTiles => _terrain.Tiles;
    /// <summary>The Raylib camera of the last frame.</summary>
    public Camera3D LastView { get; private set; }

    public Renderer(ModelLibrary models)
    {
        Models = models;
        _meshes = new MeshLibrary();
        _lit = new SceneShader(ShaderKind.Lit);
        _pointLit = new PointLitShaders(worldSpace: false);
        _unlit = new SceneShader(ShaderKind.Unlit);
        _groundLit = new SceneShader(ShaderKind.Lit, worldSpace: true);
        _groundPointLit = new PointLitShaders(worldSpace: true);
        _terrain = new TerrainDrawer();
        _sky = new SkyDome();
        for (int i = 0; i < _batches.Length; i++)
        {
            _batches[i] = new InstanceBatch(); _nearLight[i] = new InstanceBatch(); _far[i] = new InstanceBatch();
            _hasFar[i] = _meshes.HasFar((Primitive)i);
        }
    }

    /// <summary>The camera that draws on top: the live camera with the highest depth (on a tie, the one enabled last).</summary>
    public static Camera? TopCamera(RenderWorld world)
    {
        Camera? top = null;
        var cams = world.Cameras;
        // The >= lets a later camera replace an equal one: depths 0, 1, 1 choose index 2. An empty
        // list gives null.
        for (int i = 0; i < cams.Count; i++)
            if (top == null || cams[i].Depth >= top.Depth) top = cams[i];
        return top;
    }

    /// <summary>Draws the world into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(Runtime rt, int width, int height)
    {
        if (!ReferenceEquals(rt, _rt)) { _rt = rt; _world = RenderWorld.Of(rt); }
        var world = _world!;
        world.FollowScene();
        var settings = world.Settings;
        Stats = default;
        Stats.Cameras = world.Cameras.Count;

        var cam = TopCamera(world);
        bool sky = cam == null || cam.ClearFlags == CameraClear.Sky;
        Raylib.ClearBackground(Handedness.ToRaylib(cam == null ? settings.SkyColor : sky ? settings.HorizonColor : cam.BackgroundColor));
        if (cam == null) return;

        var ct = cam.Transform;
        Vector3 eye = ct.Position;
        var view = new Camera3D
        {
            Position = Handedness.ToRaylib(eye),
            Target = Handedness.ToRaylib(eye + ct.Forward),
            Up = Handedness.ToRaylib(ct.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        LastView = view;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(1e-3f, cam.NearClip), Math.Max(cam.NearClip + 1e-3f, cam.FarClip));
        Raylib.BeginMode3D(view);

        SetLighting(world, settings, eye);
        _frustum.Set(eye, ct.Forward, ct.Right, ct.Up, cam.FieldOfView, width / (float)Math.Max(1, height),
            Math.Max(1e-3f, cam.NearClip), Math.Max(cam.NearClip + 1e-3f, cam.FarClip));
        float time = rt.Clock.Time;

        for (int i = 0; i < _batches.Length; i++) { _batches[i].Clear(); _nearLight[i].Clear(); _far[i].Clear(); }
        _eye = eye;
        // A part is far when its bounding radius is under FarPixels on screen: radius < distance × this ratio.
        _farRatio = FarPixels * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / (0.5f * Math.Max(1, height));
        var meshes = world.Meshes;
        _translucent = false;
        for (int i = 0; i < meshes.Count; i++) Gather(meshes[i], time);
        Stats.MeshRenderers = meshes.Count;
        // Raylib blends whatever it draws; parts and ground that hide what is behind them need not read it back,
        // which costs the software rasteriser about a twentieth of a pixel's work.
        bool opaque = !_translucent;
        if (opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        // the parts near a light take every light of the frame
        var pointLit = _pointLights > 0 ? _pointLit.For(_pointLights) : null;
        pointLit?.SetPointLights(_lightPos.AsSpan(0, _pointLights), _lightColor.AsSpan(0, _pointLights));
        for (int i = 0; i < _batches.Length; i++)
        {
            Stats.Instances += _batches[i].Count + _nearLight[i].Count + _far[i].Count;
            Stats.DrawCalls += _batches[i].Draw(_meshes[(Primitive)i], _lit.Material);
            if (_hasFar[i]) Stats.DrawCalls += _far[i].Draw(_meshes.Far((Primitive)i), _lit.Material);
            if (pointLit != null) Stats.DrawCalls += _nearLight[i].Draw(_meshes[(Primitive)i], pointLit.Material);
        }
        // after the parts, which hide some of it: hidden pixels fail the depth test before they are shaded
        Stats.DrawCalls += _terrain.Draw(rt, _frustum, _groundLit.Material, _groundPointLit, _lightPos.AsSpan(0, _pointLights), _lightColor.AsSpan(0, _pointLights));
        if (opaque) Rlgl.EnableColorBlend();

        // The sky goes behind what is already drawn, so the world's pixels are never painted twice.
        var rEye = Handedness.ToRaylib(eye);
        // With the player's sky off the clear colour (the horizon) stands in for the dome.
        if (sky && PlayerSettings.Sky)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _unlit.SetFog(default, Vector2.Zero, rEye);
            Stats.DrawCalls += _sky.Draw(_unlit.Material, rEye, cam.FarClip * 0.9f, settings.SkyColor, settings.HorizonColor);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        _unlit.SetFog(_fogColor, _fogRange, rEye);

        // Effects: unlit, seen from both sides, not hiding each other.
        Rlgl.DisableBackfaceCulling();
        GatherLines(world);
        Stats.DrawCalls += _lineBatch.Draw(_meshes[Primitive.Box], _unlit.Material);
        Rlgl.DisableDepthMask();
        GatherParticles(world, ct);
        Stats.DrawCalls += _particleBatch.Draw(_meshes.Quad, _unlit.Material);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Raylib.EndMode3D();
    }

    /// <summary>Sets sun, point lights and fog on both lit shaders.</summary>
    private void SetLighting(RenderWorld world, RenderSettings settings, Vector3 eye)
    {
        Vector3 sunDir = settings.SunDirection;
        EColor sun = settings.SunColor;
        float sunIntensity = 1f;
        bool haveSun = false;
        int n = 0, max = _lightDist.Length;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            if (l.Kind == LightKind.Directional)
            {
                if (!haveSun) { haveSun = true; sunDir = l.Transform.Forward; sun = l.Color; sunIntensity = l.Intensity; }
                continue;
            }
            if (l.Range <= 0f) continue;
            Vector3 p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, eye);
            // keep the nearest few, sorted by distance from the eye
            int slot;
            if (n < max) slot = n++;
            else if (d < _lightDist[max - 1]) slot = max - 1;
            else continue;
            while (slot > 0 && _lightDist[slot - 1] > d)
            {
                _lightDist[slot] = _lightDist[slot - 1];
                _lightPos[slot] = _lightPos[slot - 1];
                _lightColor[slot] = _lightColor[slot - 1];
                slot--;
            }
            _lightDist[slot] = d;
            var rp = Handedness.ToRaylib(p);
            _lightPos[slot] = new Vector4(rp, l.Range);
            _lightColor[slot] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f / l.Range);
        }
        Stats.PointLights = n;

        float ambient = Mathx.Clamp01(settings.Ambient);
        float k = (1f - ambient) * sunIntensity;
        var dir = sunDir.LengthSquared() > 1e-8f ? Vector3.Normalize(Handedness.ToRaylib(sunDir)) : -Vector3.UnitY;
        _pointLights = n;
        var sunColor = new Vector3(sun.R * k, sun.G * k, sun.B * k);
        var ambientColor = new Vector3(ambient);
        _lit.SetSun(dir, sunColor, ambientColor);
        _groundLit.SetSun(dir, sunColor, ambientColor);

        _fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        _fogRange = settings.HasFog ? new Vector2(settings.FogStart, 1f / (settings.FogEnd - settings.FogStart)) : Vector2.Zero;
        var rEye = Handedness.ToRaylib(eye);
        _lit.SetFog(_fogColor, _fogRange, rEye);
        _groundLit.SetFog(_fogColor, _fogRange, rEye);
        _pointLit.BeginFrame(dir, sunColor, ambientColor, _fogColor, _fogRange, rEye);
        _groundPointLit.BeginFrame(dir, sunColor, ambientColor, _fogColor, _fogRange, rEye);
    }

    private ModelDefinition Resolve(MeshRenderer r)
    {
        // The renderer remembers its model for this library, which spares a lookup by name each
        // frame. The box that stands in for an unknown name is cached as well.
        if (r.CachedModel(Models) is ModelDefinition cached) return cached;
        var model = Models.Resolve(r.Model);
        r.CacheModel(Models, model);
        return model;
    }

    private void Gather(MeshRenderer r, float time)
    {
        var model = Resolve(r);
        var parts = model.Parts;
        var world = r.Transform.LocalToWorld;
        var tint = r.Color;
        if (parts.Length > _pose.Length)
        {
            Array.Resize(ref _pose, parts.Length * 2);
            Array.Resize(ref _frames, parts.Length * 2);
        }
        ReadOnlySpan<Matrix4x4> pose = model.AnyMoving ? PoseInto(model, time) : model.StaticMatrices;
        for (int i = 0; i < parts.Length; i++)
        {
            var m = pose[i] * world;
            // the scaled axes bound the part: every unit primitive fits in a sphere of their combined length
            float radius = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
                + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
            if (!_frustum.Sees(m.Translation, radius)) { Stats.Culled++; continue; }
            var c = parts[i].Color;
            if (c.A * tint.A < 1f) _translucent = true;
            var shape = (int)parts[i].Shape;
            var batch = _pointLights > 0 && NearPointLight(m, radius) ? _nearLight
                : _hasFar[shape] && radius < _farRatio * Vector3.Distance(m.Translation, _eye) ? _far : _batches;
            batch[shape].Next() = Handedness.ToInstance(m, new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
    }

    /// <summary>Whether a part (a unit primitive under <paramref name="m"/>, within <paramref name="r"/> of its origin) may be reached by one of this frame's point lights.</summary>
    private bool NearPointLight(in Matrix4x4 m, float r)
    {
        // Light positions are stored mirrored, so the centre is mirrored before comparing.
        var c = Handedness.ToRaylib(m.Translation);
        for (int i = 0; i < _pointLights; i++)
        {
            var l = _lightPos[i];
            // Spheres overlap when the centres are closer than the summed radii: range 10 and
            // radius 2 reach a part 11 away, as 121 < 144.
            float reach = l.W + r;
            float dx = l.X - c.X, dy = l.Y - c.Y, dz = l.Z - c.Z;
            if (dx * dx + dy * dy + dz * dz < reach * reach) return true;
        }
        return false;
    }

    /// <summary>
    /// The result is a view of _pose, valid only until the next model is posed; Gather has already
    /// ensured the capacity.
    /// </summary>
    private ReadOnlySpan<Matrix4x4> PoseInto(ModelDefinition model, float time)
    {
        model.Pose(time, _pose, _frames);
        return _pose.AsSpan(0, model.Parts.Length);
    }

    /// <summary>
    /// Turns each segment into a unit box stretched from one point to the next, so lines share the
    /// instanced path of the models.
    /// </summary>
    private void GatherLines(RenderWorld world)
    {
        _lineBatch.Clear();
        var lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var pts = l.Positions;
            if (pts.Count < 2) continue;
            var toWorld = l.UseWorldSpace ? Matrix4x4.Identity : l.Transform.LocalToWorld;
            float w = l.Width;
            for (int k = 0; k + 1 < pts.Count; k++)
            {
                var a = Vector3.Transform(pts[k], toWorld);
                var b = Vector3.Transform(pts[k + 1], toWorld);
                var d = b - a;
                float len = d.Length();
                // Coinciding points have no direction, and dividing by their length would spoil
                // the matrix.
                if (len < 1e-6f) continue;
                var f = d / len;
                // The helper axis must not be parallel to the segment, or the cross product
                // vanishes; near-vertical segments therefore use X.
                var right = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
                right = Vector3.Normalize(right);
                var up = Vector3.Cross(f, right);
                var mid = (a + b) * 0.5f;
                // Rows are the box's axes and centre. From (0,0,0) to (0,0,4) at width 0.1 they
                // are (0.1,0,0), (0,0.1,0), (0,0,4) and (0,0,2).
                var m = new Matrix4x4(
                    right.X * w, right.Y * w, right.Z * w, 0f,
                    up.X * w, up.Y * w, up.Z * w, 0f,
                    d.X, d.Y, d.Z, 0f,
                    mid.X, mid.Y, mid.Z, 1f);
                _lineBatch.Next() = Handedness.ToInstance(m, l.Color);
                Stats.LineSegments++;
            }
        }
    }

    private void GatherParticles(RenderWorld world, Rotorhawk.Engine.Transform cam)
    {
        _particleBatch.Clear();
        // Billboards face the camera: the quad's normal (its local y) points back at the viewer.
        var r = Handedness.ToRaylib(cam.Right);
        // The camera axes are mirrored once here and shared by all particles of the frame.
        var u = Handedness.ToRaylib(cam.Up);
        var f = Handedness.ToRaylib(cam.Forward);
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var span = ps.Particles;
            if (span.Length == 0) continue;
            bool local = !ps.WorldSpace;
            var toWorld = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            for (int k = 0; k < span.Length; k++)
            {
                ref readonly var p = ref span[k];
                // Mirroring comes last because toWorld is an engine-space matrix.
                var pos = Handedness.ToRaylib(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                float s = ps.SizeOf(p);
                var c = ps.ColorOf(p);
                // Already in the layout ToInstance produces, axes in columns and colour in the
                // bottom row, so passing it through there would mirror it twice. Size scales only
                // right and up, since the quad has no thickness.
                _particleBatch.Next() = new Matrix4x4(
                    r.X * s, -f.X, u.X * s, pos.X,
                    r.Y * s, -f.Y, u.Y * s, pos.Y,
                    r.Z * s, -f.Z, u.Z * s, pos.Z,
                    c.R, c.G, c.B, c.A);
            }
            Stats.Particles += span.Length;
        }
    }

    public void Dispose()
    {
        _terrain.Dispose();
        _sky.Dispose();
        _lit.Dispose();
        _pointLit.Dispose();
        _groundLit.Dispose();
        _groundPointLit.Dispose();
        _unlit.Dispose();
        _meshes.Dispose();
    }
}
