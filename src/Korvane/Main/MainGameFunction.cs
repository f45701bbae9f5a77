using Korvane.Core;

namespace Korvane.ECS;

public sealed partial class GameFunction
{
    /// <summary>The upgrade-area tuning table (provided by the farm presenter).</summary>
    public Func<AMasterData?>? GetMasterData;
}
