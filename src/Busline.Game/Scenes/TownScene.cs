using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.City;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Builds the scenery of a whole town from its model: everything that is the same in every level
/// of the theme. Roads with their markings, kerbs, pavements, lamps and trees; junctions with
/// their corners, islands, stop lines and crossings; a building on every plot; parks, squares
/// and water; the ground, the barrier ring at the bounds and the backdrop beyond them. Static
/// scenery is merged per chunk by the art kit, so the town draws as a few hundred meshes.
/// </summary>
public static class TownScene
{
    /// <summary>The object holding the harbour's fall volumes (tagged "FallTrigger").</summary>
    public const string FallZoneName = "FallZone";
    /// <summary>Lamps stand this far apart on each side of a road.</summary>
    public const float NightLampSpacing = 30f, DayLampSpacing = 40f;
    /// <summary>Zebra crossings sit this far behind an arm's stop line, this deep; only on roads at least <see cref="ZebraRoad"/> long.</summary>
    private const float ZebraGap = 1.2f, ZebraDepth = 3f, ZebraRoad = 50f;
    /// <summary>The fall volume rises this high over the water, as the level's own harbour edge.</summary>
    private const float FallHeight = 0.8f;
    /// <summary>How far the paved quayside reaches in from a quay's edge.</summary>
    private const float QuaysideWidth = 15f;

    /// <param name="city">The town's model (<see cref="CityCatalogue.For"/>).</param>
    /// <param name="style">Its look: <see cref="CityStyle.Night"/> or <see cref="CityStyle.Day"/>.</param>
    /// <param name="seed">Picks building looks, trees and the backdrop; the same seed builds the same town.</param>
    /// <returns>The town's root object, "Town", at the origin.</returns>
    public static GameObject Build(CityModel city, CityStyle style, int seed)
    {
        GameObject? town = null;
        foreach (float _ in BuildInSteps(city, style, seed, t => town = t)) { }
        return town!;
    }

    /// <summary>Roads, junctions and buildings are put up this many at a time between the steps of <see cref="BuildInSteps"/>.</summary>
    private const int RoadsAStep = 6, JunctionsAStep = 6, PlotsAStep = 25;

    /// <summary>
    /// The same town as <see cref="Build"/>, in steps of a few milliseconds each (for a scene that
    /// loads over frames): each yields the share done, 0..1; <paramref name="built"/> hears of the
    /// town's root once it is whole.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(CityModel city, CityStyle style, int seed, Action<GameObject>? built = null)
    {
        var art = new TownArt(style, null, seed);
        float lampSpacing = style.IsNight ? NightLampSpacing : DayLampSpacing;
        // Pieces of work in all: roads, junctions, areas, plots, the edge and the meshes (counted twice: the biggest step).
        float total = city.Roads.Count + city.Junctions.Count + city.Areas.Count + city.Plots.Count + 3;
        int done = 0;

        for (int i = 0; i < city.Roads.Count; i++)
        {
            var road = city.Roads[i];
            art.AddRoad(road.CentreLine, road.LaneCount, road.LaneCount, road.LaneWidth, road.PavementWidth, lampSpacing: lampSpacing);
            if (++done % RoadsAStep == 0) yield return done / total;
        }

        // Open ground first: the lamps at junction corners keep clear of the lamps it brings.
        var open = new List<IReadOnlyList<Vector3>>();
        foreach (var area in city.Areas)
            if (area.Kind is AreaKind.Park or AreaKind.Square) open.Add(area.Outline);
        for (int i = 0; i < city.Junctions.Count; i++)
        {
            AddJunction(art, city.Junctions[i], style.LampsGlow ? open : null);
            if ((i + 1) % JunctionsAStep == 0) yield return (done + i + 1) / total;
        }
        done += city.Junctions.Count;
        yield return done / total;

        foreach (var area in city.Areas)
        {
            switch (area.Kind)
            {
                case AreaKind.Park: art.AddPark(Cut(area.Outline, city.Areas)); break;
                case AreaKind.Square: art.AddSquare(area.Outline); break;
                case AreaKind.Water:
                    // Where a quay runs along the water its edge is open; elsewhere a wall keeps buses out.
                    bool quay = HasQuay(city, area.Outline);
                    art.AddWater(area.Outline, walled: !quay);
                    if (quay) AddFallZone(art.Root.transform, area);
                    AddQuaysides(art, city, area.Outline);
                    break;
            }
            yield return ++done / total;
        }

        for (int i = 0; i < city.Plots.Count; i++)
        {
            var plot = city.Plots[i];
            art.AddBuilding(plot.Footprint, plot.Height, frontEdge: 0);
            if (++done % PlotsAStep == 0) yield return done / total;
        }

        var min = city.BoundsMin; var max = city.BoundsMax;
        var bounds = new[] { new Vector3(min.X, 0f, min.Z), new Vector3(max.X, 0f, min.Z), new Vector3(max.X, 0f, max.Z), new Vector3(min.X, 0f, max.Z) };
        // The night city opens onto the sea beyond its harbour (found from the water); the day
        // town's hills fall to the sea on its southern side.
        art.AddTownEdge(bounds, style.IsNight ? null : Vector3.UnitZ);
        yield return ++done / total;
        var town = art.Build();
        built?.Invoke(town);
        yield return 1f;
    }

