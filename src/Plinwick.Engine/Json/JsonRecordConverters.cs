/*
 * Converts vectors, quaternions, observable values and lists between JSON and objects for the
 * option sets that JsonRecord builds. The three vector converters share VectorJson, which fills a
 * span of floats by member name. The two factories match an open generic type and create a
 * converter for its concrete argument. Those converters hand inner values back to the serializer
 * with the options they were given, so nested values follow the same rules. List reading also
 * reports dropped nulls to JsonRecord through a per-thread counter.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using R3;

namespace Plinwick.Engine;

/// <summary>
/// Callers pass one character of names for each slot of values, in the same order: with "xyz", the
/// member "y" goes to index 1. A repeated member overwrites the earlier one.
/// </summary>
internal static class VectorJson
{
    // Reads an object of float members by name; absent members stay 0, unknown ones are skipped.
    public static void ReadComponents(ref Utf8JsonReader reader, scoped Span<float> values, ReadOnlySpan<char> names)
    {
        // The reader must stand on the opening brace and is left on the closing one, as the
        // serializer demands of a converter. A JSON null is refused here as well.
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A vector must be a JSON object.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name.");
            var index = -1;
            // Names are compared by their raw bytes and case, so "X" does not match "x". Only a
            // single byte can match, and a longer name keeps index -1.
            if (reader.ValueSpan.Length == 1) index = names.IndexOf((char)reader.ValueSpan[0]);
            reader.Read();
            if (index < 0)
            {
                // Skip jumps over a whole nested object or array and stays put on a plain value,
                // so the next Read reaches the following member either way.
                reader.Skip();
                continue;
            }
            values[index] = ReadFloat(ref reader);
        }
        throw new JsonException("Unterminated vector object.");
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.GetSingle();
        if (reader.TokenType == JsonTokenType.String)
        {
            // Only the three texts that WriteFloat produces are accepted; a quoted number such as
            // "1.5" falls through to the exception.
            var s = reader.GetString();
            if (s == "NaN") return float.NaN;
            if (s == "Infinity") return float.PositiveInfinity;
            if (s == "-Infinity") return float.NegativeInfinity;
        }
        throw new JsonException("A vector component must be a number.");
    }

    public static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        // WriteNumber throws on NaN and infinities, so these go out as strings that ReadFloat
        // turns back. NaN is tested first because it fails every comparison and would otherwise
        // come out as "-Infinity".
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }
}

internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        VectorJson.ReadComponents(ref reader, v, "xy");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        VectorJson.WriteFloat(writer, "x", value.X);
        VectorJson.WriteFloat(writer, "y", value.Y);
        writer.WriteEndObject();
    }
}

internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        VectorJson.ReadComponents(ref reader, v, "xyz");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        VectorJson.WriteFloat(writer, "x", value.X);
        VectorJson.WriteFloat(writer, "y", value.Y);
        VectorJson.WriteFloat(writer, "z", value.Z);
        writer.WriteEndObject();
    }
}

internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        // Set before reading so that a missing w means 1: {} becomes the identity rotation, and
        // {"x":0.5} becomes (0.5, 0, 0, 1).
        v[3] = 1f;
        VectorJson.ReadComponents(ref reader, v, "xyzw");
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        VectorJson.WriteFloat(writer, "x", value.X);
        VectorJson.WriteFloat(writer, "y", value.Y);
        VectorJson.WriteFloat(writer, "z", value.Z);
        VectorJson.WriteFloat(writer, "w", value.W);
        writer.WriteEndObject();
    }
}

/// <summary>An observable value as {"value": ...}. Reading also accepts the bare value.</summary>
internal sealed class ReactivePropertyJsonConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Matches ReactiveProperty&lt;&gt; itself, not classes derived from it, and returns null for
    /// other types. JsonRecord also uses it to find members whose instance must be kept and to
    /// leave them out of its nested record writing.
    /// </summary>
    public static Type? ValueTypeOf(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ReactiveProperty<>) ? t.GetGenericArguments()[0] : null;

    public override bool CanConvert(Type typeToConvert) => ValueTypeOf(typeToConvert) != null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(ValueTypeOf(typeToConvert)!))!;

    private sealed class Converter<T> : JsonConverter<ReactiveProperty<T>>
    {
        // null: the object had no "value"; the member then keeps what it has.
        public override ReactiveProperty<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A bare 5 reads like {"value":5}. An object is always taken as the wrapper, so a
            // value that is itself an object, such as a vector, must be wrapped.
            if (reader.TokenType != JsonTokenType.StartObject) return new ReactiveProperty<T>(ReadValue(ref reader, options));
            ReactiveProperty<T>? result = null;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return result;
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name.");
                // Must be tested before the next Read, which moves the reader from the name to its
                // value.
                var isValue = reader.ValueTextEquals("value"u8);
                reader.Read();
                // The new instance mostly carries the value: JsonRecord copies it into the
                // member's existing observable and disposes this one, or stores it if the member
                // was null.
                if (isValue) result = new ReactiveProperty<T>(ReadValue(ref reader, options));
                else reader.Skip();
            }
            throw new JsonException("Unterminated observable object.");
        }

        private static T ReadValue(ref Utf8JsonReader reader, JsonSerializerOptions options) =>
            JsonSerializer.Deserialize<T>(ref reader, options)!;

        public override void Write(Utf8JsonWriter writer, ReactiveProperty<T> value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("value"u8);
            JsonSerializer.Serialize(writer, value.Value, options);
            writer.WriteEndObject();
        }
    }
}

/// <summary>
/// A list as a JSON array. Reading drops null elements (a record's lists never hold empty slots)
/// and counts them for <see cref="JsonRecord.Overwrite(string, object)"/> to report.
/// </summary>
internal sealed class ListJsonConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// Only List&lt;&gt; itself matches; arrays and other collections stay with the serializer's
    /// own converters, which keep null elements.
    /// </summary>
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(List<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

    private sealed class Converter<T> : JsonConverter<List<T>>
    {
        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A list must be a JSON array.");
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            var list = new List<T>();
            while (reader.Read())
            {
                // This is the end of the list itself, since Deserialize consumes the brackets of
                // nested arrays along with their element.
                if (reader.TokenType == JsonTokenType.EndArray) return list;
                // Caught before Deserialize, which would throw for a null in a list of plain
                // values: [1,null,3] read as List<int> gives 1 and 3, with one drop counted.
                if (reader.TokenType == JsonTokenType.Null)
                {
                    JsonRecord.NoteDroppedNull();
                    continue;
                }
                var item = JsonSerializer.Deserialize(ref reader, info);
                // An element can turn out null without being a JSON null: {} in a list of
                // observables has no "value", so its converter returns null.
                if (item is null) JsonRecord.NoteDroppedNull();
                else list.Add(item);
            }
            throw new JsonException("Unterminated array.");
        }

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
        {
            // Taken from the options passed in, because JsonRecord has one set for general use and
            // one for writing, and elements must follow the set in use.
            var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            writer.WriteStartArray();
            // A null item is written as null, so the list keeps its length in the text and loses
            // that item when read back.
            foreach (var item in value) JsonSerializer.Serialize(writer, item, info);
            writer.WriteEndArray();
        }
    }
}
