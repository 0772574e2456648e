/*
 * Checks which configuration AdsManager ends up with when the services server delivers its
 * documents, fails to deliver them, or delivers an altered one. Each test first brings up a server
 * (or an address where none answers), then starts a game session whose settings name that address,
 * then runs frames until the configuration chain finishes, and only then reads the values. The
 * last test boots twice on one save and asks the server how many installs it counted. The tests
 * share static state, such as the preference store and the request timeout, so what one changes
 * for itself it must put back.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Web;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Services;

/// <summary>The configuration object against the real services server, and without it.</summary>
public class ConfigServerTests
{
    [Fact]
    public void TheDocuments_ComeFromTheServer_WithTheMenuAdvertAndThePromotedGamesPicture()
    {
        using var services = new LiveServices();
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        var c = ServicesSession.Config;
        // Values only the server's documents hold (the built-in copies differ).
        Assert.True(c.isPromoEnabled);
        Assert.Equal(("BUSLINE2027", 1000), (c.promoSuccessCode, c.promoCoins));
        Assert.Contains("com.busline.nightshift", c.moreGamesPopupBundleIdsValues!.Keys);
        // The port is picked when the server starts, so this matches only if the page's address
        // was built from the live origin.
        Assert.Equal(services.Origin + "/pages/exit.html", c.exitPageUrl);
        // The menu advert was fetched into the cache under its package's name, its version kept.
        Assert.True(ServicesSession.RunUntil(g, () => c.isMenuAdShown));
        Assert.NotNull(c.menuAdTexture);
        Assert.Equal((600, 372), (c.menuAdTexture!.width, c.menuAdTexture.height));
        Assert.True(File.Exists(Path.Combine(WebCache.Folder, "citytour.jpg")));
        Assert.Equal("1", PreferenceStore.GetString(ReadXML.MenuAdVersionKey));
        // And the first promoted game's picture.
        Assert.True(ServicesSession.RunUntil(g, () => c.moreGamesPopupTexture != null));
        Assert.Equal("com.busline.citytour", c.currentPackageMoreGame);
    }

    /// <summary>How the server fails to deliver a document; the built-in copy serves each time.</summary>
    public static TheoryData<string, string?> Breakages => new()
    {
        { "down", null },
        { "silent", null },
        { "not xml", "this is not a document" },
        { "cut off", "<gameconfigs><MainMoreGames linkto='x'/><moregamepngs" },
        { "html error page", "<html><body><h1>502 Bad Gateway</h1><p>oops</body></html>" },
        { "entity", "<?xml version='1.0'?><!DOCTYPE g [<!ENTITY e SYSTEM 'file:///etc/hostname'>]><gameconfigs>&e;</gameconfigs>" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void AServerThatIsDownSilentOrGarbled_LeavesTheBuiltInCopies(string how, string? body)
    {
        // A silent server is given up on only when the request times out, so one second keeps the
        // whole chain within the 20 seconds allowed below. The field is static and outlives the
        // test, hence the reset in the finally block.
        WebRequest.defaultTimeoutSeconds = 1f;
        try
        {
            // Three cases meet here: "down" creates no server at all, "silent" returns null so
            // that the connection is accepted but never answered, and the others send their body
            // with status 200. A using declaration accepts the null of the first case.
            using var odd = how == "down" ? null : new OddServer(_ => how == "silent" ? null : body);
            string origin = odd?.Origin ?? "http://127.0.0.1:9"; // nothing listens on the discard port
            using var g = ServicesSession.Start(origin);
            ServicesSession.WaitForChain(g, 20);
            var c = ServicesSession.Config;
            // The built-in documents: their promoted games and their delays, and the promo code off.
            Assert.Equal(new[] { "com.busline.citytour", "com.busline.harbourferry" }, c.moreGamesPopupBundleIdsValues!.Keys);
            Assert.Equal((1.5f, false), (c.levelCompleteAdDelay, c.isPromoEnabled));
            Assert.Equal(new[] { VideoType.Vungle, VideoType.Nimbra, VideoType.Admob }, c.videoAdsPreference);
            Assert.Contains(g.LogLines, l => l.Contains("using the built-in copy", StringComparison.Ordinal));
        }
        finally { WebRequest.defaultTimeoutSeconds = 10f; }
    }

    [Fact]
    public void AnAdvertPictureNameThatWouldLeaveTheCache_IsRefused_AndTheChainGoesOn()
    {
        // The edit runs on the scratch copy before the server starts, so the altered name is what
        // gets served. The ampersand is matched in its escaped form because the replacement works
        // on the raw XML text.
        using var services = new LiveServices(data =>
        {
            string path = Path.Combine(data, "base.xml");
            File.WriteAllText(path, File.ReadAllText(path).Replace("id=com.busline.citytour&amp;", "id=com.busline.x/../../../escape&amp;"));
        });
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        var c = ServicesSession.Config;
        Assert.False(c.isMenuAdShown);
        Assert.Contains(g.LogLines, l => l.Contains("escape", StringComparison.Ordinal) && l.Contains("[Warning]", StringComparison.Ordinal));
        // Looks through the whole data folder, then the top of the temp folder, since the "../"
        // steps could have put the picture outside the cache in either place.
        Assert.Empty(Directory.GetFiles(g.DataDir, "escape*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "escape.jpg"));
    }

    [Fact]
    public void TheInstall_IsRegisteredOnce_AcrossRestarts()
    {
        // This server has its own new database, so its install count begins at zero.
        using var services = new LiveServices();
        string id = Uri.EscapeDataString(Application.identifier);
        string dataDir;
        using (var g = ServicesSession.Start(services.Origin))
        {
            dataDir = g.DataDir;
            Assert.True(ServicesSession.RunUntil(g, () => PreferenceStore.HasKey(AdsManager.InstallCountedKey)));
            Assert.Equal("Increased", PreferenceStore.GetString(AdsManager.InstallCountedKey));
            // A second start on the same save asks nothing.
            World.Reset();
            // The store is closed before the second boot opens the same folder, so that boot finds
            // the "Increased" mark through the save.
            PreferenceStore.Close();
            GameBoot.Start(dataDir);
            ServicesSession.RunUntil(g, () => Registration.Live(AdsManager.Instance)?.ChainFinished == true);
            // Extra frames after the chain give a second registration, if one were made, time to
            // reach the server before the count is read.
            g.Host.Step(120);
        }
        // Spaces are stripped so that the match doesn't depend on how the JSON is laid out.
        Assert.Contains("\"installs\":1", services.Get("/stats/installs?gamesid=" + id).Replace(" ", ""));
    }
}
