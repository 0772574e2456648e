/*
 * Checks how the level catalogue reads its JSON: the shipped levels load, values on the edge of
 * their range are accepted, and a wrong value ends in a LevelDataException that carries the file,
 * the level and the field. The tests that need altered data take the embedded night-city text from
 * Shipped, change a value with Edit and pass the result to LevelCatalogue.Parse. The override test
 * works on LevelCatalogue.For instead, whose static overrides outlive a test, so it removes its
 * own in a finally block.
 */
using System.Text.Json.Nodes;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

public class LevelDataTests
{
    [Theory]
    [InlineData("Theme1")]
    [InlineData("Theme2")]
    public void ShippedLevelFiles_HoldFifteenCheckedLevels(string theme)
    {
        var levels = LevelCatalogue.For(theme);
        Assert.Equal(Enumerable.Range(1, 15), levels.Select(l => l.Level));
        // Needs one level among the first three that has both the gas station and the hint for it;
        // having them in two different levels would not pass.
        Assert.Contains(levels.Take(3), l => l.GasStation != null && l.FuelHint != null);
    }

    // Each case puts one raw JSON value into the shipped night-city file (level 1 is a 265 m route,
    // level 2 has two stops and a gas station, level 3 road works) and names the error it must give;
    // level 0 means none.
    [Theory]
    [InlineData("theme", "\"Theme3\"", 0, "theme")]
    [InlineData("theme", "null", 0, "theme")]
    [InlineData("levels[1]", "null", 2, "levels[1]")]
    [InlineData("levels[0].colour", "3", 1, "colour")]
    [InlineData("levels[0].route", "null", 1, "route")]
    [InlineData("levels[0].route.end", "1e6", 1, "route.end")]
    [InlineData("levels[0].traffic", "-1", 1, "traffic")]
    [InlineData("levels[0].lights[0].timer", "100", 1, "lights[0].timer")]
    [InlineData("levels[0].lights[0].junction", "-1", 1, "lights[0].junction")]
    [InlineData("levels[0].fuel", "null", 1, "fuel")]
    [InlineData("levels[0].fuel.fill", "5", 1, "fuel.fill")]
    [InlineData("levels[0].fuel.mileage", "1e30", 1, "fuel.mileage")]
    [InlineData("levels[0].fuel.mileage", "-0.0001", 1, "fuel.mileage")]
    [InlineData("levels[1].stops[1]", "null", 2, "stops[1]")]
    [InlineData("levels[1].stops[1].at", "100", 2, "stops[1].at")]
    [InlineData("levels[0].stops[0].time", "2", 1, "stops[0].time")]
    [InlineData("levels[0].stops[0].time", "1e30", 1, "stops[0].time")]
    [InlineData("levels[0].stops[0].time", "1e39", 1, "stops[0].time")]
    [InlineData("levels[0].stops[0].time", "\"NaN\"", 1, "stops[0].time")]
    [InlineData("levels[0].stops[0].time", "26,,", 1, "stops[0]")]
    [InlineData("levels[0].stops[0].passengers", "0", 1, "stops[0].passengers")]
    [InlineData("levels[0].stops[0].passengers", "9", 1, "stops[0].passengers")]
    [InlineData("levels[0].speedSigns[0]", "null", 1, "speedSigns[0]")]
    [InlineData("levels[0].speedSigns[0].at", "266", 1, "speedSigns[0].at")]
    [InlineData("levels[0].speedSigns[0].limit", "500", 1, "speedSigns[0].limit")]
    [InlineData("levels[2].obstacles[0]", "null", 3, "obstacles[0]")]
    [InlineData("levels[2].obstacles[0].at", "-1", 3, "obstacles[0].at")]
    [InlineData("levels[2].obstacles[0].lane", "null", 3, "obstacles[0].lane")]
    [InlineData("levels[2].obstacles[0].lane", "\"middle\"", 3, "obstacles[0].lane")]
    [InlineData("levels[1].gasStation.at", "-1e6", 2, "gasStation.at")]
    [InlineData("levels[1].fuelHint.at", "1e30", 2, "fuelHint.at")]
    public void BrokenLevelFile_NamesTheFileTheLevelAndTheField(string path, string value, int level, string field)
    {
        // The value goes into the text raw, so a row can also break the JSON syntax itself: "26,,"
        // is reported against stops[0], the object being read, and not against its time.
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", Edit(Shipped(), path, value), "Theme1"));
        // Paths count levels from 0 but errors count from 1, so levels[1] is reported as level 2.
        // The row's 0 becomes null here, for faults that belong to the file and not to a level.
        Assert.Equal(("theme1.json", level == 0 ? null : level, field), (e.File, e.Level, e.Field));
        Assert.StartsWith(level == 0 ? $"theme1.json, {field}: " : $"theme1.json, level {level}, {field}: ", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    // The edges of each range still load.
    [Theory]
    [InlineData("levels[0].stops[0].time", "300")]
    [InlineData("levels[0].stops[1].at", "250")]
    [InlineData("levels[0].fuel.fill", "0.1")]
    [InlineData("levels[0].fuel.mileage", "0")]
    [InlineData("levels[0].speedSigns[0].at", "265")]
    [InlineData("levels[0].speedSigns[0].limit", "120")]
    public void ValuesAtTheEdgeOfTheirRange_Load(string path, string value)
    {
        // The refused rows above lie just past some of these edges: a sign at 265 stands on the
        // last metre of the 265 m route and loads, while 266 is refused.
        var levels = LevelCatalogue.Parse("theme1.json", Edit(Shipped(), path, value), "Theme1");
        Assert.Equal(15, levels.Length);
    }

    [Fact]
    public void LevelWithoutSignsOrObstacles_HasEmptyLists()
    {
        var doc = JsonNode.Parse(Shipped())!;
        var first = doc["levels"]![0]!.AsObject();
        // One list is missing altogether and the other is an explicit null; both must come out as
        // an empty list, so that code walking them needs no null check.
        first.Remove("speedSigns");
        first["obstacles"] = null;
        var level = LevelCatalogue.Parse("theme1.json", doc.ToJsonString(), "Theme1")[0];
        Assert.Empty(level.SpeedSigns);
        Assert.Empty(level.Obstacles);
    }

    // Megabytes of text from the file never go whole into the message, which is logged on every load.
    [Theory]
    [InlineData("levels[2].obstacles[0].lane", 3, "obstacles[0].lane")]
    [InlineData("theme", 0, "theme")]
    [InlineData("levels[0].HUGE", 1, null)]
    public void HugeStringInTheFile_IsCutInTheMessage(string path, int level, string? field)
    {
        // 5 << 20 is 5,242,880 characters, far over the 300 allowed for the whole message.
        string huge = new('x', 5 << 20);
        // The HUGE row puts the long text into a property name as well as its value, so names
        // taken from the file must be cut too.
        string text = Edit(Shipped(), path.Replace("HUGE", huge), $"\"{huge}\"");
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", text, "Theme1"));
        Assert.Equal(level == 0 ? null : level, e.Level);
        // For the huge property name the row gives null, and the field is left unchecked.
        if (field != null) Assert.Equal(field, e.Field);
        Assert.Contains("xxxxxxxxxx…", e.Message);
        Assert.True(e.Message.Length < 300, $"{e.Message.Length} characters");
    }

    [Fact]
    public void Override_StandsInForOneTheme_UntilRemoved()
    {
        // Both shipped times are read before any override is set, to compare with once Theme1 is
        // broken and again once it is restored.
        float night = LevelCatalogue.For("Theme1")[0].Stops[0].Time, day = LevelCatalogue.For("Theme2")[0].Stops[0].Time;
        string broken = Edit(Shipped(), "levels[0].stops[0].time", "1e30");
        try
        {
            LevelCatalogue.SetOverride("Theme2", null); // Theme2 is read afresh below
            LevelCatalogue.SetOverride("Theme1", broken);
            // The second call must throw just like the first: a failed load may not leave
            // something behind that a later call returns as good data.
            for (int call = 0; call < 2; call++)
            {
                var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.For("Theme1"));
                Assert.Equal(("theme1.json", 1, "stops[0].time"), (e.File, e.Level, e.Field));
            }
            Assert.Equal(day, LevelCatalogue.For("Theme2")[0].Stops[0].Time);

            LevelCatalogue.SetOverride("Theme1", Edit(Shipped(), "levels[0].stops[0].time", "99"));
            Assert.Equal(99f, LevelCatalogue.For("Theme1")[0].Stops[0].Time);
        }
        finally
        {
            // The override is static, so it has to go even when an assertion above fails;
            // otherwise later readers of Theme1 would get the edited file.
            LevelCatalogue.SetOverride("Theme1", null);
        }
        Assert.Equal(night, LevelCatalogue.For("Theme1")[0].Stops[0].Time);
    }

    /// <summary>Nothing of a level stands inside a junction its route passes, where the bus turns.</summary>
    [Theory]
    [InlineData("stops[0].at")]
    [InlineData("speedSigns[0].at")]
    [InlineData("gasStation.at")]
    public void APlaceInsideAJunction_IsRefused(string field)
    {
        var level2 = LevelCatalogue.For("Theme1")[1];
        var junction = level2.Path.Junctions[0];
        // Halfway between the stop line and the exit is surely inside: with 100 and 120, for
        // example, it gives 110.
        float inside = (junction.StopLineAt + junction.ExitAt) / 2f;
        // JSON needs a point as the decimal sign, which the machine's own culture might write as a
        // comma.
        string text = Edit(Shipped(), "levels[1]." + field, inside.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (field.StartsWith("stops")) text = Edit(text, "levels[1].stops[1].at", "9999"); // only the moved stop is judged first
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", text, "Theme1"));
        Assert.Equal((2, field), (e.Level, e.Field));
        Assert.Contains("junction", e.Message);
    }

    private static string Shipped()
    {
        // The stream is null when no resource has exactly this name, and the reader's constructor
        // then throws.
        using var stream = typeof(LevelCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Levels.theme1.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// The raw value is JSON text, so a string must bring its own quotes. The result is a whole new
    /// document, which lets edits be chained as in the junction test.
    /// </summary>
    private static string Edit(string text, string path, string rawValue) => JsonEdit.At(text, path, rawValue);
}
