using System.Text.Json.Serialization;
using static Busline.Game.DataText;
using static Busline.Game.Scenes.LevelFileReader;

namespace Busline.Game.Scenes;

/// <summary>
/// One level of a theme, as its data file describes it: a route through the theme's town and
/// what stands along it, every place given as metres along the route.
/// </summary>
public sealed record LevelData(
    int Level, Busline.Game.City.RouteData? Route, StopData[] Stops, SpeedSignData[] SpeedSigns, ObstacleData[] Obstacles,
    FuelData Fuel, PlaceData? GasStation, PlaceData? FuelHint, LightData[]? Lights, int Traffic)
{
    /// <summary>The route resolved on the town (set by the loader).</summary>
    [JsonIgnore] public Busline.Game.City.Route Path { get; init; } = null!;
    /// <summary>The route's length, metres.</summary>
    [JsonIgnore] public float Length => Path.Length;
}

/// <summary>The town levels of the two themes (routes through their towns), embedded in the game and checked when read.</summary>
public static class LevelCatalogue
{
    private const int LevelCount = Themes.LevelCount;

    // What a level may hold. Every number in a level file is checked against one of these, so a
    // typo cannot reach the stop timers, the time bonus or the tank.

    /// <summary>A route, in metres: long enough for a stop, short enough for a tank and a player's patience.</summary>
    private const float MinLength = 150f, MaxLength = 5000f;
    /// <summary>The first stop stands a run from the start; stops stand apart, and a run before the route ends.</summary>
    private const float StartRun = 60f, StopGap = 60f, StopBeforeEnd = 15f;
    /// <summary>A stop's bay is 16 m long: it keeps this far from a stop line ahead and from a junction's exit behind it.</summary>
    private const float ClearOfStopLine = 22f, ClearOfExit = 14f;
    private const int MaxStops = 8;
    /// <summary>
    /// Seconds to reach a stop. The time left on every stop is paid out at 10 cash a second, so
    /// the top keeps the bonus of a level under 8 × 300 × 10 = 24000.
    /// </summary>
    private const float MinStopTime = 10f, MaxStopTime = 300f;
    /// <summary>Up to four people wait at a stop, room enough on the kerb beside its shelter.</summary>
    private const int MaxPassengers = 4;
    private const float MinSignalTimer = 3f, MaxSignalTimer = 30f;
    private const int MaxTraffic = 60;
    private const int MinLimit = 10, MaxLimit = 120;
    private const int MaxSigns = 8, MaxObstacles = 8;
    /// <summary>A full tank is 1; the level starts with at least a tenth of it.</summary>
    private const float MinFill = 0.1f;
    /// <summary>Fuel used per physics step while driving: at most a full tank in 20 s (0 is a level where fuel never runs low).</summary>
    private const float MaxMileage = 0.001f;
    private const float StepsPerSecond = 50f;

    private static readonly ThemeFiles<LevelData[]> Files = new("Busline.Game.Content.Levels.", FileOf, Parse,
        file => new LevelDataException(file, null, null, "the level file is not in the game"));

    /// <summary>The resource name of a theme's level file.</summary>
    public static string FileOf(string theme) => $"{theme.ToLowerInvariant()}.json";

    /// <summary>The 15 levels of a theme; a broken file fails with a message naming the file, the level and the field, every time it is asked for.</summary>
    public static LevelData[] For(string theme)
    {
        // Routes are resolved on the town: when the town has been read afresh, so are they.
        var town = Busline.Game.City.CityCatalogue.For(theme);
        var levels = Files.For(theme);
        if (ReferenceEquals(levels[0].Path.City, town)) return levels;
        Files.Forget(theme);
        return Files.For(theme);
    }

    /// <summary>
    /// Puts <paramref name="text"/> in place of a theme's shipped level file (under the same file
    /// name) until it is set back to null. Either way the theme is read afresh on its next use.
    /// </summary>
    internal static void SetOverride(string theme, string? text) => Files.SetOverride(theme, text);

    /// <summary>Reads and checks a level file's text.</summary>
    public static LevelData[] Parse(string file, string text, string theme)
        => LevelFileReader.ReadLevels<LevelData>(file, text, theme, (f, i, l) => Check(f, i, l, theme));

