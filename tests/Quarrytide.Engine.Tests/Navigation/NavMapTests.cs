/*
 * Tests the navigation map directly, without agents: what counts as walkable, how much room a
 * walker has, and which paths come out. Each test shapes the ground and static boxes through
 * NavWorld, then questions w.Map with world points and a walker radius. Path tests pass in a
 * NavPath that FindPath fills, and read its corners and length together with the returned status.
 * When geometry changes after the map exists, Nav.Warm is called before the map is questioned
 * again.
 */
using System.Numerics;

namespace Quarrytide.Engine.Tests.Navigation;

public class NavMapTests
{
    [Theory]
    [InlineData(0.2f, true)]   // a road slab: stepped onto
    [InlineData(0.6f, false)]  // a low wall: in the way
    [InlineData(3f, false)]    // a wall
    public void Low_tops_are_floor_and_higher_ones_block(float height, bool walkable)
    {
        using var w = new NavWorld();
        // Centred at half its height, the box stands on the ground and its top lies exactly at the
        // given height.
        w.Wall(new Vector3(0, height / 2, 0), new Vector3(4, height, 4));
        Assert.Equal(walkable, w.Map.IsWalkable(new Vector3(0, 0, 0), 0.3f));
        Assert.True(w.Map.IsWalkable(new Vector3(0, 0, 5), 0.3f));
        if (walkable)
        {
            // A slab that can be stepped onto also raises the floor: for 0.2 the reported ground
            // height is 0.2, not 0.
            Assert.True(w.Map.TryGroundHeight(0, 0, out float h));
            Assert.Equal(height, h, 2);
        }
    }

    [Fact]
    public void An_overhang_above_the_head_does_not_block_but_a_low_one_does()
    {
        using var w = new NavWorld();
        w.Wall(new Vector3(-5, 3.5f, 0), new Vector3(3, 1, 3)); // beam 3 m up
        w.Wall(new Vector3(5, 1.5f, 0), new Vector3(3, 1, 3));  // beam 1 m up
        Assert.True(w.Map.IsWalkable(new Vector3(-5, 0, 0), 0.3f));
        Assert.False(w.Map.IsWalkable(new Vector3(5, 0, 0), 0.3f));
    }

    [Fact]
    public void Steep_ground_and_the_map_edge_are_not_walkable()
    {
        // A ramp of 60 degrees for x in 5..10, flat elsewhere.
        using var w = new NavWorld(height: (x, _) => x < 5 ? 0 : x < 10 ? (x - 5) * 1.73f : 8.66f);
        Assert.True(w.Map.IsWalkable(new Vector3(0, 0, 0), 0.3f));
        // The ramp's height at x = 7.5 is 2.5 * 1.73, about 4.3, so the point lies on the slope
        // and only its steepness can rule it out.
        Assert.False(w.Map.IsWalkable(new Vector3(7.5f, 4.3f, 0), 0.3f));
        Assert.True(w.Map.IsWalkable(new Vector3(20, 8.66f, 0), 0.3f));
        // The ground ends at x = 30, so 29.9 leaves 0.1 m of room for a radius of 0.3; x = 45
        // below is off the ground altogether.
        Assert.False(w.Map.IsWalkable(new Vector3(29.9f, 8.66f, 0), 0.3f));
        Assert.False(w.Map.IsWalkable(new Vector3(45, 0, 0), 0.3f));
    }

