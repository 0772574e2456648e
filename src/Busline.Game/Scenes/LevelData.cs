using System.Text.Json;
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

/// <summary>
/// The shape of a level file: a theme and its 15
/// levels in order, read with the reader's errors placed by level and field, and the range checks
/// the levels' own checks use.
/// </summary>
internal static class LevelFileReader
{
    private sealed record ThemeFile<T>(string? Theme, T?[]? Levels) where T : class;

    /// <summary>Reads a theme's level file and checks each level with <paramref name="check"/> (file, index, level).</summary>
    public static T[] ReadLevels<T>(string file, string text, string theme, Func<string, int, T?, T> check) where T : class
    {
        ThemeFile<T>? doc;
        try { doc = JsonSerializer.Deserialize<ThemeFile<T>>(text, Json); }
        catch (JsonException e)
        {
            var (level, field) = Locate(e.Path, "levels");
            throw new LevelDataException(file, level, field, DataText.Brief(e, "level"));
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
}

public sealed class LevelDataException(string file, int? level, string? field, string problem)
    : Exception($"{file}{(level is { } n ? $", level {n}" : "")}{(field != null ? $", {field}" : "")}: {problem}")
{
    public string File { get; } = file;
    public int? Level { get; } = level;
    public string? Field { get; } = field;
}
