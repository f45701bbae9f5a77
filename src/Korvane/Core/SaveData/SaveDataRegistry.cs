using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>One record class of the store: its file name part, how to make, write and read it.</summary>
public sealed class SaveDataRecordType
{
    public readonly Type type;

    /// <summary>The simple class name, as used in the file names.</summary>
    public readonly string name;

    public readonly Func<ISaveData> create;

    /// <summary>The record's compact JSON text as UTF-8.</summary>
    public readonly Func<ISaveData, byte[]> write;

    /// <summary>The same bytes as <see cref="write"/>, appended to a buffer the caller keeps.</summary>
    public readonly Action<ISaveData, System.Buffers.IBufferWriter<byte>> writeTo;

    /// <summary>
    /// Overwrites the record from JSON text; throws a JsonException on text of another form. Yields the
    /// number of null list elements it left out.
    /// </summary>
    public readonly Func<string, ISaveData, int> overwrite;

    private SaveDataRecordType(Type type, Func<ISaveData> create)
    {
        this.type = type;
        name = type.Name;
        this.create = create;
        write = static r => JsonRecord.ToUtf8Json(r);
        writeTo = static (r, output) => JsonRecord.WriteUtf8Json(r, output);
        overwrite = static (json, r) => JsonRecord.Overwrite(json, r);
    }

    public static SaveDataRecordType Of<T>() where T : class, ISaveData, new() => new(typeof(T), static () => new T());

    /// <summary>For a record class outside the registry: same form, made through its default constructor.</summary>
    internal static SaveDataRecordType Adhoc(Type type) => new(type, () => (ISaveData)Activator.CreateInstance(type)!);
}

/// <summary>The record classes of the game, in the order the store holds them.</summary>
public static class SaveDataRegistry
{
    public static readonly IReadOnlyList<SaveDataRecordType> recordTypes = new[]
    {
        SaveDataRecordType.Of<PlinwickSaveData>(),
        SaveDataRecordType.Of<LoginInfoSaveData>(),
        SaveDataRecordType.Of<PlayTimeSaveData>(),
    };

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, SaveDataRecordType> Others = new();

    public static SaveDataRecordType? Find(Type type)
    {
        // By index: a foreach over the interface would box its enumerator at every record of every pass.
        for (var i = 0; i < recordTypes.Count; i++)
        {
            if (recordTypes[i].type == type) return recordTypes[i];
        }
        return null;
    }

    /// <summary>Prepares the writing of every record class here on a new record of each (see <see cref="JsonRecord.PrepareWriting"/>); for a worker at boot.</summary>
    public static void PrepareWriting()
    {
        for (var i = 0; i < recordTypes.Count; i++) JsonRecord.PrepareWriting(recordTypes[i].create());
    }

    internal static SaveDataRecordType Get(Type type) => Find(type) ?? Others.GetOrAdd(type, SaveDataRecordType.Adhoc);
}
