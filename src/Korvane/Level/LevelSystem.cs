using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Raises levels: a paid level-up goes one level higher, re-reads its tables through the entity's upgrade action,
/// shows the model of the new level growing in with dust at its pieces and rebuilds the walkable ground. A thing
/// built from nothing (level 0, a machine bought in the tutorial) grows in as a whole instead, and the ground is
/// rebuilt once it stands at its full size. Keeps the level labels current.
/// </summary>
public sealed class LevelSystem : AGameSystem, IUpdateSystem
{
    /// <summary>Seconds a new level's model takes to grow out of the ground.</summary>
    public const float GrowTime = 0.45f;

    private readonly NavSurface? _mapNavMeshSurface;
    private readonly Action<MasterDataLevelComponent> _onLevelUp;
    private readonly Action<MasterDataLevelComponent> _onLevelUpPaid;
    private readonly Action _onGameStart;
    private readonly Func<Task> _rebuildNavMesh;

    public LevelSystem(NavSurface? mapNavMeshSurface)
    {
        _mapNavMeshSurface = mapNavMeshSurface;
        _onLevelUp = OnLevelUp;
        _onLevelUpPaid = level => OnLevelUpProcess(level).Forget();
        _onGameStart = () => SetGameStart().Forget();
        _rebuildNavMesh = ReBuildNavMesh;
    }

    public NavSurface? mapNavMeshSurface => _mapNavMeshSurface;

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.OnLevelUp += _onLevelUp;
        gameEvent.OnLevelUpPaid += _onLevelUpPaid;
        gameEvent.OnGameStart += _onGameStart;
        gameFunction.RebuildNavMesh += _rebuildNavMesh;
    }

    public override void OnDestroy()
    {
        gameEvent.OnLevelUp -= _onLevelUp;
        gameEvent.OnLevelUpPaid -= _onLevelUpPaid;
        gameEvent.OnGameStart -= _onGameStart;
        gameFunction.RebuildNavMesh -= _rebuildNavMesh;
    }

    /// <summary>
    /// A paid level: one level up (never past the top), the analytics event when the level changed, the upgrade
    /// action, the new level's models with their dust, and the rebuilt ground, awaited. A thing just built grows in
    /// as a whole first, so the ground is rebuilt around its full footprint.
    /// </summary>
    public async Task OnLevelUpProcess(MasterDataLevelComponent level)
    {
        var before = level.level;
        level.LevelUp();
        if (level.level != before) gameEvent.SendLevelUpEvent?.Invoke(level.owner?.gameObject.name ?? "", level);
        level.InvokeUpgradeAction();
        RendererUpdate(level);
        SummonUpgradeFx(level);
        if (before == 0 && level.level > 0) await Appear(level);
        else if (level.level != before) GrowIn(level).Forget();
        await ReBuildNavMesh();
    }

    /// <summary>
    /// A level bought with money: refused at the top level (it would only charge) and without the money;
    /// otherwise the price is paid and the level goes up.
    /// </summary>
    public void OnLevelUp(MasterDataLevelComponent level)
    {
        if (level.level >= level.MaxLevel)
        {
            Log.Warning($"{level.owner?.gameObject.name} is at its top level {level.MaxLevel}; nothing is bought.");
            return;
        }
        if (gameStat.Money.CurrentValue < level.upgradePrice) return;
        gameEvent.GetMoneyAction?.Invoke(-level.upgradePrice);
        OnLevelUpProcess(level).Forget();
        gameEvent.OnLevelUpCallback?.Invoke(level);
    }

    /// <summary>The restored levels show their models, and the ground is built for them.</summary>
    public async Task SetGameStart()
    {
        var chunk = entityManager.GetChunk<LevelGroup>().groups;
        for (var i = 0; i < chunk.Count; i++)
        {
            if (!chunk[i].isActivated) continue;
            RendererUpdate(((LevelGroup)chunk[i]).data1);
        }
        await ReBuildNavMesh();
    }

    /// <summary>
    /// Shows the models of the current level: a single model from level 1 on; with more, the base (index 0) and the
    /// model of the level, every other one hidden.
    /// </summary>
    public static void RendererUpdate(MasterDataLevelComponent level)
    {
        var models = level.renderObjects;
        if (models.Count == 0) return;
        if (models.Count == 1)
        {
            models[0].SetActive(level.level > 0);
            return;
        }
        for (var i = 0; i < models.Count; i++) models[i].SetActive(i == 0 || i == level.level);
    }

    /// <summary>A puff of dust at every piece of the new level's model.</summary>
    public void SummonUpgradeFx(MasterDataLevelComponent level)
    {
        var models = level.renderObjects;
        if (models.Count < 2 || level.level < 0 || level.level >= models.Count) return;
        var model = models[level.level].transform;
        for (var i = 0; i < model.childCount; i++) gameEvent.OnFxPlay?.Invoke(FxEnum.GroundDustFx, model.GetChild(i).position);
    }

    // A thing built from nothing grows in as a whole, from nothing to its own size on the summon curve.
    private static async Task Appear(MasterDataLevelComponent level)
    {
        var t = level.owner?.transform;
        if (t == null) return;
        var full = t.localScale.X;
        var resources = Singleton.instance?.resourceData;
        var duration = resources?.UsualSummonTime ?? 2f;
        var curve = resources?.UsualSummonScaleCurve;
        for (var time = 0f; time < duration; time += Time.deltaTime)
        {
            var k = curve?.Evaluate(time / duration) ?? time / duration;
            t.localScale = new Vector3(k * full);
            await GameTask.NextFrame();
            if (!t.gameObject.activeInHierarchy) break;
        }
        t.localScale = new Vector3(full);
    }

    // The new model rises out of the ground with a little overshoot. Only its height is scaled: the ground pieces
    // keep their outline, so the ground rebuilt meanwhile is already the new one.
    private static async Task GrowIn(MasterDataLevelComponent level)
    {
        var models = level.renderObjects;
        var index = models.Count == 1 ? 0 : level.level;
        if (index < 0 || index >= models.Count || (models.Count > 1 && index == 0)) return;
        var t = models[index].transform;
        // An entity growing in as a whole (scaled up from nothing) must not grow its model a second time inside it.
        if (level.owner?.transform is { } whole && whole.lossyScale.X < 0.01f) return;
        var full = t.localScale;
        var curve = Singleton.instance?.resourceData?.UsualSummonScaleCurve;
        for (var time = 0f; time < GrowTime; time += Time.deltaTime)
        {
            var k = time / GrowTime;
            var y = curve?.Evaluate(k) ?? k;
            t.localScale = new Vector3(full.X, full.Y * MathF.Max(0.02f, y), full.Z);
            await GameTask.NextFrame();
            if (!t.gameObject.activeInHierarchy) break;
        }
        t.localScale = full;
    }

    /// <summary>Rebuilds the map's walkable ground; finishes when the new ground is in use.</summary>
    public async Task ReBuildNavMesh()
    {
        if (_mapNavMeshSurface == null)
        {
            Log.Error("The map's navigation surface is not set: the walkable ground is not rebuilt.");
            return;
        }
        await _mapNavMeshSurface.BuildAsync();
    }

    /// <summary>Level labels follow their levels; a label is written only when its level or top level changed.</summary>
    public void OnUpdate(float deltaTime)
    {
        var chunk = entityManager.GetChunk<LevelGroup>().groups;
        for (var i = 0; i < chunk.Count; i++)
        {
            if (!chunk[i].isActivated) continue;
            ((LevelGroup)chunk[i]).data1.RefreshLevelText();
        }
    }
}
