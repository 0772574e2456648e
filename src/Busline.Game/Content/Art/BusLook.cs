using Busline.Engine;

namespace Busline.Game.Content.Art;

/// <summary>Which body shape a bus is built with.</summary>
public enum BusShape
{
    /// <summary>A low-floor city bus: flat front, two axles.</summary>
    City,
    /// <summary>A short engine hood in front of the windscreen.</summary>
    Hooded,
    /// <summary>Two sections joined by a black bellows, three axles.</summary>
    Articulated,
    /// <summary>A tall touring coach with a tag axle and big side glass.</summary>
    Coach,
}

/// <summary>
/// What one of the eight buses looks like and how it drives: the garage shows these values and
/// <see cref="BusFactory"/> builds the model from them. Sizes in metres, mass in kg, speed in km/h.
/// </summary>
public sealed record BusLook(
    int Number,
    string Name,
    BusShape Shape,
    float Length,
    float Width,
    float Height,
    Color Body,
    Color Stripe,
    Color Roof,
    Color Skirt,
    float Mass,
    float TopSpeed,
    int WheelCount,
    bool BlackPillars = false,
    bool LedStrip = false,
    bool TwinStripes = false)
{
    public const int Count = 8;

    /// <summary>Tyre radius in metres; the wheel objects sit this high above the bus's origin.</summary>
    /// <summary>Pull of the engine from standstill, m/s²: the heavy articulated bus is the slowest off the mark.</summary>
    public float Acceleration => Number switch
    {
        1 => 1.7f, 2 => 1.5f, 3 => 1.6f, 4 => 1.3f, 5 => 1.9f, 6 => 2.0f, 7 => 1.8f, _ => 1.7f,
    };

    public float WheelRadius => Shape == BusShape.Coach ? 0.53f : 0.5f;

    private static readonly BusLook[] All =
    {
        new(1, "City Red", BusShape.City, 11.0f, 2.5f, 3.05f,
            Color.Bytes(200, 30, 36), Color.Bytes(245, 245, 240), Color.Bytes(232, 232, 228), Color.Bytes(58, 58, 62),
            11000f, 85f, 4),
        new(2, "School Yellow", BusShape.Hooded, 10.2f, 2.45f, 3.0f,
            Color.Bytes(250, 190, 20), Color.Bytes(25, 25, 25), Color.Bytes(245, 205, 60), Color.Bytes(25, 25, 25),
            9500f, 72f, 4, TwinStripes: true),
        new(3, "Green Eco", BusShape.City, 10.6f, 2.5f, 3.2f,
            Color.Bytes(40, 160, 80), Color.Bytes(170, 225, 60), Color.Bytes(240, 245, 240), Color.Bytes(30, 80, 50),
            10500f, 80f, 4, BlackPillars: true),
        new(4, "Blue Articulated", BusShape.Articulated, 13.0f, 2.55f, 3.1f,
            Color.Bytes(30, 90, 190), Color.Bytes(120, 210, 250), Color.Bytes(225, 232, 240), Color.Bytes(20, 40, 90),
            17500f, 70f, 6, BlackPillars: true),
        new(5, "White Coach", BusShape.Coach, 12.6f, 2.55f, 3.5f,
            Color.Bytes(244, 246, 248), Color.Bytes(30, 80, 170), Color.Bytes(250, 250, 252), Color.Bytes(200, 30, 40),
            15500f, 110f, 6, BlackPillars: true, TwinStripes: true),
        new(6, "Orange Express", BusShape.City, 11.6f, 2.5f, 3.1f,
            Color.Bytes(245, 120, 20), Color.Bytes(40, 40, 44), Color.Bytes(235, 235, 230), Color.Bytes(40, 40, 44),
            12000f, 95f, 4),
        new(7, "Purple Night", BusShape.City, 11.2f, 2.5f, 3.1f,
            Color.Bytes(92, 40, 150), Color.Bytes(235, 70, 190), Color.Bytes(60, 30, 100), Color.Bytes(30, 18, 50),
            12500f, 90f, 4, BlackPillars: true, LedStrip: true),
        new(8, "Silver Liner", BusShape.City, 12.0f, 2.55f, 3.2f,
            Color.Bytes(182, 188, 196), Color.Bytes(20, 50, 110), Color.Bytes(215, 220, 226), Color.Bytes(70, 74, 82),
            14000f, 100f, 4, BlackPillars: true),
    };

    /// <summary>The look of bus 1..8.</summary>
    public static BusLook Of(int busNumber)
    {
        if (busNumber < 1 || busNumber > Count)
            throw new ArgumentOutOfRangeException(nameof(busNumber), busNumber, $"Bus numbers are 1..{Count}.");
        return All[busNumber - 1];
    }

    public static IReadOnlyList<BusLook> Catalogue => All;
}
