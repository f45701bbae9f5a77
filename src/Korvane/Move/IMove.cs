using System.Numerics;

namespace Korvane;

/// <summary>Something that walks: where, whither and how fast.</summary>
public interface IMove
{
    Vector3 Direction { get; }
    Vector3 MoveTo { get; }
    float MoveSpeed { get; }
}
