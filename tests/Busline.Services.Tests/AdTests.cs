/*
 * Runs a real server on a prepared networks.json and checks its ad answers, its handling of
 * reports and its counters over HTTP. The fixture writes the file, starts one server and shares it
 * among the tests of the class, so counters keep growing from test to test; tests that check
 * counts compare a reading taken before with one taken after. The restart test runs servers of its
 * own on a separate folder, and the draw test calls AdSlot directly without a server.
 */
using System.Net;
using System.Text.Json;

namespace Busline.Services.Tests;

/// <summary>A server whose networks.json has one network per fill mode.</summary>
public sealed class AdServerFixture : IAsyncLifetime
{
    /// <summary>
    /// A fill is a word (fill, nofill, fail) or a number used as a rate, with an optional seed.
    /// Gaps matter: Zero has no interstitial, which the not-found test relies on, and Full has
    /// neither title nor seconds, so the server has to supply both. The text holds a // line, so
    /// its reader must accept comments in JSON.
    /// </summary>
    public const string Networks = """
        {
          "networks": {
            "Always": {
              "interstitial": { "fill": "fill", "title": "Drive the city", "picture": "ad_citytour.png", "seconds": 3 },
              "rewarded": { "fill": "fill", "title": "Watch and earn", "picture": "ad_coins.png", "seconds": 5 }
            },
            "Never": {
              "interstitial": { "fill": "nofill" },
              "rewarded": { "fill": "nofill", "picture": "ad_coins.png" }
            },
            "Broken": {
              "interstitial": { "fill": "fail" },
              "rewarded": { "fill": "fail" }
            },
            "Zero": { "rewarded": { "fill": 0 } },
            "Full": { "rewarded": { "fill": 1, "seed": 5, "picture": "ad_coins.png" } },
            // Two rates of one half whose seeds differ.
            "Half": { "interstitial": { "fill": 0.5, "seed": 7, "picture": "ad_nightshift.png" } },
            "HalfAgain": { "interstitial": { "fill": 0.5, "seed": 8, "picture": "ad_nightshift.png" } }
          }
        }
        """;

    private readonly TempFolder _folder = TempFolder.WithData();

    public RunningServer Server { get; private set; } = null!;
    public TempFolder Folder => _folder;

