using System.Diagnostics;
using System.Numerics;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Engine.Navigation;

/// <summary>
/// The walkable ground of a box of the world, baked once into a grid of square cells: each cell's ground height
/// comes from the terrain or the static colliders below it, and a cell is walkable when its ground is no steeper
/// than <see cref="MaxSlope"/> and no static collider stands within <see cref="AgentRadius"/> of its centre
/// between <see cref="StepHeight"/> and <see cref="AgentHeight"/> above the ground. Colliders of rigid bodies and of
/// navigation agents move, so they are neither ground nor obstacles.
/// The box is centred on the object's position plus <see cref="Center"/>; the surface does not turn with the object.
/// </summary>
public sealed partial class NavSurface : Component
{
    /// <summary>A bake larger than this is refused: it would cost more memory and start-up time than any level needs.</summary>
    public const int MaxCells = 1 << 21;

    [SceneField] private Vector3 center;
    [SceneRange(0, 4000, Why = "the navigation grid has size / cellSize cells a side")]
    [SceneField] private Vector3 size = new(100f, 40f, 100f);
    [SceneRange(0.05, 50, Why = "the navigation grid has size / cellSize cells a side")]
    [SceneField] private float cellSize = 0.5f;
    [SceneRange(0, 90)]
    [SceneField] private float maxSlope = 45f;
    [SceneRange(0, 50)]
    [SceneField] private float agentRadius = 0.5f;
    [SceneRange(0, 100)]
    [SceneField] private float agentHeight = 2f;
    [SceneRange(0, 100)]
    [SceneField] private float stepHeight = 0.4f;
    [SceneRange(0, 1000)]
    [SceneField] private float sampleDistance = 4f;
    [SceneField] private int walkableLayers = Layers.DefaultRaycastLayers;
    [SceneField] private int obstacleLayers = Layers.DefaultRaycastLayers;

