/*
 * Holds the complete set of colours, light, fog and building settings for one town, with two
 * ready-made presets. ForTheme maps theme 1 to Night and 2 to Day, and throws
 * ArgumentOutOfRangeException for any other number instead of falling back to a default. It hands
 * out the same static instance on each call, so callers share it, and the init-only properties
 * can't be reassigned afterwards; a variant is made with a "with" expression, which leaves the
 * preset alone. As the properties are required, a new one must be set in both presets before the
 * code compiles.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Art;

/// <summary>
/// The look of a theme's town: sky, light, fog and the colours the city kit paints with.
/// <see cref="Night"/> is the night city of the first theme, <see cref="Day"/> the day town of the second.
/// </summary>
public sealed record CityStyle
{
    public required string Name { get; init; }
    /// <summary>
    /// Set independently of WindowsGlow, LampsGlow and Trees: nothing derives those from it, so a
    /// new style must keep the four consistent itself.
    /// </summary>
    public required bool IsNight { get; init; }

    public required Color Sky { get; init; }
    public required Color Ambient { get; init; }
    public required Color FogColor { get; init; }
    /// <summary>
    /// Both presets keep this below FogEnd: Night's range runs from 50 to 320, a span of 270, and
    /// Day's from 90 to 420, a span of 330.
    /// </summary>
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }

    /// <summary>The direction the sun's (or moon's) light travels, pointing down into the scene.</summary>
    public required Vector3 SunDirection { get; init; }
    public required Color SunColor { get; init; }
    public required float SunIntensity { get; init; }

    public required Color Ground { get; init; }
    public required Color Asphalt { get; init; }
    public required Color LaneMarking { get; init; }
    public required Color Kerb { get; init; }
    public required Color Sidewalk { get; init; }

    /// <summary>
    /// The length varies by style: Night has 6 building colours and Day has 7, so index 6 exists
    /// only in Day. Pick by Count, not by a fixed number. Record equality compares this list by
    /// reference, so two styles with equal colours in separate arrays are unequal.
    /// </summary>
    public required IReadOnlyList<Color> BuildingPalette { get; init; }
    public required IReadOnlyList<Color> RoofPalette { get; init; }
    /// <summary>Shop signs and awnings.</summary>
    public required IReadOnlyList<Color> ShopPalette { get; init; }

    /// <summary>Lit windows, shop fronts and signs glow.</summary>
    public required bool WindowsGlow { get; init; }
    /// <summary>Street lamps are switched on.</summary>
    public required bool LampsGlow { get; init; }
    /// <summary>
    /// Required even when LampsGlow is false, so Day supplies a colour too.
    /// </summary>
    public required Color LampColor { get; init; }
    /// <summary>Streets get trees between the lamps.</summary>
    public required bool Trees { get; init; }
    /// <summary>
    /// Required even when Trees is false, as in Night.
    /// </summary>
    public required Color Foliage { get; init; }

    /// <summary>Building heights, in floors.</summary>
    public required int MinFloors { get; init; }
    /// <summary>
    /// Both presets keep this at or above MinFloors: 4 to 14 at night, 2 to 4 by day.
    /// </summary>
    public required int MaxFloors { get; init; }
    /// <summary>Share of buildings with a pitched roof (0..1).</summary>
    public required float PitchedRoofs { get; init; }

    /// <summary>
    /// Normalize scales the sun vector to length 1, as its raw length is about 0.994, so its parts
    /// can be edited as rough proportions; Y must stay negative for the light to point down. Each
    /// fog channel is 6 above the matching sky channel, which keeps the two close; change them
    /// together to preserve that.
    /// </summary>
    public static readonly CityStyle Night = new()
    {
        Name = "Night",
        IsNight = true,
        Sky = Color.Bytes(8, 12, 30),
        Ambient = Color.Bytes(62, 68, 96),
        FogColor = Color.Bytes(14, 18, 36),
        FogStart = 50f,
        FogEnd = 320f,
        SunDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, 0.55f)),
        SunColor = Color.Bytes(150, 170, 230),
        SunIntensity = 0.45f,
        Ground = Color.Bytes(26, 30, 34),
        Asphalt = Color.Bytes(46, 48, 54),
        LaneMarking = Color.Bytes(225, 225, 215),
        Kerb = Color.Bytes(120, 122, 128),
        Sidewalk = Color.Bytes(78, 80, 88),
        BuildingPalette = new[]
        {
            Color.Bytes(58, 62, 78), Color.Bytes(74, 66, 70), Color.Bytes(52, 60, 66), Color.Bytes(82, 78, 86),
            Color.Bytes(64, 56, 50), Color.Bytes(46, 50, 64),
        },
        RoofPalette = new[] { Color.Bytes(30, 32, 38), Color.Bytes(40, 38, 42) },
        ShopPalette = new[]
        {
            Color.Bytes(255, 60, 120), Color.Bytes(40, 200, 255), Color.Bytes(255, 190, 40), Color.Bytes(120, 255, 120),
            Color.Bytes(200, 90, 255), Color.Bytes(255, 110, 40),
        },
        WindowsGlow = true,
        LampsGlow = true,
        LampColor = Color.Bytes(255, 200, 120),
        Trees = false,
        Foliage = Color.Bytes(30, 60, 40),
        MinFloors = 4,
        MaxFloors = 14,
        PitchedRoofs = 0f,
    };

    /// <summary>
    /// PitchedRoofs of 0.6 means a share of about six buildings in ten, against none in Night. The
    /// raw sun vector is about 1.001 long before Normalize, and its negative X makes the light
    /// travel the opposite way along that axis from Night's.
    /// </summary>
    public static readonly CityStyle Day = new()
    {
        Name = "Day",
        IsNight = false,
        Sky = Color.Bytes(132, 190, 240),
        Ambient = Color.Bytes(128, 132, 140),
        FogColor = Color.Bytes(186, 210, 232),
        FogStart = 90f,
        FogEnd = 420f,
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)),
        SunColor = Color.Bytes(255, 246, 226),
        SunIntensity = 1.0f,
        Ground = Color.Bytes(96, 150, 70),
        Asphalt = Color.Bytes(86, 88, 94),
        LaneMarking = Color.Bytes(245, 245, 240),
        Kerb = Color.Bytes(190, 190, 186),
        Sidewalk = Color.Bytes(170, 164, 152),
        BuildingPalette = new[]
        {
            Color.Bytes(236, 214, 170), Color.Bytes(226, 160, 130), Color.Bytes(240, 236, 222), Color.Bytes(170, 200, 214),
            Color.Bytes(214, 190, 214), Color.Bytes(200, 214, 160), Color.Bytes(240, 200, 110),
        },
        RoofPalette = new[] { Color.Bytes(170, 70, 50), Color.Bytes(90, 90, 100), Color.Bytes(130, 60, 40) },
        ShopPalette = new[]
        {
            Color.Bytes(210, 40, 40), Color.Bytes(40, 120, 200), Color.Bytes(40, 150, 80), Color.Bytes(240, 170, 30),
            Color.Bytes(120, 70, 160),
        },
        WindowsGlow = false,
        LampsGlow = false,
        LampColor = Color.Bytes(230, 230, 220),
        Trees = true,
        Foliage = Color.Bytes(70, 140, 60),
        MinFloors = 2,
        MaxFloors = 4,
        PitchedRoofs = 0.6f,
    };

    /// <summary>The style of a theme number (1: night city, 2: day town).</summary>
    public static CityStyle ForTheme(int theme) => theme switch
    {
        1 => Night,
        2 => Day,
        _ => throw new ArgumentOutOfRangeException(nameof(theme), theme, "Themes are 1 and 2."),
    };
}
