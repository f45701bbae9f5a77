namespace Plinwick.Engine;

/// <summary>
/// The named navigation areas of one game: up to 32, each with a path cost, addressed by index
/// (what ground pieces carry) or by mask bit (what agents and queries filter with).
/// Index 0 is "Walkable", 1 "Not Walkable" (ground that blocks), 2 "Jump"; the game names the rest.
/// </summary>
public sealed class NavAreaTable
{
    public const int MaxAreas = 32;
    public const int Walkable = 0;
    public const int NotWalkable = 1;
    public const int Jump = 2;

    private readonly string?[] _names = new string?[MaxAreas];
    private readonly float[] _costs = new float[MaxAreas];

    public NavAreaTable()
    {
        for (var i = 0; i < MaxAreas; i++) _costs[i] = 1f;
        _names[Walkable] = "Walkable";
        _names[NotWalkable] = "Not Walkable";
        _names[Jump] = "Jump";
        _costs[Jump] = 2f;
    }

    /// <summary>Index of the area of that name, or -1 when no area has it.</summary>
    public int GetAreaFromName(string name)
    {
        for (var i = 0; i < MaxAreas; i++)
        {
            if (_names[i] == name) return i;
        }
        return -1;
    }

    public string? GetAreaName(int index) => index is >= 0 and < MaxAreas ? _names[index] : null;

    /// <summary>Mask bit of the named area, 0 when it does not exist.</summary>
    public int GetAreaMask(string name)
    {
        var i = GetAreaFromName(name);
        return i < 0 ? 0 : 1 << i;
    }

    /// <summary>Adds an area in the first free slot (3 and up) and answers its index; an existing name keeps its index.</summary>
    public int Define(string name, float cost = 1f)
    {
        var existing = GetAreaFromName(name);
        if (existing >= 0) return existing;
        for (var i = 3; i < MaxAreas; i++)
        {
            if (_names[i] != null) continue;
            _names[i] = name;
            _costs[i] = cost;
            return i;
        }
        Log.Error($"No free navigation area slot for \"{name}\".");
        return -1;
    }

    /// <summary>Names the area at <paramref name="index"/> (replacing a previous name there).</summary>
    public void Define(string name, int index, float cost)
    {
        if (index is < 3 or >= MaxAreas) throw new ArgumentOutOfRangeException(nameof(index), "Areas 0 to 2 are built in; named areas go from 3 to 31.");
        var existing = GetAreaFromName(name);
        if (existing >= 0 && existing != index) _names[existing] = null;
        _names[index] = name;
        _costs[index] = cost;
    }

    /// <summary>Removes a named area (built-in areas stay).</summary>
    public void Remove(string name)
    {
        var i = GetAreaFromName(name);
        if (i >= 3) _names[i] = null;
    }

    public float GetAreaCost(int index) => index is >= 0 and < MaxAreas ? _costs[index] : 1f;

    /// <summary>Sets the cost per unit walked in an area; paths prefer cheap areas. Costs below 1 are raised to 1.</summary>
    public void SetAreaCost(int index, float cost)
    {
        if (index is < 0 or >= MaxAreas) return;
        _costs[index] = MathF.Max(1f, cost);
    }

    internal float[] costs => _costs;
}
