/*
 * Checks the geometry that cover objects derive from a box, and how a character's facing is judged
 * while it stands at one. Most tests use a wall 4 wide and 0.5 deep at the origin: its ends are at
 * x = -2 and x = 2, and characters stand on its -z side, where the face is at z = -0.25. Expected
 * values follow from those numbers plus the radius or offset passed in. The last test also brings
 * in a character motor, which must take the cover before its state can be asked.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class CoverTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together rather than each on
    /// its own.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_box_gives_heights_directions_heading_and_corners()
    {
        using var host = new EngineHost();
        host.NewScene();
        // The y given to MakeCover is the foot of the box, not its middle: 0.5 with a height of 1
        // spans 0.5 to 1.5.
        var wall = MakeCover("Wall", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 0.5f));
        Assert.Equal(0.5f, wall.Bottom, 4);
        Assert.Equal(1.5f, wall.Top, 4);
        Near(Vector3.UnitZ, wall.Forward);
        Near(Vector3.UnitX, wall.Right);
        Near(-Vector3.UnitX, wall.Left);
        Assert.Equal(0f, wall.Heading, 3);
        // Face at z = −0.25; corners stand 0.35 in front of it and are pushed outward by the offset.
        Near(new Vector3(-2f, 1.2f, -0.6f), wall.LeftCorner(1.2f));
        Near(new Vector3(-2.25f, 0f, -0.6f), wall.LeftCorner(0f, 0.25f));
        Near(new Vector3(2.25f, 3f, -0.6f), wall.RightCorner(3f, 0.25f));
        Near(wall.LeftCorner(1f, 0.5f), wall.Corner(-1, 1f, 0.5f));
        Near(wall.RightCorner(1f, 0.5f), wall.Corner(1, 1f, 0.5f));

        var turned = MakeCover("Turned", new Vector3(20f, 0f, 0f), new Vector3(4f, 2f, 0.5f), yaw: 90f);
        Assert.Equal(90f, turned.Heading, 2);
        Near(Vector3.UnitX, turned.Forward);
        Near(-Vector3.UnitZ, turned.Right);
        // Characters stand on the −x side; the left end is toward +z.
        Near(new Vector3(19.4f, 0f, 2f), turned.LeftCorner(0f), 1e-3f);
        Assert.Equal(2f, turned.Height, 4);
    }

    [Theory]
    [InlineData(1f, -2f, 0.6f, 1, 1.4f)]
    [InlineData(-3f, -1f, 0.6f, -1, -1.4f)]
    [InlineData(0f, -1f, 0.6f, 1, 1.4f)] // a tie goes to the right corner
    [InlineData(-1f, -1f, -0.25f, -1, -2.25f)] // a negative radius moves out past the corner
    public void Closest_corner_is_the_nearer_end_moved_in_by_the_radius(float x, float z, float radius, int side, float cornerX)
    {
        using var host = new EngineHost();
        host.NewScene();
        var wall = MakeCover("Wall", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        // The corner sits at the end less the radius: 2 - 0.6 = 1.4 on the right, and -2 + (-0.25)
        // = -2.25 on the left. The query's height of 1.7 is dropped and the answer lies at the
        // wall's foot.
        var p = wall.ClosestCornerTo(new Vector3(x, 1.7f, z), radius, out int s);
        Assert.Equal(side, s);
        Near(new Vector3(cornerX, 0f, -0.6f), p);
    }

    [Theory]
    [InlineData(5f, 0.4f, 0.3f, 1.6f, -0.55f)]
    [InlineData(-0.7f, 0.4f, 0.3f, -0.7f, -0.55f)]
    [InlineData(-9f, 0f, 0f, -2f, -0.25f)]
    [InlineData(1f, 3f, 0.3f, 0f, -0.55f)] // a side radius wider than half the cover keeps to the middle
    public void Closest_point_keeps_the_side_and_front_radius(float x, float side, float front, float ex, float ez)
    {
        using var host = new EngineHost();
        host.NewScene();
        var wall = MakeCover("Wall", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        // The side radius shortens the usable width and the front radius adds to the face: x = 5
        // is held to 2 - 0.4 = 1.6, and z is -0.25 - 0.3 = -0.55. Unlike the corner lookup, this
        // keeps the height it was given.
        Near(new Vector3(ex, 1.2f, ez), wall.ClosestPointTo(new Vector3(x, 1.2f, -3f), side, front));
    }

    [Theory]
    [InlineData(0f, -1f, true, true)]
    [InlineData(0f, 0.5f, false, false)] // behind the obstacle
    [InlineData(0f, 0f, false, false)] // inside it
    [InlineData(2.3f, -1f, false, true)] // just past the end: only a character already there keeps it
    [InlineData(0f, -1.9f, false, true)] // just too far out
    [InlineData(3f, -1f, false, false)]
    public void In_front_test_with_and_without_the_old_margin(float x, float z, bool fresh, bool old)
    {
        using var host = new EngineHost();
        host.NewScene();
        var wall = MakeCover("Wall", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        var p = new Vector3(x, 0f, z);
        // The second argument says whether the character already holds this cover. The wider
        // limits for that case keep someone near the edge from dropping in and out of cover, but
        // at x = 3 even they are exceeded.
        Assert.Equal(fresh, wall.IsInFront(p, false));
        Assert.Equal(old, wall.IsInFront(p, true));
    }

    [Fact]
    public void Covers_whose_ends_touch_become_neighbours()
    {
        using var host = new EngineHost();
        host.NewScene();
        var a = MakeCover("A", Vector3.Zero, new Vector3(4f, 1f, 0.5f));
        // B runs from x = 2 to 6 and so starts exactly where A ends, while Far begins at x = 28.
        var b = MakeCover("B", new Vector3(4f, 0f, 0f), new Vector3(4f, 1f, 0.5f));
        var far = MakeCover("Far", new Vector3(30f, 0f, 0f), new Vector3(4f, 1f, 0.5f));
        host.Step();
        Assert.Same(b, a.RightAdjacent);
        Assert.Null(a.LeftAdjacent);
        Assert.Same(a, b.LeftAdjacent);
        Assert.Null(b.RightAdjacent);
        Assert.Null(far.LeftAdjacent);
        Assert.Null(far.RightAdjacent);
        Assert.Same(b, a.Adjacent(1));
    }

    /// <summary>
    /// The allowed range is lopsided and mirrored between the two ends. At the left end, -20 still
    /// faces the front but -30 does not, while the other way it reaches at least 90 and stops
    /// before 120.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, true)]
    [InlineData(-1, -20f, true)]
    [InlineData(-1, -30f, false)] // turned toward the corner it stands at: it can aim around it
    [InlineData(-1, 90f, true)]
    [InlineData(-1, 120f, false)] // looking back
    [InlineData(1, 20f, true)]
    [InlineData(1, 30f, false)]
    [InlineData(1, -90f, true)]
    public void Facing_the_front_depends_on_the_side_the_character_stands_at(int direction, float lookOffset, bool facing)
    {
        using var host = new EngineHost();
        host.NewScene();
        var wall = MakeCover("Tall", Vector3.Zero, new Vector3(4f, 2.5f, 0.5f), yaw: 40f);
        var m = MakeCharacter("C", new Vector3(direction * 1.6f, 0f, 0f) + new Vector3(0f, 0f, -0.9f), collider: false);
        // Leaves InputTakeCover as the only way into cover here, so the side is chosen after that
        // and not by an automatic entry.
        m.AutoTakeCover = false;
        // Stand in front of the turned wall and take it.
        var p = wall.ClosestPointTo(m.Position, 0.4f, 0.5f);
        m.Transform.Position = new Vector3(p.X, 0f, p.Z);
        m.InputTakeCover();
        if (direction < 0) m.InputStandLeft(); else m.InputStandRight();
        host.Step();
        Assert.True(m.IsInTallCover);
        // The offset is added to the wall's own heading, since IsFacingFront takes a world angle;
        // passing the offset alone would be 40 degrees out.
        Assert.Equal(facing, m.CoverState.IsFacingFront(wall.Heading + lookOffset, m.CoverSettings.TallWallAimAngles));
    }
}
