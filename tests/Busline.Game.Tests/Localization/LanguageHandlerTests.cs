/*
 * Starts the game headlessly through GameSession and checks how the chosen language reaches
 * captions, pictures, toasts, alerts and the stored preference. A test picks a language by the
 * system-language override, the drop-down or SetLanguageIndex, then reads the text of live
 * components. The override, the language index and the text table are static, so a test that
 * changes the override or the table puts them back through OwnTable or a finally block. Tests
 * without OwnTable read the game's own seven-language table.
 */
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Localization;

public class LanguageHandlerTests
{
    /// <summary>
    /// The first row names the columns and the first column holds the keys, so English is index 0
    /// and Russian index 1; key SOUND at index 1 gives "Звук".
    /// </summary>
    private const string TwoLanguages = "KEY\tEnglish\tRussian\nPLAY\tPLAY\tИГРАТЬ\nSOUND\tSound\tЗвук\n";

    /// <summary>
    /// Returns the live component, not its string, so a caller can keep it and read the text again
    /// after a language change.
    /// </summary>
    private static Text Caption(GameSession g, string button) => g.Find(button).transform.Find("Text")!.gameObject.GetComponent<Text>()!;

    [Theory]
    [InlineData("French", null, 0, false, "PLAY")]   // no such column: the first language, nothing stored
    [InlineData("Russian", null, 1, true, "ИГРАТЬ")]  // matched: stored
    [InlineData("Russian", 0, 0, true, "PLAY")]      // a stored choice wins over the system's language
    public void StartUp_TakesTheStoredChoiceElseTheSystemLanguage(string system, int? stored, int index, bool hasKey, string play)
    {
        // Declared before the session, so it is disposed after it: the table and the override are
        // put back once the game has ended.
        using var table = new OwnTable(TwoLanguages);
        Application.systemLanguageOverride = system;
        using var g = new GameSession();
        // Must be stored before the wait below plays the start-up, which is where the choice is
        // read.
        if (stored is { } s) PreferenceStore.SetInt(LanguageHandler.PreferenceKey, s);
        g.WaitForScene(SceneNames.Menu, 10);
        g.Host.Step(2);
        // The index alone can't tell the first row from the third, both 0; HasKey separates a
        // fallback that stores nothing from a stored 0.
        Assert.Equal((index, hasKey), (LanguageHandler.currentLanguageIndex, PreferenceStore.HasKey(LanguageHandler.PreferenceKey)));
        Assert.Equal(play, Caption(g, "Play").text);
    }

