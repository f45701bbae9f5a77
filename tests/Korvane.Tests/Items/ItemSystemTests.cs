/*
 * Exercises items from spawn to their return to the pool: turning to the camera, the picture of a
 * product and the one-minute life of loose grass, along with display names and the template
 * factory. Tests pass a template to SpawnItem, which draws from the pool and raises
 * onSpawnedEntity, then move the clock with Step or RunFor and watch onRemovedEntity. That same
 * event sends an entity back to its pool, so one test raises it by hand.
 */
using Korvane.Tests.ECS;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

public sealed class ItemSystemTests : ItemWorld
{
    /// <summary>
    /// C# runs this initialiser before the ItemWorld constructor, so the template is made before
    /// that constructor creates the engine and the scene. xUnit builds a new instance per test, so
    /// tests do not share the template.
    /// </summary>
    private readonly EntityComponent _grass = ItemTemplate(ItemType.Grass);

    private Camera MainCamera(Vector3 euler)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.rotation = MathUtil.Euler(euler);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_new_item_turns_to_the_camera()
    {
        var camera = MainCamera(new Vector3(40f, -25f, 0f));
        var other = GameObject.CreateTemplate("Crate").AddComponent<EntityComponent>();

        // The camera must exist before the spawn: no Step follows, so the turn has to happen
        // within the spawn call.
        var item = SpawnItem(_grass, 30f);
        var crate = SpawnItem(other, 30f);

        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.transform.rotation, item.transform.rotation)) > 0.9999f);
        // The crate has no ItemComponent, so its rotation is left alone.
        Assert.Equal(Quaternion.Identity, crate.transform.rotation);
    }

    [Theory]
    [InlineData(0, "product0")]
    [InlineData(999, "product0")]
    [InlineData(1000, "product1")]
    [InlineData(2500, "product2")]
    public void A_product_shows_the_picture_of_its_price_in_thousands(int price, string expected)
    {
        // The picture index is the price divided by 1000 with the remainder dropped: 999 gives 0,
        // 1000 gives 1 and 2500 gives 2.
        for (var i = 0; i < 3; i++) resources.ProductionItemSprite.Add(new Sprite("product" + i));
        var template = ItemTemplate(ItemType.Production);
        template.components.OfType<SellableItemComponent>().Single().SetPrice(price);

        var product = SpawnItem(template, 30f);

        var icon = (SpriteRenderer)ItemOf(product).Renderer!;
        Assert.Equal(expected, icon.sprite?.name);
    }

    [Fact]
    public void A_product_priced_past_the_pictures_shows_the_dearest_picture()
    {
        resources.ProductionItemSprite.Add(new Sprite("product0"));
        resources.ProductionItemSprite.Add(new Sprite("product1"));
        var template = ItemTemplate(ItemType.Production);
        ((SpriteRenderer)template.components.OfType<ItemComponent>().Single().renderer!).sprite = new Sprite("authored");
        // 5000 would give index 5, but two pictures exist, so the index is held at the last one,
        // 1.
        template.components.OfType<SellableItemComponent>().Single().SetPrice(5000);

        var product = SpawnItem(template, 30f);

        Assert.Equal("product1", ((SpriteRenderer)ItemOf(product).Renderer!).sprite?.name);
    }

    [Fact]
    public void Grass_left_on_the_ground_goes_a_minute_after_it_was_spawned()
    {
        var removed = new List<Entity>();
        events.onRemovedEntity += removed.Add;
        var grass = SpawnItem(_grass, 30f);

        // Steps of 0.25 are exact in binary, so 239 of them add up to 59.75 without drift. The
        // next two steps bring the clock to 59.95, just short of the minute, and then to 60.
        engine.RunFor(59.75f, 0.25f);
        Step(0.2f);
        Assert.Empty(removed);
        Step(0.05f);

        Assert.Equal(new[] { grass }, removed);
        Assert.False(grass.gameObject.activeSelf);
    }

    [Fact]
    public void Grass_on_the_pile_stays()
    {
        // The farmer stands at the origin, so grass at x = 1 is picked up at once, while the other
        // tests drop theirs at x = 30, out of reach.
        var farmer = SpawnFarmer();
        var grass = SpawnItem(_grass, 1f);
        var removed = 0;
        events.onRemovedEntity += _ => removed++;

        engine.RunFor(70f, 0.25f);

        Assert.Equal(0, removed);
        Assert.Equal(new[] { ItemOf(grass) }, farmer.stacks);
        Assert.True(grass.gameObject.activeSelf);
    }

    [Fact]
    public void Grass_that_went_back_to_its_pool_early_is_not_taken_again_nor_is_its_next_life_cut_short()
    {
        var first = SpawnItem(_grass, 30f);
        engine.RunFor(10f, 0.25f);
        // Raising the event by hand returns the grass to its pool at 10 s, with 50 s of its first
        // minute still to run.
        events.onRemovedEntity?.Invoke(first);
        engine.RunFor(10f, 0.25f);
        var second = SpawnItem(_grass, 30f);
        // The pool hands back the same entity, so a timer kept from its first life would now act
        // on the second.
        Assert.Same(first, second);
        var removed = 0;
        events.onRemovedEntity += _ => removed++;

        // The second life began at 20 s. This run ends at 65 s, past the first life's limit of 60;
        // the next ends at 80.25 s, just past the second's limit of 80.
        engine.RunFor(45f, 0.25f);
        Assert.Equal(0, removed);
        engine.RunFor(15.25f, 0.25f);

        Assert.Equal(1, removed);
        // One idle instance shows that the object both lives shared went back to the pool.
        Assert.Equal(1, pool.Named("GrassItem").CountInactive);
    }

    [Fact]
    public void Grass_flying_off_the_pile_when_its_minute_is_up_is_left_to_the_receiver()
    {
        var farmer = SpawnFarmer();
        var grass = SpawnItem(_grass, 1f);
        // 40 frames put the clock near 0.67 s, so the 59 s and 0.2 s that follow end near 59.87 s.
        FinishFlights();
        var box = SpawnReceiver(new Vector3(8f, 0f, 0f), ItemType.Grass, 5);
        var removed = 0;
        events.onRemovedEntity += _ => removed++;
        // The minute runs out while the grass is in the air, detached from the pile.
        engine.RunFor(59f, 0.25f);
        Step(0.2f);
        Assert.Equal(new[] { ItemOf(grass) }, farmer.stacks);
        Assert.InRange(engine.time.time, 59.8, 59.9);
        // The flight to the box lasts 0.5 s and starts just before the minute is up, so the two
        // 0.1 s steps cross 60 s with the grass still in the air.
        events.OnStackAbsorb?.Invoke(box.owner);
        Step(0.1f);
        Step(0.1f);
        Assert.InRange(engine.time.time, 60.0, 60.2);
        Assert.Null(grass.transform.parent);
        Assert.Equal(0, removed);

        FinishFlights();

        // The single removal comes with the landing; a second one from the timer would make this
        // 2.
        Assert.Equal(1, removed);
        Assert.Equal(1, pool.Named("GrassItem").CountInactive);
        Assert.Empty(farmer.stacks);
    }

    [Theory]
    [InlineData(ItemType.None, "None")]
    [InlineData(ItemType.Grass, "草")]
    [InlineData(ItemType.Straw, "わら")]
    [InlineData(ItemType.Wool, "羊毛")]
    [InlineData(ItemType.GoldenWool, "金の羊毛")]
    [InlineData(ItemType.Yarn, "糸")]
    [InlineData(ItemType.GoldenYarn, "金の糸")]
    [InlineData(ItemType.Production, "製品")]
    [InlineData(ItemType.Money, "お金")]
    [InlineData(ItemType.Wool | ItemType.Yarn, "Wool, Yarn")]
    public void Display_names(ItemType type, string expected) => Assert.Equal(expected, type.ToJapaneseString());

    [Fact]
    public void The_factory_builds_a_template_per_kind_with_its_icon_and_price()
    {
        // The sprite is 40 high and the icon is expected to be 0.4 units tall, so sprite sizes
        // shrink a hundredfold.
        resources.WoolItemSprite = new Sprite("wool", 60f, 40f);
        ItemPrefabFactory.FillItemPrefabs(resources);

        var prices = ItemPrefabFactory.ItemTypes.ToDictionary(t => t, t => resources.GetItemPrefab(t)!.components.OfType<SellableItemComponent>().Single().price);
        Assert.Equal(10, prices[ItemType.Wool]);
        Assert.Equal(250, prices[ItemType.GoldenWool]);
        Assert.Equal(25, prices[ItemType.Yarn]);
        Assert.Equal(500, prices[ItemType.GoldenYarn]);
        Assert.Equal(80, prices[ItemType.Production]);
        Assert.Equal(1, prices[ItemType.Money]);
        // Names must differ between kinds, since pool.Named finds a pool by its template's name.
        Assert.Equal(8, ItemPrefabFactory.ItemTypes.Select(t => resources.GetItemPrefab(t)!.gameObject.name).Distinct().Count());
        // Despite its name, GetItemType returns the template, and it must be the very object held
        // in the catalogue.
        foreach (var t in ItemPrefabFactory.ItemTypes) Assert.Same(resources.GetItemPrefab(t), t.GetItemType());

        var wool = SpawnItem(resources.WoolItemPrefab!, 30f);
        Assert.Equal(ItemType.Wool, ItemOf(wool).Type);
        Assert.Equal(0.4f, StackAbleOf(wool).GetRendererHeight(), 4);
        Assert.Same(ItemOf(wool).Renderer, StackAbleOf(wool).renderer);
        Assert.Same(wool.transform, ItemOf(wool).Renderer!.transform.parent);
    }
}
