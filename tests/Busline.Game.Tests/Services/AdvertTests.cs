using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Services;

/// <summary>Adverts and their rewards through the real services server's stand-in networks.</summary>
public class AdvertTests
{
    /// <summary>
    /// Only AdMob has adverts: a 2-second interstitial and a 3-second rewarded video. Vungle's
    /// rewarded request fails and Nimbra's finds no fill, so a video walk has to pass both kinds of
    /// miss before it plays.
    /// </summary>
    private const string Networks = """
        { "networks": {
            "Admob":  { "interstitial": { "fill": "fill", "title": "Drive the city", "picture": "ad_citytour.png", "seconds": 2 },
                        "rewarded": { "fill": "fill", "title": "Watch and earn", "picture": "ad_coins.png", "seconds": 3 } },
            "Nimbra": { "interstitial": { "fill": "nofill" }, "rewarded": { "fill": "nofill" } },
            "Vungle": { "interstitial": { "fill": "nofill" }, "rewarded": { "fill": "fail" } } } }
        """;

    private static LiveServices Services(string networks = Networks)
        => new(data => File.WriteAllText(Path.Combine(data, "networks.json"), networks));

    /// <summary>The game from its start-up scene against the server, its configuration read and its networks' adverts fetched.</summary>
    private static GameSession Game(LiveServices services)
    {
        // The networks are reached through the static Of, so loads left by an earlier test would
        // still count here without the reset.
        StandInAdNetwork.ResetAll();
        var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        // Each network must have finished its rewarded request, not just AdMob; one still loading
        // would leave the walk's path to chance.
        Assert.True(ServicesSession.RunUntil(g, () => !StandInAdNetwork.Of("Admob").IsLoading("rewarded") && !StandInAdNetwork.Of("Vungle").IsLoading("rewarded")
            && !StandInAdNetwork.Of("Nimbra").IsLoading("rewarded") && StandInAdNetwork.Of("Admob").IsLoaded("rewarded")));
        return g;
    }

