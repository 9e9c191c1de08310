using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace CrispyLink.Platform.Services.Json;

/// <summary>
/// Maps JSON objects onto plain records and back, by name: each JSON member fills the public
/// field (or public read/write property) of exactly the same name, compared case-sensitively.
/// <para>Reading (<see cref="FromJson{T}"/>):</para>
/// <list type="bullet">
/// <item>members without a field are ignored; fields without a member keep the value the record's
/// constructor gave them, and so does a member whose value is JSON <c>null</c>;</item>
/// <item>a mapped record never holds null where it could hold nothing: string members left null
/// become <c>""</c>, arrays and lists left null become empty. Nested records are created only for
/// members that are present (a missing nested record stays as the constructor left it), so
/// self-referencing records cannot recurse. A JSON <c>null</c> inside an array becomes the element
/// type's empty value (<c>""</c>, an empty record, 0);</item>
/// <item>types are strict, as the engine mappers the app was written against are: a string field
/// takes a JSON string only (a number is an error, not converted), an integer field an integral
/// number literal in its range, a floating field any finite number, a bool field true/false, an
/// enum field its integral value, an array or <see cref="List{T}"/> field a JSON array, a record
/// field a JSON object;</item>
/// <item>members of other types (dictionaries, <c>object</c>, interfaces, framework types) are
/// left alone when reading and skipped when writing;</item>
/// <item>an empty or white-space text, or the literal <c>null</c>, maps to no record (null);
/// anything else that does not parse, whose root is not an object, or that breaks the type rules
/// throws <see cref="JsonMapperException"/>. White space around the JSON and a leading byte-order
/// mark are allowed; comments and trailing commas are not.</item>
/// </list>
/// <para>Writing (<see cref="ToJson"/>): the same members, fields first and then properties, each in
/// declaration order (base class first); null strings are
/// written as <c>""</c>, null arrays and lists as <c>[]</c>, null nested records as <c>null</c>.</para>
/// <para>Thread-safe; holds no state beyond a cache of each record type's members.</para>
/// </summary>
public static class JsonMapper
{
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    private static readonly ConcurrentDictionary<Type, TypeModel> Models = new();

    // ---------------- reading ----------------

    /// <summary>
    /// Maps <paramref name="json"/> onto a new <typeparamref name="T"/>. Returns null (the default)
    /// for an empty or white-space text or the literal <c>null</c>.
    /// </summary>
    /// <exception cref="JsonMapperException">The text does not parse, its root is not an object, or a member has the wrong type.</exception>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is { } record ? (T)record : default;

