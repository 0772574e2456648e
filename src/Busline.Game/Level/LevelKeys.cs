using Busline.Engine;

namespace Busline.Game;

/// <summary>Keyboard and gamepad shortcuts for the level's buttons (P or Start pauses and resumes).</summary>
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
    }
}