    public Vector3 Center { get => center; set { center = value; _baked = false; } }
    public Vector3 Size { get => size; set { size = value; _baked = false; } }
    public float CellSize { get => cellSize; set { cellSize = value; _baked = false; } }
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get => maxSlope; set { maxSlope = value; _baked = false; } }
    public float AgentRadius { get => agentRadius; set { agentRadius = value; _baked = false; } }
    public float AgentHeight { get => agentHeight; set { agentHeight = value; _baked = false; } }
    /// <summary>Height an agent steps up without climbing; lower things are not obstacles.</summary>
    public float StepHeight { get => stepHeight; set { stepHeight = value; _baked = false; } }
    /// <summary>How far (horizontally) a start or destination off the walkable cells is moved onto them before planning gives up.</summary>
    public float SampleDistance { get => sampleDistance; set => sampleDistance = value; }
    public int WalkableLayers { get => walkableLayers; set { walkableLayers = value; _baked = false; } }
    public int ObstacleLayers { get => obstacleLayers; set { obstacleLayers = value; _baked = false; } }

    // The baked grid: cell (i, j) is index j * _w + i; i runs along x, j along z.
    private bool _baked;
    private int _w, _h;
    private Vector3 _origin;
    private float _cell, _maxClimb;
    private float[] _height = Array.Empty<float>();
    private bool[] _walkable = Array.Empty<bool>();
    private int[] _island = Array.Empty<int>();

    /// <summary>Cells along x and z of the last bake.</summary>
    public (int x, int z) GridSize { get { EnsureBaked(); return (_w, _h); } }
    public int WalkableCellCount { get; private set; }
    /// <summary>Milliseconds the last bake took.</summary>
    public double BakeMilliseconds { get; private set; }
    public bool IsBaked => _baked;

    protected internal override void OnEnable() => NavWorld.For(SceneObject.Runtime!).Add(this);
    protected internal override void OnDisable() => SceneObjectOrNull?.Runtime?.GetSystem<NavWorld>()?.Remove(this);

    // Baked at the first start point of the scene, when every static collider of the scene is in the physics world.
    protected internal override void OnStart() => EnsureBaked();

    /// <summary>True when the box of the surface covers the point horizontally, widened by <see cref="SampleDistance"/>.</summary>
    public bool Covers(Vector3 p)
    {
        var c = Transform.Position + center;
        float hx = MathF.Abs(size.X) * 0.5f + sampleDistance, hz = MathF.Abs(size.Z) * 0.5f + sampleDistance;
        return MathF.Abs(p.X - c.X) <= hx && MathF.Abs(p.Z - c.Z) <= hz;
    }

    public void EnsureBaked()
    {
        if (!_baked) Bake();
    }

    protected internal override string? CheckSceneFields()
    {
        long w = (long)MathF.Ceiling(MathF.Abs(size.X) / cellSize), h = (long)MathF.Ceiling(MathF.Abs(size.Z) / cellSize);
        return w * h > MaxCells ? $"size {size.X} x {size.Z} in cells of {cellSize} is {w * h:N0} cells, more than the {MaxCells:N0} a navigation grid may have" : null;
    }

    /// <summary>Bakes the grid again from the colliders now in the world.</summary>
    public void Bake()
    {
        var watch = Stopwatch.StartNew();
        _baked = true;
        _cell = cellSize > 0.01f && float.IsFinite(cellSize) ? cellSize : 0.5f;
        var s = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z));
        int w = Math.Max(1, (int)MathF.Ceiling(s.X / _cell)), h = Math.Max(1, (int)MathF.Ceiling(s.Z / _cell));
        if ((long)w * h > MaxCells)
        {
            Log.Error($"navigation surface on '{SceneObject.Path}' would need {(long)w * h} cells (at most {MaxCells}): make the cells larger or the box smaller");
            w = h = 0;
        }
        _w = w; _h = h;
        _origin = Transform.Position + center - s * 0.5f;
        float slope = Math.Clamp(maxSlope, 0f, 89f);
        _maxClimb = MathF.Max(0f, stepHeight) + _cell * MathF.Tan(slope * Mathx.Deg2Rad);
        int n = w * h;
        _height = new float[n];
        _walkable = new bool[n];
        _island = new int[n];
        AllocateSearch(n);

        var physics = SceneObject.Runtime!.Physics;
        physics.SyncTransforms();
        var terrain = physics.Terrain;
        float minUp = MathF.Cos(slope * Mathx.Deg2Rad) - 1e-4f;
        float top = _origin.Y + s.Y;
        var near = new List<Collider>();
        int walkable = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int k = j * w + i;
                float x = _origin.X + (i + 0.5f) * _cell, z = _origin.Z + (j + 0.5f) * _cell;
                if (!FindGround(physics, terrain, x, z, top, s.Y, out float ground, out var normal))
                {
                    _height[k] = float.NaN;
                    continue;
                }
                _height[k] = ground;
                if (normal.Y < minUp) continue;
                if (Blocked(physics, near, new Vector3(x, ground, z))) continue;
                _walkable[k] = true;
                walkable++;
            }
        WalkableCellCount = walkable;
        LabelIslands();
        BakeMilliseconds = watch.Elapsed.TotalMilliseconds;
        // The log goes into state dumps, so the bake's wall-clock time stays out of it (BakeMilliseconds has it).
        Log.Info($"navigation surface '{SceneObject.Path}' baked: {w} x {h} cells, {walkable} walkable");
    }

    /// <summary>The highest static ground below the top of the box; a ray that slips between terrain triangles falls back on the terrain's own height.</summary>
    private bool FindGround(PhysicsWorld physics, TerrainCollider? terrain, float x, float z, float top, float depth, out float ground, out Vector3 normal)
    {
        if (physics.RaycastAccepting(new Vector3(x, top, z), -Vector3.UnitY, depth, walkableLayers, s_static, out var hit))
        {
            if (hit.Collider is TerrainCollider t) return TerrainGround(t, x, z, out ground, out normal);
            ground = hit.Point.Y;
            normal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : Vector3.UnitY;
            return true;
        }
        if (terrain != null && ((1 << terrain.SceneObject.Layer) & walkableLayers) != 0)
        {
            TerrainGround(terrain, x, z, out ground, out normal);
            var p = terrain.Transform.Position;
            var span = terrain.Size * terrain.Transform.LossyScale;
            bool inside = x >= p.X && x <= p.X + span.X && z >= p.Z && z <= p.Z + span.Z;
            if (inside && ground <= top && ground >= top - depth) return true;
        }
        ground = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    private static readonly Func<Collider, bool> s_static = static c => !Moves(c);

    private bool TerrainGround(TerrainCollider t, float x, float z, out float ground, out Vector3 normal)
    {
        ground = t.HeightAt(x, z);
        float e = _cell * 0.5f;
        float dx = t.HeightAt(x + e, z) - t.HeightAt(x - e, z);
        float dz = t.HeightAt(x, z + e) - t.HeightAt(x, z - e);
        normal = Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
        return true;
    }

    private bool Blocked(PhysicsWorld physics, List<Collider> near, Vector3 ground)
    {
        float r = MathF.Max(0.01f, agentRadius);
        float low = ground.Y + MathF.Max(0f, stepHeight) + r;
        float high = MathF.Max(low, ground.Y + agentHeight - r);
        for (float y = low; ; y = MathF.Min(high, y + r))
        {
            physics.OverlapSphere(new Vector3(ground.X, y, ground.Z), r, near, obstacleLayers);
            foreach (var c in near)
                if (!c.IsTrigger && c is not TerrainCollider && !Moves(c)) return true;
            if (y >= high) return false;
        }
    }

    /// <summary>Colliders of rigid bodies and of navigation agents are neither ground nor obstacles.</summary>
    private static bool Moves(Collider c) => c.AttachedRigidBody != null || c.SceneObject.GetComponentInParent<NavAgent>() != null;

    /// <summary>Numbers the connected parts of the walkable cells, so a plan knows at once whether its end is reachable.</summary>
    private void LabelIslands()
    {
        int n = _w * _h;
        var queue = _heap; // free until the first search
        int label = 0;
        for (int start = 0; start < n; start++)
        {
            if (!_walkable[start] || _island[start] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = start;
            _island[start] = label;
            while (head < tail)
            {
                int c = queue[head++];
                for (int d = 0; d < 8; d++)
                {
                    int m = Step(c, d);
                    if (m < 0 || _island[m] != 0) continue;
                    _island[m] = label;
                    queue[tail++] = m;
                }
            }
        }
    }

    /// <summary>World ground height under a point, from the baked cells; NaN where the box has no ground.</summary>
    public float SampleHeight(float x, float z)
    {
        EnsureBaked();
        if (_w == 0) return float.NaN;
        float u = (x - _origin.X) / _cell - 0.5f, v = (z - _origin.Z) / _cell - 0.5f;
        int i0 = Math.Clamp((int)MathF.Floor(u), 0, _w - 1), j0 = Math.Clamp((int)MathF.Floor(v), 0, _h - 1);
        int i1 = Math.Min(i0 + 1, _w - 1), j1 = Math.Min(j0 + 1, _h - 1);
        float fu = Mathx.Clamp01(u - i0), fv = Mathx.Clamp01(v - j0);
        int own = CellAt(x, z);
        float fallback = own >= 0 ? _height[own] : float.NaN;
        float h00 = Or(_height[j0 * _w + i0], fallback), h10 = Or(_height[j0 * _w + i1], fallback);
        float h01 = Or(_height[j1 * _w + i0], fallback), h11 = Or(_height[j1 * _w + i1], fallback);
        float a = h00 + (h10 - h00) * fu, b = h01 + (h11 - h01) * fu;
        return a + (b - a) * fv;
        static float Or(float h, float f) => float.IsNaN(h) ? f : h;
    }

    /// <summary>True when the cell under the point is walkable.</summary>
    public bool IsWalkable(Vector3 p)
    {
        EnsureBaked();
        int k = CellAt(p.X, p.Z);
        return k >= 0 && _walkable[k];
    }

    /// <summary>The walkable point nearest <paramref name="p"/> horizontally, within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 onSurface)
    {
        EnsureBaked();
        int k = Nearest(p, maxDistance);
        if (k < 0) { onSurface = default; return false; }
        onSurface = CellAt(p.X, p.Z) == k ? new Vector3(p.X, SampleHeight(p.X, p.Z), p.Z) : CellCentre(k);
        return true;
    }

    private int CellAt(float x, float z)
    {
        if (_w == 0) return -1;
        int i = (int)MathF.Floor((x - _origin.X) / _cell), j = (int)MathF.Floor((z - _origin.Z) / _cell);
        if ((uint)i >= (uint)_w || (uint)j >= (uint)_h) return -1;
        return j * _w + i;
    }

    private Vector3 CellCentre(int k)
    {
        int i = k % _w, j = k / _w;
        return new Vector3(_origin.X + (i + 0.5f) * _cell, _height[k], _origin.Z + (j + 0.5f) * _cell);
    }

    /// <summary>The walkable cell nearest the point within a horizontal distance, or -1.</summary>
    private int Nearest(Vector3 p, float maxDistance) => NearestWhere(p, maxDistance, 0);

    /// <summary>As <see cref="Nearest"/>, limited to one island when <paramref name="island"/> is not 0.</summary>
    private int NearestWhere(Vector3 p, float maxDistance, int island)
    {
        if (_w == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return -1;
        int own = CellAt(p.X, p.Z);
        if (own >= 0 && _walkable[own] && (island == 0 || _island[own] == island)) return own;
        float u = (p.X - _origin.X) / _cell, v = (p.Z - _origin.Z) / _cell;
        int ci = (int)MathF.Floor(u), cj = (int)MathF.Floor(v);
        float maxCells = maxDistance / _cell;
        int reach = (int)MathF.Min(MathF.Ceiling(maxCells) + 1, _w + _h + Math.Abs(ci) + Math.Abs(cj));
        int best = -1;
        float bestD = maxCells * maxCells;
        for (int r = 1; r <= reach; r++)
        {
            // Once a ring lies wholly beyond the best distance found, no later ring can be nearer.
            float ringNear = r - 1;
            if (best >= 0 && ringNear * ringNear > bestD) break;
            for (int dj = -r; dj <= r; dj++)
            {
                int j = cj + dj;
                if ((uint)j >= (uint)_h) continue;
                int stepI = dj == -r || dj == r ? 1 : 2 * r;
                for (int di = -r; di <= r; di += stepI)
                {
                    int i = ci + di;
                    if ((uint)i >= (uint)_w) continue;
                    int k = j * _w + i;
                    if (!_walkable[k] || (island != 0 && _island[k] != island)) continue;
                    float ex = i + 0.5f - u, ez = j + 0.5f - v;
                    float d = ex * ex + ez * ez;
                    if (d <= bestD) { bestD = d; best = k; }
                }
            }
        }
        return best;
    }

    // The eight neighbour directions: four straight, then four diagonal.
    private static readonly int[] s_di = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] s_dj = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The neighbour of cell <paramref name="c"/> in direction <paramref name="d"/> when an agent can walk there, else -1.</summary>
    private int Step(int c, int d)
    {
        int i = c % _w + s_di[d], j = c / _w + s_dj[d];
        if ((uint)i >= (uint)_w || (uint)j >= (uint)_h) return -1;
        int m = j * _w + i;
        if (!_walkable[m] || MathF.Abs(_height[m] - _height[c]) > _maxClimb) return -1;
        if (d >= 4)
        {
            // No cutting corners: both straight neighbours of a diagonal step must be walkable too.
            int a = (c / _w) * _w + i, b = j * _w + c % _w;
            if (!_walkable[a] || !_walkable[b]) return -1;
        }
        return m;
    }
}
