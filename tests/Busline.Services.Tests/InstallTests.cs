/*
 * Tests the counting of game installs, from the request that reports one to the statistics that
 * read the totals back. InstallAsync and InstallsAsync are the two halves of nearly every test and
 * check the replies themselves. They take the server as a parameter, so that the persistence test
 * can use them on servers it starts and stops itself. Within InstallTests the database is shared,
 * so each test counts under package names of its own.
 */
using System.Net;
using System.Text.Json;

namespace Busline.Services.Tests;

public sealed class InstallTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private RunningServer Server => fixture.Server;

    /// <summary>
    /// Needs a 200 answer, which GetTextAsync asserts, and checks that the reply names the package
    /// asked for before returning its count.
    /// </summary>
    internal static async Task<long> InstallsAsync(RunningServer server, string package)
    {
        using var doc = JsonDocument.Parse(await server.GetTextAsync($"/stats/installs?gamesid={Uri.EscapeDataString(package)}"));
        Assert.Equal(package, doc.RootElement.GetProperty("gamesid").GetString());
        return doc.RootElement.GetProperty("installs").GetInt64();
    }

    /// <summary>
    /// Records one install. The body must be exactly "ok", so extra whitespace or a JSON wrapping
    /// would fail it.
    /// </summary>
    internal static async Task InstallAsync(RunningServer server, string package)
    {
        using var response = await server.Client.GetAsync($"/gamedownload/installcount.php?gamesid={Uri.EscapeDataString(package)}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Installs_are_counted_per_package()
    {
        // A package never seen before has a count of 0; asking for it is not an error.
        Assert.Equal(0, await InstallsAsync(Server, "com.busline.per.a"));
        await InstallAsync(Server, "com.busline.per.a");
        await InstallAsync(Server, "com.busline.per.b");
        await InstallAsync(Server, "com.busline.per.a");
        Assert.Equal(2, await InstallsAsync(Server, "com.busline.per.a"));
        Assert.Equal(1, await InstallsAsync(Server, "com.busline.per.b"));

        using var all = JsonDocument.Parse(await Server.GetTextAsync("/stats/installs"));
        var installs = all.RootElement.GetProperty("installs");
        Assert.Equal(2, installs.GetProperty("com.busline.per.a").GetInt64());
        Assert.Equal(1, installs.GetProperty("com.busline.per.b").GetInt64());
    }

    [Fact]
    public async Task Installs_arriving_together_are_all_counted()
    {
        const string package = "com.busline.together";
        // Starts 40 requests without waiting between them. If two read the same old count and both
        // wrote back the next one, the total would end below 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => InstallAsync(Server, package)));
        Assert.Equal(40, await InstallsAsync(Server, package));
    }

    /// <summary>
    /// The cases are a missing parameter, an empty one, two spaces, a trailing line break (%0A) and
    /// a wrong parameter name. For the statistics, leaving gamesid out lists all packages, but
    /// giving it empty is refused.
    /// </summary>
    [Theory]
    [InlineData("/gamedownload/installcount.php")]
    [InlineData("/gamedownload/installcount.php?gamesid=")]
    [InlineData("/gamedownload/installcount.php?gamesid=%20%20")]
    [InlineData("/gamedownload/installcount.php?gamesid=com.busline.bad%0A")]
    [InlineData("/gamedownload/installcount.php?other=com.busline.citytour")]
    [InlineData("/stats/installs?gamesid=")]
    public async Task A_missing_or_bad_package_is_refused(string path)
    {
        using var response = await Server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task An_overlong_package_is_refused_and_not_counted()
    {
        // "com." and 196 letters make 200 characters, the longest name accepted; one more makes
        // 201, which is refused.
        string longest = "com." + new string('a', 196), tooLong = longest + "b";
        using (var response = await Server.Client.GetAsync($"/gamedownload/installcount.php?gamesid={tooLong}"))
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using (var stats = await Server.Client.GetAsync($"/stats/installs?gamesid={tooLong}"))
            Assert.Equal(HttpStatusCode.BadRequest, stats.StatusCode);
        // The query for the single package is itself refused, so only the full list can show that
        // nothing was stored under the long name.
        using var all = JsonDocument.Parse(await Server.GetTextAsync("/stats/installs"));
        Assert.False(all.RootElement.GetProperty("installs").TryGetProperty(tooLong, out _));

        await InstallAsync(Server, longest);
        Assert.Equal(1, await InstallsAsync(Server, longest));
    }
}

/// <summary>The counts live in the database file, not in the running server.</summary>
public sealed class InstallPersistenceTests
{
    [Fact]
    public async Task Counts_survive_a_restart_on_the_same_database()
    {
        using var folder = TempFolder.WithData();
        // The block disposes the first server before the second opens the same database file, so
        // the counts can only come from disk.
        await using (var first = await RunningServer.StartAsync(folder.DataDir, folder.DbPath))
        {
            await InstallTests.InstallAsync(first, "com.busline.citytour");
            await InstallTests.InstallAsync(first, "com.busline.citytour");
            await InstallTests.InstallAsync(first, "com.busline.coachrun");
        }
        await using (var second = await RunningServer.StartAsync(folder.DataDir, folder.DbPath))
        {
            Assert.Equal(2, await InstallTests.InstallsAsync(second, "com.busline.citytour"));
            Assert.Equal(1, await InstallTests.InstallsAsync(second, "com.busline.coachrun"));
            // Counting goes on from the stored 2 to 3, which shows that the old rows are updated
            // and not merely readable.
            await InstallTests.InstallAsync(second, "com.busline.citytour");
            Assert.Equal(3, await InstallTests.InstallsAsync(second, "com.busline.citytour"));
        }

        // A new database starts from nothing.
        await using var fresh = await RunningServer.StartAsync(folder.DataDir, Path.Combine(folder.Path, "other", "services.db"));
        // The test does not create the "other" folder, so the server has to make it before it can
        // open the database there.
        Assert.Equal(0, await InstallTests.InstallsAsync(fresh, "com.busline.citytour"));
    }
}