    /// <summary>
    /// Read from the store at each use, so a test keeps the old amount in a local before it does
    /// anything that may pay.
    /// </summary>
    private static int Money => PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);

    [Fact]
    public void TheVideoWalk_PassesNetworksWithNothing_AndOnlyAWatchedVideoPays()
    {
        using var services = Services();
        using var g = Game(services);
        var ads = ServicesSession.Config;
        // The order of the game document: Vungle (fails), Nimbra (no fill), then AdMob.
        Assert.Equal(new[] { VideoType.Vungle, VideoType.Nimbra, VideoType.Admob }, ads.videoAdsPreference);
        int cash = Money;
        ads.ShowRewardedVideo(RewardType.Coins);
        Assert.True(AdPlayer.IsPlaying);
        // The index counts from zero: Vungle 0, Nimbra 1, AdMob 2.
        Assert.Equal(2, ads.videoPreferenceIndex); // the third network plays
        g.Host.Step(60);
        // Sixty steps take about one second off the 3-second video, which leaves about 2; the
        // range allows for a few frames either way.
        Assert.InRange(AdPlayer.SecondsLeft, 1.5f, 2.1f);
        var player = GameObject.FindObjectOfType<AdPlayer>()!;
        Assert.False(player.CloseButton!.gameObject.activeInHierarchy); // no way out but SKIP until the end
        Assert.True(g.Host.Click(g.Find("AdSkip")));
        Assert.False(AdPlayer.IsPlaying);
        Assert.Equal(cash, Money);
        Assert.Equal(RewardType.Coins, ads.currentRewardType); // a skipped video leaves the request as it was

        // Watched to the end this time: 500 cash, and the bonus-coin counter untouched.
        Assert.True(ServicesSession.RunUntil(g, () => StandInAdNetwork.Of("Admob").IsLoaded("rewarded")));
        ads.ShowRewardedVideo(RewardType.Coins);
        Assert.True(AdPlayer.IsPlaying);
        // Longer than the 3-second video, so the close button is up by the time it is clicked.
        g.Host.Step(200);
        Assert.True(g.Host.Click(g.Find("AdClose")));
        // A paid view also clears the request to None, where the skipped one above left it at
        // Coins.
        Assert.Equal((cash + 500, 0, RewardType.None), (Money, PreferenceStore.GetInt(AdsManager.CoinsKey), ads.currentRewardType));
        // The server heard of both views.
        Assert.True(ServicesSession.RunUntil(g, () => services.Get("/stats/ads") is var s && s.Contains("\"completed\":1", StringComparison.Ordinal)
            && s.Contains("\"skipped\":1", StringComparison.Ordinal)), services.Get("/stats/ads"));
        // Kept in a local so that a failure prints the very text that was searched.
        string stats = services.Get("/stats/ads");
        Assert.True(stats.Contains("\"skipped\":1", StringComparison.Ordinal), stats);
    }

    [Fact]
    public void ACompletedVideoAskedForNothing_GrantsNothing()
    {
        using var services = Services();
        using var g = Game(services);
        var ads = ServicesSession.Config;
        int cash = Money;
        // A request for None still plays the video; only the grant at the end is left out.
        ads.ShowRewardedVideo(RewardType.None);
        Assert.True(AdPlayer.IsPlaying);
        g.Host.Step(200);
        Assert.True(g.Host.Click(GameObject.FindObjectOfType<AdPlayer>()!.CloseButton!.gameObject));
        // Cash, the coin counter and the unlock text are all compared, so a None that slipped into
        // any of these grants would show.
        Assert.Equal((cash, 0, "1000000000"), (Money, PreferenceStore.GetInt(AdsManager.CoinsKey), PreferenceStore.GetString(StaticVariables.sv_sprefBusUnlocked)));
    }

    [Fact]
    public void WithNoNetworkReady_NothingShows_AndTheRequestIsKept()
    {
        // The pattern begins with "rewarded", so only AdMob's rewarded entry changes. Its
        // interstitial keeps its fill, and the other networks' entries do not match.
        using var services = Services(Networks.Replace("\"rewarded\": { \"fill\": \"fill\"", "\"rewarded\": { \"fill\": \"nofill\""));
        // Started by hand because Game waits for AdMob's rewarded video to load, which cannot
        // happen with this set-up.
        StandInAdNetwork.ResetAll();
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        ServicesSession.RunUntil(g, () => !StandInAdNetwork.Of("Admob").IsLoading("rewarded"), 5);
        var ads = ServicesSession.Config;
        ads.ShowRewardedVideo(RewardType.Unlock);
        Assert.False(AdPlayer.IsPlaying);
        Assert.Equal(RewardType.Unlock, ads.currentRewardType);
    }

    [Fact]
    public void Interstitials_ShowOnlyWhileAdvertsAreSwitchedOn()
    {
        using var services = Services();
        using var g = Game(services);
        var interstitials = Registration.Live(AdmobManagerInt.Instance)!;
        // The service's answer switches them on (the game-details request, 2 s into the run).
        Assert.True(ServicesSession.RunUntil(g, () => Datamanager.Instance!.isads == 1, 10));
        Assert.True(ServicesSession.RunUntil(g, () => StandInAdNetwork.Of("Admob").IsLoaded("interstitial")));
        // The advert is already loaded at this point, so the refusal below can come only from the
        // switch, not from a missing advert.
        Datamanager.Instance!.isads = 0;
        interstitials.ShowAd();
        Assert.False(AdPlayer.IsPlaying);
        Datamanager.Instance!.isads = 1;
        // The same call with the same advert; nothing but the switch has changed.
        interstitials.ShowAd();
        Assert.True(AdPlayer.IsPlaying);
        // An interstitial offers no SKIP, unlike a rewarded video, so it has to run its 2 seconds
        // before it can be closed.
        Assert.False(GameObject.FindObjectOfType<AdPlayer>()!.SkipButton!.gameObject.activeInHierarchy);
        g.Host.Step(130);
        Assert.True(g.Host.Click(g.Find("AdClose")));
        Assert.False(AdPlayer.IsPlaying);
        // A fresh one is asked for at once.
        Assert.True(ServicesSession.RunUntil(g, () => StandInAdNetwork.Of("Admob").IsLoaded("interstitial")));
    }

    [Fact]
    public void APromoCode_PaysOnce_AndTheRateBonusOnlyOnTheFirstYes()
    {
        using var services = Services();
        using var g = Game(services);
        var ads = ServicesSession.Config;
        int cash = Money;
        ads.PromoCallback("busline2027"); // wrong case
        ads.PromoCallback("BUSLINE2027");
        ads.PromoCallback("BUSLINE2027");
        Assert.Equal(cash + 1000, Money);
        // A used code is stored with an underscore before it. The wrong-case try is not in the
        // text, and the repeat neither paid nor was added again.
        Assert.Equal("_BUSLINE2027", PreferenceStore.GetString(AdsManager.PromoCodesKey));
        // One toast for each of the three calls: refused, applied, and already used.
        string[] toasts = g.LogLines.Where(l => l.Contains("Invalid code entered") || l.Contains("applied successfully") || l.Contains("valid for one time")).ToArray();
        Assert.Equal(3, toasts.Length);

        cash = Money;
        ads.ShowRateDialog(7); // a rate level of the game document
        // The answer that follows is only "yes" or "no", so the kind of question has to be set
        // before AlertCallback is called.
        Assert.Equal(AlertType.Rate, ads.alertType);
        ads.AlertCallback("no");
        Assert.False(ads.IsRated);
        ads.AlertCallback("yes");
        ads.AlertCallback("yes");
        // The "no" paid nothing and left IsRated false; of the two yeses only the first paid, or
        // the sum would be 600.
        Assert.Equal(cash + 300, Money);
        Assert.True(ads.IsRated);
    }
}