    [Fact]
    public void SettingsDropDown_ListsTheLanguages_AndRelabelsTheMenuAtOnce()
    {
        using var g = new GameSession();
        g.WaitForScene(SceneNames.Menu, 10);
        g.Host.Step(2);
        var select = GameObject.FindObjectsOfType<SelectLanguageHandler>(true).Single();
        var dropdown = select.dropDownListMultiLanguage!;
        Assert.Equal(Loc.LanguageNames, dropdown.options);
        Assert.Equal(0, dropdown.value);
        var play = Caption(g, "Play");
        // The search includes inactive objects because this row sits on the closed settings page.
        var sound = GameObject.FindObjectsOfType<Text>(true).First(t => t.gameObject.name == "SoundRow");
        Assert.Equal(("PLAY", "Sound"), (play.text, sound.text));

        // No frame is stepped before the next assert, so setting the value must relabel the menu
        // within the assignment itself.
        dropdown.value = dropdown.options.IndexOf("Russian");
        Assert.Equal("ИГРАТЬ", play.text);
        Assert.Equal(1, PreferenceStore.GetInt(LanguageHandler.PreferenceKey));
        // The closed settings page takes the language when it opens.
        var settings = GameObject.FindObjectsOfType<SettingsPanel>(true).Single();
        // Climbs from the component to the page object that is switched on and off; without an
        // ancestor of that name it would stop at the root.
        var page = settings.transform;
        while (page.parent != null && page.gameObject.name != "SettingsPanel") page = page.parent;
        page.gameObject.SetActive(true);
        Assert.Equal("Звук", sound.text);
        // ...and, open, follows a change at once, the texts its code writes too.
        dropdown.value = dropdown.options.IndexOf("French");
        // "Son" is the row's caption, while "OUI" is the on/off state held in SoundText; both must
        // change in the same call.
        Assert.Equal(("Son", "OUI"), (sound.text, settings.SoundText!.text));
        dropdown.value = dropdown.options.IndexOf("Russian");
        Assert.Equal(("Звук", "ВКЛ"), (sound.text, settings.SoundText!.text));

        // A caption in any letter case names its column.
        LanguageHandler.Instance!.SetLanguageIndex("german");
        // German is the sixth column of the game's table, hence index 5. The unknown name below
        // must leave both index and caption untouched.
        Assert.Equal(("SPIELEN", 5), (play.text, LanguageHandler.currentLanguageIndex));
        LanguageHandler.Instance.SetLanguageIndex("Klingon");
        Assert.Equal(("SPIELEN", 5), (play.text, LanguageHandler.currentLanguageIndex));

        // The next menu opens with the stored choice shown in the drop-down.
        g.EnterLevelScene("Theme1", 1, 1);
        g.WaitForScene(SceneNames.Loading, 5);
        Assert.Equal("Laden : 0 %", GameObject.Find("LoadText")!.GetComponent<Text>()!.text);
        // The loading scene goes on to the scene named in sv_sSceneToLoad, so the target is set
        // before it is loaded.
        StaticVariables.enum_menuState = eMenuState.Menu;
        StaticVariables.sv_sSceneToLoad = SceneNames.Menu;
        SceneManager.LoadScene(SceneNames.Loading);
        g.WaitForScene(SceneNames.Menu, 300);
        g.Host.Step();
        // The menu was built anew, so the drop-down and its page are looked up again; the earlier
        // references belong to the previous menu.
        select = GameObject.FindObjectsOfType<SelectLanguageHandler>(true).Single();
        page = select.transform;
        while (page.parent != null && page.gameObject.name != "SettingsPanel") page = page.parent;
        page.gameObject.SetActive(true);
        Assert.Equal(5, select.dropDownListMultiLanguage!.value);
        Assert.Equal("SPIELEN", Caption(g, "Play").text);
    }

    [Fact]
    public void MessagesOfTheGame_AreShownInTheLanguage_BlanksFilledIn()
    {
        try
        {
            Application.systemLanguageOverride = "Spanish";
            using var g = new GameSession();
            g.WaitForScene(SceneNames.Menu, 10);
            g.Host.Step();
            var bridge = OrvaneLibHandler.Instance;
            // Matching on the parent tells a toast's message from an alert's, which lies under
            // "Card". Single also fails if two toasts are present at once, hence the six seconds
            // played between them.
            Text Shown(string parent) => GameObject.FindObjectsOfType<Text>(true).Single(t => t.gameObject.name == "Message" && t.transform.parent?.gameObject.name == parent);

            // The caller passes finished English, so the 3 has to be recognised as a blank's value
            // and carried into the Spanish wording.
            bridge.ShowToast("Watch 3 more video's to Unlock the Bus");
            Assert.Equal("Mira 3 vídeos más para desbloquear el autobús", Shown("Toast").text);
            g.Host.RunSeconds(6f);
            bridge.ShowToast("A message the table does not know");
            Assert.Equal("A message the table does not know", Shown("Toast").text);

            bridge.ShowAlert("Busline", "Are you sure, Do you want to exit?", "Yes", "No", false);
            var card = g.Find("Alert").transform.Find("Card")!;
            Assert.Equal("¿Seguro que quieres salir?", card.Find("Message")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal(("Sí", "No"), (card.Find("Yes")!.Find("Text")!.gameObject.GetComponent<Text>()!.text, card.Find("No")!.Find("Text")!.gameObject.GetComponent<Text>()!.text));
        }
        finally { Application.systemLanguageOverride = "English"; }
    }

    /// <summary>Counts what it is told, and whether it was told while being enabled.</summary>
    private sealed class Recorder : Observer
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// -1 means OnEnable has not run, 0 that it ran without a text arriving, 1 that one text
        /// arrived during it.
        /// </summary>
        public int GotWhileEnabling = -1;
        protected override void OnEnable()
        {
            // The base call comes first, so the count includes whatever it delivers.
            base.OnEnable();
            GotWhileEnabling = Got.Count;
        }
        public override void OnLanguageChanged(string value) => Got.Add(value);
    }

