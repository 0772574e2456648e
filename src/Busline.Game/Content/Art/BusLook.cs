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

/// <summary>How a bus is had in the garage.</summary>
public enum BusUnlock
{
    /// <summary>Bus 1, the player's from the start.</summary>
    Free,
    /// <summary>Bought for its price.</summary>
    Cash,
    /// <summary>Unlocked by watching videos; it has no price.</summary>
    Videos,
}

/// <summary>
/// What one of the eight buses looks like, how it drives and how it is had: the garage shows these
/// values and <see cref="BusFactory"/> builds the model from them. Sizes in metres, mass in kg,
/// speed in km/h, pull in m/s², price in cash. The values come from the game's bus file
/// (Content/Buses/buses.json), read and checked on first use.
/// </summary>
/// <param name="Acceleration">Pull of the engine from standstill, m/s² ("pull" in the file): the heavy articulated bus is the slowest off the mark.</param>
/// <param name="Price">What the garage asks for a bus bought with cash; 0 for the others.</param>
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
    float Acceleration,
    int WheelCount,
    int Price,
    BusUnlock Unlock,
    bool BlackPillars = false,
    bool LedStrip = false,
    bool TwinStripes = false)
{
    public const int Count = 8;

    /// <summary>The one key the shared bus file is kept under.</summary>
    private const string Key = "buses";

    private static readonly ThemeFiles<BusLook[]> Files = new("Busline.Game.Content.Buses.", _ => BusFileReader.File,
        (file, text, _) => BusFileReader.Parse(file, text),
        file => new BusDataException(file, null, null, "the bus file is not in the game"));

    /// <summary>Tyre radius in metres; the wheel objects sit this high above the bus's origin.</summary>
    public float WheelRadius => Shape == BusShape.Coach ? 0.53f : 0.5f;

    /// <summary>The look of bus 1..8; a broken bus file fails with a <see cref="BusDataException"/> every time it is asked for.</summary>
    public static BusLook Of(int busNumber)
    {
        if (busNumber < 1 || busNumber > Count)
            throw new ArgumentOutOfRangeException(nameof(busNumber), busNumber, $"Bus numbers are 1..{Count}.");
        return Files.For(Key)[busNumber - 1];
    }

    /// <summary>The eight buses in order.</summary>
    public static IReadOnlyList<BusLook> Catalogue => Array.AsReadOnly(Files.For(Key));

    /// <summary>
    /// Puts <paramref name="text"/> in place of the shipped bus file until it is set back to null;
    /// either way the buses are read afresh on their next use.
    /// </summary>
    internal static void SetOverride(string? text) => Files.SetOverride(Key, text);
}
