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
        SceneManager.Register(SceneNames.Menu, FlowScenes.BuildMenu);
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
        PreferenceStore.Open(dataDir);
        GameSettings.Reload();
        RegisterScenes();
        SceneManager.LoadScene(firstScene ?? SceneNames.Startup);
    }
}
