/*
 * Covers shared helpers: a dictionary stored as a list, ranges, time text, random draws, ballistic
 * throws, field copying and two UI components. The dictionary and most utility tests need nothing
 * but their own values. Tests that create game objects run inside an engine with a scene, which
 * the constructor sets up and Dispose tears down. The random draw test makes a seeded engine of
 * its own, whose log it also reads.
 */
using System.Numerics;
using Korvane.Common;
using Plinwick.Engine;

namespace Korvane.Tests.Common;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Adding_a_key_twice_keeps_the_first_until_set()
    {
        var d = new SerializableDictionary<string, int>();
        Assert.True(d.Add("a", 1));
        // Add refuses a key that is present and leaves 1 in place; SetElement overwrites the
        // element, so the count stays 1.
        Assert.False(d.Add("a", 2));
        Assert.Equal(1, d["a"]);
        d.SetElement("a", 3);
        Assert.Equal(3, d["a"]);
        Assert.Equal(1, d.Count);
    }

    [Fact]
    public void Getter_on_missing_key_adds_nothing_but_setter_appends()
    {
        var d = new SerializableDictionary<string, int>();
        // Reading a missing key yields the default of the value type, here 0, and must not insert
        // it, or plain lookups would change the stored data.
        Assert.Equal(0, d["missing"]);
        Assert.Equal(0, d.Count);
        d["b"] = 5;
        Assert.Equal(5, d.GetElement("b")!.value);
        Assert.True(d.ContainsKey("b"));
    }

    [Fact]
    public void Visits_and_searches_from_the_last_element()
    {
        // Keys 1 and 3 share the value "x", which makes the search direction visible in the
        // results.
        var d = new SerializableDictionary<int, string>();
        d.Add(1, "x");
        d.Add(2, "y");
        d.Add(3, "x");
        var order = new List<int>();
        d.ForEach(e => order.Add(e.key));
        Assert.Equal(new[] { 3, 2, 1 }, order);
        Assert.Equal(new[] { 3, 1 }, d.FindAllElement(e => e.value == "x").Select(e => e.key));
        Assert.Equal(3, d.Search(e => e.value == "x")!.key);
        // This lookup returns the match nearest the front, key 1, while Search gives 3 for the
        // same value. The two cannot be swapped when values repeat.
        Assert.Equal(1, d.GetElementByValue("x")!.key);
        Assert.Empty(new SerializableDictionary<int, int>().FindAllElement(_ => true));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void GetFromIndex_outside_the_list_is_none(int index)
    {
        // With two elements the valid indexes are 0 and 1, so -1 and 2 are the nearest misses on
        // either side.
        var d = new SerializableDictionary<int, int>();
        d.Add(1, 1);
        d.Add(2, 2);
        Assert.Null(d.GetFromIndex(index));
    }

    [Fact]
    public void Stored_form_reads_back_into_an_equal_table()
    {
        var d = new SerializableDictionary<string, int>();
        d.Add("first", 1);
        d.Add("second", -2);

        var json = JsonRecord.ToJson(d);
        // The exact text pins the field names and the element order; renaming a field would leave
        // data stored earlier unreadable under the new name.
        Assert.Equal("{\"elementList\":[{\"key\":\"first\",\"value\":1},{\"key\":\"second\",\"value\":-2}]}", json);
        var back = JsonRecord.FromJson<SerializableDictionary<string, int>>(json);

        Assert.Equal(new[] { ("first", 1), ("second", -2) }, back.elementList!.Select(e => (e.key, e.value)));
        Assert.Equal(-2, back["second"]);
    }

    [Fact]
    public void Visits_skip_empty_slots_of_an_authored_list()
    {
        // The null slot lies between two real elements, so a visit has to step over it and still
        // reach key 1.
        var d = new SerializableDictionary<int, string>
        {
            elementList = new() { new(1, "x"), null!, new(3, "x") },
        };
        var seen = new List<int>();
        d.ForEach(e => seen.Add(e.key));

        Assert.Equal(new[] { 3, 1 }, seen);
        Assert.Equal(new[] { 3, 1 }, d.FindAllElement(e => e.value == "x").Select(e => e.key));
    }

    [Fact]
    public void RemoveKey_on_a_missing_list_creates_it()
    {
        var d = new SerializableDictionary<int, int> { elementList = null };
        // Removing from a null list reports false but leaves an empty list behind.
        Assert.False(d.RemoveKey(1));
        Assert.NotNull(d.elementList);
        d.Add(1, 1);
        Assert.True(d.RemoveKey(1));
        Assert.Equal(0, d.Count);
    }
}

