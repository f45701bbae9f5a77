/*
 * Tests how levels are raised, paid for and shown, how the upgrade panel follows the farmer, and
 * how the sheep shop sets its prices. Each test class derives from PastureWorld and calls Build
 * with the systems it needs, so a test drives them by raising events or calling Step and then
 * reads the components, texts or logs. The level and panel classes also hook events into lists,
 * which turns the order and number of calls into something that can be compared. Handlers are
 * attached after Build, and a frame has to be stepped before texts written by the frame update are
 * read.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Animals;
using Plinwick.Engine;

namespace Korvane.Tests.Level;

/// <summary>The level system: paid and bought level-ups, the models shown by level, the dust, the rebuild and the labels.</summary>
public sealed class LevelSystemTests : PastureWorld
{
    /// <summary>
    /// The tests compare its buildCount with a value read just before the act, since setup may
    /// already have built the surface.
    /// </summary>
    private readonly NavSurface _map;
    private readonly LevelSystem _levels;
    /// <summary>
    /// Shared by the level event handler and the upgrade actions, so the order of its entries is
    /// the order in which LevelSystem called them.
    /// </summary>
    private readonly List<string> _steps = new();
    private readonly List<Vector3> _dust = new();

    /// <summary>
    /// The surface and its ground exist before LevelSystem receives them. The closing Step lets the
    /// systems run a first frame before a test adds its entities.
    /// </summary>
    public LevelSystemTests()
    {
        _map = new GameObject("Map").AddComponent<NavSurface>();
        var ground = new GameObject("Ground");
        ground.transform.SetParent(_map.transform, false);
        ground.AddComponent<NavGround>().size = new Vector2(4, 4);
        _levels = new LevelSystem(_map);
        Build(new PoolSystem(), _levels);
        events.GetMoneyAction += gameStat.AddMoney;
        // Assigned with = rather than +=, so this handler replaces any that Build attached and
        // _steps gets one entry for each event sent.
        events.SendLevelUpEvent = (name, _) => _steps.Add("event " + name);
        events.OnFxPlay = (fx, at) =>
        {
            if (fx == FxEnum.GroundDustFx) _dust.Add(at);
        };
        Step();
    }

    /// <summary>An upgradable entity with <paramref name="models"/> models (model i has i + 1 pieces in a row).</summary>
    private MasterDataLevelComponent Upgradable(int level, int maxLevel, int models, string name = "Machine")
    {
        var component = new MasterDataLevelComponent { upgradePrice = 100 };
        var entity = Make(name, new Vector3(10, 0, 0), component);
        // As the game sets them: the top from the tables, then the level (a restored one may lie above the top).
        component.SetMaxLevel(maxLevel);
        component.SetLevel(level);
        // Piece p of model m sits at local (p, 0, m), so no two pieces share a place and a dust
        // position tells which piece it came from. Model 2, for example, has pieces at z = 2 with
        // x offsets 0, 1 and 2.
        for (var m = 0; m < models; m++)
        {
            var model = new GameObject("Model" + m);
            model.transform.SetParent(entity.transform, false);
            for (var p = 0; p <= m; p++)
            {
                var piece = new GameObject("Piece" + p);
                piece.transform.SetParent(model.transform, false);
                piece.transform.localPosition = new Vector3(p, 0, m);
            }
            component.renderObjects.Add(model);
        }
        // Raised only after renderObjects is filled, so a listener that reads the models finds the
        // complete list.
        events.onSpawnedEntity?.Invoke(entity);
        return component;
    }

    /// <summary>
    /// Gives one character per model in list order: "101" means that the first and third are
    /// active. It reads activeSelf, so an inactive parent would not change the result.
    /// </summary>
    private static string Shown(MasterDataLevelComponent level) =>
        string.Concat(level.renderObjects.Select(m => m.activeSelf ? "1" : "0"));

    /// <summary>
    /// With several models, index 0 is the base and stays on, and the model whose index equals the
    /// level is added: 3 models at level 2 give "101". Level 0 is the base itself, and level 7 of 3
    /// models has no such index, so both give "100". A single model is the exception: it is hidden
    /// at level 0 and shown from level 1 on.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "0")]
    [InlineData(1, 1, "1")]
    [InlineData(1, 2, "1")]
    [InlineData(2, 0, "10")]
    [InlineData(2, 1, "11")]
    [InlineData(2, 2, "10")]
    [InlineData(3, 0, "100")]
    [InlineData(3, 1, "110")]
    [InlineData(3, 2, "101")]
    [InlineData(3, 7, "100")]
    public void The_base_and_the_model_of_the_level_are_shown(int models, int level, string shown)
    {
        var component = Upgradable(level, 9, models);
        LevelSystem.RendererUpdate(component);
        Assert.Equal(shown, Shown(component));
    }

    /// <summary>
    /// The order matters to upgrade actions: they see the new level but still the old model.
    /// </summary>
    [Fact]
    public void A_paid_level_up_raises_the_level_then_tells_analytics_runs_the_action_shows_the_model_with_dust_and_rebuilds()
    {
        var level = Upgradable(1, 3, 3);
        LevelSystem.RendererUpdate(level);
        var builds = _map.buildCount;
        // Shown is evaluated when the action runs, not here. "110" at level 2 therefore proves
        // that the level was raised first and that the models were switched only afterwards.
        level.SetUpgradeAction(() => _steps.Add($"action at {level.level}, shown {Shown(level)}"));

        events.OnLevelUpPaid!(level);

        Assert.Equal(2, level.level);
        Assert.Equal(["event Machine", "action at 2, shown 110"], _steps);
        Assert.Equal("101", Shown(level));
        var model = level.renderObjects[2].transform;
        // One dust effect per piece of the new model, at its world position and in child order.
        // Level 2 shows index 2, which has three pieces.
        Assert.Equal([model.GetChild(0).position, model.GetChild(1).position, model.GetChild(2).position], _dust);
        Assert.Equal(builds + 1, _map.buildCount);
    }

    /// <summary>
    /// Only the raise and its event depend on room below the top. The action, the model, the dust
    /// and the rebuild follow in either case, so a caller can count on them after paying.
    /// </summary>
    [Fact]
    public void At_the_top_level_a_paid_level_up_keeps_the_level_and_sends_no_level_event_but_still_shows_and_rebuilds()
    {
        var level = Upgradable(2, 2, 3);
        var builds = _map.buildCount;
        var actions = 0;
        level.SetUpgradeAction(() => actions++);

        events.OnLevelUpPaid!(level);

        Assert.Equal(2, level.level);
        Assert.Empty(_steps);
        Assert.Equal(1, actions);
        Assert.Equal("101", Shown(level));
        Assert.Equal(3, _dust.Count);
        Assert.Equal(builds + 1, _map.buildCount);
    }

    [Fact]
    public void The_new_model_grows_out_of_the_ground_to_its_own_size()
    {
        var level = Upgradable(1, 3, 3);
        var model = level.renderObjects[2].transform;
        // A size other than one, and different in Y, shows that the growth ends at the model's own
        // scale and touches the height only: after one frame Y is still below 1.5 while X is
        // already 2.
        model.localScale = new Vector3(2f, 1.5f, 2f);

        events.OnLevelUpPaid!(level);
        Step();
        Assert.InRange(model.localScale.Y, 0.01f, 1.4f);
        Assert.Equal(2f, model.localScale.X);

        RunFor(LevelSystem.GrowTime + 0.1f);
        Assert.Equal(new Vector3(2f, 1.5f, 2f), model.localScale);
    }

    [Fact]
    public void A_model_whose_whole_entity_grows_in_from_nothing_does_not_grow_a_second_time()
    {
        var level = Upgradable(1, 3, 3);
        var model = level.renderObjects[2].transform;
        // Set before the level-up, because the system has to find the owner at zero scale when it
        // decides whether to grow the model. Growing both would multiply the two scales.
        level.owner.transform.localScale = Vector3.Zero;

        events.OnLevelUpPaid!(level);
        Step();

        Assert.Equal(Vector3.One, model.localScale);
    }

    /// <summary>
    /// The price is 100, so 99 is one short and 100 is just enough. The last row has plenty of
    /// money and is refused for its level alone, which keeps the two reasons apart.
    /// </summary>
    [Theory]
    // money, level, top level, bought
    [InlineData(99, 1, 3, false)]
    [InlineData(100, 1, 3, true)]
    [InlineData(500, 3, 3, false)]
    public void A_direct_purchase_charges_the_price_once_and_is_refused_without_the_money_or_at_the_top(int money, int start, int max, bool bought)
    {
        gameStat.SetMoney(money);
        // No models at all: a purchase must also work for an entity that has nothing to show.
        var level = Upgradable(start, max, 0);
        var callbacks = 0;
        events.OnLevelUpCallback += _ => callbacks++;

        events.OnLevelUp!(level);

        Assert.Equal(bought ? start + 1 : start, level.level);
        Assert.Equal(bought ? money - 100 : money, gameStat.Money.CurrentValue);
        Assert.Equal(bought ? 1 : 0, callbacks);
        Assert.Equal(bought ? ["event Machine"] : [], _steps);
    }

    [Theory]
    [InlineData(3, 5, "Lv.3")]
    [InlineData(4, 5, "Lv.4")]
    [InlineData(5, 5, "Lv.Max")]
    public void The_label_reads_Lv_Max_exactly_at_the_top(int level, int max, string text)
    {
        var label = new GameObject("Label").AddComponent<TextLabel3D>();
        var component = Upgradable(level, max, 0);
        component.SetLevelText(label);
        // The text is written during the frame, not by SetLevelText alone as far as this test
        // relies on it, so a step comes before the check.
        Step();
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void The_label_is_written_when_the_level_changes_not_every_frame()
    {
        var label = new GameObject("Label").AddComponent<TextLabel3D>();
        var component = Upgradable(1, 5, 0);
        component.SetLevelText(label);
        Step();
        Assert.Equal("Lv.1", label.text);
        // A marker that the system would overwrite if it wrote the label again. It survives three
        // frames at an unchanged level, and the next LevelUp replaces it.
        label.text = "kept";
        Step(3);
        Assert.Equal("kept", label.text);

        component.LevelUp();
        Step();
        Assert.Equal("Lv.2", label.text);
    }

    /// <summary>
    /// With four models, level 2 gives "1010". Level 7 is first cut to the top of 3 and only then
    /// shown, giving "1001"; unclamped it would match no model. Two entities still cost a single
    /// rebuild.
    /// </summary>
    [Fact]
    public void At_game_start_the_restored_levels_show_their_models_a_level_past_the_top_is_clamped_and_the_ground_is_built()
    {
        var restored = Upgradable(2, 3, 4);
        var beyond = Upgradable(7, 3, 4, "Pasture");
        var builds = _map.buildCount;

        events.OnGameStart!();

        Assert.Equal("1010", Shown(restored));
        Assert.Equal(3, beyond.level);
        Assert.Equal("1001", Shown(beyond));
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("Pasture has level 7, above its top level 3"));
        Assert.Equal(builds + 1, _map.buildCount);
    }

    [Fact]
    public void Without_a_navigation_surface_the_rebuild_logs_and_finishes()
    {
        // This system is not passed to Build. The returned task must already be complete, so that
        // a caller awaiting the rebuild is not left hanging when there is no surface.
        var bare = new LevelSystem(null);
        Assert.True(bare.ReBuildNavMesh().IsCompletedSuccessfully);
        Assert.Contains(Messages(LogType.Error), m => m.Contains("navigation surface is not set"));
    }

    [Fact]
    public void The_rebuild_is_offered_on_the_function_hub()
    {
        // Goes through the delegate that other systems call, and the count on _map shows that it
        // reaches the surface given to _levels.
        var builds = _map.buildCount;
        Assert.True(functions.RebuildNavMesh!().IsCompletedSuccessfully);
        Assert.Equal(builds + 1, _map.buildCount);
    }
}

/// <summary>The nearness watch and the upgrade panel.</summary>
public sealed class UpgradeUiTests : PastureWorld
{
    /// <summary>
    /// C# runs this initializer before the PastureWorld constructor, so Create must not depend on
    /// anything that constructor sets up.
    /// </summary>
    private readonly UpgradeUi _panel = UpgradeUi.Create();
    private readonly List<string> _raised = new();
    /// <summary>
    /// Null until Farmer is called; tests that move him must call it first.
    /// </summary>
    private Entity _farmer = null!;

    /// <summary>
    /// The recorders are added with +=, which keeps the panel's own handlers working beside them.
    /// LevelSystem gets no surface because rebuilds are not checked here.
    /// </summary>
    public UpgradeUiTests()
    {
        Build(new PoolSystem(), new UpgradeUiSystem(_panel), new LevelSystem(null));
        events.GetMoneyAction += gameStat.AddMoney;
        events.SetUpgradeUI += level => _raised.Add("set " + level.owner.gameObject.name);
        events.CloseUpgradeUI += () => _raised.Add("close");
    }

    private MasterDataLevelComponent Station(string name, Vector3 at, int level = 1, int max = 3, int price = 100) =>
        Spawn(name, at, new MasterDataLevelComponent { level = level, MaxLevel = max, upgradePrice = price }).GetComponent<MasterDataLevelComponent>()!;

    /// <summary>
    /// He carries a level component of his own, at distance zero from himself, so the nearness
    /// search has to leave him out or he would beat any station.
    /// </summary>
    private void Farmer(Vector3 at)
    {
        _farmer = Spawn("Player", at, new InputMoveComponent(), new MasterDataLevelComponent { level = 1, MaxLevel = 5 });
    }

    /// <summary>
    /// The reach is 5: 4.9 is inside it, and 6 is far enough out to close. The request repeats each
    /// frame while he is near, but the close is sent once, not on each of the three frames away.
    /// </summary>
    [Fact]
    public void Near_a_station_the_panel_is_asked_for_every_frame_and_walking_away_closes_it_once()
    {
        Station("Machine", new Vector3(0, 0, 0));
        Farmer(new Vector3(4.9f, 0, 0));
        Step(3);
        Assert.Equal(["set Machine", "set Machine", "set Machine"], _raised);
        Assert.True(_panel.isOpen);

        _raised.Clear();
        _farmer.transform.position = new Vector3(6f, 0, 0);
        Step(3);
        Assert.Equal(["close"], _raised);
        Assert.False(_panel.isOpen);
    }

    /// <summary>
    /// Opening and closing use different distances, so the panel does not flicker at the edge. An
    /// open panel survives 5.9 and closes at 5 + CloseMargin; once closed, 5.5 does not reopen it,
    /// though an open panel would have stayed open there.
    /// </summary>
    [Fact]
    public void A_farmer_walking_along_the_edge_of_the_reach_keeps_the_panel_until_he_is_a_margin_beyond_it()
    {
        Station("Machine", Vector3.Zero);
        Farmer(new Vector3(4.9f, 0, 0));
        Step();
        foreach (var x in new[] { 5.1f, 4.95f, 5.6f, 4.8f, 5.9f })
        {
            _farmer.transform.position = new Vector3(x, 0, 0);
            Step();
            Assert.True(_panel.isOpen, $"at {x}");
        }
        Assert.DoesNotContain("close", _raised);

        _farmer.transform.position = new Vector3(5f + UpgradeUiSystem.CloseMargin, 0, 0);
        Step();
        Assert.False(_panel.isOpen);

        // Coming back opens it only within the reach itself.
        _farmer.transform.position = new Vector3(5.5f, 0, 0);
        Step();
        Assert.False(_panel.isOpen);
        _farmer.transform.position = new Vector3(4.9f, 0, 0);
        Step();
        Assert.True(_panel.isOpen);
    }

    /// <summary>
    /// Both stations are 2 away, and AnimalArea wins because it was spawned last. At x = -0.5 the
    /// distances become 1.5 and 2.5, so GrassArea takes over.
    /// </summary>
    [Fact]
    public void The_farmers_own_level_is_not_a_station_and_of_stations_just_as_near_the_last_wins()
    {
        Station("GrassArea", new Vector3(-2, 0, 0));
        Station("AnimalArea", new Vector3(2, 0, 0));
        Farmer(Vector3.Zero);
        Step();
        Assert.Equal(["set AnimalArea"], _raised);
        Assert.Equal("Pasture", _panel.NameText!.text);

        // Both stay near: the panel is not written again frame after frame.
        var written = _panel.NameText.version;
        // The request is still raised on these frames, so an unchanged version means that the
        // panel itself skips writing the same content.
        Step(3);
        Assert.Equal(written, _panel.NameText.version);

        // A step towards the field makes it the nearest.
        _farmer!.transform.position = new Vector3(-0.5f, 0, 0);
        Step();
        Assert.Equal("Grass Field", _panel.NameText.text);
    }

    /// <summary>
    /// At the top the price text is empty even though 900 is set, and the button stays visible. At
    /// level 0 the price is shown but the button is hidden. The last column is visibility only, not
    /// whether a click is accepted.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 250, "Lv. 1", "$ 250", true)]
    [InlineData(2, 3, 900, "Lv. 2", "$ 900", true)]
    [InlineData(3, 3, 900, "Lv. Max Level", "", true)]
    [InlineData(0, 5, 500, "Lv. 0", "$ 500", false)]
    public void The_panel_shows_name_level_and_next_price(int level, int max, int price, string lvText, string priceText, bool buyable)
    {
        Station("WoolToYarnMachine", Vector3.Zero, level, max, price);
        Farmer(Vector3.One);
        Step();

        Assert.Equal("Yarn Machine", _panel.NameText!.text);
        Assert.Equal(lvText, _panel.LvText!.text);
        Assert.Equal(priceText, _panel.UpgradePriceText!.text);
        Assert.Equal(buyable, _panel.upgradeButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// Follows the balance: 150 - 100 leaves 50, too little for the next level at the same price,
    /// and adding 50 reaches exactly 100, which is enough.
    /// </summary>
    [Fact]
    public void The_button_buys_one_level_through_the_level_system_and_the_panel_follows()
    {
        gameStat.SetMoney(150);
        var station = Station("Machine", Vector3.Zero);
        Farmer(Vector3.One);
        Step();

        _panel.upgradeButton!.Click();
        Assert.Equal(2, station.level);
        Assert.Equal(50, gameStat.Money.CurrentValue);
        // The purchase is immediate, but the panel's level text is read only after a frame has
        // passed.
        Step();
        Assert.Equal("Lv. 2", _panel.LvText!.text);

        // Short of money: the panel says so and the button is greyed and buys nothing.
        Assert.Equal("Not enough money", _panel.NoteText!.text);
        Assert.False(_panel.upgradeButton.interactable);
        Assert.Equal(SelectionState.Disabled, _panel.upgradeButton.currentState);
        _panel.upgradeButton.Click();
        Assert.Equal(2, station.level);
        Assert.Equal(50, gameStat.Money.CurrentValue);

        // Money coming in while the panel is open wakes the button up.
        gameStat.AddMoney(50);
        // No Step comes before this check: the note and the button must react to the money change
        // itself.
        Assert.Equal("", _panel.NoteText.text);
        Assert.True(_panel.upgradeButton.interactable);
    }

    [Theory]
    [InlineData("GrassArea", "Grass Field")]
    [InlineData("AnimalArea", "Pasture")]
    [InlineData("WoolToYarnMachine", "Yarn Machine")]
    [InlineData("YarnToProductMachine", "Knitting Machine")]
    [InlineData("Player", "Farmer")]
    [InlineData("Windmill", "Windmill")]
    public void The_panel_names_each_thing_as_the_player_knows_it_and_falls_back_to_the_objects_name(string objectName, string shown)
    {
        var level = Station(objectName, new Vector3(50, 0, 0));
        Assert.Equal(shown, UpgradeUi.DisplayName(level));
        // The friendly name is for display only; the object keeps its own name.
        Assert.Equal(objectName, level.owner.gameObject.name);
    }

    [Fact]
    public void A_thing_at_its_top_level_shows_no_money_note()
    {
        // Zero is below the price of 900, so the note would appear if the top level were not
        // considered first.
        gameStat.SetMoney(0);
        Station("Machine", Vector3.Zero, level: 3, max: 3, price: 900);
        Farmer(Vector3.One);
        Step();
        Assert.Equal("", _panel.NoteText!.text);
    }

    [Fact]
    public void At_the_top_level_the_button_is_greyed_and_its_action_logs_and_buys_nothing()
    {
        gameStat.SetMoney(1000);
        var station = Station("Machine", Vector3.Zero, level: 3, max: 3);
        Farmer(Vector3.One);
        Step();

        // Money enough, but nothing left to sell: the button is shown greyed, a click does nothing.
        Assert.True(_panel.upgradeButton!.gameObject.activeSelf);
        Assert.False(_panel.upgradeButton.interactable);
        _panel.upgradeButton.Click();
        Assert.Equal(3, station.level);
        // Looks for a log entry that equals "Max Level" as a whole, not for one containing it.
        // None may exist yet, because Click on a disabled button must not run the action.
        Assert.DoesNotContain("Max Level", Messages(LogType.Error));

        // Its action, reached some other way, still refuses with the error.
        _panel.upgradeButton.onClick!();
        // Calling onClick directly skips the button's interactable check, so the refusal has to
        // come from the action as well.
        Assert.Equal(3, station.level);
        Assert.Equal(1000, gameStat.Money.CurrentValue);
        Assert.Contains("Max Level", Messages(LogType.Error));
    }
}

/// <summary>The sheep shop that the farm keeps for later.</summary>
public sealed class AnimalBuyTests : PastureWorld
{
    public AnimalBuyTests() => Build(new PoolSystem());

    /// <summary>
    /// The price is base * (sheep + 1): 50 * 4 = 200 with three sheep, and 50 * 1 = 50 with none,
    /// so an empty flock still costs the base price. Both offers get the same price, whatever their
    /// animal names.
    /// </summary>
    [Theory]
    [InlineData(50, 3, 200)]
    [InlineData(50, 0, 50)]
    [InlineData(300, 1, 600)]
    public void Every_offer_costs_the_base_price_times_one_more_than_the_flock(int basePrice, int sheep, int price)
    {
        // The sheep must be in the world before UpdateAnimalBuyData, which counts them through the
        // entity manager at the time of the call.
        for (var i = 0; i < sheep; i++) SpawnSheep(new Vector3(i, 0, 0));
        var shop = new AnimalBuyComponent { animalPrice = basePrice };
        var a = new AnimalBuyData { animalName = "Sheep" };
        var b = new AnimalBuyData { animalName = "Black sheep" };
        shop.AddAnimalBuyData(a);
        shop.AddAnimalBuyData(b);

        shop.UpdateAnimalBuyData(master.entityManager);

        Assert.Equal([price, price], shop.animalBuyDataList.Select(d => d.animalPrice));
    }

    /// <summary>
    /// Adding the same object again or adding null leaves the list as it is, so one removal is
    /// enough to empty it.
    /// </summary>
    [Fact]
    public void The_list_takes_each_offer_once_and_no_none()
    {
        var shop = new AnimalBuyComponent();
        var a = new AnimalBuyData();
        shop.AddAnimalBuyData(a);
        shop.AddAnimalBuyData(a);
        shop.AddAnimalBuyData(null);
        Assert.Single(shop.animalBuyDataList);
        shop.RemoveAnimalBuyData(a);
        Assert.Empty(shop.animalBuyDataList);
    }

    [Fact]
    public void Showing_the_same_offer_twice_refreshes_the_popup_both_times()
    {
        var go = new GameObject("Popup");
        var popup = go.AddComponent<AnimalBuyPopup>();
        popup.animalNameText = new GameObject("Name").AddComponent<UiText>();
        popup.animalPriceText = new GameObject("Price").AddComponent<UiText>();
        popup.animalImage = new GameObject("Image").AddComponent<UiImage>();
        popup.buyButton = new GameObject("Buy").AddComponent<UiButton>();
        // Called once the texts, image and button are assigned, so Initialize finds them in place.
        popup.Initialize();
        var offer = new AnimalBuyData { animalName = "Sheep", animalPrice = 200, animalIcon = new Sprite("SheepFace") };
        var bought = new List<string>();

        popup.SetAnimalBuyData(offer, () => bought.Add("first"));
        Assert.Equal("200", popup.animalPriceText.text);
        // The same object now holds a new price. A popup that skipped an offer because its
        // reference had not changed would go on showing 200.
        offer.animalPrice = 250;
        popup.SetAnimalBuyData(offer, () => bought.Add("second"));

        Assert.Equal("250", popup.animalPriceText.text);
        Assert.Equal("Sheep", popup.animalNameText.text);
        Assert.Same(offer.animalIcon, popup.animalImage.sprite);
        // One click runs only the latest callback: the second SetAnimalBuyData replaces the first
        // action instead of adding to it, otherwise a click would buy twice.
        popup.buyButton.Click();
        Assert.Equal(["second"], bought);
    }
}
