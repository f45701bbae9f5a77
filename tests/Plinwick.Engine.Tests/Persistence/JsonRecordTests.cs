/*
 * Pins down the JSON form of game records and how it is read back. Small record types with telling
 * default values are written by JsonRecord and compared with exact text, or filled from text and
 * inspected field by field. Reading works in two ways: FromJson makes a new record, while
 * Overwrite fills an existing one and leaves what the text does not mention. The sample text and
 * the Sample type must change together, since the comparison is exact.
 */
using System.Numerics;
using System.Text.Json;
using Plinwick.Engine;
using R3;

namespace Plinwick.Engine.Tests.Persistence;

/// <summary>
/// The numbers are not consecutive, so the 3 in the sample text shows that the value is written,
/// not its position or name.
/// </summary>
public enum Mood
{
    Calm = 0,
    Happy = 3,
}

public class BaseRecord
{
    public int baseField = 1;
}

public sealed class Inner
{
    public int a = 1;
    public int b = 2;
}

public sealed class Middle
{
    public Inner deep = new() { a = 3 };
    public List<Inner> items = new() { new Inner(), new Inner { b = 9 } };
}

public sealed class Nest
{
    public Inner inner = new();
    public Middle middle = new();
    public Middle? none;
    public string name = "nest";
}

/// <summary>
/// zeta stands before alpha, so the text tells declaration order from alphabetical order. The field
/// marked NonSerialized and the two properties are left out of it.
/// </summary>
public sealed class Sample : BaseRecord
{
    public string zeta = "z";
    public int alpha = 5;
    [NonSerialized] public int runtimeOnly = 9;
    public Mood mood = Mood.Happy;
    public float ratio = 0.1f;
    public long big = long.MinValue;
    public Vector3 position = new(1.5f, -2f, 0.25f);
    public Inner inner = new();
    public List<int> list = new() { 1, 2, 3 };
    public int[] array = { 7 };
    public ReactiveProperty<int> owed = new(150);

    public int Computed => alpha * 2;
    public string Name { get; set; } = "hidden";
}

public sealed class NoDefaultCtor(int x)
{
    public int x = x;
}

public sealed class JsonRecordTests
{
    private const string SampleJson =
        "{\"baseField\":1,\"zeta\":\"z\",\"alpha\":5,\"mood\":3,\"ratio\":0.1,\"big\":-9223372036854775808," +
        "\"position\":{\"x\":1.5,\"y\":-2,\"z\":0.25},\"inner\":{\"a\":1,\"b\":2},\"list\":[1,2,3],\"array\":[7],\"owed\":{\"value\":150}}";

    [Fact]
    public void Writes_public_fields_in_declaration_order_base_first_compact()
    {
        Assert.Equal(SampleJson, JsonRecord.ToJson(new Sample()));
        Assert.Equal(SampleJson, System.Text.Encoding.UTF8.GetString(JsonRecord.ToUtf8Json(new Sample())));
    }

