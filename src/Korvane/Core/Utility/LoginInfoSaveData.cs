using Korvane.Core;

namespace Korvane.ECS;

/// <summary>
/// The previous and the current start of the game, as <see cref="DateTime.ToBinary"/> of a local
/// time (UTC ticks with the top bit set, so negative); 0 means never set.
/// </summary>
public sealed class LoginInfoSaveData : ISaveData
{
    public long lastLoginTimeBinary;
    public long currentLoginTimeBinary;

    public DateTime lastLoginTime => lastLoginTimeBinary == 0 ? DateTime.MinValue : DateTime.FromBinary(lastLoginTimeBinary);
    public DateTime currentLoginTime => currentLoginTimeBinary == 0 ? DateTime.MinValue : DateTime.FromBinary(currentLoginTimeBinary);
}
