/*
 * Tests how faults in the data folder show up when it is loaded. Each test takes a private copy of
 * the shipped folder and spoils one thing in it. A broken file must make building the host throw
 * DataFolderException, while a missing promotion picture only adds a warning to the loaded folder.
 * The host is built but not started here.
 */
namespace Busline.Services.Tests;

public sealed class DataFolderTests
{
    private static string[] Args(TempFolder folder) => ["--data", folder.DataDir, "--db", folder.DbPath, "--urls", "http://127.0.0.1:0"];

    /// <summary>
    /// Each row replaces one whole file and leaves the others as shipped, then gives a fragment the
    /// message must contain. A fill of 1.5, for instance, must be answered with the allowed range,
    /// "between 0 and 1".
    /// </summary>
    [Theory]
    [InlineData("networks.json", """{ "networks": { "A": { "interstitial": { "fill": "sometimes", "picture": "ad_coins.png" } } } }""", "sometimes")]
    [InlineData("networks.json", """{ "networks": { "A": { "interstitial": { "fill": 1.5, "picture": "ad_coins.png" } } } }""", "between 0 and 1")]
    [InlineData("networks.json", """{ "networks": { "A": { "interstitial": { "fill": "fill", "picture": "missing.png" } } } }""", "missing.png")]
    [InlineData("networks.json", """{ "networks": { "A": { "interstitial": { "fill": "fill" } } } }""", "names no \"picture\"")]
    [InlineData("networks.json", """{ "networks": { "A": { "banner": { "fill": "nofill" } } } }""", "banner")]
    [InlineData("networks.json", """{ "networks": { "A": { "rewarded": { "fill": "nofill", "seconds": -1 } } } }""", "seconds")]
    [InlineData("networks.json", """{ "networks": { "../A": { "rewarded": { "fill": "nofill" } } } }""", "../A")]
    [InlineData("networks.json", """{ "Admob": { } }""", "\"networks\"")]
    [InlineData("networks.json", """{ "networks": """, "networks.json is not valid JSON")]
    [InlineData("base.xml", "<gameconfigs><mg exitport=\"x\"></gameconfigs>", "base.xml is not well-formed")]
    [InlineData("game.xml", "<configs/>", "root element should be <gameconfigs>")]
    [InlineData("gamedetails.json", "{ \"status\": 200, ", "gamedetails.json is not valid JSON")]
    public void A_faulty_file_stops_the_start_with_a_clear_message(string file, string content, string expected)
    {
        using var folder = TempFolder.WithData();
        folder.Write(file, content);
        var e = Assert.Throws<DataFolderException>(() => ServicesHost.Build(Args(folder)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_promoted_game_without_its_picture_is_reported()
    {
        using var folder = TempFolder.WithData();
        // Loading the untouched copy first shows that it has no warnings, so the single one found
        // after the deletion must come from the missing picture.
        Assert.Empty(DataFolder.Load(folder.DataDir).Warnings);
        File.Delete(Path.Combine(folder.DataDir, "pictures", "coachrun.jpg"));
        var warning = Assert.Single(DataFolder.Load(folder.DataDir).Warnings);
        Assert.Contains("com.busline.coachrun", warning);
        Assert.Contains("pictures/coachrun.jpg", warning);
    }
}
