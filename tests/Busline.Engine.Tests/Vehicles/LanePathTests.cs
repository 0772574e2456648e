/*
 * Checks lane geometry on an L-shaped lane of two legs, 30 m and 40 m, so distances along it run
 * from 0 to 70. The tests look up points and directions by distance, project points back onto the
 * lane, link lanes and measure turns. Each test builds its own lanes, so none depends on another.
 */
using System.Numerics;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Engine.Tests.Vehicles;

public class LanePathTests
{
    // An L: 30 m north, then 40 m east.
    private static LanePath Ell() => new("L", [new Vector3(0, 0, 0), new Vector3(0, 0, 30), new Vector3(40, 0, 30)]);

    /// <summary>
    /// Distances off either end clamp: -5 gives the start, 99 the end at (40, 30). The corner at 30
    /// already takes the second leg's direction, and 50 lies 20 m past it, at x = 20.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(12f, 0f, 12f, 0f, 1f)]
    [InlineData(30f, 0f, 30f, 1f, 0f)]
    [InlineData(50f, 20f, 30f, 1f, 0f)]
    [InlineData(99f, 40f, 30f, 1f, 0f)]
    public void PointsAndDirectionsAlongTheLane(float s, float x, float z, float tx, float tz)
    {
        var lane = Ell();
        Assert.Equal(70f, lane.Length, 3);
        Assert.Equal(new Vector3(x, 0, z), lane.PointAt(s));
        var t = lane.TangentAt(s);
        Assert.Equal(tx, t.X, 4);
        Assert.Equal(tz, t.Z, 4);
    }

    /// <summary>
    /// The third number is the height, which must not count: (3, 10) raised by 5 is still 3 m off.
    /// Before the start, (-6, -8) clamps to 0 and is 10 m away.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 10f, 5f, 3f)] // beside the first leg
    [InlineData(20f, 34f, 20f, 50f, 4f)] // beside the second
    [InlineData(-6f, -8f, 0f, 0f, 10f)] // before the start
    public void ProjectingAPoint_GivesItsDistanceAlongAndItsOffset(float x, float z, float y, float along, float off)
    {
        float s = Ell().Project(new Vector3(x, y, z), out float offset);
        Assert.Equal(along, s, 3);
        Assert.Equal(off, offset, 3);
    }

    [Fact]
    public void LanesLinkBothWays_Once_AndTheTurnIsMeasured()
    {
        var a = Ell();
        var b = new LanePath("B", [new Vector3(40, 0, 30), new Vector3(80, 0, 30)]);
        a.Connect(b);
        a.Connect(b);
        Assert.Same(b, Assert.Single(a.Next));
        Assert.Same(a, Assert.Single(b.Previous));
        // The 20 m from 20 cross the corner at 30, a quarter turn; from 35 they stay on the second
        // leg.
        Assert.Equal(MathF.PI / 2f, a.TurnAngle(20f, 20f), 3);
        Assert.Equal(0f, a.TurnAngle(35f, 20f), 3);
    }

    [Fact]
    public void ABrokenLaneIsRefusedWithItsName()
    {
        Assert.Contains("'one'", Assert.Throws<ArgumentException>(() => new LanePath("one", [Vector3.Zero])).Message);
        Assert.Contains("'dup'", Assert.Throws<ArgumentException>(() => new LanePath("dup", [Vector3.Zero, Vector3.UnitX, Vector3.UnitX])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new LanePath("slow", [Vector3.Zero, Vector3.UnitX], 0f));
    }

    [Fact]
    public void LookupsAllocateNothing()
    {
        var lane = Ell();
        float sum = 0f;
        // Runs the lookups once before measuring, so first-call allocations stay out of the count.
        for (int i = 0; i < 10; i++) sum += lane.PointAt(i).X + lane.Project(new Vector3(i, 0, i), out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sum += lane.PointAt(i * 0.07f).X + lane.TangentAt(i).Z + lane.Project(new Vector3(i, 0, i), out _) + lane.TurnAngle(i, 10f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
