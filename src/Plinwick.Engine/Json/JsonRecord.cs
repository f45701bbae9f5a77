using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using R3;

namespace Plinwick.Engine;

/// <summary>
/// JSON of plain data records (save files). The form:
/// <list type="bullet">
/// <item>an object of the record's public fields (properties are left out, [NonSerialized] fields too),
/// in declaration order, base class first, named exactly as the fields; compact;</item>
/// <item>enumerations as integers; floats as the shortest text that reads back to the same value
/// (NaN and infinities as "NaN", "Infinity", "-Infinity" so that one bad value cannot stop saving);</item>
/// <item>Vector2/Vector3/Quaternion as {"x","y"(,"z"(,"w"))}; an observable value (ReactiveProperty) as {"value": ...}.</item>
/// </list>
/// <see cref="Overwrite(string, object)"/> reads into an existing record: a member present in the text
/// replaces the field, an absent one keeps its value, unknown members are ignored, a null member keeps
/// the field's value, a null element of a list is left out. Nested records are overwritten in place (the same instance, by the same rules);
/// lists and arrays are replaced, never appended to; an observable keeps its instance and gets the new value.
/// Text that is not valid JSON of the record's shape throws <see cref="JsonException"/>.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = CreateOptions(writing: false);

    // The same form for writing into a kept buffer: a nested record is written by a serializer call of its own, so no
    // call goes deeper than one object and the serializer needs no frame stack (an array per call otherwise).
    private static readonly JsonSerializerOptions WriteOptions = CreateOptions(writing: true);
    private static readonly ConcurrentDictionary<Type, HashSet<string>> MemberNames = new();

    // The record a running Overwrite fills; handed out once by the root's CreateObject.
    [ThreadStatic] private static object? _pendingRoot;

    // Null list elements dropped by the running read.
    [ThreadStatic] private static int _droppedNulls;

    internal static void NoteDroppedNull() => _droppedNulls++;

    /// <summary>The options behind every call (read-only), for callers that serialize parts of a record themselves.</summary>
    public static JsonSerializerOptions options => Options;

    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, Options.GetTypeInfo(value.GetType()));
    }

    /// <summary>The UTF-8 bytes of <see cref="ToJson"/>, without a string in between.</summary>
    public static byte[] ToUtf8Json(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.SerializeToUtf8Bytes(value, Options.GetTypeInfo(value.GetType()));
    }

    /// <summary>
    /// Appends the bytes of <see cref="ToUtf8Json"/> to <paramref name="output"/>: a caller that keeps its buffer (the
    /// periodic save) encodes its records again and again without a new array each time. The writer is kept per thread.
    /// </summary>
    public static void WriteUtf8Json(object value, System.Buffers.IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(output);
        var writer = _writer;
        if (writer == null) _writer = writer = new Utf8JsonWriter(output, WriterOptions);
        else writer.Reset(output);
        try
        {
            JsonSerializer.Serialize(writer, value, WriteOptions.GetTypeInfo(value.GetType()));
            writer.Flush();
        }
        finally
        {
            // The writer must not keep the caller's buffer alive.
            writer.Reset(NoOutput);
        }
    }

    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>
    /// Makes the writer's descriptions of a record's type and of every type inside it on the calling thread, then
    /// writes <paramref name="sample"/> once: the first write otherwise builds them and compiles the writing code
    /// wherever it runs (a few hundred kilobytes and about 25 ms for the farm's records, once), and the periodic save
    /// writes on the frame loop. It touches only the serializer's own tables, which are safe across threads, and the
    /// sample, which the caller makes for this alone.
    /// </summary>
    public static void PrepareWriting(object sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>();
        todo.Push(sample.GetType());
        while (todo.TryPop(out var type))
        {
            if (!seen.Add(type)) continue;
            JsonTypeInfo info;
            try
            {
                info = WriteOptions.GetTypeInfo(type);
            }
            catch (NotSupportedException)
            {
                // A type the records never write on their own (an interface, a delegate): nothing to prepare.
                continue;
            }
            foreach (var property in info.Properties) todo.Push(property.PropertyType);
            if (info.ElementType != null) todo.Push(info.ElementType);
            if (info.KeyType != null) todo.Push(info.KeyType);
        }
        WriteUtf8Json(sample, new System.Buffers.ArrayBufferWriter<byte>(4096));
    }

    private static readonly System.Buffers.ArrayBufferWriter<byte> NoOutput = new(1);

    // What the serializer itself writes with (its options' form), so both ways give the same bytes.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Options.Encoder,
        Indented = Options.WriteIndented,
        IndentCharacter = Options.IndentCharacter,
        IndentSize = Options.IndentSize,
        NewLine = Options.NewLine,
        MaxDepth = Options.MaxDepth,
        SkipValidation = true,
    };

    /// <summary>A new record made by its default constructor, then overwritten from the text.</summary>
    public static T FromJson<T>(string json) where T : class => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        var result = JsonSerializer.Deserialize(json, Options.GetTypeInfo(type));
        return result ?? throw new JsonException($"The text is null, not a {type.Name} object.");
    }

    /// <summary>
    /// Overwrites <paramref name="existing"/> from the text (rules in the class summary). Null elements
    /// of lists are left out; the result is how many were, for the caller to report.
    /// </summary>
    public static int Overwrite(string json, object existing)
    {
        ArgumentNullException.ThrowIfNull(json);
        var info = PrepareOverwrite(existing);
        try
        {
            var result = JsonSerializer.Deserialize(json, info);
            CheckOverwritten(result, existing);
            return _droppedNulls;
        }
        finally
        {
            _pendingRoot = null;
        }
    }

    public static int Overwrite(ReadOnlySpan<byte> utf8Json, object existing)
    {
        var info = PrepareOverwrite(existing);
        try
        {
            var result = JsonSerializer.Deserialize(utf8Json, info);
            CheckOverwritten(result, existing);
            return _droppedNulls;
        }
        finally
        {
            _pendingRoot = null;
        }
    }

    /// <summary>True when the text is a JSON object with at least one member that names a field of <paramref name="type"/>.</summary>
    public static bool HasKnownMember(string json, Type type)
    {
        var names = MemberNames.GetOrAdd(type, static t =>
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in Options.GetTypeInfo(t).Properties) set.Add(p.Name);
            return set;
        });
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return false;
            if (reader.TokenType != JsonTokenType.PropertyName) return false;
            if (names.Contains(reader.GetString()!)) return true;
            reader.Read();
            reader.Skip();
        }
        return false;
    }

    private static JsonTypeInfo PrepareOverwrite(object existing)
    {
        ArgumentNullException.ThrowIfNull(existing);
        var info = Options.GetTypeInfo(existing.GetType());
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject == null)
            throw new NotSupportedException($"{existing.GetType().Name} cannot be overwritten from JSON: it needs a public parameterless constructor.");
        _pendingRoot = existing;
        _droppedNulls = 0;
        return info;
    }

    private static void CheckOverwritten(object? result, object existing)
    {
        // Anything but an object at the root ("null", "[]", "5") never reaches CreateObject.
        if (!ReferenceEquals(result, existing))
            throw new JsonException($"The text is not a {existing.GetType().Name} object.");
    }

    private static JsonSerializerOptions CreateOptions(bool writing)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(ShapeRecord);
        if (writing) resolver.Modifiers.Add(WriteNestedRecordsApart);
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        o.Converters.Add(new Vector2JsonConverter());
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new QuaternionJsonConverter());
        o.Converters.Add(new ReactivePropertyJsonConverterFactory());
        o.Converters.Add(new ListJsonConverterFactory());
        o.MakeReadOnly();
        return o;
    }

    private static void ShapeRecord(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        var kept = new List<(JsonPropertyInfo prop, int depth, int token)>(info.Properties.Count);
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is not FieldInfo field) continue;
            if (field.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            kept.Add((p, Depth(field.DeclaringType!), field.MetadataToken));
        }
        // Base class first, then declaration order (metadata order of fields follows the source).
        kept.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.token.CompareTo(b.token));
        info.Properties.Clear();
        foreach (var (p, _, _) in kept)
        {
            ShapeMember(p);
            info.Properties.Add(p);
        }

        var create = info.CreateObject;
        if (create != null)
        {
            var type = info.Type;
            info.CreateObject = () =>
            {
                var root = _pendingRoot;
                if (root != null && root.GetType() == type)
                {
                    _pendingRoot = null;
                    return root;
                }
                return create();
            };
        }
    }

    private static void WriteNestedRecordsApart(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var p in info.Properties)
        {
            var t = p.PropertyType;
            if (p.CustomConverter != null || !t.IsClass || t == typeof(string) || t == typeof(object) || t.IsAbstract
                || typeof(IEnumerable).IsAssignableFrom(t) || ReactivePropertyJsonConverterFactory.ValueTypeOf(t) != null) continue;
            p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(NestedRecordWriter<>).MakeGenericType(t))!;
        }
    }

    // Writes a nested record as its own root; the writing options only ever write.
    private sealed class NestedRecordWriter<T> : JsonConverter<T>
    {
        private JsonTypeInfo<T>? _info;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("These options only write.");

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, _info ??= (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
    }

    private static void ShapeMember(JsonPropertyInfo p)
    {
        var t = p.PropertyType;
        var set = p.Set;
        if (set == null) return;
        if (ReactivePropertyJsonConverterFactory.ValueTypeOf(t) is { } valueType)
        {
            p.Set = (Action<object, object?>)typeof(JsonRecord).GetMethod(nameof(KeepObservable), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(valueType).Invoke(null, new object[] { p.Get!, set })!;
            return;
        }
        if (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t))
            p.ObjectCreationHandling = JsonObjectCreationHandling.Replace;
        if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null)
        {
            // A null in the file would leave the game holding a null list or record.
            p.Set = (obj, value) =>
            {
                if (value != null) set(obj, value);
            };
        }
    }

    // Subscribers hold the observable itself: keep the instance, pass the value on.
    private static Action<object, object?> KeepObservable<T>(Func<object, object?> get, Action<object, object?> set) => (obj, value) =>
    {
        if (value is not ReactiveProperty<T> read) return;
        if (get(obj) is ReactiveProperty<T> current)
        {
            current.Value = read.Value;
            read.Dispose();
        }
        else
        {
            set(obj, read);
        }
    };

    private static int Depth(Type t)
    {
        var d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }
}
