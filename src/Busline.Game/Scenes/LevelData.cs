using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using static Busline.Game.DataText;
using static Busline.Game.Scenes.LevelFileReader;

namespace Busline.Game.Scenes;

/// <summary>A stop on a level's route: metres along the route, seconds to reach it, passengers waiting.</summary>
public sealed record StopData(float At, float Time, int Passengers);
public sealed record SpeedSignData(float At, int Limit);
public sealed record ObstacleData(float At, string Lane);
public sealed record PlaceData(float At);
public sealed record FuelData(float Fill, float Mileage);

/// <summary>
/// The light of a junction the route passes: <see cref="Junction"/> counts the route's junctions
/// from 0 in the order they are met. <see cref="Red"/> gives the bus red on its approach (amber,
/// red for <see cref="Timer"/> seconds, then green), otherwise green; while the bus has red the
/// cross traffic of the directions marked Go is let through.
/// </summary>
public sealed record LightData(int Junction, bool Red, float Timer = 10f, bool LeftGo = true, bool RightGo = true, bool ForwardGo = false);

/// <summary>One level of a theme, as its data file describes it.</summary>
public sealed record LevelData(
    int Level, float Length, StopData[] Stops, SpeedSignData[] SpeedSigns, ObstacleData[] Obstacles,
    FuelData Fuel, PlaceData? GasStation, PlaceData? FuelHint, bool FallZone);

/// <summary>The level files of the two themes, embedded in the game and checked when read.</summary>
public static class LevelCatalogue
{
    private const int LevelCount = Themes.LevelCount;

    // What a level may hold. Every number in a level file is checked against one of these, so a
    // typo cannot reach the stop timers, the time bonus or the tank.

    /// <summary>The street, in metres: what the level builder lays out (buildings, the harbour past its end).</summary>
    private const float MinLength = 150f, MaxLength = 400f;
    /// <summary>The bus starts 18 m along; the first stop stands a run plus a gap further on.</summary>
    private const float StartRun = 30f, StopGap = 40f, StopBeforeEnd = 25f;
    private const int MaxStops = 4;
    /// <summary>
    /// Seconds to reach a stop. The time left on every stop is paid out at 10 cash a second, so
    /// the top (3 minutes, far more than any stop on a 400 m street needs) keeps the bonus of a
    /// level under 4 × 180 × 10 = 7200.
    /// </summary>
    private const float MinStopTime = 10f, MaxStopTime = 180f;
    /// <summary>Up to four people wait at a stop, room enough on the kerb beside its shelter.</summary>
    private const int MaxPassengers = 4;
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
    public static LevelData[] For(string theme) => Files.For(theme);

    /// <summary>
    /// Puts <paramref name="text"/> in place of a theme's shipped level file (under the same file
    /// name) until it is set back to null. Either way the theme is read afresh on its next use.
    /// </summary>
    internal static void SetOverride(string theme, string? text) => Files.SetOverride(theme, text);

    /// <summary>Reads and checks a level file's text.</summary>
    public static LevelData[] Parse(string file, string text, string theme)
        => LevelFileReader.ReadLevels<LevelData>(file, text, theme, Check);

    /// <summary>Checks one level against the street it is built on; gives it back with absent sign and obstacle lists made empty.</summary>
    private static LevelData Check(string file, int index, LevelData? l)
    {
        int n = index + 1;
        LevelDataException Fail(string field, string problem) => new(file, n, field, problem);
        if (l == null) throw Fail($"levels[{index}]", "is null; a level is an object");
        if (l.Level != n) throw Fail("level", $"is {Num(l.Level)}; levels are listed in order 1..{LevelCount}");
        InRange(file, n, "length", l.Length, MinLength, MaxLength, " m");

        if (l.Stops == null || l.Stops.Length is < 1 or > MaxStops) throw Fail("stops", $"a level has 1 to {MaxStops} stops");
        float earliest = StartRun + StopGap;
        for (int s = 0; s < l.Stops.Length; s++)
        {
            var st = l.Stops[s] ?? throw Fail($"stops[{s}]", "is null; a stop is an object");
            InRange(file, n, $"stops[{s}].at", st.At, earliest, l.Length - StopBeforeEnd, " m",
                $"stops stand in order, {Num(StopGap)} m apart, the first {Num(StartRun + StopGap)} m along and the last {Num(StopBeforeEnd)} m before the street ends");
            InRange(file, n, $"stops[{s}].time", st.Time, MinStopTime, MaxStopTime, " s");
            InRange(file, n, $"stops[{s}].passengers", st.Passengers, 1, MaxPassengers, " passengers");
            earliest = st.At + StopGap;
        }

        var fuel = l.Fuel ?? throw Fail("fuel", "is missing; a level needs a fill and a mileage");
        InRange(file, n, "fuel.fill", fuel.Fill, MinFill, 1f, "", "a full tank is 1");
        InRange(file, n, "fuel.mileage", fuel.Mileage, 0f, MaxMileage, " per step",
            $"a full tank lasts at least {Num(1f / (MaxMileage * StepsPerSecond))} s of driving");
        if (l.GasStation != null) InRange(file, n, "gasStation.at", l.GasStation.At, 0f, l.Length, " m", "the gas station stands on the street");
        if (l.FuelHint != null) InRange(file, n, "fuelHint.at", l.FuelHint.At, 0f, l.Length, " m", "the hint stands on the street");

        var signs = l.SpeedSigns ?? Array.Empty<SpeedSignData>();
        if (signs.Length > MaxSigns) throw Fail("speedSigns", $"{signs.Length} signs; a level has at most {MaxSigns}");
        for (int s = 0; s < signs.Length; s++)
        {
            var sign = signs[s] ?? throw Fail($"speedSigns[{s}]", "is null; a sign is an object");
            InRange(file, n, $"speedSigns[{s}].at", sign.At, 0f, l.Length, " m", "signs stand on the street");
            InRange(file, n, $"speedSigns[{s}].limit", sign.Limit, MinLimit, MaxLimit, " km/h");
        }

        var obstacles = l.Obstacles ?? Array.Empty<ObstacleData>();
        if (obstacles.Length > MaxObstacles) throw Fail("obstacles", $"{obstacles.Length} obstacles; a level has at most {MaxObstacles}");
        for (int o = 0; o < obstacles.Length; o++)
        {
            var ob = obstacles[o] ?? throw Fail($"obstacles[{o}]", "is null; an obstacle is an object");
            InRange(file, n, $"obstacles[{o}].at", ob.At, 0f, l.Length, " m", "obstacles stand on the street");
            if (ob.Lane is not ("left" or "right"))
                throw Fail($"obstacles[{o}].lane", ob.Lane == null ? "is missing; 'left' or 'right'" : $"'{Cut(ob.Lane)}' is not 'left' or 'right'");
        }

        return l with { SpeedSigns = signs, Obstacles = obstacles };
    }
}

