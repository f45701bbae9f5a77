namespace Korvane.ECS;

/// <summary>
/// A typed view of one member entity of a chunk. Records are pooled per chunk: a removed entity's
/// record is switched off and later reused for another entity.
/// </summary>
public abstract class ComponentGroup
{
    public Entity entity = null!;

    /// <summary>False while the record is free.</summary>
    public bool isActivated = true;

    /// <summary>The component bits an entity needs to be a member.</summary>
    public abstract ulong GetTargetBits();

    /// <summary>Takes the references of <paramref name="entity"/>'s components.</summary>
    public abstract void Init(Entity entity);

    /// <summary>A new record of the same class.</summary>
    public abstract ComponentGroup CreateInstance(Entity entity);

    public ComponentGroup CloneModel(Entity entity)
    {
        var record = CreateInstance(entity);
        record.Init(entity);
        return record;
    }
}

/// <summary>Group template of 1 component. Membership is decided by T1 alone.</summary>
public abstract class ComponentGroup<TGroup, T1> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1>, new()
    where T1 : class, IComponent
{
    public T1 data1 = null!;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 2 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 3 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 4 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3, T4> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3, T4>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
    where T4 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;
    public T4? data4;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
        data4 = entity.GetComponent<T4>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 5 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3, T4, T5> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3, T4, T5>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
    where T4 : class, IComponent
    where T5 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;
    public T4? data4;
    public T5? data5;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
        data4 = entity.GetComponent<T4>();
        data5 = entity.GetComponent<T5>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 6 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
    where T4 : class, IComponent
    where T5 : class, IComponent
    where T6 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;
    public T4? data4;
    public T5? data5;
    public T6? data6;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
        data4 = entity.GetComponent<T4>();
        data5 = entity.GetComponent<T5>();
        data6 = entity.GetComponent<T6>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 7 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6, T7> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6, T7>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
    where T4 : class, IComponent
    where T5 : class, IComponent
    where T6 : class, IComponent
    where T7 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;
    public T4? data4;
    public T5? data5;
    public T6? data6;
    public T7? data7;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
        data4 = entity.GetComponent<T4>();
        data5 = entity.GetComponent<T5>();
        data6 = entity.GetComponent<T6>();
        data7 = entity.GetComponent<T7>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}

/// <summary>Group template of 8 components. Membership is decided by T1 alone; the later fields stay empty on members that lack those components.</summary>
public abstract class ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6, T7, T8> : ComponentGroup
    where TGroup : ComponentGroup<TGroup, T1, T2, T3, T4, T5, T6, T7, T8>, new()
    where T1 : class, IComponent
    where T2 : class, IComponent
    where T3 : class, IComponent
    where T4 : class, IComponent
    where T5 : class, IComponent
    where T6 : class, IComponent
    where T7 : class, IComponent
    where T8 : class, IComponent
{
    public T1 data1 = null!;
    public T2? data2;
    public T3? data3;
    public T4? data4;
    public T5? data5;
    public T6? data6;
    public T7? data7;
    public T8? data8;

    public override ulong GetTargetBits() => ECSDefinition.GetComponentBit<T1>();

    public override void Init(Entity entity)
    {
        data1 = entity.GetComponent<T1>()!;
        data2 = entity.GetComponent<T2>();
        data3 = entity.GetComponent<T3>();
        data4 = entity.GetComponent<T4>();
        data5 = entity.GetComponent<T5>();
        data6 = entity.GetComponent<T6>();
        data7 = entity.GetComponent<T7>();
        data8 = entity.GetComponent<T8>();
    }

    public override ComponentGroup CreateInstance(Entity entity) => new TGroup();
}
