/*
 * Follows a promoted game from the menu button's offer to the coins paid for installing it, and
 * checks what the exit page's answers lead to. The first test needs a live server and the whole
 * boot: configuration chain, promoted picture, menu scene, then the button. An install is
 * simulated by rewriting the settings file, reloading it and sending the focus event that a return
 * from the store page would cause. The second test needs only an open preference store and a lone
 * WebviewHandler.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Services;

/// <summary>The promoted games: the menu's button, the install rewarded once, then the next game.</summary>
public class CrossPromotionTests
{
    [Fact]
    public void AnInstalledPromotedGame_PaysItsCoinsOnce_AndTheNextGameIsOffered()
    {
        using var services = new LiveServices();
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        var ads = ServicesSession.Config;
        Assert.True(ServicesSession.RunUntil(g, () => ads.moreGamesPopupTexture != null));
        g.WaitForScene(SceneNames.Menu, 600);
        g.Host.Step(5);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        menu.MenuIn(); // the main menu, where the button is
        g.Host.Step(2);
        var more = menu.mg_groupBtm!.GetComponent<MoreGamesPopupHandler>()!;
        Assert.Same(more, MoreGamesPopupHandler.Instance);
        Assert.True(more.MoreGameButton!.activeSelf);
        Assert.Equal("Download & get 500 Coins", more.MoreGameButton.GetComponentsInChildren<Text>(true).First().text);

        // The balance is taken before the offer is opened, so the reward is checked as a
        // difference of 500 whatever the save held.
        int cash = PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
        more.OpenGame();
        Assert.True(MoreGamesPopupHandler.isInstallingMoreGames);
        // Meanwhile the player installed it.
        File.WriteAllText(Path.Combine(g.DataDir, GameSettings.FileName),
            "{ \"servicesBaseUrl\": \"" + services.Origin + "\", \"installedApps\": \"com.busline.citytour\" }");
        // The rewritten file counts only once it is reloaded, so this must come before the focus
        // event that looks for the install.
        GameSettings.Reload();
        World.Current.SendApplicationFocus(true); // back from the store page
        // No frame is stepped in between: the focus event itself clears the flag, pays the coins,
        // records the package and hides the button.
        Assert.False(MoreGamesPopupHandler.isInstallingMoreGames);
        Assert.Equal(cash + 500, PreferenceStore.GetInt(StaticVariables.sv_iprefMoney));
        Assert.Equal("com.busline.citytour", PreferenceStore.GetString(ReadXML.DOWNLOADED_GAMES));
        Assert.False(more.MoreGameButton.activeSelf);
        // The next game comes, and the installed one is not paid again.
        Assert.True(ServicesSession.RunUntil(g, () => ads.currentPackageMoreGame == "com.busline.nightshift" && ads.moreGamesPopupTexture != null));
        // Asks for the reward again directly. City Tour is already recorded as downloaded and the
        // game now offered isn't among the installed apps, so the balance stays at 500 above the
        // start.
        ads.HandleMoreGamesDownload();
        Assert.Equal(cash + 500, PreferenceStore.GetInt(StaticVariables.sv_iprefMoney));
    }

    /// <summary>
    /// Every answer hides the page. Beyond that "close" quits, "no" does nothing more, and both
    /// "rateit" and a package name open a link.
    /// </summary>
    [Theory]
    [InlineData("close", true, false)]
    [InlineData("no", false, false)]
    [InlineData("rateit", false, true)]
    [InlineData("com.busline.nightshift", false, true)]
    public void TheExitPagesAnswers_QuitHideOrOpenAPage(string answer, bool quits, bool opensPage)
    {
        using var g = new GameSession(start: false);
        // The session was created without booting, so the store has to be opened by hand.
        PreferenceStore.Open(g.DataDir);
        var handler = new GameObject("Exit").AddComponent<WebviewHandler>();
        handler.isShowingWebView = true;
        // Lines logged earlier are dropped so that an "Open link" found below can come only from
        // this answer.
        lock (g.LogLines) g.LogLines.Clear();
        handler.webViewCallback(answer);
        Assert.False(handler.isShowingWebView);
        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(opensPage, g.LogLines.Any(l => l.Contains("Open link", StringComparison.Ordinal)));
    }
}
