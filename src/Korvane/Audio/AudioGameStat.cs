using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameStat
{
    /// <summary>The scene's mixer ("Master" with "BGM" and "SE"); sounds are routed to its groups.</summary>
    public AudioMixer? audioMixer;

    public AudioMixer? AudioMixer => audioMixer;
}
