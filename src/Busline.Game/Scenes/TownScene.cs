using System.Numerics;
using Busline.Engine;
using Busline.Game.City;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>The town's scenery from its model: roads, junctions, buildings, parks, water and the edge.</summary>
public static class TownScene
{
    public static GameObject Build(CityModel city, CityStyle style, int seed)
    {
        var art = new TownArt(style, null, seed);
        foreach (var road in city.Roads)
            art.AddRoad(road.CentreLine, road.LaneCount, road.LaneCount, road.LaneWidth, road.PavementWidth);
        foreach (var j in city.Junctions)
        {
            art.AddJunction(j.Outline, j.Island.Count > 2 ? j.Island : null);
            foreach (var arm in j.Arms)
                art.AddStopLine(arm.StopLine.Centre + arm.StopLine.Across * (arm.StopLine.Width / 2f), arm.StopLine.Direction, arm.StopLine.Width);
        }
        foreach (var plot in city.Plots) art.AddBuilding(plot.Footprint, plot.Height, 0);
        foreach (var area in city.Areas)
        {
            switch (area.Kind)
            {
                case AreaKind.Park: art.AddPark(area.Outline); break;
                case AreaKind.Square: art.AddSquare(area.Outline); break;
                case AreaKind.Water: art.AddWater(area.Outline); break;
            }
        }
        foreach (var block in city.Blocks)
        {
            if (block.Use == AreaKind.Park) art.AddPark(block.Outline);
            else if (block.Use == AreaKind.Square) art.AddSquare(block.Outline);
        }
        var min = city.BoundsMin;
        var max = city.BoundsMax;
        art.AddTownEdge(new[] { new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), new Vector3(max.X, 0, max.Z), new Vector3(min.X, 0, max.Z) });
        return art.Build();
    }
}
