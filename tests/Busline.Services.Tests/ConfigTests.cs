/*
 * Tests the server's read-only documents over real HTTP: the two XML configuration files, the game
 * details JSON, the answers to unknown paths, and the request log. The tests share one server from
 * the fixture, which runs on its own copy of the data folder. GetConfigAsync fetches a
 * configuration and makes the checks common to both files, so each test looks only at its own
 * values; Links then gathers the web addresses in it. The log queue is shared too, so the logging
 * test has to empty it before making its own requests.
 */
using System.Net;
using System.Text.Json;
using System.Xml.Linq;

namespace Busline.Services.Tests;

public sealed class ConfigTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private RunningServer Server => fixture.Server;

    /// <summary>
    /// When host is given, only the Host header changes; the connection still goes to the client's
    /// base address. That lets a test ask as "buses.example:8123" without such a name having to
    /// resolve. The "{host}" check runs on the raw text before parsing, so a leftover placeholder
    /// is caught anywhere in the file, comments included.
    /// </summary>
    private async Task<XDocument> GetConfigAsync(string name, string? host = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/config/{name}");
        if (host is not null)
            request.Headers.Host = host;
        using var response = await Server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/xml", response.Content.Headers.ContentType?.MediaType);
        string text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("{host}", text);
        var doc = XDocument.Parse(text);
        Assert.Equal("gameconfigs", doc.Root!.Name.LocalName);
        return doc;
    }

    private static IEnumerable<string> Links(XDocument doc)
        => doc.Descendants().Attributes().Select(a => a.Value).Where(v => v.StartsWith("http://", StringComparison.Ordinal));

    [Theory]
    [InlineData("base.xml", "moregamepngs", "FolderLocation", "/pictures/")]
    [InlineData("base.xml", "mg", "exitport", "/pages/exit.html")]
    [InlineData("base.xml", "mpad", "img2", "/pictures/menuad_landscape.png")]
    [InlineData("game.xml", "share", "urlICON", "/pictures/citytour.jpg")]
    public async Task Documents_point_at_the_server_they_came_from(string document, string element, string attribute, string path)
    {
        var doc = await GetConfigAsync(document);
        Assert.Equal(Server.Origin + path, (string?)doc.Root!.Element(element)?.Attribute(attribute));

        // Another host name and port in the request: the links follow it.
        var other = await GetConfigAsync(document, "buses.example:8123");
        Assert.Equal("http://buses.example:8123" + path, (string?)other.Root!.Element(element)?.Attribute(attribute));
    }

    [Fact]
    public async Task Every_link_of_the_documents_to_this_server_answers()
    {
        // Links to other sites are dropped, so the test needs no network beyond loopback, and
        // Distinct fetches a repeated picture once.
        var links = Links(await GetConfigAsync("base.xml")).Concat(Links(await GetConfigAsync("game.xml")))
            .Where(l => l.StartsWith(Server.Origin, StringComparison.Ordinal)).Distinct().ToList();
        // Without a minimum count, the loop below would pass on an empty list, for example if the
        // links stopped carrying this server's origin.
        Assert.True(links.Count >= 5, string.Join(", ", links));
        // A link ending in a slash, such as the "/pictures/" folder location, is a prefix for file
        // names and not a page to fetch.
        foreach (string link in links.Where(l => !l.EndsWith('/')))
        {
            using var response = await Server.Client.GetAsync(link);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{link}: {response.StatusCode}");
        }
    }

    [Fact]
    public async Task Base_document_holds_the_promoted_games_and_the_menu_advert()
    {
        var root = (await GetConfigAsync("base.xml")).Root!;
        var games = root.Elements("moregame").ToList();
        Assert.InRange(games.Count, 2, 3);
        // A missing downloadcoins attribute makes int.Parse throw on null, so absence fails the
        // test just as zero does.
        Assert.All(games, g =>
        {
            Assert.StartsWith("com.busline.", (string?)g.Attribute("packageID"));
            Assert.True(int.Parse((string)g.Attribute("downloadcoins")!) > 0);
        });
        var mpad = root.Element("mpad")!;
        // The parser has already decoded entities, so the expected value has a bare "&" where the
        // XML source must write "&amp;".
        Assert.Equal("market://details?id=com.busline.citytour&referrer=menu", (string?)mpad.Attribute("linkto"));
        Assert.Equal("False", (string?)mpad.Attribute("fullscreen"));
        Assert.Equal("com.example.none", (string?)root.Element("menuad")?.Attribute("noneed"));
        Assert.NotNull(root.Element("MainMoreGames")?.Attribute("linkto"));
    }

    [Fact]
    public async Task Game_document_holds_the_ad_timing_popups_and_promo()
    {
        var root = (await GetConfigAsync("game.xml")).Root!;
        // Gives null when either the element or the attribute is missing, so the assertions report
        // a plain mismatch.
        string? Attr(string element, string attribute) => (string?)root.Element(element)?.Attribute(attribute);
        Assert.Equal("other_admob", Attr("gdetails", "st"));
        // Parsed with the invariant culture so that the decimal point reads the same on a machine
        // whose locale uses a comma.
        Assert.Equal(1.5, double.Parse(Attr("gdetails", "lcaddelay")!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("30", Attr("gdetails", "adtoaddelay"));
        // The levels are one string joined by underscores: "3_7_12" splits into 3, 7 and 12, and
        // the order is compared as well.
        Assert.Equal([3, 7, 12], Attr("ratepopup", "levelNums")!.Split('_').Select(int.Parse));
        Assert.Equal([5, 10], Attr("sharepopup", "levelNums")!.Split('_').Select(int.Parse));
        Assert.Equal("1", Attr("promo", "enabled"));
        Assert.Equal("BUSLINE2027", Attr("promo", "code"));
        Assert.Equal("312", Attr("adpref", "topVideo"));
        foreach (string share in new[] { "urlFB", "urlICON", "urlgplus", "urlTW", "urlWA" })
            Assert.False(string.IsNullOrEmpty(Attr("share", share)), share);
    }

    [Fact]
    public async Task Game_details_are_served_as_they_are_in_the_data_folder()
    {
        using var response = await Server.Client.GetAsync("/gamedetailsdata");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // Comparing bytes, not parsed JSON, means that even a change of whitespace or encoding on
        // the way out fails the test.
        Assert.Equal(File.ReadAllBytes(Path.Combine(fixture.Folder.DataDir, "gamedetails.json")), body);

        using var doc = JsonDocument.Parse(body);
        Assert.Equal(200, doc.RootElement.GetProperty("status").GetInt32());
        var games = doc.RootElement.GetProperty("data").EnumerateArray().ToList();
        Assert.True(games.Count >= 2);
        Assert.Equal("Busline", games[0].GetProperty("name").GetString());
        Assert.Equal("BL-0001", games[0].GetProperty("token_no").GetString());
        Assert.True(games[0].GetProperty("start_ad").GetBoolean());
        // GetProperty throws for an absent key, so each game must have all five keys, each with a
        // non-empty string.
        foreach (string key in new[] { "admob_init", "admob_rewarded", "nimbra_appid", "nimbra_init", "nimbra_reward" })
            Assert.All(games, g => Assert.False(string.IsNullOrEmpty(g.GetProperty(key).GetString()), key));
    }

    [Fact]
    public async Task Unknown_paths_and_methods_are_refused()
    {
        // Being in the data folder does not make a file reachable: base.xml answers under /config/
        // but must give 404 at the root and under /data/.
        foreach (string path in new[] { "/", "/config/other.xml", "/config/", "/base.xml", "/data/base.xml", "/networks.json", "/ads/Admob" })
        {
            using var response = await Server.Client.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
        // The path exists for GET, so a POST to it must give 405 and not the 404 of an unknown
        // path.
        using var post = await Server.Client.PostAsync("/config/base.xml", new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact]
    public async Task Each_request_is_logged_on_one_line()
    {
        // Drops what start-up and earlier tests logged; otherwise the exact count of three below
        // would not hold.
        while (Server.Log.TryDequeue(out _)) { }
        await Server.Client.GetAsync("/config/game.xml");
        await Server.Client.GetAsync("/no/such/page");
        await Server.Client.PostAsync("/adddetails", new FormUrlEncodedContent([]));

        // A log line may be queued after the client already has its response, so the test polls
        // every 20 ms for up to five seconds. On a timeout it goes on, and the count assertion
        // reports the failure.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The prefix is the logger category that QueueLogger puts before each message; it keeps
        // the framework's own log lines out of the count.
        List<string> Lines() => Server.Log.Where(l => l.StartsWith("Busline.Services.Requests:", StringComparison.Ordinal)).ToList();
        while (Lines().Count < 3 && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        var lines = Lines();
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains("GET /config/game.xml 200"));
        Assert.Contains(lines, l => l.Contains("GET /no/such/page 404"));
        Assert.Contains(lines, l => l.Contains("POST /adddetails 400"));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }
}
