using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Engine.Rendering;

/// <summary>
/// The live render components of one world, kept by their enable and disable events so a renderer walks plain
/// lists each frame instead of searching the scene.
/// </summary>
public sealed class RenderWorld : IWorldSystem
{
    private readonly LiveList<MeshRenderer> _meshes = new(capacity: 2048);
    // Cameras and lights keep their enable order: ties between cameras and the choice of sun go by it.
    private readonly LiveList<Camera> _cameras = new(keepOrder: true);
    private readonly LiveList<Light> _lights = new(keepOrder: true);
    private readonly LiveList<LineRenderer> _lines = new();
    private readonly LiveList<ParticleSystem> _particles = new();

    private readonly Runtime _rt;
    private SceneManager? _scenes;
    private SceneSettings? _followed;

    private RenderWorld(Runtime rt) { _rt = rt; }

    public RenderSettings Settings { get; } = new();

    public IReadOnlyList<MeshRenderer> Meshes => _meshes.Items;
    public IReadOnlyList<Camera> Cameras => _cameras.Items;
    public IReadOnlyList<Light> Lights => _lights.Items;
    public IReadOnlyList<LineRenderer> Lines => _lines.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;

    /// <summary>The render world of a runtime, added as a system the first time it is asked for.</summary>
    public static RenderWorld Of(Runtime rt)
    {
        var w = rt.GetSystem<RenderWorld>();
        if (w == null) { w = new RenderWorld(rt); rt.AddSystem(w); w.FollowScene(); }
        return w;
    }

    void IWorldSystem.BeginFrame() => FollowScene();

    /// <summary>Takes the sky, ambient light and fog of the scene that entered the world, once per scene.</summary>
    public void FollowScene()
    {
        _scenes ??= _rt.GetSystem<SceneManager>();
        if (_scenes == null || ReferenceEquals(_scenes.Settings, _followed)) return;
        _followed = _scenes.Settings;
        Settings.CopyFrom(_followed);
    }

    internal void Add(MeshRenderer c) => _meshes.Add(c, ref c._liveIndex);
    internal void Remove(MeshRenderer c) => _meshes.Remove(c, ref c._liveIndex);
    internal void Add(Camera c) => _cameras.Add(c, ref c._liveIndex);
    internal void Remove(Camera c) => _cameras.Remove(c, ref c._liveIndex);
    internal void Add(Light c) => _lights.Add(c, ref c._liveIndex);
    internal void Remove(Light c) => _lights.Remove(c, ref c._liveIndex);
    internal void Add(LineRenderer c) => _lines.Add(c, ref c._liveIndex);
    internal void Remove(LineRenderer c) => _lines.Remove(c, ref c._liveIndex);
    internal void Add(ParticleSystem c) => _particles.Add(c, ref c._liveIndex);
    internal void Remove(ParticleSystem c) => _particles.Remove(c, ref c._liveIndex);

    internal static RenderWorld? For(Component c) => c.SceneObjectOrNull?.Runtime is { } rt ? Of(rt) : null;

    /// <summary>A list whose members remember their slot; removal swaps the last member in unless order is kept.</summary>
    private sealed class LiveList<T> where T : Component
    {
        // Room for what a busy level has on at once, so a wreck's smoke or a shell's light switched on in play does
        // not grow the list.
        public readonly List<T> Items;
        private readonly bool _keepOrder;

        public LiveList(bool keepOrder = false, int capacity = 512)
        {
            _keepOrder = keepOrder;
            Items = new List<T>(capacity);
        }

        public void Add(T c, ref int index)
        {
            if (index >= 0) return;
            index = Items.Count;
            Items.Add(c);
        }

        public void Remove(T c, ref int index)
        {
            if (index < 0 || index >= Items.Count || !ReferenceEquals(Items[index], c)) { index = -1; return; }
            int last = Items.Count - 1;
            if (_keepOrder)
            {
                Items.RemoveAt(index);
                for (int i = index; i < Items.Count; i++) SetIndex(Items[i], i);
                index = -1;
                return;
            }
            if (index != last)
            {
                var moved = Items[last];
                Items[index] = moved;
                SetIndex(moved, index);
            }
            Items.RemoveAt(last);
            index = -1;
        }

        private static void SetIndex(T c, int i)
        {
            switch (c)
            {
                case MeshRenderer m: m._liveIndex = i; break;
                case Camera m: m._liveIndex = i; break;
                case Light m: m._liveIndex = i; break;
                case LineRenderer m: m._liveIndex = i; break;
                case ParticleSystem m: m._liveIndex = i; break;
            }
        }
    }
}
