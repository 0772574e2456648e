using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// Keyboard and gamepad shortcuts for the level's buttons. A shortcut presses a button that is on
/// screen and usable, so it can never do more than a click on the page the player sees:
/// <list type="bullet">
/// <item>P / Start: the pause button while driving, RESUME on the pause page.</item>
/// <item>Esc / Back (the back key): NO on the quit page, QUIT on the pause page, HOME on the
/// complete and fail pages; while driving it asks whether to quit the level.</item>
/// <item>Enter / A: the page's main button (NEXT, RETRY, RESUME), or the door button at a stop;
/// A also presses the tutorial's OK (Enter does that on the tutorial page itself).</item>
/// <item>C / Y the camera button, L / RB the light button, while they are shown.</item>
/// </list>
/// On the continue pop-up only its own buttons work: no key closes it.
/// </summary>
public class LevelKeys : Component
{
    public GameManager_Bus? mgr;
    public QuitPageOpener? quitOpener;
    public Button? mbtn_pause, mbtn_camera, mbtn_light, mbtn_doorOpen, mbtn_doorClose, mbtn_tutorialOk;
    public Button? mbtn_resume, mbtn_pauseQuit, mbtn_quitNo, mbtn_completeNext, mbtn_completeHome, mbtn_failRetry, mbtn_failHome;

    protected override void Update()
    {
        // An advert over the window, or a dialog of the platform bridge, has this frame's keys.
        if (mgr == null || AdPlayer.IsPlaying || OrvaneLibHandler.IsModalOpen) return;
        if (Input.GetKeyDown(KeyCode.P) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            _ = Press(mbtn_resume) || Press(mbtn_pause);
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Back))
        {
            bool pressed = Press(mbtn_quitNo) || Press(mbtn_pauseQuit) || Press(mbtn_completeHome) || Press(mbtn_failHome);
            // The back key while driving: the same page the pause page's QUIT opens.
            if (!pressed && Shown(mbtn_pause) && StaticVariables.enum_gameState == eGameState.GamePlay && !Visible(mgr.mg_LifeObj))
                quitOpener?.Open();
        }
        bool enter = Input.GetKeyDown(KeyCode.Return);
        bool south = Input.GetGamepadButtonDown(GamepadButton.South);
        if (enter || south)
        {
            if (Shown(mbtn_tutorialOk)) { if (south) Press(mbtn_tutorialOk); }
            else _ = Press(mbtn_completeNext) || Press(mbtn_failRetry) || Press(mbtn_resume) || Press(mbtn_doorOpen) || Press(mbtn_doorClose);
        }
        if (Input.GetKeyDown(KeyCode.C) || Input.GetGamepadButtonDown(GamepadButton.North)) Press(mbtn_camera);
        if (Input.GetKeyDown(KeyCode.L) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Press(mbtn_light);
    }

    /// <summary>On screen and usable.</summary>
    public static bool Shown(Button? b) => b != null && !b.IsDestroyed && b.isActiveAndEnabled && b.interactable;

    private static bool Visible(GameObject? page) => page != null && page.activeInHierarchy;

    /// <summary>Presses the button as a click would, if it is shown; true when it was.</summary>
    public static bool Press(Button? b)
    {
        if (!Shown(b)) return false;
        b!.onClick.Invoke();
        return true;
    }
}

/// <summary>
/// The pause page's QUIT button (and the back key while driving): shows the quit page over a
/// stopped level. Its YES and NO buttons take it from there; NO drives on.
/// </summary>
public class QuitPageOpener : Component
{
    public GameManager_Bus? mgr;

    public void Open()
    {
        if (mgr == null || mgr.mg_quitPage == null) return;
        mgr.mg_Pause?.SetActive(false);
        mgr.mg_playArea?.SetActive(false);
        mgr.mg_vehicleControls?.SetActive(false);
        mgr.mg_quitPage.SetActive(true);
        Time.timeScale = 0f;
    }
}
