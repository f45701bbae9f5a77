using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The pasture: its walkable ground pieces, its navigation surface, its capacity and its count label.</summary>
public sealed class AnimalAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Parent of the ground pieces that belong to the navigation mesh.</summary>
    public Transform? navTransform;

    /// <summary>The surface rebuilt when the pasture grows.</summary>
    public NavSurface? NavMeshSurface;

    /// <summary>Extra ground pieces, one per level above 1, in level order.</summary>
    public List<Transform> levelAreas = new();

    /// <summary>The count label over the pasture; optional.</summary>
    public TextLabel3D? animalCountText;

    /// <summary>Capacity; written from the pasture's level row.</summary>
    public int maxAnimalAmount;

    // What the label was last given, so that an unchanged count builds no new text.
    [NonSerialized] private string? _shownText;
    [NonSerialized] private int _shownCount;
    [NonSerialized] private int _shownMax;

    public Transform? NavTransform => navTransform;
    public List<Transform> LevelAreas => levelAreas;
    public TextLabel3D? AnimalCountText => animalCountText;
    public int MaxAnimalAmount => maxAnimalAmount;

    public void SetMaxAnimalAmount(int n) => maxAnimalAmount = n;

    /// <summary>"{count}/{max}" in white while there is room, "MAX" in red when the pasture is full.</summary>
    public void SetAnimalCountText(int count, int max)
    {
        var label = animalCountText;
        if (label == null) return;
        var full = count >= max;
        label.color = full ? Color.red : Color.white;
        if (_shownText != null && ReferenceEquals(label.text, _shownText) && (full ? _shownCount >= _shownMax : count == _shownCount && max == _shownMax)) return;
        _shownText = full ? "MAX" : CounterTexts.InPasture.Of(count, max);
        _shownCount = count;
        _shownMax = max;
        label.SetText(_shownText);
    }

    /// <summary>Rebuilds the navigation mesh of the surface, if there is one.</summary>
    public void ReBakeNavMesh() => NavMeshSurface?.Build();
}
