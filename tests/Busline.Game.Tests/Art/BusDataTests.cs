/*
 * Pins down the bus file embedded in the game and the rules its reader enforces. The first tests
 * compare the loaded catalogue with values written out here. The others edit the shipped JSON text
 * through JsonEdit and parse the result, expecting either a BusDataException that names file, bus
 * and field, or a clean load at the edge of a range. The last one swaps the file that BusLook
 * itself uses, which is shared static state and has to be put back.
 */
using Busline.Engine;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

public class BusDataTests
{
    // The values the buses have always driven with, written out here so that a change to the bus
    // file that would change the driving shows up as a failure.
    [Theory]
    [InlineData(1, "City Red", BusShape.City, 11.0f, 2.5f, 3.05f, 11000f, 85f, 1.7f, 4)]
    [InlineData(2, "School Yellow", BusShape.Hooded, 10.2f, 2.45f, 3.0f, 9500f, 72f, 1.5f, 4)]
    [InlineData(3, "Green Eco", BusShape.City, 10.6f, 2.5f, 3.2f, 10500f, 80f, 1.6f, 4)]
    [InlineData(4, "Blue Articulated", BusShape.Articulated, 13.0f, 2.55f, 3.1f, 17500f, 70f, 1.3f, 6)]
    [InlineData(5, "White Coach", BusShape.Coach, 12.6f, 2.55f, 3.5f, 15500f, 110f, 1.9f, 6)]
    [InlineData(6, "Orange Express", BusShape.City, 11.6f, 2.5f, 3.1f, 12000f, 95f, 2.0f, 4)]
    [InlineData(7, "Purple Night", BusShape.City, 11.2f, 2.5f, 3.1f, 12500f, 90f, 1.8f, 4)]
    [InlineData(8, "Silver Liner", BusShape.City, 12.0f, 2.55f, 3.2f, 14000f, 100f, 1.7f, 4)]
    public void ShippedBusFile_GivesEachBusItsSizeAndDrive(int number, string name, BusShape shape,
        float length, float width, float height, float mass, float topSpeed, float pull, int wheels)
    {
        // Buses are asked for by number, starting at 1, so bus 1 is buses[0] in the file.
        var look = BusLook.Of(number);
        Assert.Equal((number, name, shape), (look.Number, look.Name, look.Shape));
        // Exact to the bit: the physics is tuned on these numbers.
        Assert.Equal((length, width, height), (look.Length, look.Width, look.Height));
        // The file's pull and wheels fields come out as Acceleration and WheelCount.
        Assert.Equal((mass, topSpeed, pull, wheels), (look.Mass, look.TopSpeed, look.Acceleration, look.WheelCount));
    }

    [Fact]
    public void ShippedBusFile_GivesTheLiveries()
    {
        // The file writes a colour as # and six hex digits: #C81E24 is 200, 30, 36.
        var red = BusLook.Of(1);
        Assert.Equal((Color.Bytes(200, 30, 36), Color.Bytes(245, 245, 240), Color.Bytes(232, 232, 228), Color.Bytes(58, 58, 62)),
            (red.Body, red.Stripe, red.Roof, red.Skirt));
        var night = BusLook.Of(7);
        Assert.Equal((Color.Bytes(92, 40, 150), Color.Bytes(235, 70, 190), Color.Bytes(60, 30, 100), Color.Bytes(30, 18, 50)),
            (night.Body, night.Stripe, night.Roof, night.Skirt));

        // Compared in catalogue order, so the entry at index 6 is bus 7, the one bus with the LED
        // strip.
        var flags = BusLook.Catalogue.Select(l => (l.BlackPillars, l.LedStrip, l.TwinStripes)).ToArray();
        Assert.Equal(new[]
        {
            (false, false, false), (false, false, true), (true, false, false), (true, false, false),
            (true, false, true), (false, false, false), (true, true, false), (true, false, false),
        }, flags);
    }

    [Fact]
    public void ShippedBusFile_PricesTheGarage()
    {
        var buses = BusLook.Catalogue;
        // In bus order. The two zeros are bus 1, which is free, and bus 3, which is had by
        // watching videos; the cash buses all have a price above zero.
        Assert.Equal(new[] { 0, 1500, 0, 4000, 8000, 12000, 18000, 25000 }, buses.Select(b => b.Price));
        Assert.Equal(new[] { BusUnlock.Free, BusUnlock.Cash, BusUnlock.Videos, BusUnlock.Cash, BusUnlock.Cash, BusUnlock.Cash, BusUnlock.Cash, BusUnlock.Cash },
            buses.Select(b => b.Unlock));
    }

