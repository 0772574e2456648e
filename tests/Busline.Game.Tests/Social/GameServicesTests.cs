using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Tests.Services;

namespace Busline.Game.Tests.Social;

/// <summary>Sign-in, the leaderboard and achievement pages, and what a completed level reports, in the real game.</summary>
public class GameServicesTests
{
    [Fact]
    public void SignInFromTheMenuButtons_CancelShowsNothing_TheNextPressRetries_ASignInOpensThePage()
    {
        using var g = SocialKit.StartToMenu();
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;

        // The first menu visit's sign-in is a silent one: no profile yet, so it fails without asking.
        SocialKit.WaitForFirstVisitSignIn(g);
        Assert.Null(SocialKit.Pages.Shown);
        Assert.True(SocialKit.Logged(g, "Authentication response :: False"));

        // The sign-in button asks; Escape cancels, and the menu does not also take that Escape as
        // its own (the exit question or the exit page).
        SocialKit.PressSignIn(g);
        g.Host.Step(2);
        g.Host.TapKey(KeyCode.Escape);
        g.Host.Step(2);
        Assert.Null(SocialKit.Pages.Shown);
        AssertMenuLeftTheKeyAlone(menu);
        Assert.False(SocialKit.Handler.IsSignedIn);
        Assert.True(SocialKit.Logged(g, "Authentication response :: False"));
        Assert.False(PreferenceStore.HasKey(PlayGameServicesHandler.AuthenticatedKey));

        // The leaderboard button while signed out asks again; Cancel: no leaderboard, no retry of its own.
        menu.OnLeaderBoardClick();
        Assert.True(SocialKit.Logged(g, "Authentication not done"));
        Assert.Same(SocialKit.Pages.SignInPage, SocialKit.Pages.Shown);
        SocialKit.Pages.CancelSignIn();
        g.Host.Step(5);
        Assert.Null(SocialKit.Pages.Shown);
        Assert.Equal(SignInEvent.None, SocialKit.Handler.PendingSignInEvent);
        // The show request's own retry after the "no" is answered without asking the player again.
        Assert.Equal(4, SocialKit.CountLogged(g, "Authentication response :: False"));

        // Pressed again: the sign-in is asked again; a name that breaks the rules is not taken.
        menu.OnLeaderBoardClick();
        SocialKit.SignInAs(g, "<b>");
        Assert.Same(SocialKit.Pages.SignInPage, SocialKit.Pages.Shown);
        SocialKit.SignInAs(g, "  Ann   Lee ");
        Assert.Same(SocialKit.Pages.LeaderboardPage, SocialKit.Pages.Shown);
        Assert.Equal("Ann Lee", PreferenceStore.GetString(DesktopGameServices.PlayerNameKey));
        Assert.Equal("Success", PreferenceStore.GetString(PlayGameServicesHandler.AuthenticatedKey));
        Assert.Equal("Sign Out", menu.SignTxt!.text);
        Assert.Contains("Signed in as Ann Lee", SocialKit.Pages.ShownTexts);
        Assert.Contains("The server is not reachable.", WaitForText(g, "The server is not reachable."));

        // Escape closes the page, and again the menu leaves that press alone.
        g.Host.TapKey(KeyCode.Escape);
        Assert.Null(SocialKit.Pages.Shown);
        AssertMenuLeftTheKeyAlone(menu);

        // Signed in, the achievements open at once; the close button closes them (Enter on it).
        menu.OnAchievementsClick();
        Assert.Same(SocialKit.Pages.AchievementsPage, SocialKit.Pages.Shown);
        Assert.Contains("0 of 10 unlocked", SocialKit.Pages.ShownTexts);
        g.Host.Step(2);
        var nav = Busline.Engine.UI.UiNavigator.current!;
        Assert.Same(SocialKit.Pages.CloseButton, nav.Focused);
        g.Host.TapKey(KeyCode.Return);
        Assert.Null(SocialKit.Pages.Shown);

        // The sign-in button while signed in tells the menu "signed out".
        menu.OnGplusButtonClick();
        Assert.Equal("Sign In", menu.SignTxt.text);
    }

    /// <summary>The press was the page's: no exit question, exit page or dialog of the menu's own.</summary>
    private static void AssertMenuLeftTheKeyAlone(MenuManager_Bus menu)
    {
        var bridge = OrvaneLibHandler.Instance;
        Assert.False(menu.mg_exitGame!.activeSelf);
        Assert.False(bridge.IsWebviewShowing || bridge.IsAlertShowing, "the exit page or a dialog answered the same press");
    }

    private static IEnumerable<string> WaitForText(GameSession g, string text)
    {
        ServicesSession.RunUntil(g, () => SocialKit.Pages.ShownTexts.Contains(text), 10);
        return SocialKit.Pages.ShownTexts;
    }

