namespace Rotorhawk.Desktop;

/// <summary>
/// Rectangles placed in rows ("shelves") across a fixed area, each row as tall as the first rectangle that opened
/// it. Nothing is given back one by one: when the area is full the owner starts again with <see cref="Reset"/>,
/// and every place handed out before is stale (told by <see cref="Generation"/>).
/// </summary>
internal sealed class ShelfPacker
{
    private struct Shelf
    {
        public int Y, Height, X;
    }

    private readonly int _width, _top, _bottom;
    private readonly List<Shelf> _shelves = new(64);
    private int _nextY;

    /// <summary>The area is <paramref name="width"/> wide, from row <paramref name="top"/> to just before <paramref name="bottom"/>.</summary>
    public ShelfPacker(int width, int top, int bottom)
    {
        _width = width;
        _top = top;
        _bottom = bottom;
        _nextY = top;
    }

    /// <summary>Counts the resets: a place is valid while the generation it was handed out in is the current one.</summary>
    public int Generation { get; private set; }

    public bool IsEmpty => _shelves.Count == 0;

    /// <summary>Whether a rectangle this size fits the area at all, however empty.</summary>
    public bool CanEverHold(int w, int h) => w > 0 && h > 0 && w <= _width && h <= _bottom - _top;

    /// <summary>A place for a <paramref name="w"/> × <paramref name="h"/> rectangle; false when the area is full.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (!CanEverHold(w, h)) return false;
        // The lowest shelf it fits, if not much taller than it: a short text in a tall row wastes the row.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 4 + 2 || s.X + w > _width) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (_nextY + h > _bottom) return false;
            _shelves.Add(new Shelf { Y = _nextY, Height = h, X = 0 });
            _nextY += h;
            best = _shelves.Count - 1;
        }
        var shelf = _shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelf.X += w;
        _shelves[best] = shelf;
        return true;
    }

    /// <summary>Empties the area: every place handed out so far is stale.</summary>
    public void Reset()
    {
        _shelves.Clear();
        _nextY = _top;
        Generation++;
    }
}