/// <summary>
/// The shape every level file shares, street levels and town levels alike: a theme and its 15
/// levels in order, read with the reader's errors placed by level and field, and the range checks
/// the levels' own checks use.
/// </summary>
internal static class LevelFileReader
{
    private sealed record ThemeFile<T>(string? Theme, T?[]? Levels) where T : class;

    /// <summary>How much of the reader's own message goes into an error message.</summary>
    private const int MessageChars = 160;

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly Regex LevelPath = new(@"^\$\.levels\[(\d{1,9})\]\.?(.*)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Singleline);

    /// <summary>Reads a theme's level file and checks each level with <paramref name="check"/> (file, index, level).</summary>
    public static T[] ReadLevels<T>(string file, string text, string theme, Func<string, int, T?, T> check) where T : class
    {
        ThemeFile<T>? doc;
        try { doc = JsonSerializer.Deserialize<ThemeFile<T>>(text, Json); }
        catch (JsonException e)
        {
            var (level, field) = Locate(e.Path);
            throw new LevelDataException(file, level, field, Brief(e));
        }
        if (doc == null) throw new LevelDataException(file, null, null, "the file is empty");
        if (doc.Theme == null) throw new LevelDataException(file, null, "theme", $"is missing, expected '{theme}'");
        if (doc.Theme != theme) throw new LevelDataException(file, null, "theme", $"says '{Cut(doc.Theme)}', expected '{theme}'");
        if (doc.Levels == null || doc.Levels.Length != Themes.LevelCount) throw new LevelDataException(file, null, "levels", $"a theme has exactly {Themes.LevelCount} levels");
        var levels = new T[Themes.LevelCount];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = check(file, i, doc.Levels[i]);
        return levels;
    }

    /// <summary>Refuses a number outside min..max, NaN and the infinities included.</summary>
    public static void InRange(string file, int level, string field, float value, float min, float max, string unit, string? why = null)
    {
        if (value >= min && value <= max) return; // false for NaN
        throw new LevelDataException(file, level, field,
            $"{Num(value)}{unit} is outside {Num(min)}..{Num(max)}{unit}{(why != null ? "; " + why : "")}");
    }

    public static void InRange(string file, int level, string field, int value, int min, int max, string unit)
    {
        if (value >= min && value <= max) return;
        throw new LevelDataException(file, level, field, $"{Num(value)}{unit} is outside {Num(min)}..{Num(max)}");
    }

    /// <summary>A reader's path such as "$.levels[3].stops[1].time" as level 4, field "stops[1].time".</summary>
    private static (int? Level, string? Field) Locate(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return (null, null);
        var m = LevelPath.Match(path);
        if (m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            return (index + 1, m.Groups[2].Length > 0 ? Cut(m.Groups[2].Value) : null);
        return (null, Cut(path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path));
    }

    /// <summary>The reader's own words without the path it appends (the path is the field), and the line.</summary>
    private static string Brief(JsonException e)
    {
        string message = e.Message;
        // "The JSON property 'x' could not be mapped to any .NET member ...": the field already names it.
        if (message.Contains("could not be mapped to any .NET member", StringComparison.Ordinal)) message = "is not a field of a level file";
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = Cut(message, MessageChars);
        return e.LineNumber is { } line ? $"{message} (line {line + 1})" : message;
    }
}

public sealed class LevelDataException(string file, int? level, string? field, string problem)
    : Exception($"{file}{(level is { } n ? $", level {n}" : "")}{(field != null ? $", {field}" : "")}: {problem}")
{
    public string File { get; } = file;
    public int? Level { get; } = level;
    public string? Field { get; } = field;
}