    /// <param name="lampsClearOf">Where lit: lamps at the crossing's corners, except near these parks and squares (which light themselves).</param>
    private static void AddJunction(TownArt art, Junction junction, List<IReadOnlyList<Vector3>>? lampsClearOf)
    {
        bool roundabout = junction.Kind == JunctionKind.Roundabout;
        art.AddJunction(junction.Outline, roundabout && junction.Island.Count >= 3 ? junction.Island : null);
        for (int k = 0; k < junction.Kerbs.Count; k++)
        {
            // The kerb runs counter-clockwise round the junction: the road is on its left.
            art.AddKerb(junction.Kerbs[k], pavementWidth: 0f);
            art.AddPavement(junction.PavementCorners[k]);
            if (!roundabout && lampsClearOf != null) CornerLamp(art, junction, junction.Kerbs[k], lampsClearOf);
        }
        foreach (var arm in junction.Arms)
        {
            var stop = arm.StopLine;
            art.AddStopLine(stop.Centre, stop.Direction, stop.Width);
            var road = arm.Road;
            if (road.PavementWidth <= 0f || road.Length < ZebraRoad) continue;
            // A crossing just back from the stop line, right across the road.
            var mouth = stop.Centre - stop.Across * (stop.Width / 2f);
            art.AddZebra(mouth + arm.Heading * (ZebraGap + ZebraDepth / 2f), arm.Heading, road.HalfWidth * 2f, ZebraDepth);
        }
    }

    /// <summary>A lamp on the pavement at the middle of a crossing's corner, reaching over the junction.</summary>
    private static void CornerLamp(TownArt art, Junction junction, IReadOnlyList<Vector3> kerb, List<IReadOnlyList<Vector3>> clearOf)
    {
        if (kerb.Count < 3) return; // arms in line: no corner to stand on
        var at = kerb[kerb.Count / 2];
        var inward = Polyline.Flat(junction.Centre - at);
        if (inward.LengthSquared() < 1e-4f) return;
        inward = Vector3.Normalize(inward);
        var foot = at - inward * (TownArt.KerbWidth + 0.6f) + new Vector3(0f, TownArt.KerbHeight, 0f);
        foreach (var area in clearOf)
            if (DistanceToOutline(area, foot) < 8f) return;
        art.AddStreetLamp(foot, inward, lightedSurfaceY: at.Y);
    }

    /// <summary>
    /// A park's outline with the water that lies inside it cut out (so the lawn and its trees
    /// keep off the pond), each pond joined to the outline by a hair-thin slit from the nearest corners.
    /// </summary>
    private static IReadOnlyList<Vector3> Cut(IReadOnlyList<Vector3> outline, IReadOnlyList<Area> areas)
    {
        var ring = RoadGeometry.InsideLeft(outline).ToList();
        var flat = ring.Select(Geo.Flat).ToArray();
        foreach (var water in areas)
        {
            if (water.Kind != AreaKind.Water || !Geo.Within(flat, water.Outline.Select(Geo.Flat).ToArray())) continue;
            var hole = RoadGeometry.InsideLeft(water.Outline);
            Array.Reverse(hole);
            int bi = 0, bj = 0;
            float best = float.MaxValue;
            for (int i = 0; i < ring.Count; i++)
                for (int j = 0; j < hole.Length; j++)
                {
                    float d = Vector3.DistanceSquared(ring[i], hole[j]);
                    if (d < best) { best = d; bi = i; bj = j; }
                }
            var p = ring[bi]; var q = hole[bj];
            // The way back runs beside the way in, on its right: the slit between them is outside the park.
            var aside = Polyline.RightOf(q - p) * 0.05f;
            var cut = new List<Vector3>(ring.Count + hole.Length + 3);
            cut.AddRange(ring.Take(bi + 1));
            for (int k = 0; k < hole.Length; k++) cut.Add(hole[(bj + k) % hole.Length]);
            cut.Add(q + aside);
            cut.Add(p + aside);
            cut.AddRange(ring.Skip(bi + 1));
            ring = cut;
            flat = ring.Select(Geo.Flat).ToArray();
        }
        return ring;
    }

