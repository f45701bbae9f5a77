namespace Korvane.Core;

/// <summary>Marker of a persistent record of the save store.</summary>
public interface ISaveData { }

/// <summary>The save store (filled in by the persistence work).</summary>
public sealed class SaveData : ISaveData
{
    public readonly List<ISaveData> saveDatas = new();

    public T? GetSaveData<T>() where T : class, ISaveData
    {
        if (typeof(T) == typeof(SaveData)) return this as T;
        foreach (var d in saveDatas)
        {
            if (d.GetType() == typeof(T)) return (T)d;
        }
        return null;
    }
}
