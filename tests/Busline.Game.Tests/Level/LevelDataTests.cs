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
        Assert.Contains(levels.Take(3), l => l.GasStation != null && l.FuelHint != null);
    }

    // Each case puts one raw JSON value into the shipped theme1.json (level 1 is 290 m long,
    // level 2 has three stops and a gas station) and names the error it must give; level 0 means none.
    [Theory]
    [InlineData("theme", "\"Theme3\"", 0, "theme")]
    [InlineData("theme", "null", 0, "theme")]
    [InlineData("levels[1]", "null", 2, "levels[1]")]
    [InlineData("levels[0].colour", "3", 1, "colour")]
    [InlineData("levels[0].length", "20", 1, "length")]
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
    [InlineData("levels[0].speedSigns[0].at", "291", 1, "speedSigns[0].at")]
    [InlineData("levels[0].speedSigns[0].limit", "500", 1, "speedSigns[0].limit")]
    [InlineData("levels[2].obstacles[0]", "null", 3, "obstacles[0]")]
    [InlineData("levels[0].obstacles[0].at", "-1", 1, "obstacles[0].at")]
    [InlineData("levels[0].obstacles[0].lane", "null", 1, "obstacles[0].lane")]
    [InlineData("levels[0].obstacles[0].lane", "\"middle\"", 1, "obstacles[0].lane")]
    [InlineData("levels[1].gasStation.at", "-1e6", 2, "gasStation.at")]
    [InlineData("levels[1].fuelHint.at", "1e30", 2, "fuelHint.at")]
    public void BrokenLevelFile_NamesTheFileTheLevelAndTheField(string path, string value, int level, string field)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", Edit(Shipped(), path, value), "Theme1"));
        Assert.Equal(("theme1.json", level == 0 ? null : level, field), (e.File, e.Level, e.Field));
        Assert.StartsWith(level == 0 ? $"theme1.json, {field}: " : $"theme1.json, level {level}, {field}: ", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    // The edges of each range still load.
    [Theory]
    [InlineData("levels[0].stops[0].time", "180")]
    [InlineData("levels[0].stops[0].at", "70")]
    [InlineData("levels[0].stops[1].at", "265")]
    [InlineData("levels[0].fuel.fill", "0.1")]
    [InlineData("levels[0].fuel.mileage", "0")]
    [InlineData("levels[0].speedSigns[0].at", "290")]
    [InlineData("levels[0].speedSigns[0].limit", "120")]
    public void ValuesAtTheEdgeOfTheirRange_Load(string path, string value)
    {
        var levels = LevelCatalogue.Parse("theme1.json", Edit(Shipped(), path, value), "Theme1");
        Assert.Equal(15, levels.Length);
    }

    [Fact]
    public void LevelWithoutSignsOrObstacles_HasEmptyLists()
    {
        var doc = JsonNode.Parse(Shipped())!;
        var first = doc["levels"]![0]!.AsObject();
        first.Remove("speedSigns");
        first["obstacles"] = null;
        var level = LevelCatalogue.Parse("theme1.json", doc.ToJsonString(), "Theme1")[0];
        Assert.Empty(level.SpeedSigns);
        Assert.Empty(level.Obstacles);
    }

    // Megabytes of text from the file never go whole into the message, which is logged on every load.
    [Theory]
    [InlineData("levels[0].obstacles[0].lane", 1, "obstacles[0].lane")]
    [InlineData("theme", 0, "theme")]
    [InlineData("levels[0].HUGE", 1, null)]
    public void HugeStringInTheFile_IsCutInTheMessage(string path, int level, string? field)
    {
        string huge = new('x', 5 << 20);
        string text = Edit(Shipped(), path.Replace("HUGE", huge), $"\"{huge}\"");
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", text, "Theme1"));
        Assert.Equal(level == 0 ? null : level, e.Level);
        if (field != null) Assert.Equal(field, e.Field);
        Assert.Contains("xxxxxxxxxx…", e.Message);
        Assert.True(e.Message.Length < 300, $"{e.Message.Length} characters");
    }

    [Fact]
    public void Override_StandsInForOneTheme_UntilRemoved()
    {
        string broken = Edit(Shipped(), "levels[0].stops[0].time", "1e30");
        try
        {
            LevelCatalogue.SetOverride("Theme2", null); // Theme2 is read afresh below
            LevelCatalogue.SetOverride("Theme1", broken);
            for (int call = 0; call < 2; call++)
            {
                var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.For("Theme1"));
                Assert.Equal(("theme1.json", 1, "stops[0].time"), (e.File, e.Level, e.Field));
            }
            Assert.Equal(26f, LevelCatalogue.For("Theme2")[0].Stops[0].Time);

            LevelCatalogue.SetOverride("Theme1", Edit(Shipped(), "levels[0].stops[0].time", "99"));
            Assert.Equal(99f, LevelCatalogue.For("Theme1")[0].Stops[0].Time);
        }
        finally
        {
            LevelCatalogue.SetOverride("Theme1", null);
        }
        Assert.Equal(26f, LevelCatalogue.For("Theme1")[0].Stops[0].Time);
    }

    private static string Shipped()
    {
        using var stream = typeof(LevelCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Levels.theme1.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The document with the value at a path like "levels[1].stops[0].time" replaced by raw JSON text (which may be malformed).</summary>
    private static string Edit(string text, string path, string rawValue)
    {
        const string Mark = "@@edit@@";
        var root = JsonNode.Parse(text)!;
        JsonNode parent = root;
        string[] steps = path.Split('.');
        for (int i = 0; i < steps.Length; i++)
        {
            string step = steps[i];
            int bracket = step.IndexOf('[');
            string name = bracket < 0 ? step : step[..bracket];
            int? index = bracket < 0 ? null : int.Parse(step[(bracket + 1)..^1]);
            bool last = i == steps.Length - 1;
            if (index == null && last) { parent.AsObject()[name] = Mark; break; }
            var node = parent[name]!;
            if (index is { } k && last) { node.AsArray()[k] = Mark; break; }
            parent = index is { } j ? node[j]! : node;
        }
        string json = root.ToJsonString();
        Assert.Single(json.Split(Mark)[1..]);
        return json.Replace($"\"{Mark}\"", rawValue);
    }
}
