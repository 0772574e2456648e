using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busline.Game.Scenes;

/// <summary>A stop on a level's street: metres from the street start, seconds to reach it, passengers waiting.</summary>
public sealed record StopData(float At, float Time, int Passengers);
public sealed record SpeedSignData(float At, int Limit);
public sealed record ObstacleData(float At, string Lane);
public sealed record PlaceData(float At);
public sealed record FuelData(float Fill, float Mileage);

/// <summary>One level of a theme, as its data file describes it.</summary>
public sealed record LevelData(
    int Level, float Length, StopData[] Stops, SpeedSignData[] SpeedSigns, ObstacleData[] Obstacles,
    FuelData Fuel, PlaceData? GasStation, PlaceData? FuelHint, bool FallZone);

/// <summary>The level files of the two themes, embedded in the game and checked when read.</summary>
public static class LevelCatalogue
{
    private sealed record ThemeFile(string Theme, LevelData[] Levels);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly Dictionary<string, LevelData[]> Cache = new();

    /// <summary>The resource name of a theme's level file.</summary>
    public static string FileOf(string theme) => $"{theme.ToLowerInvariant()}.json";

    /// <summary>The 15 levels of a theme; a broken file fails with a message naming the file, the level and the field.</summary>
    public static LevelData[] For(string theme)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(theme, out var done)) return done;
            string file = FileOf(theme);
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Busline.Game.Content.Levels." + file)
                ?? throw new LevelDataException(file, null, null, "the level file is not in the game");
            using var reader = new StreamReader(stream);
            var levels = Parse(file, reader.ReadToEnd(), theme);
            Cache[theme] = levels;
            return levels;
        }
    }

    /// <summary>Reads and checks a level file's text.</summary>
    public static LevelData[] Parse(string file, string text, string theme)
    {
        ThemeFile? doc;
        try { doc = JsonSerializer.Deserialize<ThemeFile>(text, Json); }
        catch (JsonException e) { throw new LevelDataException(file, null, e.Path, e.Message); }
        if (doc == null) throw new LevelDataException(file, null, null, "the file is empty");
        if (doc.Theme != theme) throw new LevelDataException(file, null, "theme", $"says '{doc.Theme}', expected '{theme}'");
        if (doc.Levels == null || doc.Levels.Length != 15) throw new LevelDataException(file, null, "levels", "a theme has exactly 15 levels");
        for (int i = 0; i < doc.Levels.Length; i++)
        {
            var l = doc.Levels[i];
            int n = i + 1;
            if (l.Level != n) throw new LevelDataException(file, n, "level", $"is {l.Level}; levels are listed in order 1..15");
            if (l.Length is < 150 or > 400) throw new LevelDataException(file, n, "length", $"{l.Length} m is outside 150..400");
            if (l.Stops == null || l.Stops.Length is < 1 or > 4) throw new LevelDataException(file, n, "stops", "a level has 1 to 4 stops");
            float prev = 30f;
            for (int s = 0; s < l.Stops.Length; s++)
            {
                var st = l.Stops[s];
                if (st.At < prev + 40f || st.At > l.Length - 25f) throw new LevelDataException(file, n, $"stops[{s}].at", $"{st.At} m: stops stand in order, 40 m apart, and 25 m before the street ends");
                if (st.Time <= 5f) throw new LevelDataException(file, n, $"stops[{s}].time", $"{st.Time} s is too short");
                if (st.Passengers is < 1 or > 4) throw new LevelDataException(file, n, $"stops[{s}].passengers", "1 to 4 passengers wait at a stop");
                prev = st.At;
            }
            if (l.Fuel == null || l.Fuel.Fill is <= 0f or > 1f || l.Fuel.Mileage < 0f) throw new LevelDataException(file, n, "fuel", "needs a fill in (0, 1] and a mileage of at least 0");
            foreach (var sign in l.SpeedSigns ?? Array.Empty<SpeedSignData>())
                if (sign.Limit is < 10 or > 120 || sign.At < 0 || sign.At > l.Length) throw new LevelDataException(file, n, "speedSigns", $"a sign at {sign.At} m with limit {sign.Limit}");
            foreach (var o in l.Obstacles ?? Array.Empty<ObstacleData>())
                if (o.Lane is not ("left" or "right") || o.At < 0 || o.At > l.Length) throw new LevelDataException(file, n, "obstacles", $"lane '{o.Lane}' at {o.At} m");
        }
        return doc.Levels;
    }
}

public sealed class LevelDataException(string file, int? level, string? field, string problem)
    : Exception($"{file}{(level is { } n ? $", level {n}" : "")}{(field != null ? $", {field}" : "")}: {problem}")
{
    public string File { get; } = file;
    public int? Level { get; } = level;
    public string? Field { get; } = field;
}
