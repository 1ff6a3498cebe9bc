using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Rotorhawk.Desktop;

/// <summary>
/// Text kept as native UTF-8 with its measured size, so that drawing a label each frame neither marshals nor
/// measures its string again. Entries rebuild when the text changes.
/// </summary>
internal sealed unsafe class UiTextCache : IDisposable
{
    private sealed class Entry
    {
        public byte* Utf8;
        public int Capacity;
        public string Text = "";
        public float MeasuredAt = -1f;
        public Vector2 Size;
    }

    private const int MaxLooseEntries = 256;
    private readonly Dictionary<object, Entry> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Entry> _loose = new(StringComparer.Ordinal);

    /// <summary>The native text of a UI text component (or any owner object), rebuilt when its string changes.</summary>
    public sbyte* For(object owner, string text, Font font, float size, out Vector2 measured)
    {
        if (!_byOwner.TryGetValue(owner, out var e)) _byOwner[owner] = e = new Entry();
        return Prepare(e, text, font, size, out measured);
    }

    /// <summary>The native text of a string drawn without an owner (overlay labels); kept by content.</summary>
    public sbyte* For(string text, Font font, float size, out Vector2 measured)
    {
        if (!_loose.TryGetValue(text, out var e))
        {
            // Panels that format new strings every frame would grow this without bound.
            if (_loose.Count >= MaxLooseEntries) Clear(_loose);
            _loose[text] = e = new Entry();
        }
        return Prepare(e, text, font, size, out measured);
    }

    private static sbyte* Prepare(Entry e, string text, Font font, float size, out Vector2 measured)
    {
        if (e.Utf8 == null || (!ReferenceEquals(e.Text, text) && e.Text != text))
        {
            int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (need > e.Capacity)
            {
                if (e.Utf8 != null) NativeMemory.Free(e.Utf8);
                e.Capacity = Math.Max(need, 32);
                e.Utf8 = (byte*)NativeMemory.Alloc((nuint)e.Capacity);
            }
            int n = Encoding.UTF8.GetBytes(text, new Span<byte>(e.Utf8, e.Capacity - 1));
            e.Utf8[n] = 0;
            e.Text = text;
            e.MeasuredAt = -1f;
        }
        else if (!ReferenceEquals(e.Text, text)) e.Text = text;
        if (e.MeasuredAt != size)
        {
            e.Size = Raylib.MeasureTextEx(font, (sbyte*)e.Utf8, size, Spacing(size));
            e.MeasuredAt = size;
        }
        measured = e.Size;
        return (sbyte*)e.Utf8;
    }

    public static float Spacing(float size) => size / 24f;

    /// <summary>Drops entries whose owners are gone.</summary>
    public void Prune(Func<object, bool> keep)
    {
        List<object>? gone = null;
        foreach (var kv in _byOwner) if (!keep(kv.Key)) (gone ??= new()).Add(kv.Key);
        if (gone == null) return;
        foreach (var k in gone)
        {
            NativeMemory.Free(_byOwner[k].Utf8);
            _byOwner.Remove(k);
        }
    }

    private static void Clear<TKey>(Dictionary<TKey, Entry> d) where TKey : notnull
    {
        foreach (var e in d.Values) if (e.Utf8 != null) NativeMemory.Free(e.Utf8);
        d.Clear();
    }

    public void Dispose()
    {
        Clear(_byOwner);
        Clear(_loose);
    }
}
