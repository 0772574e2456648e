using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

/// <summary>
/// A small town from hand-made geometry, the way the road network hands it out: a crossroads of
/// a four-lane main street and a two-lane cross street, a road that curves north into a
/// roundabout, a T-junction, plots with buildings (rectangles and polygons), a park, a square,
/// a harbour basin and the town's bounds.
/// </summary>
public static class SampleTown
{
    public const float MainHalfWidth = 7f, SideHalfWidth = 3.5f, Corner = 6f;
    public static readonly Vector3[] Bounds =
    {
        new(-260f, 0f, -200f), new(260f, 0f, -200f), new(260f, 0f, 320f), new(-260f, 0f, 320f),
    };

    /// <summary>The harbour basin, west of the crossroads and south of the west arm.</summary>
    public static readonly Vector3[] Harbour =
    {
        new(-250f, 0f, -130f), new(-150f, 0f, -130f), new(-140f, 0f, -60f), new(-160f, 0f, -22f), new(-250f, 0f, -22f),
    };

    /// <summary>The main street's southern arm, driven north towards the crossroads.</summary>
    public static Vector3[] SouthArm => Line(new(0f, 0f, -190f), new(0f, 0f, -(SideHalfWidth + Corner)));

    public static TownArt Build(CityStyle style, Engine.Transform? parent = null, int seed = 7)
    {
        var town = new TownArt(style, parent, seed);

        // ---- crossroads at the origin
        town.AddJunction(CrossOutline(out var kerbs), kerbedEdges: kerbs);
        float zEnd = SideHalfWidth + Corner, xEnd = MainHalfWidth + Corner;
        town.AddRoad(SouthArm, 2, 2);
        town.AddRoad(Line(new(0f, 0f, zEnd), new(0f, 0f, 140f - SideHalfWidth - Corner)), 2, 2);
        town.AddRoad(Line(new(-xEnd, 0f, 0f), new(-240f, 0f, 0f)), 1, 1);
        var curve = new List<Vector3> { new(xEnd, 0f, 0f), new(60f, 0f, 0f) };
        // A quarter circle of radius 60 turning north, then on to the roundabout.
        for (int i = 1; i <= 12; i++)
        {
            float a = i / 12f * MathF.PI / 2f;
            curve.Add(new Vector3(60f + MathF.Sin(a) * 60f, 0f, 60f - MathF.Cos(a) * 60f));
        }
        curve.Add(new Vector3(120f, 0f, 230f - 16f));
        town.AddRoad(curve, 1, 1);
        foreach (var (centre, forward, width) in StopLines())
            town.AddStopLine(centre, forward, width);
        town.AddZebra(new Vector3(0f, 0f, zEnd + 2f), Vector3.UnitZ, MainHalfWidth * 2f);
        town.AddZebra(new Vector3(0f, 0f, -zEnd - 2f), Vector3.UnitZ, MainHalfWidth * 2f);

        // ---- T-junction at z = 140: the main street meets a cross road from the west
        town.AddJunction(TeeOutline(out var teeKerbs), kerbedEdges: teeKerbs);
        town.AddRoad(Line(new(-xEnd, 0f, 140f), new(-240f, 0f, 140f)), 1, 1);
        town.AddRoad(Line(new(xEnd, 0f, 140f), new(80f, 0f, 140f)), 1, 1);
        town.AddStopLine(new Vector3(-MainHalfWidth / 2f, 0f, 140f - zEnd - 1f), Vector3.UnitZ, MainHalfWidth);

        // ---- roundabout at (120, 230)
        var ring = Circle(new Vector3(120f, 0f, 230f), 16f, 32);
        var ringKerbs = new bool[ring.Length];
        for (int i = 0; i < ring.Length; i++)
        {
            var mid = (ring[i] + ring[(i + 1) % ring.Length]) / 2f - new Vector3(120f, 0f, 230f);
            // Open where the south, north and east arms come in.
            bool open = (MathF.Abs(mid.X) < SideHalfWidth + 1f) || (mid.X > 0f && MathF.Abs(mid.Z) < SideHalfWidth + 1f);
            ringKerbs[i] = !open;
        }
        town.AddJunction(ring, Circle(new Vector3(120f, 0f, 230f), 7f, 24), ringKerbs);
        town.AddRoad(Line(new(120f, 0f, 246f), new(120f, 0f, 310f)), 1, 1);
        town.AddRoad(Line(new(136f, 0f, 230f), new(250f, 0f, 230f)), 1, 1);

        // ---- open ground
        town.AddWater(Harbour);
        town.AddPark(new Vector3[] { new(22f, 0f, 24f), new(72f, 0f, 30f), new(78f, 0f, 110f), new(22f, 0f, 118f) });
        town.AddSquare(new Vector3[] { new(-80f, 0f, 30f), new(-32f, 0f, 30f), new(-32f, 0f, 95f), new(-80f, 0f, 95f) });

        // ---- buildings
        float setback = MainHalfWidth + TownArt.KerbWidth + CityKit.SidewalkWidth + 1f;
        for (float z = -180f; z < -30f; z += 16f)
        {
            town.AddBuilding(new Vector3(setback + 7f, 0f, z + 7f), -Vector3.UnitX, 14f, 14f);
            town.AddBuilding(new Vector3(-setback - 7f, 0f, z + 7f), Vector3.UnitX, 14f, 14f);
        }
        for (float x = 30f; x < 100f; x += 18f)
            town.AddBuilding(new Vector3(x, 0f, -setback + 3f - 8f), Vector3.UnitZ, 16f, 12f);
        float sideSetback = SideHalfWidth + TownArt.KerbWidth + CityKit.SidewalkWidth + 1f;
        // Rows facing a road along X (front towards the road) and along Z.
        void RowX(float z, float x0, float x1, float facing, float depth = 12f)
        {
            for (float x = x0; x + 15f <= x1; x += 17f)
                town.AddBuilding(new Vector3(x + 7.5f, 0f, z - facing * (sideSetback + depth / 2f)), Vector3.UnitZ * facing, 15f, depth);
        }
        void RowZ(float x, float z0, float z1, float facing, float setbackFrom, float depth = 14f)
        {
            for (float z = z0; z + 14f <= z1; z += 16f)
                town.AddBuilding(new Vector3(x - facing * (setbackFrom + depth / 2f), 0f, z + 7f), Vector3.UnitX * facing, 14f, depth);
        }
        RowX(140f, -235f, -20f, -1f);
        RowX(140f, -235f, -90f, 1f);
        RowX(0f, -235f, -90f, -1f);
        RowX(0f, -135f, -85f, 1f);
        RowX(230f, 150f, 245f, -1f);
        RowX(230f, 150f, 245f, 1f);
        RowZ(0f, 15f, 127f, 1f, setback);
        RowZ(120f, 70f, 205f, -1f, sideSetback);
        RowZ(120f, 70f, 205f, 1f, sideSetback);
        // Polygon plots: an L-shaped block and wedges along the outside of the bend.
        town.AddBuilding(new Vector3[] { new(-70f, 0f, -45f), new(-50f, 0f, -45f), new(-50f, 0f, -17f), new(-58f, 0f, -17f), new(-58f, 0f, -33f), new(-70f, 0f, -33f) }, 0f, 2);
        for (int i = 0; i < 4; i++)
        {
            float a0 = (0.1f + i * 0.2f) * MathF.PI / 2f, a1 = a0 + 0.17f * MathF.PI / 2f;
            Vector3 P(float a, float r) => new(60f + MathF.Sin(a) * r, 0f, 60f - MathF.Cos(a) * r);
            town.AddBuilding(new[] { P(a0, 72f), P(a0, 86f), P(a1, 86f), P(a1, 72f) }, 0f, 3);
        }

        town.AddTownEdge(Bounds);
        return town;
    }

