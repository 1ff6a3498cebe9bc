using System.Numerics;

namespace Rotorhawk.Engine.Navigation;

/// <summary>
/// Path planning on the baked cells: A* over the eight-neighbour grid, then the cell trail pulled tight into
/// straight legs between the corners that line of sight cannot skip. Every buffer is made at bake time and a
/// search stamp stands in for clearing them, so a plan allocates nothing.
/// </summary>
public sealed partial class NavSurface
{
    private const float Sqrt2 = 1.41421356f;

    private float[] _g = Array.Empty<float>();
    private float[] _f = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    private int[] _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private int[] _trail = Array.Empty<int>();
    private int _heapCount, _stamp;

    /// <summary>Cells the last search took off its open list (for tests and the performance notes).</summary>
    public int LastSearchExpanded { get; private set; }

    private void AllocateSearch(int n)
    {
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
        _trail = new int[n];
        _stamp = 0;
    }

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. A start off the
    /// walkable cells is moved to the nearest walkable point within <see cref="SampleDistance"/>; farther, the plan is
    /// invalid. An end within that distance of ground the start can reach gives a complete path (to the nearest
    /// walkable point); any other end (off the surface, or on ground the start cannot reach) gives a partial path to
    /// the reachable point nearest it.
    /// </summary>
    public NavPathStatus Plan(Vector3 from, Vector3 to, NavPath path)
    {
        EnsureBaked();
        path.Clear();
        int start = Nearest(from, sampleDistance);
        if (start < 0 || !float.IsFinite(to.X) || !float.IsFinite(to.Z)) return NavPathStatus.Invalid;
        var status = NavPathStatus.Complete;
        int goal = Nearest(to, sampleDistance);
        Vector3 end;
        if (goal < 0 || _island[goal] != _island[start])
        {
            goal = NearestWhere(ClampIntoBox(to), float.PositiveInfinity, _island[start]);
            status = NavPathStatus.Partial;
            end = CellCentre(goal);
        }
        else end = CellAt(to.X, to.Z) == goal ? new Vector3(to.X, SampleHeight(to.X, to.Z), to.Z) : CellCentre(goal);
        var begin = CellAt(from.X, from.Z) == start ? new Vector3(from.X, SampleHeight(from.X, from.Z), from.Z) : CellCentre(start);

        if (!Search(start, goal)) return NavPathStatus.Invalid;
        int count = 0;
        for (int c = goal; ; c = _parent[c])
        {
            _trail[count++] = c;
            if (c == start) break;
        }
        Array.Reverse(_trail, 0, count);
        PullTight(begin, end, count, path);
        path.Finish(status);
        return status;
    }

    /// <summary>A point beyond the box moved onto its edge cells, so the search for the nearest cell starts on the grid.</summary>
    private Vector3 ClampIntoBox(Vector3 p)
    {
        float half = _cell * 0.5f;
        return new Vector3(
            Math.Clamp(p.X, _origin.X + half, _origin.X + (_w - 0.5f) * _cell), p.Y,
            Math.Clamp(p.Z, _origin.Z + half, _origin.Z + (_h - 0.5f) * _cell));
    }

    private bool Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = _stamp;
        Push(start, Heuristic(start, goal));
        int expanded = 0;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal) { LastSearchExpanded = expanded; return true; }
            _closed[c] = _stamp;
            expanded++;
            for (int d = 0; d < 8; d++)
            {
                int m = Step(c, d);
                if (m < 0 || _closed[m] == _stamp) continue;
                float g = _g[c] + (d < 4 ? _cell : _cell * Sqrt2);
                if (_seen[m] == _stamp && g >= _g[m]) continue;
                _g[m] = g;
                _parent[m] = c;
                float f = g + Heuristic(m, goal);
                if (_seen[m] == _stamp) Decrease(m, f);
                else { _seen[m] = _stamp; Push(m, f); }
            }
        }
        LastSearchExpanded = expanded;
        return false;
    }

    /// <summary>Octile distance: exact on an open eight-neighbour grid, so the search stays optimal.</summary>
    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % _w - b % _w), dz = Math.Abs(a / _w - b / _w);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return ((hi - lo) + Sqrt2 * lo) * _cell;
    }

    /// <summary>
    /// Keeps the trail's turning cells only, then drops every turn that the leg before it can see past. The first and
    /// last legs run from the real start and to the real end.
    /// </summary>
    private void PullTight(Vector3 begin, Vector3 end, int count, NavPath path)
    {
        var corners = path._corners;
        corners.Add(begin);
        // Turning cells: where the trail changes direction; written over the front of the trail buffer.
        int turns = 0;
        for (int k = 1; k < count - 1; k++)
        {
            int a = _trail[k - 1], b = _trail[k], c = _trail[k + 1];
            if (b - a != c - b) _trail[turns++] = b;
        }
        var anchor = begin;
        int last = -1; // index among the turns of the last corner kept
        for (int t = 0; t <= turns; t++)
        {
            var candidate = t == turns ? end : CellCentre(_trail[t]);
            if (t == last + 1 || Visible(anchor, candidate)) continue;
            // The leg from the anchor cannot reach this turn: the turn before it becomes a corner.
            anchor = CellCentre(_trail[t - 1]);
            corners.Add(anchor);
            last = t - 1;
            t--; // look at this turn again from the new corner
        }
        if (NavPath.HorizontalDistance(corners[^1], end) > 1e-4f || corners.Count == 1) corners.Add(end);
    }

    /// <summary>True when a straight walk from a to b stays on walkable cells that follow one another within the climb limit.</summary>
    private bool Visible(Vector3 a, Vector3 b)
    {
        float dist = NavPath.HorizontalDistance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(dist / (_cell * 0.25f)));
        int prev = CellAt(a.X, a.Z);
        if (prev < 0 || !_walkable[prev]) return false;
        for (int s = 1; s <= steps; s++)
        {
            float t = (float)s / steps;
            int c = CellAt(a.X + (b.X - a.X) * t, a.Z + (b.Z - a.Z) * t);
            if (c == prev) continue;
            if (c < 0 || !_walkable[c] || MathF.Abs(_height[c] - _height[prev]) > _maxClimb) return false;
            int pi = prev % _w, pj = prev / _w, ci = c % _w, cj = c / _w;
            if (pi != ci && pj != cj && (!_walkable[pj * _w + ci] || !_walkable[cj * _w + pi])) return false;
            prev = c;
        }
        return true;
    }

    // ---------------------------------------------------------------- binary heap on f, with positions for decrease-key

    private void Push(int c, float f)
    {
        _f[c] = f;
        int i = _heapCount++;
        _heap[i] = c;
        _heapPos[c] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Decrease(int c, float f)
    {
        _f[c] = f;
        Up(_heapPos[c]);
    }

    private void Up(int i)
    {
        int c = _heap[i];
        float f = _f[c];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _heap[p];
            if (_f[pc] <= f) break;
            _heap[i] = pc;
            _heapPos[pc] = i;
            i = p;
        }
        _heap[i] = c;
        _heapPos[c] = i;
    }

    private void Down(int i)
    {
        int c = _heap[i];
        float f = _f[c];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[m]] >= f) break;
            _heap[i] = _heap[m];
            _heapPos[_heap[i]] = i;
            i = m;
        }
        _heap[i] = c;
        _heapPos[c] = i;
    }
}
