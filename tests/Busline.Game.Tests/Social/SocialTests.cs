/*
 * Runs the real game up to its menu and checks what the player gets from the social buttons and
 * the push client. The first test presses the buttons through SocialButtonEvents and watches
 * money, toast and labels over game time. The second feeds DesktopPushClient from a local server
 * and a file in the data folder, then opens a banner and reads the log. The last compares two
 * OneSignalHandler objects that differ only in device model. The flags and the file are passed in
 * while the session is being prepared, because the menu and the push client read them once
 * running.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game.Tests.Services;

namespace Busline.Game.Tests.Social;

/// <summary>The social pop-up's bonus buttons and the push notifications, in the real game.</summary>
public class SocialTests
{
    /// <summary>
    /// Reads activeSelf and not the parents' state, so a button that was used reads "(hidden)"
    /// whether or not the pop-up around it is open.
    /// </summary>
    private static string[] Labels(SocialButtonEvents social)
        => social.socialButtons.Select(b => b.gameObject.activeSelf ? b.gameObject.GetComponentInChildren<Text>()!.text : "(hidden)").ToArray();

    [Fact]
    public void EachSocialButtonPaysItsBonusOnce2sLater_AndAUsedButtonStaysHidden()
    {
        using var g = SocialKit.StartToMenu(prepareData: dir =>
        {
            PreferenceStore.Open(dir);
            PreferenceStore.SetString("followed", "TRUE"); // used in an earlier run: any letter case is true
            PreferenceStore.SetString("GameOpenedForFirstTime", "PlayedAlready");
            PreferenceStore.Close();
        });
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        var social = SocialButtonEvents.Instance!;
        menu.openSocialMediaPopup();
        g.Host.Step(2);
        Assert.Equal(["Like for 1000 coins", "Subscribe for 1000 coins", "(hidden)", "Follow for 100 coins"], Labels(social));

        int before = SocialKit.Money;
        social.socialButtons[3].onClick.Invoke(); // Instagram
        Assert.True(SocialKit.Logged(g, "instagram.com/buslinegame"));
        Assert.Equal("True", PreferenceStore.GetString("instagramFollowed"));
        // The two waits bracket the 2 s delay: nothing may be paid at 1.9 s, and exactly 100 must
        // have arrived at 2.1 s.
        g.Host.RunSeconds(1.9f);
        Assert.Equal(before, SocialKit.Money);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(before + 100, SocialKit.Money);
        Assert.Equal("100 Coins added successfully", OrvaneLibHandler.Instance.CurrentToast);

        // Like: hidden at once, the others read as before; the bonus comes even if the pop-up is closed first.
        social.LikeGame();
        // The fourth entry is hidden too, because its button was used a few steps earlier; the
        // third has been hidden since the start by the stored flag.
        Assert.Equal(["(hidden)", "Subscribe for 1000 coins", "(hidden)", "(hidden)"], Labels(social));
        menu.hideSocialMediaPopup();
        g.Host.RunSeconds(2.1f);
        Assert.Equal(before + 1100, SocialKit.Money);
        // The total is 100 from the follow plus 1000 from the like. Another 3 s would expose a
        // bonus that is paid twice.
        g.Host.RunSeconds(3f);
        Assert.Equal(before + 1100, SocialKit.Money);

        // Shown again (or after the menu is loaded again) the used ones stay hidden.
        menu.openSocialMediaPopup();
        g.Host.Step(2);
        Assert.Equal(["(hidden)", "Subscribe for 1000 coins", "(hidden)", "(hidden)"], Labels(social));
    }

    [Fact]
    public void NotificationsFromTheServerAndTheDataFolderAreLogged_OpeningOneLogsItsIncentiveAndGrantsNothing()
    {
        using var services = new LiveServices();
        // In this raw string the \n reaches the file as a JSON escape, so the parsed body holds a
        // real line break. The second entry has no id and must be dropped without stopping the
        // first from being delivered.
        using var g = SocialKit.StartToMenu(services.Origin, dir => File.WriteAllText(Path.Combine(dir, DesktopPushClient.LocalFileName), """
            { "notifications": [
                { "id": 3, "title": "Busline", "body": "Free coins\nfor you", "data": { "incentive": "50", "package": "com.busline.citytour" } },
                { "body": "no id: skipped" } ] }
            """));
        var push = g.Find(SocialServices.ObjectName).GetComponent<DesktopPushClient>()!;
        Assert.True(ServicesSession.RunUntil(g, () => SocialKit.Logged(g, "Notification received :: A new week on the buses"), 10));
        Assert.True(SocialKit.Logged(g, "Notification received :: Free coins for you :: display type Notification")); // no line break reaches the log
        Assert.False(SocialKit.Logged(g, "no id: skipped"));
        Assert.True(SocialKit.Logged(g, "pushState.subscriptionStatus.subscribed : True"));

        // The banners come one after the other; OPEN on the data folder's opens it.
        int money = SocialKit.Money, coins = PreferenceStore.GetInt("CoinsHave");
        // Only one banner shows at a time, so the test waits up to 20 s (60 frames a second) for
        // id 3 to be the current one; OPEN acts on the banner being shown.
        Assert.True(g.Host.RunUntil(() => push.Banner?.Id == 3, 60 * 20));
        Assert.True(g.Host.Click(push.OpenButton!.gameObject));
        g.Host.Step(2);
        Assert.True(SocialKit.Logged(g, "Notification opened :: Free coins for you"));
        Assert.True(SocialKit.Logged(g, "Package Name :: com.busline.citytour"));
        Assert.True(SocialKit.Logged(g, "Incentive bonus :: 50"));
        // Both balances were taken before the click, so an incentive of 50 that was paid into
        // either of them would show here.
        Assert.Equal((money, coins), (SocialKit.Money, PreferenceStore.GetInt("CoinsHave")));

        // Seen ones are not delivered again by the next poll.
        Assert.Equal((1, 3), (PreferenceStore.GetInt(DesktopPushClient.LastServerIdKey), PreferenceStore.GetInt(DesktopPushClient.LastLocalIdKey)));
        push.CheckLocalFile();
        Assert.Equal(1, SocialKit.CountLogged(g, "Notification received :: Free coins for you :: display type Notification"));
    }

    [Fact]
    public void OnALavaDeviceNoPushHandlerIsInstalled()
    {
        using var g = new GameSession(Busline.Game.SceneNames.Menu);
        g.WaitForScene(Busline.Game.SceneNames.Menu);
        var lava = new GameObject("Push");
        var handler = lava.AddComponent<OneSignalHandler>();
        // The model has to be in place before the first frame runs, since the set-up decision is
        // checked after it. The second handler, with no model set here, shows that two frames are
        // enough for set-up to happen.
        handler.deviceModel = "LAVA Iris 88";
        var other = new GameObject("Push2");
        var ordinary = other.AddComponent<OneSignalHandler>();
        g.Host.Step(2);
        Assert.False(handler.Client.HasReceivedHandler);
        Assert.False(handler.Client.IsInitialised);
        Assert.True(ordinary.Client.HasReceivedHandler);
        Assert.True(ordinary.Client.IsInitialised);
    }
}
