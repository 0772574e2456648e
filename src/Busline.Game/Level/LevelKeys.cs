using Busline.Engine;

namespace Busline.Game;

/// <summary>Keyboard and gamepad shortcuts for the level's buttons: P/Esc/Start pause and resume, C/Y changes the view, L/RB the headlights.</summary>
public class LevelKeys : Component
{
    protected override void Update()
    {
        var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr);
        if (mgr == null) return;
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            if (StaticVariables.enum_gameState == eGameState.Pause) mgr.InputUI("Close");
            else mgr.InputUI("Pause");
        }
        if (Input.GetKeyDown(KeyCode.C) || Input.GetGamepadButtonDown(GamepadButton.North))
            Busline.Engine.Rendering.Camera.main?.GetComponent<Busline.Engine.Vehicles.VehicleCamera>()?.NextView();
        if (Input.GetKeyDown(KeyCode.L) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder))
            GameObject.FindObjectOfType<Busline.Game.Scenes.HeadlightSwitch>()?.Toggle();
    }
}
