namespace Korvane;

/// <summary>Something that is an item of a kind.</summary>
public interface IItem
{
    ItemType Type { get; }
}
