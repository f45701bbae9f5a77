namespace Korvane.ECS;

/// <summary>Task entries of the resource catalogue.</summary>
public sealed partial class ResourcesData
{
    public EntityComponent? TaskGuideArrowPrefab;
}
