/*
 * Checks how ground pieces and obstacles become walkable data and how queries read it. The tests
 * lay out pieces through the fixture, then either call Build and read navMeshData directly, or go
 * through the static NavQuery, which builds a surface that has not been built yet. Once built, the
 * data stays as it was until the next build, so a test that changes the layout builds again before
 * it expects a difference. Distances below follow from the fixture's cell size of 0.25 and agent
 * radius of 0.5.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Navigation;

public sealed class NavSurfaceTests : IDisposable
{
    private readonly NavFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, false, false)] // Walkable only: the pasture point is not found nearby
    [InlineData(false, true, true)]  // AnimalOnly only: found exactly where asked
    [InlineData(true, true, true)]   // both
    public void Sampling_finds_a_pasture_point_only_with_the_pasture_area_in_the_mask(bool walkable, bool animalOnly, bool expectFound)
    {
        var pasture = _f.engine.navigation.areas.Define("AnimalOnly");
        _f.Ground(0, 0, 10, 10);
        _f.Ground(20, 0, 8, 8, pasture);
        var mask = (walkable ? 1 << NavAreaTable.Walkable : 0) | (animalOnly ? 1 << pasture : 0);
        // Inside the pasture, which spans x = 16 to 24, and more than 14 units from the Walkable
        // piece ending at x = 5, so a search of 3 cannot reach that one.
        var point = new Vector3(19.3f, 0, 1.7f);

        var found = NavQuery.SamplePosition(point, 3f, mask, out var hit);

        Assert.Equal(expectFound, found);
        if (!expectFound) return;
        Assert.Equal(point, hit.position);
        Assert.Equal(1 << pasture, hit.mask);
        Assert.Equal(0f, hit.distance);
    }

    /// <summary>
    /// The ground ends at x = 5, so the point at x = 7 is 2 away: within 2.5 but beyond 1.5. The
    /// edge is not pulled in by the agent radius, or the answer would be x = 4.5.
    /// </summary>
    [Fact]
    public void Sampling_answers_the_nearest_point_within_the_distance()
    {
        _f.Ground(0, 0, 10, 10);

        Assert.True(NavQuery.SamplePosition(new Vector3(7, 0, 1), 2.5f, NavQuery.AllAreas, out var hit));
        Assert.Equal(5f, hit.position.X, 2);
        Assert.Equal(1f, hit.position.Z, 3);
        Assert.Equal(2f, hit.distance, 2);
        Assert.False(NavQuery.SamplePosition(new Vector3(7, 0, 1), 1.5f, NavQuery.AllAreas, out _));
    }

    /// <summary>
    /// Walkable has index 0, so a missing name needs -1 to be told apart. Shifting 1 by -1 sets bit
    /// 31 in C#, so a mask made that way would not be empty, unlike the 0 from GetAreaMask.
    /// </summary>
    [Fact]
    public void A_missing_area_name_answers_minus_one_and_an_empty_mask_finds_nothing()
    {
        _f.Ground(0, 0, 10, 10);
        Assert.Equal(-1, NavQuery.GetAreaFromName("AnimalOnly"));
        Assert.Equal(0, _f.engine.navigation.areas.GetAreaMask("AnimalOnly"));
        Assert.False(NavQuery.SamplePosition(Vector3.Zero, 5f, 0, out _));
        Assert.Equal(0, NavQuery.GetAreaFromName("Walkable"));
    }

    [Fact]
    public void A_ground_piece_added_after_a_build_becomes_walkable_on_rebuild()
    {
        _f.Ground(0, 0, 10, 10);
        var far = new Vector3(14, 0, 0);
        // This query triggers the first build, so the count taken after it already includes that
        // build.
        Assert.False(NavQuery.SamplePosition(far, 0.5f, NavQuery.AllAreas, out _));
        var builds = _f.surface.buildCount;

        var piece = _f.Ground(0, 0, 8, 4);
        piece.transform.SetParent(_f.surface.transform, false);
        piece.transform.localPosition = new Vector3(9, 0, 0); // from x = 5 to 13, touching the first piece
        // From x = 13 to 15, meeting the end of the previous piece, which bridges the gap the path
        // has to cross.
        var extra = _f.Ground(14, 0, 2, 2);
        Assert.False(NavQuery.SamplePosition(far, 0.5f, NavQuery.AllAreas, out _));

        var task = _f.surface.BuildAsync();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(builds + 1, _f.surface.buildCount);
        Assert.True(NavQuery.SamplePosition(far, 0.5f, NavQuery.AllAreas, out var hit));
        Assert.Equal(far, hit.position);

        var path = new NavPath();
        Assert.True(NavQuery.CalculatePath(Vector3.Zero, far, NavQuery.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.status);
        Assert.Equal(far, path.GetCorner(path.cornerCount - 1));
        _ = extra;
    }

    /// <summary>
    /// An area has to fit a bit of a 32-bit mask, so 0 to 31 are possible and both cases lie just
    /// outside. In C# 1 &lt;&lt; 32 is 1 again, which would pass for Walkable. The valid piece must
    /// still be built.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_piece_with_an_impossible_area_is_left_out_with_a_warning(int area)
    {
        _f.Ground(0, 0, 4, 4);
        _f.Ground(10, 0, 4, 4, area);
        _f.surface.Build();
        Assert.True(_f.surface.navMeshData!.IsWalkable(0, 0, NavQuery.AllAreas));
        Assert.False(_f.surface.navMeshData!.IsWalkable(10, 0, NavQuery.AllAreas));
        Assert.Contains(_f.log, e => e.type == LogType.Warning && e.message.Contains($"area {area}", StringComparison.Ordinal));
    }

    [Fact]
    public void Inactive_pieces_and_obstacles_are_left_out()
    {
        var g = _f.Ground(0, 0, 10, 10);
        var o = _f.Obstacle(0, 0, 2, 2);
        _f.surface.Build();
        Assert.False(_f.surface.navMeshData!.IsWalkable(0, 0, NavQuery.AllAreas));

        o.gameObject.SetActive(false);
        _f.surface.Build();
        Assert.True(_f.surface.navMeshData!.IsWalkable(0, 0, NavQuery.AllAreas));

        g.gameObject.SetActive(false);
        _f.surface.Build();
        Assert.True(_f.surface.navMeshData!.isEmpty);
        Assert.Contains(_f.log, e => e.type == LogType.Warning && e.message.Contains("no walkable ground", StringComparison.Ordinal));
    }

    /// <summary>
    /// The half sizes are 2 and 1, so with the radius added the blocked zone reaches 2.5 along and
    /// 1.5 across. The probes turn with the obstacle, so the same distances hold at the three yaws;
    /// those outside stay 0.4 clear, more than one cell.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Obstacles_are_cut_out_with_the_agent_radius_around_them(float yaw)
    {
        _f.Ground(0, 0, 20, 20);
        _f.Obstacle(0, 0, 4, 2, yaw);
        _f.surface.Build();
        var data = _f.surface.navMeshData!;
        var rot = MathUtil.Euler(0, yaw, 0);
        var along = Vector3.Transform(Vector3.UnitX, rot);
        var across = Vector3.Transform(Vector3.UnitZ, rot);

        // Inside, and just within the margin, nothing walks; beyond the margin everything does.
        foreach (var p in new[] { Vector3.Zero, along * 2.3f, across * 1.3f, -along * 2.3f })
            Assert.False(data.IsWalkable(p.X, p.Z, NavQuery.AllAreas), $"{p} should be blocked");
        foreach (var p in new[] { along * 2.9f, across * 1.9f, -across * 1.9f })
            Assert.True(data.IsWalkable(p.X, p.Z, NavQuery.AllAreas), $"{p} should be open");
    }

    [Fact]
    public void A_rotated_ground_piece_covers_its_own_rectangle()
    {
        _f.Ground(0, 0, 10, 2, yawDegrees: 90f); // now 2 wide in x and 10 long in z
        _f.surface.Build();
        var data = _f.surface.navMeshData!;
        // Both probes would answer the opposite way if the yaw were ignored: the unturned piece
        // reaches 5 in x but only 1 in z.
        Assert.True(data.IsWalkable(0.5f, 4.5f, NavQuery.AllAreas));
        Assert.False(data.IsWalkable(3f, 0f, NavQuery.AllAreas));
    }

    /// <summary>
    /// Pasture beats Walkable at (5, 5) because its index is above 0. NotWalkable takes away the
    /// ground it overlaps, and GetArea answers -1 there.
    /// </summary>
    [Fact]
    public void Not_walkable_ground_blocks_and_the_higher_area_wins_where_pieces_overlap()
    {
        var pasture = _f.engine.navigation.areas.Define("AnimalOnly");
        _f.Ground(0, 0, 20, 20);
        _f.Ground(5, 5, 4, 4, pasture);
        _f.Ground(-5, -5, 2, 2, NavAreaTable.NotWalkable);
        _f.surface.Build();
        var data = _f.surface.navMeshData!;

        Assert.Equal(pasture, data.GetArea(5, 5));
        Assert.Equal(NavAreaTable.Walkable, data.GetArea(0, 0));
        Assert.Equal(-1, data.GetArea(-5, -5));
    }

    [Fact]
    public void A_surface_collecting_children_ignores_other_ground_and_one_collecting_all_takes_it()
    {
        _f.Ground(0, 0, 4, 4);
        var loose = new GameObject("Loose");
        loose.transform.position = new Vector3(10, 0, 0);
        loose.AddComponent<NavGround>().size = new Vector2(4, 4);

        _f.surface.Build();
        Assert.False(_f.surface.navMeshData!.IsWalkable(10, 0, NavQuery.AllAreas));

        _f.surface.collectObjects = NavCollect.All;
        _f.surface.Build();
        Assert.True(_f.surface.navMeshData!.IsWalkable(10, 0, NavQuery.AllAreas));
    }

    [Fact]
    public void Queries_before_the_first_frame_build_the_ground_first()
    {
        _f.Ground(0, 0, 4, 4);
        Assert.Null(_f.surface.navMeshData);
        Assert.True(NavQuery.SamplePosition(Vector3.Zero, 0.1f, NavQuery.AllAreas, out _));
        Assert.Equal(1, _f.surface.buildCount);
        _f.engine.Step(); // the surface's own start does not build a second time
        Assert.Equal(1, _f.surface.buildCount);
    }

    [Fact]
    public void A_disabled_surface_serves_nothing()
    {
        _f.Ground(0, 0, 4, 4);
        _f.surface.Build();
        _f.surface.enabled = false;
        Assert.False(NavQuery.SamplePosition(Vector3.Zero, 1f, NavQuery.AllAreas, out _));
        // No Build follows: enabling the surface is enough to have its ground served again.
        _f.surface.enabled = true;
        Assert.True(NavQuery.SamplePosition(Vector3.Zero, 1f, NavQuery.AllAreas, out _));
    }

    /// <summary>
    /// Only the second surface covers x = 17 to 23, and the first query builds it. Both path ends
    /// lie there, so the path has to come from that surface although the fixture's own is active
    /// too.
    /// </summary>
    [Fact]
    public void A_second_surface_adds_its_own_ground_and_paths_stay_on_the_surface_that_reaches_the_goal()
    {
        _f.Ground(0, 0, 10, 10);
        var pastureSurface = new GameObject("Pasture").AddComponent<NavSurface>();
        _f.Ground(20, 0, 6, 6, parent: pastureSurface.transform);

        Assert.True(NavQuery.SamplePosition(new Vector3(20, 0, 0), 0.1f, NavQuery.AllAreas, out _));
        var path = new NavPath();
        Assert.True(NavQuery.CalculatePath(new Vector3(18, 0, 0), new Vector3(22, 0, 1), NavQuery.AllAreas, path));
        Assert.Equal(NavPathStatus.Complete, path.status);
    }

    /// <summary>
    /// Raycast answers true when it is stopped. The obstacle's half size plus the radius blocks
    /// from x = -1.5, and the accepted window leaves about a cell before that. At z = 5 the ray
    /// clears the zone, so the answer is false and the position is the end asked for.
    /// </summary>
    [Fact]
    public void Raycast_stops_before_an_obstacle_and_passes_in_the_open()
    {
        _f.Ground(0, 0, 20, 20);
        _f.Obstacle(0, 0, 2, 2);

        Assert.True(NavQuery.Raycast(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), NavQuery.AllAreas, out var hit));
        Assert.True(hit.position.X < -1.4f && hit.position.X > -1.8f, $"hit at {hit.position}");
        Assert.True(hit.hit);
        Assert.False(NavQuery.Raycast(new Vector3(-8, 0, 5), new Vector3(8, 0, 5), NavQuery.AllAreas, out hit));
        Assert.Equal(new Vector3(8, 0, 5), hit.position);
    }

    /// <summary>
    /// Straight across is 16 units, 4 of them mud: with plain ground at cost 1 that is 12 + 40 =
    /// 52, against about 22.4 around the end of the band, so the detour wins.
    /// </summary>
    [Fact]
    public void Paths_go_around_a_costly_area_and_straightening_does_not_cut_back_through_it()
    {
        var mud = _f.engine.navigation.areas.Define("Mud", 10f);
        _f.Ground(0, 0, 20, 20);
        _f.Ground(0, 0, 4, 14, mud); // a band of mud across the straight line, from z = -7 to 7
        var path = new NavPath();

        Assert.True(NavQuery.CalculatePath(new Vector3(-8, 0, 0), new Vector3(8, 0, 0), NavQuery.AllAreas, path));

        Assert.Equal(NavPathStatus.Complete, path.status);
        var maxZ = path.corners.Max(c => MathF.Abs(c.Z));
        Assert.True(maxZ >= 7f, $"the path went through the mud (max |z| {maxZ})");
        var data = _f.surface.navMeshData!;
        // The corners could lie outside the mud while a segment between them crosses it, so points
        // along the segments are checked too.
        for (var i = 1; i < path.cornerCount; i++)
        {
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(path.GetCorner(i - 1), path.GetCorner(i), t);
                Assert.NotEqual(mud, data.GetArea(p.X, p.Z));
            }
        }
    }
}
