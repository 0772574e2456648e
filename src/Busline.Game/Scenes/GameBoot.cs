using Busline.Engine;
using Busline.Engine.Storage;

namespace Busline.Game.Scenes;

/// <summary>Registers the game's scenes and starts it; shared by the window, the headless runner and tests.</summary>
public static class GameBoot
{
    /// <summary>Every scene of the game, the start-up scene first.</summary>
    public static readonly string[] SceneOrder =
    {
        SceneNames.Startup, SceneNames.Menu, SceneNames.Loading, SceneNames.NightCity, SceneNames.DayTown,
    };

    public static void RegisterScenes()
    {
        SceneManager.Register(SceneNames.Startup, FlowScenes.BuildStartup);
        SceneManager.Register(SceneNames.Menu, MenuScene.Build);
        SceneManager.Register(SceneNames.Loading, FlowScenes.BuildLoading);
        SceneManager.Register(SceneNames.NightCity, s => LevelScene.Build(s, SceneNames.Theme1));
        SceneManager.Register(SceneNames.DayTown, s => LevelScene.Build(s, SceneNames.Theme2));
    }

    /// <summary>
    /// Opens the save data in <paramref name="dataDir"/>, registers the scenes and requests the first
    /// one (the start-up scene unless another is named); it loads at the end of the next frame.
    /// </summary>
    public static void Start(string dataDir, string? firstScene = null)
    {
        Application.persistentDataPath = dataDir;
        PreferenceStore.ProblemFound -= OnSaveProblem;
        PreferenceStore.ProblemFound += OnSaveProblem;
        PreferenceStore.Open(dataDir);
        GameSettings.Reload();
        PlayerSettings.Load();
        RegisterScenes();
        SceneManager.sceneLoadFailed -= OnSceneFailed;
        SceneManager.sceneLoadFailed += OnSceneFailed;
        SceneManager.LoadScene(firstScene ?? SceneNames.Startup);
        // A run that starts past the start-up scene still shows the chosen language and has the
        // player services (sign-in, leaderboard, achievements, sharing).
        if (firstScene != null && firstScene != SceneNames.Startup)
        {
            FlowScenes.BuildLocalisationObject();
            if (Registration.Live(PlayGameServicesHandler.Instance) == null) SocialServices.Build();
        }
        // In a window, the code a level's load runs is compiled while the menu shows, the
        // builders first (headless runs keep every core for themselves): the game's, the
        // engine's and its window's, and the physics'.
        if (!Application.isHeadless)
        {
            var ours = AppDomain.CurrentDomain.GetAssemblies()
                .Where(a => a.GetName().Name is { } n && n.StartsWith("Busline", StringComparison.Ordinal))
                .Append(typeof(Jitter2.World).Assembly).Distinct().ToArray();
            CodeWarmUp.Begin(ours, "Busline.Game.Content", "Busline.Game.Scenes", "Busline.Game.City", "Busline.Engine.Vehicles",
                "Busline.Engine.Physics", "Busline.Engine.Raylib", "Busline.Game");
            // And the loading screen's picture is drawn, so that its first frame does not stop to draw it.
            _ = Task.Run(() => Content.Art.UiArt.Icon(Content.Art.IconKind.Bus));
        }
    }

    /// <summary>What the player is told when progress cannot be saved.</summary>
    public static string SaveNotice(string problem) =>
        Loc.Format("Progress cannot be saved this session: {0}. Choose a folder you can write to with --data-dir or BUSLINE_DATA_DIR.", problem);

    private static void OnSaveProblem(string problem) => NoticeBoard.Post(SaveNotice(problem));

    /// <summary>
    /// A scene that cannot be built is never shown half made: the player is told why (for a level
    /// scene, the file, the level and the field) and goes back to the menu, where the other theme
    /// still plays.
    /// </summary>
    private static void OnSceneFailed(string scene, Exception error)
    {
        string what = Themes.OfScene(scene) is { } theme ? "The " + theme.DisplayName.ToLowerInvariant() : $"The scene {scene}";
        string message = $"{what} cannot be played: {error.Message}";
        Log.Error(message);
        NoticeBoard.Post(message);
        if (scene == SceneNames.Menu) return; // nowhere better to go: stay where we are
        StaticVariables.enum_menuState = eMenuState.Menu;
        SceneManager.LoadScene(SceneNames.Menu);
    }
}
