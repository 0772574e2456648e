using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Art;

public sealed partial class TownArt
{
    /// <summary>
    /// A paved polygon at kerb height with a collider, such as the pavement round a junction's
    /// corner behind its kerb (<see cref="AddKerb"/> with no pavement draws that kerb). It sits a
    /// centimetre under the kerb's top so that where the two overlap the kerb shows.
    /// </summary>
    public void AddPavement(IReadOnlyList<Vector3> polygon)
    {
        var centre = Centroid(polygon);
        var pts = RoadGeometry.InsideLeft(polygon);
        RoadGeometry.Polygon(Scenery.For(M.Paving, centre), pts, KerbHeight - 0.01f, PavingTile, Color.white);
        foreach (var box in RoadGeometry.FillBoxes(pts))
            StaticBoxes(CityKit.SidewalkTag, "Pavement", box, -SlabDepth, KerbHeight);
        Scenery.CountPiece();
    }

    /// <summary>
    /// Flat paving on the ground along a line, from <paramref name="left"/> to
    /// <paramref name="right"/> metres right of it (negative: to its left), such as the quayside
    /// along a harbour's edge. The ground's collider carries it: it adds none.
    /// </summary>
    public void AddPaving(IReadOnlyList<Vector3> line, float left, float right)
    {
        if (!(right > left)) throw new ArgumentOutOfRangeException(nameof(right), right, "Paving needs a width.");
        var path = new Polyline(line);
        foreach (var (from, to, mid) in Pieces(path))
            RoadGeometry.Ribbon(Scenery.For(M.Paving, mid), path, left, right, PaintLift / 2f, PavingTile, Color.white, from, to);
        Scenery.CountPiece();
    }
}
