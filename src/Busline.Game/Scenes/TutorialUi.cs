using Busline.Engine;

namespace Busline.Game.Scenes;

/// <summary>The buttons of the HUD that the tutorial points at.</summary>
public sealed record TutorialTargets(GameObject Pause, GameObject Camera, GameObject Light, GameObject Drive, GameObject Reverse, GameObject Gas, GameObject Brake, GameObject SteeringWheel);

/// <summary>The tutorial page and its handler.</summary>
public static class TutorialUi
{
    public static TutorialHandler Build(GameManager_Bus mgr, Transform canvasRoot, TutorialTargets targets)
    {
        return new GameObject("Tutorial").AddComponent<TutorialHandler>();
    }
}