    [Fact]
    public void Clearance_keeps_a_walker_its_radius_away_from_walls()
    {
        using var w = new NavWorld();
        w.Wall(new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2));
        float gap = w.Map.ClearanceAt(2.5f, 0);
        Assert.InRange(gap, 1.0f, 2.0f); // 1.5 m from the wall's face, give or take a cell
        Assert.True(w.Map.IsWalkable(new Vector3(2.5f, 0, 0), 0.4f));
        // The wall's face is at x = 1, which leaves 0.3 m here, less than the 0.4 m radius.
        Assert.False(w.Map.IsWalkable(new Vector3(1.3f, 0, 0), 0.4f));
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(1.3f, false)]
    public void A_narrow_gap_lets_only_small_walkers_through(float radius, bool through)
    {
        using var w = new NavWorld();
        // A wall across the ground with a 2.4 m gap at x = 0.
        w.Wall(new Vector3(-16.2f, 1.5f, 0), new Vector3(30, 3, 1));
        // The inner ends lie at x = -1.2 and 1.2 and the outer ones beyond the ground's edge, so
        // the gap is the only way through. A radius of 1.3 needs 2.6 m and does not fit.
        w.Wall(new Vector3(16.2f, 1.5f, 0), new Vector3(30, 3, 1));
        var path = new NavPath();
        var status = w.Map.FindPath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), radius, path);
        Assert.Equal(through ? NavPathStatus.Complete : NavPathStatus.Partial, status);
        // A walker that is too wide still gets a path, but it must end on the starting side of the
        // wall.
        Assert.True(through ? path.Corners[^1].Z > 9.5f : path.Corners[^1].Z < 0);
    }

    [Fact]
    public void A_path_goes_around_a_wall_on_straight_walkable_legs_and_is_pulled_tight()
    {
        using var w = new NavWorld();
        w.Wall(new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1));
        var start = new Vector3(2, 0, -8);
        var end = new Vector3(-1, 0, 8);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, w.Map.FindPath(start, end, 0.4f, path));
        Assert.Equal(start, path.Corners[0]);
        Assert.Equal(end, path.Corners[^1]);
        // Raycast returns true when the leg is clear for that radius, so each pair of neighbouring
        // corners must be joined by open ground.
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(w.Map.Raycast(path.Corners[i - 1], path.Corners[i], 0.4f, out _),
                $"leg {i} crosses blocked ground");
        Assert.False(w.Map.Raycast(start, end, 0.4f, out var hit));
        // The line comes from z = -8 and meets the near face at z = -0.5; the walker's radius and
        // the grid may stop it somewhat earlier.
        Assert.InRange(hit.Z, -1.5f, -0.5f);
        // Around the nearer end of the wall (x = 10) in few legs, not a staircase of grid steps: about 26.8 m
        // when it hugs the corners.
        Assert.InRange(path.Corners.Count, 3, 6);
        // The wall ends at x = 10 and the radius is 0.4, so a corner that clears it lies near
        // 10.4.
        Assert.Contains(path.Corners, c => c.X > 10.3f);
        Assert.InRange(path.Length, 26f, 29f);
    }

    [Fact]
    public void An_end_out_of_reach_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using var w = new NavWorld();
        // A closed pen around (10, 10).
        w.Wall(new Vector3(10, 1.5f, 7), new Vector3(7, 3, 1));
        w.Wall(new Vector3(10, 1.5f, 13), new Vector3(7, 3, 1));
        w.Wall(new Vector3(7, 1.5f, 10), new Vector3(1, 3, 7));
        w.Wall(new Vector3(13, 1.5f, 10), new Vector3(1, 3, 7));
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial,
            w.Map.FindPath(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), 0.4f, path));
        var last = path.Corners[^1];
        // The pen's outer faces are 3.5 m from its centre and its outer corners about 4.95 m; the
        // radius adds to that, so the path must end just outside.
        Assert.InRange(Vector2.Distance(new(last.X, last.Z), new(10, 10)), 3.5f, 6f);
        // Here the start is the bad end: x = 210 lies off the map, which gives Invalid instead of
        // a partial path.
        Assert.Equal(NavPathStatus.Invalid,
            w.Map.FindPath(new Vector3(10, 0, 10) + new Vector3(200, 0, 0), Vector3.Zero, 0.4f, path));
    }

    [Fact]
    public void Static_geometry_added_or_removed_after_the_map_was_made_mends_it_there()
    {
        using var w = new NavWorld();
        var path = new NavPath();
        w.Map.FindPath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 0.4f, path);
        // Two corners mean a single straight leg, the baseline for the detour measured later.
        Assert.Equal(2, path.Corners.Count);
        int version = w.Map.Version;

        var wall = w.Wall(new Vector3(0, 1.5f, 0), new Vector3(12, 3, 1));
        w.Nav.Warm();
        Assert.True(w.Map.Version > version);
        Assert.False(w.Map.IsWalkable(new Vector3(0, 0, 0), 0.3f));
        w.Map.FindPath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 0.4f, path);
        // The straight way is 20 m, so a longer path proves that the new wall is being walked
        // around.
        Assert.True(path.Length > 22f);

        SceneObject.Destroy(wall);
        w.Steps(1);
        w.Nav.Warm();
        Assert.True(w.Map.IsWalkable(new Vector3(0, 0, 0), 0.3f));
        // FindPath runs before path.Length is read, and any status but Complete yields 0, so a
        // stale or partial path cannot pass as 20 m.
        Assert.Equal(20f,
            w.Map.FindPath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), 0.4f,
                path) == NavPathStatus.Complete ? path.Length : 0, 1);
    }

    [Fact]
    public void A_point_off_the_walkable_ground_is_brought_to_the_nearest_walkable_one()
    {
        using var w = new NavWorld();
        w.Wall(new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        Assert.True(w.Map.SamplePosition(new Vector3(0.5f, 0, 0), 4f, 0.4f, out var p));
        Assert.True(w.Map.IsWalkable(p, 0.4f));
        // The nearest face is at x = 2, and adding the 0.4 m radius gives 2.4. That is 1.9 m from
        // the asked point: within the 4 m search, but out of reach of the 1 m search below.
        Assert.InRange(p.X, 2.4f, 3.3f);
        Assert.False(w.Map.SamplePosition(new Vector3(0.5f, 0, 0), 1f, 0.4f, out _));
    }
}