    /// <summary>Checks one level against its town; gives it back with its route resolved and absent lists made empty.</summary>
    private static LevelData Check(string file, int index, LevelData? l, string theme)
    {
        int n = index + 1;
        LevelDataException Fail(string field, string problem) => new(file, n, field, problem);
        if (l == null) throw Fail($"levels[{index}]", "is null; a level is an object");
        if (l.Level != n) throw Fail("level", $"is {Num(l.Level)}; levels are listed in order 1..{LevelCount}");

        if (l.Route == null) throw Fail("route", "is missing; a level is a route through its town");
        Busline.Game.City.Route route;
        try
        {
            route = Busline.Game.City.Route.Resolve(Busline.Game.City.CityCatalogue.For(theme), l.Route, file, $"level {n}");
        }
        catch (Busline.Game.City.CityDataException e)
        {
            // The route's own checks name this file and level already; keep their field and words.
            string problem = e.Message;
            int colon = problem.IndexOf(": ", StringComparison.Ordinal);
            throw Fail(e.Field ?? "route", colon >= 0 ? problem[(colon + 2)..] : problem);
        }
        float length = route.Length;
        InRange(file, n, "route", length, MinLength, MaxLength, " m", "the route's length");

        // Where a thing may stand: on the route, on a road, not inside a junction.
        void OnRoad(string field, float at, float before, float after, string what)
        {
            InRange(file, n, field, at, 0f, length, " m", $"{what} stands on the route, 0..{Num(length)} m");
            foreach (var j in route.Junctions)
                if (at > j.StopLineAt - before && at < j.ExitAt + after)
                    throw Fail(field, $"{Num(at)} m is in or next to junction {j.Junction.Id} ({Num(j.StopLineAt)}..{Num(j.ExitAt)} m along); {what} stands on a road");
        }

        if (l.Stops == null || l.Stops.Length is < 1 or > MaxStops) throw Fail("stops", $"a level has 1 to {MaxStops} stops");
        float earliest = StartRun;
        for (int s = 0; s < l.Stops.Length; s++)
        {
            var st = l.Stops[s] ?? throw Fail($"stops[{s}]", "is null; a stop is an object");
            InRange(file, n, $"stops[{s}].at", st.At, earliest, length - StopBeforeEnd, " m",
                $"stops stand in order, {Num(StopGap)} m apart, the first {Num(StartRun)} m along and the last {Num(StopBeforeEnd)} m before the route ends");
            OnRoad($"stops[{s}].at", st.At, ClearOfStopLine, ClearOfExit, "a stop");
            InRange(file, n, $"stops[{s}].time", st.Time, MinStopTime, MaxStopTime, " s");
            InRange(file, n, $"stops[{s}].passengers", st.Passengers, 1, MaxPassengers, " passengers");
            earliest = st.At + StopGap;
        }

        var fuel = l.Fuel ?? throw Fail("fuel", "is missing; a level needs a fill and a mileage");
        InRange(file, n, "fuel.fill", fuel.Fill, MinFill, 1f, "", "a full tank is 1");
        InRange(file, n, "fuel.mileage", fuel.Mileage, 0f, MaxMileage, " per step",
            $"a full tank lasts at least {Num(1f / (MaxMileage * StepsPerSecond))} s of driving");
        if (l.GasStation != null) OnRoad("gasStation.at", l.GasStation.At, 20f, 20f, "the gas station");
        if (l.FuelHint != null) OnRoad("fuelHint.at", l.FuelHint.At, 0f, 0f, "the hint");

        var signs = l.SpeedSigns ?? Array.Empty<SpeedSignData>();
        if (signs.Length > MaxSigns) throw Fail("speedSigns", $"{signs.Length} signs; a level has at most {MaxSigns}");
        for (int s = 0; s < signs.Length; s++)
        {
            var sign = signs[s] ?? throw Fail($"speedSigns[{s}]", "is null; a sign is an object");
            OnRoad($"speedSigns[{s}].at", sign.At, 2f, 2f, "a sign");
            InRange(file, n, $"speedSigns[{s}].limit", sign.Limit, MinLimit, MaxLimit, " km/h");
        }

        var obstacles = l.Obstacles ?? Array.Empty<ObstacleData>();
        if (obstacles.Length > MaxObstacles) throw Fail("obstacles", $"{obstacles.Length} obstacles; a level has at most {MaxObstacles}");
        for (int o = 0; o < obstacles.Length; o++)
        {
            var ob = obstacles[o] ?? throw Fail($"obstacles[{o}]", "is null; an obstacle is an object");
            OnRoad($"obstacles[{o}].at", ob.At, 10f, 10f, "an obstacle");
            if (ob.Lane is not ("left" or "right"))
                throw Fail($"obstacles[{o}].lane", ob.Lane == null ? "is missing; 'left' or 'right'" : $"'{Cut(ob.Lane)}' is not 'left' or 'right'");
        }

        var lights = l.Lights ?? Array.Empty<LightData>();
        var lit = new HashSet<int>();
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i] ?? throw Fail($"lights[{i}]", "is null; a light is an object");
            InRange(file, n, $"lights[{i}].junction", light.Junction, 0, Math.Max(0, route.Junctions.Count - 1), "");
            if (route.Junctions.Count == 0) throw Fail($"lights[{i}].junction", "the route passes no junction");
            var j = route.Junctions[light.Junction].Junction;
            if (j.Kind != Busline.Game.City.JunctionKind.Crossing) throw Fail($"lights[{i}].junction", $"junction {j.Id} is a roundabout; lights stand at crossings");
            if (!lit.Add(light.Junction)) throw Fail($"lights[{i}].junction", $"junction {light.Junction} has a light already");
            InRange(file, n, $"lights[{i}].timer", light.Timer, MinSignalTimer, MaxSignalTimer, " s");
        }
        InRange(file, n, "traffic", l.Traffic, 0, MaxTraffic, " cars");

        return l with { SpeedSigns = signs, Obstacles = obstacles, Lights = lights, Path = route };
    }
}