    /// <inheritdoc cref="FromJson{T}(string?)"/>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var model = Model(type);
        if (model.Kind != Kind.Record)
            throw new ArgumentException($"{type.Name} is not a record type with public fields; the root of a JSON mapping must be one.", nameof(type));
        if (json is null) return null;
        string text = json.TrimStart('\uFEFF');
        if (string.IsNullOrWhiteSpace(text)) return null;

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ParseOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new JsonMapperException($"The text is not valid JSON{where}.", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonMapperException($"JSON must represent an object; the root is {Describe(root.ValueKind)}.");
            return ReadRecord(root, model, "");
        }
    }

    /// <summary>
    /// Wraps a body that is a JSON array as the one member <paramref name="member"/> of an object,
    /// so a record with an array field of that name can receive it: <c>{"member":</c> + body + <c>}</c>.
    /// The body is not inspected; one that is not an array makes the later mapping fail.
    /// </summary>
    public static string WrapArray(string member, string body)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(body);
        var sb = new StringBuilder(body.Length + member.Length + 6);
        sb.Append('{');
        WriteString(sb, member);
        sb.Append(':').Append(body).Append('}');
        return sb.ToString();
    }

    /// <summary>Maps a body that is a JSON array of records: "[]" gives an empty array; an empty text or <c>null</c> gives none.</summary>
    public static T[]? FromJsonArray<T>(string? body)
    {
        if (body is null || string.IsNullOrWhiteSpace(body.TrimStart('\uFEFF'))) return null;
        return FromJson<ArrayWrapper<T>>(WrapArray(nameof(ArrayWrapper<T>.data), body.TrimStart('\uFEFF')))?.data;
    }

    private sealed class ArrayWrapper<T>
    {
        public T[] data = [];
    }

    private static object ReadRecord(JsonElement element, TypeModel model, string path)
    {
        object instance = Create(model);
        foreach (var property in element.EnumerateObject())
        {
            if (!model.ByName!.TryGetValue(property.Name, out var member)) continue;
            if (property.Value.ValueKind == JsonValueKind.Null && member.Model.Kind != Kind.Nullable) continue;
            member.Set(instance, ReadValue(property.Value, member.Model, Join(path, property.Name)));
        }
        Normalise(instance, model);
        return instance;
    }

    private static object? ReadValue(JsonElement e, TypeModel model, string path)
    {
        switch (model.Kind)
        {
            case Kind.String:
                if (e.ValueKind != JsonValueKind.String) throw Mismatch(path, e, "a string");
                return e.GetString();

            case Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, e, "true or false"),
                };

            case Kind.Integer:
                return ReadInteger(e, model.Type, path);

            case Kind.Float:
                if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, e, "a number");
                if (model.Type == typeof(decimal))
                    return e.TryGetDecimal(out decimal m) ? m : throw new JsonMapperException($"JSON member '{path}' is out of the range of a decimal.");
                double d = e.GetDouble();
                if (model.Type == typeof(float))
                {
                    float f = (float)d;
                    if (!float.IsFinite(f)) throw new JsonMapperException($"JSON member '{path}' is out of the range of a float.");
                    return f;
                }
                if (!double.IsFinite(d)) throw new JsonMapperException($"JSON member '{path}' is out of the range of a double.");
                return d;

            case Kind.Enum:
                object raw = ReadInteger(e, Enum.GetUnderlyingType(model.Type), path);
                return Enum.ToObject(model.Type, raw);

            case Kind.Nullable:
                return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, model.Element!, path);

            case Kind.Array:
            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, e, "an array");
                var element = model.Element!;
                var items = new List<object?>(e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    items.Add(item.ValueKind == JsonValueKind.Null && element.Kind != Kind.Nullable
                        ? EmptyValue(element)
                        : ReadValue(item, element, $"{path}[{i}]"));
                    i++;
                }
                if (model.Kind == Kind.Array)
                {
                    var array = Array.CreateInstance(element.Type, items.Count);
                    for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(model.Type)!;
                foreach (var item in items) list.Add(item);
                return list;
            }

            case Kind.Record:
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, e, "an object");
                return ReadRecord(e, model, path);

            default:
                throw new InvalidOperationException($"No reader for {model.Type.Name}.");
        }
    }

    private static object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, e, "an integer");
        try
        {
            if (type == typeof(ulong))
                return e.TryGetUInt64(out ulong u) ? u : throw OutOfRange(path, type);
            if (!e.TryGetInt64(out long value)) throw OutOfRange(path, type);
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(path, type);
        }
    }

    /// <summary>What a member left without value, or a JSON null inside an array, becomes.</summary>
    private static object? EmptyValue(TypeModel model) => model.Kind switch
    {
        Kind.String => "",
        Kind.Array => Array.CreateInstance(model.Element!.Type, 0),
        Kind.List => Activator.CreateInstance(model.Type),
        Kind.Record => NormalisedNew(model),
        Kind.Nullable => null,
        _ => model.Type.IsValueType ? Activator.CreateInstance(model.Type) : null,
    };

    private static object NormalisedNew(TypeModel model)
    {
        object instance = Create(model);
        Normalise(instance, model);
        return instance;
    }

    private static void Normalise(object instance, TypeModel model)
    {
        foreach (var member in model.Members!)
        {
            if (member.Model.Kind is not (Kind.String or Kind.Array or Kind.List)) continue;
            if (member.Get(instance) is null) member.Set(instance, EmptyValue(member.Model));
        }
    }

    private static object Create(TypeModel model)
    {
        try
        {
            return Activator.CreateInstance(model.Type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new JsonMapperException($"The record type {model.Type.Name} has no parameterless constructor.", e);
        }
        catch (TargetInvocationException e)
        {
            throw new JsonMapperException($"The constructor of {model.Type.Name} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    private static JsonMapperException Mismatch(string path, JsonElement e, string expected) =>
        new($"JSON member '{path}' is {Describe(e.ValueKind)}; its field expects {expected}.");

    private static JsonMapperException OutOfRange(string path, Type type) =>
        new($"JSON member '{path}' is not an integer in the range of {type.Name}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    // ---------------- writing ----------------

    /// <summary>Writes the public fields and read/write properties of <paramref name="record"/>, in declaration order.</summary>
    /// <param name="prettyPrint">Indent with four spaces, one member a line.</param>
    /// <exception cref="JsonMapperException">A value cannot be written (a non-finite number) or the records nest deeper than 64 levels (a cycle).</exception>
    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        var model = Model(record.GetType());
        if (model.Kind != Kind.Record)
            throw new ArgumentException($"{record.GetType().Name} is not a record type with public fields.", nameof(record));
        var sb = new StringBuilder();
        WriteValue(sb, record, model, prettyPrint, 0);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value, TypeModel model, bool pretty, int depth)
    {
        if (depth > MaxDepth) throw new JsonMapperException($"The records nest deeper than {MaxDepth} levels (a cycle?).");
        switch (model.Kind)
        {
            case Kind.String:
                WriteString(sb, (string?)value ?? "");
                return;
            case Kind.Bool:
                sb.Append((bool)value! ? "true" : "false");
                return;
            case Kind.Integer:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
            case Kind.Float:
                switch (value)
                {
                    case float f when !float.IsFinite(f):
                    case double d when !double.IsFinite(d):
                        throw new JsonMapperException($"The value {value} cannot be written as JSON.");
                    case float f:
                        sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                        return;
                    case double d:
                        sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                        return;
                    default:
                        sb.Append(((decimal)value!).ToString(CultureInfo.InvariantCulture));
                        return;
                }
            case Kind.Enum:
                sb.Append(Convert.ToString(Convert.ChangeType(value, Enum.GetUnderlyingType(model.Type), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case Kind.Nullable:
                if (value is null) sb.Append("null");
                else WriteValue(sb, value, model.Element!, pretty, depth);
                return;
            case Kind.Array:
            case Kind.List:
            {
                sb.Append('[');
                bool first = true;
                if (value is IEnumerable items)
                {
                    foreach (var item in items)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        NewLine(sb, pretty, depth + 1);
                        WriteValue(sb, item, model.Element!, pretty, depth + 1);
                    }
                }
                if (!first) NewLine(sb, pretty, depth);
                sb.Append(']');
                return;
            }
            case Kind.Record:
            {
                if (value is null)
                {
                    sb.Append("null");
                    return;
                }
                sb.Append('{');
                bool first = true;
                foreach (var member in model.Members!)
                {
                    if (member.Model.Kind == Kind.Unsupported) continue;
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, pretty, depth + 1);
                    WriteString(sb, member.Name);
                    sb.Append(pretty ? ": " : ":");
                    WriteValue(sb, member.Get(value), member.Model, pretty, depth + 1);
                }
                if (!first) NewLine(sb, pretty, depth);
                sb.Append('}');
                return;
            }
        }
    }

    private static void NewLine(StringBuilder sb, bool pretty, int depth)
    {
        if (!pretty) return;
        sb.Append('\n').Append(' ', depth * 4);
    }

    private static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Control characters and the two line separators JavaScript chokes on are escaped;
                    // everything else (accents, emoji) is written as it is.
                    if (c < 0x20 || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------- type models ----------------

    private enum Kind { Unsupported, String, Bool, Integer, Float, Enum, Nullable, Array, List, Record }

    private sealed class TypeModel(Type type, Kind kind)
    {
        public Type Type { get; } = type;
        public Kind Kind { get; } = kind;
        public TypeModel? Element { get; set; }
        public MemberModel[]? Members { get; set; }
        public Dictionary<string, MemberModel>? ByName { get; set; }
    }

    private sealed class MemberModel(string name, TypeModel model, Func<object, object?> get, Action<object, object?> set)
    {
        public string Name { get; } = name;
        public TypeModel Model { get; } = model;
        public Func<object, object?> Get { get; } = get;
        public Action<object, object?> Set { get; } = set;
    }

    private static TypeModel Model(Type type)
    {
        if (Models.TryGetValue(type, out var known)) return known;
        // Build under a lock so records that refer to themselves see their own (half-built) model
        // instead of recursing for ever.
        lock (Models)
        {
            var building = new Dictionary<Type, TypeModel>();
            var model = Build(type, building);
            foreach (var (t, m) in building) Models.TryAdd(t, m);
            return Models[type];
        }
    }

    private static TypeModel Build(Type type, Dictionary<Type, TypeModel> building)
    {
        if (Models.TryGetValue(type, out var known)) return known;
        if (building.TryGetValue(type, out var inProgress)) return inProgress;

        TypeModel model;
        if (type == typeof(string)) model = new(type, Kind.String);
        else if (type == typeof(bool)) model = new(type, Kind.Bool);
        else if (type.IsEnum) model = new(type, Kind.Enum);
        else if (IsInteger(type)) model = new(type, Kind.Integer);
        else if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) model = new(type, Kind.Float);
        else if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            model = new(type, Kind.Nullable);
            building[type] = model;
            model.Element = Build(underlying, building);
            if (model.Element.Kind == Kind.Unsupported) model = new(type, Kind.Unsupported);
        }
        else if (type.IsSZArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            model = new(type, type.IsArray ? Kind.Array : Kind.List);
            building[type] = model;
            model.Element = Build(type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0], building);
            if (model.Element.Kind == Kind.Unsupported) model = new(type, Kind.Unsupported);
        }
        else if (IsRecordCandidate(type))
        {
            model = new(type, Kind.Record);
            building[type] = model;
            var members = new List<MemberModel>();
            foreach (var info in DeclaredMembers(type))
            {
                switch (info)
                {
                    case FieldInfo field:
                        members.Add(new MemberModel(field.Name, Build(field.FieldType, building), field.GetValue, field.SetValue));
                        break;
                    case PropertyInfo property:
                        members.Add(new MemberModel(property.Name, Build(property.PropertyType, building), property.GetValue, property.SetValue));
                        break;
                }
            }
            model.Members = members.ToArray();
            model.ByName = new Dictionary<string, MemberModel>(StringComparer.Ordinal);
            foreach (var m in model.Members)
                if (m.Model.Kind != Kind.Unsupported) model.ByName[m.Name] = m;
        }
        else model = new(type, Kind.Unsupported);

        building[type] = model;
        return model;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static bool IsRecordCandidate(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive)) &&
        !t.IsAbstract && !t.IsInterface && !t.IsArray && !t.IsPointer && !t.ContainsGenericParameters &&
        !typeof(Delegate).IsAssignableFrom(t) &&
        !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    /// <summary>Public instance fields (not read-only, not [NonSerialized]) and public read/write properties, in declaration order.</summary>
    private static IEnumerable<MemberInfo> DeclaredMembers(Type type)
    {
        // Base class members come first, as the base class declares them.
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var fields = t.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false)).Cast<MemberInfo>();
            var properties = t.GetProperties(flags)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                .Cast<MemberInfo>();
            foreach (var m in fields.Concat(properties).OrderBy(m => m.MetadataToken))
                yield return m;
        }
    }
}
