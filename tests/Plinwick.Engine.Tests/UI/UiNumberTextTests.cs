using System.Globalization;

namespace Plinwick.Engine.Tests.UI;

public sealed class UiNumberTextTests : IDisposable
{
    private readonly Engine _engine = new();

    public UiNumberTextTests() => _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    // Compared without formatting a string, so the check itself allocates nothing.
    private static bool Shows(UiText label, int v)
    {
        Span<char> digits = stackalloc char[11];
        v.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        return label.text.AsSpan().SequenceEqual(digits[..n]);
    }

    private static UiText Label() => new GameObject("Money").AddComponent<UiText>();

    [Fact]
    public void A_counter_set_from_numbers_shows_each_one_and_makes_no_string_once_its_lengths_are_known()
    {
        var label = Label();
        // Hours of play: the money climbs through every length and falls back at times.
        var values = new List<int> { 0, 7, 42, 999, 1000, 12345, 0, int.MaxValue, 100_000_000, 5 };
        var random = new Random(3);
        for (var i = 0; i < 2000; i++) values.Add(random.Next(0, i % 3 == 0 ? 1000 : int.MaxValue));
        foreach (var v in values) label.SetNumber(v);
        foreach (var v in values.Take(40)) label.SetNumber(v);

        var version = label.version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var changes = 0;
        foreach (var v in values)
        {
            var shown = label.text;
            label.SetNumber(v);
            if (!ReferenceEquals(shown, label.text)) changes++;
            if (!Shows(label, v)) Assert.Fail($"{v} shown as {label.text}");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + changes, label.version);
        Assert.InRange(changes, values.Count - 10, values.Count);
    }

    [Fact]
    public void The_text_the_last_frame_showed_is_never_rewritten_within_the_next_frame()
    {
        // The front end notices a new text by its reference, once a frame: what it last saw must keep its digits
        // however often the number changes before the next draw.
        var label = Label();
        label.SetNumber(10);
        _engine.Step();
        var seen = label.text;
        for (var v = 11; v < 20; v++)
        {
            label.SetNumber(v);
            Assert.Equal("10", seen);
            Assert.NotSame(seen, label.text);
            Assert.Equal(v.ToString(CultureInfo.InvariantCulture), label.text);
        }
        label.SetNumber(19);
        Assert.Equal("19", label.text);
        label.text = "free text";
        label.SetNumber(-25);
        Assert.Equal("-25", label.text);
    }
}
