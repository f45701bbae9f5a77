using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A character that walks to destinations on the navigation mesh (sheep, consumers).</summary>
public sealed class MoveAbleComponent : IComponent
{
    /// <summary>The character's navigation agent, set in the scene; may be absent.</summary>
    public NavAgent? agent;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public NavAgent? Agent => agent;

    /// <summary>The agent's speed setting; 0 without an agent.</summary>
    public float MoveSpeed => agent?.speed ?? 0f;

    /// <summary>The agent's present speed as a fraction of its speed setting (1 is full speed); what the walk blend receives.</summary>
    public float CurrentSpeed
    {
        get
        {
            if (agent == null || !(agent.speed > 0f)) return 0f;
            return agent.velocity.Length() / agent.speed;
        }
    }

    public void SetMoveSpeed(float s)
    {
        if (agent != null) agent.speed = s;
    }

    /// <summary>Sends the agent to <paramref name="p"/>; without an agent nothing happens.</summary>
    public void MoveDestination(Vector3 p) => agent?.SetDestination(p);
}
