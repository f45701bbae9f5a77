/*
 * Exercises the payment area system in a running test world, then its price list and the sound
 * pacer on their own. A typical test sets the money, places a standing farmer, summons an area and
 * steps frames; the money handler of PaymentWorld records every payment in moneySteps as a
 * negative amount and applies it to gameStat. The farmer has to exist before the area is summoned,
 * because Summon makes him shuffle only then, and a zone does not tick for him until he has moved.
 * Assertions compare the recorded steps with the balance, the price label and the state of the
 * area.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Payment;

/// <summary>Payment areas: summoning, the drain while the farmer stands still in one, the coins, the label and completion.</summary>
public sealed class PaymentAreaTests : PaymentWorld
{
    /// <summary>
    /// The figures follow from the price divided by 40 and rounded down. For 130 the step is 3: 43
    /// steps pay 129 and the 44th pays the 1 that is left. For 4000 the step would be 100, but only
    /// 25 is there, so a single step takes it all and the area stays.
    /// </summary>
    [Theory]
    // price, money, steps paid, first step, last step, paid off
    [InlineData(400, 10_000, 40, 10, 10, true)]
    [InlineData(100, 10_000, 50, 2, 2, true)]
    [InlineData(130, 10_000, 44, 3, 1, true)]
    [InlineData(4000, 25, 1, 25, 25, false)]
    public void The_price_drains_one_step_per_tick_and_the_last_step_pays_exactly_the_rest(int price, int money, int steps, int first, int last, bool paidOff)
    {
        gameStat.SetMoney(money);
        var upgraded = 0;
        StandingFarmer(Vector3.Zero);
        var area = Summon(price, onUpgrade: () => upgraded++)!;

        // Long enough for the longest case of 50 steps, with frames to spare in which a payment
        // too many would show up.
        Step(120);

        Assert.Equal(steps, moneySteps.Count);
        Assert.Equal(-first, moneySteps[0]);
        Assert.Equal(-last, moneySteps[^1]);
        if (paidOff) Assert.Equal(price, -moneySteps.Sum());
        // The steps are negative, so adding their sum gives what is left, here of the money and in
        // the last line of the price.
        Assert.Equal(money + moneySteps.Sum(), gameStat.Money.CurrentValue);
        Assert.Equal(paidOff ? 1 : 0, upgraded);
        Assert.Equal(!paidOff, area.gameObject.activeSelf);
        Assert.Equal(price + moneySteps.Sum(), Area(area).paymentModels[0].currentCost.Value);
    }

    /// <summary>
    /// The step keeps the size set by the full price: after 25 is paid the rest is 3975, a fortieth
    /// of which would round down to 99, yet the next steps are 100. The 250 is used up as 100, 100
    /// and 50, leaving 3725.
    /// </summary>
    [Fact]
    public void With_no_money_left_the_area_waits_and_keeps_the_rest_until_money_comes_in()
    {
        gameStat.SetMoney(25);
        StandingFarmer(Vector3.Zero);
        var area = Summon(4000)!;
        Step(30);
        Assert.Equal("3975", PriceText(area));
        Assert.Equal(0, gameStat.Money.CurrentValue);

        gameStat.SetMoney(250);
        Step(3);
        Assert.Equal([-25, -100, -100, -50], moneySteps);
        Assert.Equal("3725", PriceText(area));
    }

    /// <summary>
    /// No farmer is spawned, so nothing is paid and the label still shows the whole price. The
    /// height of 5 asked for is replaced by AreaHeight, while x and z are kept.
    /// </summary>
    [Fact]
    public void An_area_lies_at_the_fixed_height_and_shows_its_icon_and_full_price()
    {
        var area = Summon(250, new Vector3(3f, 5f, -2f))!;

        Assert.Equal(new Vector3(3f, PaymentAreaSystem.AreaHeight, -2f), area.transform.position);
        Assert.Equal("250", PriceText(area));
        var view = Area(area).paymentView!;
        Assert.Same(resources.SheepSprite, view.Icon!.sprite);
        Assert.Same(resources.MoneyItemSprite, view.paymentModelViews[0].icon!.sprite);
        Assert.True(area.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// The walking frames of Summon pay nothing, so the first Step here is the first payment: 400 -
    /// 10 gives 390, and nine more steps give 300.
    /// </summary>
    [Fact]
    public void The_price_label_counts_down_with_each_step()
    {
        gameStat.SetMoney(1000);
        StandingFarmer(Vector3.Zero);
        var area = Summon(400)!;
        Step(1);
        Assert.Equal("390", PriceText(area));
        Step(9);
        Assert.Equal("300", PriceText(area));
    }

    /// <summary>
    /// Covers the two conditions one after the other. First he stands still but 5 units away; then
    /// he is put on the area with a speed of 2, which counts as walking although his position does
    /// not change.
    /// </summary>
    [Fact]
    public void A_farmer_outside_the_area_or_still_walking_pays_nothing()
    {
        gameStat.SetMoney(1000);
        var walker = StandingFarmer(new Vector3(5f, 0, 0));
        Summon(400);
        Step(10);
        Assert.Empty(moneySteps);

        walker.transform.position = Vector3.Zero;
        walker.GetComponent<InputMoveComponent>()!.currentSpeed = 2f;
        Step(10);
        Assert.Empty(moneySteps);
    }

    [Fact]
    public void Every_step_sends_a_coin_in_an_arc_from_the_pile_that_lands_on_the_area_and_then_goes()
    {
        gameStat.SetMoney(1000);
        StandingFarmer(new Vector3(1f, 0, 0));
        var area = Summon(400, new Vector3(0, 0, 0))!;
        // The flight starts at the foot of the farmer's pile, so this point is one end of the
        // straight line the arc is measured against.
        var pileBase = farmer.GetComponent<StackComponent>()!.PileBase.position;
        Step(1);
        Assert.Equal(1, payments.flyingCoinCount);
        var coin = Active<ItemComponent>().Single();

        // Half way, the coin is above the straight line from the pile to the area.
        var straight = Vector3.Lerp(pileBase, area.transform.position, 0.5f);
        // Steps of 1/240 s are fine enough to stop close to the middle, and only x and z are
        // compared because the height is what is being tested. The limit of 60 steps, a quarter of
        // a second, keeps the loop from running on if the coin misses that point.
        for (var i = 0; i < 60 && Vector3.Distance(new Vector3(coin.position.X, 0, coin.position.Z), new Vector3(straight.X, 0, straight.Z)) > 0.06f; i++)
        {
            engine.Step(1f / 240f);
        }
        Assert.True(coin.position.Y > straight.Y + 0.4f, coin.position.ToString());

        // Standing on for the whole price: 40 coins, then the flights end on the area and the coins go back to their pool.
        Step(60);
        Assert.Equal(40, moneySteps.Count);
        Assert.Equal(0, payments.flyingCoinCount);
        Assert.Empty(Active<ItemComponent>());
    }

    /// <summary>
    /// A price of 40 gives steps of 1, which uses up the whole balance. The coin is then switched
    /// off in mid-flight, and one frame later it must no longer be counted.
    /// </summary>
    [Fact]
    public void A_coin_whose_object_goes_inactive_ends_its_flight()
    {
        // Money for one step only, so that no second coin follows.
        gameStat.SetMoney(1);
        StandingFarmer(new Vector3(1.5f, 0, 0));
        Summon(40);
        Step(1);
        var coin = Active<ItemComponent>().Single();
        coin.gameObject.SetActive(false);
        Step(1);
        Assert.Equal(0, payments.flyingCoinCount);
    }

    /// <summary>
    /// Collects removals, sounds and effects during a full payment of 80, which takes 40 steps of 2
    /// and leaves 920 of 1000. The 60 frames run past completion, so a second run of the action
    /// would be noticed.
    /// </summary>
    [Fact]
    public void A_paid_area_goes_back_to_its_pool_and_its_action_runs_once()
    {
        gameStat.SetMoney(1000);
        StandingFarmer(Vector3.Zero);
        var removed = new List<Entity>();
        events.onRemovedEntity += e => { if (e.HasComponent<PaymentAreaComponent>()) removed.Add(e); };
        var runs = 0;
        var pops = new List<string>();
        events.OnAudioPlay += (clip, at, _) => { if (clip == AudioEnum.GetItemSE) pops.Add($"sound {at}"); };
        // Effects are recorded without a filter, so the exact list expected below also rules out
        // any other effect; sounds are limited to the one clip.
        events.OnFxPlay = (fx, at) => pops.Add($"{fx} {at}");
        var area = Summon(80, new Vector3(0.5f, 0, 0), () => runs++)!;

        Step(60);

        Assert.Equal(1, runs);
        // It ends with a pop and a puff of dust where it lay.
        var at = new Vector3(0.5f, PaymentAreaSystem.AreaHeight, 0);
        Assert.Equal([$"sound {at}", $"{FxEnum.GroundDustFx} {at}"], pops);
        Assert.Equal([area], removed);
        Assert.False(area.gameObject.activeSelf);
        Assert.Equal(920, gameStat.Money.CurrentValue);
    }

    /// <summary>
    /// Summoning again returns the same entity from the pool, so anything left over from its first
    /// use would show. A handler still attached would pay twice in a tick, and a label still bound
    /// to the old model would show 123 instead of 760, which is 800 less two steps of 20.
    /// </summary>
    [Fact]
    public void A_reused_area_pays_once_per_tick_and_its_label_follows_only_the_new_price()
    {
        gameStat.SetMoney(10_000);
        StandingFarmer(Vector3.Zero);
        var first = Summon(400)!;
        // Taken before the area is paid off, because the second summoning gives the area a new
        // model.
        var firstModel = Area(first).paymentModels[0];
        Step(60);
        Assert.False(first.gameObject.activeSelf);
        moneySteps.Clear();

        var again = Summon(800)!;
        Assert.Same(first, again);
        Step(1);
        Assert.Equal([-20], moneySteps);
        Step(1);
        Assert.Equal([-20, -20], moneySteps);
        Assert.Single(Area(again).paymentView!.paymentModelViews);

        // The old price no longer reaches the label.
        firstModel.SetCost(123);
        Assert.Equal("760", PriceText(again));
    }

    /// <summary>
    /// The first four cases contain no money price above zero. The last one does, but 39 divided by
    /// 40 rounds down to a step of 0, which would never lower the price.
    /// </summary>
    public static TheoryData<PaymentModel[], string> Unpayable => new()
    {
        { [], "no money price" },
        { [new PaymentModel(ItemType.Money, 0)], "no money price" },
        { [new PaymentModel(ItemType.Money, -5)], "no money price" },
        { [new PaymentModel(ItemType.Wool, 10)], "no money price" },
        { [new PaymentModel(ItemType.Money, 39)], "a price of 39 cannot be paid" },
    };

    [Theory]
    [MemberData(nameof(Unpayable))]
    public void An_area_that_could_never_be_paid_is_not_summoned_and_is_logged(PaymentModel[] models, string logged)
    {
        // Calls the function directly with no icon and no action, so the models are the only
        // reason for the refusal.
        var area = functions.GetSummonPaymentArea!(null, Vector3.Zero, null, models);

        Assert.Null(area);
        Assert.Contains(Messages(LogType.Error), m => m.Contains(logged));
        Assert.Empty(Active<PaymentAreaComponent>());
    }

    [Fact]
    public void The_smallest_payable_price_is_40_with_the_usual_timing()
    {
        Assert.Equal(40, payments.SmallestPayablePrice());
        Assert.NotNull(Summon(40));
    }

    /// <summary>
    /// The template is swapped after the world was built and before Summon, which works because the
    /// system takes it from resources when an area is summoned.
    /// </summary>
    [Fact]
    public void A_template_without_the_area_components_answers_none()
    {
        var bare = GameObject.CreateTemplate("Bare").AddComponent<EntityComponent>();
        resources.paymentAreaComponentPrefab = bare;

        Assert.Null(Summon(400));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("lacks its PaymentAreaComponent"));
    }

    /// <summary>
    /// The event is called without using a result, so the area is looked up among the active
    /// entities; Single also proves that just one was placed.
    /// </summary>
    [Fact]
    public void The_assigned_summon_event_places_an_area_too()
    {
        events.OnSummonPaymentArea!(null, new Vector3(2, 0, 2), null, [new PaymentModel(ItemType.Money, 200)]);

        var area = Active<PaymentAreaComponent>().Single();
        Assert.Equal(new Vector3(2, PaymentAreaSystem.AreaHeight, 2), area.position);
    }

    /// <summary>
    /// The drain takes the 80 of money, but the area stays active because completion needs the wool
    /// at zero too. The 6 wool still owed is the number of items the receiver may take in.
    /// </summary>
    [Fact]
    public void A_non_money_price_sets_the_receivers_capacity_and_is_not_drained()
    {
        gameStat.SetMoney(1000);
        StandingFarmer(Vector3.Zero);
        var area = Summon(Vector3.Zero, null, new PaymentModel(ItemType.Money, 80), new PaymentModel(ItemType.Wool, 6))!;
        var absorb = area.GetComponent<AbsorbComponent>()!;
        Assert.Equal(6, absorb.absorbItemMaxCount);
        Assert.Equal(ItemType.Money | ItemType.Wool, absorb.absorbItemType);

        Step(60);
        Assert.Equal(80, -moneySteps.Sum());
        Assert.True(area.gameObject.activeSelf);
        Assert.Equal(6, Area(area).paymentModels[1].currentCost.Value);
    }
}

/// <summary>The price list of an area on its own.</summary>
public sealed class PaymentAreaComponentTests
{
    /// <summary>
    /// The refused entries are dropped without an exception, and the list then holds the one
    /// accepted model. Adding that same model twice must not list it twice.
    /// </summary>
    [Fact]
    public void Adding_refuses_none_a_model_already_listed_and_a_price_of_zero_or_less()
    {
        var area = new PaymentAreaComponent();
        var model = new PaymentModel(ItemType.Money, 100);
        area.AddPaymentModel(null);
        area.AddPaymentModel(model);
        area.AddPaymentModel(model);
        area.AddPaymentModel(new PaymentModel(ItemType.Money, 0));
        area.AddPaymentModel(new PaymentModel(ItemType.Money, -1));
        Assert.Equal([model], area.paymentModels);

        area.ResetPaymentModels();
        Assert.Empty(area.paymentModels);
    }

    /// <summary>
    /// A payment is a negative amount and goes to one model only, so the second money price keeps
    /// its 20 and nothing runs yet. AddPaymentAction appends to the action that is set, while
    /// SetPaymentAction replaces it, which is why the last call adds only c.
    /// </summary>
    [Fact]
    public void Payment_lowers_the_first_model_of_the_type_and_completes_only_when_every_model_is_at_zero()
    {
        var area = new PaymentAreaComponent();
        var money = new PaymentModel(ItemType.Money, 50);
        var secondMoney = new PaymentModel(ItemType.Money, 20);
        area.AddPaymentModel(money);
        area.AddPaymentModel(secondMoney);
        var runs = new List<string>();
        area.SetPaymentAction(() => runs.Add("a"));
        area.AddPaymentAction(() => runs.Add("b"));

        area.Payment(ItemType.Money, -50);
        Assert.Equal(0, money.currentCost.Value);
        Assert.Equal(20, secondMoney.currentCost.Value);
        Assert.Empty(runs);

        secondMoney.UpdateCost(0);
        // No wool price is listed, so this lowers nothing; it still makes the area check for
        // completion, and with both prices at zero the actions run in the order they were added.
        area.Payment(ItemType.Wool, -1);
        Assert.Equal(["a", "b"], runs);

        area.SetPaymentAction(() => runs.Add("c"));
        area.InvokePayment();
        Assert.Equal(["a", "b", "c"], runs);
    }

    [Fact]
    public void The_icon_is_kept_when_none_is_given()
    {
        var area = new PaymentAreaComponent();
        var sprite = new Sprite("Sheep");
        area.SetPaymentIcon(sprite);
        area.SetPaymentIcon(null);
        Assert.Same(sprite, area.Icon);
    }
}

/// <summary>The pace of a sound played on a stream of events.</summary>
public sealed class SoundPacerTests
{
    /// <summary>
    /// The first event, at time 0, plays. With events 0.01 s apart, the 40 of them reach 0.39 s and
    /// sound at 0, 0.1, 0.2 and 0.3, which makes 4. Events 0.2 s apart are slower than the
    /// interval, so all 5 sound.
    /// </summary>
    [Theory]
    // seconds between events, events, sounds
    [InlineData(0.01f, 40, 4)]
    [InlineData(0.05f, 10, 5)]
    [InlineData(0.2f, 5, 5)]
    public void A_sound_plays_at_most_once_per_interval(float every, int events, int sounds)
    {
        var pacer = new SoundPacer(0.1f);
        var played = 0;
        for (var i = 0; i < events; i++)
        {
            // Ready is more than a query: a true answer starts a new interval, so it must be asked
            // once per event and with rising times.
            if (pacer.Ready(i * every)) played++;
        }
        Assert.Equal(sounds, played);
    }
}