    // Each case makes one or more edits ("path=raw JSON", "-" removes) to the shipped file and names
    // the bus (0: none) and the field the error must give.
    [Theory]
    // what the reader refuses: fields it does not know, wrong types, malformed text
    [InlineData("buses[1].colour=3", 2, "colour")]
    [InlineData("sizes=1", 0, "sizes")]
    [InlineData("buses[1].mass=\"heavy\"", 2, "mass")]
    [InlineData("buses[0].wheels=4.5", 1, "wheels")]
    [InlineData("buses[0].pull=\"NaN\"", 1, "pull")]
    [InlineData("buses[0].blackPillars=1", 1, "blackPillars")]
    [InlineData("buses[0].ledStrip=null", 1, "ledStrip")]
    [InlineData("buses[0].mass=11000, \"mass\": 12000", 1, "mass")]
    [InlineData("buses[0].mass=11000,,", 1, null)]
    // missing fields and entries
    [InlineData("buses[1].mass=-", 2, "mass")]
    [InlineData("buses[4].pull=-", 5, "pull")]
    [InlineData("buses[0].body=-", 1, "body")]
    [InlineData("buses[2].unlock=null", 3, "unlock")]
    [InlineData("buses[1]=null", 2, "buses[1]")]
    [InlineData("buses=null", 0, "buses")]
    // not eight buses, or not in order
    [InlineData("buses[7]=-", 0, "buses")]
    [InlineData("buses[7]={ \"number\": 8 }, { \"number\": 9 }", 0, "buses")]
    [InlineData("buses[2].number=2", 3, "number")]
    [InlineData("buses[1].number=3", 2, "number")]
    // out of range
    [InlineData("buses[0].length=5.9", 1, "length")]
    [InlineData("buses[0].length=1e39", 1, "length")]
    [InlineData("buses[0].width=3.01", 1, "width")]
    [InlineData("buses[0].height=2.4", 1, "height")]
    [InlineData("buses[0].mass=30001", 1, "mass")]
    [InlineData("buses[0].topSpeed=39", 1, "topSpeed")]
    [InlineData("buses[0].pull=4.5", 1, "pull")]
    [InlineData("buses[0].pull=-1", 1, "pull")]
    [InlineData("buses[7].price=1000001", 8, "price")]
    [InlineData("buses[7].price=-1", 8, "price")]
    // shape, wheels, colours, names
    [InlineData("buses[0].shape=\"Tram\"", 1, "shape")]
    [InlineData("buses[0].shape=\"city\"", 1, "shape")]
    [InlineData("buses[0].shape=\"0\"", 1, "shape")]
    [InlineData("buses[0].wheels=6", 1, "wheels")]
    [InlineData("buses[3].wheels=4", 4, "wheels")]
    [InlineData("buses[4].shape=\"Hooded\"", 5, "wheels")]
    [InlineData("buses[0].body=\"#C81E2\"", 1, "body")]
    [InlineData("buses[0].stripe=\"F5F5F0\"", 1, "stripe")]
    [InlineData("buses[0].roof=\"#E8E8EZ\"", 1, "roof")]
    [InlineData("buses[0].skirt=\"#3A3A3EFF\"", 1, "skirt")]
    [InlineData("buses[0].body=\"#+81E24\"", 1, "body")]
    [InlineData("buses[0].name=\"\"", 1, "name")]
    [InlineData("buses[0].name=\"   \"", 1, "name")]
    [InlineData("buses[0].name=\"Twenty-five characters!!!\"", 1, "name")]
    // how each bus is had
    [InlineData("buses[0].unlock=\"Free\"", 1, "unlock")]
    [InlineData("buses[0].unlock=\"cash\"; buses[0].price=100", 1, "unlock")]
    [InlineData("buses[0].price=5", 1, "price")]
    [InlineData("buses[1].unlock=\"free\"; buses[1].price=0", 2, "unlock")]
    [InlineData("buses[1].price=0", 2, "price")]
    [InlineData("buses[2].price=100", 3, "price")]
    [InlineData("buses[2].unlock=\"cash\"; buses[2].price=500", 0, "buses")]
    [InlineData("buses[3].unlock=\"videos\"; buses[3].price=0", 4, "unlock")]
    public void BrokenBusFile_NamesTheFileTheBusAndTheField(string edits, int bus, string? field)
    {
        // Starting from the shipped text means that everything but the edited spot is valid, so
        // the error can only come from the edit.
        string text = Shipped();
        // Edits apply one after the other, each to the result of the one before. Some rules tie
        // two fields together, so a case may have to change both: bus 1 set to cash also gets a
        // price, which leaves unlock as the field at fault.
        foreach (string edit in edits.Split("; "))
        {
            // Splits at the first equals sign: "buses[1].mass=-" gives the path buses[1].mass and
            // the value "-", which removes the field.
            int eq = edit.IndexOf('=');
            // The value goes in as raw text and need not be valid JSON. That is how a case can
            // write the same key twice or leave stray commas.
            text = JsonEdit.At(text, edit[..eq], edit[(eq + 1)..]);
        }

        var e = Assert.Throws<BusDataException>(() => BusFileReader.Parse("buses.json", text));
        // Bus 0 in a case means that the error belongs to no single bus, as when the list has
        // seven entries; the exception then carries null. The tuple fixes the number as the bus's
        // place in the list, so a wrong number in buses[2] is reported for bus 3.
        Assert.Equal(("buses.json", bus == 0 ? null : bus, field), (e.File, e.Bus, e.Field));
        // Builds the expected start of the message, leaving out what is not known: "buses.json,
        // bus 2, mass: " for a field, "buses.json, buses: " for the list.
        string place = "buses.json" + (bus == 0 ? "" : $", bus {bus}") + (field == null ? "" : $", {field}");
        Assert.StartsWith(place + ": ", e.Message);
        // Keeps the message short even when the faulty text is long; the message itself is shown
        // if this fails.
        Assert.True(e.Message.Length < 300, e.Message);
    }

