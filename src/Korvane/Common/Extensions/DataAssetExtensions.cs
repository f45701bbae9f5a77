using Plinwick.Engine;

namespace Korvane.Common;

public static class DataAssetExtensions
{
    /// <summary>Copies every stored field of <paramref name="source"/> into <paramref name="dest"/> of the same class, through their JSON text.</summary>
    public static void CopyTo<T>(this T source, T dest) where T : class
    {
        if (source.GetType() != dest.GetType()) throw new ArgumentException("Both assets must be of the same class.", nameof(dest));
        JsonRecord.Overwrite(JsonRecord.ToJson(source), dest);
    }
}

/// <summary>An asset load in progress; awaiting it yields the asset when it has loaded.</summary>
public sealed class ResourceRequest
{
    public Task<object?> task { get; }

    public ResourceRequest(Task<object?> task) => this.task = task;

    public bool isDone => task.IsCompleted;
    public object? asset => task.IsCompletedSuccessfully ? task.Result : null;
}

public static class ResourceRequestExtenion
{
    public static System.Runtime.CompilerServices.TaskAwaiter<object?> GetAwaiter(this ResourceRequest resourceRequest) => resourceRequest.task.GetAwaiter();
}
