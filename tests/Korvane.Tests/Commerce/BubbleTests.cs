/*
 * Checks what the speech bubbles of a booted farm show: when their content is active, which
 * sprites, texts, tints and progress it carries, and which messages are logged when something is
 * missing. xUnit makes a new instance of the class for each test case, so every case starts from
 * its own farm and disposes it. A test changes component state or the farmer's position directly,
 * steps the engine so the systems can react, and then reads the content object behind
 * summonedBubbleContent. MachineWithSlots and Insert prepare the product machine for the tests
 * that need a chosen slot count and chosen inputs.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>The bubbles of the real farm's feed box, machines and consumers.</summary>
public sealed class BubbleTests : IDisposable
{
    private readonly CommerceFarm f = new();

    public void Dispose() => f.Dispose();

    private BubbleComponent BubbleOf(GameObject go) => CommerceFarm.EntityOf(go).GetComponent<BubbleComponent>()!;

    /// <summary>
    /// Only the distance along the ground may count. The row (4, 6) lies about 7.2 away in space,
    /// since the root of 16 + 36 is 7.2, yet the bubble must show because the ground distance is 4.
    /// The limit itself is inside the range, while 4.1 is outside it.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, true)]
    [InlineData(4f, 6f, true)]
    [InlineData(4.1f, 0f, false)]
    [InlineData(3f, -2f, true)]
    public void A_bubble_shows_within_its_distance_on_the_ground_plane_whatever_the_height(float distance, float height, bool shown)
    {
        var bubble = BubbleOf(f.farm.feedBox);
        bubble.SetActiveDistance(4f);
        f.player.transform.position = f.farm.feedBox.transform.position + new Vector3(0, height, -distance);
        f.engine.Step();
        Assert.Equal(shown, bubble.IsBubbleContentActive);
    }

    [Fact]
    public void A_bubble_pops_in_from_nothing_each_time_it_is_shown()
    {
        var bubble = BubbleOf(f.farm.feedBox);
        var content = bubble.summonedBubbleContent!;
        f.player.transform.position = f.farm.feedBox.transform.position + new Vector3(0, 0, -2);
        f.engine.Step();
        Assert.True(bubble.IsBubbleContentActive);
        // After a single frame the content is active but still under half size, so the growth
        // starts near zero and not at full size.
        Assert.True(content.transform.localScale.X < 0.5f);
        f.engine.RunFor(0.5f);
        Assert.Equal(1f, content.transform.localScale.X, 3);
        f.player.transform.position += new Vector3(0, 0, -20);
        f.engine.Step();
        Assert.False(bubble.IsBubbleContentActive);
        // The scale was 1 when the bubble was hidden, so a value under 0.5 after coming back
        // proves that showing it restarts the growth.
        f.player.transform.position += new Vector3(0, 0, 20);
        f.engine.Step();
        Assert.True(content.transform.localScale.X < 0.5f);
    }

    [Fact]
    public void An_always_active_bubble_shows_with_the_farmer_far_away()
    {
        var bubble = BubbleOf(f.farm.truck);
        // At 30 units the bubble is first seen hidden, so that the later change can only come from
        // the always-active flag.
        f.player.transform.position = f.farm.truck.transform.position + new Vector3(0, 0, 30);
        f.engine.Step();
        Assert.False(bubble.IsBubbleContentActive);
        bubble.SetAlwaysActive(true);
        f.engine.Step();
        Assert.True(bubble.IsBubbleContentActive);
    }

    [Fact]
    public void An_unbuilt_machine_shows_no_bubble_until_it_is_built()
    {
        var machine = CommerceFarm.EntityOf(f.farm.woolToYarn);
        var bubble = machine.GetComponent<BubbleComponent>()!;
        // The farmer stands 2 away, near enough that distance is not what keeps the bubble hidden.
        // Only the machine's level changes between the two checks.
        f.player.transform.position = machine.transform.position + new Vector3(0, 0, -2);
        f.engine.Step();
        f.engine.Step();
        Assert.False(bubble.IsBubbleContentActive);
        f.BuildMachine(f.farm.woolToYarn);
        f.engine.Step();
        f.engine.Step();
        Assert.True(bubble.IsBubbleContentActive);
    }

    [Fact]
    public void Without_a_farmer_the_warning_is_written_once()
    {
        f.functions.GetPlayerEntity = () => null;
        // Half a second covers many frames. Assert.Single fails both when the warning is absent
        // and when it is repeated each frame. The lock is the one the farm's log handler takes
        // while adding.
        f.engine.RunFor(0.5f);
        lock (f.log) Assert.Single(f.log, l => l == "Player entity is null, cannot show bubble.");
    }

    [Fact]
    public void The_receiver_text_follows_its_count_and_its_capacity_and_is_rebuilt_only_on_change()
    {
        var content = (AbsorbBubbleContent)BubbleOf(f.farm.feedBox).summonedBubbleContent!;
        var absorb = CommerceFarm.EntityOf(f.farm.feedBox).GetComponent<AbsorbComponent>()!;
        f.engine.Step();
        Assert.Equal("0 / 12", content.absorbText!.text);
        Assert.Equal(f.resources.GrassItemSprite, content.absorbImage!.sprite);
        // Assert.Same compares references, not characters. A text built again each frame would
        // still read "0 / 12" but would be another string object, and the check would fail.
        var shown = content.absorbText.text;
        f.engine.Step();
        Assert.Same(shown, content.absorbText.text);
        // The list is changed without raising an event, so the text has to follow the list's own
        // count on the next step.
        absorb.absorbItemList.Add(ItemType.Grass);
        f.engine.Step();
        Assert.Equal("1 / 12", content.absorbText.text);
        absorb.SetAbsorbMaxCount(20);
        f.engine.Step();
        Assert.Equal("1 / 20", content.absorbText.text);
    }

    [Fact]
    public void The_truck_shows_wool_and_yarn_with_no_limit_and_no_capacity_before_and_after_a_sale()
    {
        var bubble = BubbleOf(f.farm.truck);
        var content = (AbsorbBubbleContent)bubble.summonedBubbleContent!;
        f.GiveFarmer(ItemType.Wool, 3);
        f.StandAt(f.ZoneOf(f.farm.truck));
        f.engine.Step();
        Assert.True(bubble.IsBubbleContentActive);
        // The first accepted kind, wool, sits in absorbImage and the further ones in absorbImages,
        // which here holds just the yarn. The label is a fixed "X" in place of a count and
        // capacity.
        Assert.True(content.showsNoLimit);
        Assert.Equal(f.resources.WoolItemSprite, content.absorbImage!.sprite);
        Assert.Equal(f.resources.YarnItemSprite, Assert.Single(content.absorbImages).sprite);
        Assert.True(content.noLimitImage!.enabled);
        Assert.Equal("X", content.absorbText!.text);
        var before = f.money;
        f.RunUntil(() => f.stack.stacks.Count == 0, 5, "the truck takes the pile");
        // The extra second lets the sale finish after the pile is empty, so the label is read
        // again when the truck has both received and paid.
        f.engine.RunFor(1f);
        Assert.True(f.money > before);
        Assert.Equal("X", content.absorbText.text);
    }

    [Fact]
    public void A_receiver_with_a_capacity_shows_no_no_limit_mark()
    {
        var content = (AbsorbBubbleContent)BubbleOf(f.farm.feedBox).summonedBubbleContent!;
        f.engine.Step();
        Assert.False(content.showsNoLimit);
        // For a receiver with a capacity the mark is not created at all, so the check is for null
        // and not for a disabled renderer.
        Assert.Null(content.noLimitImage);
        Assert.Equal("0 / 12", content.absorbText!.text);
    }

    [Fact]
    public void An_idle_wool_machine_shows_the_wool_it_waits_for_dimmed_on_a_tile_darker_than_the_panel()
    {
        var machine = f.BuildMachine(f.farm.woolToYarn);
        var content = (ItemChangeBubbleContent)machine.GetComponent<BubbleComponent>()!.summonedBubbleContent!;
        f.engine.Step();
        var slot = Assert.Single(content.needItemImages);
        Assert.Equal(f.resources.WoolItemSprite, slot.sprite);
        // Half opacity marks an input the machine still waits for. The output picture is shown
        // even though nothing has been inserted.
        Assert.Equal(0.5f, slot.color.a);
        Assert.Equal(f.resources.YarnItemSprite, content.changeItemImage!.sprite);
        // White wool would vanish on the white panel: every item picture of every bubble sits on a tinted tile behind it.
        var truck = (AbsorbBubbleContent)BubbleOf(f.farm.truck).summonedBubbleContent!;
        var feed = (AbsorbBubbleContent)BubbleOf(f.farm.feedBox).summonedBubbleContent!;
        foreach (var picture in new[] { slot, content.changeItemImage, truck.absorbImage!, truck.absorbImages[0], feed.absorbImage! })
        {
            var tile = picture.transform.Find("Backing")!.GetComponent<SpriteRenderer>()!;
            Assert.True(tile.transform.localPosition.Z > 0f, picture.name + ": the tile lies behind its picture");
            Assert.True(tile.size.X > picture.size.X && tile.size.Y > picture.size.Y, picture.name + ": the tile rims its picture");
            var c = tile.color;
            Assert.Equal(1f, c.a);
            // These are the Rec. 709 luminance weights, under which white gives 1. A grey of 0.8
            // gives 0.8 and passes, while a pale yellow (1, 1, 0.5) gives about 0.96 and fails.
            // Full opacity is checked first, because a see-through tile would let the panel
            // lighten it.
            Assert.True(0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b < 0.85f, picture.name + ": the tile stands out from white");
        }
    }

    /// <summary>
    /// Gives the product machine a chosen number of input slots and a bubble to match. The slot
    /// count and the capacity are set after BuildMachine, because that call re-reads the machine's
    /// level row and must not have the last word.
    /// </summary>
    private (ItemChangeComponent change, ItemChangeBubbleContent content) MachineWithSlots(int slots)
    {
        var machine = f.BuildMachine(f.farm.yarnToProduct);
        var change = machine.GetComponent<ItemChangeComponent>()!;
        change.insertCount = slots;
        machine.GetComponent<AbsorbComponent>()!.SetAbsorbMaxCount(10);
        var bubble = machine.GetComponent<BubbleComponent>()!;
        bubble.bubbleContent = BubbleTemplates.CreateItemChangeBubble(slots);
        // Initializing a bubble that already has content keeps that content, so the old one is
        // cleared first. The action then makes new content from the template set above, with one
        // picture per slot.
        bubble.SetBubbleContent(null);
        f.events.InitializeBubbleContentAction!(bubble);
        return (change, (ItemChangeBubbleContent)bubble.summonedBubbleContent!);
    }

    /// <summary>
    /// Stands in for a delivery without the farmer. Each item goes into the received list first and
    /// is then announced by OnInsertItem, one at a time, so the list and the event stay in step.
    /// </summary>
    private void Insert(ItemChangeComponent change, params ItemType[] types)
    {
        foreach (var t in types)
        {
            change.owner.GetComponent<AbsorbComponent>()!.absorbItemList.Add(t);
            f.events.OnInsertItem!(change, t);
        }
    }

    /// <summary>
    /// Each row has fewer inputs than slots, so no batch can start and use them up. With 3 slots
    /// and 2 inputs, pictures 0 and 1 are opaque and picture 2 stays at half opacity. Without
    /// golden yarn the expected product is picture 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    [InlineData(2, 0)]
    public void Waiting_inputs_show_opaque_and_empty_slots_dimmed(int slots, int inputs)
    {
        var (change, content) = MachineWithSlots(slots);
        Insert(change, Enumerable.Repeat(ItemType.Yarn, inputs).ToArray());
        f.engine.Step();
        Assert.Equal(slots, content.needItemImages.Count);
        for (var i = 0; i < slots; i++)
        {
            var image = content.needItemImages[i];
            Assert.Equal(i < inputs ? 1f : 0.5f, image.color.a);
            if (i < inputs) Assert.Equal(f.resources.YarnItemSprite, image.sprite);
        }
        Assert.Equal(f.resources.ProductionItemSprite[0], content.changeItemImage!.sprite);
    }

    [Fact]
    public void A_batch_of_a_yarn_and_two_golden_yarns_shows_the_third_product_picture_and_fills_the_bar()
    {
        // The picture index equals the number of golden yarns in the batch: two of them give index
        // 2, the third picture. All three slots must be filled before the conversion starts.
        var (change, content) = MachineWithSlots(3);
        Insert(change, ItemType.Yarn, ItemType.GoldenYarn, ItemType.GoldenYarn);
        f.RunUntil(() => change.startItemChange.Value, 1, "the conversion starts");
        // One more step lets the bubble pick up the conversion state that has just changed.
        f.engine.Step();
        Assert.Equal(f.resources.ProductionItemSprite[2], content.changeItemImage!.sprite);
        Assert.All(content.needItemImages, i => Assert.Equal(1f, i.color.a));
        f.engine.RunFor(change.itemChangeTime / 2);
        // Half the conversion time should give a progress near 0.5. The wide range allows for the
        // frames already spent before the measurement.
        Assert.InRange(content.progress, 0.3f, 0.7f);
        f.RunUntil(() => !change.startItemChange.Value, change.itemChangeTime + 1, "the product out");
        f.engine.Step();
        Assert.Equal(0f, content.progress);
        Assert.All(content.needItemImages, i => Assert.Equal(0.5f, i.color.a));
    }

    [Fact]
    public void A_full_output_tray_tints_the_machine_bubble()
    {
        var (change, content) = MachineWithSlots(2);
        f.engine.Step();
        Assert.Equal(Color.white, content.bubbleBG!.color);
        // A limit of 1 makes a single product fill the tray. It is set before the two yarns go in,
        // which are just enough for one batch of this two-slot machine.
        change.returnMaxCount = 1;
        Insert(change, ItemType.Yarn, ItemType.Yarn);
        f.RunUntil(() => change.returnItemSortTransform!.childCount == 1, change.itemChangeTime + 3, "the tray full");
        f.engine.Step();
        Assert.Equal(content.BGMaxColor, content.bubbleBG.color);
    }

    [Fact]
    public void A_consumer_shows_a_row_per_wish_only_at_the_counter_and_loses_a_row_when_its_wish_is_met()
    {
        var yarn = new BuyItem(ItemType.Yarn, 0, 2);
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 0, 1), yarn });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        var bubble = consumer.GetComponent<BubbleComponent>()!;
        // The farmer waits near the counter from the start, so distance does not delay the bubble
        // there. It must stay hidden while the consumer is still walking.
        f.player.transform.position = FarmLayout.ConsumerMoveTo + new Vector3(0, 0, 2);
        f.engine.Step();
        Assert.False(bubble.IsBubbleContentActive);
        f.RunUntil(() => bubble.IsBubbleContentActive, 10, "the bubble at the counter");
        var content = (WantItemBubbleContent)bubble.summonedBubbleContent!;
        Assert.Equal(2, content.rowCount);
        // Passing false leaves out inactive objects, so the hidden wish template adds no text to
        // the list.
        var texts = content.wantItemParent!.gameObject.GetComponentsInChildren<TextLabel3D>(false).Select(t => t.text).ToList();
        Assert.Equal(new[] { "X 1", "X 2" }, texts);

        var buyer = consumer.GetComponent<BuyItemComponent>()!;
        buyer.buyItemList[1].ReduceItemCount(1);
        f.engine.Step();
        // The first row already reads "X 1", so it is skipped. Otherwise the check would pass even
        // if the second row had stayed at "X 2".
        Assert.Contains("X 1", content.wantItemParent.gameObject.GetComponentsInChildren<TextLabel3D>(false).Select(t => t.text).Skip(1));
        buyer.buyItemList[0].SetItemCount(0);
        f.engine.Step();
        Assert.Equal(1, content.rowCount);
        // The wish template stays, the met wish's row is gone.
        Assert.Equal(2, content.wantItemParent.childCount);
        Assert.True(content.bubbleBG!.enabled);
        // With the last wish met no row is left, and the background is switched off too, so no
        // empty panel remains.
        buyer.buyItemList[1].SetItemCount(0);
        f.engine.Step();
        Assert.Equal(0, content.rowCount);
        Assert.False(content.bubbleBG.enabled);
    }

    [Fact]
    public void A_rebound_consumer_bubble_forgets_the_wishes_of_its_last_binding()
    {
        f.events.OnSummonConsumer!(new[] { new BuyItem(ItemType.Production, 0, 2) });
        var consumer = f.functions.GetCurrentConsumerEntity!()!;
        var bubble = consumer.GetComponent<BubbleComponent>()!;
        var buyer = consumer.GetComponent<BuyItemComponent>()!;
        // The old wish is kept so that it can be changed after the list has been replaced. If the
        // content still followed it, setting it to zero would remove the new row.
        var old = buyer.buyItemList[0];
        f.events.InitializeBubbleContentAction!(bubble);
        var content = (WantItemBubbleContent)bubble.summonedBubbleContent!;
        Assert.Equal(1, content.rowCount);

        buyer.buyItemList.Clear();
        buyer.buyItemList.Add(new BuyItem(ItemType.Yarn, 0, 3));
        f.events.InitializeBubbleContentAction!(bubble);
        old.SetItemCount(0);
        f.engine.Step();
        Assert.Equal(1, content.rowCount);
        Assert.Same(content, bubble.summonedBubbleContent);
        // Inactive labels are included here and the template comes before the rows, so the last
        // label belongs to the new wish.
        var text = content.wantItemParent!.gameObject.GetComponentsInChildren<TextLabel3D>(true).Last().text;
        Assert.Equal("X 3", text);
    }

    [Fact]
    public void A_missing_component_is_named_in_the_error()
    {
        // Both calls lack something they need, a component in the first case and the content in
        // the second. Each must log a message naming what is missing and return without throwing.
        var content = BubbleTemplates.CreateAbsorbBubble();
        content.InitializeBubbleContent(Array.Empty<IComponent?>());
        lock (f.log) Assert.Contains(f.log, l => l == "AbsorbComponent is not found in the provided components.");
        var bubble = new BubbleComponent();
        bubble.ActiveContent(true);
        lock (f.log) Assert.Contains(f.log, l => l == "SummonedBubbleContent is null, cannot set active state.");
    }
}