    public async Task InitializeAsync()
    {
        _folder.Write("networks.json", Networks);
        Server = await RunningServer.StartAsync(_folder.DataDir, _folder.DbPath);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its data and database lie in the folder disposed next.
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

public sealed class AdTests(AdServerFixture fixture) : IClassFixture<AdServerFixture>
{
    private RunningServer Server => fixture.Server;

    private static async Task<(HttpStatusCode Status, JsonElement Body)> RequestAdAsync(RunningServer server, string network, string kind)
    {
        using var response = await server.Client.GetAsync($"/ads/{network}/{kind}");
        string text = await response.Content.ReadAsStringAsync();
        // An answer without a body gives the caller a default element, on which GetProperty
        // throws, so the status is to be checked first where a failure is possible.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private async Task<HttpStatusCode> ReportAsync(string network, string kind, params (string Key, string Value)[] fields)
    {
        using var response = await Server.Client.PostAsync($"/ads/{network}/{kind}/report",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));
        return response.StatusCode;
    }

    private async Task<JsonElement> StatsAsync(string network, string kind)
    {
        using var doc = JsonDocument.Parse(await Server.GetTextAsync("/stats/ads"));
        // Single throws unless exactly one entry matches, and names are compared by case, so
        // callers pass the spelling of networks.json. Clone is needed because the document is
        // disposed on return.
        return doc.RootElement.GetProperty("ads").EnumerateArray()
            .Single(e => e.GetProperty("network").GetString() == network && e.GetProperty("kind").GetString() == kind).Clone();
    }

    private static long Count(JsonElement stats, string group, string key) => stats.GetProperty(group).GetProperty(key).GetInt64();

    [Theory]
    [InlineData("Always", "interstitial", 200, true)]
    [InlineData("always", "rewarded", 200, true)]
    [InlineData("Never", "interstitial", 200, false)]
    [InlineData("Never", "rewarded", 200, false)]
    [InlineData("Broken", "interstitial", 500, false)]
    [InlineData("Broken", "rewarded", 500, false)]
    [InlineData("Zero", "rewarded", 200, false)]
    [InlineData("Full", "rewarded", 200, true)]
    public async Task Each_network_answers_as_its_fill_mode_says(string network, string kind, int status, bool fill)
    {
        var ids = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            var (code, body) = await RequestAdAsync(Server, network, kind);
            Assert.Equal(status, (int)code);
            if (status != 200)
                continue;
            Assert.Equal(fill, body.GetProperty("fill").GetBoolean());
            if (!fill)
            {
                Assert.Single(body.EnumerateObject());
                continue;
            }
            // A request for always is answered as Always: the server gives back the configured
            // spelling, whatever case the address used.
            Assert.Equal(char.ToUpperInvariant(network[0]) + network[1..], body.GetProperty("network").GetString());
            Assert.Equal(kind, body.GetProperty("kind").GetString());
            Assert.False(string.IsNullOrEmpty(body.GetProperty("title").GetString()));
            Assert.True(body.GetProperty("seconds").GetInt32() >= 0);
            Assert.True(ids.Add(body.GetProperty("id").GetString()!), "ad ids repeat");
            string picture = body.GetProperty("picture").GetString()!;
            Assert.StartsWith(Server.Origin + "/pictures/", picture);
            using var png = await Server.Client.GetAsync(picture);
            Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task The_rewarded_video_carries_its_length()
    {
        var (_, body) = await RequestAdAsync(Server, "Always", "rewarded");
        Assert.Equal(5, body.GetProperty("seconds").GetInt32());
        Assert.Equal("Watch and earn", body.GetProperty("title").GetString());
        Assert.Equal(Server.Origin + "/pictures/ad_coins.png", body.GetProperty("picture").GetString());
    }

    /// <summary>
    /// In order: an unknown network, an unknown kind, a kind the known network lacks, and a path
    /// with one segment too many.
    /// </summary>
    [Theory]
    [InlineData("/ads/Nobody/interstitial")]
    [InlineData("/ads/Always/banner")]
    [InlineData("/ads/Zero/interstitial")]
    [InlineData("/ads/Always/interstitial/extra")]
    public async Task Unknown_networks_and_kinds_are_not_found(string path)
    {
        using var response = await Server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Asks one at a time, since the string records answers in request order. Filled, not filled,
    /// filled, filled gives F.FF.
    /// </summary>
    private static async Task<string> FillSequenceAsync(RunningServer server, string network, int count)
    {
        var seq = new char[count];
        for (int i = 0; i < count; i++)
            seq[i] = (await RequestAdAsync(server, network, "interstitial")).Body.GetProperty("fill").GetBoolean() ? 'F' : '.';
        return new string(seq);
    }

    [Fact]
    public async Task A_seeded_fill_rate_gives_the_same_answers_after_a_restart()
    {
        using var folder = TempFolder.WithData();
        folder.Write("networks.json", AdServerFixture.Networks);
        string first, again, otherSeed;
        await using (var server = await RunningServer.StartAsync(folder.DataDir, folder.DbPath))
        {
            first = await FillSequenceAsync(server, "Half", 60);
            otherSeed = await FillSequenceAsync(server, "HalfAgain", 60);
        }
        // Started on the same folder and database as the first server, yet Half has to begin its
        // sequence anew, so the position in it must not be carried over by anything stored there.
        await using (var server = await RunningServer.StartAsync(folder.DataDir, folder.DbPath))
            again = await FillSequenceAsync(server, "Half", 60);

        Assert.Equal(first, again);
        Assert.NotEqual(first, otherSeed);
        // Half of 60 is 30; the range allows 12 either way, about three standard deviations.
        Assert.InRange(first.Count(c => c == 'F'), 18, 42);
    }

    [Fact]
    public void A_fill_rate_holds_over_many_draws()
    {
        int fills = 0;
        // Each n is one draw of the sequence, and a draw below the rate is a fill. At 0.7 about
        // 7000 of 10,000 are expected, and 200 either way is over four standard deviations.
        for (long n = 0; n < 10_000; n++)
            if (AdSlot.Draw(2027, n) < 0.7)
                fills++;
        Assert.InRange(fills, 6800, 7200);
    }

    [Fact]
    public async Task Reports_are_counted_once_per_served_ad()
    {
        var before = await StatsAsync("Always", "interstitial");
        string id1 = (await RequestAdAsync(Server, "Always", "interstitial")).Body.GetProperty("id").GetString()!;
        string id2 = (await RequestAdAsync(Server, "Always", "interstitial")).Body.GetProperty("id").GetString()!;
        string id3 = (await RequestAdAsync(Server, "Always", "interstitial")).Body.GetProperty("id").GetString()!;
        // A real id of the wrong kind, used below to show that an id is valid only for the slot
        // that served it. This request counts as rewarded, so the interstitial fills still rise by
        // 3.
        string rewardedId = (await RequestAdAsync(Server, "Always", "rewarded")).Body.GetProperty("id").GetString()!;

        Assert.Equal(HttpStatusCode.OK, await ReportAsync("Always", "interstitial", ("id", id1), ("result", "completed")));
        Assert.Equal(HttpStatusCode.OK, await ReportAsync("always", "interstitial", ("id", id2), ("result", "skipped")));
        Assert.Equal(HttpStatusCode.OK, await ReportAsync("Always", "interstitial", ("id", id3), ("result", "failed")));
        Assert.Equal(HttpStatusCode.Conflict, await ReportAsync("Always", "interstitial", ("id", id1), ("result", "completed")));
        Assert.Equal(HttpStatusCode.NotFound, await ReportAsync("Always", "interstitial", ("id", "no-such-ad"), ("result", "completed")));
        Assert.Equal(HttpStatusCode.NotFound, await ReportAsync("Always", "interstitial", ("id", rewardedId), ("result", "completed")));
        // The same id as in the line above now gives 400 instead of 404, so an unknown result is
        // refused before the id is looked up.
        Assert.Equal(HttpStatusCode.BadRequest, await ReportAsync("Always", "interstitial", ("id", rewardedId), ("result", "watched")));
        Assert.Equal(HttpStatusCode.BadRequest, await ReportAsync("Always", "interstitial", ("result", "completed")));
        // An id of 201 characters is refused as malformed, while the short unknown id above was
        // merely not found.
        Assert.Equal(HttpStatusCode.BadRequest, await ReportAsync("Always", "interstitial", ("id", new string('i', 201)), ("result", "completed")));
        Assert.Equal(HttpStatusCode.NotFound, await ReportAsync("Nobody", "interstitial", ("id", id1), ("result", "completed")));

        var after = await StatsAsync("Always", "interstitial");
        Assert.Equal(3, Count(after, "requests", "fill") - Count(before, "requests", "fill"));
        // A rise of exactly 1 for each result also shows that the seven refused reports left no
        // count.
        foreach (string result in new[] { "completed", "skipped", "failed" })
            Assert.Equal(1, Count(after, "reports", result) - Count(before, "reports", result));
    }

    [Fact]
    public async Task Stats_count_no_fills_and_failures()
    {
        // Both readings are taken before any request of this test, as other tests also ask these
        // networks.
        var never = await StatsAsync("Never", "rewarded");
        var broken = await StatsAsync("Broken", "rewarded");
        await RequestAdAsync(Server, "Never", "rewarded");
        await RequestAdAsync(Server, "Broken", "rewarded");
        await RequestAdAsync(Server, "Broken", "rewarded");
        Assert.Equal(1, Count(await StatsAsync("Never", "rewarded"), "requests", "nofill") - Count(never, "requests", "nofill"));
        // A request that ends in status 500 is still counted, so two of them raise fail by 2.
        Assert.Equal(2, Count(await StatsAsync("Broken", "rewarded"), "requests", "fail") - Count(broken, "requests", "fail"));
    }
}