    [Fact]
    public void ObserverOfTheFirstScene_WaitsForTheStartUpRefresh_AfterALaterLoadTheyGetTheirTextAtOnce()
    {
        using var table = new OwnTable(TwoLanguages);
        Application.systemLanguageOverride = "Russian";
        using var g = new GameSession();
        Recorder? early = null;
        // The start-up scene, with one more object in it.
        SceneManager.Register(SceneNames.Startup, _ =>
        {
            // The language objects are built here too, as the observer's text comes from them.
            FlowScenes.BuildLocalisationObject();
            early = new GameObject("Early").AddComponent<Recorder>();
            early.key = "PLAY";
        });
        g.Host.Step(3);
        Assert.Equal(0, early!.GotWhileEnabling);
        // Needed beside the next line, since Assert.All passes on an empty list.
        Assert.NotEmpty(early.Got);
        Assert.All(early.Got, v => Assert.Equal("ИГРАТЬ", v));

        // Still in the first scene, a new observer waits too; once a later scene has loaded, one gets its text at once.
        var waiting = new GameObject("Waiting").AddComponent<Recorder>();
        Assert.Empty(waiting.Got);
        SceneManager.LoadScene(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu, 10);
        Assert.False(LanguageHandler.isSceneLoading);
        var lateObject = new GameObject("Late");
        // Kept inactive until the key is set, so that OnEnable runs with "SOUND" already in place.
        lateObject.SetActive(false);
        var late = lateObject.AddComponent<Recorder>();
        late.key = "SOUND";
        lateObject.SetActive(true);
        Assert.Equal((1, "Звук"), (late.GotWhileEnabling, late.Got.Single()));
        // Disabled observers are told nothing.
        late.enabled = false;
        // Asks for a full refresh; the count staying at one shows that the disabled observer was
        // passed over.
        LanguageHandler.Instance!.UpdateLanguageText();
        Assert.Single(late.Got);
    }

    [Fact]
    public void PictureObservers_ShowTheSpriteOfTheLanguageIndex()
    {
        using var g = new GameSession();
        g.WaitForScene(SceneNames.Menu, 10);
        // One sprite for each language of the game's table, placed so that its position equals the
        // language index.
        var sprites = Enumerable.Range(0, 7).Select(i => new Sprite(new Texture2D(1, 1, name: "lang" + i))).ToArray();
        var canvas = UiKit.Canvas("Probe");
        var image = UiKit.Panel(canvas.transform, "Flag", Color.white);
        var io = image.gameObject.AddComponent<ImageObserver>();
        io.sourceSprites = sprites;
        var quad = new GameObject("Sign");
        var renderer = quad.AddComponent<MeshRenderer>();
        var so = quad.AddComponent<SpriteeObserver>();
        so.sourceSprites = sprites;
        var text3d = new GameObject("Text3D").AddComponent<TextMesh>();
        text3d.gameObject.AddComponent<TextObserver>().key = "PLAY";

        LanguageHandler.Instance!.SetLanguageIndex("Hindi");
        Assert.Equal(2, LanguageHandler.currentLanguageIndex);
        // Compared by reference: the image takes the sprite itself, the mesh renderer only its
        // texture.
        Assert.Same(sprites[2], image.sprite);
        Assert.Same(sprites[2].texture, renderer.material.texture);
        Assert.Equal("खेलें", text3d.text);
    }
}
