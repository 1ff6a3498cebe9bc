/*
 * Turns JSON values from scene files into .NET values that can be stored in fields. SceneValues
 * picks a reader delegate by field type, caches it and calls it with the JSON element, the bind
 * context and a key path used in errors. Arrays, lists and records are read by recursion: a record
 * reader asks FieldBinder for a slot per JSON key, and the slot goes back to SceneValues for its
 * field's reader, checks any declared range, then writes the field. References, assets and event
 * calls are resolved through the context while reading, so the objects they point at must already
 * have their components. Bad input ends in a load exception made by the context's Fail.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.Scenes;

/// <summary>Reads one JSON value as a value of a field's type; throws a <see cref="SceneLoadException"/> naming the key.</summary>
internal delegate object? ValueReader(JsonElement e, in BindContext ctx, string key);

/// <summary>
/// Turns scene-file values into field values. One reader per field type, worked out once with reflection and cached.
/// Other parts of the engine can add readers for their own value types (curves, gradients).
/// </summary>
public static class SceneValues
{
    /// <summary>
    /// Filled on demand by ReaderFor. Two threads asking for the same new type may both run Make,
    /// but only one result is kept, so building a reader must have no side effects that matter when
    /// repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ValueReader> s_readers = new();
    /// <summary>
    /// Registered readers, with their results boxed to object. Make consults these ahead of its
    /// built-in cases.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> s_custom = new();

    /// <summary>Adds a reader for a value type of its own; a <see cref="FormatException"/> it throws becomes a load error naming the key.</summary>
    public static void Register<T>(Func<JsonElement, T> read)
    {
        // The function is stored before the cached reader is dropped. In the opposite order,
        // another thread could rebuild and cache a reader from the old state between the two
        // steps, and the registration would not be seen.
        s_custom[typeof(T)] = e => read(e);
        s_readers.TryRemove(typeof(T), out _);
    }

    /// <summary>
    /// Make calls back into this method for element types while its own GetOrAdd is still running;
    /// that works because ConcurrentDictionary runs the factory outside its locks.
    /// </summary>
    internal static ValueReader ReaderFor(Type t) => s_readers.GetOrAdd(t, Make);

    /// <summary>
    /// Chooses the reader by testing the type from specific to general, and the order matters.
    /// Enums are non-primitive value types, so they must be caught before the record case, and so
    /// must the vectors, Quaternion and Color, which are written as arrays or strings rather than
    /// as objects with fields.
    /// </summary>
    private static ValueReader Make(Type t)
    {
        // Coming first lets a registration replace a built-in reader. The three exception kinds
        // caught here are the ones a parser or a JsonElement getter typically throws on bad input;
        // others pass through unchanged.
        if (s_custom.TryGetValue(t, out var custom))
            return (JsonElement e, in BindContext ctx, string key) =>
            {
                try { return custom(e); }
                catch (Exception x) when (x is FormatException or InvalidOperationException or ArgumentException)
                {
                    throw ctx.Fail(key, x.Message, x);
                }
            };
        if (t == typeof(bool)) return ReadBool;
        if (t == typeof(string)) return ReadString;
        if (t == typeof(float)) return (JsonElement e, in BindContext c, string k) => Single(e, c, k);
        if (t == typeof(double)) return (JsonElement e, in BindContext c, string k) => Number(e, c, k);
        if (t == typeof(int)) return ReadInt;
        if (t == typeof(long)) return (JsonElement e, in BindContext c, string k) => Integer(e, c, k, long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (JsonElement e, in BindContext c, string k) => (short)Integer(e, c, k, short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (JsonElement e, in BindContext c, string k) => (byte)Integer(e, c, k, 0, 255);
        if (t == typeof(uint)) return (JsonElement e, in BindContext c, string k) => (uint)Integer(e, c, k, 0, uint.MaxValue);
        if (t.IsEnum) return MakeEnum(t);
        if (t == typeof(Vector2)) return (JsonElement e, in BindContext c, string k) => { var v = Floats(e, c, k, 2); return new Vector2(v[0], v[1]); };
        if (t == typeof(Vector3)) return (JsonElement e, in BindContext c, string k) => { var v = Floats(e, c, k, 3); return new Vector3(v[0], v[1], v[2]); };
        if (t == typeof(Vector4)) return (JsonElement e, in BindContext c, string k) => { var v = Floats(e, c, k, 4); return new Vector4(v[0], v[1], v[2], v[3]); };
        // A rotation is written as three numbers handed to Rotations.Euler, so an array of four
        // quaternion parts is refused by the length check.
        if (t == typeof(Quaternion)) return (JsonElement e, in BindContext c, string k) => { var v = Floats(e, c, k, 3); return Rotations.Euler(v[0], v[1], v[2]); };
        if (t == typeof(Color)) return ReadColor;
        if (t == typeof(EventList)) return ReadEventList;
        if (t == typeof(object)) return ReadLoose;
        if (typeof(DataAsset).IsAssignableFrom(t)) return (JsonElement e, in BindContext c, string k) => ReadAsset(e, c, k, t);
        // An interface type is always treated as a reference: the field receives a component that
        // implements it. This includes collection interfaces such as IList, which therefore never
        // reach the list case below.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            return (JsonElement e, in BindContext c, string k) => ReadReference(e, c, k, t);
        if (t.IsArray && t.GetArrayRank() == 1) return MakeArray(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return MakeList(t, t.GetGenericArguments()[0]);
        // Structs qualify as records without any mark, while a class must itself carry
        // [Serializable]; the mark is not inherited from a base class. Primitives without a case
        // above, such as char or ulong, fall through to the refusal.
        if (!t.IsPrimitive && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
            && (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false)))
            return MakeRecord(t);
        // The refusal is itself a reader, so it is raised only when a scene file sets such a
        // field. A class may hold fields of unsupported types as long as no file names them.
        return (JsonElement e, in BindContext c, string k) => throw c.Fail(k, $"fields of type {t.Name} cannot be set from a scene file");
    }

    // ---------------------------------------------------------------- plain values

    private static object? ReadBool(JsonElement e, in BindContext c, string k) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw c.Fail(k, $"expected true or false, found {BindContext.Kind(e)}"),
    };

    /// <summary>
    /// JSON null is refused here, so a file cannot set a string field to null; it has to leave the
    /// key out or give an empty string.
    /// </summary>
    private static object? ReadString(JsonElement e, in BindContext c, string k)
        => e.ValueKind == JsonValueKind.String ? e.GetString() : throw c.Fail(k, $"expected a string, found {BindContext.Kind(e)}");

    private static double Number(JsonElement e, in BindContext c, string k)
    {
        if (e.ValueKind != JsonValueKind.Number) throw c.Fail(k, $"expected a number, found {BindContext.Kind(e)}");
        // GetDouble gives infinity instead of throwing for a literal beyond double's range, such
        // as 1e999, hence the test that follows.
        double d = e.GetDouble();
        if (double.IsInfinity(d)) throw c.Fail(k, "the number is out of range");
        return d;
    }

    private static float Single(JsonElement e, in BindContext c, string k)
    {
        // A number can fit a double and still overflow a float: 1e39 passes Number, becomes
        // infinity in the cast and is refused on the next line.
        float f = (float)Number(e, c, k);
        return float.IsFinite(f) ? f : throw c.Fail(k, $"{e.GetRawText()} is out of range for a number field (at most ±3.4e38)");
    }

    /// <summary>
    /// Shared by all the integer readers. It works in long so that the full uint range fits, and
    /// the min and max test is what makes the narrowing casts in the callers lossless.
    /// </summary>
    private static long Integer(JsonElement e, in BindContext c, string k, long min, long max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw c.Fail(k, $"expected a whole number, found {BindContext.Kind(e)}");
        // TryGetInt64 accepts only plain integer text, so 2.5 fails, and so do 2.0 and 1e3
        // although their values are whole.
        if (!e.TryGetInt64(out long v)) throw c.Fail(k, $"expected a whole number, found {e.GetRawText()}");
        if (v < min || v > max) throw c.Fail(k, $"{v} is out of range ({min} to {max})");
        return v;
    }

    /// <summary>An int, or a layer mask given as an array of layer numbers or names.</summary>
    private static object? ReadInt(JsonElement e, in BindContext c, string k)
    {
        // A bare number is taken as the finished mask, not as a layer: 3 means layers 0 and 1,
        // while [3] gives 1 << 3 = 8. The array [0, 3] gives 1 | 8 = 9, a repeated layer changes
        // nothing, and an empty array gives 0.
        if (e.ValueKind != JsonValueKind.Array) return (int)Integer(e, c, k, int.MinValue, int.MaxValue);
        int mask = 0;
        foreach (var item in e.EnumerateArray()) mask |= 1 << ReadLayer(item, c, k);
        return mask;
    }

    /// <summary>A physics layer as its number (0 to 31) or its name.</summary>
    internal static int ReadLayer(JsonElement e, in BindContext c, string k)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            int l = Layers.NameToLayer(e.GetString()!);
            return l >= 0 ? l : throw c.Fail(k, $"no layer is named '{e.GetString()}'");
        }
        // The limit of 31 matters to ReadInt, which shifts by this number: C# uses only the low
        // five bits of the shift count for an int, so 32 would wrap round and set layer 0.
        return (int)Integer(e, c, k, 0, 31);
    }

    /// <summary>
    /// Requires exactly n entries, which lets the vector callers index the result without checks.
    /// Each entry goes through Single, so none can be infinite.
    /// </summary>
    private static float[] Floats(JsonElement e, in BindContext c, string k, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw c.Fail(k, $"expected an array of {n} numbers, found {BindContext.Kind(e)}");
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = Single(x, c, k);
        return v;
    }

    private static object? ReadColor(JsonElement e, in BindContext c, string k)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString()!, out var col)) return col;
        // A string is quoted back as written so the typo is visible; for anything else the kind of
        // value is the useful part.
        throw c.Fail(k, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {(e.ValueKind == JsonValueKind.String ? e.GetRawText() : BindContext.Kind(e))}");
    }

    /// <summary>
    /// The names are fetched once per enum type and captured. A flags enum takes either one name or
    /// an array of names; any other enum takes a single name.
    /// </summary>
    private static ValueReader MakeEnum(Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(t);
        return (JsonElement e, in BindContext c, string k) =>
        {
            if (flags && e.ValueKind == JsonValueKind.Array)
            {
                long bits = 0;
                // Members are combined as bits: names with the values 1 and 4 give 5, and an empty
                // array gives the zero value even if no member has it.
                foreach (var item in e.EnumerateArray()) bits |= Convert.ToInt64(One(item, c, k));
                return Enum.ToObject(t, bits);
            }
            return One(e, c, k);
        };

        object One(JsonElement e, in BindContext c, string k)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                // Matching is exact and case-sensitive against the declared names. Enum.Parse
                // alone would also accept numeric strings and comma-separated lists, so it is only
                // given a name already known to match.
                foreach (var n in names) if (n == s) return Enum.Parse(t, n);
            }
            throw c.Fail(k, $"expected one of {string.Join(", ", names)}, found {(e.ValueKind == JsonValueKind.String ? e.GetRawText() : BindContext.Kind(e))}");
        }
    }

    /// <summary>An untyped value (event-list arguments): boolean, number, string, null or an object reference.</summary>
    private static object? ReadLoose(JsonElement e, in BindContext c, string k)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Null: return null;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                // The spelling of the number decides its type: 3 becomes an int, while 3.0 and 3e0
                // become floats. A whole number too large for an int, such as 3000000000, also
                // becomes a float and may lose digits.
                if (e.TryGetInt32(out int i) && !e.GetRawText().Contains('.') && !e.GetRawText().Contains('e', StringComparison.OrdinalIgnoreCase)) return i;
                return Single(e, c, k);
            case JsonValueKind.Object: return ReadReference(e, c, k, typeof(SceneObject));
            default: throw c.Fail(k, $"expected a boolean, number, string or reference, found {BindContext.Kind(e)}");
        }
    }

    // ---------------------------------------------------------------- references

    private static object? ReadReference(JsonElement e, in BindContext c, string k, Type type)
    {
        // Null clears the reference. An empty object is not the same thing: it names neither "ref"
        // nor "template" and is refused after the loop.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object)
            throw c.Fail(k, $"expected {{\"ref\": \"id\"}}, {{\"template\": \"Name\"}} or null, found {BindContext.Kind(e)}");
        SceneObject? obj = null;
        string? component = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    if (p.Value.ValueKind != JsonValueKind.String) throw c.Fail(k, "\"ref\" takes an id or an id/child/path string");
                    obj = c.ResolveRef(p.Value.GetString()!, k);
                    break;
                case "template":
                    if (p.Value.ValueKind != JsonValueKind.String) throw c.Fail(k, "\"template\" takes a template name");
                    obj = c.Scope.Build.FindTemplate(p.Value.GetString()!) ?? throw c.Fail(k,
                        $"unknown template '{p.Value.GetString()}': define it under \"templates\" or include its file");
                    break;
                case "component":
                    if (p.Value.ValueKind != JsonValueKind.String) throw c.Fail(k, "\"component\" takes a component class name");
                    // Only remembered here, because "component" may come before "ref" or
                    // "template" in the file; Narrow needs both and runs after all keys are read.
                    component = p.Value.GetString();
                    break;
                default:
                    throw c.Fail(k, $"a reference has \"ref\" or \"template\" and optionally \"component\", not \"{p.Name}\"");
            }
        }
        if (obj == null) throw c.Fail(k, "a reference needs \"ref\" or \"template\"");
        return Narrow(obj, component, type, c, k);
    }

    /// <summary>What a field of <paramref name="type"/> gets from a referenced object: the object, its transform or a component.</summary>
    internal static object Narrow(SceneObject obj, string? component, Type type, in BindContext c, string k)
    {
        if (component != null)
        {
            var ct = FindType(component, c, k);
            var comp = obj.GetComponent(ct) ?? throw c.Fail(k, $"'{obj.Name}' has no {component}");
            if (type.IsInstanceOfType(comp)) return comp;
            // Reached when the field wants the object itself. The "component" key then acts only
            // as a check that the object has that component, and the object is what gets stored.
            if (type == typeof(SceneObject)) return obj;
            throw c.Fail(k, $"a {component} does not fit a field of type {type.Name}");
        }
        if (type == typeof(SceneObject) || type == typeof(object)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        // With no component named, the first one in the object's component order that fits the
        // type wins. An object with several matches needs "component" to choose one of a different
        // class.
        foreach (var comp in obj.Components)
            if (type.IsInstanceOfType(comp)) return comp;
        throw c.Fail(k, $"'{obj.Name}' has no {type.Name}");
    }

    /// <summary>
    /// Both an unknown name and an InvalidOperationException from the lookup surface as load errors
    /// that carry the key.
    /// </summary>
    internal static Type FindType(string name, in BindContext c, string k)
    {
        try
        {
            return ComponentTypes.FindComponent(name) ?? throw c.Fail(k, $"unknown component type '{name}'");
        }
        catch (InvalidOperationException e) { throw c.Fail(k, e.Message, e); }
    }

    private static object? ReadAsset(JsonElement e, in BindContext c, string k, Type type)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        // The object must hold "asset" and nothing else, so a misspelt or extra key is reported
        // instead of being ignored.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var n) || n.ValueKind != JsonValueKind.String || e.EnumerateObject().Count() != 1)
            throw c.Fail(k, $"expected {{\"asset\": \"NAME\"}} or null, found {BindContext.Kind(e)}");
        var asset = c.Scope.Build.Assets.Get(n.GetString()!, c, k);
        // An asset of a class derived from the field's type is accepted; an unrelated one is
        // refused here, before reflection would fail to store it.
        return type.IsInstanceOfType(asset) ? asset : throw c.Fail(k, $"asset '{n.GetString()}' is a {asset.GetType().Name}, not a {type.Name}");
    }

    // ---------------------------------------------------------------- event lists

    private static object? ReadEventList(JsonElement e, in BindContext c, string k)
    {
        if (e.ValueKind != JsonValueKind.Array) throw c.Fail(k, $"an event list is an array of calls, found {BindContext.Kind(e)}");
        var list = new EventList();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Gives each call its own key in errors, so a bad target in the second call of onClick
            // is reported as onClick[1].target.
            string ik = $"{k}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw c.Fail(ik, "each call is an object with target, method and optionally component and arg");
            var call = new EventCall();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": call.target = (SceneObject?)ReadReference(p.Value, c, ik + ".target", typeof(SceneObject)); break;
                    case "component": call.component = (string)ReadString(p.Value, c, ik + ".component")!; break;
                    case "method": call.method = (string)ReadString(p.Value, c, ik + ".method")!; break;
                    case "arg": call.arg = ReadLoose(p.Value, c, ik + ".arg"); break;
                    default: throw c.Fail(ik, $"unknown key \"{p.Name}\" in an event call");
                }
            }
            // Checked only once the whole call is read, since its keys may come in any order and
            // the method can be judged only against the target and component. A null target gets
            // through ReadReference and is refused here.
            CheckCall(call, c, ik);
            list.calls.Add(call);
        }
        return list;
    }

    /// <summary>Refuses calls that could never run, so a typo shows at load instead of at the click.</summary>
    private static void CheckCall(EventCall call, in BindContext c, string k)
    {
        if (call.target == null) throw c.Fail(k, "the call has no target");
        if (call.method.Length == 0) throw c.Fail(k, "the call has no method");
        if (call.component.Length > 0)
        {
            var ct = FindType(call.component, c, k);
            if (call.target.GetComponent(ct) == null) throw c.Fail(k, $"'{call.target.Name}' has no {call.component}");
            // Accepted by name without a method lookup, once the component is known to exist on
            // the target.
            if (call.method is "set_enabled" or "SetEnabled") return;
            var m = Messages.FindMethod(ct, call.method) ?? throw c.Fail(k, $"{call.component} has no method '{call.method}'");
            if (Messages.WhyNotCallable(m) is { } why) throw c.Fail(k, $"{call.component}.{call.method} cannot be called from an event list: {why}");
            return;
        }
        // With no component named, these two are accepted for the object itself, ahead of any
        // component method of the same name.
        if (call.method is "SetActive" or "Destroy") return;
        // The first component with a method of that name settles the matter: if that method cannot
        // be called the load fails, and later components are not tried.
        foreach (var comp in call.target.Components)
            if (Messages.FindMethod(comp.GetType(), call.method) is { } m)
            {
                if (Messages.WhyNotCallable(m) is { } why) throw c.Fail(k, $"{comp.GetType().Name}.{call.method} cannot be called from an event list: {why}");
                return;
            }
        throw c.Fail(k, $"nothing on '{call.target.Name}' has a method '{call.method}'");
    }

    // ---------------------------------------------------------------- collections and records

    private static ValueReader MakeArray(Type element)
    {
        // Resolved when the array reader is built, so an element type's reader is chosen once and
        // nested arrays build their readers from the inside out.
        var read = ReaderFor(element);
        return (JsonElement e, in BindContext c, string k) =>
        {
            if (e.ValueKind != JsonValueKind.Array) throw c.Fail(k, $"expected an array, found {BindContext.Kind(e)}");
            var arr = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(read(item, c, $"{k}[{i}]"), i); i++; }
            return arr;
        };
    }

    private static ValueReader MakeList(Type listType, Type element)
    {
        var read = ReaderFor(element);
        return (JsonElement e, in BindContext c, string k) =>
        {
            if (e.ValueKind != JsonValueKind.Array) throw c.Fail(k, $"expected an array, found {BindContext.Kind(e)}");
            // The integer argument selects the List constructor that takes a capacity, so the list
            // starts empty with room for every element and Add fills it in file order.
            var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(read(item, c, $"{k}[{i++}]"));
            return list;
        };
    }

    private static ValueReader MakeRecord(Type t)
    {
        // As with unsupported types, the failure waits until a file sets the field. Structs are
        // exempt because Activator can create them without a declared constructor.
        if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null)
            return (JsonElement e, in BindContext c, string k) => throw c.Fail(k, $"{t.Name} has no parameterless constructor");
        // Building the binder does not ask for the field types' readers; each slot does that when
        // it is set. This is what lets a record hold a list of its own type without endless
        // recursion here.
        var binder = FieldBinder.ForRecord(t);
        return (JsonElement e, in BindContext c, string k) =>
        {
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) throw c.Fail(k, $"expected an object for a {t.Name}, found {BindContext.Kind(e)}");
            // For a struct this is a boxed copy, and it must stay an object while the fields are
            // set: reflection writes into the box, whereas unboxing first would change a separate
            // copy. Fields the file leaves out keep what construction gave them.
            var rec = Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                var f = binder.Find(p.Name) ?? throw c.Fail($"{k}.{p.Name}", $"{t.Name} has no field '{p.Name}'");
                f.Set(rec, p.Value, c, $"{k}.{p.Name}");
            }
            return rec;
        };
    }
}

/// <summary>The settable fields of one class by scene-file key, each with its value reader; built once per class.</summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// Shared by ForComponent and ForRecord and keyed by type alone, so a type must come through
    /// only one of them. Make keeps to this by sending component types to ReadReference before the
    /// record case.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldBinder> s_cache = new();
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    /// <summary>
    /// One settable field with its optional range. The attribute is read once, when the slot is
    /// built, instead of at each set.
    /// </summary>
    internal sealed class Slot
    {
        private readonly FieldInfo _field;
        private readonly SceneRangeAttribute? _range;

        public Slot(FieldInfo field)
        {
            _field = field;
            _range = field.GetCustomAttribute<SceneRangeAttribute>();
        }

        // The reader is looked up at each set so readers registered later still apply.
        public void Set(object target, JsonElement value, in BindContext c, string key)
        {
            var v = SceneValues.ReaderFor(_field.FieldType)(value, c, key);
            // Tested on the converted value and before the write, so a refused value leaves the
            // field as it was.
            if (_range != null) CheckRange(v, c, key);
            _field.SetValue(target, v);
        }

        /// <summary>
        /// Both bounds are inclusive, and vectors and float collections must have every number in
        /// range; an empty collection passes. NaN fails, since any comparison with it is false.
        /// Types not listed, and null, are let through.
        /// </summary>
        private void CheckRange(object? v, in BindContext c, string key)
        {
            var r = _range!;
            bool ok = v switch
            {
                int i => i >= r.Min && i <= r.Max,
                float f => f >= r.Min && f <= r.Max,
                double d => d >= r.Min && d <= r.Max,
                Vector2 v2 => In(v2.X) && In(v2.Y),
                Vector3 v3 => In(v3.X) && In(v3.Y) && In(v3.Z),
                IEnumerable<float> list => list.All(In),
                _ => true,
            };
            if (ok) return;
            var range = $"{Num(r.Min)} to {Num(r.Max)}";
            throw c.Fail(key, $"{JsonValueText(v)} is out of range: {_field.DeclaringType!.Name}.{_field.Name} takes {range}{(r.Why.Length > 0 ? $" ({r.Why})" : "")}");

            bool In(float x) => x >= r.Min && x <= r.Max;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point a point in messages, as it is in the JSON,
        /// whatever the machine's locale.
        /// </summary>
        private static string Num(double d) => d.ToString("G6", CultureInfo.InvariantCulture);

        private static string JsonValueText(object? v) => v switch
        {
            float f => f.ToString("G6", CultureInfo.InvariantCulture),
            double d => d.ToString("G6", CultureInfo.InvariantCulture),
            Vector2 or Vector3 => v.ToString()!,
            IEnumerable<float> => "a value",
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "null",
        };
    }

    private FieldBinder(IEnumerable<FieldInfo> fields)
    {
        // A later field replaces an earlier one of the same name. ForRecord lists base class
        // fields first, so a derived field that hides a base field takes the key.
        foreach (var f in fields) _slots[f.Name] = new Slot(f);
    }

    public static FieldBinder ForComponent(Type t) => s_cache.GetOrAdd(t, static t => new FieldBinder(ComponentTypeInfo.Get(t).SceneFields));

    public static FieldBinder ForRecord(Type t) => s_cache.GetOrAdd(t, static t =>
    {
        var fields = new List<FieldInfo>();
        var chain = new Stack<Type>();
        // The stack turns the walk round: for C derived from B derived from A it pushes C, B, A
        // and then yields A, B, C. Each level is read separately with DeclaredOnly because
        // reflection on C alone would not return the private fields of A and B.
        for (var ty = t; ty != null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType) chain.Push(ty);
        foreach (var ty in chain)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips readonly fields and the backing fields of auto-properties, whose names
                // look like <Speed>k__BackingField. This runs before the attribute test, so
                // SceneField cannot bring either kind back in.
                if (f.IsInitOnly || f.Name.Contains('<')) continue;
                // Public fields are in unless marked out; non-public ones are in only with
                // SceneField, which also wins if a field carries both kinds of mark.
                if ((f.IsPublic && !f.IsDefined(typeof(NotSceneFieldAttribute)) && !f.IsDefined(typeof(NonSerializedAttribute)))
                    || f.IsDefined(typeof(SceneFieldAttribute)))
                    fields.Add(f);
            }
        return new FieldBinder(fields);
    });

    /// <summary>
    /// Keys match case-sensitively. An unknown key gives null instead of an exception, leaving the
    /// caller to raise an error with the full key path.
    /// </summary>
    public Slot? Find(string key) => _slots.TryGetValue(key, out var s) ? s : null;

    public IEnumerable<string> Keys => _slots.Keys;
}
