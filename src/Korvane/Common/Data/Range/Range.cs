namespace Korvane.Common;

/// <summary>An interval of comparable values; both ends belong to it.</summary>
public struct Range<T> where T : IComparable<T>
{
    public T min;
    public T max;

    public Range(T min, T max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly bool IsInRange(T value) => value.CompareTo(min) >= 0 && value.CompareTo(max) <= 0;

    public override readonly string ToString() => $"[{min}, {max}]";
}
