using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Builds the ten effect templates of the catalogue in code.</summary>
public static class FxResourceFactory
{
    /// <summary>Fills every effect template field of <paramref name="resources"/>.</summary>
    public static void Fill(ResourcesData resources)
    {
        resources.healthFxPrefab = Effect("HealFx", ParticleKind.Hearts, new Color(1f, 0.45f, 0.6f), seed: 1);
        resources.grassCutFxPrefab = Effect("GrassCutFx", ParticleKind.Leaves, new Color(0.45f, 0.8f, 0.3f), seed: 2, size: 0.8f);
        resources.getGoldFxPrefab = Effect("GetGoldFx", ParticleKind.Coins, new Color(1f, 0.82f, 0.2f), seed: 3);
        resources.getSheepSummonFxPrefab = Effect("SheepSummonFx", ParticleKind.Dust, new Color(0.96f, 0.94f, 0.88f), seed: 4, count: 14, radius: 1.2f);
        resources.sheepGoldenFxPrefab = Effect("SheepGoldenFx", ParticleKind.Sparkles, new Color(1f, 0.85f, 0.3f), seed: 5, count: 12);
        resources.taskCompleteFxPrefab = Effect("TaskCompleteFx", ParticleKind.Confetti, Color.white, seed: 6, radius: 1.5f);
        resources.woolCutFxPrefab = Effect("WoolCutFx", ParticleKind.Dust, Color.white, seed: 7, size: 0.9f);
        resources.goldenWoolFxPrefab = Effect("GoldenWoolFx", ParticleKind.Sparkles, new Color(1f, 0.8f, 0.25f), seed: 8, count: 10);
        resources.groundDustFxPrefab = Effect("GroundDustFx", ParticleKind.Dust, new Color(0.72f, 0.6f, 0.45f), seed: 9, count: 16, radius: 1.6f);
        resources.levelUpFxPrefab = Effect("LevelUpFx", ParticleKind.Sparkles, new Color(1f, 0.95f, 0.55f), seed: 10, count: 18, size: 1.2f, duration: 1.6f);
    }

    /// <summary>
    /// An effect entity template: a one-shot particle burst on its object and a lifetime of one run.
    /// The kind's preset gives the timing; every farm effect is a burst, sparkles included.
    /// </summary>
    public static EntityComponent Effect(string name, ParticleKind kind, Color color, int seed, int? count = null, float size = 1f, float radius = 1f, float? duration = null)
    {
        var go = GameObject.CreateTemplate(name);
        var effect = go.AddComponent<ParticleEffect>().UsePreset(kind);
        effect.loop = false;
        effect.color = color;
        effect.seed = seed;
        effect.size = size;
        effect.radius = radius;
        if (count != null) effect.count = count.Value;
        if (duration != null) effect.duration = duration.Value;
        var entity = go.AddComponent<EntityComponent>();
        entity.components.Add(new LifeTimeComponent { lifetime = effect.duration });
        return entity;
    }
}
