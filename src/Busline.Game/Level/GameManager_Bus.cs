/*
 * Runs one level, from choosing its content to leaving for another scene. Enabling the controller
 * registers it, then reads the selected level, theme and bus from StaticVariables, switches on the
 * matching level object and spawns the bus at the start point. After that, control arrives through
 * InputUI, which button handlers call with a name, and through calls from other components that
 * look up the registered instance. Pages are shown and hidden directly, while the game state in
 * StaticVariables and the time scale must change together with them.
 */
using Busline.Engine;
using Busline.Engine.Vehicles;

namespace Busline.Game;

/// <summary>
/// The level controller: picks the level object and the bus from the shared selection, owns the
/// level's pages, handles its buttons and drives pause and resume.
/// </summary>
public partial class GameManager_Bus : Component
{
    public static GameManager_Bus? staticscript_gameMgr;

    public GameObject? mg_levelComplete;
    public GameObject? mg_levelFail;
    public GameObject? mg_playArea;
    public GameObject? mg_vehicleControls;
    public GameObject? mg_FuelBuy;
    public GameObject? mg_Pause;
    public GameObject? mg_quitPage;
    public GameObject[] mg_lvlArray = Array.Empty<GameObject>();
    /// <summary>
    /// Bus number n sits at index n - 1, as level n does in mg_lvlArray.
    /// </summary>
    public GameObject[] mg_busArray = Array.Empty<GameObject>();
    public int mi_defaultLvl = 1;
    public GameObject? mg_environment2;
    public GameObject? mg_busInGame;
    public Transform? mt_startPosition;
    /// <summary>
    /// Stays null when no bus was spawned, so VehicleSound checks it before use.
    /// </summary>
    public VehicleController? mscript_carController;
    public GameObject? mg_LevelFailStamp;
    public GameObject? mg_LifeObj;

    protected override void OnEnable()
    {
        // Registered before the set-up, so components that come alive during it can already find
        // this controller.
        Registration.Register(ref staticscript_gameMgr, this);
        SetUpLevel();
    }

    protected override void OnDisable() => Registration.Clear(ref staticscript_gameMgr);

    private void SetUpLevel()
    {
        // Zero counts as no selection; the default is written back, so LevelComplete later
        // computes the next level from the real number.
        if (StaticVariables.sv_ilevelSelected == 0) StaticVariables.sv_ilevelSelected = mi_defaultLvl;
        int level = StaticVariables.sv_ilevelSelected;
        string theme = StaticVariables.sv_sthemeSelected;

        // An unknown theme gives false. With a threshold of 6, level 5 leaves the second
        // environment off and level 6 turns it on.
        bool secondSet = Themes.Of(theme) is { } info && level >= info.SecondEnvironmentFrom;
        mg_environment2?.SetActive(secondSet);

        // A level's content is built the first time it is played, before it is switched on.
        if (level >= 1 && level <= mg_lvlArray.Length)
            mg_lvlArray[level - 1]?.GetComponent<Busline.Game.Scenes.LevelContentOnDemand>()?.EnsureBuilt();
        // Level 3 switches on index 2 and hides the rest; a number beyond the array hides them
        // all.
        for (int i = 0; i < mg_lvlArray.Length; i++)
            mg_lvlArray[i]?.SetActive(level == i + 1);

        // Searched only after the chosen level is built and switched on, so a start point inside
        // its content can be found.
        mt_startPosition = GameObject.FindWithTag("StartPoint")?.transform;

        if (StaticVariables.sv_ibusSelected == 0) StaticVariables.sv_ibusSelected = 5;

        if (mt_startPosition == null) return; // no start point: the level stays without a bus
        for (int i = 1; i <= mg_busArray.Length; i++)
        {
            // Bus numbers start at 1: selection 5 spawns index 4. A selection past the end, or an
            // empty slot, spawns nothing.
            if (i != StaticVariables.sv_ibusSelected || mg_busArray[i - 1] == null) continue;
            mg_busInGame = GameObject.Instantiate(mg_busArray[i - 1], mt_startPosition.position, mt_startPosition.rotation);
            mscript_carController = mg_busInGame.GetComponent<VehicleController>();
        }
    }

    protected override void Start()
    {
        AdsManager.Instance?.SetStatus(ReachedPage.InGame, 0);
        // Pause sets the time scale to 0, and Home, Next and Retry do not restore it here, so a
        // starting level does.
        Time.timeScale = 1f;
        Registration.Live(SoundManager.staticscript_soundMgr)?.InGameMusic();
    }