    // The edges of each range, and a file that leaves the optional flags out, still load.
    [Theory]
    [InlineData("buses[0].length", "6")]
    [InlineData("buses[0].length", "20")]
    [InlineData("buses[0].width", "3")]
    [InlineData("buses[0].height", "2.5")]
    [InlineData("buses[0].mass", "30000")]
    [InlineData("buses[0].topSpeed", "160")]
    [InlineData("buses[0].pull", "0.5")]
    [InlineData("buses[7].price", "1000000")]
    [InlineData("buses[7].price", "1")]
    [InlineData("buses[0].name", "\"Twenty-four characters!!\"")]
    [InlineData("buses[0].body", "\"#c81e24\"")]
    [InlineData("buses[6].ledStrip", "-")]
    public void ValuesAtTheEdgeOfTheirRange_Load(string path, string value)
    {
        // Parses directly, without BusLook, so the catalogue that other tests use is not touched.
        var buses = BusFileReader.Parse("buses.json", JsonEdit.At(Shipped(), path, value));
        Assert.Equal(BusLook.Count, buses.Length);
    }

    [Fact]
    public void Override_StandsInForTheShippedFile_UntilRemoved()
    {
        try
        {
            // 1e6 is far above the highest mass allowed, 30000. Setting the override does not
            // throw; the error comes when a bus is asked for.
            BusLook.SetOverride(JsonEdit.At(Shipped(), "buses[3].mass", "1e6"));
            // Asks twice, since a failed load must fail again the next time and not leave a
            // half-filled catalogue. Bus 1 is asked for although bus 4 is broken: one bad entry
            // refuses the whole file.
            for (int call = 0; call < 2; call++)
            {
                var e = Assert.Throws<BusDataException>(() => BusLook.Of(1));
                Assert.Equal(("buses.json", 4, "mass"), (e.File, e.Bus, e.Field));
            }
            Assert.Throws<BusDataException>(() => BusFactory.CreateTemplate(2));

            // A second override replaces the broken one and is read afresh, so an earlier failure
            // does not stick.
            BusLook.SetOverride(JsonEdit.At(Shipped(), "buses[3].mass", "18000"));
            Assert.Equal(18000f, BusLook.Of(4).Mass);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would read the changed
            // file.
            BusLook.SetOverride(null);
        }
        // 17500 is the shipped mass, so the catalogue was loaded again after the override went.
        Assert.Equal(17500f, BusLook.Of(4).Mass);
    }

    /// <summary>
    /// Reads the file as it is embedded in the assembly that holds BusLook, so the tests need no
    /// path on disk. A changed resource name would give a null stream and fail every test that
    /// edits the file.
    /// </summary>
    private static string Shipped()
    {
        using var stream = typeof(BusLook).Assembly.GetManifestResourceStream("Busline.Game.Content.Buses.buses.json")!;
        return new StreamReader(stream).ReadToEnd();
    }
}
