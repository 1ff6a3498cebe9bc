using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Xunit.Abstractions;

namespace Rotorhawk.Tests;

/// <summary>
/// Every behaviour of the game sits in at least one scene a player reaches from the main menu. A scene reaches
/// another by naming it (a button's argument, a field) or through a behaviour it holds whose code names it (a
/// launcher, a default level); it holds the behaviours of its objects and of the templates it places or refers
/// to, not of every template its includes offer. Abstract bases are not counted.
/// </summary>
public class CoverageTests
{
    /// <summary>Behaviours the game makes in code, never placed in a scene: the loading-screen service, the autopilot's director.</summary>
    private static readonly HashSet<string> MadeInCode = new() { nameof(LoadingScreen), nameof(AutopilotDirector) };

    private readonly ITestOutputHelper _out;

    public CoverageTests(ITestOutputHelper output) => _out = output;

    private sealed class SceneFacts
    {
        public readonly HashSet<string> Types = new();
        public readonly HashSet<string> Strings = new();
    }

    private static readonly string Content = ContentFolder.Find();

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static IEnumerable<string> SceneNames()
        => Directory.GetFiles(Path.Combine(Content, "scenes"), "*.json").Select(p => Path.GetFileNameWithoutExtension(p)!);

    private static string? Include(string from, string include)
    {
        foreach (var dir in new[] { Path.GetDirectoryName(from)!, Content, Path.Combine(Content, "templates") })
        {
            var p = Path.GetFullPath(Path.Combine(dir, include));
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The templates a file offers, by name, with those of the files it includes.</summary>
    private static void Templates(string path, Dictionary<string, JsonElement> into, HashSet<string> seen)
    {
        if (!seen.Add(path)) return;
        var root = JsonDocument.Parse(File.ReadAllText(path), s_json).RootElement;
        if (root.TryGetProperty("include", out var inc))
            foreach (var i in inc.EnumerateArray())
                if (Include(path, i.GetString()!) is { } p) Templates(p, into, seen);
        if (root.TryGetProperty("templates", out var ts))
            foreach (var t in ts.EnumerateArray())
                if (t.TryGetProperty("name", out var n)) into[n.GetString()!] = t;
    }

    private static SceneFacts Read(string scene)
    {
        var path = Path.Combine(Content, "scenes", scene + ".json");
        var templates = new Dictionary<string, JsonElement>();
        Templates(path, templates, new HashSet<string>());
        var facts = new SceneFacts();
        var placed = new HashSet<string>();
        var root = JsonDocument.Parse(File.ReadAllText(path), s_json).RootElement;

        void Template(string name)
        {
            if (placed.Add(name) && templates.TryGetValue(name, out var t)) Walk(t);
        }

        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Value.ValueKind == JsonValueKind.String)
                        {
                            var s = p.Value.GetString()!;
                            if (p.Name == "type") facts.Types.Add(s);
                            else if (p.Name is "instance" or "template") Template(s);
                            else facts.Strings.Add(s);
                        }
                        else Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) Walk(x);
                    break;
                case JsonValueKind.String:
                    facts.Strings.Add(e.GetString()!);
                    break;
            }
        }

        if (root.TryGetProperty("objects", out var objects)) Walk(objects);
        return facts;
    }

    private static readonly Dictionary<string, Type> s_behaviours = typeof(RangeReturn).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract)
        .ToDictionary(t => t.Name);

    /// <summary>The string literals in a type's code (its field defaults and methods, its routines and lambdas).</summary>
    private static IEnumerable<string> Literals(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t.Assembly == type.Assembly; t = t.BaseType)
            foreach (var nested in t.GetNestedTypes(all).Append(t))
                foreach (var m in nested.GetMethods(all).Cast<MethodBase>().Concat(nested.GetConstructors(all)))
                    foreach (var s in Il.Strings(m)) yield return s;
    }

    /// <summary>The scenes each row of content/levels.json names: levels, loading scenes and retry loading scenes.</summary>
    private static readonly Dictionary<string, HashSet<string>> s_levelRows = LevelRows();

    private static Dictionary<string, HashSet<string>> LevelRows()
    {
        var rows = new Dictionary<string, HashSet<string>>();
        var root = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "levels.json")), s_json).RootElement;
        foreach (var row in root.EnumerateObject())
        {
            var names = rows[row.Name] = new HashSet<string>();
            foreach (var level in row.Value.EnumerateArray())
                foreach (var key in new[] { "scene", "loading", "retryLoading" })
                    if (level.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) names.Add(v.GetString()!);
        }
        return rows;
    }

    private static HashSet<string> Reach(Dictionary<string, SceneFacts> facts, Func<string, bool> enter)
    {
        var names = facts.Keys.ToHashSet();
        var codeNames = new Dictionary<string, HashSet<string>>();
        var reached = new HashSet<string>();
        var todo = new Stack<string>(new[] { "MainMenu" });
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (!reached.Add(n)) continue;
            if (!enter(n)) continue;
            var f = facts[n];
            var next = new HashSet<string>(f.Strings);
            foreach (var type in f.Types)
            {
                if (!s_behaviours.TryGetValue(type, out var t)) continue;
                if (!codeNames.TryGetValue(type, out var lits)) codeNames[type] = lits = Literals(t).ToHashSet();
                next.UnionWith(lits);
                // A launcher that names a row of the level table loads that row's scenes and their loading scenes.
                foreach (var lit in lits)
                    if (s_levelRows.TryGetValue(lit, out var row)) next.UnionWith(row);
            }
            next.IntersectWith(names);
            foreach (var s in next) todo.Push(s);
        }
        return reached;
    }

    [Fact]
    public void Every_behaviour_is_in_a_scene_reached_from_the_main_menu()
    {
        var facts = SceneNames().ToDictionary(n => n, Read);
        var behaviours = s_behaviours.Keys.Where(n => !MadeInCode.Contains(n)).ToHashSet();
        var all = Reach(facts, _ => true);
        // The levels a player plays (campaign, arcade, missions, with their menus and loading screens), without the Range.
        var levels = Reach(facts, n => n != "Range");
        levels.Remove("Range");
        // A behaviour that others build on (a pooled effect's restart hook, a damage carrier) is in use where they are.
        HashSet<string> Used(IEnumerable<string> scenes)
        {
            var used = new HashSet<string>();
            foreach (var type in scenes.SelectMany(s => facts[s].Types))
                if (s_behaviours.TryGetValue(type, out var t))
                    for (var b = t; b != null && b != typeof(Behaviour); b = b.BaseType) used.Add(b.Name);
            used.IntersectWith(behaviours);
            return used;
        }

        var usedByLevels = Used(levels);
        var usedByAll = Used(all);
        _out.WriteLine($"behaviours: {behaviours.Count}; used by the levels: {usedByLevels.Count}; by every reachable scene: {usedByAll.Count}");
        var playable = levels.Where(n => facts[n].Types.Contains(nameof(PauseMenu)) || facts[n].Types.Contains(nameof(ArcadePilot))).ToList();
        _out.WriteLine($"used by the playable levels alone ({string.Join(", ", playable.Order())}): {Used(playable).Count}");
        _out.WriteLine("levels: " + string.Join(", ", levels.Order()));
        _out.WriteLine("reached through the Range only: " + string.Join(", ", all.Except(levels).Order()));
        _out.WriteLine("only in the Range: " + string.Join(", ", usedByAll.Except(usedByLevels).Order()));

        Assert.Contains("Range", all);
        var missing = behaviours.Except(usedByAll).Order().ToList();
        Assert.True(missing.Count == 0, "in no scene reached from the main menu: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_scene_reaches_what_its_launchers_load_and_a_template_counts_only_where_it_is_placed()
    {
        var facts = SceneNames().ToDictionary(n => n, Read);
        var reached = Reach(facts, _ => true);
        // The mission row's launcher reaches its loading scenes through the level table only; the arcade button
        // leaves MainMenu's default level in place.
        Assert.Subset(reached, new HashSet<string> { "l1", "load1", "load4", "retry", "Level_1", "LOAD_SCREEN", "MainLevel" });
        // GroundUnits places the campaign's drone (and so its gun) but not the rocket pod the same file offers.
        Assert.Contains("gun1Cf2", facts["GroundUnits"].Types);
        Assert.DoesNotContain("gun2", facts["GroundUnits"].Types);
    }

    /// <summary>Reads the string literals (ldstr) out of a method's code.</summary>
    private static class Il
    {
        private static readonly OpCode[] s_one = new OpCode[256], s_two = new OpCode[256];

        static Il()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var op = (OpCode)f.GetValue(null)!;
                ushort v = (ushort)op.Value;
                if (v < 0x100) s_one[v] = op;
                else if ((v & 0xff00) == 0xfe00) s_two[v & 0xff] = op;
            }
        }

        public static IEnumerable<string> Strings(MethodBase m)
        {
            var il = m.GetMethodBody()?.GetILAsByteArray();
            if (il == null) yield break;
            for (int i = 0; i < il.Length;)
            {
                var op = il[i] == 0xfe ? s_two[il[++i]] : s_one[il[i]];
                i++;
                switch (op.OperandType)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                    case OperandType.InlineVar: i += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                    case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                    case OperandType.InlineString: yield return m.Module.ResolveString(BitConverter.ToInt32(il, i)); i += 4; break;
                    default: i += 4; break;
                }
            }
        }
    }
}
