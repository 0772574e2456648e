using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;
using Busline.Game.Tests.Services;

namespace Busline.Game.Tests.Social;

/// <summary>A game started from its start-up scene (with the player-services object) and brought to the menu.</summary>
internal static class SocialKit
{
    /// <summary>Dead on purpose: nothing listens on port 9.</summary>
    public const string NoServer = "http://127.0.0.1:9";

    public static GameSession StartToMenu(string origin = NoServer, Action<string>? prepareData = null)
    {
        var g = new GameSession(start: false);
        prepareData?.Invoke(g.DataDir);
        File.WriteAllText(Path.Combine(g.DataDir, GameSettings.FileName), "{ \"servicesBaseUrl\": \"" + origin + "\" }");
        GameBoot.Start(g.DataDir);
        g.WaitForScene(SceneNames.Menu);
        return g;
    }

    public static GameServicesPages Pages => GameServicesPages.Instance!;
    public static PlayGameServicesHandler Handler => PlayGameServicesHandler.Instance!;
    public static DesktopGameServices Client => DesktopGameServices.Instance!;

    /// <summary>Runs frames until the first menu visit's sign-in (a silent one: no page) has answered.</summary>
    public static void WaitForFirstVisitSignIn(GameSession g)
        => Assert.True(g.Host.RunUntil(() => Logged(g, "Authentication response :: "), 600), "the first menu visit started no sign-in");

    /// <summary>The menu's sign-in button, pressed: its sign-in page is up.</summary>
    public static void PressSignIn(GameSession g)
    {
        Registration.Live(MenuManager_Bus.staticscript_menuMgr)!.OnGplusButtonClick();
        Assert.Same(Pages.SignInPage, Pages.Shown);
    }

    /// <summary>Answers the sign-in page on screen with a name, as the player would: typing it and pressing Enter.</summary>
    public static void SignInAs(GameSession g, string name)
    {
        var field = Pages.NameField!;
        Assert.Same(Pages.SignInPage, Pages.Shown);
        field.SetTextWithoutNotify("");
        if (!field.isEditing) field.BeginEdit();
        g.Host.Type(name);
        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(2);
    }

    /// <summary>After the first menu visit, signed in from the menu's button under <paramref name="name"/>.</summary>
    public static void SignedIn(GameSession g, string name)
    {
        WaitForFirstVisitSignIn(g);
        PressSignIn(g);
        SignInAs(g, name);
        Assert.True(Handler.IsSignedIn);
    }

    public static int Money => PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);

    public static bool Logged(GameSession g, string line)
    {
        lock (g.LogLines) return g.LogLines.Any(l => l.Contains(line, StringComparison.Ordinal));
    }

    public static int CountLogged(GameSession g, string exact)
    {
        lock (g.LogLines) return g.LogLines.Count(l => l.EndsWith("] " + exact, StringComparison.Ordinal));
    }
}
