/*
 * Checks how a bubble is built from a component's list of thoughts, and what gets logged when the
 * template or an index cannot be used. World prepares a master system and a component holding two
 * thoughts but builds nothing; each test invokes the initialise action itself. Templates must be
 * in the fixture's resources before that call, because the bubble exists as soon as it returns.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

public sealed class ThoughtBubbleTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    private (MasterSystem master, ThoughtBubbleComponent thought) World()
    {
        var master = new MasterSystem(f.farm.main.gameStat!, new ThoughtBubbleSystem());
        var owner = new GameObject("Thinker").AddComponent<EntityComponent>().ToEntity();
        var thought = new ThoughtBubbleComponent { owner = owner, bubbleOffset = new Vector3(0, 2, 0) };
        thought.AddThoughtData(new ThoughtData(new Sprite("Wool"), "x2"));
        thought.AddThoughtData(new ThoughtData(new Sprite("Yarn"), "x1"));
        return (master, thought);
    }

    [Fact]
    public void A_thought_bubble_gets_a_cell_per_thought_under_its_owner_and_is_announced()
    {
        var bubbleTemplate = GameObject.CreateTemplate("Thought");
        bubbleTemplate.AddComponent<ThoughtBubble>();
        var cell = GameObject.CreateTemplate("Cell");
        var cellObject = cell.AddComponent<ThoughtObject>();
        cellObject.thoughtImage = SceneKit.Child(cell.transform, "Image").AddComponent<SpriteRenderer>();
        cellObject.thoughtText = SceneKit.Child(cell.transform, "Text").AddComponent<TextLabel3D>();
        f.resources.ThoughtBubblePrefab = bubbleTemplate.AddComponent<EntityComponent>();
        f.resources.ThoughtDataPrefab = cell.AddComponent<EntityComponent>();

        var (master, thought) = World();
        var built = 0;
        // Counts announcements for this component alone, so the expected 1 rules out both a
        // missing and a doubled announcement.
        master.gameEvent.InitializeThoughtBubbleCallback += t => { if (t == thought) built++; };
        master.gameEvent.InitializeThoughtBubbleAction!(thought);

        var bubble = thought.GetThoughtBubble()!;
        Assert.Equal(1, built);
        Assert.Same(thought.owner.transform, bubble.transform.parent);
        Assert.Equal(new Vector3(0, 2, 0), bubble.transform.localPosition);
        // A new bubble starts hidden; ActiveThoughtBubble(true) below is what shows it.
        Assert.False(bubble.gameObject.activeSelf);
        // Cells follow the order in which the thoughts were added, so index 1 is the Yarn thought
        // with "x1".
        Assert.Equal(new[] { "x2", "x1" }, bubble.ThoughtObjects.Select(o => o.thoughtText!.text));
        Assert.Equal("Yarn", bubble.ThoughtObjects[1].thoughtImage!.sprite!.name);
        thought.ActiveThoughtBubble(true);
        Assert.True(bubble.gameObject.activeSelf);
    }

    [Fact]
    public void A_template_without_a_thought_bubble_and_a_bad_index_are_logged()
    {
        var (master, thought) = World();
        master.gameEvent.InitializeThoughtBubbleAction!(thought);
        Assert.Null(thought.GetThoughtBubble());
        lock (f.log) Assert.Contains(f.log, l => l.Contains("carries no ThoughtBubble component", StringComparison.Ordinal));
        // Two thoughts were added, so 0 and 1 are the valid indexes; 5 must end in a log line, not
        // an exception.
        thought.SetThoughtDatas(new ThoughtData(), 5);
        lock (f.log) Assert.Contains(f.log, l => l == "Invalid index or thoughtDatas is null.");
    }
}
