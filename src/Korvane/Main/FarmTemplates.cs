using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;
using static Korvane.SceneKit;

namespace Korvane;

/// <summary>Templates of the entities that come and go during play (they live in their pools).</summary>
public static class FarmTemplates
{
    [ThreadStatic] private static EntityComponent? _grassTuft;

    /// <summary>A tuft of the grass field, cut by walking through it.</summary>
    public static EntityComponent grassTuft => _grassTuft ??= CreateGrassTuft();

    public static EntityComponent CreatePlayer()
    {
        var go = GameObject.CreateTemplate("Player");
        // The farm is heard from where the farmer stands: a sheep across the pasture sounds further off than the pile.
        go.AddComponent<AudioListener>();
        // The walk bob moves the pivot; the model hangs below it so it stands on the ground.
        var pivot = Child(go.transform, "Pivot", new Vector3(0, 1, 0));
        var model = Child(pivot.transform, "Model", new Vector3(0, -1, 0));
        var body = model.AddComponent<MeshRenderer>().Set(ModelNames.Farmer);
        body.castShadow = true;
        body.shadowSize = 1.3f;
        var stack = Child(model.transform, "Stack", ModelShapes.FarmerStackAnchor);
        var e = go.AddComponent<EntityComponent>();
        e.components.Add(new InputMoveComponent { renderer = pivot.transform });
        e.components.Add(new StackComponent
        {
            parent = stack.transform,
            itemType = ItemType.Grass | ItemType.Straw | ItemType.Wool | ItemType.GoldenWool | ItemType.Yarn | ItemType.GoldenYarn | ItemType.Production,
            maxStackCount = 10,
        });
        e.components.Add(new InteractComponent { interactLayer = InteractLayer.Grass | InteractLayer.Animal, attack = 10 });
        e.components.Add(new MasterDataLevelComponent { level = 1 });
        var animator = CharacterAnimators.AddAnimator(pivot, CharacterAnimators.CreateFarmerController(), body);
        e.components.Add(new AnimationComponent { animator = animator, animatedObject = pivot });
        return e;
    }

    private static (GameObject root, GameObject model, MeshRenderer body, NavAgent agent) Walker(string name, string modelName, float shadowSize, float speed)
    {
        var go = GameObject.CreateTemplate(name);
        var agent = go.AddComponent<NavAgent>();
        agent.speed = speed;
        agent.radius = 0.4f;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;
        var model = Child(go.transform, "Model");
        var body = model.AddComponent<MeshRenderer>().Set(modelName);
        body.castShadow = true;
        body.shadowSize = shadowSize;
        return (go, model, body, agent);
    }

    public static EntityComponent CreateSheep()
    {
        var (go, model, body, agent) = Walker("Sheep", ModelNames.Sheep, 1.25f, 1.6f);
        var wool = Child(model.transform, "Wool", ModelShapes.SheepWoolOffset);
        var woolRenderer = wool.AddComponent<MeshRenderer>().Set(ModelNames.SheepWool);
        woolRenderer.castShadow = false;
        var e = go.AddComponent<EntityComponent>();
        e.components.Add(new AnimalComponent { woolColor = Color.white, skinColor = new Color(0.95f, 0.82f, 0.77f) });
        e.components.Add(new HealthComponent { maxHealth = 100, currentHealth = 100 });
        e.components.Add(new InteractAbleComponent { interactLayer = InteractLayer.Animal });
        e.components.Add(new MoveAbleComponent { agent = agent });
        var animator = CharacterAnimators.AddAnimator(model, CharacterAnimators.CreateSheepController(), body);
        e.components.Add(new AnimationComponent { animator = animator, animatedObject = model });
        // Wool falls on the ground at the sheep's side, off the shrinking fleece (whose scale a child would take on).
        var drop = Child(go.transform, AnimalTemplates.WoolDropName, AnimalTemplates.WoolDropOffset);
        e.components.Add(new SummonComponent { summonTransform = drop.transform });
        return e;
    }

    private static EntityComponent CreateGrassTuft()
    {
        var go = TemplateModel("Grass", ModelNames.GrassTuft, shadow: false);
        go.transform.localScale = new Vector3(1.1f);
        var e = go.AddComponent<EntityComponent>();
        e.components.Add(new InteractAbleComponent { interactLayer = InteractLayer.Grass });
        // Grass drops where the tuft stood, not under the tuft: the cut tuft goes back to its pool at once.
        e.components.Add(new SummonComponent());
        return e;
    }

    /// <summary>Outfits a consumer is drawn in, one per model variant.</summary>
    public const int ConsumerOutfits = 4;

