/*
 * Times the renderer against a bare Raylib loop in one window, and can instead save a picture of
 * the models. Run builds a world with BuildScene, lets it settle and renders one frame, because
 * BareScene replays the instances, terrain and camera of the renderer's last frame. It then
 * alternates Measure over both sides and makes a second, separately timed pass that splits a frame
 * into stages. Gallery is the other path, with its own window and world. FindContent and BareScene
 * also serve the other window and crowd benchmarks.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rotorhawk.Desktop;
using Rotorhawk.Desktop.Rendering;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using EColor = Rotorhawk.Engine.Rendering.Color;

namespace Rotorhawk.Benchmarks;

/// <summary>
/// Frames per second of the renderer on a scene of model parts and particles, against bare Raylib drawing the
/// same meshes instanced, in one window and one run; and bytes allocated per frame.
/// <c>render [parts] [particles] [point lights] [seconds]</c> or <c>render gallery FILE.png</c>.
/// </summary>
public static unsafe class RenderBench
{
    /// <summary>
    /// BuildScene cycles through these names and Gallery lays them out left to right in this order.
    /// Each must be a name ModelLibrary resolves, and one that Gallery's width test doesn't list
    /// gets a slot of 3.5.
    /// </summary>
    private static readonly string[] s_models = { "tank", "jeep", "truck", "soldier", "civilian", "tree", "rock", "building", "tower_turret", "modular_turret", "drone" };

    public static int Run(string[] args)
    {
        // Tested before the numbers are parsed, since int.Parse would throw on the word.
        if (args.Length > 0 && args[0] == "gallery") return Gallery(args.Length > 1 ? args[1] : "gallery.png");
        int parts = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int particles = args.Length > 1 ? int.Parse(args[1]) : 500;
        int lights = args.Length > 2 ? int.Parse(args[2]) : 0;
        float seconds = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 6f;
        if (!DesktopHost.TryOpenWindow(1280, 720, 0, out var error)) { Console.Error.WriteLine(error); return 1; }
        // Zero lifts Raylib's frame cap; with a cap both sides could show the same rate.
        Raylib.SetTargetFPS(0);
        try
        {
            var models = new ModelLibrary();
            models.LoadFolder(FindContent("models"));
            // The using declarations end inside the try, in reverse order: bare goes first, then
            // the renderer, and only then does finally close the window, so GPU objects are freed
            // while the graphics context exists.
            using var renderer = new Renderer(models);
            var rt = BuildScene(models, parts, particles, lights, out int placedParts);
            // 120 frames of 1/60 s make 2 s, the particle lifetime set in BuildScene, so by the
            // end old particles die as new ones appear.
            rt.Run(120, 1f / 60f); // particles reach their steady count
            // BareScene's constructor reads the renderer's last frame, so one frame has to be
            // rendered before it is made.
            Raylib.BeginDrawing(); renderer.Render(rt, 1280, 720); Raylib.EndDrawing();
            // Captured once: every round below redraws this same frame, while the renderer's side
            // keeps stepping its world.
            using var bare = new BareScene(renderer, rt);

            Console.WriteLine($"scene: {placedParts} model parts, {ParticleCount(rt)} particles, {lights} point lights, sun and fog, 1280x720");
            double ours = 0, baseline = 0;
            long bytes = 0; int frames = 0;
            // alternate so drift of the machine hits both alike
            using var self = Process.GetCurrentProcess();
            double oursCpu = 0, bareCpu = 0; int bareFrames = 0;
            for (int round = 0; round < 3; round++)
            {
                // Process caches what it reads, so without Refresh the processor time would not
                // move between samples.
                self.Refresh(); var c0 = self.TotalProcessorTime;
                // Each side gets a third of the time per round: the default 6 s gives 2 s a side,
                // three times. The world steps a fixed 1/60 s per frame however long the frame
                // really took, so a slow machine simulates the same steps.
                var (f1, b1, n1) = Measure(seconds / 3f, () => { rt.Frame(1f / 60f); Raylib.BeginDrawing(); renderer.Render(rt, 1280, 720); Raylib.EndDrawing(); });
                self.Refresh(); var c1 = self.TotalProcessorTime;
                var (f2, _, n2) = Measure(seconds / 3f, () => { Raylib.BeginDrawing(); bare.Draw(); Raylib.EndDrawing(); });
                self.Refresh(); var c2 = self.TotalProcessorTime;
                oursCpu += (c1 - c0).TotalMilliseconds; bareCpu += (c2 - c1).TotalMilliseconds; bareFrames += n2;
                // The rates are summed to be averaged over the three rounds, but bytes and frames
                // stay totals and are divided by each other at the end.
                ours += f1; baseline += f2; bytes += b1; frames += n1;
            }
            Console.WriteLine($"CPU ms a frame, all threads: ours {oursCpu / Math.Max(1, frames):0.00}, bare {bareCpu / Math.Max(1, bareFrames):0.00}");
            ours /= 3; baseline /= 3;
            // where a frame's time goes (the software rasteriser works partly at the swap)
            {
                // Totals in ms: a is the world step, b the render, c its present, d the bare draw,
                // e its present. EndDrawing flushes whatever Raylib still holds batched, so that
                // work counts as present.
                var sw = new Stopwatch(); double a = 0, b = 0, c = 0, d = 0, e = 0;
                long worldBytes = 0, renderBytes = 0;
                for (int i = 0; i < 200; i++)
                {
                    // Counts the managed allocations of this thread alone. The one Stopwatch is
                    // made before the loop and restarted, so timing adds no objects to the spans.
                    long g0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart(); rt.Frame(1f / 60f); a += sw.Elapsed.TotalMilliseconds;
                    long g1 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart(); Raylib.BeginDrawing(); renderer.Render(rt, 1280, 720); b += sw.Elapsed.TotalMilliseconds;
                    sw.Restart(); Raylib.EndDrawing(); c += sw.Elapsed.TotalMilliseconds;
                    long g2 = GC.GetAllocatedBytesForCurrentThread();
                    worldBytes += g1 - g0; renderBytes += g2 - g1;
                    sw.Restart(); Raylib.BeginDrawing(); bare.Draw(); d += sw.Elapsed.TotalMilliseconds;
                    sw.Restart(); Raylib.EndDrawing(); e += sw.Elapsed.TotalMilliseconds;
                }
                Console.WriteLine($"ms per frame: world {a / 200:0.000}, render {b / 200:0.000}, present {c / 200:0.000}; bare draw {d / 200:0.000}, present {e / 200:0.000}");
                Console.WriteLine($"bytes over 200 frames: world {worldBytes}, render and present {renderBytes}");
            }
            Console.WriteLine($"renderer: {ours:0.0} fps ({renderer.Stats.DrawCalls} draw calls, {renderer.Stats.Instances} instances, {renderer.Stats.Particles} particles)");
            Console.WriteLine($"bare raylib instanced: {baseline:0.0} fps ({bare.DrawCalls} draw calls)");
            // Above 1 the renderer is faster than the bare loop; 50 fps against 100 prints 0.50.
            Console.WriteLine($"ratio: {ours / baseline:0.00}");
            Console.WriteLine($"allocated: {(double)bytes / frames:0.0} bytes per frame over {frames} frames");
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Runs whole frames until the time is up, so the last one may overrun. The rate therefore
    /// divides by the time that really passed: 31 frames ending at 2.05 s of a requested 2 s give
    /// 15.1 fps.
    /// </summary>
    private static (double fps, long bytes, int frames) Measure(float seconds, Action frame)
    {
        for (int i = 0; i < 120; i++) frame(); // past tiered compilation
        var sw = new Stopwatch();
        // Read after the warm-up, which keeps one-time allocations of the first frames out of the
        // count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); n++; }
        double fps = n / sw.Elapsed.TotalSeconds;
        return (fps, GC.GetAllocatedBytesForCurrentThread() - before, n);
    }

    /// <summary>
    /// Sums the particles alive now, which can differ from the number asked for on the command
    /// line.
    /// </summary>
    private static int ParticleCount(Runtime rt)
    {
        int n = 0;
        foreach (var ps in RenderWorld.Of(rt).ParticleSystems) n += ps.ParticleCount;
        return n;
    }

    /// <summary>Models on a grid in front of the camera until the part budget is spent, plus smoke columns.</summary>
    private static Runtime BuildScene(ModelLibrary models, int partBudget, int particles, int pointLights, out int placed)
    {
        var rt = new Runtime(1);
        var settings = RenderSettings.For(rt);
        settings.FogStart = 60f; settings.FogEnd = 250f;
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 18f, -30f);
        cam.Transform.EulerAngles = new Vector3(25f, 0f, 0f);
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        placed = 0;
        int i = 0;
        // The budget counts parts, not objects. Each pass has to place at least one part or the
        // loop would not end.
        while (placed < partBudget)
        {
            var name = s_models[i % s_models.Length];
            var m = models.Resolve(name);
            // With a budget of 1000 and 996 placed, a model of 7 parts would reach 1003, so a box
            // takes its place. The total lands on the budget exactly if a box has one part. The
            // next pass tries the next model, which may still fit.
            if (placed + m.Parts.Length > partBudget) { name = "box"; m = models.Resolve(name); }
            var o = rt.CreateObject(name);
            // Twelve to a row, 7 apart from x -42 to 35, with rows 8 apart in depth: object 13
            // stands at x -35, z 8.
            o.Transform.Position = new Vector3((i % 12 - 6) * 7f, 0f, (i / 12) * 8f);
            // Turns each object differently but the same in every run: object 10 gets 370 % 360,
            // or 10 degrees.
            o.Transform.EulerAngles = new Vector3(0f, i * 37 % 360, 0f);
            o.AddComponent<MeshRenderer>().Model = name;
            placed += m.Parts.Length;
            i++;
        }
        // One system per full hundred particles and at least one, so 250 gives 2, and 0 gives one
        // system with a rate of zero.
        int systems = Math.Max(1, particles / 100);
        for (int s = 0; s < systems; s++)
        {
            var o = rt.CreateObject("Smoke");
            o.Transform.Position = new Vector3((s - systems / 2f) * 10f, 2f, 20f);
            o.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Lifetime = 2f;
            // The steady count is rate times lifetime, so the rate is each system's share divided
            // by the lifetime: 500 particles in 5 systems need 50 a second, and 2 s of life keeps
            // 100 alive in each. The cast avoids integer division.
            ps.Rate = particles / (float)systems / ps.Lifetime;
            ps.Speed = 3f;
            ps.Size = 0.6f;
            ps.Spread = 20f;
            ps.StartColor = new EColor(0.4f, 0.4f, 0.4f, 0.8f);
        }
        for (int l = 0; l < pointLights; l++)
        {
            var o = rt.CreateObject("Flash");
            // Lights start at x -18 and stand 12 apart, the same as their range, so neighbours
            // overlap.
            o.Transform.Position = new Vector3(l * 12f - 18f, 3f, 15f);
            var light = o.AddComponent<Light>();
            light.Color = new EColor(1f, 0.6f, 0.2f);
            light.Intensity = 2f;
            light.Range = 12f;
        }
        return rt;
    }

    /// <summary>
    /// The same meshes and instance counts drawn straight from prepared matrices with a minimal shader: the
    /// renderer's last frame of model parts, particles and terrain tiles, no scene walk, lights, fog, sky or UI.
    /// </summary>
    internal sealed class BareScene : IDisposable
    {
        /// <summary>
        /// The fourth row of the instance matrix is reset to 0, 0, 0, 1, so other values held there
        /// can't bend the position. Shade runs from 0.5 on faces turned away to about 1 towards the
        /// fixed light direction.
        /// </summary>
        private const string Vs = "#version 330\nin vec3 vertexPosition;\nin vec3 vertexNormal;\nin mat4 instanceTransform;\nuniform mat4 mvp;\nout float shade;\nvoid main(){ mat4 m = instanceTransform; m[0][3]=0.0; m[1][3]=0.0; m[2][3]=0.0; m[3][3]=1.0; shade = 0.5 + 0.5*max(dot(normalize(mat3(m)*vertexNormal), vec3(0.3,0.8,0.5)),0.0); gl_Position = mvp*m*vec4(vertexPosition,1.0); }";
        /// <summary>
        /// Raylib fills colDiffuse from the material by that name. Alpha is fixed at 1, so
        /// particles come out opaque here.
        /// </summary>
        private const string Fs = "#version 330\nin float shade;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main(){ finalColor = vec4(colDiffuse.rgb*shade, 1.0); }";
        private readonly Shader _shader;
        /// <summary>
        /// Not readonly, because the constructor assigns a field of this struct and UnloadMaterial
        /// later needs the same value.
        /// </summary>
        private Material _material;
        private readonly MeshLibrary _library;
        /// <summary>
        /// One slot per primitive and a last one for the particle quad. _instances uses the same
        /// indices, so the two arrays must change together.
        /// </summary>
        private readonly Mesh[] _meshes = new Mesh[Primitives.Count + 1];
        private readonly Matrix4x4[][] _instances = new Matrix4x4[Primitives.Count + 1][];
        /// <summary>
        /// The shader takes its transform from the instance attribute, so a terrain tile is drawn
        /// as a single instance with this matrix.
        /// </summary>
        private readonly Matrix4x4[] _identity = { Matrix4x4.Identity };
        private Mesh[] _terrain = [];
        private Camera3D _camera;
        public int DrawCalls { get; private set; }

        public BareScene(Renderer renderer, Runtime rt)
        {
            _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            // DrawMeshInstanced finds the per-instance matrix through the MatrixModel slot. It is
            // a vertex attribute here, hence the attribute lookup and not the uniform one.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _library = new MeshLibrary();
            // The cast relies on the Primitive values running from 0 to Count - 1 without gaps.
            for (int k = 0; k < Primitives.Count; k++) _meshes[k] = _library[(Primitive)k];
            _meshes[Primitives.Count] = _library.Quad;
            Capture(renderer);
        }

        /// <summary>Takes the very matrices, terrain and camera the renderer drew in its last frame.</summary>
        public void Capture(Renderer renderer)
        {
            for (int k = 0; k < Primitives.Count; k++) _instances[k] = renderer.LastInstances((Primitive)k);
            _instances[Primitives.Count] = renderer.LastParticles.ToArray();
            // The new array holds Mesh handles, not new GPU buffers. The tiles stay the
            // renderer's, so Dispose leaves them alone and the renderer must outlive this scene.
            _terrain = [.. renderer.TerrainTiles];
            _camera = renderer.LastView;
        }

        public int Instances
        {
            // Includes particles, which sit in the last slot, but not terrain tiles.
            get { int n = 0; foreach (var a in _instances) n += a.Length; return n; }
        }

        public void Draw()
        {
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(_camera);
            // Reset on each call, so the property gives the count of the latest frame, not a
            // running total.
            DrawCalls = 0;
            for (int k = 0; k < _meshes.Length; k++)
            {
                // An empty array would pin to a null pointer, and the skipped draw must not be
                // counted either.
                if (_instances[k].Length == 0) continue;
                // Pinned so the garbage collector can't move the matrices while native code reads
                // them.
                fixed (Matrix4x4* p = _instances[k]) Raylib.DrawMeshInstanced(_meshes[k], _material, p, _instances[k].Length);
                DrawCalls++;
            }
            fixed (Matrix4x4* p = _identity)
                foreach (var tile in _terrain) { Raylib.DrawMeshInstanced(tile, _material, p, 1); DrawCalls++; }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            _library.Dispose();
            // Also unloads the custom shader the material carries, so _shader needs no unloading
            // of its own.
            Raylib.UnloadMaterial(_material);
        }
    }

    /// <summary>Every content model in a row under the default sun, saved as a picture for a look at a glance.</summary>
    private static int Gallery(string file)
    {
        if (!DesktopHost.TryOpenWindow(1280, 720, 0, out var error)) { Console.Error.WriteLine(error); return 1; }
        try
        {
            var models = new ModelLibrary();
            models.LoadFolder(FindContent("models"));
            using var renderer = new Renderer(models);
            var rt = new Runtime(1);
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<Camera>().FieldOfView = 50f;
            cam.Transform.Position = new Vector3(0f, 11f, -30f);
            cam.Transform.EulerAngles = new Vector3(18f, 0f, 0f);
            var ground = rt.CreateObject("Ground");
            ground.Transform.LocalScale = new Vector3(200f, 1f, 200f);
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Model = "plane"; gr.Color = EColor.Parse("#6B8E4E");
            // The left edge of the next slot. Each model stands in the middle of its slot: the
            // tank's 4.5 puts it at -21.75, and the jeep's slot then starts at -19.5.
            float x = -24f;
            foreach (var name in s_models)
            {
                var o = rt.CreateObject(name);
                // Slot widths are set by hand, not measured from the meshes, so a model wider than
                // its slot would overlap its neighbour.
                float width = name is "building" ? 9f : name is "truck" or "tank" or "tower_turret" ? 4.5f : name is "soldier" or "civilian" or "drone" ? 2f : 3.5f;
                // The drone is lifted 2 off the ground and the building stands 8 further from the
                // camera than the rest of the row.
                o.Transform.Position = new Vector3(x + width / 2f, name == "drone" ? 2f : 0f, name == "building" ? 8f : 0f);
                o.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
                if (name == "drone") o.Transform.LocalScale = new Vector3(2.5f);
                o.AddComponent<MeshRenderer>().Model = name;
                x += width;
            }
            var smoke = rt.CreateObject("Smoke");
            smoke.Transform.Position = new Vector3(16f, 1f, 4f);
            smoke.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
            var ps = smoke.AddComponent<ParticleSystem>();
            ps.Rate = 60; ps.Lifetime = 2f; ps.Speed = 2.5f; ps.Size = 0.5f; ps.EndSize = 1.5f;
            ps.StartColor = EColor.Parse("#FF9A30"); ps.EndColor = EColor.Parse("#40404000");
            var flash = rt.CreateObject("Flash");
            flash.Transform.Position = new Vector3(16f, 2f, 3f);
            var light = flash.AddComponent<Light>();
            light.Color = EColor.Parse("#FF8030"); light.Intensity = 3f; light.Range = 10f;
            var line = rt.CreateObject("Laser").AddComponent<LineRenderer>();
            line.SetPosition(0, new Vector3(-20f, 6f, 0f));
            line.SetPosition(1, new Vector3(-5f, 1f, 0f));
            line.Width = 0.08f;
            // 90 frames are 1.5 s, enough for smoke to build up but less than its 2 s lifetime.
            for (int i = 0; i < 90; i++)
            {
                rt.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Render(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // Index 89 is the last pass, so it must change with the loop's 90. The picture is
                // taken before EndDrawing swaps the buffers, while the finished frame is still the
                // one being drawn.
                if (i == 89) ScreenCapture.SaveScreen(file);
                Raylib.EndDrawing();
            }
            Console.WriteLine($"saved {file}");
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Climbs from the program's own folder towards the root and returns the nearest content folder
    /// that holds sub, so it works from a nested build output whatever the working directory.
    /// </summary>
    internal static string FindContent(string sub)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", sub);
            if (Directory.Exists(p)) return p;
        }
        // Nothing found: the result is relative to the working directory and has not been checked
        // to exist.
        return Path.Combine("content", sub);
    }
}
