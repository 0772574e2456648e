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

    [Theory]
    [InlineData("\"length\": 290", "\"length\": 20", "level 1, length")]
    [InlineData("\"time\": 26", "\"time\": 2", "level 1, stops[0].time")]
    [InlineData("\"passengers\": 2", "\"passengers\": 9", "level 1, stops[0].passengers")]
    [InlineData("\"lane\": \"left\"", "\"lane\": \"middle\"", "level 1, obstacles")]
    [InlineData("\"fallZone\": true", "\"fallZone\": true, \"colour\": 3", "levels[0].colour")]
    [InlineData("\"theme\": \"Theme1\"", "\"theme\": \"Theme3\"", "theme1.json, theme")]
    public void BrokenLevelFile_NamesTheFileTheLevelAndTheField(string good, string bad, string expected)
    {
        using var stream = typeof(LevelCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Levels.theme1.json")!;
        string text = new StreamReader(stream).ReadToEnd();
        int at = text.IndexOf(good, StringComparison.Ordinal);
        Assert.True(at >= 0, good);
        string broken = text[..at] + bad + text[(at + good.Length)..];
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", broken, "Theme1"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("theme1.json", e.Message);
    }
}