    public static EntityComponent CreateConsumer()
    {
        var go = GameObject.CreateTemplate("Consumer");
        var agent = go.AddComponent<NavAgent>();
        agent.speed = 2.6f;
        agent.radius = 0.4f;
        agent.acceleration = 10f;
        agent.angularSpeed = 360f;
        var model = Child(go.transform, "Model");
        // Each outfit is the whole figure in another look; one is shown, and the animator poses every one.
        var outfit = model.AddComponent<ConsumerOutfit>();
        var looks = new MeshRenderer[ConsumerOutfits];
        for (var i = 0; i < ConsumerOutfits; i++)
        {
            var look = Child(model.transform, "Outfit" + i);
            looks[i] = look.AddComponent<MeshRenderer>().Set(ModelNames.Consumer);
            looks[i].variant = i;
            looks[i].castShadow = true;
            looks[i].shadowSize = 0.9f;
            outfit.ConsumerOutfitList.Add(look);
        }
        var body = looks[0];
        var pile = Child(go.transform, "Hands", new Vector3(0, 1.0f, 0.35f));
        var e = go.AddComponent<EntityComponent>();
        e.components.Add(new BuyItemComponent());
        e.components.Add(new MoveAbleComponent { agent = agent });
        e.components.Add(new AbsorbComponent { absorbItemType = ItemType.Production, absorbTransform = pile.transform });
        var animator = CharacterAnimators.AddAnimator(model, CharacterAnimators.CreateConsumerController(), body);
        for (var i = 1; i < ConsumerOutfits; i++)
        {
            var driver = model.AddComponent<AnimationPoseDriver>();
            driver.animator = animator;
            driver.target = looks[i];
        }
        e.components.Add(new AnimationComponent { animator = animator, animatedObject = model });
        e.components.Add(BubbleTemplates.Bubble(go.transform, BubbleTemplates.CreateWantItemBubble(), ModelShapes.CharacterHeadTop + new Vector3(0, 0.55f, 0), 6f));
        return e;
    }

    public static EntityComponent CreateGuideArrow()
    {
        // The model bobs on a child so that the arrow itself stays where it is put.
        var go = GameObject.CreateTemplate("GuideArrow");
        var model = Child(go.transform, "Model");
        // Large enough to read next to the farmer from the follow camera's height.
        model.transform.localScale = new System.Numerics.Vector3(1.6f);
        model.AddComponent<MeshRenderer>().Set(ModelNames.GuideArrow).castShadow = false;
        var arrow = go.AddComponent<TaskGuideArrow>();
        arrow.bob = model.transform;
        return go.AddComponent<EntityComponent>();
    }

    /// <summary>A payment area: a rounded square on the ground with the picture of what it buys and its price lines below.</summary>
    public static EntityComponent CreatePaymentArea()
    {
        var go = TemplateModel("PaymentArea", ModelNames.PaymentArea, shadow: false);
        var icon = Child(go.transform, "Icon", new Vector3(0, 0.07f, 0.3f));
        icon.transform.localEulerAngles = new Vector3(90, 0, 0);
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        iconRenderer.size = new Vector2(1.15f, 1.15f);
        iconRenderer.faceCamera = false;
        var costs = Child(go.transform, "Costs", new Vector3(0, 0.08f, -0.6f));
        var view = go.AddComponent<PaymentView>();
        view.Icon = iconRenderer;
        view.PaymentModelViewsParent = costs.transform;
        var e = go.AddComponent<EntityComponent>();
        e.components.Add(new PaymentAreaComponent { paymentView = view });
        e.components.Add(new AbsorbComponent { absorbItemType = ItemType.Money, absorbTransform = go.transform });
        AnimalTemplates.SetZoneMarking(e, go.GetComponent<MeshRenderer>()!, InteractLayer.Player);
        return e;
    }

    /// <summary>One price line lying on an area: a coin and the amount still owed, big enough to read from the farm camera.</summary>
    public static EntityComponent CreatePaymentCostView()
    {
        var go = GameObject.CreateTemplate("PaymentCostView");
        go.transform.localEulerAngles = new Vector3(90, 0, 0);
        var coin = Child(go.transform, "CoinIcon", new Vector3(-0.75f, 0, 0));
        var coinRenderer = coin.AddComponent<SpriteRenderer>();
        coinRenderer.size = new Vector2(0.5f, 0.5f);
        coinRenderer.faceCamera = false;
        var cost = Child(go.transform, "Cost", new Vector3(0.2f, 0, 0));
        var label = cost.AddComponent<TextLabel3D>();
        label.fontSize = 0.74f;
        label.faceCamera = false;
        var shortBy = Child(go.transform, "Short", new Vector3(-0.1f, -0.6f, 0));
        var shortLabel = shortBy.AddComponent<TextLabel3D>();
        shortLabel.fontSize = 0.36f;
        shortLabel.faceCamera = false;
        shortLabel.color = new Color(1f, 0.86f, 0.55f, 1f);
        var view = go.AddComponent<PaymentCostView>();
        view.icon = coinRenderer;
        view.costText = label;
        view.shortText = shortLabel;
        return go.AddComponent<EntityComponent>();
    }

    public static EntityComponent CreateThoughtBubble()
    {
        var go = TemplateModel("ThoughtBubble", ModelNames.ThoughtBubble, shadow: false);
        return go.AddComponent<EntityComponent>();
    }
}
