/*
 * Fills one ResourcesData in stages and returns it. Pictures, curves and clips go in first, then
 * item prefabs, then the entity templates, which are configured only once they are stored, and
 * last the audio. The stages write to the same object and later ones read what earlier ones left
 * there, so their order matters.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The game's resource catalogue: every template, picture, curve and clip the systems ask for.</summary>
public static class FarmResources
{
    private static Sprite Icon(string name) => new(name, 60, 60);

    /// <param name="sounds">The sound bank made ahead on a worker; with none it is synthesised here.</param>
    public static ResourcesData Create(FarmSoundBank? sounds = null)
    {
        // The summon scale curve grows from 0, overshoots to 1.15 at time 0.6 and settles at 1 at
        // time 1, which gives a small pop.
        var r = new ResourcesData
        {
            GrassItemSprite = Icon(SpriteNames.Grass),
            StrawItemSprite = Icon(SpriteNames.Straw),
            WoolItemSprite = Icon(SpriteNames.Wool),
            GoldenWoolItemSprite = Icon(SpriteNames.GoldenWool),
            YarnItemSprite = Icon(SpriteNames.Yarn),
            GoldenYarnItemSprite = Icon(SpriteNames.GoldenYarn),
            MoneyItemSprite = Icon(SpriteNames.Money),
            buySheepPaymentAreaIcon = Icon(SpriteNames.SheepFace),
            PlayerSprite = Icon(SpriteNames.FarmerFace),
            SheepSprite = Icon(SpriteNames.SheepFace),
            MachineSprite = Icon(SpriteNames.Machine),
            UsualObjectMoveCurve = EaseCurves.CreateMoveCurve(),
            UsualAdditionalMoveYCurve = EaseCurves.CreateLiftCurve(),
            UsualSummonScaleCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f)),
            consumerWalkAnimationClip = CharacterAnimators.ConsumerWalk,
            consumerMoveBackAnimationClip = CharacterAnimators.ConsumerWalkBack,
        };
        // One product picture per 1000 of price, cheapest first.
        foreach (var name in SpriteNames.Products) r.ProductionItemSprite.Add(Icon(name));
        // Must run before the grass tuft is configured below, which reads r.GrassItemPrefab;
        // nothing else in this method sets it.
        ItemPrefabFactory.FillItemPrefabs(r, new Vector2(0.6f, 0.6f));

        r.PlayerPrefab = FarmTemplates.CreatePlayer();
        r.SheepPrefab = FarmTemplates.CreateSheep();
        r.GrassPrefab = FarmTemplates.grassTuft;
        r.ConsumerPrefab = FarmTemplates.CreateConsumer();
        r.TaskGuideArrowPrefab = FarmTemplates.CreateGuideArrow();
        r.paymentAreaComponentPrefab = FarmTemplates.CreatePaymentArea();
        r.paymentCostViewPrefab = FarmTemplates.CreatePaymentCostView();
        r.ThoughtBubblePrefab = FarmTemplates.CreateThoughtBubble();
        // Configures the shared FarmTemplates.grassTuft, which FarmScene also hands to its grass
        // area as the prefab to spawn, so a change here reaches the field too.
        AnimalTemplates.ConfigureGrassTuft(FarmTemplates.grassTuft.gameObject, r.GrassItemPrefab);
        AnimalTemplates.ConfigureSheep(r.SheepPrefab.gameObject);
        AnimalTemplates.ConfigureFarmer(r.PlayerPrefab.gameObject);
        // A null sound bank is passed on as it is, so the fallback is decided inside Fill.
        AudioResourceFactory.Fill(r, sounds);
        return r;
    }
}
