using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Localization;

/// <summary>Walks every scene of the game and checks that what it shows follows the language.</summary>
public class SceneTextTests
{
    /// <summary>Texts that read the same in every language: the name, units and letters on the controls.</summary>
    private static readonly HashSet<string> SameInEveryLanguage = new(StringComparer.Ordinal) { "BUSLINE", "XP", "II", "D", "R" };

    private static bool ShownAsIs(string text) =>
        SameInEveryLanguage.Contains(text) || Loc.LanguageNames.Contains(text)
        || Enumerable.Range(1, Busline.Game.Content.Art.BusLook.Count).Any(b => Busline.Game.Content.Art.BusLook.Of(b).Name.ToUpperInvariant() == text)
        || Enum.GetValues<PlayerSettings.DrivingAction>().Any(a => PlayerSettings.NameOf(a) == text);

    /// <summary>Pages (a dim backdrop and a card) that are closed now: opened for a look, closed again.</summary>
    private static List<GameObject> ClosedPages() =>
        GameObject.FindObjectsOfType<RectTransform>(true).Select(r => r.gameObject)
            .Where(go => !go.activeSelf && go.transform.Find("Dim") != null && go.transform.Find("Card") != null).ToList();

    private static void Check(GameSession g, string where, bool russian, List<string> problems)
    {
        var pages = russian ? ClosedPages() : new List<GameObject>();
        foreach (var p in pages) p.SetActive(true);
        foreach (var t in GameObject.FindObjectsOfType<Text>(true))
        {
            string s = t.text;
            if (!s.Any(char.IsLetter) || ShownAsIs(s)) continue;
            if (russian)
            {
                // Shown in Russian: every text on screen (pages open) has Cyrillic in it.
                if (t.gameObject.activeInHierarchy && !s.Any(c => c is >= 'А' and <= 'я' or 'ё' or 'Ё'))
                    problems.Add($"{where}/{t.gameObject.name}: '{s}' is not in Russian");
            }
            else
            {
                // In English, every text is an entry of the table: a bound caption or a wording the code took from it.
                var o = t.GetComponent<UITextObserver>();
                bool bound = o != null && o.IsShowing && LanguageHandler.GetCurrentLanguageText(o.key).Length > 0;
                if (!bound && !Loc.TryMatch(s, out _, out _)) problems.Add($"{where}/{t.gameObject.name}: '{s}' is not in the text table");
            }
        }
        foreach (var p in pages) p.SetActive(false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryScene_ShowsOnlyTextsOfTheTable(bool russian)
    {
        var problems = new List<string>();
        try
        {
            if (russian) Application.systemLanguageOverride = "Russian";
            using var g = new GameSession();
            g.Host.Step();
            Assert.Equal(SceneNames.Startup, g.SceneName);
            g.Host.Step();
            Check(g, "startup", russian, problems);
            g.WaitForScene(SceneNames.Menu, 10);
            g.Host.Step(2);
            Check(g, "menu", russian, problems);
            var play = g.Find("Play").transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            Assert.Equal(russian ? "ИГРАТЬ" : "PLAY", play.text);
            foreach (var (theme, level, tutorialDone) in new[] { ("Theme1", 1, false), ("Theme2", 2, true) })
            {
                g.EnterLevelScene(theme, level, 1, tutorialDone);
                g.WaitForScene(SceneNames.Loading, 5);
                g.Host.Step();
                Check(g, "loading", russian, problems);
                g.WaitForScene(StaticVariables.sv_sSceneToLoad, 300);
                g.Host.Step(5);
                Check(g, theme, russian, problems);
                StaticVariables.enum_menuState = eMenuState.Menu;
            }
        }
        finally { Application.systemLanguageOverride = "English"; }
        Assert.Empty(problems.Distinct());
    }
}
