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
}
