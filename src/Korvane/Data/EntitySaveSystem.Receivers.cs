using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

// Receivers (feed box, machine inputs, truck): their contents, watched and restored.
public sealed partial class EntitySaveSystem
{
    /// <summary>A receiver (feed box, machine input, truck...): its contents, keyed by the kinds it takes.</summary>
    public void OnSpawnedAbsorbEntity(Entity entity)
    {
        var absorb = entity.GetComponent<AbsorbComponent>();
        if (absorb == null) return;
        var life = Claim(entity, Part.Receiver);
        if (life == null) return;
        var entry = FindReceiverByKinds(absorb.absorbItemType);
        var machine = entity.GetComponent<ItemChangeComponent>();
        if (machine != null)
        {
            // A machine takes a batch out of its list while it converts it: the record keeps the batch with
            // the inputs, so a quit in the middle of a conversion loses nothing (the batch is converted again).
            if (entry == null)
            {
                entry = new AbsorbSaveData(entity.transform.position, absorb.absorbItemType, new List<ItemType>(absorb.absorbItemList));
                absorbSaveData.Add(entry);
            }
            WatchMachine(life, entry, absorb, machine);
            return;
        }
        if (entry != null)
        {
            WatchReceiver(life, entry, absorb);
            return;
        }
        // Shared with the receiver, so its contents show in the record without copying.
        absorbSaveData.Add(new AbsorbSaveData(entity.transform.position, absorb.absorbItemType, absorb.absorbItemList));
    }

    private void WatchMachine(Life life, AbsorbSaveData entry, AbsorbComponent absorb, ItemChangeComponent machine) =>
        Watch(life, () => MachineContentsStamp(absorb, machine), _ => WriteMachineInputs(entry, absorb, machine), loadedOnly: true, skipFirst: false);

    private void WatchReceiver(Life life, AbsorbSaveData entry, AbsorbComponent absorb)
    {
        life.receiver = absorb;
        life.receiverEntry = entry;
        if (life.receiverWatch == null) StartReceiverWatch(life);
        else life.receiverWatch.Restart(_frames);
        life.watches.Add(life.receiverWatch!);
    }

    private void StartReceiverWatch(Life life) =>
        life.receiverWatch = FrameWatch<int>.Start(_frames, () => life.receiver!.absorbItemList.Count,
            _ => life.receiverEntry!.InsertItemList = life.receiver!.absorbItemList, _isLoaded, skipFirst: false);

    // Changes whenever the list or the batch in the body changes.
    private static (int queued, bool converting, int batch) MachineContentsStamp(AbsorbComponent absorb, ItemChangeComponent machine) =>
        (absorb.absorbItemList.Count, machine.startItemChange.Value, machine.startItemChange.Value ? machine.currentChangingList.Count : 0);

    private static void WriteMachineInputs(AbsorbSaveData entry, AbsorbComponent absorb, ItemChangeComponent machine)
    {
        var list = entry.InsertItemList;
        if (ReferenceEquals(list, absorb.absorbItemList)) entry.InsertItemList = list = new List<ItemType>();
        list.Clear();
        if (machine.startItemChange.Value) list.AddRange(machine.currentChangingList);
        list.AddRange(absorb.absorbItemList);
    }

    private AbsorbSaveData? FindReceiverByKinds(ItemType kinds)
    {
        foreach (var e in absorbSaveData)
        {
            if (e.InsertItemType == kinds) return e;
        }
        return null;
    }

    private void RestoreReceivers()
    {
        var receivers = new List<Entity>();
        entityManager.Foreach<AbsorbGroup>(g => receivers.Add(g.entity));
        foreach (var entity in receivers)
        {
            var absorb = entity.GetComponent<AbsorbComponent>();
            if (absorb == null) continue;
            var entry = FindReceiverNear(entity.transform.position);
            if (entry == null) continue;
            absorb.SetAbsorbItemType(entry.InsertItemType);
            // A machine's record is its own list (it holds the batch in the body too); others share theirs.
            absorb.SetAbsorbList(entity.HasComponent<ItemChangeComponent>() ? new List<ItemType>(entry.InsertItemList) : entry.InsertItemList);
            // A machine's input tray is filled from this list when the tables are applied at game start.
            foreach (var kind in entry.InsertItemList.ToArray())
            {
                gameEvent.OnAbsorb?.Invoke(new ItemComponent { itemType = kind }, absorb);
            }
        }
    }

    private AbsorbSaveData? FindReceiverNear(Vector3 position)
    {
        foreach (var e in absorbSaveData)
        {
            if (Vector3.Distance(e.position, position) < ReceiverMatchDistance) return e;
        }
        return null;
    }
}
