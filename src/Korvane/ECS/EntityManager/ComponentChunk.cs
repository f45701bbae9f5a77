using System.Numerics;
using System.Runtime.InteropServices;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The records of one group class. A record's index never changes; records of removed entities go on
/// a free stack and are reused last-freed first, so iteration order is record order, not spawn order.
/// </summary>
public sealed class ComponentChunk
{
    public readonly int groupSlotID;
    public readonly ulong bits;
    public readonly ComponentGroup model;
    public readonly List<ComponentGroup> groups = new();
    public readonly List<int> bannedIndex = new();

    // Matches are gathered here first so that a query allocates its result list once, at its exact size.
    private Entity[] _scratch = Array.Empty<Entity>();

    public ComponentChunk(ComponentGroup groupModel, int slotID)
    {
        model = groupModel;
        groupSlotID = slotID;
        bits = groupModel.GetTargetBits();
    }

    public bool IsTarget(Entity entity) => (entity.bits & bits) == bits;

    public void AddEntity(Entity entity)
    {
        if (!IsTarget(entity)) return;
        if (HoldsActiveRecord(entity)) return;

        var free = bannedIndex.Count;
        if (free > 0)
        {
            var i = bannedIndex[free - 1];
            var record = groups[i];
            record.entity = entity;
            entity.groupIds[groupSlotID] = i;
            record.isActivated = true;
            record.Init(entity);
            bannedIndex.RemoveAt(free - 1);
            return;
        }

        var created = model.CloneModel(entity);
        created.entity = entity;
        entity.groupIds[groupSlotID] = groups.Count;
        groups.Add(created);
    }

    public void RemoveEntity(Entity entity)
    {
        if (!IsTarget(entity)) return;
        // A repeated removal (or one of an entity that never joined) would push a record it does not own
        // onto the free stack, and two entities would later share it.
        if (!HoldsActiveRecord(entity)) return;
        var i = entity.groupIds[groupSlotID];
        groups[i].isActivated = false;
        bannedIndex.Add(i);
    }

    private bool HoldsActiveRecord(Entity entity)
    {
        var i = entity.groupIds[groupSlotID];
        if ((uint)i >= (uint)groups.Count) return false;
        var record = groups[i];
        return record.isActivated && ReferenceEquals(record.entity, entity);
    }

    /// <summary>Number of active records.</summary>
    public int GetEntityNumbers() => groups.Count - bannedIndex.Count;

    /// <summary>
    /// Calls <paramref name="callBack"/> with each active record in index order. Records appended during
    /// the walk are not visited; a record switched off before it is reached is skipped.
    /// </summary>
    public void Iterate<T>(Action<T> callBack) where T : ComponentGroup
    {
        var count = groups.Count;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (record.isActivated) callBack((T)record);
        }
    }

    public void Iterate<T>(Action<T, float> callBack, float deltaTime) where T : ComponentGroup
    {
        var count = groups.Count;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (record.isActivated) callBack((T)record, deltaTime);
        }
    }

    /// <summary>Entities within <paramref name="distance"/> (inclusive) in 3D.</summary>
    public List<Entity> GetEntityCloseToPoint(Vector3 position, float distance)
    {
        var found = BeginQuery();
        var limit = distance * distance;
        var count = groups.Count;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (!record.isActivated) continue;
            var entity = record.entity;
            if (Vector3.DistanceSquared(entity.transform.position, position) <= limit) found[n++] = entity;
        }
        return ToList(found, n);
    }

    /// <summary>Entities within <paramref name="distance"/> (inclusive) on the ground plane; height is ignored.</summary>
    public List<Entity> GetXZEntityCloseToPoint(Vector3 position, float distance)
    {
        var found = BeginQuery();
        var limit = distance * distance;
        var count = groups.Count;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (!record.isActivated) continue;
            var entity = record.entity;
            var p = entity.transform.position;
            var dx = p.X - position.X;
            var dz = p.Z - position.Z;
            if (dx * dx + dz * dz <= limit) found[n++] = entity;
        }
        return ToList(found, n);
    }

    /// <summary>
    /// Entities on the ground plane inside the sector in front of <paramref name="transform"/>:
    /// at most half of <paramref name="angle"/> (the full opening, degrees) off its forward vector
    /// and at most <paramref name="distance"/> away, both inclusive.
    /// </summary>
    public List<Entity> GetSectorEntityToPoint(Transform transform, float distance, float angle)
    {
        var found = BeginQuery();
        var origin = transform.position;
        var forward = transform.forward;
        var fx = forward.X;
        var fz = forward.Z;
        var facingSq = fx * fx + fz * fz;
        var halfAngle = angle / 2f;
        var count = groups.Count;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (!record.isActivated) continue;
            var entity = record.entity;
            var p = entity.transform.position;
            var dx = p.X - origin.X;
            var dz = p.Z - origin.Z;
            var dSq = dx * dx + dz * dz;
            if (UnsignedAngle(fx, fz, facingSq, dx, dz, dSq) <= halfAngle && MathF.Sqrt(dSq) <= distance) found[n++] = entity;
        }
        return ToList(found, n);
    }

    private Entity[] BeginQuery()
    {
        if (_scratch.Length < groups.Count) _scratch = new Entity[groups.Capacity];
        return _scratch;
    }

    private static List<Entity> ToList(Entity[] found, int n)
    {
        var list = new List<Entity>(n);
        CollectionsMarshal.SetCount(list, n);
        found.AsSpan(0, n).CopyTo(CollectionsMarshal.AsSpan(list));
        // The scratch must not keep entities alive.
        Array.Clear(found, 0, n);
        return list;
    }

    private static float UnsignedAngle(float fx, float fz, float facingSq, float dx, float dz, float dSq)
    {
        var root = MathF.Sqrt(facingSq * dSq);
        if (root < 1e-15f) return 0f;
        var cos = Math.Clamp((fx * dx + fz * dz) / root, -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }

    /// <summary>The nearest entity in 3D; on a tie the lower record index wins. None without active records.</summary>
    public Entity? GetClosestEntityToPoint(Vector3 position)
    {
        Entity? best = null;
        var bestSq = float.PositiveInfinity;
        var count = groups.Count;
        for (var i = 0; i < count; i++)
        {
            var record = groups[i];
            if (!record.isActivated) continue;
            var sq = Vector3.DistanceSquared(record.entity.transform.position, position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = record.entity;
            }
        }
        return best;
    }

    /// <summary>The entity of the active record with the lowest index, or none.</summary>
    public Entity? GetFirstEntity()
    {
        var count = groups.Count;
        for (var i = 0; i < count; i++)
        {
            if (groups[i].isActivated) return groups[i].entity;
        }
        return null;
    }

    public void OnDestroy()
    {
        groups.Clear();
        bannedIndex.Clear();
    }
}