    /// <summary>A paved quayside on the land side of every quay along this water, up to the road behind it.</summary>
    private static void AddQuaysides(TownArt art, CityModel city, IReadOnlyList<Vector3> water)
    {
        foreach (var quay in city.Quays)
        {
            var pts = quay.Points;
            if (pts.Count < 2 || DistanceToOutline(water, pts[0]) > 0.5f) continue;
            // The water is on one side of the first stretch: pave the other.
            var a = pts[0]; var b = pts[1];
            var right = Polyline.RightOf(b - a);
            bool waterRight = Geo.Inside(water.Select(Geo.Flat).ToArray(), Geo.Flat((a + b) / 2f + right));
            if (waterRight) art.AddPaving(pts, -QuaysideWidth, 0f);
            else art.AddPaving(pts, 0f, QuaysideWidth);
        }
    }

    private static bool HasQuay(CityModel city, IReadOnlyList<Vector3> outline)
    {
        foreach (var quay in city.Quays)
            foreach (var p in quay.Points)
                if (DistanceToOutline(outline, p) < 0.5f) return true;
        return false;
    }

    private static float DistanceToOutline(IReadOnlyList<Vector3> outline, Vector3 p)
    {
        float best = float.MaxValue;
        var q = Polyline.Flat(p);
        for (int i = 0; i < outline.Count; i++)
        {
            var a = Polyline.Flat(outline[i]); var ab = Polyline.Flat(outline[(i + 1) % outline.Count]) - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Volumes over open water, tagged "FallTrigger": a bus that runs into the harbour fails the
    /// level (as every fall volume, it reacts to a bus hitting it hard).
    /// </summary>
    private static void AddFallZone(Transform parent, Area water)
    {
        var zone = new GameObject(FallZoneName);
        zone.transform.SetParent(parent, false);
        int i = 0;
        foreach (var box in Merged(RoadGeometry.FillBoxes(water.Outline, 2f)))
        {
            var part = new GameObject($"{FallZoneName}{i++}") { tag = CollisionTriggerDetection.FallTriggerTag };
            part.transform.SetParent(zone.transform, false);
            part.transform.position = box.Center with { Y = FallHeight / 2f };
            part.transform.rotation = Parts.LookRotation(box.Forward);
            part.AddComponent<BoxCollider>().size = new Vector3(box.Width, FallHeight, box.Length);
            part.AddComponent<CollisionTriggerDetection>();
        }
    }

    /// <summary>Strips that continue one another (same place across, same width, end to end) joined into one box.</summary>
    private static List<RoadGeometry.GroundBox> Merged(List<RoadGeometry.GroundBox> strips)
    {
        var result = new List<RoadGeometry.GroundBox>();
        foreach (var s in strips)
        {
            var f = s.Forward; var r = Polyline.RightOf(f);
            float across = Vector3.Dot(s.Center, r), start = Vector3.Dot(s.Center, f) - s.Length / 2f;
            int k = result.FindIndex(o => MathF.Abs(Vector3.Dot(o.Center, r) - across) < 0.01f && MathF.Abs(o.Width - s.Width) < 0.01f
                                          && MathF.Abs(Vector3.Dot(o.Center, f) + o.Length / 2f - start) < 0.01f);
            if (k < 0) { result.Add(s); continue; }
            var o = result[k];
            float from = Vector3.Dot(o.Center, f) - o.Length / 2f, to = start + s.Length;
            result[k] = o with { Center = o.Center + f * ((from + to) / 2f - Vector3.Dot(o.Center, f)), Length = to - from };
        }
        return result;
    }
}