    public static Vector3[] Line(Vector3 a, Vector3 b) => new[] { a, b };

    public static Vector3[] Circle(Vector3 centre, float radius, int points)
        => Enumerable.Range(0, points).Select(i => centre + new Vector3(MathF.Cos(i * MathF.Tau / points), 0f, MathF.Sin(i * MathF.Tau / points)) * radius).ToArray();

    /// <summary>
    /// The crossroads' outline: road mouths on the four arms joined by rounded kerbed corners.
    /// </summary>
    public static Vector3[] CrossOutline(out bool[] kerbed)
    {
        var pts = new List<Vector3>();
        float zEnd = SideHalfWidth + Corner, xEnd = MainHalfWidth + Corner;
        // Each corner is an arc from the main street's kerb round to the cross street's.
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) })
        {
            var centre = new Vector3(sx * xEnd, 0f, sz * zEnd);
            for (int k = 0; k <= 6; k++)
            {
                float t = k / 6f * MathF.PI / 2f;
                pts.Add(centre + new Vector3(-sx * MathF.Cos(t) * Corner, 0f, -sz * MathF.Sin(t) * Corner));
            }
        }
        // Put the corners in one rotation around the centre.
        var outline = pts.OrderBy(p => MathF.Atan2(p.Z, p.X)).ToArray();
        kerbed = new bool[outline.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Length];
            // A mouth edge spans a road: its ends are a road's width apart across it.
            bool mouth = (MathF.Abs(a.X - b.X) > 2f * SideHalfWidth - 0.1f && MathF.Abs(a.Z - b.Z) < 0.01f)
                      || (MathF.Abs(a.Z - b.Z) > 2f * SideHalfWidth - 0.1f && MathF.Abs(a.X - b.X) < 0.01f);
            kerbed[i] = !mouth;
        }
        return outline;
    }

    /// <summary>The T-junction at z = 140: mouths west, east and south, a straight kerb along its north side.</summary>
    public static Vector3[] TeeOutline(out bool[] kerbed)
    {
        float zc = 140f, xEnd = MainHalfWidth + Corner, zEnd = SideHalfWidth + Corner;
        var pts = new List<Vector3>();
        var k = new List<bool>();
        void Add(Vector3 p, bool kerbAfter) { pts.Add(p); k.Add(kerbAfter); }
        Add(new Vector3(-xEnd, 0f, zc + SideHalfWidth), true);   // north kerb runs east
        Add(new Vector3(xEnd, 0f, zc + SideHalfWidth), false);   // east mouth
        Add(new Vector3(xEnd, 0f, zc - SideHalfWidth), true);    // SE corner arc
        var se = new Vector3(xEnd, 0f, zc - zEnd);
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f * MathF.PI / 2f;
            Add(se + new Vector3(-MathF.Sin(t) * Corner, 0f, MathF.Cos(t) * Corner), true);
        }
        Add(new Vector3(MainHalfWidth, 0f, zc - zEnd), false);   // south mouth
        Add(new Vector3(-MainHalfWidth, 0f, zc - zEnd), true);   // SW corner arc
        var sw = new Vector3(-xEnd, 0f, zc - zEnd);
        for (int i = 5; i >= 1; i--)
        {
            float t = i / 6f * MathF.PI / 2f;
            Add(sw + new Vector3(MathF.Sin(t) * Corner, 0f, MathF.Cos(t) * Corner), true);
        }
        Add(new Vector3(-xEnd, 0f, zc - SideHalfWidth), false);  // west mouth, back to the start
        kerbed = k.ToArray();
        return pts.ToArray();
    }

    /// <summary>Stop lines on the crossroads' arms, across the lanes that come in.</summary>
    public static IEnumerable<(Vector3 centre, Vector3 forward, float width)> StopLines()
    {
        float zEnd = SideHalfWidth + Corner + 3.8f, xEnd = MainHalfWidth + Corner + 0.6f;
        // Right-hand traffic: a road's incoming lanes are right of its direction, and right of +Z is -X.
        yield return (new Vector3(-MainHalfWidth / 2f, 0f, -zEnd), Vector3.UnitZ, MainHalfWidth);
        yield return (new Vector3(MainHalfWidth / 2f, 0f, zEnd), -Vector3.UnitZ, MainHalfWidth);
        yield return (new Vector3(-xEnd, 0f, SideHalfWidth / 2f), Vector3.UnitX, SideHalfWidth);
        yield return (new Vector3(xEnd, 0f, -SideHalfWidth / 2f), -Vector3.UnitX, SideHalfWidth);
    }
}
