/*
 * Turns the running world into one JSON object that a session takes as periodic snapshots and as
 * its final dump. Write emits the clock, scene, log and preferences and walks the hierarchy from
 * the roots, while ToBytes runs it over a memory buffer. For each component a cached list of named
 * readers, built by reflection once its type is met, yields the values, and a single recursive
 * routine maps them to JSON. Links to scene objects and components become paths instead of nested
 * content, which keeps that recursion from wandering back through the world.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Hosting;

/// <summary>
/// A JSON picture of the world for tests and tools: every object with its hierarchy, every field of every behaviour,
/// the engine components' observable state, the log and the preference store.
/// </summary>
public static class StateDump
{
    /// <summary>
    /// Nesting limit for containers inside one field; it also ends cycles. A field of type
    /// int[][][][][] shows four nested arrays (depths 0 to 3), and each innermost one, at depth 4,
    /// becomes "&lt;Int32[]&gt;". Scalars and references are matched before the check, so they
    /// still appear at depth 4.
    /// </summary>
    private const int MaxDepth = 4;
    /// <summary>
    /// Applies to each collection separately. Entries past the 2000th are dropped without a marker
    /// in the output.
    /// </summary>
    private const int MaxItems = 2000;

    private sealed record Plan(string Name, Func<object, object?> Read);

    /// <summary>
    /// Keyed by the concrete component type. Two threads may both build a plan for a new type, but
    /// the results are equivalent and one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Plan[]> s_plans = new();

    public static void Write(Utf8JsonWriter w, Runtime rt, PreferenceStore? prefs, RunStats? stats = null)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", rt.Clock.FrameCount);
        w.WriteNumber("time", Math.Round(rt.Clock.TimeAsDouble, 5));
        w.WriteString("scene", rt.SceneName);
        w.WriteStartArray("objects");
        foreach (var root in rt.Roots) WriteObject(w, root);
        w.WriteEndArray();
        w.WriteStartArray("log");
        foreach (var e in Log.Entries)
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(e.Time, 5));
            // Any level other than Error is written as "info".
            w.WriteString("level", e.Level == LogLevel.Error ? "error" : "info");
            w.WriteString("text", e.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("prefs");
        // Without a store the "prefs" object is still written, just empty, so readers can rely on
        // the key.
        if (prefs != null)
            foreach (var kv in prefs.Values)
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value, 0);
            }
        w.WriteEndObject();
        // RunStats writes a named "stats" property, so this must come while the root object is
        // still open.
        stats?.Write(w);
        w.WriteEndObject();
    }

    public static byte[] ToBytes(Runtime rt, PreferenceStore? prefs, bool indented = true, RunStats? stats = null)
    {
        using var ms = new MemoryStream();
        // The writer buffers, and disposing it flushes the rest to the stream; reading the bytes
        // before this block ends would cut the JSON short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
            Write(w, rt, prefs, stats);
        return ms.ToArray();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteNumber("layer", o.Layer);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        w.WritePropertyName("position");
        WriteValue(w, o.Transform.Position, 0);
        w.WritePropertyName("euler");
        WriteValue(w, o.Transform.EulerAngles, 0);
        w.WriteStartObject("components");
        var seen = new Dictionary<string, int>();
        foreach (var c in o.Components)
        {
            // The transform is already covered by position, euler and children. Destroyed
            // components are skipped before counting, so they use up no number.
            if (c is Transform || c.IsDestroyed) continue;
            var name = c.GetType().Name;
            // Keeps the keys unique: the first Foo is "Foo", the next finds k = 1 and becomes
            // "Foo#2". The count goes by short type name, so same-named types from different
            // namespaces share it.
            int n = seen.TryGetValue(name, out var k) ? k + 1 : 1;
            seen[name] = n;
            w.WriteStartObject(n == 1 ? name : $"{name}#{n}");
            w.WriteBoolean("enabled", c.Enabled);
            foreach (var plan in PlanFor(c.GetType()))
            {
                w.WritePropertyName(plan.Name);
                object? v;
                // The property name is already out, so a value must follow. A getter that throws
                // leaves a placeholder such as "<InvalidOperationException>"; reflection wraps the
                // getter's exception, hence the unwrapping. Exceptions of other types end the
                // dump.
                try { v = plan.Read(c); }
                catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or NotImplementedException) { v = $"<{(e.InnerException ?? e).GetType().Name}>"; }
                WriteValue(w, v, 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartArray("children");
        for (int i = 0; i < o.Transform.ChildCount; i++) WriteObject(w, o.Transform.GetChild(i).SceneObject);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Behaviours show every declared field. Engine components show their scene-set fields by scene key, read
    /// through the matching property where there is one, so live state (a body's velocity) shows rather than the
    /// value the scene set.
    /// </summary>
    private static Plan[] PlanFor(Type t) => s_plans.GetOrAdd(t, static t =>
    {
        var info = ComponentTypeInfo.Get(t);
        var plans = new List<Plan>();
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            foreach (var f in info.AllFields) plans.Add(new Plan(f.Name, f.GetValue));
            return plans.ToArray();
        }
        foreach (var f in info.SceneFields)
        {
            // A field "mass" looks for a public property "Mass". The property is used only if it
            // has no index parameters and exactly the field's type; otherwise the field is read.
            // The JSON key stays the field's name either way.
            var propName = char.ToUpperInvariant(f.Name[0]) + f.Name[1..];
            var prop = t.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public);
            if (prop != null && prop.CanRead && prop.GetIndexParameters().Length == 0 && prop.PropertyType == f.FieldType)
                plans.Add(new Plan(f.Name, prop.GetValue));
            else plans.Add(new Plan(f.Name, f.GetValue));
        }
        return plans.ToArray();
    });

    /// <summary>
    /// Writes exactly one JSON value for v. Case order matters: strings, references and event lists
    /// must be caught before the general collection and field-by-field branches below.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case float f: Number(w, f); return;
            case double d: Number(w, d); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: Floats(w, v2.X, v2.Y); return;
            case Vector3 v3: Floats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Floats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            // Written as three Euler angles, not four components, matching the object's "euler"
            // entry.
            case Quaternion q: var e3 = Rotations.ToEuler(q); Floats(w, e3.X, e3.Y, e3.Z); return;
            case Color c: w.WriteStringValue(c.ToString()); return;
            case SceneObject o: Reference(w, o); return;
            // Gives the owner's path only, so the output does not tell which component on that
            // object is meant.
            case Component c: if (c.IsDestroyed) w.WriteNullValue(); else Reference(w, c.SceneObject); return;
            case EventList el:
                w.WriteStartArray();
                // Target "Door", component "Hinge" and method "Open" give "Door:Hinge.Open"; an
                // empty component gives "Door:Open", and a missing target "(none):Open".
                foreach (var call in el.calls)
                    w.WriteStringValue($"{call.target?.Path ?? "(none)"}:{(call.component.Length > 0 ? call.component + "." : "")}{call.method}");
                w.WriteEndArray();
                return;
            case Delegate: w.WriteStringValue("<delegate>"); return;
        }
        if (depth >= MaxDepth) { w.WriteStringValue($"<{v.GetType().Name}>"); return; }
        // Must precede the IEnumerable test, since a dictionary is enumerable too and would come
        // out as an array of entries.
        if (v is IDictionary dict)
        {
            w.WriteStartObject();
            int n = 0;
            foreach (DictionaryEntry kv in dict)
            {
                if (n++ >= MaxItems) break;
                w.WritePropertyName(kv.Key?.ToString() ?? "null");
                WriteValue(w, kv.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IEnumerable list)
        {
            w.WriteStartArray();
            int n = 0;
            foreach (var item in list)
            {
                if (n++ >= MaxItems) break;
                WriteValue(w, item, depth + 1);
            }
            w.WriteEndArray();
            return;
        }
        var t = v.GetType();
        // The attribute has to sit on the runtime type itself; one on a base class does not count.
        // Classes that fail this test end as a type-name placeholder.
        if ((t.IsValueType && !t.IsPrimitive) || t.IsDefined(typeof(SerializableAttribute), false) || v is DataAsset)
        {
            w.WriteStartObject();
            // Reflection on a derived type leaves out private fields of its bases, so each level
            // is visited for the fields it declares, most derived first.
            for (var ty = t; ty != null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // C# puts angle brackets in the names of auto-property backing fields, so
                    // auto-properties do not show here.
                    if (f.Name.Contains('<')) continue;
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.GetValue(v), depth + 1);
                }
            w.WriteEndObject();
            return;
        }
        w.WriteStringValue($"<{t.Name}>");
    }

    /// <summary>
    /// The destroyed test comes first, so a destroyed template is null too. The prefix tells a
    /// template from a scene object with the same path.
    /// </summary>
    private static void Reference(Utf8JsonWriter w, SceneObject o)
    {
        if (o.IsDestroyed) w.WriteNullValue();
        else if (o.IsTemplate) w.WriteStringValue("template:" + o.Path);
        else w.WriteStringValue(o.Path);
    }

    /// <summary>
    /// Rounding hides float widening: 0.1f, about 0.1000000015 as a double, prints as 0.1. JSON has
    /// no NaN or infinity and the writer throws on them, so they go out as strings.
    /// </summary>
    private static void Number(Utf8JsonWriter w, double d)
    {
        // Adding zero turns -0 into 0.
        if (double.IsFinite(d)) w.WriteNumberValue(Math.Round(d, 5) + 0.0);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Floats(Utf8JsonWriter w, params float[] v)
    {
        w.WriteStartArray();
        foreach (var f in v) Number(w, f);
        w.WriteEndArray();
    }
}
