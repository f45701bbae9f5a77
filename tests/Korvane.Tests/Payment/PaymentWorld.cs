using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Animals;
using Plinwick.Engine;

namespace Korvane.Tests.Payment;

/// <summary>
/// The zone and payment systems over the farm's own area, cost-line and coin templates, with money handled as the
/// farm presenter does, a farmer who has moved once and records of every payment step.
/// </summary>
public class PaymentWorld : PastureWorld
{
    protected readonly PaymentAreaSystem payments = new();
    protected readonly List<int> moneySteps = new();
    protected Entity farmer = null!;

    protected PaymentWorld()
    {
        ItemPrefabFactory.FillItemPrefabs(resources, new Vector2(0.6f, 0.6f));
        resources.paymentAreaComponentPrefab = FarmTemplates.CreatePaymentArea();
        resources.paymentCostViewPrefab = FarmTemplates.CreatePaymentCostView();
        Build(new PoolSystem(), new LifeTimeSystem(), new StackAbleSystem(), new ItemSystem(), new InteractAreaSystem(), payments,
            new EntityInteractSetupSystem(new AnimalMasterData(), null), new StackAbsorbSystem());
        events.GetMoneyAction += amount =>
        {
            moneySteps.Add(amount);
            gameStat.AddMoney(amount);
        };
    }

    /// <summary>A farmer standing at <paramref name="at"/> after a first step, so that zones tick for him.</summary>
    protected Entity StandingFarmer(Vector3 at)
    {
        farmer = SpawnFarmer(at, 10);
        var pile = new GameObject("Pile");
        pile.transform.SetParent(farmer.transform, false);
        pile.transform.localPosition = new Vector3(0, 1.2f, -0.4f);
        var stack = new StackComponent { parent = pile.transform, itemType = ItemType.Grass, maxStackCount = 10 };
        stack.owner = farmer;
        farmer.AddComponent(stack);
        return farmer;
    }

    /// <summary>A zone starts ticking once the farmer has moved: he takes a step on the spot and stands again.</summary>
    protected void Shuffle()
    {
        var move = farmer.GetComponent<InputMoveComponent>()!;
        move.currentSpeed = 1f;
        Step(2);
        move.currentSpeed = 0f;
    }

    /// <summary>An area of one money price; a farmer already there shuffles so that it ticks for him.</summary>
    protected Entity? Summon(int cost, Vector3 at = default, Action? onUpgrade = null) => Summon(at, onUpgrade, new PaymentModel(ItemType.Money, cost));

    protected Entity? Summon(Vector3 at, Action? onUpgrade, params PaymentModel[] models)
    {
        var area = functions.GetSummonPaymentArea!(resources.SheepSprite, at, onUpgrade, models);
        if (farmer != null && area != null) Shuffle();
        return area;
    }

    /// <summary>Active scene entities carrying a component of type T.</summary>
    protected List<Transform> Active<T>() where T : class, IComponent =>
        engine.scenes.FindObjectsOfType<EntityComponent>()
            .Where(e => e.gameObject.activeInHierarchy && e.components.OfType<T>().Any())
            .Select(e => e.transform).ToList();

    protected static PaymentAreaComponent Area(Entity area) => area.GetComponent<PaymentAreaComponent>()!;

    protected static string PriceText(Entity area) => Area(area).paymentView!.paymentModelViews[0].costText!.text;
}
