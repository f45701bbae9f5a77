/*
 * Builds the single set of System.Text.Json options for the master data, with a private converter
 * for each engine, vector or reactive type that has its own JSON form here. The serializer calls a
 * converter's Read with the reader on the value's first token and expects it to stop on the
 * value's last one. Vectors and curve keys go through ReadNumbers and WriteNumbers, so their rules
 * on length and finite values live in one place. Values of the wrong shape are reported as
 * JsonException.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>
/// How the flat tables are written as JSON: members by their field names, vectors as [x, y, z],
/// colours as "#RRGGBBAA", curves as [[time, value, inTangent, outTangent], ...], pictures by name,
/// item kinds by name ("Wool, GoldenWool"). Unknown members are errors, so a typo is reported.
/// </summary>
internal static class MasterDataJson
{
    /// <summary>
    /// One shared instance, because the serializer caches type metadata per options object. It
    /// becomes read-only at its first use, so converters have to be registered in CreateOptions.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // IncludeFields is essential: the tables keep their data in public fields, which the
        // serializer skips by default.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new SpriteConverter());
        options.Converters.Add(new CurveConverter());
        options.Converters.Add(new ReactiveIntConverter());
        // Serves the enum types. With integers refused, a bare number in place of a name fails
        // instead of silently selecting a member.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        return options;
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the matching closing one, as the
    /// converters and the curve loop require. The array must hold exactly count numbers.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"A {what} is written as an array of {count} numbers.");
        var values = new float[count];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The n >= count test runs before the store, so a third number in a 2-component vector
            // raises this message instead of overrunning the array. Strings, nulls and nested
            // arrays fail here too.
            if (reader.TokenType != JsonTokenType.Number || n >= count) throw new JsonException($"A {what} is written as an array of {count} numbers.");
            var v = reader.GetSingle();
            // JSON has no literal for infinity, but a number too large for a float, such as 1e39,
            // can be read as one.
            if (!float.IsFinite(v)) throw new JsonException($"A {what} needs finite numbers.");
            values[n++] = v;
        }
        // Catches short arrays: [1, 2] for a 3-component vector ends the loop with n = 2.
        if (n != count) throw new JsonException($"A {what} is written as an array of {count} numbers.");
        return values;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 2, "2-component vector");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadNumbers(ref reader, 3, "3-component vector");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WriteNumbers(writer, value.X, value.Y, value.Z);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A colour is written as \"#RRGGBB\" or \"#RRGGBBAA\".");
            var text = reader.GetString() ?? string.Empty;
            try
            {
                // A FormatException from the parser becomes a JsonException that quotes the
                // offending text; other exception types pass through.
                return Color.FromHex(text);
            }
            catch (FormatException)
            {
                throw new JsonException($"\"{text}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\".");
            }
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Clamping comes first so that a channel outside 0 to 1 still gives exactly two hex
            // digits: 1.2 becomes FF, and 0.5 becomes 127.5, rounded to 128, written 80.
            static int B(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
            // Alpha is written even when opaque, so the output has eight digits.
            writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{B(value.r):X2}{B(value.g):X2}{B(value.b):X2}{B(value.a):X2}"));
        }
    }

    private sealed class SpriteConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A picture is written as its name.");
            var name = reader.GetString();
            // An empty name means no picture, the same as null.
            return string.IsNullOrEmpty(name) ? null : new Sprite(name);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
    }

    private sealed class CurveConverter : JsonConverter<AnimationCurve>
    {
        public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A curve is written as an array of [time, value, inTangent, outTangent] keys.");
            var keys = new List<Keyframe>();
            // ReadNumbers consumes a whole inner array, so the EndArray seen by this condition is
            // the outer one. Keys are collected in file order, and [] gives a curve built from no
            // keys.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                var k = ReadNumbers(ref reader, 4, "curve key [time, value, inTangent, outTangent]");
                keys.Add(new Keyframe(k[0], k[1], k[2], k[3]));
            }
            return new AnimationCurve(keys.ToArray());
        }

        public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            // The order of the four numbers must match the Keyframe arguments in Read.
            foreach (var k in value.keys) WriteNumbers(writer, k.time, k.value, k.inTangent, k.outTangent);
            writer.WriteEndArray();
        }
    }

    private sealed class ReactiveIntConverter : JsonConverter<ReactiveProperty<int>>
    {
        public override ReactiveProperty<int> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The token test must come first, since TryGetInt32 throws on a token that is not a
            // number. It returns false for 2.5 or a value outside the int range.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value)) throw new JsonException("A count is written as a whole number.");
            // Each read creates a new property, so subscriptions on an earlier instance do not
            // carry over.
            return new ReactiveProperty<int>(value);
        }

        public override void Write(Utf8JsonWriter writer, ReactiveProperty<int> value, JsonSerializerOptions options) => writer.WriteNumberValue(value.Value);
    }
}
