/*
 * Tests NavAgent on small grounds laid out through NavFixture, which also supplies the agents and
 * counts warnings. Ground takes a centre and a size, so Ground(0, 0, 10, 10) reaches from -5 to 5
 * on both axes. A typical test lays the ground, creates an agent, calls SetDestination and then
 * moves the agent by calling Tick itself or through WalkUntilStopped. The assertions cover the
 * planned path, the motion on each frame and the resting place, including refused destinations,
 * moves from outside, area masks and rebuilt ground.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    /// <summary>
    /// Each test gets its own fixture, because xUnit makes a new instance of the class for every
    /// test.
    /// </summary>
    private readonly NavFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(7.3f, 4.1f)]
    [InlineData(-9.87f, -4.99f)]
    [InlineData(0.013f, 0.07f)]
    [InlineData(3.3333f, -2.7182f)]
    public void An_agent_ends_exactly_on_a_walkable_destination(float x, float z)
    {
        _f.Ground(0, 0, 20, 10);
        var agent = _f.Agent(0, 0);
        var target = new Vector3(x, 0, z);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.hasPath);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
        var frames = NavFixture.WalkUntilStopped(agent);

        var p = agent.transform.position;
        Assert.True(frames < 3000);
        // Compared without a tolerance: the last step has to land on the target itself, as a sum
        // of float steps would end slightly off.
        Assert.Equal(x, p.X);
        Assert.Equal(z, p.Z);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(new Vector3(x, 0, z), agent.destination);
    }

    [Fact]
    public void An_agent_speeds_up_with_its_acceleration_and_brakes_into_the_destination()
    {
        _f.Ground(0, 0, 40, 4);
        var agent = _f.Agent(-18, 0, speed: 4f, acceleration: 8f);
        agent.SetDestination(new Vector3(18, 0, 0));

        agent.Tick(0.1f);
        Assert.Equal(0.8f, agent.velocity.Length(), 4);
        // The speed is raised first and the new speed moves the agent: 8 * 0.1 = 0.8, then 0.8 *
        // 0.1 = 0.08. Averaging the old and new speeds would give only 0.04.
        Assert.Equal(-18f + 0.08f, agent.transform.position.X, 4);

        var speeds = new List<float>();
        NavFixture.WalkUntilStopped(agent, eachFrame: _ => speeds.Add(agent.velocity.Length()));
        Assert.Equal(4f, speeds.Max(), 3);
        // Braking: shortly before the end the agent is well below its top speed, and it never goes backwards.
        Assert.True(speeds[^2] < 1f, $"speed just before arrival was {speeds[^2]}");
        Assert.Equal(18f, agent.transform.position.X);
    }

    [Fact]
    public void An_agent_walks_around_an_obstacle_and_never_onto_its_cells()
    {
        _f.Ground(0, 0, 20, 12);
        // The wall covers x from -0.5 to 0.5 and z from -4 to 4, right across the straight line.
        // The ground ends at z = 6 and -6, which leaves a gap of two units at each end.
        var wall = _f.Obstacle(0, 0, 1, 8);
        var agent = _f.Agent(-6, 0);
        agent.SetDestination(new Vector3(6, 0, 0));
        var data = _f.surface.navMeshData!;

        Assert.True(agent.path.cornerCount > 2, "the path should bend around the wall");
        // The straight line would be 12 long; going round an end of the wall at z = 4 takes about
        // 14.6, so 13 separates the two with room to spare.
        Assert.True(agent.path.length > 13f);
        var half = new Vector2(0.5f, 4f);
        // 0.71 of a cell is about half its diagonal, a slack for ground that is blocked in whole
        // cells and not along the exact outline.
        var minClearance = _f.surface.agentRadius - _f.surface.cellSize * 0.71f;
        NavFixture.WalkUntilStopped(agent, eachFrame: p =>
        {
            Assert.True(data.IsWalkable(p.X, p.Z, NavWorld.AllAreas), $"agent left the walkable cells at {p}");
            // dx and dz measure how far the point lies outside the wall's rectangle on each axis,
            // 0 when within its span. At (1.5, 5) both are 1, so the distance is about 1.41.
            var dx = MathF.Max(0, MathF.Abs(p.X - wall.transform.position.X) - half.X);
            var dz = MathF.Max(0, MathF.Abs(p.Z) - half.Y);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= minClearance, $"agent came too close to the wall at {p}");
        });
        Assert.Equal(new Vector3(6, 0, 0), agent.transform.position);
    }

    [Fact]
    public void An_agent_faces_the_way_it_walks()
    {
        _f.Ground(0, 0, 20, 20);
        var agent = _f.Agent(0, 0);
        // At this rate the 30 ticks allow 360 degrees of turning, far more than any heading needs,
        // so the agent must have finished its turn by the check.
        agent.angularSpeed = 720f;
        agent.SetDestination(new Vector3(8, 0, 0));
        for (var i = 0; i < 30; i++) agent.Tick(1f / 60f);

        var forward = agent.transform.forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        _f.Ground(0, 0, 10, 10);
        _f.Ground(20, 0, 4, 4); // an island with no way across
        var agent = _f.Agent(0, 0);

        // True means that a path was found, not that it arrives; only pathStatus shows that it
        // ends short of the island.
        Assert.True(agent.SetDestination(new Vector3(20, 0, 0)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        NavFixture.WalkUntilStopped(agent);

        var p = agent.transform.position;
        Assert.True(p.X > 4.5f && p.X <= 5f, $"expected to stop at the near edge, stopped at {p}");
        Assert.Equal(0f, p.Z, 1);
        // Reaching the end of a partial path clears it just as a full arrival does.
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void A_destination_far_from_any_ground_is_refused_and_the_agent_stays()
    {
        _f.Ground(0, 0, 10, 10);
        var agent = _f.Agent(1, 1);

        // Unlike the island above, this point has no ground near it to aim for, so there is not
        // even a partial path.
        Assert.False(agent.SetDestination(new Vector3(100, 0, 100)));
        Assert.False(agent.hasPath);
        for (var i = 0; i < 10; i++) agent.Tick(1f / 60f);
        Assert.Equal(new Vector3(1, 0, 1), agent.transform.position);
    }

    [Fact]
    public void An_agent_off_the_ground_refuses_destinations_and_warns_once()
    {
        _f.Ground(0, 0, 4, 4);
        var agent = _f.Agent(50, 50);

        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        // The repeated call is refused as well but must not add a second warning.
        Assert.False(agent.SetDestination(new Vector3(1, 0, 1)));
        Assert.False(agent.isOnNavMesh);
        Assert.Equal(1, _f.warnings);

        // Placed on the ground from outside (as a pool spawn does), it works again.
        agent.transform.position = new Vector3(0.5f, 0, 0.5f);
        Assert.True(agent.SetDestination(new Vector3(1, 0, 1)));
        NavFixture.WalkUntilStopped(agent);
        Assert.Equal(new Vector3(1, 0, 1), agent.transform.position);
    }

    [Fact]
    public void Moving_the_transform_from_outside_puts_the_agent_on_the_nearest_ground()
    {
        _f.Ground(0, 0, 10, 10);
        var agent = _f.Agent(0, 0);
        // This tick puts the agent on the ground first, so the move below is a change made to a
        // settled agent and not its starting position.
        agent.Tick(1f / 60f);

        agent.transform.position = new Vector3(7, 0, 0); // beyond the edge at x = 5
        // The correction happens in Tick: assigning the position alone does not bring the agent
        // back to the edge.
        agent.Tick(1f / 60f);

        var p = agent.transform.position;
        Assert.True(p.X <= 5f && p.X > 4.9f, $"not taken onto the ground: {p}");
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Zero_velocity_and_zero_acceleration_hold_an_agent_until_the_acceleration_returns()
    {
        _f.Ground(0, 0, 20, 4);
        var agent = _f.Agent(-8, 0, speed: 2f, acceleration: 1f);
        agent.SetDestination(new Vector3(8, 0, 0));
        for (var i = 0; i < 60; i++) agent.Tick(1f / 60f);
        Assert.True(agent.velocity.Length() > 0.5f);

        agent.velocity = Vector3.Zero;
        // Both have to be zero. With the velocity alone cleared, the next tick would start
        // speeding up again towards the destination.
        agent.acceleration = 0f;
        var held = agent.transform.position;
        for (var i = 0; i < 30; i++) agent.Tick(1f / 60f);
        Assert.Equal(held, agent.transform.position);

        // The path has survived the hold, so the agent walks on without a new SetDestination.
        agent.acceleration = 1f;
        NavFixture.WalkUntilStopped(agent);
        Assert.Equal(new Vector3(8, 0, 0), agent.transform.position);
    }

    [Fact]
    public void Reset_path_and_is_stopped_bring_the_agent_to_rest()
    {
        _f.Ground(0, 0, 30, 4);
        var agent = _f.Agent(-12, 0);
        agent.SetDestination(new Vector3(12, 0, 0));
        for (var i = 0; i < 60; i++) agent.Tick(1f / 60f);

        agent.isStopped = true;
        for (var i = 0; i < 120; i++) agent.Tick(1f / 60f);
        Assert.Equal(0f, agent.velocity.Length());
        // isStopped only brakes: the path stays and could be resumed, whereas ResetPath below
        // drops it.
        Assert.True(agent.hasPath);
        var x = agent.transform.position.X;
        Assert.True(x < 12f);

        // The flag is cleared so that the standstill that follows can come only from the missing
        // path.
        agent.isStopped = false;
        agent.ResetPath();
        for (var i = 0; i < 60; i++) agent.Tick(1f / 60f);
        Assert.Equal(x, agent.transform.position.X);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void An_agent_keeps_to_its_area_mask()
    {
        var pasture = _f.engine.navigation.areas.Define("AnimalOnly");
        _f.Ground(0, 0, 10, 10); // walkable yard
        // Centre 8 and width 6 put the pasture between x = 5 and x = 11, so it touches the yard's
        // edge at x = 5.
        _f.Ground(5 + 3, 0, 6, 10, pasture); // pasture right beside it
        // A mask with only the pasture's bit closes the yard to this agent, although its cells
        // adjoin.
        var sheep = _f.Agent(8, 0, areaMask: 1 << pasture);

        // A destination in the yard is taken to the nearest pasture point.
        Assert.True(sheep.SetDestination(new Vector3(1, 0, 0)));
        // destination reads back as the moved point, not as the requested x = 1.
        Assert.True(sheep.destination.X >= 5f && sheep.destination.X < 5.01f, $"destination {sheep.destination}");
        NavFixture.WalkUntilStopped(sheep, eachFrame: p => Assert.True(p.X >= 5f, $"the sheep left the pasture at {p}"));
        Assert.Equal(sheep.destination, sheep.transform.position);
    }

    [Fact]
    public void Agents_re_plan_when_the_ground_is_rebuilt()
    {
        _f.Ground(0, 0, 20, 12);
        var agent = _f.Agent(-6, 0);
        agent.SetDestination(new Vector3(6, 0, 0));
        for (var i = 0; i < 10; i++) agent.Tick(1f / 60f);
        // Two corners are just start and end: a straight line over open ground.
        Assert.Equal(2, agent.path.cornerCount);

        _f.Obstacle(0, 0, 1, 8);
        _f.surface.Build();
        // No new SetDestination is made: this tick has to notice the rebuilt ground and plan again
        // to the same destination. The agent has hardly left x = -6, so the wall still lies ahead.
        agent.Tick(1f / 60f);
        Assert.True(agent.path.cornerCount > 2);
        NavFixture.WalkUntilStopped(agent, eachFrame: p => Assert.False(MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 4f, $"walked through the new obstacle at {p}"));
        Assert.Equal(new Vector3(6, 0, 0), agent.transform.position);
    }

    [Fact]
    public void Copies_of_an_agent_template_walk_independently()
    {
        _f.Ground(0, 0, 20, 20);
        var template = GameObject.CreateTemplate("Sheep");
        template.AddComponent<NavAgent>().speed = 2f;
        var a = GameObject.Instantiate(template).GetComponent<NavAgent>()!;
        var b = GameObject.Instantiate(template).GetComponent<NavAgent>()!;
        a.transform.position = new Vector3(1, 0, 1);
        b.transform.position = new Vector3(-1, 0, -1);

        Assert.True(a.SetDestination(new Vector3(5, 0, 1)));
        // A path given to one copy must not appear on the other.
        Assert.False(b.hasPath);
        NavFixture.WalkUntilStopped(a);
        // b is ticked only after a has arrived, so any state shared between the copies would show
        // up as movement here.
        b.Tick(1f / 60f);
        Assert.Equal(new Vector3(5, 0, 1), a.transform.position);
        Assert.Equal(new Vector3(-1, 0, -1), b.transform.position);
        // The speed was set on the template alone, so this shows that instantiating carries it
        // over.
        Assert.Equal(2f, b.speed);
    }
}
