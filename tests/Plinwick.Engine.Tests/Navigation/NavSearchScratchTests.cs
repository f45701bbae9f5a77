/*
 * Checks that a new mesh's first path search allocates nothing and that searches on fields of
 * different sizes do not disturb one another. Each test searches one field, then another with the
 * same path object, so whatever the first search left behind meets a grid of another size.
 */
using System.Numerics;

namespace Plinwick.Engine.Tests.Navigation;

public sealed class NavSearchScratchTests
{
    private static readonly float[] Costs = Enumerable.Repeat(1f, NavAreaTable.MaxAreas).ToArray();

    /// <summary>A square field with a wall across its middle and a gap at one end, so a path must search around it.</summary>
    private static NavMeshData WalledField(float side)
    {
        var ground = new NavGroundShape { localToWorld = Matrix4x4.Identity, center = Vector2.Zero, halfSize = new Vector2(side / 2), area = NavAreaTable.Walkable };
        var h = side / 2;
        // The gap is 3 units wide at the +X end: for side 24, h is 12 and the wall stops at x = 9.
        var wall = new NavObstacleShape { corners = [new(-h, -0.2f), new(h - 3, -0.2f), new(h - 3, 0.2f), new(-h, 0.2f)] };
        return NavMeshData.Build([ground], [wall], NavBuildSettings.Default);
    }

    [Fact]
    public void The_first_path_on_a_rebuilt_larger_grid_allocates_nothing()
    {
        var path = new NavPath();
        var from = new Vector3(-4, 0, -3);
        var to = new Vector3(-4, 0, 3);
        var small = WalledField(12);
        small.FindPath(from, to, NavWorld.AllAreas, Costs, path);

        // A pasture grows: its grid is built again, four times the cells.
        var large = WalledField(24);
        // Counting starts after the build, so only the search is measured, and ends before the
        // asserts, whose own allocations would spoil it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var status = large.FindPath(from, to, NavWorld.AllAreas, Costs, path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Contains(path.corners, c => c.X > 9f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_smaller_grid_after_a_larger_one_still_finds_its_way()
    {
        var path = new NavPath();
        WalledField(24).FindPath(new Vector3(-8, 0, -3), new Vector3(-8, 0, 3), NavWorld.AllAreas, Costs, path);
        var small = WalledField(12);

        Assert.Equal(NavPathStatus.Complete, small.FindPath(new Vector3(-4, 0, -3), new Vector3(-4, 0, 3), NavWorld.AllAreas, Costs, path));
        // With side 12 the wall stops at x = 3, so a corner beyond that shows the detour.
        Assert.Contains(path.corners, c => c.X > 3f);
        Assert.Equal(new Vector3(-4, 0, 3), path.GetCorner(path.cornerCount - 1));
    }
}
