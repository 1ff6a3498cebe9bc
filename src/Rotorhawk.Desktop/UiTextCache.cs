using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Rotorhawk.Desktop;

/// <summary>
/// Text kept as native UTF-8 with its measured size, so that drawing a label each frame neither marshals nor
/// measures its string again. Entries rebuild when the text changes. An owner's entry also remembers how its
/// text was last drawn and for how many frames running it looked the same, and where the text sheet holds its
/// finished picture.
/// </summary>
internal sealed unsafe class UiTextCache : IDisposable
{
    internal sealed class Entry
    {
        public byte* Utf8;
        public int Capacity;
        public string Text = "";
        public float MeasuredAt = -1f;
        public Vector2 Size;
        // What the picture depends on, as last drawn: the string (its change flagged by Prepare), size and colours.
        public bool TextChanged = true;
        public float PictureSize = -1f;
        public Color PictureColor;
        public Vector4 PictureOutline;
        public int SteadyFrames;
        // how often the text has changed since it was first drawn
        public int Changes = -1;
        // Where the sheet holds the picture (texels, rows counted from the texture's first row), and in which of
        // the sheet's generations; -1 when it holds none.
        public int SheetX, SheetY, SheetW, SheetH, SheetGeneration = -1;
        public bool Queued;

        /// <summary>
        /// Notes how the text is drawn this frame; when that differs from the last frame the picture is dropped and
        /// the count of steady frames starts again. True when it looks as it did.
        /// </summary>
        public bool Keep(float size, Color color, Vector4 outline)
        {
            if (TextChanged || size != PictureSize || color.R != PictureColor.R || color.G != PictureColor.G
                || color.B != PictureColor.B || color.A != PictureColor.A || outline != PictureOutline)
            {
                TextChanged = false;
                PictureSize = size;
                PictureColor = color;
                PictureOutline = outline;
                SteadyFrames = 0;
                SheetGeneration = -1;
                if (Changes < int.MaxValue) Changes++;
                return false;
            }
            if (SteadyFrames < int.MaxValue) SteadyFrames++;
            return true;
        }

        /// <summary>Steady frames before a picture is worth making (see <see cref="UiTextSheet.SteadyFramesToCache"/>).</summary>
        public int SteadyFramesNeeded => UiTextSheet.SteadyFramesToCache << Math.Clamp(Changes, 0, 5);
    }

    private const int MaxLooseEntries = 256;
    private readonly Dictionary<object, Entry> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Entry> _loose = new(StringComparer.Ordinal);

    /// <summary>The entry of a UI text component (or any owner object), its native text rebuilt when its string changes.</summary>
    public Entry For(object owner, string text, Font font, float size)
    {
        if (!_byOwner.TryGetValue(owner, out var e)) _byOwner[owner] = e = new Entry();
        Prepare(e, text, font, size, out _);
        return e;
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
            e.TextChanged = true;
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
            Free(_byOwner[k]);
            _byOwner.Remove(k);
        }
    }

    // A freed entry may still wait in the sheet's queue: without its text it is passed over there.
    private static void Free(Entry e)
    {
        if (e.Utf8 != null) NativeMemory.Free(e.Utf8);
        e.Utf8 = null;
        e.Capacity = 0;
    }

    private static void Clear<TKey>(Dictionary<TKey, Entry> d) where TKey : notnull
    {
        foreach (var e in d.Values) Free(e);
        d.Clear();
    }

    public void Dispose()
    {
        Clear(_byOwner);
        Clear(_loose);
    }
}