/// <summary>The cash store's packs through the video walk.</summary>
public class CashPackVideoTests
{
    [Fact]
    public void EachWatchedPackVideo_CountsDown_AndTheClaimPaysAtZero()
    {
        // A 1-second AdMob video keeps the loop short, and with no fill elsewhere the walk ends at
        // AdMob each time.
        using var services = new LiveServices(data => File.WriteAllText(Path.Combine(data, "networks.json"), """
            { "networks": { "Admob": { "rewarded": { "fill": "fill", "title": "Watch", "picture": "ad_coins.png", "seconds": 1 } },
                            "Nimbra": { "rewarded": { "fill": "nofill" } }, "Vungle": { "rewarded": { "fill": "nofill" } } } }
            """));
        StandInAdNetwork.ResetAll();
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        g.WaitForScene(SceneNames.Menu, 600);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        // The cash store is a page of the menu, so it is opened the way the menu's own input does
        // it, and its ShopHandler is fetched afterwards.
        menu.InputUI("StoreMoney");
        g.Host.Step(40);
        var shop = menu.mg_storeMoney!.GetComponent<ShopHandler>()!;
        // The stored key holds the videos still to watch, not those watched: it is Pack1Videos - 1
        // after the first round and 0 after the last.
        for (int watched = 1; watched <= ShopHandler.Pack1Videos; watched++)
        {
            // Each view uses up the loaded advert, so each round waits for the next one.
            Assert.True(ServicesSession.RunUntil(g, () => StandInAdNetwork.Of("Admob").IsLoaded("rewarded")));
            shop.Pack1VideoClick();
            Assert.True(AdPlayer.IsPlaying);
            g.Host.Step(80);
            Assert.True(g.Host.Click(GameObject.FindObjectOfType<AdPlayer>()!.CloseButton!.gameObject));
            Assert.Equal(ShopHandler.Pack1Videos - watched, PreferenceStore.GetInt(ShopHandler.Pack1Key));
        }
        Assert.True(shop.Pack1ClaimButton!.activeSelf);
        // Read after the last video, so the 1000 measured below is the claim's alone.
        int cash = PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
        shop.Pack1ClaimClick();
        Assert.Equal(cash + 1000, PreferenceStore.GetInt(StaticVariables.sv_iprefMoney));
        // A skipped pack video counts nothing.
        Assert.True(ServicesSession.RunUntil(g, () => StandInAdNetwork.Of("Admob").IsLoaded("rewarded")));
        shop.Pack2VideoClick();
        // Skipped at once, so the counter must still hold the full Pack2Videos.
        Assert.True(g.Host.Click(GameObject.FindObjectOfType<AdPlayer>()!.SkipButton!.gameObject));
        Assert.Equal(ShopHandler.Pack2Videos, PreferenceStore.GetInt(ShopHandler.Pack2Key));
    }
}
