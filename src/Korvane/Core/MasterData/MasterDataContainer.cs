namespace Korvane.Core;

/// <summary>Base of every tuning table shipped with the game.</summary>
public abstract class AMasterData : Plinwick.Engine.ISharedAsset { }

public interface IMasterDataContainer
{
    T? GetData<T>() where T : AMasterData;
    AMasterData? GetData(Type type);
    IReadOnlyList<Type> allImplementedMasterTypes { get; }
}

/// <summary>The tuning tables of the core settings, looked up by class.</summary>
public sealed class DefaultMasterDataContainer : IMasterDataContainer
{
    private readonly List<AMasterData> datas;

    /// <summary>Keeps <paramref name="datas"/> itself, not a copy.</summary>
    public DefaultMasterDataContainer(List<AMasterData> datas) => this.datas = datas;

    /// <summary>The first table that is a T (its class or a subclass).</summary>
    public T? GetData<T>() where T : AMasterData
    {
        foreach (var d in datas)
        {
            if (d is T t) return t;
        }
        return null;
    }

    /// <summary>The first table whose class is exactly <paramref name="type"/>.</summary>
    public AMasterData? GetData(Type type)
    {
        foreach (var d in datas)
        {
            if (d != null && d.GetType() == type) return d;
        }
        return null;
    }

    public IReadOnlyList<Type> allImplementedMasterTypes
    {
        get
        {
            var list = new List<Type>(datas.Count);
            foreach (var d in datas)
            {
                if (d != null) list.Add(d.GetType());
            }
            return list;
        }
    }
}