    [Fact]
    public void AReturningPlayerIsSignedInAtStartWithoutBeingAsked()
    {
        using var g = SocialKit.StartToMenu(prepareData: dir =>
        {
            PreferenceStore.Open(dir);
            PreferenceStore.SetString(PlayGameServicesHandler.AuthenticatedKey, "Success");
            PreferenceStore.SetString(DesktopGameServices.PlayerIdKey, "0123abcd");
            PreferenceStore.SetString(DesktopGameServices.PlayerNameKey, "Bea");
            PreferenceStore.SetString("GameOpenedForFirstTime", "PlayedAlready");
            PreferenceStore.Close();
        });
        g.Host.Step(30);
        Assert.True(SocialKit.Handler.IsSignedIn);
        Assert.Null(SocialKit.Pages.Shown);
        Assert.True(SocialKit.Logged(g, "Authentication response :: True"));
        Assert.Equal("{\"ImportantValues\":[0,0,0]}", PreferenceStore.GetString(PlayGameServicesHandler.SavedDataKey));
    }

    /// <summary>Completes the level on screen with a total of <paramref name="total"/> and the saved experience at <paramref name="experience"/>.</summary>
    private static void Complete(GameSession g, string theme, int level, int total, int experience)
    {
        // Through the loading screen each time (the level before may be of the same scene).
        g.EnterLevelScene(theme, level, 1);
        g.WaitForScene(SceneNames.Loading);
        g.WaitForScene(StaticVariables.sv_sSceneToLoad);
        g.Host.Step(2);
        var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr)!;
        var p = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        PreferenceStore.SetInt(StaticVariables.sv_iprefExperience, experience);
        p.mf_emotions = 0f;
        p.TimeBonus(0f);
        p.MoneyExperienceCall.SetMoney = total;
        p.MoneyExperienceCall.SetExperience = 0;
        mgr.LevelComplete();
        Assert.Equal(total, (long)p.mf_totalScore);
        g.Host.Step(3);
    }

    private static List<long> LocalScores() => DesktopGameServices.LocalBoard(GameServicesCatalogue.DefaultLeaderboardId).Select(s => s.Score).ToList();

    [Fact]
    public void ACompletedLevelReportsItsScoreWhenItIsTheBest_AndTheMilestonesOfTheSave_ToTheServerToo()
    {
        using var services = new LiveServices();
        using var g = SocialKit.StartToMenu(services.Origin);
        SocialKit.SignedIn(g, "Cy");
        string player = PreferenceStore.GetString(DesktopGameServices.PlayerIdKey);
        int logStart = g.LogLines.Count;

        // 500, then 300 (not reported), then 500 again (reported: an equal score goes again).
        Complete(g, SceneNames.Theme1, 1, 500, 4999);
        Assert.Equal([500L], LocalScores());
        Assert.Equal(500f, PreferenceStore.GetFloat(PlayGameServicesHandler.HighScoreKey));
        var unlocked = DesktopGameServices.Unlocked().Keys.ToHashSet();
        Assert.Equal(new HashSet<string> { "ach_exp_1k", "ach_good_pupil" }, unlocked); // 4999: the 1k band only; level 2 now open

        Complete(g, SceneNames.Theme1, 2, 300, 5000);
        Assert.Equal([500L], LocalScores());
        Assert.Contains("ach_exp_5k", DesktopGameServices.Unlocked().Keys);
        Assert.DoesNotContain("ach_exp_15k", DesktopGameServices.Unlocked().Keys);

        // The last night level opens the whole theme's achievement; the day town's is its own condition.
        PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2, 15);
        Complete(g, SceneNames.Theme1, 15, 500, 20000);
        Assert.Equal([500L, 500L], LocalScores());
        Assert.Superset(new HashSet<string> { "ach_night_city_driver", "ach_day_town_driver", "ach_exp_15k" }, DesktopGameServices.Unlocked().Keys.ToHashSet());
        List<string> lines;
        lock (g.LogLines) lines = g.LogLines.Skip(logStart).ToList();
        Assert.Equal(1, lines.Count(l => l.EndsWith("] 1k exp", StringComparison.Ordinal)));
        Assert.Equal(1, lines.Count(l => l.EndsWith("] 5k exp", StringComparison.Ordinal)));
        Assert.Equal(3, lines.Count(l => l.EndsWith("] Good pupil Achievement", StringComparison.Ordinal))); // reported after every later level

        // The server has the best score under the player's name, and the unlocks.
        int Unlocks() { using var d = JsonDocument.Parse(services.Get("/games/achievements/" + player)); return d.RootElement.GetProperty("achievements").GetArrayLength(); }
        Assert.True(ServicesSession.RunUntil(g, () => Unlocks() == 6, 10), "the server has " + Unlocks() + " of the 6 unlocks");
        using var board = JsonDocument.Parse(services.Get("/games/leaderboard/" + GameServicesCatalogue.DefaultLeaderboardId));
        var top = Assert.Single(board.RootElement.GetProperty("scores").EnumerateArray());
        Assert.Equal(("Cy", 500L, player), (top.GetProperty("name").GetString(), top.GetProperty("score").GetInt64(), top.GetProperty("player").GetString()));

        // The leaderboard page shows the best, the kept scores and the server's top.
        SocialKit.Handler.ShowLeaderBoard();
        Assert.True(ServicesSession.RunUntil(g, () => SocialKit.Pages.ShownTexts.Any(t => t.StartsWith("1.  Cy", StringComparison.Ordinal)), 10));
        Assert.Contains("Your best: 500", SocialKit.Pages.ShownTexts);
        Assert.Equal(2, SocialKit.Pages.ShownTexts.Count(t => t.StartsWith("1.  500", StringComparison.Ordinal) || t.StartsWith("2.  500", StringComparison.Ordinal)));
    }

    [Fact]
    public void FinesAndCrashesAreCounted_TheEleventhFineAndTheTwentyFirstCrashUnlock()
    {
        using var g = SocialKit.StartToMenu();
        SocialKit.SignedIn(g, "Dee");
        var ach = AchievementHandler.staticscript_AchHandler!;
        for (int i = 0; i < 10; i++) ach.TenFinesPaid();
        g.Host.Step(2);
        Assert.DoesNotContain("ach_felon", DesktopGameServices.Unlocked().Keys);
        ach.TenFinesPaid();
        g.Host.Step(2);
        Assert.Contains("ach_felon", DesktopGameServices.Unlocked().Keys);
        Assert.Equal((11, 1), (PreferenceStore.GetInt(AchievementHandler.FineKey), SocialKit.CountLogged(g, "Felon achieved")));

        PreferenceStore.SetInt(AchievementHandler.CrashKey, 19);
        ach.RecklessDriver();
        g.Host.Step(2);
        Assert.DoesNotContain("ach_reckless_driver", DesktopGameServices.Unlocked().Keys);

        // The level's own penalties count: a red light is a fine, a crash a crash (the 21st here).
        g.EnterLevel(SceneNames.Theme1, 1, 1);
        var p = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        p.TrafficSignalBroken();
        p.CollisionOccur();
        g.Host.Step(2);
        Assert.Equal((12, 21), (PreferenceStore.GetInt(AchievementHandler.FineKey), PreferenceStore.GetInt(AchievementHandler.CrashKey)));
        Assert.Contains("ach_reckless_driver", DesktopGameServices.Unlocked().Keys);

        // The achievements page tells locked from unlocked, with the day.
        SocialKit.Handler.ShowAcheivements();
        var texts = SocialKit.Pages.ShownTexts.ToList();
        Assert.Contains("2 of 10 unlocked", texts);
        Assert.Contains("Felon", texts);
        Assert.Contains("Pay more than ten fines", texts);
        Assert.Equal(2, texts.Count(t => t.StartsWith("Unlocked ", StringComparison.Ordinal)));
        Assert.Equal(8, texts.Count(t => t == "Locked"));
    }

    [Fact]
    public void BuyingTheLastBusAndOwningEveryBusUnlockTheirAchievements()
    {
        using var g = SocialKit.StartToMenu();
        SocialKit.SignedIn(g, "Eve");
        var ach = AchievementHandler.staticscript_AchHandler!;
        ach.BusUnlocked(3, "11110000", 8);
        ach.BusUnlocked(7, "11110001", 8);
        g.Host.Step(2);
        Assert.Equal(["ach_last_bus"], DesktopGameServices.Unlocked().Keys);
        ach.BusUnlocked(4, "11111111", 8);
        g.Host.Step(2);
        Assert.Equal(new HashSet<string> { "ach_last_bus", "ach_all_buses" }, DesktopGameServices.Unlocked().Keys.ToHashSet());
    }

    [Fact]
    public void TheServersLeaderboardIsShownOnlyAsCheckedText()
    {
        using var odd = new OddServer(path => path.StartsWith("/games/leaderboard/", StringComparison.Ordinal)
            ? """{ "scores": [ { "rank": 1, "name": "<size=400>Evil\nline", "score": 9000 }, { "rank": 2, "name": "Zoë", "score": 10 } ] }"""
            : "not for you");
        using var g = SocialKit.StartToMenu(odd.Origin);
        SocialKit.SignedIn(g, "Fay");
        SocialKit.Handler.ShowLeaderBoard();
        Assert.True(ServicesSession.RunUntil(g, () => SocialKit.Pages.ShownTexts.Contains("2.  Zoë   10"), 10));
        Assert.Contains("1.  ?   9,000", SocialKit.Pages.ShownTexts);
    }
}
