using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Keyboard and gamepad shortcuts for the level's buttons: P/Start pause and resume, Esc/Back
/// (the back key) opens the quit page, C/Y changes the view, L/RB the headlights.
/// </summary>
public class LevelKeys : Component
{
    /// <summary>Shows the quit page over a stopped level (its Yes and No buttons take it from there).</summary>
    public static void OpenQuitPage(GameManager_Bus mgr)
    {
        if (mgr.mg_quitPage == null) return;
        mgr.mg_playArea?.SetActive(false);
        mgr.mg_vehicleControls?.SetActive(false);
        mgr.mg_quitPage.SetActive(true);
        Time.timeScale = 0f;
    }

    protected override void Update()
    {
        var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr);
        if (mgr == null) return;
        if (Input.GetKeyDown(KeyCode.P) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            if (StaticVariables.enum_gameState == eGameState.Pause) mgr.InputUI("Close");
            else mgr.InputUI("Pause");
        }
        // The back key asks whether to quit the level; pressed again it answers no.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Back))
        {
            if (mgr.mg_quitPage != null && mgr.mg_quitPage.activeSelf) mgr.InputUI("QuitNo");
            else if (StaticVariables.enum_gameState == eGameState.GamePlay) OpenQuitPage(mgr);
        }
        if (Input.GetKeyDown(KeyCode.C) || Input.GetGamepadButtonDown(GamepadButton.North))
            Busline.Engine.Rendering.Camera.main?.GetComponent<Busline.Engine.Vehicles.VehicleCamera>()?.NextView();
        if (Input.GetKeyDown(KeyCode.L) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder))
            GameObject.FindObjectOfType<Busline.Game.Scenes.HeadlightSwitch>()?.Toggle();
    }
}