    [Fact]
    public void Writing_into_a_kept_buffer_gives_the_same_bytes_as_a_new_array()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16);
        // Values that need special handling: NaN has no literal in JSON, and quotes need escaping.
        // It is written between two plain samples, so state left behind in the writer would show
        // in the third.
        var odd = new Sample { ratio = float.NaN, position = new Vector3(1.5f, -2f, 1e-8f), zeta = "caf\u00e9 \"<x>\"" };
        foreach (var record in new[] { new Sample(), odd, new Sample() })
        {
            buffer.ResetWrittenCount();
            JsonRecord.WriteUtf8Json(record, buffer);
            Assert.Equal(JsonRecord.ToUtf8Json(record), buffer.WrittenSpan.ToArray());
        }
        // Written twice in a row, the second text follows the first: the writer appends, the caller resets.
        buffer.ResetWrittenCount();
        JsonRecord.WriteUtf8Json(new Sample(), buffer);
        JsonRecord.WriteUtf8Json(new Sample(), buffer);
        Assert.Equal(SampleJson + SampleJson, System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void Records_nested_three_deep_are_written_into_a_kept_buffer_as_the_same_bytes_without_allocating()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        var nest = new Nest();
        // Written once before measuring, so that one-time work such as compiling the methods is
        // not counted.
        JsonRecord.WriteUtf8Json(nest, buffer);
        Assert.Equal(
            "{\"inner\":{\"a\":1,\"b\":2},\"middle\":{\"deep\":{\"a\":3,\"b\":2},\"items\":[{\"a\":1,\"b\":2},{\"a\":1,\"b\":9}]},\"none\":null,\"name\":\"nest\"}",
            System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        Assert.Equal(JsonRecord.ToUtf8Json(nest), buffer.WrittenSpan.ToArray());

        // The save writes its records like this at every pass.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            // Without the reset the ten texts of 119 bytes would outgrow the 1024 and the buffer
            // would allocate.
            buffer.ResetWrittenCount();
            JsonRecord.WriteUtf8Json(nest, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(1e-8f)]
    [InlineData(float.MaxValue)]
    [InlineData(-123456.79f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_read_back_to_the_same_value(float value)
    {
        var back = JsonRecord.FromJson<Sample>(JsonRecord.ToJson(new Sample { ratio = value, position = new Vector3(value, 0, -value) }));

        // Comparing bits pins the exact value and also works for NaN, which == does not equate
        // with itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.ratio));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.position.X));
    }

    /// <summary>
    /// Nested objects and observables are filled in place, so references and subscribers survive:
    /// the subscription sees 150 at once and then 20. An inner of {"b":9} keeps a at 1, while a
    /// list is replaced, giving 4 alone and not 1, 2, 3, 4. Unknown members are skipped with their
    /// contents.
    /// </summary>
    [Fact]
    public void Overwrite_replaces_present_members_and_keeps_the_rest()
    {
        var record = new Sample { alpha = 11, zeta = "keep" };
        var inner = record.inner;
        var owed = record.owed;
        var seen = new List<int>();
        using var sub = owed.Subscribe(seen.Add);

        JsonRecord.Overwrite("{\"alpha\":42,\"inner\":{\"b\":9},\"list\":[4],\"array\":[],\"owed\":{\"value\":20},\"unknown\":{\"deep\":[1,{}]},\"mood\":0}", record);

        Assert.Equal(42, record.alpha);
        Assert.Equal("keep", record.zeta);
        Assert.Equal(Mood.Calm, record.mood);
        Assert.Same(inner, record.inner);
        Assert.Equal((1, 9), (record.inner.a, record.inner.b));
        Assert.Equal(new[] { 4 }, record.list);
        Assert.Empty(record.array);
        Assert.Same(owed, record.owed);
        Assert.Equal(new[] { 150, 20 }, seen);
    }

    /// <summary>
    /// Null in the text counts as absent when reading, although a null field is written out as
    /// null.
    /// </summary>
    [Fact]
    public void Null_members_keep_their_value()
    {
        var record = new Sample();

        JsonRecord.Overwrite("{\"zeta\":null,\"inner\":null,\"list\":null,\"owed\":null}", record);

        Assert.Equal("z", record.zeta);
        Assert.NotNull(record.inner);
        Assert.Equal(new[] { 1, 2, 3 }, record.list);
        Assert.Equal(150, record.owed.Value);
    }

    [Fact]
    public void Observable_read_from_a_bare_value_or_an_object_without_value()
    {
        var record = new Sample();
        JsonRecord.Overwrite("{\"owed\":7}", record);
        Assert.Equal(7, record.owed.Value);

        JsonRecord.Overwrite("{\"owed\":{\"other\":1}}", record);
        Assert.Equal(7, record.owed.Value);
    }

    /// <summary>
    /// Covers empty or cut-off text, text after the end, a root that is no object, and values that
    /// do not fit their field: 2.5 is no int and 99999999999 is above 2,147,483,647. Both ways of
    /// reading have to throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"alpha\":")]
    [InlineData("{\"alpha\":1}trailing")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("12")]
    [InlineData("{\"alpha\":\"five\"}")]
    [InlineData("{\"alpha\":2.5}")]
    [InlineData("{\"alpha\":99999999999}")]
    [InlineData("{\"position\":[1,2,3]}")]
    [InlineData("{\"list\":{\"a\":1}}")]
    public void Text_of_another_form_throws_JsonException(string text)
    {
        Assert.Throws<JsonException>(() => JsonRecord.Overwrite(text, new Sample()));
        Assert.Throws<JsonException>(() => JsonRecord.FromJson<Sample>(text));
    }

    /// <summary>
    /// The failed read must not leave its target behind: the next one has to make its own record
    /// and leave first at its default of 5.
    /// </summary>
    [Fact]
    public void A_failed_overwrite_does_not_leak_into_the_next_read()
    {
        var first = new Sample();
        Assert.Throws<JsonException>(() => JsonRecord.Overwrite("[]", first));

        var fresh = JsonRecord.FromJson<Sample>("{\"alpha\":3}");

        Assert.NotSame(first, fresh);
        Assert.Equal(5, first.alpha);
    }

    /// <summary>
    /// Only serialised fields at the top level count, so a nested alpha, a property or the
    /// NonSerialized field gives false, and an array root gives false instead of throwing.
    /// </summary>
    [Fact]
    public void Known_member_check_reads_top_level_names_only()
    {
        Assert.True(JsonRecord.HasKnownMember("{\"x\":{\"alpha\":1},\"alpha\":2}", typeof(Sample)));
        Assert.False(JsonRecord.HasKnownMember("{\"x\":{\"alpha\":1}}", typeof(Sample)));
        Assert.False(JsonRecord.HasKnownMember("{\"runtimeOnly\":1,\"Computed\":2,\"Name\":\"n\"}", typeof(Sample)));
        Assert.False(JsonRecord.HasKnownMember("[{\"alpha\":1}]", typeof(Sample)));
    }

    /// <summary>
    /// The text fits the field and the target already exists, yet the missing parameterless
    /// constructor is enough for a refusal.
    /// </summary>
    [Fact]
    public void A_record_without_a_default_constructor_cannot_be_overwritten()
    {
        Assert.Throws<NotSupportedException>(() => JsonRecord.Overwrite("{\"x\":1}", new NoDefaultCtor(3)));
    }

    [Fact]
    public void Overwrite_from_several_threads_at_once_keeps_records_apart()
    {
        var records = Enumerable.Range(0, 64).Select(_ => new Sample()).ToArray();

        // For i = 7 the text is {"alpha":7,"inner":{"a":7}}; the same number on both levels
        // exposes a mix-up between threads in the record or its inner object.
        Parallel.For(0, records.Length, i => JsonRecord.Overwrite($"{{\"alpha\":{i},\"inner\":{{\"a\":{i}}}}}", records[i]));

        for (var i = 0; i < records.Length; i++) Assert.Equal((i, i), (records[i].alpha, records[i].inner.a));
    }
}
