/*
 * Keeps each animal's kind and health in the save record and brings the saved animals back. A
 * spawned animal claims a slot in animalSaveData, and two watches then write its changes to that
 * slot. RestoreAnimals goes the other way, from slots to entities, limited by the largest pasture
 * in the master data. Slots are handed out in spawn order through animalIndex, so an entry belongs
 * to a position in that order, not to a particular animal.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

// Animals: one slot each, with kind and health, watched and restored.
public sealed partial class EntitySaveSystem
{
    /// <summary>An animal takes the next slot; its health is kept there.</summary>
    public void OnSpawnedAnimalEntity(Entity entity)
    {
        if (!entity.HasComponent<AnimalComponent>()) return;
        var life = Claim(entity, Part.Animal);
        if (life == null) return;
        var slot = animalIndex++;
        // With five saved entries, slots 0 to 4 reuse them with their values intact, and slot 5
        // appends a blank one.
        if (slot >= animalSaveData.Count) animalSaveData.Add(new AnimalSaveData());
        WatchKind(life, entity.GetComponent<AnimalComponent>()!, slot);
        var health = entity.GetComponent<HealthComponent>();
        if (health == null) return;
        WatchHealth(life, health, slot);
    }

    private void WatchKind(Life life, AnimalComponent animal, int slot) =>
        Watch(life, () => animal.animalType, v =>
        {
            if (slot < animalSaveData.Count) animalSaveData[slot].animalType = v;
        }, loadedOnly: true, skipFirst: false);

    private void WatchHealth(Life life, HealthComponent health, int slot) =>
        Watch(life, () => health.currentHealth, v =>
        {
            // The cast drops the fraction: 7.9 is kept as 7. A slot past the list's end is
            // skipped.
            if (slot < animalSaveData.Count) animalSaveData[slot].health = (int)v;
        }, loadedOnly: true, skipFirst: false);

    private void RestoreAnimals()
    {
        var n = entityManager.GetEntityNumbers<AnimalGroup>();
        var total = animalSaveData.Count;
        var cap = LargestPasture();
        if (cap > 0 && total > cap)
        {
            Log.Warning($"The save holds {total} animals, more than the pasture ever holds ({cap}); {cap} are restored.");
            total = cap;
        }
        var template = Singleton.instance?.resourceData?.SheepPrefab;
        // Animals already counted keep their place: with 3 present, 10 saved and a cap of 8,
        // entries 3 to 7 are restored.
        for (var i = n; i < total; i++)
        {
            var entry = animalSaveData[i];
            var existing = gameFunction.GetAnimalEntities?.Invoke();
            Entity animal;
            if (existing != null && i < existing.Count) animal = existing[i];
            else if (template != null) animal = gameFunction.onSpawnEntityFromPool(template);
            else
            {
                Log.Error("The resources have no sheep template; the saved animals are not restored.");
                return;
            }
            animal.transform.position = entry.position;
            var health = animal.GetComponent<HealthComponent>();
            // A saved health above the present maximum comes down to it: 150 becomes 100 when
            // maxHealth is 100.
            health?.SetCurrentHealth(Math.Clamp(entry.health, 0f, health.maxHealth));
            gameEvent.onSpawnedEntity?.Invoke(animal);
            gameEvent.OnHealthChange?.Invoke(animal);
            // Every sheep arrives normal; a golden one turns golden again.
            var kind = animal.GetComponent<AnimalComponent>();
            if (kind != null && entry.animalType == AnimalType.Golden) gameEvent.OnSetAnimalType?.Invoke(kind, AnimalType.Golden);
        }
    }

    private int LargestPasture()
    {
        // Stays 0 without a positive row, which the caller takes as no cap.
        var largest = 0;
        var rows = _animalAreaMasterData?.animalAreas;
        if (rows == null) return 0;
        foreach (var row in rows) largest = Math.Max(largest, row.maxAnimalAmount);
        return largest;
    }
}
