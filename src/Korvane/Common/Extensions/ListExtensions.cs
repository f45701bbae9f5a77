using Plinwick.Engine;

namespace Korvane.Common;

public static class ListExtensions
{
    /// <summary>
    /// Up to <paramref name="n"/> different elements in random order, drawn lazily without replacement.
    /// Asking for more than the collection holds logs an error and yields every element once.
    /// </summary>
    public static IEnumerable<T> GetRandom<T>(this IList<T> collection, int n)
    {
        if (n > collection.Count)
        {
            Log.Error("n is bigger than collection count");
            n = collection.Count;
        }
        var positions = new List<int>(collection.Count);
        for (var i = 0; i < collection.Count; i++) positions.Add(i);
        for (var k = 0; k < n; k++)
        {
            var pick = GameRandom.Range(0, positions.Count);
            var index = positions[pick];
            positions[pick] = positions[^1];
            positions.RemoveAt(positions.Count - 1);
            yield return collection[index];
        }
    }
}