public sealed class SmallUtilityTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(6, false)]
    public void Range_includes_both_ends(int value, bool inRange)
    {
        var r = new Korvane.Common.Range<int>(1, 5);
        Assert.Equal(inRange, r.IsInRange(value));
        Assert.Equal("[1, 5]", r.ToString());
    }

    /// <summary>
    /// Fractions are cut, not rounded: 75.9 is one minute and 15.9 seconds, giving "01:15". Minutes
    /// do not roll over into hours, so 3600 gives "60:00".
    /// </summary>
    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(3600f, "60:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0f, "00:00")]
    public void Time_text(float seconds, string expected) => Assert.Equal(expected, TextUtility.ToTimeStringMS(seconds));

    [Fact]
    public void GetRandom_draws_without_replacement()
    {
        using var engine = new Engine { random = new SeededRandom(7) };
        var items = new List<int> { 1, 2, 3, 4, 5 };
        Assert.Empty(items.GetRandom(0));
        var all = items.GetRandom(5).ToList();
        // Five draws from five different items must give each item once; sorting both sides takes
        // the draw order out of the comparison.
        Assert.Equal(items.OrderBy(x => x), all.OrderBy(x => x));

        var errors = new List<string>();
        engine.log.messageReceived += e => { if (e.type == LogType.Error) errors.Add(e.message); };
        // Asking for 9 of 5 returns the 5 there are and logs a single error.
        Assert.Equal(5, items.GetRandom(9).Distinct().Count());
        Assert.Equal(new[] { "n is bigger than collection count" }, errors);
    }

    [Fact]
    public void Ballistic_throw_lands_on_the_target()
    {
        var from = Vector3.Zero;
        // Legs of 6 and 8 put the target 10 units away on level ground.
        var to = new Vector3(6, 0, 8);
        PhysicsUtility.BallisticSim(from, to, 45f, 100f, out var v, out var t, out var impact);
        Assert.True(t > 0);
        // Follow the throw under gravity for its flight time.
        var landed = from + v * t + 0.5f * Physics.gravity * t * t;
        Assert.True(Vector3.Distance(to, landed) < 1e-3f, landed.ToString());
        Assert.Equal(to, impact);
        // The angle between the velocity and its flat part is the launch angle, which stays at the
        // requested 45 when the target is level.
        Assert.InRange(MathUtil.Angle(new Vector3(v.X, 0, v.Z), v), 44.99f, 45.01f);
    }

    [Fact]
    public void Ballistic_throw_to_a_raised_target_lifts_the_angle_and_respects_max_length()
    {
        var to = new Vector3(0, 10, 10); // 45 degrees up
        PhysicsUtility.BallisticSim(Vector3.Zero, to, 20f, 100f, out var v, out _, out _);
        // A 20 degree throw points below the target's 45, so the angle is raised to about 50, five
        // degrees above the line to the target.
        Assert.InRange(MathUtil.Angle(new Vector3(v.X, 0, v.Z), v), 49.9f, 50.1f);

        // The flat distance of 20 exceeds the maximum of 5, so the impact is pulled in to z 5
        // while the height of 2 is kept.
        PhysicsUtility.BallisticSim(Vector3.Zero, new Vector3(0, 2, 20), 45f, 5f, out _, out _, out var impact);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 5), impact) < 1e-4f, impact.ToString());

        // A target straight overhead has no flat distance; the result is zero velocity, zero time
        // and an impact at the start point.
        PhysicsUtility.BallisticSim(Vector3.Zero, new Vector3(0, 5, 0), 45f, 10f, out var up, out var time, out var at);
        Assert.Equal(Vector3.Zero, up);
        Assert.Equal(0f, time);
        Assert.Equal(Vector3.Zero, at);
    }
}

public sealed class CommonComponentTests : IDisposable
{
    private readonly Engine _engine = new();

    public CommonComponentTests() => _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    private sealed class Table
    {
        public int value;
        public List<int> items = new();
    }

    [Fact]
    public void CopyTo_replaces_fields_and_lists()
    {
        var source = new Table { value = 4, items = { 1, 2 } };
        var dest = new Table { value = 9, items = { 7, 7, 7 } };
        source.CopyTo(dest);
        Assert.Equal(4, dest.value);
        Assert.Equal(new[] { 1, 2 }, dest.items);
        // The destination must own a separate list, or later changes to the source's items would
        // show up in it.
        Assert.NotSame(source.items, dest.items);
    }

    [Fact]
    public void An_instant_button_change_colours_its_followers_at_once()
    {
        var go = new GameObject("button");
        var button = go.AddComponent<TransitionFollowButton>();
        var icon = go.AddComponent<UiImage>();
        var label = go.AddComponent<UiText>();
        button.followImages.Add(icon);
        button.followTexts.Add(label);
        button.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.colors.colorMultiplier = 2f;
        button.SetState(SelectionState.Pressed, instant: true);
        // Each channel is multiplied and not clamped: 0.5 * 2 gives 1, and the alpha of 1 becomes
        // 2.
        Assert.Equal(new Color(1f, 1f, 1f, 2f), icon.color);
        Assert.Equal(icon.color, label.color);
    }

    [Fact]
    public void Preferred_size_adjuster_keeps_the_height_when_asked()
    {
        var go = new GameObject("label");
        var rect = go.AddComponent<UiRect>();
        var text = go.AddComponent<UiText>();
        text.text = "Hello";
        var fitter = go.AddComponent<TextPreferredSizeAdjuster>();
        // The size already fits here without a call to Fit, so adding the component is enough for
        // the first adjustment.
        Assert.Equal(text.preferredSize, rect.sizeDelta);
        fitter.nonUpdateY = true;
        // Fit replaces the width of 10 with the preferred one, while 33 survives because
        // nonUpdateY is set.
        rect.sizeDelta = new System.Numerics.Vector2(10, 33);
        fitter.Fit();
        Assert.Equal(new System.Numerics.Vector2(text.preferredSize.X, 33), rect.sizeDelta);
    }
}
