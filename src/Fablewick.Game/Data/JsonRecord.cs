/*
 * Copies JSON objects into plain C# records and back by reflection, using one cached shape per
 * type that holds its public writable fields and properties. Read creates a record and Overwrite
 * takes an existing one; both go through Apply, which hands each known member to Convert, and
 * Convert comes back to Apply for nested records or goes to ReadList for lists. Check takes the
 * same path without a target. Apply assigns member by member, so a caller that wants all or
 * nothing has to run Check before Overwrite. Write goes the other way, from the shape's members to
 * JSON nodes.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Game.Data;

/// <summary>A member of a server answer or a stored record held a value of the wrong form.</summary>
public sealed class JsonRecordException : Exception
{
    /// <summary>
    /// The path goes in front of the text, as in "USER.ITEM.[0].INDEX: expected an integer, got a
    /// boolean true", so the message alone locates the value.
    /// </summary>
    public JsonRecordException(string where, string message) : base(where + ": " + message) { Where = where; }

    public string Where { get; }
}

/// <summary>
/// Maps JSON objects onto records by exact member name (upper-case keys), both ways.
/// Reading into an existing record overwrites only the members present, nested records included,
/// so a partial answer leaves the rest of the record as it was. Unknown members are ignored.
/// Every operation can run as a check only: the same walk, nothing assigned, so an answer can be
/// refused as a whole before any of it is merged.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// One field or property behind a common pair of delegates, so the walk need not know which it
    /// is. Values pass through boxed, and Set needs exactly the member's type: a boxed long does
    /// not go into an int field.
    /// </summary>
    sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
        /// <summary>
        /// Scalars are replaced outright, so Apply does not fetch their old value; only other
        /// members may have something to merge into.
        /// </summary>
        public bool IsScalar => Type.IsValueType || Type == typeof(string);
    }

    sealed class Shape
    {
        public required Dictionary<string, Member> ByName;
        public required Member[] InOrder;
        public required Func<object> Create;
    }

    /// <summary>
    /// Shapes are kept for the life of the process and shared between threads. Two threads asking
    /// for a new type at once may both build its shape, but one is kept, which does no harm as
    /// building has no side effects.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Shape> s_Shapes = new();

    // Members are read and written through reflection: the runtime makes fast accessors of its own for hot members,
    // and nothing has to compile code per member when a shape is first needed.
    static Shape ShapeOf(Type type) => s_Shapes.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Readonly fields cannot be merged into, so they are left out of both reading and
            // writing.
            if (f.IsInitOnly || f.IsLiteral) continue;
            members.Add(new Member { Name = f.Name, Type = f.FieldType, Get = f.GetValue, Set = f.SetValue });
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need an argument and a non-public setter marks a property as not for
            // mapping; both are left out, as are computed properties without a setter.
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
            members.Add(new Member { Name = p.Name, Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue });
        }
        // The constructor is looked up when the shape is built, so a type without a public
        // parameterless one fails on its first use, even in a check that creates nothing.
        var ctor = t.GetConstructor(Type.EmptyTypes)
                   ?? throw new InvalidOperationException(t.FullName + " has no parameterless constructor");
        Func<object> create = () => ctor.Invoke(null);
        var byName = new Dictionary<string, Member>(StringComparer.Ordinal);
        // Fields were added before properties, and on a repeated name the first one stays instead
        // of the lookup failing.
        foreach (var m in members) byName.TryAdd(m.Name, m);
        return new Shape { ByName = byName, InOrder = members.ToArray(), Create = create };
    });

    /// <summary>A new record of <typeparamref name="T"/> filled from <paramref name="node"/> (absent or null: defaults).</summary>
    public static T Read<T>(JsonNode? node, string where) where T : class, new() => (T)Read(typeof(T), node, where);

    public static object Read(Type type, JsonNode? node, string where)
    {
        // The constructor runs the field initialisers, so members missing from the JSON keep the
        // defaults their class declares, such as an empty list.
        var record = ShapeOf(type).Create();
        if (node is null) return record;
        if (node is not JsonObject obj) throw new JsonRecordException(where, "expected an object, got " + KindOf(node));
        Apply(type, record, obj, where, dryRun: false);
        return record;
    }

    /// <summary>Overwrites the members of <paramref name="target"/> that <paramref name="node"/> carries.</summary>
    public static void Overwrite(object target, JsonObject node, string where, ISet<string>? skip = null) =>
        Apply(target.GetType(), target, node, where, dryRun: false, skip);

    /// <summary>Walks <paramref name="node"/> as a <paramref name="type"/> record without assigning anything; throws on a wrong form.</summary>
    public static void Check(Type type, JsonNode? node, string where, ISet<string>? skip = null)
    {
        // Null passes because Read accepts it too and gives a record of defaults.
        if (node is null) return;
        if (node is not JsonObject obj) throw new JsonRecordException(where, "expected an object, got " + KindOf(node));
        Apply(type, null, obj, where, dryRun: true, skip);
    }

    /// <summary>Overwrites (or, with <paramref name="dryRun"/>, only checks) the members of a record.</summary>
    public static void Apply(Type type, object? target, JsonObject node, string where, bool dryRun, ISet<string>? skip = null)
    {
        var shape = ShapeOf(type);
        foreach (var (key, value) in node)
        {
            // Skipped keys are neither checked nor assigned. The set is not handed down to nested
            // records, so it applies to the outermost object only.
            if (skip is not null && skip.Contains(key)) continue;
            if (!shape.ByName.TryGetValue(key, out var member)) continue;
            // The current value is fetched so that a nested record can be merged in place. A list
            // is fetched as well, but Convert ignores it and builds a new one.
            var existing = target is null || member.IsScalar ? null : member.Get(target);
            var converted = Convert(member.Type, value, existing, where, key, dryRun);
            // Only a dry run may come without a target. An exception from a later member leaves
            // the ones already set here in their new state.
            if (!dryRun) member.Set(target!, converted);
        }
    }

    public static void Check<T>(JsonNode? node, string where) => Check(typeof(T), node, where);

    // The member's path is put together only when it is needed: for a nested record or an error.
    static string PathOf(string where, string key) => where.Length == 0 ? key : where + "." + key;

    /// <summary>
    /// Turns one JSON value into a boxed value of the member's type: null first, then the quick
    /// scalar path, then the tolerant Read methods, lists and nested records. In a dry run the
    /// result for records and lists is null, and only the exceptions matter.
    /// </summary>
    static object? Convert(Type type, JsonNode? value, object? existing, string where, string key, bool dryRun)
    {
        // An explicit null resets the member, unlike an absent one, which leaves it alone: a
        // nested record is replaced by a fresh one, not merged.
        if (value is null) return DefaultOf(type, dryRun);
        if (value is JsonValue scalar && TryScalar(type, scalar, out var result)) return result;
        var path = PathOf(where, key);
        if (type == typeof(string)) return ReadString(value, path);
        if (type == typeof(int)) return ReadInt(value, path);
        if (type == typeof(long)) return ReadLong(value, path);
        if (type == typeof(bool)) return ReadBool(value, path);
        if (type == typeof(float)) return (float)ReadDouble(value, path);
        if (type == typeof(double)) return ReadDouble(value, path);
        // Numbers that no enum member names are accepted and kept, so code that switches on the
        // enum needs a default branch.
        if (type.IsEnum) return Enum.ToObject(type, ReadLong(value, path));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadList(type, type.GetGenericArguments()[0], value, path, dryRun);
        if (type.IsClass)
        {
            if (value is not JsonObject obj) throw new JsonRecordException(path, "expected an object, got " + KindOf(value));
            // An existing nested record is filled in place and handed back, so references to it
            // held elsewhere see the new values. List elements come without an existing record and
            // get a new one.
            var record = existing ?? (dryRun ? null : ShapeOf(type).Create());
            Apply(type, record, obj, path, dryRun);
            return record;
        }
        throw new JsonRecordException(path, "members of type " + type.Name + " are not mapped");
    }

    // The common case, a value already of the member's form, without building any text.
    static bool TryScalar(Type type, JsonValue value, out object? result)
    {
        result = null;
        var kind = value.GetValueKind();
        if (kind == JsonValueKind.Number)
        {
            // The range is tested before the cast, which would otherwise wrap silently: 3000000000
            // gives false here, and ReadInt then reports it as out of range.
            if (type == typeof(int)) { if (TryInteger(value, out var l) && l >= int.MinValue && l <= int.MaxValue) { result = (int)l; return true; } return false; }
            if (type == typeof(long)) { if (TryInteger(value, out var l)) { result = l; return true; } return false; }
            if (type == typeof(float)) { if (TryReal(value, out var d)) { result = (float)d; return true; } return false; }
            if (type == typeof(double)) { if (TryReal(value, out var d)) { result = d; return true; } return false; }
            if (type.IsEnum) { if (TryInteger(value, out var l) && l >= int.MinValue && l <= int.MaxValue) { result = Enum.ToObject(type, (int)l); return true; } return false; }
            return false;
        }
        if (kind == JsonValueKind.String && type == typeof(string)) { result = value.GetValue<string>(); return true; }
        if (kind is JsonValueKind.True or JsonValueKind.False && type == typeof(bool)) { result = kind == JsonValueKind.True; return true; }
        return false;
    }

    // A number node is either parsed text or a value put in by code; both are read here.
    static bool TryInteger(JsonValue v, out long result)
    {
        // A value put in by code may answer only to its own type, so the types are tried in turn;
        // the order puts the likeliest, long and int, first.
        if (v.TryGetValue(out long l)) { result = l; return true; }
        if (v.TryGetValue(out int i)) { result = i; return true; }
        if (v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out l)) { result = l; return true; }
        if (v.TryGetValue(out short s)) { result = s; return true; }
        if (v.TryGetValue(out byte b)) { result = b; return true; }
        if (v.TryGetValue(out uint u)) { result = u; return true; }
        if (v.TryGetValue(out ulong ul) && ul <= long.MaxValue) { result = (long)ul; return true; }
        // Whole numbers written as reals count as integers: 3.0 gives 3, while 3.5 fails the Floor
        // test. The bound 9.2e18 lies just under the largest long, about 9.223e18, so the cast
        // cannot overflow.
        if (TryReal(v, out var d) && d == Math.Floor(d) && Math.Abs(d) < 9.2e18) { result = (long)d; return true; }
        result = 0;
        return false;
    }

    static bool TryReal(JsonValue v, out double result)
    {
        if (v.TryGetValue(out double d)) { result = d; return true; }
        if (v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d)) { result = d; return true; }
        if (v.TryGetValue(out float f)) { result = f; return true; }
        if (v.TryGetValue(out decimal m)) { result = (double)m; return true; }
        if (v.TryGetValue(out long l)) { result = l; return true; }
        if (v.TryGetValue(out int i)) { result = i; return true; }
        result = 0;
        return false;
    }

    /// <summary>
    /// What a JSON null stands for: empty text, zero for value types, and a new record or empty
    /// list for classes, so that nested members do not become null.
    /// </summary>
    static object? DefaultOf(Type type, bool dryRun)
    {
        if (dryRun) return null;
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        return ShapeOf(type).Create();
    }

    /// <summary>
    /// Builds a new list each time, so a list in a partial answer replaces the old one whole and
    /// elements are not matched up. Keys or indexes serve only for the error path.
    /// </summary>
    static object? ReadList(Type listType, Type elementType, JsonNode value, string path, bool dryRun)
    {
        // Keyed collections sometimes travel as objects; their values are the elements, in order.
        IEnumerable<KeyValuePair<string, JsonNode?>> items = value switch
        {
            JsonArray array => array.Select((n, i) => new KeyValuePair<string, JsonNode?>(i.ToString(CultureInfo.InvariantCulture), n)),
            JsonObject obj => obj,
            _ => throw new JsonRecordException(path, "expected a list, got " + KindOf(value)),
        };
        var list = dryRun ? null : (IList)Activator.CreateInstance(listType)!;
        foreach (var (key, element) in items)
        {
            // A null element becomes a default element instead of being dropped, so the count and
            // positions stay as sent.
            var converted = element is null && !elementType.IsValueType && elementType != typeof(string)
                ? DefaultOf(elementType, dryRun)
                : Convert(elementType, element, null, path, "[" + key + "]", dryRun);
            // In a dry run there is no list, but each element has still been converted above, so a
            // bad one throws.
            list?.Add(converted);
        }
        return list;
    }

    // Numbers may arrive as decimal text (times are sent that way); anything else of the wrong form is refused.
    public static int ReadInt(JsonNode value, string path)
    {
        var n = ReadLong(value, path);
        if (n < int.MinValue || n > int.MaxValue) throw new JsonRecordException(path, "number out of range for an integer: " + n.ToString(CultureInfo.InvariantCulture));
        return (int)n;
    }

    public static long ReadLong(JsonNode value, string path)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    if (TryInteger(v, out var l)) return l;
                    break;
                case JsonValueKind.String:
                    // Only digits with an optional leading sign pass: "-5" is read, while "5.0", "
                    // 5" and empty text are refused.
                    if (long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                    break;
            }
        }
        throw new JsonRecordException(path, "expected an integer, got " + Describe(value));
    }

    public static double ReadDouble(JsonNode value, string path)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number:
                    if (TryReal(v, out var d)) return d;
                    break;
                case JsonValueKind.String:
                    // Text may carry a decimal point, an exponent or outer spaces, so "1.5e2"
                    // gives 150; the invariant culture keeps the point a decimal point on every
                    // device.
                    if (double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                    break;
            }
        }
        throw new JsonRecordException(path, "expected a number, got " + Describe(value));
    }

    public static bool ReadBool(JsonNode value, string path)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.String:
                    var s = v.GetValue<string>();
                    if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
                    if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
                    break;
                case JsonValueKind.Number:
                    // Only 0 and 1 stand for a boolean; 2 falls through to the exception.
                    if (TryInteger(v, out var n) && (n == 0 || n == 1)) return n == 1;
                    break;
            }
        }
        throw new JsonRecordException(path, "expected true or false, got " + Describe(value));
    }

    public static string ReadString(JsonNode value, string path)
    {
        if (value is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: return v.GetValue<string>();
                // A number is taken over as its JSON text, so 12 becomes "12"; lists and objects
                // are refused.
                case JsonValueKind.Number: return v.ToJsonString();
                case JsonValueKind.True: return "true";
                case JsonValueKind.False: return "false";
            }
        }
        throw new JsonRecordException(path, "expected a text, got " + Describe(value));
    }

    /// <summary>The record as a JSON object, members in declaration order.</summary>
    public static JsonObject Write(object record)
    {
        var obj = new JsonObject();
        foreach (var m in ShapeOf(record.GetType()).InOrder) obj[m.Name] = WriteValue(m.Get(record));
        return obj;
    }

    /// <summary>
    /// Enums are written as their number, which Convert reads back. Lists must be matched before
    /// the last arm, which treats whatever is left as a nested record and calls Write again.
    /// </summary>
    static JsonNode? WriteValue(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        bool b => JsonValue.Create(b),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        Enum e => JsonValue.Create(System.Convert.ToInt64(e, CultureInfo.InvariantCulture)),
        IList list => new JsonArray(list.Cast<object?>().Select(WriteValue).ToArray()),
        _ => Write(value),
    };

    public static string KindOf(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "a list",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "a value",
        },
        _ => "a value",
    };

    static string Describe(JsonNode node)
    {
        // The value is cut to 40 characters so that a large object does not flood the message.
        var text = node.ToJsonString();
        if (text.Length > 40) text = text[..40] + "…";
        return KindOf(node) + " " + text;
    }

    /// <summary>A collection key as an integer, or false when the key is not one.</summary>
    public static bool TryKey(string key, out int value) =>
        int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Differs from the int overload in range only: "3000000000" is a key here but not there.
    /// </summary>
    public static bool TryKey(string key, out long value) =>
        long.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
