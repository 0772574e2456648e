/*
 * Turns the JSON text of the bus list into an array of BusLook records, or throws a
 * BusDataException for the first fault it meets. BusLook passes the text to Parse, which
 * deserialises it into nullable records, sends the entries through Check in list order, and only
 * then applies the rules that compare buses with each other. Check sees a single bus, so a rule
 * about one bus belongs there and a rule about the whole list belongs in Parse. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text.Json;
using Busline.Engine;
using static Busline.Game.DataText;

namespace Busline.Game.Content.Art;

/// <summary>A bus file that is wrong: which file, which bus (by its place in the list), which field, and what is wrong.</summary>
public sealed class BusDataException(string file, int? bus, string? field, string problem)
    : Exception($"{file}{(bus is { } n ? $", bus {n}" : "")}{(field != null ? $", {field}" : "")}: {problem}")
{
    public string File { get; } = file;
    /// <summary>
    /// Counted from 1, unlike the array index; null when the fault is not tied to one bus, such as
    /// a list of the wrong length.
    /// </summary>
    public int? Bus { get; } = bus;
    public string? Field { get; } = field;
}

/// <summary>
/// Reads and checks the bus file: the eight buses in order, each with its look, how it drives and
/// how it is had. Every value is checked, so a typo cannot reach the physics or the garage.
/// </summary>
internal static class BusFileReader
{
    public const string File = "buses.json";

    private const int Count = BusLook.Count;
    /// <summary>Sizes a bus may have, metres: a midibus up to a long articulated one, within the lanes and under the bridges.</summary>
    private const float MinLength = 6f, MaxLength = 20f, MinWidth = 2f, MaxWidth = 3f, MinHeight = 2.5f, MaxHeight = 4.5f;
    /// <summary>
    /// Both ends of these ranges are allowed values, because Ranged compares with &gt;= and &lt;=.
    /// </summary>
    private const float MinMass = 3000f, MaxMass = 30000f;
    private const float MinTopSpeed = 40f, MaxTopSpeed = 160f;
    /// <summary>Pull from standstill, m/s².</summary>
    private const float MinPull = 0.5f, MaxPull = 4f;
    private const int MaxPrice = 1_000_000;
    private const int MaxNameChars = 24;

    /// <summary>The game's way of reading its files, and a field given twice is refused rather than the last one taken.</summary>
    private static readonly JsonSerializerOptions Reading = new(Json) { AllowDuplicateProperties = false };

    private sealed record BusFile(BusEntry?[]? Buses);

    /// <summary>
    /// The value fields are nullable so that a field left out arrives as null and can be reported
    /// as missing, instead of passing for 0. The three flags are optional: left out, they are
    /// false.
    /// </summary>
    private sealed record BusEntry(
        int? Number, string? Name, string? Shape, float? Length, float? Width, float? Height,
        string? Body, string? Stripe, string? Roof, string? Skirt,
        float? Mass, float? TopSpeed, float? Pull, int? Wheels, int? Price, string? Unlock,
        bool BlackPillars = false, bool LedStrip = false, bool TwinStripes = false);

    /// <summary>Reads and checks a bus file's text.</summary>
    public static BusLook[] Parse(string file, string text)
    {
        BusFile? doc;
        // Broken syntax, a value of the wrong type and a repeated field all surface as
        // JsonException. Its path is turned into a bus and a field, so callers have one exception
        // type to handle for these and for the checks below.
        try { doc = JsonSerializer.Deserialize<BusFile>(text, Reading); }
        catch (JsonException e)
        {
            var (bus, field) = Locate(e.Path, "buses");
            throw new BusDataException(file, bus, field, Brief(e, "bus"));
        }
        // The JSON literal null deserialises to null without an exception, whereas text with
        // nothing in it has already failed above.
        if (doc == null) throw new BusDataException(file, null, null, "the file is empty");
        if (doc.Buses == null) throw new BusDataException(file, null, "buses", $"is missing; the file lists the game's {Count} buses");
        // Has to come before the loop, which indexes the list up to Count.
        if (doc.Buses.Length != Count)
            throw new BusDataException(file, null, "buses", $"lists {Num(doc.Buses.Length)} buses; the game has exactly {Count}");

        var buses = new BusLook[Count];
        for (int i = 0; i < Count; i++)
            buses[i] = Check(file, i, doc.Buses[i]);

        // Check refuses 'free' on buses 2 and up but lets bus 1 be anything; with this test, bus 1
        // is the one free bus.
        if (buses[0].Unlock != BusUnlock.Free)
            throw new BusDataException(file, 1, "unlock", "bus 1 is the player's from the start; it is 'free'");
        int videos = Array.FindIndex(buses, b => b.Unlock == BusUnlock.Videos);
        if (videos < 0) throw new BusDataException(file, null, "buses", "no bus is unlocked by 'videos'; one is");
        // The search resumes just after the first match. With 'videos' on buses 4 and 6, videos is
        // 3 and another is 5, so the error is put on bus 6 and names bus 4. If the first match is
        // the last bus, the search starts at the array's end and finds nothing, which FindIndex
        // allows.
        int another = Array.FindIndex(buses, videos + 1, b => b.Unlock == BusUnlock.Videos);
        if (another >= 0)
            throw new BusDataException(file, another + 1, "unlock", $"bus {videos + 1} is unlocked by 'videos' already; only one is");
        return buses;
    }

    /// <summary>Checks one bus; <paramref name="index"/> is its place in the list, from 0.</summary>
    private static BusLook Check(string file, int index, BusEntry? b)
    {
        int n = index + 1;
        BusDataException Fail(string field, string problem) => new(file, n, field, problem);
        // Only null counts as missing here; a 0 passes through and is left to the caller's range
        // check.
        T Need<T>(T? value, string field, string what) where T : struct => value ?? throw Fail(field, $"is missing; {what}");
        string NeedText(string? value, string field, string what) => value ?? throw Fail(field, $"is missing; {what}");

        // Must precede any read of b. The field text uses the JSON index, so a null third entry is
        // reported as bus 3, buses[2].
        if (b == null) throw Fail($"buses[{index}]", "is null; a bus is an object");

        int number = Need(b.Number, "number", $"buses are numbered 1..{Count}");
        // BusLook.Of finds a bus at its number minus one, so number and place have to agree.
        if (number != n) throw Fail("number", $"is {Num(number)}; buses are listed in order 1..{Count}, each number once");

        string name = NeedText(b.Name, "name", "the garage shows it");
        if (string.IsNullOrWhiteSpace(name)) throw Fail("name", "is empty; the garage shows it");
        if (name.Length > MaxNameChars) throw Fail("name", $"'{Cut(name)}' is {Num(name.Length)} characters; at most {MaxNameChars} fit the garage");

        string shapeText = NeedText(b.Shape, "shape", $"one of {string.Join(", ", Enum.GetNames<BusShape>())}");
        // The exact, case-sensitive name test is needed because Enum.Parse alone would also accept
        // digits such as "2" or a comma-separated list of names.
        if (!Enum.GetNames<BusShape>().Contains(shapeText, StringComparer.Ordinal))
            throw Fail("shape", $"'{Cut(shapeText)}' is not one of {string.Join(", ", Enum.GetNames<BusShape>())}");
        var shape = Enum.Parse<BusShape>(shapeText);

        float Ranged(float? value, string field, float min, float max, string unit, string what)
        {
            float v = Need(value, field, what);
            if (!(v >= min && v <= max)) // NaN and the infinities fail too
                throw Fail(field, $"{Num(v)}{unit} is outside {Num(min)}..{Num(max)}{unit}");
            return v;
        }
        float length = Ranged(b.Length, "length", MinLength, MaxLength, " m", "the bus's length in metres");
        float width = Ranged(b.Width, "width", MinWidth, MaxWidth, " m", "the bus's width in metres");
        float height = Ranged(b.Height, "height", MinHeight, MaxHeight, " m", "the bus's height in metres");

        Color Colour(string? text, string field)
        {
            string t = NeedText(text, field, "a colour, #RRGGBB");
            // The length is tested first, so an empty string never reaches t[0]. AllowHexSpecifier
            // permits hex digits but no sign, spaces or 0x prefix.
            if (t.Length != 7 || t[0] != '#'
                || !int.TryParse(t.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb))
                throw Fail(field, $"'{Cut(t)}' is not a colour; colours are written #RRGGBB");
            // Each shift brings one channel to the low byte: #FF8000 gives 255, 128, 0.
            return Color.Bytes((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
        }
        var body = Colour(b.Body, "body");
        var stripe = Colour(b.Stripe, "stripe");
        var roof = Colour(b.Roof, "roof");
        var skirt = Colour(b.Skirt, "skirt");

        float mass = Ranged(b.Mass, "mass", MinMass, MaxMass, " kg", "the bus's mass in kg");
        float topSpeed = Ranged(b.TopSpeed, "topSpeed", MinTopSpeed, MaxTopSpeed, " km/h", "the bus's top speed in km/h");
        float pull = Ranged(b.Pull, "pull", MinPull, MaxPull, " m/s²", "the engine's pull from standstill in m/s²");

        int wheels = Need(b.Wheels, "wheels", "4 for a two-axle bus, 6 for a three-axle one");
        // A shape not named here counts as four-wheeled, so a new three-axle shape must be added
        // to this test.
        int axleWheels = shape is BusShape.Articulated or BusShape.Coach ? 6 : 4;
        if (wheels != axleWheels) throw Fail("wheels", $"is {Num(wheels)}; the {shape} shape has {axleWheels} wheels");

        int price = Need(b.Price, "price", "cash, 0 for a bus that is not bought");
        if (price is < 0 or > MaxPrice) throw Fail("price", $"{Num(price)} is outside 0..{Num(MaxPrice)}");

        string unlockText = NeedText(b.Unlock, "unlock", "'free', 'cash' or 'videos'");
        var unlock = unlockText switch
        {
            "free" => BusUnlock.Free,
            "cash" => BusUnlock.Cash,
            "videos" => BusUnlock.Videos,
            _ => throw Fail("unlock", $"'{Cut(unlockText)}' is not 'free', 'cash' or 'videos'"),
        };
        // These three rules tie the unlock to place and price: a 'cash' bus costs 1 to MaxPrice,
        // and the others must say 0 explicitly, since a missing price has failed already.
        if (unlock == BusUnlock.Free && n != 1) throw Fail("unlock", "only bus 1 is 'free'");
        if (unlock == BusUnlock.Cash && price < 1) throw Fail("price", $"is {Num(price)}; a bus bought for 'cash' costs at least 1");
        if (unlock != BusUnlock.Cash && price != 0) throw Fail("price", $"is {Num(price)}; a bus that is '{unlockText}' has price 0");

        // Arguments go by position, and neighbours share types (four colours, then three floats),
        // so a swapped pair would still compile.
        return new BusLook(n, name, shape, length, width, height, body, stripe, roof, skirt,
            mass, topSpeed, pull, wheels, price, unlock, b.BlackPillars, b.LedStrip, b.TwinStripes);
    }
}
