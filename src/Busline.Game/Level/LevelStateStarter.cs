using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// Puts a freshly started level into play: the in-level state left by the previous scene
/// (a completed or failed level, a pause) must not carry over. The tutorial takes this job over
/// once it walks new players through the controls.
/// </summary>
public class LevelStateStarter : Component
{
    protected override void Start() => StaticVariables.enum_gameState = eGameState.GamePlay;
}
