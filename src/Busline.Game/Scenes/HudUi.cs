using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Scenes;

/// <summary>The driving HUD and the driver state behind it.</summary>
public static class HudUi
{
    /// <summary>
    /// Builds the driver state and its HUD: <paramref name="playArea"/> holds the driving HUD,
    /// <paramref name="completeCard"/> is the level-complete page's card for its counters.
    /// Returns the driver state and the stop-timer text (the route's timer writes into it).
    /// </summary>
    public static (PlayerManager player, Text stopTimer) Build(GameManager_Bus mgr, Transform canvasRoot, Transform playArea, Transform completeCard)
    {
        var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        var timer = UiKit.Label(playArea, "StopTimer", "", 34, UiKit.Paper, bold: true).At(0.5f, 0f, 0, 50, 200, 60);
        return (player, timer);
    }
}