    /// <summary>The handler of the level's buttons; each button passes its name.</summary>
    public void InputUI(string btnInput)
    {
        switch (btnInput)
        {
            case "Pause":
                // Pausing only from normal play keeps a second press from toggling the engine
                // sound again.
                if (StaticVariables.enum_gameState != eGameState.GamePlay) return;
                Pause();
                ShowVideoAdvert();
                break;
            case "Close":
                if (StaticVariables.enum_gameState != eGameState.Pause) return;
                Resume();
                ShowInterstitial();
                break;
            case "Home":
                BackToMenu(eMenuState.Menu);
                break;
            case "Next":
                BackToMenu(eMenuState.Garage);
                break;
            case "Retry":
                var scene = SceneNames.LevelSceneOf(StaticVariables.sv_sthemeSelected);
                // Without a scene for the theme nothing is loaded, but the advert is still
                // requested.
                if (scene != null)
                {
                    StaticVariables.sv_sSceneToLoad = scene;
                    SceneManager.LoadScene(SceneNames.Loading);
                }
                ShowInterstitial();
                break;
            case "QuitNo":
                Time.timeScale = 1f;
                mg_quitPage?.SetActive(false);
                mg_vehicleControls?.SetActive(true);
                mg_playArea?.SetActive(true);
                StaticVariables.enum_gameState = eGameState.GamePlay;
                ShowVideoAdvert();
                break;
            case "QuitYes":
                // Must precede LevelFail: the fail stamp's 0.25 s delay runs in game time and
                // would not elapse at scale 0.
                Time.timeScale = 1f;
                mg_quitPage?.SetActive(false);
                Registration.Live(staticscript_gameMgr)?.LevelFail();
                ShowVideoAdvert();
                break;
            case "FuelPack1":
                Registration.Live(PlayerManager.staticscript_PlayerMgr)?.FuelRefill(0.5f);
                // Hides the panel directly; the station's exit handler compares the panel's state
                // before toggling, so driving out does not reopen it. The game state stays
                // FuelRefuel until then.
                mg_FuelBuy?.SetActive(false);
                break;
            case "FuelPack2":
                Registration.Live(PlayerManager.staticscript_PlayerMgr)?.FuelRefill(1f);
                mg_FuelBuy?.SetActive(false);
                break;
            case "FBShare":
                FacebookHandler.Instance?.Share();
                break;
            case "FBLike":
                Application.OpenURL(GameSettings.Get("FacebookPageUrl"));
                break;
        }
    }

    /// <summary>
    /// Pair each call with one Resume, because both flip the engine sound through the same toggle.
    /// </summary>
    public void Pause()
    {
        StaticVariables.enum_gameState = eGameState.Pause;
        VehicleSound();
        mg_playArea?.SetActive(false);
        mg_vehicleControls?.SetActive(false);
        mg_Pause?.SetActive(true);
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        Time.timeScale = 1f;
        StaticVariables.enum_gameState = eGameState.GamePlay;
        VehicleSound();
        mg_Pause?.SetActive(false);
        mg_playArea?.SetActive(true);
        mg_vehicleControls?.SetActive(true);
    }

    /// <summary>Shows the fuel panel if it is hidden, hides it if it is shown.</summary>
    public void FuelManage()
    {
        // A pure toggle: a caller wanting a definite state must check activeSelf first, as
        // CollisionTriggerDetection does.
        if (mg_FuelBuy == null) return;
        mg_FuelBuy.SetActive(!mg_FuelBuy.activeSelf);
    }

    /// <summary>Toggles the bus's engine sounds.</summary>
    public void VehicleSound()
    {
        if (Exists(mscript_carController)) mscript_carController!.EngineOff();
    }

    /// <summary>Leaves the level for the menu screen given, through the loading scene, then an advert.</summary>
    private static void BackToMenu(eMenuState screen)
    {
        // Both values are stored before the load begins, so they are in place for the scenes that
        // follow.
        StaticVariables.enum_menuState = screen;
        StaticVariables.sv_sSceneToLoad = SceneNames.Menu;
        SceneManager.LoadScene(SceneNames.Loading);
        ShowVideoAdvert();
    }

    private static void ShowVideoAdvert() => AdmobvideoReward.Instance?.ShowRewardAdd();
    private static void ShowInterstitial() => AdmobManagerInt.Instance?.ShowAd();
}
