/*
 * Tests walking by navigation agent on a flat field. The constructor builds the move system and
 * the ground, Walker adds an entity with an agent, and Obstacle puts a fence in its way.
 * Destinations go in through the event hub or directly on the component, and the engine then runs
 * until the agent rests or a set time has passed.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Move;

public sealed class MoveSystemTests : GameTestWorld
{
    public MoveSystemTests()
    {
        Build(new MoveSystem());
        // A 20 x 20 field round the origin.
        var map = new GameObject("Map").AddComponent<NavSurface>();
        var ground = new GameObject("Ground");
        ground.transform.SetParent(map.transform, false);
        ground.AddComponent<NavGround>().size = new Vector2(20, 20);
    }

    /// <summary>
    /// The entity is announced before its agent exists, so the agent is handed to the component by
    /// hand at the end. A test that leaves this out gets a walker that cannot move.
    /// </summary>
    private (Entity entity, MoveAbleComponent move, NavAgent agent) Walker(float x, float z, float speed = 3f)
    {
        var move = new MoveAbleComponent();
        var entity = Spawn("Sheep", new Vector3(x, 0, z), move);
        var agent = entity.gameObject.AddComponent<NavAgent>();
        agent.speed = speed;
        agent.acceleration = 20f;
        move.agent = agent;
        return (entity, move, agent);
    }

    /// <summary>
    /// The sizes are full widths. The centre is raised by half the height of 1 so that the box
    /// stands on the ground.
    /// </summary>
    private static void Obstacle(float x, float z, float sizeX, float sizeZ)
    {
        var go = new GameObject("Fence");
        go.transform.position = new Vector3(x, 0, z);
        var o = go.AddComponent<NavObstacle>();
        o.size = new Vector3(sizeX, 1, sizeZ);
        o.center = new Vector3(0, 0.5f, 0);
    }

    [Fact]
    public void An_agent_sent_on_the_hub_arrives_at_the_destination()
    {
        var (entity, move, agent) = Walker(-6, -6);
        Step();
        // The straight way is 11 by 10 units, about 14.9 long, so at 3 units a second it takes
        // almost 5 s even without speeding up and braking.
        var target = new Vector3(5, 0, 4);
        events.OnMoveDestinationAction!(move, target);
        Assert.True(agent.hasPath);

        // Arrival needs both no path and no velocity, so an agent still coasting does not count.
        // The limit of 1200 frames, 20 s, keeps a stuck agent from running on forever.
        var frames = engine.RunUntil(() => !agent.hasPath && agent.velocity == Vector3.Zero, 1200);
        var miss = entity.transform.position - target;
        Assert.True(new Vector2(miss.X, miss.Z).Length() <= 0.1f, $"stopped {miss} away");
        // About 15.6 units at 3 units a second.
        Assert.InRange(frames / 60f, 5f, 7f);
    }

    [Fact]
    public void An_obstacle_in_the_way_is_walked_around()
    {
        // A fence across the straight line from start to goal.
        Obstacle(0, 0, 2, 12);
        var (entity, move, agent) = Walker(-6, 0);
        Step();
        var target = new Vector3(6, 0, 0);
        move.MoveDestination(target);

        // Counts the checks that find the walker's centre strictly inside the 2 by 12 fence;
        // touching its edge is allowed. The field reaches 4 units past both ends of the fence, so
        // there is a way round.
        var inside = 0;
        engine.RunUntil(() =>
        {
            var p = entity.transform.position;
            if (MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 6f) inside++;
            return !agent.hasPath && agent.velocity == Vector3.Zero;
        }, 2400);

        Assert.Equal(0, inside);
        var miss = entity.transform.position - target;
        Assert.True(new Vector2(miss.X, miss.Z).Length() <= 0.1f, $"stopped {miss} away");
    }

    [Fact]
    public void The_speed_fraction_follows_the_agent_and_its_setting()
    {
        var (_, move, agent) = Walker(-6, 0, speed: 2f);
        Step();
        Assert.Equal(0f, move.CurrentSpeed);
        move.SetMoveSpeed(4f);
        Assert.Equal(4f, move.MoveSpeed);
        move.MoveDestination(new Vector3(6, 0, 0));
        // At an acceleration of 20 the agent reaches 4 in 0.2 s, and the 12 units take about 3 s,
        // so after 1 s it is at full speed and not yet braking.
        RunFor(1f);
        Assert.Equal(agent.velocity.Length() / 4f, move.CurrentSpeed, 5);
        Assert.Equal(1f, move.CurrentSpeed, 2);
    }

    [Fact]
    public void A_walker_without_an_agent_ignores_destinations()
    {
        // With no agent set, the destination has to be dropped quietly: no movement, zero for both
        // speeds, and no warning or error in the log.
        var move = new MoveAbleComponent();
        var entity = Spawn("Consumer", new Vector3(1, 0, 1), move);
        events.OnMoveDestinationAction!(move, new Vector3(5, 0, 5));
        RunFor(1f);
        Assert.Equal(new Vector3(1, 0, 1), entity.transform.position);
        Assert.Equal(0f, move.CurrentSpeed);
        Assert.Equal(0f, move.MoveSpeed);
        Assert.DoesNotContain(logs, l => l.type is LogType.Warning or LogType.Error or LogType.Exception);
    }
}
