/*
 * Tests how sheep turn hungry, reserve and eat grass from a feed box, rest and regrow, and how
 * their wool is scaled and coloured from their health. The constructor gives the systems a shared
 * _md and a random source stuck at 1000, so pauses have a known length and the tests can look just
 * before and just after them. Sheep and boxes are announced through Spawn, time moves on with
 * RunFor or Step, and results are read from the components or from handlers on the game events. A
 * handler has to be attached before the frames in which its event is expected.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Animals;

/// <summary>The hunger cycle and the wool painting, on sheep without agents or animators (they arrive and eat at once).</summary>
public sealed class FeedingTests : PastureWorld
{
    private readonly AnimalMasterData _md = new() { hungryCondition = 0.2f, animalEatMaxCount = 3 };
    private readonly AnimalFeedSystem _feed;
    /// <summary>
    /// The script holds one value and repeats it: an integer draw between 1000 and 2000 gives 1000,
    /// while a float draw is clamped into its own range.
    /// </summary>
    private readonly ScriptedRandom _random = new(1000f);

    public FeedingTests()
    {
        // Set before the systems are built, so that their draws come from the script.
        engine.random = _random;
        _feed = new AnimalFeedSystem(_md);
        Build(new HealthSystem(), new EntityInteractSetupSystem(_md, null), _feed, new AnimalSummonSystem(null, _md));
    }

    /// <summary>
    /// The grass is in the list before the box is announced, so the systems first meet a stocked
    /// box. The returned component is the same object the entity holds, which lets a test read and
    /// refill it directly.
    /// </summary>
    private AbsorbComponent SpawnFeedBox(Vector3 at, int grass)
    {
        var absorb = new AbsorbComponent { absorbItemType = ItemType.Grass, absorbItemMaxCount = 12 };
        for (var i = 0; i < grass; i++) absorb.absorbItemList.Add(ItemType.Grass);
        Spawn("FeedBox", at, absorb);
        return absorb;
    }

    /// <summary>
    /// The mark itself counts as hungry: 20 of 100 is exactly the hungryCondition of 0.2, while 21
    /// of 100 lies above it.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(21f, false)]
    public void A_sheep_shorn_to_the_hungry_mark_gets_hungry_after_two_and_a_half_pauses(float health, bool hungry)
    {
        var hungers = 0;
        events.OnHungryAction += _ => hungers++;
        var sheep = SpawnSheep(Vector3.Zero, health);

        // The pause is 2.5 x 1000 ms.
        RunFor(2.45f);
        Assert.Equal(0, hungers);
        // 2.45 s and 0.1 s more bracket the 2.5 s pause from both sides.
        RunFor(0.1f);
        Assert.Equal(hungry ? 1 : 0, hungers);
        // There is no feed box in this world, so a hungry sheep stays Hungry, and the event must
        // not be raised again while it waits.
        RunFor(20f);
        Assert.Equal(hungry ? 1 : 0, hungers);
        Assert.Equal(hungry ? AnimalState.Hungry : AnimalState.Full, sheep.GetComponent<AnimalComponent>()!.animalState);
    }

    [Fact]
    public void Two_sheep_racing_for_one_box_both_see_the_grass_but_only_the_first_reservation_holds()
    {
        // Five grass covers one meal of three (animalEatMaxCount) but not two.
        var box = SpawnFeedBox(new Vector3(3, 0, 0), grass: 5);
        var first = SpawnSheep(Vector3.Zero, 0f).GetComponent<AnimalComponent>()!;
        var second = SpawnSheep(new Vector3(1, 0, 0), 0f).GetComponent<AnimalComponent>()!;
        var hungers = new List<AnimalComponent>();
        var eaten = new List<AnimalComponent>();
        events.OnHungryAction += hungers.Add;
        events.OnEatAction += eaten.Add;

        RunFor(2.6f);

        Assert.Equal([first], eaten);
        // The first one's reservation holds 3 of the 5; the second one would need 6 and waits with 2 left unreserved.
        Assert.Equal([first, second], hungers);
        Assert.Equal(AnimalState.Hungry, second.animalState);
        Assert.Equal(2, box.absorbItemList.Count);
        // The first meal removed its three items and released their reservation, so nothing stays
        // reserved while two items are left.
        Assert.Equal(0, box.toBeUsedItemCount);

        // 2 + 1 makes a whole meal again, and the waiting sheep must take it by itself within two
        // frames.
        box.absorbItemList.Add(ItemType.Grass);
        Step(2);
        Assert.Equal([first, second], eaten);
        Assert.Empty(box.absorbItemList);
    }

    [Fact]
    public void A_fed_sheep_rests_regrows_its_fleece_and_watches_its_hunger_again()
    {
        var box = SpawnFeedBox(new Vector3(3, 0, 0), grass: 3);
        var sheep = SpawnSheep(Vector3.Zero, 0f);
        var animal = sheep.GetComponent<AnimalComponent>()!;
        var health = sheep.GetComponent<HealthComponent>()!;
        var fx = new List<FxEnum>();
        events.OnFxPlay += (f, _) => fx.Add(f);
        var sounds = new List<AudioEnum>();
        events.OnAudioPlay += (a, _, _) => sounds.Add(a);

        // Hungry at 2.5 s, eats at once, full 1 s later, revived after 1 s more.
        RunFor(2.6f);
        Assert.Equal(AnimalState.Eat, animal.animalState);
        Assert.Equal([AudioEnum.EatGrassSE], sounds);
        Assert.Empty(box.absorbItemList);
        RunFor(1f);
        Assert.Equal(AnimalState.Full, animal.animalState);
        // The state is Full before the fleece is back: health stays 0 until the rest pause has
        // also run out, about a second later.
        Assert.Equal(0f, health.currentHealth);
        RunFor(1f);
        Assert.Equal(100f, health.currentHealth);
        Assert.False(health.isDead);
        Assert.Contains(FxEnum.healFx, fx);

        // Shorn again: hungry again after the pause.
        var hungers = 0;
        events.OnHungryAction += _ => hungers++;
        // 100 - 80 leaves 20, exactly on the hungry mark. The box is empty by now, so hunger is
        // counted here and not a second meal.
        events.OnTakeDamage?.Invoke(health, 80f);
        RunFor(2.6f);
        Assert.Equal(1, hungers);
    }

    [Fact]
    public void The_closest_feed_box_wins_and_a_tie_goes_to_the_later_one()
    {
        Spawn("Box A", new Vector3(-2, 0, 0), new AbsorbComponent { absorbItemType = ItemType.Grass });
        var b = Spawn("Box B", new Vector3(2, 0, 0), new AbsorbComponent { absorbItemType = ItemType.Grass });
        var c = Spawn("Box C", new Vector3(0, 0, 5), new AbsorbComponent { absorbItemType = ItemType.Grass });
        // A receiver of more than grass is no feed box.
        Spawn("Machine", new Vector3(0, 0, 0.5f), new AbsorbComponent { absorbItemType = ItemType.Grass | ItemType.Wool });

        // From the origin A and B are both 2 away and C is 5, so the tie decides for B. From (0,
        // 0, 4) C is 1 away and the other two about 4.5. The machine, only 0.5 from the origin,
        // would win the first call if it counted.
        Assert.Same(b, _feed.GetClosestFeedBox(Vector3.Zero));
        Assert.Same(c, _feed.GetClosestFeedBox(new Vector3(0, 0, 4)));
        Assert.Equal(3, _feed.feedBoxes.Count);
        // This lookup takes no position and gives the box announced first, not the closest one.
        Assert.Equal("Box A", functions.GetFeedBoxEntity!()!.gameObject.name);
    }

    /// <summary>
    /// Spawns a sheep at 50 of 100 health with one wool mesh. Both curves are read at the share of
    /// health lost, so 0 is a full fleece and 1 a bare sheep.
    /// </summary>
    private (AnimalComponent animal, HealthComponent health, MeshRenderer wool) WoolSheep(AnimationCurve colourCurve)
    {
        // The curve has to be in _md before the spawn, because announcing the sheep already paints
        // it.
        _md.WoolColorCurve = colourCurve;
        var woolGo = new GameObject("Wool");
        var wool = woolGo.AddComponent<MeshRenderer>().Set(ModelNames.SheepWool);
        var animal = new AnimalComponent
        {
            woolScaleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0.4f),
            woolColor = new Color(1f, 1f, 1f, 1f),
            skinColor = new Color(0.8f, 0.6f, 0.4f, 0.5f),
            itemSummonCount = 5,
        };
        animal.woolMeshRenderers.Add(wool);
        var health = new HealthComponent { maxHealth = 100, currentHealth = 50 };
        Spawn("Sheep", Vector3.Zero, animal, health, new InteractAbleComponent { interactLayer = InteractLayer.Animal });
        return (animal, health, wool);
    }

    [Fact]
    public void Wool_at_half_health_is_painted_with_both_curves_at_one_half()
    {
        // No event is raised after the spawn, so the values below come from the painting done at
        // the announcement.
        var (_, _, wool) = WoolSheep(AnimationCurve.Linear(0f, 1f, 1f, 0f));

        // Scale curve 1 -> 0.4 gives 0.7; the colour curve 1 -> 0 gives 0.5: halfway from skin to wool.
        Near(0.7f, wool.transform.localScale.X);
        Near(0.7f, wool.transform.localScale.Z);
        // Each channel is skin + (wool - skin) x 0.5, so red is 0.8 + 0.2 x 0.5 = 0.9 and alpha
        // 0.5 + 0.5 x 0.5 = 0.75.
        Near(new Color(0.9f, 0.8f, 0.7f, 0.75f), wool.material.GetColor("_Color"));
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void The_colour_curve_is_clamped_between_skin_and_wool(float curveValue, float blend)
    {
        var (animal, health, wool) = WoolSheep(AnimationCurve.Constant(0f, 1f, curveValue));
        // The hit takes health from 50 to 40 and makes the wool be painted again, now with 0.6 of
        // the health lost.
        events.OnTakeDamage?.Invoke(health, 10f);

        var expected = new Color(
            animal.skinColor.r + (animal.woolColor.r - animal.skinColor.r) * blend,
            animal.skinColor.g + (animal.woolColor.g - animal.skinColor.g) * blend,
            animal.skinColor.b + (animal.woolColor.b - animal.skinColor.b) * blend,
            animal.skinColor.a + (animal.woolColor.a - animal.skinColor.a) * blend);
        Near(expected, wool.material.color);
        // The scale follows its own curve whatever the colour curve gives: 1 - 0.6 x 0.6 = 0.64.
        Near(0.64f, wool.transform.localScale.Y);
    }

    [Fact]
    public void A_missing_wool_mesh_is_reported_and_the_others_are_still_painted()
    {
        var (animal, health, wool) = WoolSheep(AnimationCurve.Linear(0f, 1f, 1f, 0f));
        // The gap goes in front of the real mesh, so painting that stopped at the null would leave
        // the wool at the 0.7 scale from the spawn.
        animal.woolMeshRenderers.Insert(0, null);

        events.ResetHealth?.Invoke(health);

        Assert.Contains(AnimalFeedSystem.WoolRendererMissing, Messages(LogType.Warning));
        Near(1f, wool.transform.localScale.X);
        Near(animal.woolColor, wool.material.color);
    }
}
