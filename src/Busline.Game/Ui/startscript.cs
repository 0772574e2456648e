using Busline.Engine;

namespace Busline.Game;

/// <summary>Moves on from the start-up scene to the menu as soon as it starts.</summary>
public class startscript : Component
{
    protected override void Start() => SceneManager.LoadScene(SceneNames.Menu);
}
