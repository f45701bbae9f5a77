using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The feel of a shave: a light buzz, the wool-cut effect (golden for a golden sheep), the clipper sound, and the
/// sheep held still for a moment before its agent may speed up again.
/// </summary>
public sealed class PlayerAnimalInteractSystem : AGameSystem
{
    private const int HoldMilliseconds = 10;

    private readonly AnimalMasterData _animalMasterData;
    private readonly Action<Entity> _onSpawned;

    public PlayerAnimalInteractSystem(AnimalMasterData? animalMasterData)
    {
        _animalMasterData = animalMasterData ?? new AnimalMasterData();
        _onSpawned = OnAnimalSpawned;
    }

    public override void SetupEvents() => gameEvent.onSpawnedEntity += _onSpawned;

    public override void OnDestroy() => gameEvent.onSpawnedEntity -= _onSpawned;

    public void OnAnimalSpawned(Entity entity)
    {
        var animal = entity.GetComponent<AnimalComponent>();
        var health = entity.GetComponent<HealthComponent>();
        if (animal == null || health == null) return;
        health.SetOnDamageAction(OnShaved(entity, animal, entity.GetComponent<MoveAbleComponent>()));
    }

    // Its own method: made in the spawn handler, the closure would be allocated on every spawn of every entity.
    private Action<float> OnShaved(Entity entity, AnimalComponent animal, MoveAbleComponent? move) => _ => Shaved(entity, animal, move).Forget();

    private async LoopTask Shaved(Entity sheep, AnimalComponent animal, MoveAbleComponent? move)
    {
        gameEvent.onVibration?.Invoke(HapticsType.Light);
        var p = sheep.transform.position;
        gameEvent.OnFxPlay?.Invoke(animal.animalType == AnimalType.Golden ? FxEnum.GoldenWoolCutFx : FxEnum.WoolCutFx, p - new Vector3(0f, 0.5f, 0f));
        gameEvent.OnAudioPlay?.Invoke(AudioEnum.clipperSE, p);

        var agent = move?.agent;
        if (agent == null) return;
        agent.velocity = Vector3.Zero;
        agent.acceleration = 0f;
        await GameTask.Delay(HoldMilliseconds);
        agent.acceleration = _animalMasterData.moveAcceleration;
    }
}
