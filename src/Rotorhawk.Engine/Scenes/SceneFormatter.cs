using System.Text;
using System.Text.Json;

namespace Rotorhawk.Engine.Scenes;

/// <summary>
/// Rewrites scene and template files in one canonical, compact layout: two-space indents, every
/// value that fits the line width (vectors, colours, references, small components) on one line,
/// scene objects and their lists always opened up, comments kept where they stood. Numbers and
/// strings keep their exact spelling, so formatting never changes what a file means; the result
/// is checked against the original before it is handed back.
/// </summary>
public static class SceneFormatter
{
    private const int Width = 110;

    // Containers under these keys hold scene objects or their components: always one entry per
    // line, so a reviewer sees each object and component on its own.
    private static readonly HashSet<string> OpenKeys = new(StringComparer.Ordinal)
    {
        "objects", "children", "templates", "components", "events",
    };

    /// <summary>The canonical text of <paramref name="source"/>; throws <see cref="JsonException"/> on malformed JSON.</summary>
    public static string Format(string source)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        var (root, footer) = Parse(bytes);
        var sb = new StringBuilder(source.Length);
        foreach (var c in root.Leading) sb.Append(c).Append('\n');
        Write(sb, root.Value!, 0, forceOpen: false);
        if (root.Trailing != null) sb.Append(' ').Append(root.Trailing);
        sb.Append('\n');
        foreach (var c in footer) sb.Append(c).Append('\n');
        var text = sb.ToString();
        if (!SameData(source, text)) throw new InvalidOperationException("formatting would change the file's data");
        return text;
    }

    /// <summary>True when the two texts hold the same JSON data, comments and layout aside.</summary>
    public static bool SameData(string a, string b)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
        using var da = JsonDocument.Parse(a, options);
        using var db = JsonDocument.Parse(b, options);
        return JsonElement.DeepEquals(da.RootElement, db.RootElement);
    }

    private sealed class Node
    {
        public bool IsObject, IsArray;
        public string Raw = "";                       // a scalar's exact text
        public readonly List<Member> Members = new(); // an object's properties or an array's items
        public readonly List<string> Dangling = new(); // comments before the closing bracket
        public bool HasComments;
    }

    private sealed class Member
    {
        public readonly List<string> Leading = new();
        public string? Key;       // raw, with quotes; null for array items and the root
        public Node? Value;
        public string? Trailing;  // a comment on the same line after the value
    }

    private static (Member root, List<string> footer) Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true, MaxDepth = 256,
        });
        var root = new Member();
        var stack = new Stack<(Node node, Member? open)>();
        Member? current = root;      // the member whose value comes next
        Member? last = null;         // the member whose value ended last, for same-line comments
        int lastEnd = 0;
        var pending = new List<string>();

        while (reader.Read())
        {
            int start = (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.Comment:
                {
                    string raw = CommentText(bytes, start, reader);
                    bool sameLine = last != null && last.Trailing == null && !HasNewline(bytes, lastEnd, start)
                        && !raw.StartsWith("/*", StringComparison.Ordinal);
                    if (sameLine) { last!.Trailing = raw; MarkComments(stack); }
                    else { pending.Add(raw); MarkComments(stack); }
                    lastEnd = start + (int)Math.Max(reader.ValueSpan.Length, 0);
                    continue;
                }
                case JsonTokenType.PropertyName:
                {
                    var m = new Member { Key = Encoding.UTF8.GetString(bytes, start, ValueEnd(bytes, start) - start) };
                    m.Leading.AddRange(pending); pending.Clear();
                    stack.Peek().node.Members.Add(m);
                    current = m;
                    last = null;
                    continue;
                }
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                {
                    var node = new Node { IsObject = reader.TokenType == JsonTokenType.StartObject, IsArray = reader.TokenType == JsonTokenType.StartArray };
                    var m = TakeMember(stack, ref current, pending);
                    m.Value = node;
                    stack.Push((node, m));
                    last = null;
                    lastEnd = start + 1;
                    continue;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                {
                    var (node, open) = stack.Pop();
                    node.Dangling.AddRange(pending); pending.Clear();
                    last = open;
                    lastEnd = start + 1;
                    continue;
                }
                default:
                {
                    int end = ValueEnd(bytes, start);
                    var node = new Node { Raw = Encoding.UTF8.GetString(bytes, start, end - start) };
                    var m = TakeMember(stack, ref current, pending);
                    m.Value = node;
                    last = m;
                    lastEnd = end;
                    continue;
                }
            }
        }
        if (root.Value == null) throw new JsonException("the file holds no JSON value");
        return (root, pending);
    }

    private static Member TakeMember(Stack<(Node node, Member? open)> stack, ref Member? current, List<string> pending)
    {
        Member m;
        if (current != null) { m = current; current = null; }
        else
        {
            m = new Member();
            stack.Peek().node.Members.Add(m);
        }
        m.Leading.AddRange(pending);
        pending.Clear();
        return m;
    }

    private static void MarkComments(Stack<(Node node, Member? open)> stack)
    {
        foreach (var (node, _) in stack) node.HasComments = true;
    }

    private static string CommentText(byte[] bytes, int start, Utf8JsonReader reader)
    {
        bool block = bytes[start + 1] == (byte)'*';
        var body = Encoding.UTF8.GetString(reader.ValueSpan);
        return block ? "/*" + body + "*/" : "//" + body.TrimEnd();
    }

    private static bool HasNewline(byte[] bytes, int from, int to)
    {
        for (int i = Math.Max(0, from); i < to && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') return true;
        return false;
    }

    // The end of the scalar or property name starting at start: strings by their closing quote,
    // other literals by the first delimiter.
    private static int ValueEnd(byte[] bytes, int start)
    {
        int i = start;
        if (bytes[i] == (byte)'"')
        {
            i++;
            while (bytes[i] != (byte)'"') i += bytes[i] == (byte)'\\' ? 2 : 1;
            return i + 1;
        }
        while (i < bytes.Length && bytes[i] is not ((byte)',' or (byte)']' or (byte)'}' or (byte)' ' or (byte)'\t'
                   or (byte)'\r' or (byte)'\n' or (byte)'/')) i++;
        return i;
    }

    private static void Write(StringBuilder sb, Node node, int indent, bool forceOpen)
    {
        if (!node.IsObject && !node.IsArray) { sb.Append(node.Raw); return; }
        if (node.Members.Count == 0 && node.Dangling.Count == 0) { sb.Append(node.IsObject ? "{}" : "[]"); return; }
        if (!forceOpen && !node.HasComments && !MustOpen(node))
        {
            var inline = Inline(node);
            if (inline != null && CurrentColumn(sb) + inline.Length <= Width) { sb.Append(inline); return; }
        }
        var pad = new string(' ', (indent + 1) * 2);
        if (node.IsArray && !node.HasComments && AllScalars(node)) { WriteFilled(sb, node, pad, indent); return; }
        sb.Append(node.IsObject ? '{' : '[').Append('\n');
        for (int i = 0; i < node.Members.Count; i++)
        {
            var m = node.Members[i];
            foreach (var c in m.Leading) sb.Append(pad).Append(c).Append('\n');
            sb.Append(pad);
            if (m.Key != null) sb.Append(m.Key).Append(": ");
            Write(sb, m.Value!, indent + 1, m.Key != null && OpenKeys.Contains(Unquote(m.Key)) && m.Value!.IsArray);
            if (i < node.Members.Count - 1) sb.Append(',');
            if (m.Trailing != null) sb.Append(' ').Append(m.Trailing);
            sb.Append('\n');
        }
        foreach (var c in node.Dangling) sb.Append(pad).Append(c).Append('\n');
        sb.Append(' ', indent * 2).Append(node.IsObject ? '}' : ']');
    }

    private static bool AllScalars(Node node)
    {
        foreach (var m in node.Members)
            if (m.Value!.IsObject || m.Value.IsArray) return false;
        return true;
    }

    // Long lists of numbers (terrain heights, paths) fill their lines like a paragraph.
    private static void WriteFilled(StringBuilder sb, Node node, string pad, int indent)
    {
        sb.Append("[\n").Append(pad);
        int column = pad.Length;
        for (int i = 0; i < node.Members.Count; i++)
        {
            var raw = node.Members[i].Value!.Raw;
            int need = raw.Length + (i < node.Members.Count - 1 ? 1 : 0);
            if (column > pad.Length && column + 1 + need > Width)
            {
                sb.Append('\n').Append(pad);
                column = pad.Length;
            }
            else if (column > pad.Length) { sb.Append(' '); column++; }
            sb.Append(raw);
            column += raw.Length;
            if (i < node.Members.Count - 1) { sb.Append(','); column++; }
        }
        sb.Append('\n').Append(' ', indent * 2).Append(']');
    }

    // A scene object (it has components or children) is always opened, whatever its size.
    private static bool MustOpen(Node node)
    {
        if (!node.IsObject) return false;
        foreach (var m in node.Members)
            if (m.Key != null && OpenKeys.Contains(Unquote(m.Key)) && m.Value!.IsArray && m.Value.Members.Count > 0) return true;
        return false;
    }

    private static string? Inline(Node node)
    {
        if (!node.IsObject && !node.IsArray) return node.Raw;
        if (node.HasComments || MustOpen(node)) return null;
        var sb = new StringBuilder();
        sb.Append(node.IsObject ? "{ " : "[");
        for (int i = 0; i < node.Members.Count; i++)
        {
            var m = node.Members[i];
            if (i > 0) sb.Append(", ");
            if (m.Key != null) sb.Append(m.Key).Append(": ");
            var v = Inline(m.Value!);
            if (v == null || sb.Length > Width) return null;
            sb.Append(v);
        }
        sb.Append(node.IsObject ? " }" : "]");
        return sb.Length <= Width ? sb.ToString() : null;
    }

    private static int CurrentColumn(StringBuilder sb)
    {
        int i = sb.Length - 1;
        while (i >= 0 && sb[i] != '\n') i--;
        return sb.Length - 1 - i;
    }

    private static string Unquote(string key) => key.Length >= 2 ? key[1..^1] : key;
}
